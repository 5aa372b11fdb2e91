/*
 * Drives the real window backend through hidden RaylibHost windows and checks what reaches the
 * screen, since a CPU device cannot show scaling, row order or kept targets. Each test gives its
 * host a new folder under the temp folder, builds a small UI tree, and advances it with a
 * FrameDriver made from the window's host and frame. Pixels are read back by asking for a capture,
 * stepping one more frame and loading the written picture. Without a display each test returns at
 * once and counts as passed.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Dirod2.Engine.Testing;
using Raylib_cs;

namespace Dirod2.Tests.Rendering;

/// <summary>Draws through the real desktop backend; runs only where a display exists (Xvfb in CI).</summary>
public sealed class DesktopRenderTests
{
    /// <summary>
    /// An empty DISPLAY counts as no display, just like an unset one.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void The_host_is_composed_beside_the_opening_and_a_failed_composition_closes_the_window_again()
    {
        if (!HasDisplay) return;
        // The Guid keeps runs apart, so a folder left by one run cannot affect another.
        var root = Path.Combine(Path.GetTempPath(), "dirod2-compose-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { DataRoot = root, ScreenWidth = 320, ScreenHeight = 200 };
        try
        {
            // The exception thrown in the composition callback must come out of the constructor
            // unchanged. The caller then has no object to dispose, so the constructor itself has
            // to close the window it had begun to open.
            var thrown = Assert.Throws<InvalidDataException>(() => new RaylibHost(options, visible: false, _ => throw new InvalidDataException("bad file")));
            Assert.Equal("bad file", thrown.Message);
            Assert.False(Raylib.IsWindowReady());

            // A window opens again after the failed one, and the composition ran on another thread with the host as its own.
            var composedOn = 0;
            // EngineHost.Current is read inside the callback because it is checked there and again
            // on the test's own thread; both must give this window's host.
            EngineHost? currentThere = null;
            // The using belongs to the try block, so the window is disposed before the finally
            // block deletes the folder.
            using var window = new RaylibHost(options, visible: false, host =>
            {
                composedOn = Environment.CurrentManagedThreadId;
                currentThere = EngineHost.Current;
                // The window's media are on the host before its composition.
                Assert.IsNotType<CpuGraphicsDevice>(host.RequireService<IGraphicsDevice>());
                // A service set during composition must still be found on the host once the
                // constructor has returned.
                host.SetService(new List<string> { "composed" });
            });
            Assert.NotEqual(Environment.CurrentManagedThreadId, composedOn);
            Assert.Same(window.Host, currentThere);
            Assert.Same(window.Host, EngineHost.Current);
            Assert.Equal(["composed"], window.Host.RequireService<List<string>>());
            new FrameDriver(window.Host, window.Frame).Step(2);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_canvas_is_scaled_to_the_window_and_drawn_with_y_up()
    {
        if (!HasDisplay) return; // no display: nothing to draw on
        var root = Path.Combine(Path.GetTempPath(), "dirod2-render-" + Guid.NewGuid().ToString("N"));
        using var window = new RaylibHost(new HostOptions { DataRoot = root, ScreenWidth = 640, ScreenHeight = 360 }, visible: false);
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(); // 1280×720 reference on a 640×360 window: half size
        var bottom = Entity.CreateUI("Bottom", canvas.transform);
        // Anchors from (0,0) to (1,0) span the full width at the bottom edge, so sizeDelta adds
        // nothing to the width and gives the height alone. The pivot at y 0 makes the strip grow
        // upwards from that edge.
        bottom.rectTransform.anchorMin = Vector2.Zero;
        bottom.rectTransform.anchorMax = new Vector2(1, 0);
        bottom.rectTransform.pivot = new Vector2(0.5f, 0);
        bottom.rectTransform.sizeDelta = new Vector2(0, 200); // 200 canvas units = 100 pixels
        bottom.AddComponent<Dirod2.Engine.Image>().color = Dirod2.Engine.Color.red;

        var path = Path.Combine(root, "shot.png");
        var driver = new FrameDriver(window.Host, window.Frame);
        driver.Step(2);
        // The capture is only asked for here; the Step after it draws the frame that writes the
        // file. The two steps before let the layout settle first.
        window.CaptureNextFrame(path);
        driver.Step();

        var img = Raylib.LoadImage(path);
        try
        {
            // Image rows are top-down: the last rows are the bottom of the window.
            var low = Raylib.GetImageColor(img, 320, 360 - 50);
            var high = Raylib.GetImageColor(img, 320, 360 - 150);
            Assert.Equal((byte)255, low.R);
            Assert.Equal((byte)0, low.G);
            Assert.Equal((byte)0, high.R);
        }
        finally
        {
            Raylib.UnloadImage(img);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void An_offscreen_page_is_kept_while_unchanged_and_drawn_again_when_it_changes()
    {
        if (!HasDisplay) return;
        var root = Path.Combine(Path.GetTempPath(), "dirod2-render-" + Guid.NewGuid().ToString("N"));
        using var window = new RaylibHost(new HostOptions { DataRoot = root, ScreenWidth = 640, ScreenHeight = 360 }, visible: false);
        // The page is drawn by its own camera into this 64×64 texture, and a second canvas
        // stretches the texture over the window. A pixel of the window therefore shows what the
        // texture holds.
        var target = new RenderTexture(64, 64);
        var page = Entity.CreateUI("Page");
        var camera = page.AddComponent<Camera>();
        camera.targetTexture = target;
        var pageCanvas = page.AddComponent<Canvas>();
        pageCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        pageCanvas.worldCamera = camera;
        var paper = Entity.CreateUI("Paper", page.transform);
        paper.rectTransform.Stretch();
        var ink = paper.AddComponent<Dirod2.Engine.Image>();
        ink.color = Dirod2.Engine.Color.red;

        var screen = Entity.CreateUI("Screen");
        screen.AddComponent<Canvas>();
        var shown = Entity.CreateUI("Shown", screen.transform);
        shown.rectTransform.Stretch();
        shown.AddComponent<RawImage>().texture = target;

        var driver = new FrameDriver(window.Host, window.Frame);
        // The first draw of the page cannot be skipped, so several frames are needed before an
        // unchanged one can raise the skip counter.
        driver.Step(3);
        var kept = window.Renderer.SkippedOffscreenDraws;
        Assert.True(kept >= 1, "an unchanged page was drawn again every frame");

        ink.color = Dirod2.Engine.Color.blue;
        var path = Path.Combine(root, "shot.png");
        // One frame passes with the new colour before the capture is asked for, so the picture
        // does not depend on whether the page or the screen canvas is drawn first.
        driver.Step();
        window.CaptureNextFrame(path);
        driver.Step();
        var img = Raylib.LoadImage(path);
        try
        {
            // The middle of the window lies inside the stretched picture. Red 0 with blue 255
            // proves the texture was redrawn, as a kept one would still show red 255.
            var c = Raylib.GetImageColor(img, 320, 180);
            Assert.Equal((0, 255), (c.R, c.B));
        }
        finally
        {
            Raylib.UnloadImage(img);
            Directory.Delete(root, true);
        }
    }
}
