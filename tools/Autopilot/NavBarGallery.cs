using System.Collections;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// An autopilot scene only: once the start-up has loaded the catalogue and the progress store, it names the
/// current kid, signs a pretend parent in against a local stand-in that answers the weekly report, and opens the
/// lessons scene with its navigation bar.
/// </summary>
public sealed class NavBarGallery : SceneDefinition
{
    public const string Name = "NavBarGallery";

    private static LoopbackServer? service;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new NavBarGallery());

    public override void Build(Scene scene) => new Entity(Name).AddComponent<Starter>();

    /// <summary>A week with some reading and singing: 95 minutes this week, 40 last week, the fruit song and book.</summary>
    private static string Report() => WireJson.ToJson(new GADashBoardAppprogressAck
    {
        errCode = ErrCode.NONE,
        timeSpentCurrentWeek = 95 * 60_000,
        timeSpentLastWeek = 40 * 60_000,
        lastMetricCreateTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000,
        favoriteContents =
        [
            new() { productId = "dirod2.video", completedTrials = 7, masterDataContentId = 110000001001 },
            new() { productId = "dirod2.book", completedTrials = 4, masterDataContentId = 110000001002 },
        ],
    });

    private sealed class Starter : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        private static IEnumerator Run()
        {
            while (!MasterDataLoader.IsLoaded || AppManager._instance?.dataController is not { IsLoad: true }) yield return null;
            if (service is null)
            {
                service = new LoopbackServer();
                service.Always("/api/", LoopbackReply.Json(Report()) with { Delay = TimeSpan.FromMilliseconds(300) });
            }
            if (WebRequestManager.instance is { } transport) transport.uri = service.Url("/api/");
            EngineHost.Current!.SetService<INetworkStatus>(new FakeNetworkStatus { Wifi = true });
            CommonGlobalStateData.accessToken = "autopilot-parent";
            if (ProfileManager.Instance?.CurrentProfile is { } kid)
            {
                kid.SetProfileName("Minjun");
                kid.SetSelectProfileImage(ProfileInfo.filename_parts + "2");
            }
            AppManager._instance.ClearScene();
            AppManager._instance.NextSceneChange(SceneLevel.LessonsScene);
        }
    }
}
