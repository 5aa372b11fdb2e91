using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The look of the shell's parent-facing screens: a soft backdrop, rounded panels with a coloured rim,
/// big rounded buttons and large friendly labels.
/// </summary>
public static class ShellLook
{
    public static readonly Color Backdrop = new(1f, 0.95f, 0.82f);
    public static readonly Color Dim = new(0.10f, 0.12f, 0.22f, 0.55f);
    public static readonly Color PanelFace = new(1f, 0.99f, 0.95f);
    public static readonly Color PanelRim = new(1f, 0.76f, 0.30f);
    public static readonly Color Ink = new(0.22f, 0.20f, 0.33f);
    public static readonly Color SoftInk = new(0.40f, 0.38f, 0.50f);
    public static readonly Color Go = new(0.30f, 0.72f, 0.42f);
    public static readonly Color Sky = new(0.28f, 0.58f, 0.93f);
    public static readonly Color Calm = new(0.93f, 0.95f, 1f);
    public static readonly Color Fast = new(0.30f, 0.75f, 0.40f);
    public static readonly Color Medium = new(0.98f, 0.70f, 0.20f);
    public static readonly Color Slow = new(0.92f, 0.36f, 0.34f);

    private const int SpriteSize = 64;
    private const int Radius = 26;
    private static Sprite? rounded, circle, check;

    /// <summary>A white rounded rectangle as a nine-slice sprite; tint it with the image colour.</summary>
    public static Sprite RoundedSprite => rounded ??= MakeRounded();

    /// <summary>A white disc.</summary>
    public static Sprite CircleSprite => circle ??= MakeMask("Circle", (x, y) => Radius * 1.2f - Vector2.Distance(new(x, y), new(32, 32)), border: 0);

    /// <summary>A white tick on a transparent ground.</summary>
    public static Sprite CheckSprite => check ??= MakeMask("Check", (x, y) =>
        7f - MathF.Min(Segment(new(x, y), new(14, 32), new(27, 18)), Segment(new(x, y), new(27, 18), new(51, 46))), border: 0);

    private static Sprite MakeRounded() => MakeMask("RoundedRect", (x, y) =>
    {
        // Distance inside the corner circles; the straight parts are fully inside.
        var cx = Math.Clamp(x, Radius, SpriteSize - Radius);
        var cy = Math.Clamp(y, Radius, SpriteSize - Radius);
        return Radius - Vector2.Distance(new(x, y), new(cx, cy));
    }, border: Radius + 2);

    /// <summary>A white texture whose alpha is the signed distance <paramref name="inside"/> gives, anti-aliased over one pixel.</summary>
    private static Sprite MakeMask(string name, Func<float, float, float> inside, int border)
    {
        var tex = new Texture2D(SpriteSize, SpriteSize) { name = name };
        var px = new Color32[SpriteSize * SpriteSize];
        for (var y = 0; y < SpriteSize; y++)
        for (var x = 0; x < SpriteSize; x++)
        {
            var a = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);
            px[y * SpriteSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
        }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, SpriteSize, SpriteSize), new Vector2(0.5f, 0.5f), 100f, new Vector4(border));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>A screen-filling canvas on the 1280x720 reference with a backdrop that swallows touches.</summary>
    public static Entity Screen(string name, int sortingOrder, Color backdrop)
    {
        var root = Entity.CreateUI(name);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var back = Entity.CreateUI("Backdrop", root.transform);
        back.rectTransform.Stretch();
        back.AddComponent<Image>().color = backdrop;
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

    /// <summary>A wrapping label of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static Text Label(Transform parent, string name, string text, int fontSize, TextAnchor alignment, Vector2 size, Vector2 position,
        Color? color = null, bool bold = false)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var t = e.AddComponent<Text>();
        t.fontSize = fontSize;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        t.color = color ?? Ink;
        t.lineSpacing = 1.15f;
        t.text = text;
        return t;
    }

    /// <summary>A big rounded button with a centred label that shrinks a little while pressed.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 size, Vector2 position, Action? onClick)
    {
        var image = Rounded(parent, name, size, position, color);
        var button = image.entity.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null) button.onClick.AddListener(onClick);
        var text = Label(image.transform, "Text", label, 36, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Color.white, bold: true);
        text.rectTransform.Stretch();
        return button;
    }
}
