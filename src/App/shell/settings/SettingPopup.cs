/*
 * Turns a button into a way into a settings scene or back out of one. Awake translates the
 * configured level into a scene by its name and hooks the click; OnOffSettings then checks the
 * network where needed, blocks the other buttons and opens or goes back. Static hooks let other
 * code follow the parental gate and take over the back step from the menu.
 */
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>What a settings button opens; every member but <see cref="Go_To_Before_Scene"/> names a full scene.</summary>
public enum SettingLevel
{
    /// <summary>
    /// Names matter more than numbers here: Awake looks up a SceneLevel of the same spelling, so
    /// renaming a member on one side alone breaks its button.
    /// </summary>
    Settings = 0,
    Account = 1,
    Settings_KidsInformation = 2,
    Settings_Options = 3,
    Settings_PrivacyPolicy = 4,
    Settings_TermsOfService = 5,
    Settings_About = 6,
    Settings_OpenSource = 7,
    Go_To_Before_Scene = 8,
    Account_ESL = 9,
    Settings_KidsInformation_esl = 10,
}

/// <summary>
/// A settings button: opens its level's scene (the menu itself behind the parental gate, the account pages only
/// with a network), or goes back to the previous scene.
/// </summary>
public sealed class SettingPopup : Behaviour
{
    public bool isOpenButton = true;
    public SettingLevel settingLevel;
    public Entity? blockAllButtonPanel;
    /// <summary>
    /// Stored just before the terms scene opens, and read there to pick the agreement rows; other
    /// levels ignore it.
    /// </summary>
    public int termsType = -1;
    public SceneLevel sceneLevel;

    public static Action<bool>? settingOnOffclick;
    public static Action<Action>? backButtonClickedAtSettings;

    public static Action<bool>? SettingOnOffclick { set => settingOnOffclick = value; }
    public static Action<Action>? BackButtonClickedAtSettings { set => backButtonClickedAtSettings = value; }

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(OnOffSettings);
        // This level has no scene of its own, so it skips the name lookup.
        if (settingLevel == SettingLevel.Go_To_Before_Scene)
        {
            isOpenButton = false;
            return;
        }
        if (Enum.TryParse<SceneLevel>(settingLevel.ToString(), out var level)) sceneLevel = level;
        else Debug.LogError(string.Format("Need to add [ {0} ] in SceneLevel Enum of AppManager Script", settingLevel));
    }

    public void OnOffSettings()
    {
        // Tested before the panel goes up, so a refusal leaves the page usable.
        if (settingLevel == SettingLevel.Account && !WebRequestManager.IsNetwork)
        {
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), null);
            return;
        }
        blockAllButtonPanel?.SetActive(true);
        if (isOpenButton)
        {
            switch (settingLevel)
            {
                case SettingLevel.Settings_TermsOfService:
                    ConfigPlayerPrefs.setInt(CONFIGIDX.TERMS_TYPE, termsType);
                    Open();
                    break;
                case SettingLevel.Settings:
                    // Reports true while the parental gate is up and false once it answers,
                    // whether or not it was passed.
                    settingOnOffclick?.Invoke(true);
                    KidLockPopup.ShowKidsLockPopup(unlocked =>
                    {
                        settingOnOffclick?.Invoke(false);
                        if (unlocked) Open();
                    });
                    break;
                default:
                    Open();
                    break;
            }
            return;
        }
        // With a hook set and the menu active, the hook receives Back as a callback and decides
        // when to run it; elsewhere Back runs directly.
        if (backButtonClickedAtSettings is { } hook && SceneManager.GetActiveScene()?.name == SceneLevel.Settings.ToString()) hook(Back);
        else Back();
    }

    private void Open() => AppManager._instance?.NextSceneChange(sceneLevel);

    private static void Back() => AppManager._instance?.BeforeSceneChange();

    internal static void ResetForTests()
    {
        settingOnOffclick = null;
        backButtonClickedAtSettings = null;
    }
}
