/*
 * Lets the pointer pick up a 3D object and move it at a fixed depth from the main camera. Each
 * Update turns the pointer state into Press, Drag and Release; a press counts only when the ray
 * hits this object's own transform, and the static OnPress and OnRelease are shared by all
 * handlers. Release does not place the object: the listener does so with GoBackToOriginPosition or
 * MoveTo, which also end the drag state. Awake has to run first, since the ray masks are built
 * from the layer numbers it looks up.
 */
using System.Numerics;
using Dirod2.Engine;

namespace VadavaZereDadoze;

/// <summary>The named layers of the exercise scenes' 3D objects.</summary>
public static class ExerciseLayers
{
    public const int Touch = 8;
    public const int Uppermost = 9;

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name) => name switch
    {
        "Touch" => Touch,
        "Uppermost" => Uppermost,
        _ => -1,
    };
}

/// <summary>
/// Drags a 3D object picked by a ray from the main camera; while dragged it can be lifted to the top layer. The
/// listener decides at the release where it goes.
/// </summary>
public class DragHandler : Behaviour
{
    public enum eLayer
    {
        Touch = 0,
        Uppermost = 1,
    }

    public static Action<DragHandler>? OnPress;
    public static Action<DragHandler, Transform?>? OnRelease;

    public bool workingWithLayer = true;
    public bool isDragging;
    public Vector3 offset = Vector3.Zero;
    public float zCoord;
    public int touchLayer;
    public int uppermostLayer;
    private bool pressed;

    public bool Draggable { get; set; }
    public Vector3 OriginPosition { get; private set; }

    /// <summary>
    /// Bit mask of both layers: with 8 and 9 it is 256 + 512 = 768, and RayCast inverts it to look
    /// at everything else.
    /// </summary>
    private int TwoLayers => (1 << touchLayer) | (1 << uppermostLayer);

    protected override void Awake()
    {
        if (GetComponent<Collider>() is { } collider) collider.isTrigger = true;
        OriginPosition = transform.position;
        touchLayer = ExerciseLayers.NameToLayer("Touch");
        uppermostLayer = ExerciseLayers.NameToLayer("Uppermost");
        Draggable = false;
    }

    protected override void Update()
    {
        var pointer = Input.GetPointer();
        if (pointer.pressed) Press();
        else if (pressed && pointer.held) Drag();
        // Tested apart from the press, so a tap that begins and ends in one frame still gets both
        // Press and Release.
        if (pressed && pointer.released) Release();
    }

    private Vector3 PointerWorld(float depth)
    {
        var p = Input.mousePosition;
        return Camera.main?.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth)) ?? Vector3.Zero;
    }

    private void Press()
    {
        if (RayCast(exceptTouchLayer: false) != transform) return;
        pressed = true;
        if (Draggable)
        {
            isDragging = true;
            zCoord = Camera.main?.WorldToScreenPoint(transform.position).Z ?? 0f;
            // Keeps the grabbed point under the pointer: an object at x 2 grabbed at x 1.5 gets
            // offset 0.5 and moves to 3.5 when the pointer reaches 3.
            offset = transform.position - PointerWorld(zCoord);
            if (workingWithLayer) SetLayer(eLayer.Uppermost);
        }
        OnPress?.Invoke(this);
    }

    private void Drag()
    {
        if (isDragging) transform.position = PointerWorld(zCoord) + offset;
    }

    private void Release()
    {
        pressed = false;
        if (isDragging && workingWithLayer) SetLayer(eLayer.Touch);
        // After a drag isDragging is still set here, so the listener can tell it from a plain
        // press; the ray leaves out both drag layers to find what lies behind the object.
        OnRelease?.Invoke(this, RayCast(exceptTouchLayer: true));
    }

    public void GoBackToOriginPosition()
    {
        isDragging = false;
        transform.position = OriginPosition;
    }

    public void MoveTo(Vector3 pos)
    {
        isDragging = false;
        transform.position = pos;
    }

    public void SetLayer(eLayer layer)
    {
        var value = layer switch
        {
            eLayer.Uppermost => uppermostLayer,
            eLayer.Touch => touchLayer,
            _ => 0,
        };
        SetLayerRecursively(transform, value);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.entity.layer = layer;
        foreach (var child in t.Children) SetLayerRecursively(child, layer);
    }

    /// <summary>The transform a ray through the pointer hits on the two layers, or on every other layer.</summary>
    public Transform? RayCast(bool exceptTouchLayer)
    {
        if (Camera.main is not { } camera) return null;
        var mask = exceptTouchLayer ? ~TwoLayers : TwoLayers;
        return Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, mask) ? hit.transform : null;
    }
}
