using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The navigation bar laid over the lessons and learning scenes (the additive scene "ProfileSettings"): the
/// current kid's avatar and name, home (leave for the launcher), the weekly report, back and the home menu.
/// </summary>
public sealed class ProfileSettingManager : Behaviour
{
    public const string SceneName = "ProfileSettings";
    public const string AvatarSheet = "Profile/g_ic_pa_chimg";
    /// <summary>Names up to this length are shown whole; longer ones are cut.</summary>
    public const int NameLimit = 6;
    public const float HomeButtonDelay = 0.3f;

    /// <summary>Apps whose dashboard is the companion app rather than the popup.</summary>
    public static readonly string[] CompanionDashboardApps = ["Songs", "Books", "Durezo", "ZaredEdozi", "VivedirEdavid", "Launcher"];
    /// <summary>Apps (besides the Korea edition) whose dashboard button does not react.</summary>
    public static readonly string[] NoDashboardApps = [.. CompanionDashboardApps, "PoruvelaStories"];

    internal static readonly PopupScene Scene = new(SceneName);

    public static ProfileSettingManager? instance;
    public static SceneLevel mainSceneLevel = SceneLevel.AppManagerScene;
    public static Action? backButtonActionInNeVi;
    public static Action? homeButtonActionInNaVi;

    public Entity? poruPen;
    public Entity? goToHomeButtonEmbedded;
    public Entity? goToHomeButtonOnline;
    public Entity? batteryIndicator;
    public Image? mainCharacterImage;
    public Text? profileNameText;
    public Button? dropDownMenuHomeButton;
    public Button? backButton;
    public Button? wendloButton;
    public Entity? openDropDownMenu;
    /// <summary>Lays the shown buttons out once their visibility is known (the scene's layout).</summary>
    public Action<ProfileSettingManager>? arrange;

    private bool isMainScene;

    public bool IsMainScene => isMainScene;

    /// <summary>Notes whether the caller is the main scene and opens the bar unless it is open or opening.</summary>
    public static void Show(bool isMainScene)
    {
        CommonGlobalStateData.profileSettings_isMainScene = isMainScene;
        if (Scene.IsLoaded || Scene.Pending) return;
        Scene.Load();
    }

    public static void Show(bool isMainScene, Action? backButtonAction, Action? homeButtonAction)
    {
        backButtonActionInNeVi = backButtonAction;
        homeButtonActionInNaVi = homeButtonAction;
        Show(isMainScene);
    }

    public static void Hide()
    {
        if (!Scene.IsLoaded) return;
        instance = null;
        Scene.Unload();
    }

    public static void ProfileSettingONOFF(bool onNoff)
    {
        if (instance is null)
        {
            Debug.LogError("ProfileSettingONOFF: the navigation bar is not open");
            return;
        }
        instance.goToHomeButtonEmbedded?.transform.parent?.entity.SetActive(onNoff);
        instance.poruPen?.transform.parent?.entity.SetActive(onNoff);
    }

    public static void UpdatePenIndicator() => instance?.poruPen?.SetActive(CommonGlobalStateData.profileSettings_usePoruUIPen);

    /// <summary>The name as the bar shows it: whole up to <see cref="NameLimit"/> characters, else five and "...".</summary>
    public static string CutName(string? name)
    {
        name ??= "";
        return name.Length <= NameLimit ? name : name[..(NameLimit - 1)] + "...";
    }

    protected override void Awake()
    {
        Scene.Built(this);
        instance ??= this;
        isMainScene = CommonGlobalStateData.profileSettings_isMainScene;
        poruPen?.SetActive(CommonGlobalStateData.profileSettings_usePoruUIPen);
        batteryIndicator?.SetActive(false);
        ProfileButtonInitiate();

        var useHomeUI = CommonGlobalStateData.profileSettings_UseHomeUI;
        (useHomeUI ? goToHomeButtonOnline : goToHomeButtonEmbedded)?.SetActive(false);
        var home = useHomeUI ? goToHomeButtonEmbedded : goToHomeButtonOnline;
        home?.SetActive(isMainScene);
        // Taps in the first moments do nothing: the listener comes through the root manager's one delayed action.
        if (home?.GetComponent<Button>() is { } homeButton)
            AppManager._instance?.StartDelayAction(HomeButtonDelay, () => homeButton.onClick.AddListener(() => GotoHome(useHomeUI)));

        wendloButton?.onClick.AddListener(WendloClicked);
        dropDownMenuHomeButton?.onClick.AddListener(DropDownHomeMenuButtonClicked);
        backButton?.onClick.AddListener(BackButtonClicked);
        backButton?.entity.SetActive(!isMainScene);

        if (isMainScene && mainSceneLevel == SceneLevel.AppManagerScene && AppManager._instance is { } root)
            mainSceneLevel = root.GetCurrentScene();
        arrange?.Invoke(this);
    }

