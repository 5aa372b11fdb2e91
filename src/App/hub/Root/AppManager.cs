using System.Collections;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>This app's root manager; other code reaches it through <see cref="_instance"/>.</summary>
public partial class AppManager : CommonAppManager
{
    public const string AppIdentificationMid = "Dirod2";

    public static AppManager? _instance;

    /// <summary>The same object as <see cref="_instance"/>.</summary>
    public static AppManager? instance => _instance;

    public bool useStorageData = true;
    public IDataController? dataController;

    public IDataController? DataController => dataController;

    protected override void Awake()
    {
        _instance = this;
        ApplyBuildSettings(AppSettings.CurrentOrEmpty);
        OnCreate();
        CommonGlobalStateData.appIdentificationMid = AppIdentificationMid;
        var build = AppSettings.CurrentOrEmpty;
        CommonGlobalStateData.appProductId = build.AppProductId;
        CommonGlobalStateData.identification = build.Identification;
        CommonGlobalStateData.google_play_uri = build.GooglePlayUri;
        CommonGlobalStateData.app_store_uri = build.AppStoreUri;
        CommonDataCollectionManager.instance = new DataCollectionManager();
        GlobalStateData.bgmClip ??= SoundManager.LoadClip(GlobalStateData.BgmPath);
    }

    /// <summary>The build flags come from the build settings, before the creation step reads them.</summary>
    private void ApplyBuildSettings(AppSettings build)
    {
        useWebServer = build.UseWebServer;
        useWebMasterData = build.UseWebMasterData;
        useFPS = build.UseFPS;
    }

    /// <summary>The scene-start step: the current-profile change rebuilds the lesson-progress store, then the login route.</summary>
    protected override void Start()
    {
        if (ProfileManager.Instance is { } profiles) profiles.OnCurrentProfileChanged = OnCurrentProfileChanged;
        OnStart();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
        DestroyProfileManager();
    }

    /// <summary>The flag is raised only once the catalogue is loaded.</summary>
    public override void LoginFinish() => StartRoutine(LoginFinishWhenLoaded());

    private IEnumerator LoginFinishWhenLoaded()
    {
        while (!MasterDataLoader.IsLoaded) yield return null;
        base.LoginFinish();
    }

    /// <summary>Remembers the page shown, so that the app resumes there after the launcher.</summary>
    public override void GoToOpenUrl(UrlSchemeManager.SchemeMsgType type, string message)
    {
        GlobalStateData.lastSceneLevel = currentScene;
        base.GoToOpenUrl(type, message);
    }
}
