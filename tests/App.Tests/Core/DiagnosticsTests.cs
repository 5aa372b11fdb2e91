/*
 * Follows messages from the Debug calls, past the logger's on/off switch and the masking of
 * secrets, to those who listen: the test's own list, the JSON file log and the on-screen console.
 * It also covers the debug setup and the frame rate label. The constructor leaves the logger off,
 * so a test that needs plain messages switches it on first, while errors and forced messages pass
 * either way. Frames advance only when a test steps the host or drives it, which makes clicks and
 * timings repeatable.
 */
using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

public sealed class DiagnosticsTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly List<(string text, LogType type)> emitted = new();

    public DiagnosticsTests()
    {
        // The context's initializer has already reset the log when this body runs, so the
        // subscription is made on the fresh log.
        EngineLog.logMessageReceived += (m, _, t) => emitted.Add((m, t));
        Debug.runtimeLogger.logEnabled = false;
    }

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void With_the_logger_off_only_errors_and_forced_tagged_messages_are_emitted()
    {
        Debug.Log("x");
        Debug.LogWarning("w");
        Debug.LogFormat("{0}", 1);
        // The last argument is the force flag: false is dropped like the plain calls above, true
        // passes with the DLogType's name in brackets before the text.
        Debug.Log("x", DLogType.Log, false);
        Debug.Log("x", DLogType.ProfileSync, true);
        Debug.LogWarningFormat(DLogType.Warning, true, "n={0}", 2);
        Debug.LogError("e");
        Debug.LogErrorFormat(DLogType.Error, "c={0}", 3);
        Debug.LogException(new InvalidOperationException("boom"));
        // Failed assertions count as ordinary messages here: with the logger off neither form
        // emits anything.
        Debug.Assert(false);
        Debug.Assert(false, "never");

        Assert.Equal(
            [("[ProfileSync] x", LogType.Log), ("[Warning] n=2", LogType.Warning), ("e", LogType.Error), ("[Error] c=3", LogType.Error),
             ("InvalidOperationException: boom", LogType.Exception)],
            emitted);
        // Getting a forced message or an error out must not leave the switch on, or later plain
        // messages would slip through.
        Assert.False(Debug.runtimeLogger.logEnabled);
    }

    [Fact]
    public void A_forced_call_leaves_an_enabled_logger_enabled()
    {
        Debug.runtimeLogger.logEnabled = true;
        Debug.LogError("e");
        // This plain message arrives only if the error before it left the switch on.
        Debug.Log("plain");
        Assert.True(Debug.runtimeLogger.logEnabled);
        Assert.Equal(["e", "plain"], emitted.Select(e => e.text));
    }

    [Fact]
    public void Context_may_come_before_or_after_the_message()
    {
        var target = new Entity("target");
        // Both argument orders must pick the overload that takes the entity as context; otherwise
        // the entity's own text would be logged as the message.
        Debug.LogError(target, "before");
        Debug.LogError("after", target);
        Debug.LogErrorFormat(target, "n={0}", 1);
        Assert.Equal(["before", "after", "n=1"], emitted.Select(e => e.text));
    }

    /// <summary>
    /// Each row pairs a value that must vanish with text that must stay, across JSON, query string
    /// and "name: value" forms. In the second, masking has to stop at the "&amp;", so "user=kim"
    /// survives while "r3fr3sh" does not.
    /// </summary>
    [Theory]
    [InlineData("""{"accessToken":"eyJhbGciOi.abc","email":"a@b.c"}""", "eyJhbGciOi", "a@b.c")]
    [InlineData("refresh_token=r3fr3sh&user=kim", "r3fr3sh", "user=kim")]
    [InlineData("session: s-9988 accId: 42", "s-9988", "accId: 42")]
    [InlineData("""{"currPass":"old!","newPass":"new!"}""", "old!", "currPass")]
    public void Secrets_never_reach_the_log(string message, string secret, string kept)
    {
        Debug.LogError(message);
        var text = Assert.Single(emitted).text;
        Assert.DoesNotContain(secret, text);
        Assert.Contains(kept, text);
    }

    /// <summary>
    /// Adding the component is enough to create the file; no message or frame is needed first.
    /// </summary>
    private static FileDebugLog StartFileLog() => new Entity("FileDebugLog").AddComponent<FileDebugLog>();

    [Fact]
    public void The_file_log_is_a_json_array_after_quit_and_holds_no_token()
    {
        var log = StartFileLog();
        Assert.Matches(@"/Vunto/DebugLog/DebugLog\.\d{4}\.\d\d\.\d\d\.\d\d\.\d\d\.\d\d\.json$", log.filePathFull.Replace('\\', '/'));
        // The logger is off, so this leaves no entry, and the counts below are 2 and not 3.
        Debug.Log("dropped");
        Debug.LogError("""login reply {"accessToken":"tok-FIXTURE-77","refreshToken":"ref-FIXTURE-88"}""");
        Debug.LogWarning("state", DLogType.ProfileSync, true);
        // Complete up to the last message while still open.
        Assert.EndsWith("}", File.ReadAllText(log.filePathFull));

        // Quitting writes the closing bracket. Until then the file ends in "}", so the comma
        // between entries has to be written with the later entry.
        ctx.Host.Quit();
        var text = File.ReadAllText(log.filePathFull);
        Assert.StartsWith("[\n{", text);
        Assert.Contains("},\n{", text);
        Assert.EndsWith("}\n]\n", text);
        // Both fixture tokens contain this word, so one check covers the two.
        Assert.DoesNotContain("FIXTURE", text);

        using var doc = JsonDocument.Parse(text);
        var entries = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(2, entries.Count);
        // Compares the names in order, so reordering the properties fails too.
        Assert.Equal(["t", "tm", "l", "s"], entries[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("Error", entries[0].GetProperty("t").GetString());
        Assert.Equal("[ProfileSync] state", entries[1].GetProperty("l").GetString());
        Assert.Matches(@"^\d{4}\.\d\d\.\d\d\.\d\d\.\d\d\.\d\d$", entries[1].GetProperty("tm").GetString());
        Assert.Equal(2, log.count);
    }

    [Fact]
    public void A_run_without_messages_leaves_no_file()
    {
        var log = StartFileLog();
        Assert.True(File.Exists(log.filePathFull));
        // Disabling the component ends its log, and a file that got no entry is deleted.
        log.enabled = false;
        Assert.False(File.Exists(log.filePathFull));
    }

    [Fact]
    public void The_console_keeps_the_newest_99_newest_first()
    {
        var console = new Entity("Console").AddComponent<DebugLogManager>();
        Debug.runtimeLogger.logEnabled = true;
        for (var i = 0; i < 150; i++) Debug.Log("m" + i);
        Assert.Same(console, DebugLogManager.Instance);
        Assert.Equal(99, console.LogList.Count);
        Assert.StartsWith("<color=black>[", console.LogList[0]);
        Assert.Contains("] m149\n", console.LogList[0]);
        // Of m0 to m149 the newest 99 remain, so the oldest kept is 150 - 99 = m51, at the end of
        // the list.
        Assert.Contains("] m51\n", console.LogList[^1]);
        Debug.LogWarning("w");
        Assert.StartsWith("<color=yellow>", console.LogList[0]);
        console.ClearList();
        Assert.Empty(console.LogList);
    }

    [Fact]
    public void The_corner_button_opens_the_panel_with_the_stored_lines_and_its_buttons_clear_and_close()
    {
        DebugViewer.RegisterTemplate();
        var console = new Entity("Console").AddComponent<DebugLogManager>();
        Debug.runtimeLogger.logEnabled = true;
        Debug.Log("first");
        Debug.Log("second");
        var driver = new Dirod2.Engine.Testing.FrameDriver(ctx.Host);
        // Screen y grows upwards, so 720 - 15 = 705 is the middle of a 30 high button at the top
        // edge.
        driver.TapAt(new Vector2(30, 720 - 15)); // the invisible 60 × 30 button at the top left
        var viewer = EngineObject.FindObjectOfType<DebugViewer>()!;
        Assert.NotNull(viewer);
        // Only active rows count as shown; after a clear, rows may remain as long as they are
        // inactive.
        var lines = viewer.contentRoot!.Children.Where(c => c.entity.activeSelf).Select(c => c.entity.GetComponent<Text>()!.text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("] second\n", lines[0]);

        driver.Tap("DebugViewer/Panel/ClearButton");
        Assert.Empty(console.LogList);
        Assert.DoesNotContain(viewer.contentRoot.Children, c => c.entity.activeSelf);
        driver.Tap("DebugViewer/Panel/CloseButton");
        Assert.Null(EngineObject.FindObjectOfType<DebugViewer>());
    }

    [Fact]
    public void Start_switches_the_logger_off_and_keeps_one_file_log()
    {
        // Switched on first, so that the check below proves Start turned it off.
        Debug.runtimeLogger.logEnabled = true;
        var first = DebugSetup.Start();
        var second = DebugSetup.Start();
        Assert.Same(first, second);
        Assert.False(Debug.runtimeLogger.logEnabled);
        Assert.Equal("FileDebugLog", first.name);
        Assert.Same(DebugSetup.StartFpsLabel(), DebugSetup.StartFpsLabel());
    }

    /// <summary>
    /// Press and release each get a frame of their own. Two calls in a row take four frames of 1/60
    /// s, about 67 ms, close enough together to count as a double click.
    /// </summary>
    private void Click(Vector2 at, int button)
    {
        ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, at, Button: button));
        ctx.Host.Step(1 / 60f);
        ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, at, Button: button));
        ctx.Host.Step(1 / 60f);
    }

    [Fact]
    public void Double_clicks_and_the_wheel_on_the_label_change_it()
    {
        var label = new Entity("FPS Label").AddComponent<FPSLabel>();
        // The label needs a frame before its rectangle is read for the click position.
        ctx.Host.Step(1 / 60f);
        var on = label.Label!.rectTransform.WorldRect.center;
        Click(on, 0);
        // One click changes nothing; the second one toggles the flag.
        Assert.True(label.m_ShowMSec);
        Click(on, 0);
        Assert.False(label.m_ShowMSec);
        Click(new Vector2(1000, 100), 1);
        Click(new Vector2(1000, 100), 1);
        // The pair at the other spot leaves the index at 3, and the pair on the label moves it to
        // 4.
        Assert.Equal(3, label.m_ColorIndex);
        Click(on, 1);
        Click(on, 1);
        Assert.Equal(4, label.m_ColorIndex);

        // Thirty wheel notches with a negative y bring the height to 0.25 of the screen; the
        // double click with button 2 then returns it to 0.05, the share a new label uses for its
        // font size.
        for (var i = 0; i < 30; i++)
        {
            ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.Scroll, on, Scroll: new Vector2(0, -1)));
            ctx.Host.Step(1 / 60f);
        }
        Assert.Equal(0.25f, label.m_HeightPercentage, 4);
        Click(on, 2);
        Click(on, 2);
        Assert.Equal(0.05f, label.m_HeightPercentage, 4);
    }

    [Fact]
    public void The_frame_rate_label_settles_on_the_frame_time()
    {
        var label = new Entity("FPS Label").AddComponent<FPSLabel>();
        // 300 frames of 0.02 s make 6 s of app time, long enough for the shown value to settle at
        // 20.0 ms, which is 1 / 0.02 = 50 fps.
        for (var i = 0; i < 300; i++) ctx.Host.Step(0.02f);
        // Formatted with the current culture, as the label's text is, so the decimal separator
        // matches on any machine.
        var expected = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", 20.0, 50.0);
        Assert.Equal(expected, label.Label!.text);
        // The cast cuts off the fraction: a screen height of 720 gives 36.
        Assert.Equal((int)(0.05f * Screen.height), label.Label.fontSize);
        label.m_ShowMSec = false;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.} fps", 50.0), label.FormatText());
    }
}
