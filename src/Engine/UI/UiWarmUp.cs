using System.Numerics;

namespace Dirod2.Engine;

/// <summary>
/// Runs a small screen (a canvas with pictures and a text) through a few frames on a throwaway host of the calling
/// thread: on a thread pool thread while the window opens, it loads and compiles the frame's code (input, layout,
/// text layout, the draw list), which the first frame on the window's thread would otherwise do itself. It touches
/// no shared state: the host lives on this thread only, has no services and writes nothing.
/// </summary>
public static class UiWarmUp
{
    /// <summary>The throwaway host's data folder: never made, as nothing on that host writes.</summary>
    internal static readonly string DataRoot = Path.Combine(Path.GetTempPath(), $"dirod2-ui-warm-up-{Environment.ProcessId}");

    public static void Run()
    {
        var previous = EngineHost.Current;
        try
        {
            using var host = new EngineHost(new HostOptions { ScreenWidth = 1280, ScreenHeight = 720, DataRoot = DataRoot });
            host.RegisterScene("UiWarmUp", 0, Build);
            host.LoadScene("UiWarmUp", LoadSceneMode.Single);
            host.LoadAskedScenes();
            var list = new DrawList();
            host.Renderer = new Collecting(list);
            for (var i = 0; i < 3; i++)
            {
                host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(640 + i, 360)));
                host.Step(1 / 60f);
            }
        }
        finally
        {
            if (previous is null) EngineHost.ClearCurrent();
            else previous.MakeCurrent();
        }
    }

    private static void Build(Scene scene) => BuildSplash("Warm-up 123");

    /// <summary>The splash title's font size (at the 1280 × 720 reference screen).</summary>
    public const int SplashTitleSize = 72;

    /// <summary>
    /// The app's splash (a coloured screen with its title on a panel), as the first scene shows it and as the warm-up
    /// runs it; returns the canvas.
    /// </summary>
    public static Entity BuildSplash(string title)
    {
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var bg = Entity.CreateUI("Background", canvas.transform);
        bg.rectTransform.Stretch();
        bg.AddComponent<Image>().color = new Color(1f, 0.85f, 0.35f);
        var panel = Entity.CreateUI("Panel", canvas.transform);
        panel.rectTransform.sizeDelta = new Vector2(520, 220);
        panel.AddComponent<Image>().color = new Color(0.2f, 0.55f, 0.9f);
        var label = Entity.CreateUI("Title", panel.transform);
        label.rectTransform.Stretch();
        var text = label.AddComponent<Text>();
        text.text = title;
        text.fontSize = SplashTitleSize;
        text.alignment = TextAnchor.MiddleCenter;
        return canvas;
    }

    private sealed class Collecting(DrawList list) : IRenderer
    {
        public void Render(EngineHost host)
        {
            list.Clear();
            UiDrawing.Collect(host, list);
            foreach (ref readonly var c in list.Commands) _ = c.Kind;
        }
    }
}
