using System.Collections;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The first-run consent: a row of pages with one agree toggle each, the last of which (learning-data collection)
/// unlocks the start button. Start sends the three answers to the web service; once the service accepts, the
/// consent is stored, recording follows the data choice, the popup hides and <see cref="onComplete"/> runs.
/// </summary>
public class PrivacyPolicyPopup : Behaviour
{
    public const string TemplatePath = "Prefabs/PrivacyPolicy_Canvas";
    public const float PageDelay = 0.5f;

    public Entity[] popup_obj = [];
    public Toggle[] toggleArray = [];
    public Button? startButton;
    /// <summary>The line that says why start is locked; shown when start is tapped while the last box is unticked.</summary>
    public Entity? startHint;

    public bool termsOfService;
    public bool privacyPolicy;
    public bool dataCollection;
    public int popupState;
    public Action? onComplete;

    private bool shown;
    // A save is scheduled or on its way; taps on start wait for its outcome.
    private bool saving;
    private bool completed;

    protected override void OnEnable()
    {
        if (shown) return;
        shown = true;
        if (startButton is not null) startButton.interactable = false;
        ShowPage(popupState, true);
    }

    public void ToggleTermsOfService(Toggle change)
    {
        termsOfService = change.isOn;
        Debug.Log($"ToggleTermsOfService : {termsOfService}");
        StartRoutine(ChangeDelay());
    }

    public void TogglePrivacyPolicy(Toggle change)
    {
        privacyPolicy = change.isOn;
        Debug.Log($"TogglePrivacyPolicy : {privacyPolicy}");
        StartRoutine(ChangeDelay());
    }

    public void ToggleDataCollection(Toggle change)
    {
        dataCollection = change.isOn;
        if (startButton is not null && !saving) startButton.interactable = dataCollection;
        if (dataCollection) startHint?.SetActive(false);
        Debug.Log($"ToggleDataCollection : {dataCollection}");
    }

    /// <summary>Locks the page's toggle at once, so each page takes one answer, then moves on after <see cref="PageDelay"/>.</summary>
    public IEnumerator ChangeDelay()
    {
        LockToggle(popupState);
        yield return new WaitSeconds(PageDelay);
        ChangeStartButton();
    }

    /// <summary>The page step: hides the page on show and shows the next one with its toggle unlocked.</summary>
    public void ChangeStartButton()
    {
        if (popupState + 1 >= popup_obj.Length) return;
        ShowPage(popupState, false);
        popupState++;
        ShowPage(popupState, true);
    }

    public void OnClickPrivacyStart()
    {
        // One save at a time, and none after the consent was taken: a second success would store and complete again.
        if (saving || completed) return;
        saving = true;
        if (startButton is not null) startButton.interactable = false;
        LockToggle(popupState);
        Invoke(SendAcceptTermsSave, PageDelay);
    }

    /// <summary>Start was tapped while locked: unless a save is on its way, say that the box must be ticked and nudge it.</summary>
    public void ShowStartHint()
    {
        if (saving || completed || dataCollection) return;
        startHint?.SetActive(true);
        if ((uint)popupState < (uint)toggleArray.Length)
        {
            var row = toggleArray[popupState].transform;
            row.KillTweens(complete: true);
            row.TweenPunchScale(new System.Numerics.Vector3(0.06f, 0.06f, 0), 0.4f);
        }
    }

    public void SendAcceptTermsSave()
    {
        // Editions that log in without the web service have no one to send the answers to.
        if (AppManager._instance is { UseWebServer: false })
        {
            OnSaved(true);
            return;
        }
        WebServerManager.Instance.AcceptTermsSave(privacyPolicy, termsOfService, dataCollection, OnSaved, OnSaveFailed);
    }

    private void OnSaved(bool success)
    {
        if (!success)
        {
            OnSaveFailed();
            return;
        }
        if (completed) return;
        completed = true;
        saving = false;
        ConfigPlayerPrefs.setInt(CONFIGIDX.PRIVACY_POLICY, 1);
        if (LogManager.Instance is { } recorder) recorder.logEnabled = dataCollection;
        else Debug.LogWarning("PrivacyPolicyPopup: there is no learning-data recorder to switch");
        entity.SetActive(false);
        onComplete?.Invoke();
    }

    /// <summary>The facade showed its box; the answers stay as they are and start can send them again.</summary>
    private void OnSaveFailed()
    {
        saving = false;
        if (startButton is not null) startButton.interactable = dataCollection;
    }

    private void ShowPage(int index, bool show)
    {
        if ((uint)index < (uint)popup_obj.Length) popup_obj[index].SetActive(show);
        if (show && (uint)index < (uint)toggleArray.Length) toggleArray[index].interactable = true;
    }

    private void LockToggle(int index)
    {
        if ((uint)index < (uint)toggleArray.Length) toggleArray[index].interactable = false;
    }
}
