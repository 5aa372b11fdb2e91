/*
 * Exercises the stock controls through a headless UiHost: their change events, pointer handling,
 * grouping and transitions. Most tests build a control on a 1280×720 canvas, Step once so that it
 * is laid out, send pointer events and Step again before reading the result. Positions follow from
 * the canvas's centre being at (640, 360), with y upwards. Make is the shared factory for the test
 * of silent and plain setters, which runs once per name in Controls.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Each name picks a case in Make. "scroll" has none of its own and reaches the default, as any
    /// unknown name would, so a new control needs its own case.
    /// </summary>
    public static TheoryData<string> Controls => new() { "toggle", "slider", "scrollbar", "input", "dropdown", "scroll" };

    /// <summary>Builds a control, hooks its change event and returns (silent set, notifying set).</summary>
    private static (Action silent, Action loud) Make(string kind, Transform parent, Action raised)
    {
        // In each case the loud setter's value differs from the one the silent setter leaves,
        // since it runs second and must be a real change to raise the event.
        switch (kind)
        {
            case "toggle":
                {
                    var t = UiHost.Widget<Toggle>(parent, "T", Vector2.Zero, new Vector2(50, 50));
                    t.onValueChanged.AddListener(_ => raised());
                    // Both actions read isOn when they are run, so each call flips the toggle from
                    // whatever state it is in.
                    return (() => t.SetIsOnWithoutNotify(!t.isOn), () => t.isOn = !t.isOn);
                }
            case "slider":
                {
                    var s = UiHost.Widget<Slider>(parent, "S", Vector2.Zero, new Vector2(200, 20));
                    s.onValueChanged.AddListener(_ => raised());
                    return (() => s.SetValueWithoutNotify(0.3f), () => s.value = 0.7f);
                }
            case "scrollbar":
                {
                    var s = UiHost.Widget<Scrollbar>(parent, "B", Vector2.Zero, new Vector2(200, 20));
                    s.onValueChanged.AddListener(_ => raised());
                    return (() => s.SetValueWithoutNotify(0.3f), () => s.value = 0.7f);
                }
            case "input":
                {
                    var f = UiHost.Widget<InputField>(parent, "I", Vector2.Zero, new Vector2(200, 40));
                    f.textComponent = UiHost.Widget<Text>(f.transform, "Label", Vector2.Zero, new Vector2(200, 40));
                    f.onValueChanged.AddListener(_ => raised());
                    return (() => f.SetTextWithoutNotify("quiet"), () => f.text = "loud");
                }
            case "dropdown":
                {
                    var d = UiHost.Widget<Dropdown>(parent, "D", Vector2.Zero, new Vector2(200, 40));
                    d.AddOptions(new[] { "a", "b", "c" });
                    d.onValueChanged.AddListener(_ => raised());
                    return (() => d.SetValueWithoutNotify(1), () => d.value = 2);
                }
            default:
                {
                    var view = UiHost.Rect(parent, "View", Vector2.Zero, new Vector2(200, 200));
                    // Content of 1000 in a view of 200 leaves 800 to scroll; without that travel a
                    // normalized position would mean nothing.
                    var content = UiHost.Rect(view, "Content", Vector2.Zero, new Vector2(200, 1000));
                    var sr = view.entity.AddComponent<ScrollRect>();
                    sr.content = content;
                    sr.horizontal = false;
                    sr.onValueChanged.AddListener(_ => raised());
                    return (() => sr.SetNormalizedPositionWithoutNotify(new Vector2(0, 0.25f)), () => sr.verticalNormalizedPosition = 0.75f);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void Silent_setters_raise_no_event_and_plain_setters_do(string kind)
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var raised = 0;
        var (silent, loud) = Make(kind, canvas.transform, () => raised++);
        ui.Step(2);
        // Setting up and the first layout may raise events of their own, so counting starts only
        // once the control has settled.
        raised = 0;
        silent();
        ui.Step(2);
        Assert.Equal(0, raised);
        loud();
        ui.Step(2);
        // Exactly one: neither the setter nor the two frames after it may raise the event again.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_a_click_switches()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var group = canvas.entity.AddComponent<ToggleGroup>();
        var a = UiHost.Widget<Toggle>(canvas.transform, "A", new Vector2(-100, 0), new Vector2(50, 50));
        var b = UiHost.Widget<Toggle>(canvas.transform, "B", new Vector2(100, 0), new Vector2(50, 50));
        var check = UiHost.Widget<Image>(b.transform, "Check", Vector2.Zero, new Vector2(30, 30));
        b.graphic = check;
        a.group = group; b.group = group;
        // A is switched on before the listeners are added, so this change stays out of events.
        a.isOn = true;
        var events = new List<string>();
        a.onValueChanged.AddListener(v => events.Add("a" + v));
        b.onValueChanged.AddListener(v => events.Add("b" + v));
        ui.Step();
        // The graphic of a toggle that is off is drawn with no alpha, not removed.
        Assert.Equal(0f, check.renderAlpha);

        // B's centre: 640 + 100 across.
        ui.Click(new Vector2(740, 360));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal(1f, check.renderAlpha);
        // The group switches the old toggle off before the new one reports on. The names are
        // lowered because a bool prints as "True" or "False".
        Assert.Equal(new[] { "afalse", "btrue" }, events.Select(e => e.ToLowerInvariant()));

        // The last one on can't be switched off unless the group allows it.
        ui.Click(new Vector2(740, 360));
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        ui.Click(new Vector2(740, 360));
        Assert.False(b.isOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var s = UiHost.Widget<Slider>(canvas.transform, "S", Vector2.Zero, new Vector2(200, 20));
        var fillArea = UiHost.Rect(s.transform, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = UiHost.Rect(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        s.fillRect = fill;
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        ui.Step();
        // The track is 200 wide around 640, from 540 to 740. A press at 600 is 60 / 200 = 0.3 of
        // the way, and the later move to 740 is the full length.
        ui.Send(new InputEvent(InputEventKind.PointerDown, new Vector2(640 - 40, 360)));
        ui.Step();
        Assert.Equal(3f, s.value); // 30 % of 10
        // The button is still down, so the move drags the slider.
        ui.Send(new InputEvent(InputEventKind.PointerMove, new Vector2(640 + 100, 360)));
        ui.Step();
        ui.Send(new InputEvent(InputEventKind.PointerUp, new Vector2(640 + 100, 360)));
        ui.Step();
        Assert.Equal(10f, s.value);
        // The fill shows the value through its right anchor: 1 is the whole fill area.
        Assert.Equal(1f, fill.anchorMax.X);
    }

    [Fact]
    public void Scroll_view_drags_its_content_and_springs_back_at_the_edge()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var view = UiHost.Rect(canvas.transform, "View", Vector2.Zero, new Vector2(200, 200));
        view.entity.AddComponent<Image>();
        view.entity.AddComponent<RectMask2D>();
        var content = UiHost.Rect(view, "Content", Vector2.Zero, new Vector2(200, 1000));
        // Anchors and pivot are on the view's top edge, so a Y of 0 means scrolled to the top and
        // Y grows as the content moves up.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        // Across, the anchors are spread, so 0 means as wide as the view; down, they meet, so 1000
        // is the height itself.
        content.sizeDelta = new Vector2(0, 1000);
        var sr = view.entity.AddComponent<ScrollRect>();
        sr.content = content; sr.viewport = view; sr.horizontal = false;
        ui.Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        // Drag up by 300: the content follows.
        var p = new Vector2(640, 360);
        ui.Send(new InputEvent(InputEventKind.PointerDown, p));
        ui.Step();
        // Six moves of 50, one per frame, so that the drag is seen as movement over time and not
        // as one jump.
        for (var i = 1; i <= 6; i++) { ui.Send(new InputEvent(InputEventKind.PointerMove, p + new Vector2(0, 50 * i))); ui.Step(); }
        ui.Send(new InputEvent(InputEventKind.PointerUp, p + new Vector2(0, 300)));
        ui.Step();
        // The drag starts once past the threshold, so the content moved by the rest.
        Assert.InRange(content.anchoredPosition.Y, 240, 400);
        // Five seconds for the leftover speed to die away.
        ui.Step(300);
        // 1 is the top and 0 the bottom. Having moved at least 240 of the 800 available, the view
        // is at 1 - 0.3 = 0.7 or lower, and it may not rest past the bottom.
        Assert.InRange(sr.verticalNormalizedPosition, -0.001f, 0.75f);

        // Pulled past the top it comes back.
        sr.StopMovement();
        // With the speed cleared first, only the spring can move the content. A negative Y opens a
        // gap of 150 above it.
        content.anchoredPosition = new Vector2(0, -150);
        ui.Step(120);
        // With no decimals compared, the spring may still be a fraction of a unit short.
        Assert.Equal(0f, content.anchoredPosition.Y, 0);

        // The wheel scrolls: turning it towards the user moves the content up.
        ui.Send(new InputEvent(InputEventKind.PointerMove, new Vector2(640, 360)));
        // The pointer was moved over the view first, because the wheel acts on what lies under it.
        ui.Send(new InputEvent(InputEventKind.Scroll, Scroll: new Vector2(0, -2)));
        ui.Step();
        Assert.True(content.anchoredPosition.Y > 0);
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_and_a_pick_sets_the_value()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var d = UiHost.Widget<Dropdown>(canvas.transform, "D", Vector2.Zero, new Vector2(200, 40));
        d.captionText = UiHost.Widget<Text>(d.transform, "Caption", Vector2.Zero, new Vector2(200, 40));
        d.AddOptions(new[] { "Red", "Green", "Blue" });
        // No option has index -1, so a pick that raised no event can't pass for one.
        var picked = -1;
        d.onValueChanged.AddListener(v => picked = v);
        ui.Step();
        ui.Click(new Vector2(640, 360));
        Assert.True(d.expanded);
        // Rows of 40 start under the dropdown's bottom edge (y = 340).
        ui.Click(new Vector2(640, 340 - 40 - 20));
        // The click was at y = 280. "Red" covers 340 to 300 and "Green" 300 to 260, so it hits the
        // middle of the second row, index 1.
        Assert.Equal(1, picked);
        Assert.Equal("Green", d.captionText.text);
        ui.Step();
        Assert.False(d.expanded);
    }

    [Fact]
    public void A_scale_transition_shrinks_a_pressed_button_and_restores_it()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var b = UiHost.Widget<Button>(canvas.transform, "B", Vector2.Zero, new Vector2(100, 100));
        b.transition = Selectable.Transition.Scale;
        ui.Step();
        ui.Send(new InputEvent(InputEventKind.PointerDown, new Vector2(640, 360)));
        // The scale is animated, so 15 frames, a quarter of a second, pass before it is compared
        // with its end value.
        ui.Step(15);
        Assert.Equal(0.95f, b.transform.localScale.X, 3);
        ui.Send(new InputEvent(InputEventKind.PointerUp, new Vector2(640, 360)));
        ui.Step(15);
        Assert.Equal(1f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void Button_listeners_can_be_removed_and_invoked_and_a_disabled_button_ignores_clicks()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var b = UiHost.Widget<Button>(canvas.transform, "B", Vector2.Zero, new Vector2(100, 100));
        var n = 0;
        b.onClick.AddListener(() => n++);
        // Adds 10 where the plain listener adds 1, so the total tells which of them ran: 11 means
        // both, once each.
        b.onClick.AddPersistentListener(canvas, "Count", () => n += 10);
        ui.Step();
        ui.Click(new Vector2(640, 360));
        Assert.Equal(11, n);
        b.onClick.RemoveAllListeners();
        b.onClick.Invoke();
        // RemoveAllListeners takes away the plain listener and leaves the persistent one, so
        // Invoke adds 10 to the 11.
        Assert.Equal(21, n);
        Assert.Equal("Count", b.onClick.GetPersistentMethodName(0));
        b.interactable = false;
        ui.Click(new Vector2(640, 360));
        // The click on the disabled button adds nothing, and the persistent listener is still
        // there to show it if it did.
        Assert.Equal(21, n);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.tintColor);
    }
}
