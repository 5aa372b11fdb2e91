/*
 * Checks the exercise countdown display and the bottom bar's entrance animation on a headless app.
 * Each test builds its own UI entities in the context's host, then advances time only through the
 * frame driver, so timings come from stepped frames and not the wall clock. The driver is made
 * from the context's host, so the context must exist first; disposing the test disposes the
 * context.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Lessons.Exercise;

public sealed class BottomBarAndTimerTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public BottomBarAndTimerTests() => driver = new FrameDriver(ctx.Host);

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Builds a timer with the two parts it drives: an animator that knows the play trigger, and a
    /// text. The animator speed starts at 0.25, a value the timer itself sets in none of these
    /// tests, so an unchanged 0.25 proves that a call left the animation alone.
    /// </summary>
    private static ExerciseTimer Timer()
    {
        var e = Entity.CreateUI("Timer");
        var controller = new AnimatorController();
        controller.AddParameter(ExerciseTimer.PlayTrigger, AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base");
        var animator = e.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.speed = 0.25f;
        var timer = e.AddComponent<ExerciseTimer>();
        timer.timerAnimator = animator;
        timer.timeText = Entity.CreateUI("Text", e.transform).AddComponent<Text>();
        return timer;
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    public void Seconds_show_as_minutes_and_seconds(int seconds, string shown)
    {
        var timer = Timer();
        timer.CurrentTime = seconds;
        Assert.Equal(shown, timer.TimeText);
    }

    [Fact]
    public void A_zero_limit_shows_zero_fires_the_trigger_and_ends_the_task_at_once()
    {
        // With a limit of 0 no frame is stepped: starting alone sets the trigger, raises the speed
        // from 0.25 to 1 and leaves the timer done.
        var timer = Timer();
        timer.Initialize(0);
        timer.StartTimer();
        Assert.Equal("00:00", timer.TimeText);
        Assert.True(timer.timerAnimator!.GetTrigger(ExerciseTimer.PlayTrigger));
        Assert.Equal(1f, timer.timerAnimator.speed);
        Assert.False(timer.IsRunning);
        Assert.True(timer.IsDone);
        // Stopping without a running task leaves the animation as it is.
        timer.StopTimer();
        Assert.Equal(1f, timer.timerAnimator.speed);
    }

    [Fact]
    public void The_timer_counts_whole_seconds_up_to_its_limit_and_stops_on_request()
    {
        var timer = Timer();
        timer.Initialize(3);
        // Nothing runs yet, so this stop must not write a speed of 0; the 0.25 from the helper
        // survives.
        timer.StopTimer();
        Assert.Equal(0.25f, timer.timerAnimator!.speed);
        timer.StartTimer();
        driver.RunSeconds(1.5f);
        Assert.Equal(("00:01", false), (timer.TimeText, timer.IsDone));
        // 6.5 s have passed by the end of this run, yet the count holds at the limit of 3.
        driver.RunSeconds(5f);
        Assert.Equal((3, true, false), (timer.CurrentTime, timer.IsDone, timer.IsRunning));
        Assert.Equal(1f, timer.timerAnimator.speed);

        timer.Initialize(10);
        timer.StartTimer();
        driver.RunSeconds(2.5f);
        timer.StopTimer();
        // Stopped after 2.5 s, the count keeps its 2 whole seconds through 3 more seconds, and
        // speed 0 freezes the animation.
        driver.RunSeconds(3f);
        Assert.Equal((2, 0f), (timer.CurrentTime, timer.timerAnimator.speed));
    }

    [Theory]
    [InlineData(ExerciseBottomBar.UIType.All, true, true)]
    [InlineData(ExerciseBottomBar.UIType.Bar, true, false)]
    [InlineData(ExerciseBottomBar.UIType.Icon, false, true)]
    public void The_show_moves_the_bars_first_and_the_icons_after_their_pause(ExerciseBottomBar.UIType type, bool barsMove, bool iconsMove)
    {
        var root = Entity.CreateUI("Bottom");
        root.AddComponent<Canvas>();
        RectTransform Place(string name, Vector2 at)
        {
            var e = Entity.CreateUI(name, root.transform);
            e.rectTransform.anchoredPosition = at;
            return e.rectTransform;
        }
        var bar = root.AddComponent<ExerciseBottomBar>();
        bar.UI_BarList = [Place("Bar0", new Vector2(-200, -300)), Place("Bar1", new Vector2(200, -300))];
        bar.UI_IconList = [Place("Icon0", new Vector2(-100, -250))];
        bar.startPointForBar = Place("BarStart", new Vector2(0, -600));
        bar.startPointForIcon = Place("IconStart", new Vector2(900, -250));
        // The first frame moves the bars and icons from their placed positions to the start
        // points.
        driver.Step();
        Assert.Equal(new Vector3(0, -600, 0), bar.UI_BarList[1].localPosition);
        Assert.Equal(new Vector3(900, -250, 0), bar.UI_IconList[0].localPosition);

        bar.ShowBottomBar(type);
        // At 0.79 s the icon must still be at its start x of 900, even for the types that move it.
        driver.RunSeconds(0.79f);
        Assert.Equal(900f, bar.UI_IconList[0].localPosition.X);
        // At 2.39 s in total the moves are over; a group left out by the type is still at its
        // start point.
        driver.RunSeconds(1.6f);
        Assert.Equal(barsMove ? -300f : -600f, bar.UI_BarList[0].localPosition.Y, 0.01f);
        Assert.Equal(iconsMove ? -100f : 900f, bar.UI_IconList[0].localPosition.X, 0.01f);
        // The bars rise straight up: their x stays at the start point's.
        Assert.Equal(0f, bar.UI_BarList[0].localPosition.X);
    }
}
