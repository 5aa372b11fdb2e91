/*
 * Checks the input helpers of the exercises: swipes, dragging UI pictures, dragging 3D objects and
 * sampling the pointer's path. Input events are queued on the host and take effect when the driver
 * steps a frame, so each scene is stepped once after it is built and before the pointer is used.
 * Screen positions have their origin at a corner, with y growing upwards, while canvas positions
 * are measured from the centre of a 1280 by 720 area.
 */
using System.Globalization;
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using VadavaZereDadoze;

namespace Dirod2.Tests.Lessons.Exercise;

public sealed class InputHelperTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public InputHelperTests() => driver = new FrameDriver(ctx.Host);

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Queues one event and steps one frame, so two calls in a row are handled in separate frames
    /// and each call costs a frame of time.
    /// </summary>
    private void Pointer(InputEventKind kind, Vector2 at)
    {
        ctx.Host.Input.Enqueue(new InputEvent(kind, at));
        driver.Step();
    }

    /// <summary>
    /// A move of 11 fires and one of exactly 10 does not, so the distance must be exceeded. A swipe
    /// of 0.9 s still counts and one of 1.2 s is too slow. Moving towards smaller x runs the right
    /// action, and an open popup scene blocks even a long quick swipe.
    /// </summary>
    [Theory]
    [InlineData(-11f, 0.5f, false, "right")]
    [InlineData(-10f, 0.5f, false, "")]
    [InlineData(11f, 0.9f, false, "left")]
    [InlineData(-11f, 1.2f, false, "")]
    [InlineData(-40f, 0.2f, true, "")]
    public void A_quick_swipe_longer_than_the_distance_runs_the_action_of_its_side(float dx, float seconds, bool popupOpen, string expected)
    {
        if (popupOpen)
        {
            ctx.Host.RegisterScene("TestPopup", -1, _ => { });
            ctx.Host.LoadScene("TestPopup", LoadSceneMode.Additive);
        }
        var fired = "";
        var swipe = new Entity("Swipe").AddComponent<DragEvent>();
        swipe.OnLeftEvent = () => fired += "left";
        swipe.OnRightEvent = () => fired += "right";
        driver.Step();
        Pointer(InputEventKind.PointerDown, new Vector2(600, 300));
        // The release below steps one more frame, so one frame is taken off here to make the press
        // last the given seconds.
        driver.RunSeconds(seconds - 1f / 60f);
        Pointer(InputEventKind.PointerUp, new Vector2(600 + dx, 300));
        Assert.Equal(expected, fired);

        // A quick move of 100 to the left would fire if unlocked; the text must stay as the first
        // swipe left it.
        swipe.IsLock = true;
        Pointer(InputEventKind.PointerDown, new Vector2(600, 300));
        Pointer(InputEventKind.PointerUp, new Vector2(500, 300));
        Assert.Equal(expected, fired);
    }

    private static Entity Picture(Transform parent, string name, Vector2 at)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(100, 100);
        e.rectTransform.anchoredPosition = at;
        e.AddComponent<Image>();
        return e;
    }

    [Fact]
    public void A_dragged_picture_follows_the_pointer_and_reports_the_area_it_is_dropped_on()
    {
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var target = Picture(canvas.transform, "Target", new Vector2(300, 0)).AddComponent<UITriggerCollider>();
        var piece = Picture(canvas.transform, "Piece", new Vector2(-300, 0)).AddComponent<UIImageDragHandler>();
        // Added after the piece, this picture is the last sibling at first, so the later index
        // check proves that dragging moved the piece to the end.
        Picture(canvas.transform, "Other", new Vector2(0, -250));
        var drops = new List<UITriggerCollider?>();
        driver.Step();
        var start = piece.transform.localPosition;

        piece.OnDragEnd = (_, c) => drops.Add(c);
        driver.Drag("Canvas/Piece", driver.CenterOf("Canvas/Target"));
        piece.OnDragEnd = (_, c) => drops.Add(c);
        // This screen point is canvas position (0, 240), away from both other pictures, so the
        // drop reports null.
        driver.Drag("Canvas/Piece", new Vector2(640, 600));
        Assert.Equal(new[] { target, null }, drops);
        Assert.Equal(canvas.transform.childCount - 1, piece.transform.GetSiblingIndex());

        // With true the piece returns to where it started and the given position is ignored: it
        // lands at the start, not at zero.
        piece.SetDraggingState(true, Vector3.Zero);
        Assert.Equal(start, piece.transform.localPosition);
        // With false the piece is fixed at the given position, its collider is switched off and
        // its callback is cleared, so the drag below cannot move it.
        piece.SetDraggingState(false, new Vector3(300, 0, 0));
        Assert.False(piece.collider!.enabled);
        Assert.Null(piece.OnDragEnd);
        driver.Drag("Canvas/Piece", new Vector2(100, 100));
        Assert.Equal(new Vector3(300, 0, 0), piece.transform.localPosition);
    }

    [Fact]
    public void A_3d_object_reports_its_press_but_moves_only_when_draggable_and_tells_what_it_was_dropped_on()
    {
        var cameraObject = new Entity("Main Camera");
        cameraObject.tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var piece = new Entity("Piece") { layer = ExerciseLayers.Touch };
        piece.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var handler = piece.AddComponent<DragHandler>();
        var child = new Entity("Child");
        child.transform.SetParent(piece.transform, false);
        var slot = new Entity("Slot");
        slot.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.5f);
        // The slot lies behind the plane in which the piece moves. The camera ray through (3, 0,
        // 0) reaches the slot's front at z 1.75 with x about 3.5, inside its range of 2 to 4.
        slot.transform.position = new Vector3(3, 0, 2);
        driver.Step();

        var presses = 0;
        var drops = new List<string?>();
        DragHandler.OnPress = _ => presses++;
        DragHandler.OnRelease = (_, t) => drops.Add(t?.entity.name);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var slotPoint = camera.WorldToScreenPoint(new Vector3(3, 0, 0));
        var centre2 = new Vector2(centre.X, centre.Y);
        var slot2 = new Vector2(slotPoint.X, slotPoint.Y);

        // Draggable is still off: the press is counted and the release reports the slot, but the
        // piece stays at zero.
        driver.DragBetween(centre2, slot2);
        Assert.Equal((1, Vector3.Zero), (presses, piece.transform.position));

        handler.Draggable = true;
        // The first drag left the pointer over the slot, so it is brought back to the piece before
        // the next press.
        ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, centre2));
        driver.Step();
        Pointer(InputEventKind.PointerDown, centre2);
        // While held, the piece and its child are both on the uppermost layer; the release puts
        // the piece back on the touch layer.
        Assert.Equal((ExerciseLayers.Uppermost, ExerciseLayers.Uppermost), (piece.layer, child.layer));
        Pointer(InputEventKind.PointerMove, slot2);
        Pointer(InputEventKind.PointerUp, slot2);
        Assert.Equal(3f, piece.transform.position.X, 0.01f);
        Assert.Equal((ExerciseLayers.Touch, true), (piece.layer, handler.isDragging));
        Assert.Equal(new[] { "Slot", "Slot" }, drops);
        // The release leaves the dragging flag set; only this call clears it and returns the piece
        // to its origin.
        handler.GoBackToOriginPosition();
        Assert.Equal((Vector3.Zero, false), (piece.transform.position, handler.isDragging));
    }

    [Fact]
    public void Line_samples_are_canvas_units_written_with_two_decimals_in_the_device_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The decimal and thousands signs depend on the current culture, so it is pinned for
            // the expected strings and restored in the finally block for whatever runs next.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var canvas = Entity.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var lines = canvas.AddComponent<LineDataCollection>();
            driver.Step();
            lines.CanvasRect = canvas.rectTransform;
            Assert.Equal("{\"line\":[]}", lines.GetLineDataString());

            // Half the canvas size is subtracted: (0, 360) minus (640, 360) gives (-640, 0). The
            // pointer at (1280, 540) becomes (640, 180) in the same way.
            Assert.Equal(new Vector2(-640, 0), lines.ChangePos(new Vector3(0, 360, 0)));
            lines.StartDataCollection();
            Pointer(InputEventKind.PointerMove, new Vector2(1280, 540));
            driver.RunSeconds(0.45f);
            Assert.Equal(2, lines.posList.Count);
            Assert.Equal("{\"line\":[{\"x\":\"640.00\",\"y\":\"180.00\"},{\"x\":\"640.00\",\"y\":\"180.00\"}]}", lines.GetLineDataString());
            // Once the string has been read, another second adds no samples, although the pointer
            // is still there.
            driver.RunSeconds(1f);
            Assert.Equal(2, lines.posList.Count);
            Assert.Equal("1,234.50", LineDataCollection.GetDecimalPoint(1234.5f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
