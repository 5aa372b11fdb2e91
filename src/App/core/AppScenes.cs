using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Registers the app's scenes on a host, with their build indices.</summary>
public static class AppScenes
{
    public const string FirstScene = "AppManagerScene";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(FirstScene, 0, () => new AppManagerScene());
        Common.DebugViewer.RegisterTemplate();
        host.RegisterScene(IntroSceneDefinition.Name, (int)SceneLevel.IntroScene, () => new IntroSceneDefinition());
        host.RegisterScene(nameof(SceneLevel.LessonsScene), (int)SceneLevel.LessonsScene, () => new LessonsSceneStandIn());
        host.RegisterScene(Common.LoadingManager.sceneName, -1, () => new Common.LoadingSceneDefinition());
        Common.PrivacyPolicyPopup.RegisterTemplate();
        host.GetOrAddService<IWebUi>(() => new AppWebUi());
        host.GetOrAddService<IWebAppState>(() => new Common.AccountWebAppState());
        host.GetOrAddService(() => new Dirod2.Content.Catalogue.MasterDataServices(new Common.MasterDataBundle(),
            new Dirod2.Content.Catalogue.WebMasterDataSigner(), new Dirod2.Content.Catalogue.HttpMasterDataTransfers(),
            new Dirod2.Content.Catalogue.WebUiMasterDataNotices(), () => Common.CommonGlobalStateData.assetbundleSettings?.masterDataDownloadUri));
    }
}
