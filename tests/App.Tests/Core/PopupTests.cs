/*
 * Drives the message box, the loading indicators, the parental gate, the input popup and the web
 * client's UI service through a test host, frame by frame. The usual path is a static call that
 * asks for a popup, a few frames from FrameDriver so that its scene can load, a press by entity
 * path or static click, and then checks on callback counters and on how many popup scenes are
 * still loaded. The popups keep their state in static members, so a test works with one box or
 * gate at a time and takes the live object from there or from a search by type.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class PopupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the driver and
    /// the scenes are set up on it.
    /// </summary>
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public PopupTests()
    {
        driver = new FrameDriver(ctx.Host);
        AppScenes.Register(ctx.Host);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Counts loaded scenes of that name, so 1 after two requests shows that no duplicate was
    /// loaded and 0 shows that a closed popup has really gone.
    /// </summary>
    private int LoadedCount(string scene) => ctx.Host.LoadedScenes.Count(s => s.name == scene && s.isLoaded);

    /// <summary>
    /// A request only starts the loading of the box; without this wait the instance and its text
    /// are not there to read.
    /// </summary>
    private void WaitForBox() => driver.RunUntil(() => MessageBoxPopup.IsShowing, 5, "the box");

    // ---- message box ----

    [Fact]
    public void One_button_box_shows_its_text_and_runs_its_action_once()
    {
        var yes = 0;
        MessageBoxPopup.ShowMessageBox("hello", () => yes++);
        // Showing takes at least one frame, so the box is not up yet when the request returns.
        Assert.False(MessageBoxPopup.IsShowing);
        WaitForBox();

        var box = MessageBoxPopup.instance!;
        Assert.Equal("hello", box.messageText!.text);
        Assert.True(box.buttonGroups[0]!.activeSelf);
        Assert.False(box.buttonGroups[1]!.activeSelf);

        // A one-button box has no "no" answer: this click neither closes it nor runs the action.
        MessageBoxPopup.ClickNoButton();
        Assert.True(MessageBoxPopup.IsShowing);
        Assert.Equal(0, yes);

        driver.Tap("MessagePopup/Panel/OneButton/OkButton");
        Assert.Equal(1, yes);
        Assert.False(MessageBoxPopup.IsShowing);
        // Late presses, through the held object and through the static call, come after the close
        // and must leave the counter at 1.
        box.OnClickYesButton();
        MessageBoxPopup.ClickYesButton();
        // The scene is unloaded over the following frames, so the count below is taken only after
        // stepping.
        driver.Step(2);
        Assert.Equal(1, yes);
        Assert.Equal(0, LoadedCount(MessageBoxPopup.SceneName));
    }

    [Fact]
    public void Two_button_box_runs_only_the_pressed_action_and_a_null_no_just_closes()
    {
        var yes = 0;
        var no = 0;
        MessageBoxPopup.ShowMessageBox("sure?", () => yes++, () => no++);
        WaitForBox();
        Assert.False(MessageBoxPopup.instance!.buttonGroups[0]!.activeSelf);
        Assert.True(MessageBoxPopup.IsNoButtonExist);
        driver.Tap("MessagePopup/Panel/TwoButtons/NoButton");
        Assert.Equal((0, 1), (yes, no));

        // Passing null for the second action still gives a box that "no" can close, whereas the
        // box made without that argument ignores the same click. The counters keep (0, 1) from the
        // first box.
        MessageBoxPopup.ShowMessageBox("again?", () => yes++, null);
        WaitForBox();
        MessageBoxPopup.ClickNoButton();
        Assert.False(MessageBoxPopup.IsShowing);
        Assert.Equal((0, 1), (yes, no));
    }

    [Fact]
    public void A_replaced_box_never_runs_its_actions()
    {
        var old = 0;
        var fresh = 0;
        // Replaced before it started: one scene loads, with the later text.
        MessageBoxPopup.ShowMessageBox("first", () => old++, () => old++);
        // No frame runs between the two requests, so this one overtakes the first while it is
        // still pending. All three callbacks raise the same counter, which must stay 0.
        MessageBoxPopup.ShowMessageBox("second", () => old++);
        WaitForBox();
        Assert.Equal(1, LoadedCount(MessageBoxPopup.SceneName));
        Assert.Equal("second", MessageBoxPopup.instance!.messageText!.text);

        // Replaced while showing.
        var shown = MessageBoxPopup.instance;
        MessageBoxPopup.ShowMessageBox("third", () => fresh++);
        // The old box is switched off inside the call, before any frame runs, so two boxes are not
        // active together while the new one loads.
        Assert.False(shown.entity.activeSelf);
        WaitForBox();
        Assert.NotSame(shown, MessageBoxPopup.instance);
        driver.Tap("MessagePopup/Panel/OneButton/OkButton");
        driver.Step(2);
        Assert.Equal((0, 1), (old, fresh));
        Assert.Equal(0, LoadedCount(MessageBoxPopup.SceneName));
    }

    [Fact]
    public void A_box_opened_from_a_yes_action_opens_after_the_old_one_closed()
    {
        var second = 0;
        // The second request is made while the first box is still handling its press. Closing the
        // first must not cancel it: if the old box still counted as showing, the wait below would
        // end at once and the text would be "one".
        MessageBoxPopup.ShowMessageBox("one", () => MessageBoxPopup.ShowMessageBox("two", () => second++));
        WaitForBox();
        MessageBoxPopup.ClickYesButton();
        WaitForBox();
        Assert.Equal("two", MessageBoxPopup.instance!.messageText!.text);
        MessageBoxPopup.ClickYesButton();
        Assert.Equal(1, second);
    }

    /// <summary>
    /// Growth is a whole division of the byte count by 30, times the font size: 59 / 30 gives 1
    /// line, 60 / 30 gives 2, and an empty text leaves the base height. The width does not change.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 1)]
    [InlineData(60, 2)]
    public void The_panel_grows_one_font_size_per_30_bytes(int bytes, int lines)
    {
        MessageBoxPopup.ShowMessageBox(new string('a', bytes), null);
        WaitForBox();
        var box = MessageBoxPopup.instance!;
        Assert.Equal(MessagePopupSceneDefinition.BaseSize.Y + lines * box.messageText!.fontSize, box.panel!.sizeDelta.Y);
        Assert.Equal(MessagePopupSceneDefinition.BaseSize.X, box.panel.sizeDelta.X);
    }

    [Fact]
    public void Hangul_counts_three_bytes_per_syllable()
    {
        // Twenty syllables are 60 UTF-8 bytes, so 60 / 30 = 2 steps of 36, which is 72. Nineteen
        // are 57 bytes and give one step. Counting characters instead would give no growth in
        // either case.
        Assert.Equal(2 * 36, MessageBoxPopup.GrowthOf(new string('가', 20), 30, 36));
        Assert.Equal(36, MessageBoxPopup.GrowthOf(new string('가', 19), 30, 36));
    }

    // ---- loading indicator ----

    [Fact]
    public void Every_on_loaded_action_runs_once_in_order_and_at_once_when_shown()
    {
        var ran = new List<string>();
        LoadingPopup.Show(() => ran.Add("x"));
        // A second request during loading joins the first: both actions wait for the one scene and
        // then run in the order they were added.
        LoadingPopup.Show(() => ran.Add("y"));
        Assert.Empty(ran);
        driver.RunUntil(() => ran.Count == 2, 5);
        Assert.Equal(["x", "y"], ran);
        Assert.Equal(1, LoadedCount(LoadingPopup.sceneName));

        // The indicator is already up, so the action runs inside the call. The frames stepped
        // afterwards show that no earlier action is run again.
        LoadingPopup.Show(() => ran.Add("z"));
        Assert.Equal(["x", "y", "z"], ran);
        driver.Step(3);
        Assert.Equal(3, ran.Count);

        LoadingPopup.Hide();
        driver.Step();
        Assert.Equal(0, LoadedCount(LoadingPopup.sceneName));
        // Hiding with nothing shown must be harmless; this part passes as long as nothing throws.
        LoadingPopup.Hide();
        driver.Step();
    }

    [Fact]
    public void Cancel_appears_after_five_seconds_and_stops_only_the_registered_tasks()
    {
        var holder = new Entity("Tasks").AddComponent<TaskCaller>();
        // An endless routine cannot finish by itself, so whatever ends it must have been the
        // cancel button.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
        var registered = holder.StartRoutine(Forever());
        var other = holder.StartRoutine(Forever());
        var cancelled = 0;

        // The task is registered from the on-loaded action, when the indicator is up. The second
        // routine is deliberately left out, to show that cancel does not reach it.
        LoadingPopup.Show(() => LoadingPopup.AddCancellable(registered, () => cancelled++));
        driver.RunUntil(() => LoadingPopup.state.IsShown, 5);
        var popup = EngineObject.FindObjectOfType<LoadingPopup>()!;
        // 4.9 seconds and then 0.2 more bracket the five-second delay: the button is still hidden
        // at 4.9 and visible by 5.1.
        driver.RunSeconds(4.9f);
        Assert.False(popup.cancelButton!.entity.activeSelf);
        driver.RunSeconds(0.2f);
        Assert.True(popup.cancelButton.entity.activeSelf);

        driver.Tap("LoadingPopup/Panel/CancelButton");
        Assert.True(registered.WasStopped);
        Assert.False(other.IsDone);
        Assert.Equal(1, cancelled);
        driver.Step();
        Assert.Equal(0, LoadedCount(LoadingPopup.sceneName));
    }

    [Fact]
    public void An_indicator_hidden_early_never_shows_its_cancel_button()
    {
        ProfileSyncCheckingPopup.Show(null);
        driver.RunUntil(() => ProfileSyncCheckingPopup.state.IsShown, 5);
        var first = EngineObject.FindObjectOfType<ProfileSyncCheckingPopup>()!;
        // Three seconds on the first indicator and three on the second make six in total. A wait
        // carried over from the first would pass five seconds, while the second's own wait stays
        // below it.
        driver.RunSeconds(3f);
        ProfileSyncCheckingPopup.Hide();
        var ran = 0;
        ProfileSyncCheckingPopup.Show(() => ran++);
        driver.RunUntil(() => ran == 1, 5);
        var second = EngineObject.FindObjectOfType<ProfileSyncCheckingPopup>()!;
        Assert.NotSame(first, second);
        driver.RunSeconds(3f);
        Assert.False(second.cancelButton!.entity.activeSelf);
    }

    // ---- parental gate ----

    /// <summary>Returns the given indices in turn, so the gate shows known numbers.</summary>
    private sealed class ScriptedRandom(params int[] indices) : Random
    {
        /// <summary>
        /// Counts the draws and wraps round the script, so a redraw of three numbers after a wrong
        /// press starts again at the first index and shows the same numbers. The remainder by
        /// maxValue keeps an index inside the pool as it shrinks.
        /// </summary>
        private int next;
        public override int Next(int maxValue) => indices[next++ % indices.Length] % maxValue;
    }

    /// <summary>
    /// The generator has to be set before the gate opens, because opening draws the numbers. Index
    /// 59 gives 62 and not 60 because 17 and 4, both lower, have already left the pool.
    /// </summary>
    private void OpenGate(Action<bool> callback)
    {
        // Pool 1..99: index 16 is 17; then 3 is 4; then 59 is 62.
        KidLockPopup.Generator = new ScriptedRandom(16, 3, 59);
        KidLockPopup.ShowKidsLockPopup(callback);
        driver.RunUntil(() => EngineObject.FindObjectOfType<KidLockPopup>() is { isActiveAndEnabled: true }, 5);
    }

    /// <summary>
    /// Buttons are numbered from 1 in the order the numbers were drawn. With 17, 4, 62 on show,
    /// number 4 has index 1 and so sits on Number2. A number that is not on show would give
    /// Number0, so callers press only listed ones.
    /// </summary>
    private void Press(int number) => driver.Tap("KidsLockPopup/Panel/ButtonGrid/Number" + (KidLockPopup.numberChoiceList.IndexOf(number) + 1));

    /// <summary>
    /// A null result means the callback has not run at all. Pressing 62 or 4 when 17 is due, or 17
    /// when 4 is due, sets the press count back to 0 and leaves the gate open; only 4, 17, 62
    /// reports true and closes it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 17, 62 }, true, 3)]
    [InlineData(new[] { 4, 62 }, null, 0)]
    [InlineData(new[] { 4, 4 }, null, 0)]
    [InlineData(new[] { 17 }, null, 0)]
    public void The_gate_opens_only_for_the_numbers_in_ascending_order(int[] presses, bool? result, int pressCount)
    {
        var results = new List<bool>();
        OpenGate(results.Add);
        Assert.Equal([17, 4, 62], KidLockPopup.numberChoiceList);
        Assert.Equal([4, 17, 62], KidLockPopup.numberSortValueList);
        foreach (var p in presses)
        {
            // A wrong press draws new numbers; put the known ones back for the next press.
            if (!KidLockPopup.numberChoiceList.Contains(p)) break;
            Press(p);
        }
        Assert.Equal(result is null ? [] : new[] { result.Value }, results);
        Assert.Equal(pressCount, KidLockPopup.pressCount);
        driver.Step(2);
        Assert.Equal(result == true ? 0 : 1, LoadedCount(KidLockPopup.SceneName));
        Assert.Equal(result == true, KidLockPopup.KidsUnLock);
    }

    [Fact]
    public void A_wrong_press_draws_new_numbers_and_close_reports_false_once()
    {
        var results = new List<bool>();
        OpenGate(results.Add);
        // Swapped in after opening, so that the redraw caused by the wrong press gives numbers
        // other than the scripted three.
        KidLockPopup.Generator = new Random(3);
        Press(4);
        Press(62);
        Assert.Equal(0, KidLockPopup.pressCount);
        Assert.NotEqual([17, 4, 62], KidLockPopup.numberChoiceList);
        // The first two presses of the new challenge are right but the third is left out, so
        // closing must still report false, and only once.
        var sorted = KidLockPopup.numberSortValueList.ToArray();
        Press(sorted[0]);
        Press(sorted[1]);
        driver.Tap("KidsLockPopup/Panel/CloseButton");
        Assert.Equal([false], results);
        Assert.False(KidLockPopup.KidsUnLock);
        driver.Step(2);
        Assert.Equal(0, LoadedCount(KidLockPopup.SceneName));
    }

    [Fact]
    public void Numbers_are_three_distinct_values_from_1_to_99()
    {
        OpenGate(_ => { });
        var gate = EngineObject.FindObjectOfType<KidLockPopup>()!;
        // The fixed seed makes the run repeatable. With 10,000 draws of three from 99 numbers,
        // each number is expected about 300 times, so a missing 1 or 99 points to a wrong bound
        // and not to chance.
        KidLockPopup.Generator = new Random(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++)
        {
            gate.ResetChallenge();
            Assert.Equal(3, KidLockPopup.numberChoiceList.Distinct().Count());
            Assert.All(KidLockPopup.numberChoiceList, n => Assert.InRange(n, 1, 99));
            Assert.Equal(KidLockPopup.numberChoiceList.Order(), KidLockPopup.numberSortValueList);
            seen.UnionWith(KidLockPopup.numberChoiceList);
        }
        Assert.Contains(1, seen);
        Assert.Contains(99, seen);
        // Only the last draw is compared with the button texts, which must follow the drawn order
        // and not the sorted one.
        Assert.Equal(KidLockPopup.numberChoiceList.Select(n => n.ToString()), gate.numberTextArray.Select(t => t!.text));
    }

    [Fact]
    public void Input_popup_yes_only_closes_and_no_runs_its_action()
    {
        var yes = 0;
        var no = 0;
        // The yes action takes an argument that is ignored here, because pressing yes closes the
        // popup without calling it. The single check at the end covers both rounds: yes stays 0
        // and no becomes 1.
        InputPopup.Show(_ => yes++, () => no++);
        driver.Step(2);
        driver.Tap("InputPopup/Panel/YesButton");
        driver.Step();
        Assert.Equal(0, LoadedCount(InputPopup.SceneName));
        InputPopup.Show(_ => yes++, () => no++);
        driver.Step(2);
        driver.Tap("InputPopup/Panel/NoButton");
        Assert.Equal((0, 1), (yes, no));
    }

    // ---- web seam ----

    [Fact]
    public void The_web_client_boxes_and_indicator_are_the_app_popups()
    {
        // The web client sees only the IWebUi interface. The checks read the static state of
        // LoadingPopup and MessageBoxPopup to show that its calls end up in those popups.
        var ui = ctx.Host.GetService<IWebUi>()!;
        var sent = 0;
        ui.ShowLoading(() => sent++);
        driver.RunUntil(() => sent == 1, 5);
        Assert.True(LoadingPopup.state.IsShown);
        ui.HideLoading();
        var pressed = 0;
        ui.ShowMessageBox(ui.ToLocalizedText("dns_failure"), () => pressed++);
        WaitForBox();
        // The key is passed in lower case, yet the box must show the text of the upper-case key,
        // so the service has to bridge the difference in case.
        Assert.Equal("DNS_FAILURE".ToLocalizedText(), MessageBoxPopup.instance!.messageText!.text);
        MessageBoxPopup.ClickYesButton();
        Assert.Equal(1, pressed);
    }
}
