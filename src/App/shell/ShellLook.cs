using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The look of the shell's parent-facing screens, in the popups' colours and font: a soft backdrop, rounded panels
/// with a coloured rim, big rounded buttons and large friendly labels placed where the screen needs them.
/// </summary>
public static class ShellLook
{
    public static readonly Color Backdrop = new(1f, 0.95f, 0.82f);
    public static readonly Color Dim = PopupLook.Dim;
    public static readonly Color PanelFace = PopupLook.PanelColor;
    public static readonly Color PanelRim = PopupLook.PanelEdge;
    public static readonly Color Ink = PopupLook.Ink;
    public static readonly Color SoftInk = new(0.40f, 0.38f, 0.50f);
    public static readonly Color Go = PopupLook.Yes;
    public static readonly Color Sky = PopupLook.Neutral;
    public static readonly Color Calm = new(0.93f, 0.95f, 1f);
    public static readonly Color Fast = new(0.30f, 0.75f, 0.40f);
    public static readonly Color Medium = new(0.98f, 0.70f, 0.20f);
    public static readonly Color Slow = new(0.92f, 0.36f, 0.34f);

    private const int SpriteSize = 64;
    [ProcessWide]
    private static Sprite? circle, check;

    /// <summary>The popups' white rounded rectangle (nine-slice); tint it with the image colour.</summary>
    public static Sprite RoundedSprite => PopupLook.RoundedSprite;

    /// <summary>A white disc.</summary>
    public static Sprite CircleSprite => circle ??= MakeMask("Circle", (x, y) => 31f - Vector2.Distance(new(x, y), new(32, 32)));

    /// <summary>A white tick on a transparent ground.</summary>
    public static Sprite CheckSprite => check ??= MakeMask("Check", (x, y) =>
        7f - MathF.Min(Segment(new(x, y), new(14, 32), new(27, 18)), Segment(new(x, y), new(27, 18), new(51, 46))));

    /// <summary>A white texture whose alpha is the signed distance <paramref name="inside"/> gives, anti-aliased over one pixel.</summary>
    internal static Sprite MakeMask(string name, Func<float, float, float> inside) =>
        SpritePainter.ToSprite(SpritePainter.White(name, SpriteSize, SpriteSize, (x, y) => inside(x, y) + 0.5f));

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>The popups' screen-filling canvas, its touch-swallowing backdrop in <paramref name="backdrop"/>.</summary>
    public static Entity Screen(string name, int sortingOrder, Color backdrop)
    {
        var root = PopupLook.Screen(name, sortingOrder);
        root.transform.GetChild(0).entity.GetComponent<Image>()!.color = backdrop;
        return root;
    }

    /// <summary>A rounded image of <paramref name="size"/> at <paramref name="position"/> from its parent's centre.</summary>
    public static Image Rounded(Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = RoundedSprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        return image;
    }

    /// <summary>A rounded panel with a coloured rim; children go on the returned face.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2 position, Color? rim = null)
    {
        var edge = Rounded(parent, name, size, position, rim ?? PanelRim);
        var face = Rounded(edge.transform, "Face", Vector2.Zero, Vector2.Zero, PanelFace);
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(8, 8);
        face.rectTransform.offsetMax = new Vector2(-8, -8);
        face.raycastTarget = false;
        return face.rectTransform;
    }

    /// <summary>
    /// A vertical scroll list inside <paramref name="view"/> (which gets the mask and the scrolling): a content
    /// hanging from the view's top, as high as its rows, laid out by the returned column.
    /// </summary>
    public static VerticalLayoutGroup ScrollColumn(Entity view, RectOffset padding, float spacing)
    {
        view.AddComponent<RectMask2D>();
        var content = Entity.CreateUI("Content", view.transform).rectTransform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var column = content.entity.AddComponent<VerticalLayoutGroup>();
        column.padding = padding;
        column.spacing = spacing;
        column.childForceExpandHeight = false;
        content.entity.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;
        return column;
    }

    /// <summary>A wrapping label of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static Text Label(Transform parent, string name, string text, int fontSize, TextAnchor alignment, Vector2 size, Vector2 position,
        Color? color = null, bool bold = false)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var t = e.AddComponent<Text>();
        t.font = PopupLook.Font;
        t.fontSize = fontSize;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        t.color = color ?? Ink;
        t.lineSpacing = 1.15f;
        t.text = text;
        return t;
    }
}
