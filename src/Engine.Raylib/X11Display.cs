using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>The window can't be opened: there is no display, or it can't be reached.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Makes sure a window can be opened before the window library tries. That library goes on after it failed to
/// open the display and then crashes the process in its first GL call. An X server that loses its last client
/// resets (a virtual one does by default) and refuses connections until it is back, so a window opened just after
/// another closed can fail. The process therefore opens a connection of its own first, waiting out a reset, and
/// keeps it for its life: the server then has a client while windows close and open again.
/// </summary>
public static partial class X11Display
{
    private const string X11 = "libX11.so.6";
    private static readonly Lock Gate = new();
    private static nint kept;

    /// <summary>How long a display that refuses connections is given to come back (a server reset takes well under this).</summary>
    public const double ResetWaitSeconds = 10;

    /// <exception cref="NoDisplayException">Neither an X nor a Wayland display is named, or the X display stays unreachable.</exception>
    public static void EnsureReachable(double seconds = ResetWaitSeconds)
    {
        if (!OperatingSystem.IsLinux()) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new NoDisplayException("no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)");
            return;
        }
        lock (Gate)
        {
            if (kept != 0) return;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                nint display;
                try { display = XOpenDisplay(0); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; } // no X library: nothing to wait for
                if (display != 0)
                {
                    kept = display;
                    return;
                }
                if (clock.Elapsed.TotalSeconds > seconds)
                    throw new NoDisplayException($"the display '{name}' can't be opened");
                Thread.Sleep(20);
            }
        }
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
}
