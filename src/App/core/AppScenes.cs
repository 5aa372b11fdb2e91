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

        // ---- lessons area: progress stores, lesson calls, lessons and learning scenes ----
        LessonsArea.Register(host);
        // ---- end of lessons area ----
    }
}
