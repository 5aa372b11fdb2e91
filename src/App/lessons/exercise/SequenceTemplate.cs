using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The "Sequence" overlay template: a dimmed screen above the exercise, the character on the left, a speech
/// bubble beside it, confetti, and two big round picture buttons (a green tick for done, an orange circular
/// arrow for restart).
/// </summary>
public static class SequenceTemplate
{
    public const int SortingOrder = 40; // above the exercise, below the popups
    public const float ButtonSize = 150f;
    private const int IconSize = 128;

    public static void Register() => Templates.Register(SequenceManager.TemplatePath, Build);

    public static Entity Build()
    {
        var root = Entity.CreateUI(SequenceManager.TemplatePath);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var group = root.AddComponent<CanvasGroup>();
        var overlay = root.AddComponent<SequenceManager>();
        overlay.canvasGroup = group;

        var background = Entity.CreateUI("Background", root.transform);
        background.rectTransform.Stretch();
        overlay.backgroundImage = background.AddComponent<Image>();
        overlay.backgroundImage.color = new Color(0f, 0f, 0f, 100f / 255f);

        var particle = Entity.CreateUI("EndingParticle", root.transform);
        particle.rectTransform.anchoredPosition = new Vector2(0, 380);
        foreach (var colour in new[] { new Color(1f, 0.8f, 0.3f), new Color(1f, 0.5f, 0.6f), new Color(0.4f, 0.75f, 1f), new Color(0.5f, 0.85f, 0.45f) })
            Confetti(particle.transform, colour);
        overlay.ending_particle = particle;

        var holder = PopupLook.Group(root.transform, "CharacterHolder", new Vector2(420, 520), new Vector2(-360, -60));
        var character = Entity.CreateUI("Character", holder.transform);
        overlay.charImage = character.AddComponent<Image>();
        overlay.charImage.raycastTarget = false;

        var bubble = PopupLook.Panel(root.transform, "Bubble", new Vector2(640, 250), new Color(0.30f, 0.72f, 0.86f));
        bubble.anchoredPosition = new Vector2(250, 130);
        overlay.bubbleImage = bubble.entity.GetComponent<Image>();
        overlay.speechBubbleText = PopupLook.Label(bubble, "Text", "", 44, TextAnchor.MiddleCenter, inset: 36f);
        // The sentences come with the row: a long one shrinks rather than running out of the bubble.
        overlay.speechBubbleText.ShrinkToFit();

        overlay.backButton = RoundButton(root.transform, "DoneButton", PopupLook.Yes, Tick(), new Vector2(110, -190), overlay.OnEndGameButton);
        // The overlay is switched on for the outro, so its done button is then the back key's topmost button.
        overlay.backButton.AddComponent<BackButtonKeyBinding>();
        overlay.restartButton = RoundButton(root.transform, "RestartButton", PopupLook.Bright[0], CircularArrow(), new Vector2(390, -190), overlay.OnRestartGameButton);
        return root;
    }

    /// <summary>A big round button whose colour is kept on a child, so the button's own picture can be set to white.</summary>
    private static Entity RoundButton(Transform parent, string name, Color color, Sprite icon, Vector2 position, Action onClick)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(ButtonSize, ButtonSize);
        e.rectTransform.anchoredPosition = position;
        e.transform.localScale = Vector3.Zero;
        var rim = e.AddComponent<Image>();
        rim.sprite = Disc;
        var face = Entity.CreateUI("Face", e.transform);
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(10, 10);
        face.rectTransform.offsetMax = new Vector2(-10, -10);
        var faceImage = face.AddComponent<Image>();
        faceImage.sprite = Disc;
        faceImage.color = color;
        faceImage.raycastTarget = false;
        var glyph = Entity.CreateUI("Icon", face.transform);
        glyph.rectTransform.Stretch();
        glyph.rectTransform.offsetMin = new Vector2(22, 22);
        glyph.rectTransform.offsetMax = new Vector2(-22, -22);
        var glyphImage = glyph.AddComponent<Image>();
        glyphImage.sprite = icon;
        glyphImage.raycastTarget = false;
        var button = ClickSound.Add(e.AddComponent<Button>());
        button.targetGraphic = rim;
        // Not a scale transition: the overlay pops the buttons in by their scale.
        button.transition = Selectable.Transition.ColorTint;
        button.onClick.AddListener(onClick);
        return e;
    }

    private static void Confetti(Transform parent, Color colour)
    {
        var e = Entity.CreateUI("Confetti", parent);
        var confetti = PopupLook.Burst(e, PopupLook.RoundedSprite, 30, 2.5f, 140f, new Vector2(250f, 650f), new Vector2(14f, 26f), colour);
        confetti.startLifetime = new Vector2(1.6f, 2.6f);
        confetti.startSpin = new Vector2(-360f, 360f);
        confetti.gravity = 420f;
    }

    // ---- the pictures, drawn once ----

    [ProcessWide]
    private static Sprite? disc, tick, arrow;

    private static Sprite Disc => disc ??= Draw("Disc", (x, y) => Cover(1f - Length(x, y)));

    private static Sprite Tick() => tick ??= Draw("Tick", (x, y) =>
        Cover(0.16f - Math.Min(Segment(x, y, -0.55f, 0.02f, -0.15f, -0.40f), Segment(x, y, -0.15f, -0.40f, 0.60f, 0.45f))));

    private static Sprite CircularArrow() => arrow ??= Draw("CircularArrow", (x, y) =>
    {
        // A ring open at the top right, with an arrow head at the open end.
        var angle = MathF.Atan2(y, x);
        var ring = MathF.Abs(Length(x, y) - 0.58f) - 0.14f;
        var open = angle > 0.15f && angle < 1.25f;
        var head = Triangle(x, y, new Vector2(0.30f, 0.78f), new Vector2(0.82f, 0.62f), new Vector2(0.46f, 0.22f));
        return Math.Max(open ? 0f : Cover(-ring), head ? 1f : 0f);
    });

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    // Soft edge of about one pixel.
    private static float Cover(float signedDistance) => Math.Clamp(signedDistance * IconSize / 2f + 0.5f, 0f, 1f);

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x - ax, y - ay);
        var d = new Vector2(bx - ax, by - ay);
        var t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0f, 1f);
        return (p - d * t).Length();
    }

    private static bool Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        var p = new Vector2(x, y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>A white picture whose alpha is <paramref name="alpha"/> over [-1, 1]², y up.</summary>
    private static Sprite Draw(string name, Func<float, float, float> alpha) => Sprite.Create(SpritePainter.WhiteUnit(name, IconSize, alpha));
}