    protected override void Start()
    {
        Scene.Started(this);
        var app = CommonGlobalStateData.appIdentificationMid;
        if (wendloButton is not null && (CommonGlobalStateData.accountType == AccountType.KoreaEmbed || NoDashboardApps.Contains(app)))
            wendloButton.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        CommonGlobalStateData.profileSettings_isMainScene = false;
        backButtonActionInNeVi = null;
    }

    /// <summary>The current kid's avatar (by picture name, the last match wins) and cut name.</summary>
    public void ProfileButtonInitiate()
    {
        if (ProfileManager.Instance?.CurrentProfile is not { } profile)
        {
            Debug.Log("ProfileButtonInitiate: no current profile");
            return;
        }
        foreach (var sprite in Resources.LoadAll<Sprite>(AvatarSheet))
            if (sprite.name == profile.profileImage && mainCharacterImage is not null)
                mainCharacterImage.sprite = sprite;
        if (profileNameText is not null) profileNameText.text = CutName(PM_Common_Online.ShownName(profile));
    }

    public void WendloClicked()
    {
        if (!VuntoInternetManager.IsNetwork)
        {
            MessageBoxPopup.ShowMessageBox("KIDSAPP_DASHBOARD_ONLINE_REQUIRED".ToLocalizedText(), null);
            return;
        }
        if (string.IsNullOrEmpty(CommonGlobalStateData.accessToken))
        {
            MessageBoxPopup.ShowMessageBox("KIDSAPP_DASHBOARD_LOGIN_REQUIRED".ToLocalizedText(), null);
            return;
        }
        if (CompanionDashboardApps.Contains(CommonGlobalStateData.appIdentificationMid)) WendloDashboard.OnClickDetail();
        else WendloDashboard.Show();
    }

    public void DropDownHomeMenuButtonClicked()
    {
        if (homeButtonActionInNaVi is { } hook)
        {
            hook();
            return;
        }
        if (isMainScene)
        {
            openDropDownMenu?.SetActive(false);
            return;
        }
        if (AppManager._instance is not { } root) return;
        root.ClearScene();
        root.NextSceneChange(mainSceneLevel);
    }

    public void BackButtonClicked()
    {
        if (backButtonActionInNeVi is { } hook) hook();
        else AppManager._instance?.BeforeSceneChange();
    }

    /// <summary>Leaves for the launcher after a question; the online route also passes the parental gate.</summary>
    public static void GotoHome(bool isEmbedded)
    {
        var text = "Quit".ToLocalizedText();
        if (isEmbedded)
        {
            AppManager._instance?.ShowMessageToOpenUrl(text, UrlSchemeManager.SchemeMsgType.None);
            return;
        }
        MessageBoxPopup.ShowMessageBox(text, () => KidLockPopup.ShowKidsLockPopup(unlocked =>
        {
            if (unlocked) AppManager._instance?.GoToOpenUrl(UrlSchemeManager.SchemeMsgType.None, "");
        }), null);
    }

    internal static void ResetForTests()
    {
        instance = null;
        mainSceneLevel = SceneLevel.AppManagerScene;
        backButtonActionInNeVi = null;
        homeButtonActionInNaVi = null;
        Scene.Reset();
    }
}

/// <summary>A menu with a profile button and an exit button, both leading to the launcher.</summary>
public sealed class MenuPopup : Behaviour
{
    /// <summary>Profile management lives in the launcher: only an adult gets there.</summary>
    public void OnClickProfileButton() => KidLockPopup.ShowKidsLockPopup(unlocked =>
    {
        if (unlocked) AppManager._instance?.ShowMessageToOpenUrl("LAUNCHER_PROFILE".ToLocalizedText(), UrlSchemeManager.SchemeMsgType.Profile);
    });

    public void OnClickExitButton() => AppManager._instance?.ShowMessageToOpenUrl("Quit".ToLocalizedText(), UrlSchemeManager.SchemeMsgType.None);
}
