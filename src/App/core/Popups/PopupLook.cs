using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The look shared by the app's popups: a dimmed screen, rounded panels in soft colours, large rounded buttons
/// and big, friendly labels. Scenes build their objects with these helpers so every popup looks alike.
/// </summary>
public static class PopupLook
{
    public const string FontPath = "Fonts/NanumSquareRoundB";

    // Canvas units of the 1280x720 reference screen.
    public const float ButtonHeight = 96f;
    public const int BodyFontSize = 36;
    public const int ButtonFontSize = 38;

    public static readonly Color Dim = new(0.10f, 0.12f, 0.22f, 0.55f);
    public static readonly Color PanelColor = new(1f, 0.98f, 0.92f);
    public static readonly Color PanelEdge = new(1f, 0.78f, 0.30f);
    public static readonly Color Ink = new(0.23f, 0.20f, 0.33f);
    public static readonly Color Yes = new(0.30f, 0.72f, 0.42f);
    public static readonly Color No = new(0.93f, 0.42f, 0.40f);
    public static readonly Color Neutral = new(0.28f, 0.58f, 0.93f);
    public static readonly Color[] Bright =
    [
        new(0.99f, 0.62f, 0.25f),
        new(0.30f, 0.72f, 0.86f),
        new(0.67f, 0.49f, 0.90f),
    ];

    private const int SpriteSize = 64;
    private const int Radius = 28;
    [ProcessWide]
    private static Sprite? rounded;

    /// <summary>A white rounded rectangle with soft edges as a nine-slice sprite; tint it with the image colour.</summary>
    public static Sprite RoundedSprite => rounded ??= MakeRounded();

    /// <summary>The outline of <see cref="RoundedSprite"/>, <see cref="RingWidth"/> pixels wide, for frames and highlights.</summary>
    public static Sprite RingSprite => ring ??= MakeRounded(RingWidth);

    public const int RingWidth = 9;
    [ProcessWide]
    private static Sprite? ring;

    private static Sprite MakeRounded(int ringWidth = 0)
    {
        var tex = SpritePainter.White(ringWidth > 0 ? "RoundedRing" : "RoundedRect", SpriteSize, SpriteSize, (x, y) =>
        {
            var d = SpritePainter.CornerDistance(x, y, SpriteSize, SpriteSize, Radius);
            var a = Math.Clamp(Radius - d + 0.5f, 0f, 1f);
            return ringWidth > 0 ? Math.Min(a, Math.Clamp(d - (Radius - ringWidth) + 0.5f, 0f, 1f)) : a;
        });
        return SpritePainter.ToSprite(tex, Radius + 2);
    }

    /// <summary>The popup font from the resources, or null for the engine's default.</summary>
    public static Font? Font
    {
        get
        {
            if (!fontLooked)
            {
                fontLooked = true;
                font = Resources.Load<Font>(FontPath);
            }
            return font;
        }
    }

    [ProcessWide]
    private static Font? font;
    [ProcessWide]
    private static bool fontLooked;

    /// <summary>A screen-filling canvas above the full scenes with a dimmed backdrop that swallows touches.</summary>
    public static Entity Screen(string name, int sortingOrder = 50)
    {
        var root = Canvas(name, "Dim", Dim);
        root.GetComponent<Canvas>()!.sortingOrder = sortingOrder;
        return root;
    }

    /// <summary>A canvas on the 1280x720 reference screen with a screen-filling backdrop of <paramref name="color"/>.</summary>
    public static Entity Canvas(string name, string backdropName, Color color)
    {
        var root = Entity.CreateUI(name);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var backdrop = Entity.CreateUI(backdropName, root.transform);
        backdrop.rectTransform.Stretch();
        backdrop.AddComponent<Image>().color = color;
        return root;
    }

    /// <summary>A burst of <paramref name="count"/> particles on <paramref name="e"/>; callers add gravity, spin or fading.</summary>
    public static ParticleSystem Burst(Entity e, Sprite sprite, int count, float duration, float spread, Vector2 speed, Vector2 size, Color color,
        bool playOnAwake = true)
    {
        var fx = e.AddComponent<ParticleSystem>();
        fx.sprite = sprite;
        fx.playOnAwake = playOnAwake;
        fx.burstCount = count;
        fx.duration = duration;
        fx.spreadAngle = spread;
        fx.startSpeed = speed;
        fx.startSize = size;
        fx.startColor = color;
        return fx;
    }

    /// <summary>A rounded panel of <paramref name="size"/> centred in its parent, with a coloured rim.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 size, Color? rim = null)
    {
        var edge = Entity.CreateUI(name, parent);
        var rt = edge.rectTransform;
        rt.sizeDelta = size;
        var rimImage = edge.AddComponent<Image>();
        rimImage.sprite = RoundedSprite;
        rimImage.type = Image.Type.Sliced;
        rimImage.color = rim ?? PanelEdge;
        var face = Entity.CreateUI("Face", edge.transform);
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(8, 8);
        face.rectTransform.offsetMax = new Vector2(-8, -8);
        var faceImage = face.AddComponent<Image>();
        faceImage.sprite = RoundedSprite;
        faceImage.type = Image.Type.Sliced;
        faceImage.color = PanelColor;
        faceImage.raycastTarget = false;
        return rt;
    }

    /// <summary>A label filling its parent (inset by <paramref name="inset"/>).</summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment, Color? color = null, float inset = 0f)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        e.rectTransform.offsetMin = new Vector2(inset, inset);
        e.rectTransform.offsetMax = new Vector2(-inset, -inset);
        var t = e.AddComponent<Text>();
        t.font = Font;
        t.fontSize = size;
        t.fontStyle = FontStyle.Normal; // the face itself is bold
        t.alignment = alignment;
        t.color = color ?? Ink;
        t.text = text;
        return t;
    }

    /// <summary>A big rounded button with a label, placed at <paramref name="position"/> from its parent's centre.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 size, Vector2 position, Action? onClick)
    {
        var e = Entity.CreateUI(name, parent);
        var rt = e.rectTransform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = RoundedSprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        var button = e.AddComponent<Button>();
        button.targetGraphic = image;
        button.transition = Selectable.Transition.Scale;
        if (onClick is not null) button.onClick.AddListener(onClick);
        Label(e.transform, "Text", label, ButtonFontSize, TextAnchor.MiddleCenter, Color.white, ButtonInset).ShrinkToFit();
        return button;
    }

    private const float ButtonInset = 6f;

    /// <summary>The place of the label of a <see cref="Button"/> of <paramref name="size"/>.</summary>
    public static Vector2 ButtonLabelBox(Vector2 size) => size - new Vector2(2 * ButtonInset, 2 * ButtonInset);

    /// <summary>An empty holder of child objects centred in its parent.</summary>
    public static Entity Group(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        return e;
    }

    /// <summary>A round-cornered coloured square (a dot, a star, a badge) that takes no taps.</summary>
    public static Image Badge(Transform parent, string name, float size, Vector2 position, Color color)
    {
        var image = Group(parent, name, new Vector2(size, size), position).AddComponent<Image>();
        image.sprite = RoundedSprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }
}
