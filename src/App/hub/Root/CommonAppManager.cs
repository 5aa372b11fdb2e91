using System.Collections;
using DataCollection;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>The names of the objects that live for the whole run.</summary>
public static class PersistentNames
{
    public const string LogManager = "LogManager";
    public const string FileDebugLog = DebugSetup.FileLogName;
    public const string ProfileManager = "ProfileManager";
    public const string AssetBundleManager = "AssetBundleManagaer";
    public const string DataCollectionSender = "DataCollectionSender";
    public const string MasterDataLoader = "MasterDataLoader";
    public const string FpsLabel = DebugSetup.FpsLabelName;
    public const string UrlSchemeManager = "UrlSchemeManager";

    /// <summary>In creation order.</summary>
    public static readonly string[] All = [LogManager, FileDebugLog, ProfileManager, AssetBundleManager, DataCollectionSender, MasterDataLoader, FpsLabel, UrlSchemeManager];
}

/// <summary>
/// The root manager shared by the maker's apps: it lives on the first scene's root object for the whole run,
/// keeps the scene back-stack, runs the one delayed action, restarts and quits.
/// </summary>
public partial class CommonAppManager : Behaviour
{
    public UrlSchemeManager? schemeManager;
    public bool loginFinish;
    public AssetbundleSettings? assetbundleSettings;
    public bool useWebServer = true;
    public bool useWebMasterData = true;
    public bool useFPS;
    public bool useAssetBundleSizeMessage = true;
    public Stack<SceneLevel> sceneList = new();
    public SceneLevel currentScene = SceneLevel.AppManagerScene;
    public bool firstRun = true;
    public UrlSchemeManager.IdentificationInfo LauncherIdentificationInfo = new();
    public Routine? delayAction;

    public bool UseWebServer => useWebServer;
    public bool UseWebMasterData => useWebMasterData;
    public bool UseAssetBundleSizeMessage { set => useAssetBundleSizeMessage = value; }

    /// <summary>The creation step: runtime settings, the persistent managers in their order, the transport and the first stack entry.</summary>
    protected virtual void OnCreate()
    {
        Debug.runtimeLogger.logEnabled = false;
        AssetbundleManager.UseAssetbundle = true;
        EngineObject.DontDestroyOnLoad(entity);
        loginFinish = false;
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 60;
        Application.vSyncCount = 0;
        // Every start runs its own login route and content checks: the intro waits for this start's, and what
        // failed in an earlier start is tried again rather than failing at once.
        CommonGlobalStateData.block_IntroBeforeRegionSelection = false;
        MasterDataLoader.ArmRetry();
        CreatePersistentManagers();

        // A second transport would destroy its own object, here the root: one that lives already is used.
        var transport = WebRequestManager.instance is { IsDestroyed: false } live ? live : entity.AddComponent<WebRequestManager>();
        if (ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE) == "prod") transport.phase = "prod";
        // The sound pool lives on the root object and ends with it.
        if (GetComponent<SoundManager>() is null) entity.AddComponent<SoundManager>();

        schemeManager = EngineObject.FindObjectOfType<UrlSchemeManager>() ?? KeptObject(PersistentNames.UrlSchemeManager).AddComponent<UrlSchemeManager>();
        schemeManager.sendMassage += ReceiveMessage;

        sceneList.Push(currentScene);
        Input.multiTouchEnabled = false;
        CommonGlobalStateData.version = "v" + Application.version;

