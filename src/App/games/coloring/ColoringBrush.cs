using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// Turns the finger into paint: the brush mark follows the pointer inside the drawing area, a press inside the
/// area begins a stroke, lifting the finger ends it, and the crayon or eraser sound plays while drawing.
/// </summary>
public sealed class ColoringBrush : Behaviour
{
    public float Limit = 5f;
    public string soundCrayonPath = "Sounds/coloring/coloring_crayon_loop_01";
    public string soundEraserPath = "Sounds/coloring/coloring_eraser_loop_01";
    public AudioClip? soundCrayon;
    public AudioClip? soundEraser;
    public AudioSource? audioSource;
    /// <summary>The drawing area.</summary>
    public RectTransform? rect;
    /// <summary>The brush marks: [0] is the mark in the brush view (its local position decides the area test), the others show under the finger.</summary>
    public Transform?[] brushes = [];
    public bool isSound;
    /// <summary>Radius of a mark on screen, in canvas units.</summary>
    public float screenRadius = 26f;

    private Color color = Color.white;
    private bool marksOn;
    private Vector2? lastPaint;

    protected override void Awake()
    {
        soundCrayon = SoundManager.LoadClip(soundCrayonPath);
        soundEraser = SoundManager.LoadClip(soundEraserPath);
        audioSource = GetComponent<AudioSource>() ?? entity.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.loop = true;
    }

    public void Init() => DisplayBrush(false);

    public void DisplayBrush(bool show)
    {
        marksOn = show;
        lastPaint = null;
        foreach (var b in brushes) b?.entity.SetActive(show);
    }

    public void ApplyColor(Color c)
    {
        color = c;
        foreach (var b in brushes)
            if (b?.entity.GetComponent<Graphic>() is { } g) g.color = new Color(c.r, c.g, c.b, g.color.a);
    }

    /// <summary>The mark's place for a screen point: the point in the drawing area, 0..1 on each axis, clamped to the area.</summary>
    public Vector2 FindPos(Vector2 screenPoint)
    {
        if (rect is null) return Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out var local);
        var r = rect.rect;
        var vx = Math.Clamp(local.X / r.width + 0.5f, 0f, 1f);
        var vy = Math.Clamp(local.Y / r.height + 0.5f, 0f, 1f);
        return new Vector2(vx, vy);
    }

    /// <summary>The brush-view mark lies strictly inside the area: a press clamped to the edge starts no stroke.</summary>
    public bool IsInRect => brushes.Length > 0 && brushes[0] is { } b && MathF.Abs(b.localPosition.X) < Limit && MathF.Abs(b.localPosition.Y) < Limit;

    protected override void Update()
    {
        var manager = ColoringManager.Instance;
        if (manager is null || !manager.EnablePaint) return;
        var pointer = Input.GetPointer();
        Vector2 screen = pointer.position;
        // Down at some time in this frame: a quick tap paints its dot and lifts the brush again.
        var held = pointer.down;
        if (held)
        {
            var v = FindPos(screen);
            if (brushes.Length > 0 && brushes[0] is { } view) view.localPosition = new Vector3((v.X - 0.5f) * 2 * Limit, (v.Y - 0.5f) * 2 * Limit, view.localPosition.Z);
            for (var i = 1; i < brushes.Length; i++)
                if (brushes[i] is { } cursor) cursor.position = new Vector3(screen, cursor.position.Z);
        }
        if (pointer.pressed && IsInRect)
        {
            DisplayBrush(true);
            manager.MouseButtonDown();
            isSound = true;
        }
        if (marksOn && held)
        {
            PaintTo(manager, FindPos(screen));
            Draw();
        }
        if (pointer.released)
        {
            DisplayBrush(false);
            manager.MouseButtonUp();
            isSound = false;
        }
    }

    /// <summary>Paints from the last mark to this one, so that a quick finger leaves a line and not dots.</summary>
    private void PaintTo(ColoringManager manager, Vector2 v)
    {
        if (manager.CurrentPlane is not { } plane || rect is null) return;
        var area = plane.area;
        var at = new Vector2(area.x + v.X * area.width, area.y + v.Y * area.height);
        var scale = MathF.Max(0.01f, rect.localScale.X);
        var radius = screenRadius / scale * area.width / MathF.Max(1f, rect.rect.width);
        var from = lastPaint ?? at;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, at) / MathF.Max(1f, radius * 0.35f)));
        for (var i = 1; i <= steps; i++) plane.Stamp(Vector2.Lerp(from, at, i / (float)steps), radius, color);
        if (lastPaint is null) plane.Stamp(at, radius, color);
        lastPaint = at;
    }

    public void Draw()
    {
        if (ColoringManager.Instance is not { EnablePaint: true } manager || audioSource is null) return;
        if (audioSource.isPlaying || !IsInRect || !isSound) return;
        audioSource.clip = manager.Palette?.Index != 0 ? soundCrayon : soundEraser;
        audioSource.Play();
    }

    public void DrawEnd() => audioSource?.Stop();
}
