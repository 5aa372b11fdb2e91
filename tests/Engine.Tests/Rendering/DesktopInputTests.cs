using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Dirod2.Engine.Testing;
using Dirod2.Tests.UI;

namespace Dirod2.Tests.Rendering;

/// <summary>
/// The desktop window fed by the X server's own pointer and keyboard (xdotool); runs only where a display and
/// xdotool exist (CI installs both). xdotool runs while no frame does, so all it sends lands between two frames.
/// </summary>
public sealed class DesktopInputTests
{
    private static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    private static (int code, string output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool did not finish");
        return (p.ExitCode, output + p.StandardError.ReadToEnd());
    }

    private static void Xdotool(params string[] args)
    {
        var (code, output) = Run(args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + output);
    }

    /// <summary>The window of this process, once the server shows it.</summary>
    private static string WindowOf(FrameDriver driver)
    {
        var id = "";
        driver.WaitFor(() =>
        {
            var (code, output) = Run("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            id = output.Split('\n')[0].Trim();
            return code == 0 && id.Length > 0;
        }, "the window on the X server", 20);
        return id;
    }

    /// <summary>
    /// Runs xdotool commands one after another with no pause between them (a script, one command a line, kept in
    /// <paramref name="folder"/>) while the frames go on, as a user types into a running app; waits for it to finish.
    /// </summary>
    private static void XdotoolWhileRunning(FrameDriver driver, string folder, params string[] commands)
    {
        var script = Path.Combine(folder, "xdotool-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, commands);
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        driver.WaitFor(() => p.HasExited, "xdotool " + string.Join("; ", commands), 30);
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join("; ", commands) + ": " + output.Result + errors.Result);
    }

    /// <summary>A frame that takes this long: under load, many keys and the click come within one frame.</summary>
    private sealed class SlowFrames : Behaviour
    {
        public int milliseconds;

        protected override void Update() => Thread.Sleep(milliseconds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void Letters_typed_20_ms_apart_and_a_click_at_once_after_them_keep_their_order_and_none_is_lost(int frameMilliseconds)
    {
        if (!DesktopRenderTests.HasDisplay || !HasXdotool) return;
        var root = Path.Combine(Path.GetTempPath(), "dirod2-xorder-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var window = new RaylibHost(new HostOptions { DataRoot = root, ScreenWidth = 640, ScreenHeight = 360 });
            var driver = new FrameDriver(window.Host, window.Frame);
            var canvas = Entity.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            InputField Field(string name, float y)
            {
                var f = UiHost.Widget<InputField>(canvas.transform, name, new Vector2(0, y), new Vector2(900, 120));
                f.textComponent = UiHost.Widget<Text>(f.transform, "Text", Vector2.Zero, new Vector2(880, 100));
                return f;
            }
            var email = Field("Email", 160);
            var password = Field("Password", -160);
            password.contentType = InputField.ContentType.Password;
            driver.Step(5);
            var id = WindowOf(driver);
            canvas.AddComponent<SlowFrames>().milliseconds = frameMilliseconds;

            // Window pixels from the top-left: the e-mail field's middle is 80 px above the centre, the password's 80 px below.
            Xdotool("mousemove", "--window", id, "320", "100", "click", "1");
            driver.WaitFor(() => email.isFocused, "the e-mail field's focus", 10);
            const string address = "kid.parent@example.org";
            Directory.CreateDirectory(root);
            XdotoolWhileRunning(driver, root, $"windowfocus --sync {id}", $"type --delay 20 {address}", $"mousemove --window {id} 320 260 click 1");
            driver.WaitFor(() => password.isFocused, "the password field's focus", 10);
            driver.Step(4);
            Assert.Equal((address, ""), (email.text, password.text));

            // Quick rubbing out and typing (1 ms apart) loses no letter either.
            XdotoolWhileRunning(driver, root, "type --delay 1 wrong", "key --delay 1 " + string.Join(' ', Enumerable.Repeat("BackSpace", 12)),
                "type --delay 1 secret123");
            driver.TryWaitFor(() => password.text == "secret123", 10);
            driver.Step(4);
            Assert.Equal("secret123", password.text);
            Assert.Equal(address, email.text);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_click_and_keys_that_come_between_two_frames_each_count_once_and_in_order()
    {
        if (!DesktopRenderTests.HasDisplay || !HasXdotool) return;
        var root = Path.Combine(Path.GetTempPath(), "dirod2-xinput-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var window = new RaylibHost(new HostOptions { DataRoot = root, ScreenWidth = 640, ScreenHeight = 360 });
            var driver = new FrameDriver(window.Host, window.Frame);
            var canvas = Entity.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var button = UiHost.Widget<Button>(canvas.transform, "Button", new Vector2(0, 160), new Vector2(400, 200));
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            var field = UiHost.Widget<InputField>(canvas.transform, "Field", new Vector2(0, -160), new Vector2(600, 120));
            field.textComponent = UiHost.Widget<Text>(field.transform, "Text", Vector2.Zero, new Vector2(580, 100));
            driver.Step(5);
            var id = WindowOf(driver);

            // Window pixels from the top-left: the button's middle is 80 px above the centre, the field's 80 px below.
            // The X server delivers the events in its own time: wait for them, then a few frames more, so that a
            // second count of the same press would show.
            Xdotool("mousemove", "--window", id, "320", "100", "click", "1");
            driver.WaitFor(() => clicks >= 1, "the click", 10);
            driver.Step(4);
            Assert.Equal(1, clicks);
            Xdotool("mousemove", "--window", id, "320", "100", "click", "--repeat", "2", "--delay", "1", "1");
            driver.WaitFor(() => clicks >= 3, "the two clicks", 10);
            driver.Step(6);
            Assert.Equal(3, clicks);

            Xdotool("mousemove", "--window", id, "320", "260", "click", "1");
            driver.WaitFor(() => field.isFocused, "the field's focus", 10);
            Xdotool("windowfocus", "--sync", id, "type", "--delay", "1", "abcd");
            Xdotool("key", "--delay", "1", "BackSpace", "BackSpace", "BackSpace", "x");
            driver.TryWaitFor(() => field.text == "ax", 10);
            driver.Step(4);
            Assert.Equal("ax", field.text);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
