/*
 * Checks which UI element gets pointer input and in what order the events arrive. Tests build
 * overlapping widgets, then use ui.Click for whole clicks, or ui.Send followed by ui.Step to watch
 * a press, move or release one frame at a time. Results are gathered in lists by button listeners,
 * by the nested Recorder, or by EventTrigger callbacks. The last tests ask UiDrawing.Raycast
 * directly, with no input sent. Points are screen pixels measured from Centre, where a widget
 * placed at zero lies.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class EventSystemTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Records every pointer event it gets, with the position.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        public readonly List<string> log = new();
        /// <summary>
        /// An entry looks like "Piece:down@440,360", with the position rounded to whole pixels. A
        /// Recorder has its own list, so the order of events between two objects can't be read from
        /// it.
        /// </summary>
        private void Add(string kind, PointerEventData e) => log.Add($"{name}:{kind}@{e.position.X:0},{e.position.Y:0}");
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnDrop(PointerEventData e) => Add("drop", e);
        public void OnScroll(PointerEventData e) => Add("scroll", e);
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_target()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var below = UiHost.Widget<Button>(canvas.transform, "Below", Vector2.Zero, new Vector2(200, 200));
        var above = UiHost.Widget<Button>(canvas.transform, "Above", Vector2.Zero, new Vector2(100, 100));
        var hits = new List<string>();
        below.onClick.AddListener(() => hits.Add("below"));
        above.onClick.AddListener(() => hits.Add("above"));
        ui.Step();

        ui.Click(Centre);
        // 80 px to the right is outside the small button, which reaches 50, and inside the big
        // one, which reaches 100.
        ui.Click(Centre + new Vector2(80, 0)); // only the big one is there
        Assert.Equal(new[] { "above", "below" }, hits);

        // A later sibling draws on top; moving the small one first puts it underneath.
        above.transform.SetAsFirstSibling();
        ui.Click(Centre);
        Assert.Equal("below", hits[^1]);
    }

    [Fact]
    public void Additive_scene_canvases_are_above_the_full_scene_and_sorting_order_wins_over_both()
    {
        using var ui = new UiHost();
        var host = ui.Host;
        var hits = new List<string>();
        // The callbacks build the scenes' contents when they are loaded. Both canvases use the
        // same default sorting order, so at first only the order of loading puts the popup on top.
        host.RegisterScene("Main", 0, _ =>
        {
            var c = ui.Canvas("MainCanvas");
            UiHost.Widget<Button>(c.transform, "Main", Vector2.Zero, new Vector2(300, 300)).onClick.AddListener(() => hits.Add("main"));
        });
        host.RegisterScene("Popup", 1, _ =>
        {
            var c = ui.Canvas("PopupCanvas");
            UiHost.Widget<Button>(c.transform, "Popup", Vector2.Zero, new Vector2(300, 300)).onClick.AddListener(() => hits.Add("popup"));
        });
        host.LoadScene("Main", LoadSceneMode.Single);
        ui.Step();
        host.LoadScene("Popup", LoadSceneMode.Additive);
        ui.Step(2);
        ui.Click(Centre);
        Assert.Equal("popup", hits[^1]);

        // A higher sorting order puts the main canvas above the popup, although the popup's scene
        // was loaded later.
        EngineObject.FindObjectsOfType<Canvas>().Single(c => c.name == "MainCanvas").sortingOrder = 5;
        ui.Click(Centre);
        Assert.Equal("main", hits[^1]);
    }

    [Fact]
    public void A_canvas_group_blocks_what_is_under_it_until_it_lets_raycasts_through()
    {
        using var ui = new UiHost();
        var game = ui.Canvas("Game");
        var clicks = 0;
        UiHost.Widget<Button>(game.transform, "Play", Vector2.Zero, new Vector2(100, 100)).onClick.AddListener(() => clicks++);
        var overlay = ui.Canvas("Overlay", sortingOrder: 10);
        var group = overlay.entity.AddComponent<CanvasGroup>();
        // The cover starts with no size; Stretch makes it fill the overlay so that it lies over
        // the button. It draws nothing but still takes the pointer.
        var cover = UiHost.Rect(overlay.transform, "Cover", Vector2.Zero, Vector2.Zero);
        cover.Stretch();
        cover.entity.AddComponent<InvisibleGraphic>();
        ui.Step();

        ui.Click(Centre);
        Assert.Equal(0, clicks);
        Assert.True(EventSystem.Of(ui.Host).IsPointerOverGameObject());

        // With raycasts let through, the pointer goes past the cover to the button on the lower
        // canvas.
        group.blocksRaycasts = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);

        // A group that is not interactable: its button is hit but does nothing.
        game.entity.AddComponent<CanvasGroup>().interactable = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_sequence_reports_positions_and_drops_on_the_target_under_the_pointer()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var piece = UiHost.Rect(canvas.transform, "Piece", new Vector2(-200, 0), new Vector2(100, 100));
        piece.entity.AddComponent<Image>();
        var pieceLog = piece.entity.AddComponent<Recorder>();
        var slot = UiHost.Rect(canvas.transform, "Slot", new Vector2(200, 0), new Vector2(100, 100));
        // Puts the slot underneath the piece in sibling order. The two don't overlap, at 440 and
        // 840 across, and nothing here moves the piece during the drag.
        slot.SetAsFirstSibling();
        slot.entity.AddComponent<Image>();
        var slotLog = slot.entity.AddComponent<Recorder>();
        ui.Step();

        var start = Centre + new Vector2(-200, 0);
        ui.Send(new InputEvent(InputEventKind.PointerMove, start));
        ui.Send(new InputEvent(InputEventKind.PointerDown, start));
        ui.Step();
        // A move of 5 px leaves no entry in the log: a press that shifts this little is not yet a
        // drag.
        ui.Send(new InputEvent(InputEventKind.PointerMove, start + new Vector2(5, 0))); // under the threshold
        ui.Step();
        // The pointer goes to 490, on the piece's right edge, then to 640, over neither object,
        // then to 840, the middle of the slot. A step after each move makes it a frame of its own,
        // with its own drag entry.
        foreach (var x in new[] { 50f, 200f, 400f })
        {
            ui.Send(new InputEvent(InputEventKind.PointerMove, start + new Vector2(x, 0)));
            ui.Step();
        }
        ui.Send(new InputEvent(InputEventKind.PointerUp, start + new Vector2(400, 0)));
        ui.Step();

        // The piece keeps getting drag events after the pointer has left it, because the drag
        // belongs to the object that was pressed. It also gets the up event, and no click, since
        // the press became a drag.
        Assert.Equal(new[]
        {
            "Piece:enter@440,360", "Piece:down@440,360", "Piece:begin@490,360", "Piece:drag@490,360",
            "Piece:exit@640,360", "Piece:drag@640,360", "Piece:drag@840,360", "Piece:up@840,360", "Piece:end@840,360",
        }, pieceLog.log);
        // The slot sees only the pointer arriving and the drop. The press began elsewhere, so it
        // gets no up event.
        Assert.Equal(new[] { "Slot:enter@840,360", "Slot:drop@840,360" }, slotLog.log);
    }

    [Fact]
    public void An_event_trigger_calls_its_listeners_for_press_drag_and_release()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var knob = UiHost.Widget<Image>(canvas.transform, "Knob", Vector2.Zero, new Vector2(100, 100));
        var trigger = knob.entity.AddComponent<EventTrigger>();
        var log = new List<string>();
        // The loop variable is new in each round, so each listener logs its own event type.
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.Drag, EventTriggerType.PointerUp })
            trigger.Add(type, e => log.Add($"{type}@{((PointerEventData)e).position.X:0}"));
        ui.Step();
        ui.Send(new InputEvent(InputEventKind.PointerDown, Centre));
        ui.Step();
        ui.Send(new InputEvent(InputEventKind.PointerMove, Centre + new Vector2(30, 0)));
        ui.Step();
        // The release is at the same place as the last move, so no further Drag is logged.
        ui.Send(new InputEvent(InputEventKind.PointerUp, Centre + new Vector2(30, 0)));
        ui.Step();
        Assert.Equal(new[] { "PointerDown@640", "Drag@670", "PointerUp@670" }, log);
    }

    [Fact]
    public void Rotated_elements_and_masks_hit_where_they_are_drawn()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var bar = UiHost.Rect(canvas.transform, "Bar", Vector2.Zero, new Vector2(400, 20));
        bar.entity.AddComponent<Image>();
        // Turned by 90 degrees, the bar is 20 wide and 400 high on screen.
        bar.localEulerAngles = new Vector3(0, 0, 90);
        var window = UiHost.Rect(canvas.transform, "Window", new Vector2(300, 0), new Vector2(100, 100));
        window.entity.AddComponent<RectMask2D>();
        var wide = UiHost.Rect(window, "Wide", Vector2.Zero, new Vector2(400, 50));
        wide.entity.AddComponent<Image>();
        ui.Step();

        // 150 px above the centre is on the turned bar, though its unturned rect would reach only
        // 10 px up.
        Assert.Equal("Bar", UiDrawing.Raycast(ui.Host, Centre + new Vector2(0, 150))?.name);
        // 150 px to the right lies within the unturned bar, and also within Wide, which spans 100
        // to 500. It hits neither, because the bar is turned and the window cuts Wide to 250 to
        // 350.
        Assert.Null(UiDrawing.Raycast(ui.Host, Centre + new Vector2(150, 0)));
        Assert.Equal("Wide", UiDrawing.Raycast(ui.Host, Centre + new Vector2(300 + 40, 0))?.name);
        // 120 px from the window's centre is still inside Wide, which reaches 200, but past the
        // window's edge at 50.
        Assert.Null(UiDrawing.Raycast(ui.Host, Centre + new Vector2(300 + 120, 0)));
    }

    [Fact]
    public void Alpha_hit_test_ignores_clear_pixels()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        // Two pixels across an image 200 wide: the left half is clear and the right half opaque.
        // The points tested, 50 px to either side, are the middles of those halves.
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.clear);
        tex.SetPixel(1, 0, Color.white);
        var img = UiHost.Widget<Image>(canvas.transform, "Shape", Vector2.Zero, new Vector2(200, 100));
        img.sprite = Sprite.Create(tex);
        img.alphaHitTestMinimumThreshold = 0.5f;
        ui.Step();
        Assert.Null(UiDrawing.Raycast(ui.Host, Centre + new Vector2(-50, 0)));
        Assert.Same(img, UiDrawing.Raycast(ui.Host, Centre + new Vector2(50, 0)));
    }
}
