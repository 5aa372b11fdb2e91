using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Named shader values of a drawn element ("_Alpha", "_Color", "_MainTex", "_MaskTex" and the like).</summary>
public interface IMaterial
{
    string name { get; }
    bool HasProperty(string property);
    float GetFloat(string property);
    void SetFloat(string property, float value);
    Color GetColor(string property);
    void SetColor(string property, Color value);
    Texture? GetTexture(string property);
    void SetTexture(string property, Texture? value);
}

/// <summary>A plain set of named values; the user interface reads "_Alpha" and "_Color" from it.</summary>
public class UiMaterial : IMaterial
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public UiMaterial(string name = "UI") => this.name = name;

    /// <summary>A copy with the same values.</summary>
    public UiMaterial(UiMaterial source) : this(source.name)
    {
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string name { get; set; }

    public bool HasProperty(string p) => floats.ContainsKey(p) || colors.ContainsKey(p) || textures.ContainsKey(p);
    public float GetFloat(string p) => floats.TryGetValue(p, out var v) ? v : 0f;
    public void SetFloat(string p, float v) => floats[p] = v;
    public Color GetColor(string p) => colors.TryGetValue(p, out var v) ? v : Color.white;
    public void SetColor(string p, Color v) => colors[p] = v;
    public Texture? GetTexture(string p) => textures.TryGetValue(p, out var v) ? v : null;
    public void SetTexture(string p, Texture? v) => textures[p] = v;

    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
}

/// <summary>Lets a component veto a pointer hit at a screen point (masks, custom shapes).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? camera);
}

/// <summary>A user-interface element that draws and can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;
    private IMaterial? materialValue;

    public Color color
    {
        get => colorValue;
        set { if (colorValue != value) { colorValue = value; SetVerticesDirty(); } }
    }

    /// <summary>When true the element is a target for pointer hits.</summary>
    public bool raycastTarget = true;

    private float renderAlphaValue = 1f;
    private Color tintValue = Color.white;

    /// <summary>A colour multiplied in by state transitions (pressed, disabled) without touching <see cref="color"/>.</summary>
    public Color tintColor
    {
        get => tintValue;
        set { if (tintValue != value) { tintValue = value; SetVerticesDirty(); } }
    }

    /// <summary>An extra alpha the toolkit uses to show and hide parts (a toggle's check mark) without touching <see cref="color"/>.</summary>
    public float renderAlpha
    {
        get => renderAlphaValue;
        set { if (renderAlphaValue != value) { renderAlphaValue = value; SetVerticesDirty(); } }
    }

    /// <summary>Named shader values; "_Alpha" and "_Color" also tint what the element draws.</summary>
    public IMaterial? material
    {
        get => materialValue;
        set { materialValue = value; SetVerticesDirty(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                foreach (var c in t.entity.components)
                    if (c is Canvas cv && !c.IsDestroyed) return cv;
            return null;
        }
    }

    /// <summary>Bumped when what the element draws changed.</summary>
    public int version { get; private set; }

    /// <summary>Bumped when the element's preferred size may have changed (layout listens).</summary>
    public int layoutVersion { get; private set; }

    public virtual void SetVerticesDirty() => version++;
    public virtual void SetLayoutDirty() => layoutVersion++;
    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>A copy builds its own geometry.</summary>
    protected internal override void OnInstantiated(InstantiateMap map) => SetAllDirty();

    /// <summary>Adds this element's drawing to the list; <paramref name="alpha"/> is the inherited group alpha.</summary>
    public abstract void Populate(DrawList list, float alpha);

    /// <summary>True when a screen point hits this element (rotation included).</summary>
    public virtual bool HitTest(Vector2 screenPoint) =>
        rectTransform.ContainsWorldPoint(screenPoint) && IsRaycastLocationValid(screenPoint, null);

    /// <summary>A shape test after the rect test (the alpha hit test of an image).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? camera) => true;

    /// <summary>The colour to draw with: the element's colour, the group alpha and the material's tint.</summary>
    protected Color DrawColor(float alpha) => colorValue * DrawFactor(alpha);

    /// <summary>What multiplies the element's own colours: state tint, group and render alpha, material tint.</summary>
    protected Color DrawFactor(float alpha)
    {
        var c = tintValue;
        c.a *= alpha * renderAlphaValue;
        if (materialValue is { } m)
        {
            if (m.HasProperty("_Alpha")) c.a *= m.GetFloat("_Alpha");
            if (m.HasProperty("_Color")) c *= m.GetColor("_Color");
        }
        return c;
    }

    private static readonly object CrossFadeId = new();

    /// <summary>Fades the colour to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = colorValue.a;
        Tweens.Kill(this, id: CrossFadeId);
        if (duration <= 0) { color = target; return; }
        this.TweenColor(target, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetId(CrossFadeId);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(colorValue.WithAlpha(alpha), duration, ignoreTimeScale, true);

    /// <summary>Adds a quad given in local rect units, transformed to the screen.</summary>
    protected void AddLocalQuad(DrawList list, in Matrix4x4 m, Rect local, Color c, Texture? tex, Rect uv)
    {
        var p0 = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        var p1 = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        var p2 = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        var p3 = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        list.Quad(p0, p1, p2, p3, c, tex, uv);
        list[list.Count - 1].Material = materialValue;
    }

    protected static void ScreenCorners(RectTransform rt, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3) =>
        rt.GetWorldCorners(out p0, out p1, out p2, out p3);

    protected override void OnEnable() => SetAllDirty();
    protected override void OnDisable() => SetLayoutDirty();
}

/// <summary>Draws nothing but catches the pointer (an invisible touch area).</summary>
public class InvisibleGraphic : Graphic
{
    public override void Populate(DrawList list, float alpha) { }
}

/// <summary>Any texture filling its rect.</summary>
public class RawImage : Graphic
{
    private Texture? textureValue;
    private Rect uvRectValue = new(0, 0, 1, 1);

    public Texture? texture { get => textureValue; set { textureValue = value; SetAllDirty(); } }
    public Rect uvRect { get => uvRectValue; set { uvRectValue = value; SetVerticesDirty(); } }

    public Texture? mainTexture => textureValue;

    public void SetNativeSize()
    {
        if (textureValue is null) return;
        rectTransform.sizeDelta = new Vector2(textureValue.width * uvRectValue.width, textureValue.height * uvRectValue.height);
    }

    public override void Populate(DrawList list, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        AddLocalQuad(list, rectTransform.localToWorldMatrix, rectTransform.rect, c, textureValue, uvRectValue);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
