/*
 * Runs the built desktop program in a child process with no display to use, and checks its exit
 * code and error text.
 */
using System.Diagnostics;

namespace Dirod2.Tests.Composition;

/// <summary>The desktop program itself, started as a user starts it.</summary>
public sealed class DesktopStartTests
{
    [Fact]
    public async Task Started_where_no_window_can_open_it_says_so_and_exits_instead_of_crashing()
    {
        var root = Path.Combine(Path.GetTempPath(), "dirod2-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(Desktop.Program).Assembly.Location);
            // Both display variables are neutralised, so the child finds no display even when the
            // tests run inside a desktop session.
            start.Environment["DISPLAY"] = "";
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["XDG_DATA_HOME"] = root;
            start.Environment["XDG_CONFIG_HOME"] = root;
            start.Environment["DIROD2_SETTINGS"] = "";
            using var child = Process.Start(start)!;
            // Both redirected streams are drained while the child runs; a full pipe would block
            // its writes and it would never exit.
            var error = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not exit");
            Assert.Equal(3, child.ExitCode);
            Assert.Contains("Dirod2: the window can't be opened: no display to open the window on", await error);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
