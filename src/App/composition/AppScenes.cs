using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Registers the app's scenes on a host, with their build indices.</summary>
public static class AppScenes
{
    public const string FirstScene = "AppManagerScene";

    /// <summary>The popup scenes: loaded additively by name, never part of the scene stack.</summary>
    public static readonly (string name, Func<SceneDefinition> factory)[] Popups =
    [
        (MessageBoxPopup.SceneName, () => new MessagePopupSceneDefinition()),
        (LoadingPopup.sceneName, () => new LoadingPopupSceneDefinition<LoadingPopup>("COMMON_LOADING")),
        (ProfileSyncCheckingPopup.sceneName, () => new LoadingPopupSceneDefinition<ProfileSyncCheckingPopup>("PROFILE_SYNC_CHECKING")),
        (InputPopup.SceneName, () => new InputPopupSceneDefinition()),
        (KidLockPopup.SceneName, () => new KidsLockPopupSceneDefinition()),
    ];

    public static void Register(EngineHost host)
    {
        host.RegisterScene(FirstScene, 0, () => new AppManagerScene());
        Common.DebugViewer.RegisterTemplate();
        host.RegisterScene(IntroSceneDefinition.Name, (int)SceneLevel.IntroScene, () => new IntroSceneDefinition());
        host.RegisterScene(Common.LoadingManager.sceneName, -1, () => new Common.LoadingSceneDefinition());
        host.GetOrAddService<IWebAppState>(() => new Common.AccountWebAppState());
        host.GetOrAddService(() => new Dirod2.Content.Catalogue.MasterDataServices(new Common.MasterDataBundle(),
            new Dirod2.Content.Catalogue.WebMasterDataSigner(), new Dirod2.Content.Catalogue.HttpMasterDataTransfers(),
            new Dirod2.Content.Catalogue.WebUiMasterDataNotices(), () => Common.CommonGlobalStateData.assetbundleSettings?.masterDataDownloadUri));
        SequenceTemplate.Register();
        ShadowCreator.RegisterTemplate();
        foreach (var (name, factory) in Popups) host.RegisterScene(name, -1, factory);
        // A host that brought its own (a test's) keeps it.
        if (host.GetService<IWebUi>() is null) host.SetService<IWebUi>(new AppWebUi());
        Common.ShellScreens.Register(host);

        // Accounts: the account pages.
        host.RegisterScene(Common.SceneLevel.Account.ToString(), (int)Common.SceneLevel.Account, () => new Common.AccountScene());

        // ---- lessons area: progress stores, lesson calls, lessons and learning scenes ----
        LessonsArea.Register(host);
        // ---- end of lessons area ----

        // Launcher shell: the navigation bar over the lessons and learning scenes, and the weekly report.
        host.RegisterScene(Common.ProfileSettingManager.SceneName, -1, () => new Common.ProfileSettingsSceneDefinition());
        host.RegisterScene(Common.WendloDashboard.DashboardPopupSceneName, -1, () => new Common.WendloDashboardSceneDefinition());

        // The games, trace and coloring: each entry names its scene and builder.
        foreach (var game in GameEntries.All) host.RegisterScene(game.Scene.ToString(), (int)game.Scene, game.Build);
        host.RegisterScene(Common.SceneLevel.Exercise_Song.ToString(), (int)Common.SceneLevel.Exercise_Song, SongScene.Build);
        BookScene.Register(host);
        // Profile sync of the Korea embedded edition: the sync screen, and the engine behind the options page's sync row.
        Common.ProfileSyncScene.Register(host);
        host.GetOrAddService(() => Common.DataSync.Window);
    }
}
