using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// "ProfileRenamePopupScene": asks for a new name for a kid profile whose name is taken. Every keystroke checks the
/// typed text (letters and digits of any script only, not a stored profile's name); OK takes only an available name.
/// </summary>
public sealed class RenameProfilePopup : Behaviour
{
    public const int inputCharLimit = 20;
    public const string sceneName = "ProfileRenamePopupScene";

    public static string prevName = "";
    public static Action<string>? onClickOk;
    public static Action? onClickClose;

    public Text? prevNameText;
    public InputField? inputField;
    public Text? inputLengthText;
    public Text? resultText;
    public Button? okButton;
    public Button? cancelButton;

    public static void Show(string prevName, Action<string>? onClickOk, Action? onClickClose)
    {
        RenameProfilePopup.prevName = prevName ?? "";
        RenameProfilePopup.onClickOk = onClickOk;
        RenameProfilePopup.onClickClose = onClickClose;
        SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
    }

    /// <summary>
    /// The resumable form the profile sync runs and waits for, given the colliding profile's name: the loading indicator
    /// steps aside while the popup is up; <paramref name="onComplete"/> gets the new name, empty when the parent closed it.
    /// </summary>
    public static IEnumerator Show(string syncProfileName, Action<string>? onComplete)
    {
        var result = "";
        var closed = false;
        LoadingPopup.Hide();
        yield return null;
        Show(syncProfileName, name =>
        {
            result = name;
            closed = true;
        }, () => closed = true);
        yield return new WaitUntil(() => closed);
        LoadingPopup.Show(null);
        yield return null;
        onComplete?.Invoke(result);
        yield return null;
    }

    /// <summary>The profile sync's form: asks for a new name for a sync profile whose name is taken; empty when closed.</summary>
    public static IEnumerator Show(DataSync.SyncProfile syncProfile, Action<string>? onComplete) => Show(syncProfile.name, onComplete);

    /// <summary>The verdict key for the typed text, untrimmed; the first rule that applies decides.</summary>
    public static string Verdict(string value)
    {
        if (value.IsNullOrEmpty()) return "NAME_EMPTY";
        if (value.HasSpecialChars()) return "CHECK_SPECIAL_CHAR_PROFILE";
        if (ProfileManager.Instance?.GetList().Any(p => p.name == value) == true) return "CHECK_DUPLICATED_PROFILE";
        return "CHECK_AVAILABLE_PROFILE";
    }

    protected override void Awake()
    {
        if (okButton is not null)
        {
            okButton.interactable = false;
            okButton.onClick.AddListener(OnClickOkButton);
        }
        cancelButton?.onClick.AddListener(OnClickCancelButton);
        if (inputField is not null)
        {
            inputField.characterLimit = inputCharLimit;
            inputField.onValueChanged.AddListener(OnInputFieldValueChanged);
        }
        if (resultText is not null) resultText.text = "";
        if (prevNameText is not null) prevNameText.text = prevName;
    }

    public void OnInputFieldValueChanged(string value)
    {
        if (inputLengthText is not null) inputLengthText.text = string.Format("{0}/{1}", value.Length, inputCharLimit);
        var verdict = Verdict(value);
        if (resultText is not null) resultText.text = verdict.ToLocalizedText();
        if (okButton is not null) okButton.interactable = verdict == "CHECK_AVAILABLE_PROFILE";
    }

    public void OnClickOkButton()
    {
        var name = inputField?.text ?? "";
        Hide();
        onClickOk?.Invoke(name);
    }

    public void OnClickCancelButton()
    {
        Hide();
        onClickClose?.Invoke();
    }

    public void Hide()
    {
        entity.SetActive(false);
        if (SceneManager.IsSceneLoaded(sceneName)) SceneManager.UnloadSceneAsync(sceneName);
    }

    internal static void ResetForTests()
    {
        prevName = "";
        onClickOk = null;
        onClickClose = null;
    }
}
