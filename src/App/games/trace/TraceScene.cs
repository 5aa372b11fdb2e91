using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The tracing scene's layout: the row's background picture, a paper card with the grey shape, its flash,
/// the dotted guide and the idle glow; the ink and the segment being drawn; the point markers; the arrow with
/// its tutorial hand; the two celebration bursts and the back button. The shape, the markers, the lines and
/// the arrow share one space: canvas units from the canvas's centre.
/// </summary>
public static class TraceScene
{
    public const string SceneBundle = "Trace_scene";
    public const int ShapeSize = 512;
    public const float Paint1Width = 40f;
    public const float Paint2Width = 34f;
    public const float MarkerSize = 34f;
    public static readonly Vector2 ArrowSize = new(130, 130);
    private static readonly Color Sky = new(0.85f, 0.93f, 0.99f);
    private static readonly Color[] Candy =
    [
        new(1.00f, 0.55f, 0.55f), new(1.00f, 0.80f, 0.30f), new(0.45f, 0.80f, 0.50f), new(0.55f, 0.65f, 1.00f),
    ];

    public static void Build(Scene scene)
    {
        var root = PopupLook.Canvas("Trace", "Background", Sky);
        var game = root.AddComponent<TraceGameManager>();
        var canvas = root.rectTransform;

        game.imageBg = Picture(root.transform, "ImageBg", Vector2.Zero, Color.white);
        game.imageBg.rectTransform.Stretch();

        var card = PopupLook.Panel(root.transform, "Card", new Vector2(560, 500), PopupLook.Bright[1]);
        card.entity.GetComponent<Image>()!.raycastTarget = false;
        var shape = new Vector2(ShapeSize, ShapeSize);
        game.imageBase = Picture(root.transform, "ImageBase", shape, Color.white);
        game.baseBG = Picture(root.transform, "BaseBG", shape, new Color(1, 1, 1, 0));
        game.imageLine = Picture(root.transform, "ImageLine", shape, Color.white);
        game.baseEffect = Picture(root.transform, "BaseEffect", shape, new Color(1, 1, 1, 0));

        var templates = PopupLook.Group(root.transform, "Templates", Vector2.Zero, Vector2.Zero);
        templates.SetActive(false);
        // Their colours stand until the row's paint colours replace them.
        game.drawObjs = [Segment(templates.transform, "Draw0", Paint1Width, new Color32(255, 112, 67, 255)),
            Segment(templates.transform, "Draw1", Paint2Width, new Color32(66, 165, 245, 255))];
        game.pointObj = Marker(templates.transform);

        // The ink covers the whole screen: the second paint's finger may wander off the shape before it fails.
        var draw = PopupLook.Group(root.transform, "DrawParent", shape, Vector2.Zero);
        game.drawParent = draw.transform;
        var ink = Entity.CreateUI("Ink", draw.transform);
        game.inkView = ink.AddComponent<RawImage>();
        game.inkView.raycastTarget = false;
        game.pointParent = PopupLook.Group(root.transform, "PointParent", shape, Vector2.Zero).transform;

        game.arrow = Arrow(root.transform, game, canvas);
        game.Effect = [Burst(root.transform, "Effect0", 360f, 50, [PopupLook.Bright[1], Color.white]),
            Burst(root.transform, "Effect1", 120f, 36, Candy)];

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 300), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        back.entity.AddComponent<TraceBackButton>();
    }

    private static Image Picture(Transform parent, string name, Vector2 size, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        var image = e.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Entity Segment(Transform parent, string name, float width, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(width, width);
        var image = e.AddComponent<Image>();
        image.sprite = Disc;
        image.color = color;
        image.raycastTarget = false;
        return e;
    }

    private static Entity Marker(Transform parent)
    {
        var e = Entity.CreateUI("Point", parent);
        e.rectTransform.sizeDelta = new Vector2(MarkerSize, MarkerSize);
        var image = e.AddComponent<Image>();
        image.sprite = Dot(new Color32(255, 255, 255, 255), new Color32(255, 112, 67, 255));
        image.raycastTarget = false;
        var point = e.AddComponent<TracePoint>();
        point.image = image;
        point.sprite = Candy.Select(c => (Sprite?)Dot(new Color32(255, 255, 255, 255), (Color32)c)).ToArray();
        return e;
    }

    private static TraceArrow Arrow(Transform parent, TraceGameManager game, RectTransform canvas)
    {
        var e = Entity.CreateUI("Arrow", parent);
        e.rectTransform.sizeDelta = ArrowSize;
        // The whole square takes the press, whichever picture shows.
        var hit = e.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0);
        var arrow = e.AddComponent<TraceArrow>();
        arrow.gameManager = game;
        arrow.canvas = canvas;
        arrow.sprite = Picture(e.transform, "Sprite", new Vector2(86, 86), new Color32(255, 255, 255, 1));
        arrow.sprite.sprite = Pencil();
        arrow.hand = Picture(e.transform, "Hand", new Vector2(110, 110), new Color32(255, 255, 255, 1));
        arrow.hand.sprite = Hand();
        // The fingertip on the arrow's point.
        arrow.hand.rectTransform.anchoredPosition = new Vector2(16, -44);
        arrow.arrowImage = arrow.sprite;
        return arrow;
    }

    private static Entity Burst(Transform parent, string name, float spread, int count, Color[] colors)
    {
        var e = Entity.CreateUI(name, parent);
        foreach (var color in colors)
        {
            var part = Entity.CreateUI("Particles", e.transform);
            var p = PopupLook.Burst(part, Disc, count / colors.Length, 1.2f, spread, new Vector2(250f, 650f), new Vector2(14f, 28f), color, playOnAwake: false);
            p.colorOverLifetime = Gradient.FadeOut(Color.white);
        }
        e.SetActive(false);
        return e;
    }

    // ---- pictures drawn in code ----

    [ProcessWide]
    private static Sprite? disc;

    private static Sprite Disc => disc ??= Paint(64, (x, y) => Coverage(Length(x, y) - 31f), (_, _) => new Color32(255, 255, 255, 255));

    /// <summary>A dot with a white rim around a coloured middle.</summary>
    private static Sprite Dot(Color32 rim, Color32 fill) =>
        Paint(48, (x, y) => Coverage(Length(x, y) - 23f), (x, y) => Length(x, y) < 16f ? fill : rim);

    /// <summary>The arrow's picture: a round crayon tip in the first paint's warm orange with a white ring.</summary>
    private static Sprite Pencil() =>
        Paint(96, (x, y) => Coverage(Length(x, y) - 46f),
            (x, y) => Length(x, y) switch { < 28f => new Color32(255, 112, 67, 255), < 38f => new Color32(255, 255, 255, 255), _ => new Color32(255, 112, 67, 255) });

    /// <summary>The tutorial hand: a round palm with a pointing finger whose tip is at (−14, 38).</summary>
    private static Sprite Hand() =>
        Paint(96, (x, y) => Coverage(HandShape(x, y) - 4f),
            (x, y) => HandShape(x, y) < 0f ? new Color32(255, 214, 170, 255) : new Color32(120, 80, 60, 255));

    private static float HandShape(float x, float y)
    {
        var palm = Length(x + 2f, y + 16f) - 24f;
        var finger = Math.Max(Math.Abs(x + 14f) - 8f, Math.Abs(y - 12f) - 20f);
        var tip = Length(x + 14f, y - 32f) - 8f;
        return Math.Min(palm, Math.Min(finger, tip));
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>A square picture from a coverage and a colour per point, with (0, 0) at its centre.</summary>
    private static Sprite Paint(int size, Func<float, float, float> coverage, Func<float, float, Color32> color) =>
        Sprite.Create(SpritePainter.Paint("TracePicture", size, size, (x, y) =>
        {
            var cx = x + 0.5f - size / 2f;
            var cy = y + 0.5f - size / 2f;
            var c = color(cx, cy);
            return new Color32(c.r, c.g, c.b, (byte)MathF.Round(coverage(cx, cy) * c.a));
        }));
}