        if (!useWebServer)
        {
            InitAssetbundleSetting();
            CommonGlobalStateData.profileSettings_UseHomeUI = true;
        }
        if (CommonGlobalStateData.assetbundleSettings is { } settings)
        {
            CommonGlobalStateData.accountType = settings.accountType;
            if (settings.accountType == AccountType.KoreaEmbed)
            {
                if (LogManager.Instance is { } records) records.logEnabled = false;
                CommonGlobalStateData.settings_Account = false;
                CommonGlobalStateData.settings_UserProfile = false;
                Setting_Options.RestoreSavedLanguage();
            }
        }
        LauncherIdentificationInfo = new UrlSchemeManager.IdentificationInfo
        {
            identificationType = UrlSchemeManager.IdentificationType.Launcher,
            identification = CommonGlobalStateData.launcher_identification,
            googlePlayUri = CommonGlobalStateData.launcher_google_play_uri,
            appStoreUri = CommonGlobalStateData.launcher_app_store_uri,
        };
    }

    /// <summary>
    /// The managers that live for the whole run, in their order; each is made only when none of its kind exists,
    /// so a restarted root manager finds the survivors.
    /// </summary>
    private void CreatePersistentManagers()
    {
        // First, before anything writes: owner-only files and folders, and no temp files left by a killed run.
        if (EngineHost.Current is { } host)
        {
            var removed = StorageLocations.PrepareForApp(host);
            if (removed > 0) Debug.LogWarningFormat("Removed {0} temp files that unfinished saves left behind.", removed);
        }
        FindOrKeep<LogManager>(PersistentNames.LogManager);
        DebugSetup.Start();
        CreateProfileManagerObject();
        if (AssetbundleManager.Instance is null) AssetbundleManager.Create();
        FindOrKeep<DataCollection.DataCollectionSender>(PersistentNames.DataCollectionSender);
        AssetbundleManager.CancelDownload();
        AssetbundleManager.OnFailedDownload = null;
        AssetbundleManager.OnFinished = null;
        // A second loader beside one still working could replace the catalogue file under it: find it first.
        if (!MasterDataLoader.IsLoaded)
        {
            FindOrKeep<MasterDataLoader>(PersistentNames.MasterDataLoader);
            MasterDataLoader.useAssetbundle = !useWebMasterData;
        }
        if (useFPS) DebugSetup.StartFpsLabel();
    }

    /// <summary>The kid-profile manager's persistent object; its component is made again by every root manager.</summary>
    protected virtual void CreateProfileManagerObject()
    {
        if (EngineObject.FindObjectOfType<ProfileManager>() is not null) return;
        FindOrKeep<ProfileManager>(PersistentNames.ProfileManager);
    }

    /// <summary>The component of its kind, else a new one on the kept object of that name (whose component a restart removed).</summary>
    private static T FindOrKeep<T>(string name) where T : Component, new() =>
        EngineObject.FindObjectOfType<T>(includeInactive: true) ?? (EngineObject.Find(name) ?? KeptObject(name)).AddComponent<T>();

    private static Entity KeptObject(string name)
    {
        var e = new Entity(name);
        EngineObject.DontDestroyOnLoad(e);
        return e;
    }

    /// <summary>
    /// The scene-start step: the intro's scene change, then the login route. The change goes first so that its
    /// scene load is asked for before any box of the route (a failure reply within a frame on a fast network);
    /// asked for after the box, the load would take the box away and the intro would wait for ever.
    /// </summary>
    protected virtual void OnStart()
    {
        NextSceneChange(SceneLevel.IntroScene);
        if (useWebServer)
        {
            WebServerManager.Instance.versionCheckEnd += VerSionCheck;
            WebServerManager.Instance.VersionCheck();
        }
        else EmbeddedLogin();
        firstRun = false;
    }

    protected override void Start() => OnStart();

    /// <summary>The destruction step: unhook, end the profile and record managers (their objects stay), reset the account.</summary>
    protected virtual void OnDestruction()
    {
        WebServerManager.Instance.versionCheckEnd -= VerSionCheck;
        if (schemeManager is { } scheme) scheme.sendMassage -= ReceiveMessage;
        foreach (var m in EngineObject.FindObjectsOfType<ProfileManager>(includeInactive: true)) EngineObject.DestroyImmediate(m);
        foreach (var m in EngineObject.FindObjectsOfType<LogManager>(includeInactive: true)) EngineObject.DestroyImmediate(m);
        AccountManager.Reset();
    }

    protected override void OnDestroy() => OnDestruction();

    /// <summary>Resets the account service, except in the Korea embedded edition.</summary>
    public virtual void CreateAccountAndProfile()
    {
        if (CommonGlobalStateData.accountType != AccountType.KoreaEmbed) AccountManager.Reset();
    }

    /// <summary>End of a login route: the flag, and the learning-data send loop.</summary>
    public virtual void LoginFinish()
    {
        loginFinish = true;
        Debug.Log("LoginFinish : " + loginFinish);
        EngineObject.FindObjectOfType<DataCollection.DataCollectionSender>()?.StartSendEventQueue();
    }

    // ---- profiles and records ----

    /// <summary>Initialises the kid-profile manager; the task ends when it reports success.</summary>
    public virtual IEnumerator InitProfileManager(bool showLoadingUI, Action? onComplete, Action? onSuccess, Action? onFailed)
    {
        var done = false;
        void Failed()
        {
            if (CommonGlobalStateData.accountType == AccountType.KoreaEmbed)
            {
                if (onFailed is not null) onFailed();
                else MessageBoxPopup.ShowMessageBox("EMBED_KR_NO_PROFILE".ToLocalizedText(), () =>
                {
                    Debug.Log("InitProfileFailed");
                    AccountManager.Reset();
                    CommonGlobalStateData.sessionSet.SaveSession("", "");
                    ReStartApplication();
                });
                return;
            }
            ReStartApplication();
            onSuccess?.Invoke();
        }
        void Initialise() => ProfileManager.Instance?.OnInitialize(() => done = true, Failed);
        if (showLoadingUI) LoadingPopup.Show(Initialise);
        else Initialise();
        while (!done) yield return null;
        if (showLoadingUI) LoadingPopup.Hide();
        onComplete?.Invoke();
    }

    /// <summary>
    /// A parent signed in without a kid profile goes to the kid-profile page, which opens its create form by
    /// itself; back from there leads where leaving the account pages would have led. False when there is a kid.
    /// </summary>
    public virtual bool OpenFirstProfileWhenNone(Action? onLoaded)
    {
        if (ProfileManager.Instance is not PM_Common_Online { NeedsFirstProfile: true }) return false;
        Debug.Log("No kid profile yet: the kid-profile page");
        RemoveSceneInList(SceneLevel.Account);
        NextSceneChange(SceneLevel.Settings_KidsInformation, onLoaded);
        return true;
    }

    public virtual IEnumerator InitLogManager()
    {
        LogManager.Instance?.OnInit();
        yield return null;
    }

    public virtual IEnumerator InitManagerMasterData()
    {
        ProfileManager.Instance?.OnUpdateProfileCreateLimit();
        yield return null;
    }

    // ---- delayed action ----

    /// <summary>Cancels the pending delayed action, then runs <paramref name="onAction"/> after <paramref name="delay"/> seconds of game time.</summary>
    public virtual void StartDelayAction(float delay, Action? onAction)
    {
        StopDelayAction();
        delayAction = StartRoutine(DelayAction(delay, onAction));
    }

    public virtual IEnumerator DelayAction(float delay, Action? onAction)
    {
        yield return new WaitSeconds(delay);
        delayAction = null;
        onAction?.Invoke();
    }

    public virtual void StopDelayAction()
    {
        if (delayAction is null) return;
        StopRoutine(delayAction);
        delayAction = null;
    }

    // ---- audio ----

    /// <summary>Keeps the first audio listener found enabled and disables the others.</summary>
    public virtual void ActivateOnlyOneAudioListener()
    {
        var listeners = EngineObject.FindObjectsOfType<AudioListener>();
        if (listeners.Count < 2) return;
        listeners[0].enabled = true;
        for (var i = 1; i < listeners.Count; i++) listeners[i].enabled = false;
    }

    // ---- restart ----

    /// <summary>Restarts the app from its first scene in the same process; the survivors are found again.</summary>
    public virtual void ReStartApplication()
    {
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>(includeInactive: true)) canvas.enabled = false;
        // A black cover above everything until the first scene draws again.
        var black = Entity.CreateUI("BlackCamera");
        var cover = black.AddComponent<Canvas>();
        cover.sortingOrder = 100;
        var fill = Entity.CreateUI("Black", black.transform);
        fill.rectTransform.Stretch();
        fill.AddComponent<Image>().color = Color.black;
        SceneManager.LoadScene(0, LoadSceneMode.Single);
        EngineObject.DestroyImmediate(entity);
    }

    /// <summary>The quit step: the file log is closed, then the app ends (the desktop closes its window and the process ends).</summary>
    public virtual void QuitApplication()
    {
        EngineObject.FindObjectOfType<FileDebugLog>()?.Close();
        if (EngineHost.Current?.GetService<IAppLifetime>() is { } lifetime) lifetime.Quit();
        else Application.Quit();
    }
}
