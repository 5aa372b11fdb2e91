using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dirod2.Engine.Testing;

namespace Dirod2.Autopilot;

/// <summary>
/// Real X events sent to the app's window with xdotool, as a user's pointer and keyboard send them: a click whose
/// press and release come a millisecond apart, keys and text as fast as xdotool types them, a window resize. The
/// frames go on while xdotool runs, so the events land between frames as a user's would.
/// </summary>
internal static class XEvents
{
    private const double Limit = 20;
    private static string? window;

    /// <summary>A click at a screen point (pixels from the window's bottom-left).</summary>
    public static void Click(FrameDriver d, Vector2 point)
    {
        var x = (int)MathF.Round(point.X);
        var y = d.Host.ScreenHeight - (int)MathF.Round(point.Y);
        Run(d, "mousemove", "--window", Window(d), Text(x), Text(y), "click", "1");
    }

    /// <summary>Key names as xdotool knows them ("BackSpace", "Escape", "a"), separated by spaces, 1 ms apart.</summary>
    public static void Keys(FrameDriver d, string keys)
    {
        var names = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Run(d, ["windowfocus", "--sync", Window(d), "key", "--delay", "1", .. names]);
        // Presses that came within one frame are shown one a frame.
        d.Step(names.Length);
    }

    /// <summary>Text typed 1 ms a character.</summary>
    public static void Type(FrameDriver d, string text)
    {
        Run(d, "windowfocus", "--sync", Window(d), "type", "--delay", "1", text);
        d.Step(text.Length);
    }

    /// <summary>Resizes the window to <paramref name="width"/>×<paramref name="height"/> as a window manager would.</summary>
    public static void Resize(FrameDriver d, int width, int height) => Run(d, "windowsize", Window(d), Text(width), Text(height));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The app's visible window, found by this process's id.</summary>
    private static string Window(FrameDriver d)
    {
        if (window is not null) return window;
        var found = Run(d, "search", "--onlyvisible", "--pid", Text(Environment.ProcessId));
        window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
                 ?? throw new InvalidOperationException("xdotool found no window of this process");
        return window;
    }

    /// <summary>Runs xdotool while the frames go on; fails when it fails or takes longer than the limit.</summary>
    private static string Run(FrameDriver d, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("xdotool is needed for this step (Debian package xdotool): " + e.Message); }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!d.TryWaitFor(() => p.HasExited, Limit))
            {
                p.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)} took longer than {Limit} s");
            }
            p.WaitForExit();
            // Two frames: the window reads the events, the engine acts on them.
            d.Step(2);
            if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result.Trim()}");
            return output.Result;
        }
    }
}
