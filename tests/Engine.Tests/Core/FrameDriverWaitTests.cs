using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

/// <summary>
/// Waits on work off the frame thread hold however slow that work is next to the frames: a headless frame takes
/// microseconds, so only wall-clock time bounds them.
/// </summary>
public sealed class FrameDriverWaitTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly LoopbackServer server = new();
    private readonly FrameDriver driver;

    public FrameDriverWaitTests() => driver = new FrameDriver(host);

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>A worker that ends when the test says so, the way a slow disk or a loaded machine would.</summary>
    private static BackgroundOperation<int> Worker(ManualResetEventSlim release) =>
        BackgroundOperation.Run((_, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return 7;
        });

    private void ReleaseLater(ManualResetEventSlim release, int ms) => _ = Task.Delay(ms).ContinueWith(_ => release.Set(), TaskScheduler.Default);

    public static TheoryData<string> Work => new() { "worker", "http" };

    [Theory]
    [MemberData(nameof(Work))]
    public void A_frame_budget_does_not_run_out_while_the_host_waits_on_work_off_the_frame_thread(string kind)
    {
        using var release = new ManualResetEventSlim();
        Func<bool> done;
        if (kind == "worker")
        {
            var op = Worker(release);
            done = () => op.isDone;
            ReleaseLater(release, 300);
        }
        else
        {
            server.Always("/slow", LoopbackReply.Json("{}") with { Delay = TimeSpan.FromMilliseconds(300) });
            var request = HttpRequest.Get(server.Url("/slow")).Send();
            done = () => request.isDone;
        }
        Assert.Equal(1, host.BackgroundWorkPending);
        Assert.Equal(1, host.BackgroundWorkRunning);

        // Ten frames of game time: the work takes far longer than that in wall time, and is waited for all the same.
        driver.RunUntil(done, 10, kind);

        Assert.Equal((0, 0), (host.BackgroundWorkPending, host.BackgroundWorkRunning));
    }

    [Fact]
    public void Game_time_keeps_near_the_wall_clock_while_a_reply_is_slow()
    {
        // The app gives up on a reply after ten seconds of frame time: a reply that takes a second and a half of wall
        // time must come well within that, however fast the frames are.
        server.Always("/slow", LoopbackReply.Json("{}") with { Delay = TimeSpan.FromMilliseconds(1500) });
        var request = HttpRequest.Get(server.Url("/slow")).Send();
        var wall = System.Diagnostics.Stopwatch.StartNew();

        driver.WaitFor(() => request.isDone, "the slow reply");

        Assert.Equal(HttpResult.Success, request.result);
        // A second of game time ahead, then at most four times the wall clock: under 7 s when the machine is quiet.
        Assert.InRange(host.Clock.time, 1.5f, 1.1f + 4 * (float)wall.Elapsed.TotalSeconds);
    }

    [Fact]
    public void A_game_time_wait_with_nothing_pending_still_fails_after_its_frames()
    {
        var e = Assert.Throws<TimeoutException>(() => driver.RunUntil(() => false, 30, "the door"));
        Assert.Equal("Not reached after 30 frames: the door.", e.Message);
        Assert.Equal(30, host.Clock.frameCount);
    }

    [Fact]
    public void A_wait_for_background_work_fails_after_its_wall_time_naming_what_it_waited_for()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<TimeoutException>(() => driver.WaitFor(() => false, "the reply", seconds: 0.3));
        Assert.True(clock.Elapsed.TotalSeconds >= 0.3);
        Assert.StartsWith("Not reached after 0.3 s (", e.Message);
        Assert.EndsWith("frames): the reply.", e.Message);
        Assert.False(driver.TryWaitFor(() => false, 0.05));
        Assert.True(driver.TryWaitFor(() => true, 0.05));
    }

    [Fact]
    public void Settling_finishes_the_work_and_what_it_starts_while_game_time_stands_still()
    {
        using var release = new ManualResetEventSlim();
        var first = Worker(release);
        BackgroundOperation<int>? second = null;
        first.completed += _ => second = BackgroundOperation.Run((_, _) =>
        {
            Thread.Sleep(100);
            return 8;
        });
        ReleaseLater(release, 200);
        var frames = host.Clock.frameCount;

        driver.Settle();

        Assert.Equal((7, 8), (first.result, second!.result));
        Assert.Equal(0, host.BackgroundWorkPending);
        // One frame completes the first, one the second: the 300 ms of work cost no more game time than that.
        Assert.InRange(host.Clock.frameCount - frames, 1, 3);
    }
}
