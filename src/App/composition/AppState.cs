using Dirod2.Engine;

namespace Dirod2;

/// <summary>The one place that puts the app's static state back to its start values; later code adds its statics here.</summary>
internal static class AppState
{
    /// <summary>
    /// Where a reset points the service addresses; null: the built-in ones. Tests point them at a port of their own
    /// that refuses, since a local service another run started may be listening on the built-in address.
    /// </summary>
    [Common.ProcessWide]
    internal static string? ServiceBaseForTests;

    internal static void ResetForTests()
    {
        // First: the global state's defaults are read from the settings.
        Common.AppSettings.Use(null);
        GlobalStateData.ResetForTests();
        Common.ConfigPlayerPrefs.ResetForTests();
        Common.SecureStore.ResetForTests();
        Common.UtilFileReader.ResetForTests();
        Common.LocalizedTextManager.ResetForTests();
        Common.DebugLogManager.ResetForTests();
        Common.Resources.ResetForTests();
        ExerciseStatics.ResetForTests();
        PlayerPrefs.Reset();
        Common.CommonDataCollectionManager.instance = null;
        Common.LogManager.ResetForTests();
        DataCollection.DataCollectionSender.instance = null;
        Common.EmbedWebServer.ResetForTests();
        AppManager._instance = null;
        Common.AssetbundleManager.ResetForTests();
        AssetBundle.UnloadAllAssetBundles(true);
        Common.AssetBundleManagerInitializer.IsInitialized = false;
        Common.ProfileManager.ResetForTests();
        Common.PM_Common_Online.instance = null;
        Common.AccountManager.ResetForTests();
        LessonsArea.ResetForTests();
        Common.MessageBoxPopup.ResetForTests();
        Common.LoadingPopup.ResetForTests();
        Common.ProfileSyncCheckingPopup.ResetForTests();
        Common.InputPopup.ResetForTests();
        Common.KidLockPopup.ResetForTests();
        Common.BackButtonKeyBinding.ResetForTests();
        Common.BackKey.ResetForTests();
        Common.CommonIntroManager.ResetForTests();
        Common.WifiMessageBoxPopup.ResetForTests();
        Quorvane.MasterDataLoader.ResetState();
        WebServerManager.ResetForTests();
        WebRequestManager.versionUri = ServiceBaseForTests is { } service ? service + "version/" : WebRequestManager.DefaultVersionUri;
        WebRequestManager.defaultDataCollectionUri = ServiceBaseForTests is { } records ? records + "datacollectiondev/" : WebRequestManager.DefaultDataCollectionUri;
        Common.SoundManager.instance = null;
        Common.ShellScreens.ResetForTests();
        Common.DataSync.ResetForTests();
        Common.UserDataSaver.ResetForTests();
        Quorvane.CatalogueRegistry.ResetAll();
        VuntoBook2.Books.Book.ResetStatics();
        VuntoBook2.Narration.Narrator.ResetStatics();
        VuntoBook2.Books.BookSoundManager.instance = null;
        Quorvane.LoopScroll.SampleLoopScrollManager.instance = null;
        IntroManager._instance = null;
        RhymeLoopScrollManager.ResetStatics();
        WebRequestManager.instance = null;
        Common.Debug.developerConsoleVisible = false;
        Common.LoadingManager.nextSceneLevel = Common.SceneLevel.AppManagerScene;
        Common.PlayTimeCollector.Clock = TimeProvider.System;
        Common.SelectKidsPopup.rhymeAppIdentifier = "";
        GameEntries.ResetStatics();
    }
}
