using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace QuizTime;

/// <summary>
/// The quiz-time scene's layout: a sky with soft clouds, the two reels meeting in a golden window at the
/// centre (the top reel shows the top half of each picture, the bottom reel the bottom half), the question
/// counter and the back button; over them the dark frame, the model, the two word buttons and the check button.
/// </summary>
public static class QuizTimeScene
{
    public const float TopReelY = 121f;
    public const float BottomReelY = -131f;
    public const float ModelScale = 230f;
    public static readonly Vector2 WordButtonSize = new(300, 110);
    private const float WordInset = 10f;

    /// <summary>The place of a word button's word.</summary>
    public static Vector2 WordBox => WordButtonSize - new Vector2(2 * WordInset, 2 * WordInset);
    private static readonly Color Sky = new(0.78f, 0.91f, 1f);
    private static readonly Color Strip = new(1f, 1f, 1f, 0.45f);
    private static readonly Color Gold = new(1f, 0.74f, 0.22f);
    private const float PictureSize = 252f;

    public static void Build(Scene scene)
    {
        RegisterTemplates();
        var root = SceneLook.Canvas(Sky);
        root.name = "QuizTime";
        Clouds(root.transform);

        var game = root.AddComponent<QuizTimeManager>();
        game.TopArea = Reel(root.transform, "TopArea", SWIPE_AREA.TOP, TopReelY);
        game.BottomArea = Reel(root.transform, "BottomArea", SWIPE_AREA.BOTTOM, BottomReelY);
        // The golden window round the two centre items goes with the bottom reel, drawn over both reels.
        var window = Picture(game.BottomArea.transform, "CentreWindow", new Vector2(QuizTimeManager.ITEM_W + 24, 2 * QuizTimeManager.ITEM_H + 24), PopupLook.RingSprite, Gold);
        window.transform.localPosition = new Vector3(0, -BottomReelY, 0);

        game.balck_frame = Full(root.transform, "BlackFrame", Color.black.WithAlpha(0f), raycast: true);
        // A soft light behind the model; it comes and goes with the frame.
        var light = Picture(game.balck_frame.transform, "Spotlight", new Vector2(520, 520), QuizTimeLook.Glow, new Color(1f, 0.97f, 0.85f, 0.55f));
        light.type = Image.Type.Simple;
        light.transform.localPosition = new Vector3(0, 70, 0);
        light.entity.AddComponent<FadeWithFrame>().frame = game.balck_frame;
        game.startParticle2 = Sparkles(root.transform, "StartParticle2", loop: true, count: 14, speed: new Vector2(40, 110), size: new Vector2(14, 28), colour: new Color(1f, 0.95f, 0.6f));
        game.startParticle2.transform.localPosition = new Vector3(0, 70, 0);
        game.startParticle2.gravity = -20f;

        var zone = new Entity("Zone_3d", rect: false, root.transform);
        zone.AddComponent<ModelGraphic>();
        zone.transform.localPosition = new Vector3(0, 70, 0);
        zone.transform.localScale = new Vector3(ModelScale, ModelScale, ModelScale);
        zone.transform.localRotation = Mathf.Euler(-6, 16, 0);
        game.Zone_3d = zone.transform;

        game.startParticle1 = Sparkles(root.transform, "StartParticle1", loop: false, count: 48, speed: new Vector2(250, 520), size: new Vector2(12, 24), colour: new Color(1f, 0.85f, 0.3f));
        game.startParticle1.transform.localPosition = new Vector3(0, 40, 0);

        game.KeywordButton = [WordButton(root.transform, "KeywordButton0", new Vector2(-330, -250)), WordButton(root.transform, "KeywordButton1", new Vector2(330, -250))];
        game.checkButton = PopupLook.Button(root.transform, "CheckButton", "COMMON_OK".ToLocalizedText(), PopupLook.Yes, new Vector2(160, 110), new Vector2(0, -250), game.OnTextButtonOk);
        game.checkButton.entity.SetActive(false);

        var counter = PopupLook.Panel(root.transform, "Counter", new Vector2(180, 84));
        counter.anchoredPosition = new Vector2(530, 298);
        game.QuizCountText = PopupLook.Label(counter, "Text", "", 46, TextAnchor.MiddleCenter);
        game.QuizCountText.ShrinkToFit();
        PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 300), game.OnClickBackButton)
            .entity.AddComponent<BackButtonKeyBinding>();

        game.dragHandTransform = Hand(root.transform);
        game.tutorialPoint = [new(170, 71, 0), new(-170, 71, 0), new(-170, -71, 0), new(170, -71, 0)];
        game.particleEnd = Sparkles(root.transform, "ParticleEnd", loop: false, count: 90, speed: new Vector2(300, 700), size: new Vector2(14, 30), colour: Color.white);
        game.particleEnd.colorOverLifetime = null;
        game.particleEnd.entity.AddComponent<ConfettiColours>();
        game.particleEnd.entity.SetActive(false);
    }

    /// <summary>The reels' item templates: a white card that shows the top or the bottom half of its picture.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(SwipeController.TopTemplate, () => Item("FormletsTop", -71f));
        Templates.Register(SwipeController.BottomTemplate, () => Item("FormletsBottom", 71f));
    }

    private static Entity Item(string name, float pictureY)
    {
        var e = Entity.CreateUI(name);
        e.rectTransform.sizeDelta = new Vector2(QuizTimeManager.ITEM_W, QuizTimeManager.ITEM_H);
        e.AddComponent<RectMask2D>();
        // The card's rounded corners lie outside the item on the side where the two halves meet.
        var card = Picture(e.transform, "Card", Vector2.Zero, PopupLook.RoundedSprite, Color.white);
        card.rectTransform.Stretch();
        card.rectTransform.offsetMin = new Vector2(5, pictureY < 0 ? 0 : -20);
        card.rectTransform.offsetMax = new Vector2(-5, pictureY < 0 ? 20 : 0);
        var img = Picture(e.transform, "Picture", new Vector2(PictureSize, PictureSize), null, Color.white);
        img.transform.localPosition = new Vector3(0, pictureY, 0);
        img.preserveAspect = true;
        e.AddComponent<SwipeImage>().img = img;
        return e;
    }

    private static SwipeController Reel(Transform parent, string name, SWIPE_AREA type, float y)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(1280, 0);
        e.transform.localPosition = new Vector3(0, y, 0);
        var itemY = type == SWIPE_AREA.TOP ? SwipeController.TOP_Y : SwipeController.BOTTOM_Y;
        // The strip behind the pictures takes the drags.
        var strip = Entity.CreateUI("Strip", e.transform);
        // It reaches past the items on the outer side only, so the two halves meet without a seam.
        strip.rectTransform.sizeDelta = new Vector2(1280, QuizTimeManager.ITEM_H + 12);
        strip.transform.localPosition = new Vector3(0, itemY + (type == SWIPE_AREA.TOP ? 6 : -6), 0);
        strip.AddComponent<Image>().color = Strip;
        var items = Entity.CreateUI("Items", e.transform);
        var reel = e.AddComponent<SwipeController>();
        reel.swipeType = type;
        reel.itemParent = items.transform;
        var hint = Picture(e.transform, "Affordance", new Vector2(QuizTimeManager.ITEM_W + 40, QuizTimeManager.ITEM_H + 30), PopupLook.RingSprite, new Color(1f, 0.45f, 0.35f)).entity;
        hint.transform.localPosition = new Vector3(0, itemY, 0);
        hint.SetActive(false);
        reel.AffordanceObj = hint;
        return reel;
    }

    private static TextButton WordButton(Transform parent, string name, Vector2 position)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = WordButtonSize;
        e.rectTransform.anchoredPosition = position;
        e.AddComponent<BoxCollider>().size = new Vector3(WordButtonSize.X, WordButtonSize.Y, 10);
        var glowImage = Picture(e.transform, "Affordance", WordButtonSize + new Vector2(34, 34), PopupLook.RingSprite, new Color(1f, 0.93f, 0.35f));

        var off = PopupLook.Panel(e.transform, "Unselected", WordButtonSize, PopupLook.Neutral);
        var offText = PopupLook.Label(off, "Text", "", 50, TextAnchor.MiddleCenter, PopupLook.Ink, WordInset);
        var on = PopupLook.Panel(e.transform, "Selected", WordButtonSize, PopupLook.Bright[0]);
        on.Find("Face")!.GetComponent<Image>()!.color = new Color(1f, 0.86f, 0.45f);
        var onText = PopupLook.Label(on, "Text", "", 50, TextAnchor.MiddleCenter, PopupLook.Ink, WordInset);
        on.entity.SetActive(false);

        var button = e.AddComponent<TextButton>();
        button.affordance = glowImage;
        button.button = [off.entity, on.entity];
        offText.ShrinkToFit();
        onText.ShrinkToFit();
        button.keywordText = [offText, onText];
        return button;
    }

    /// <summary>A picture that lets touches through; a sprite is drawn nine-sliced.</summary>
    private static Image Picture(Transform parent, string name, Vector2 size, Sprite? sprite, Color colour)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        if (sprite is not null) image.type = Image.Type.Sliced;
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }

    private static Image Full(Transform parent, string name, Color colour, bool raycast)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        var image = e.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = raycast;
        return image;
    }

    private static void Clouds(Transform parent)
    {
        var places = new[] { new Vector2(-470, 285), new Vector2(-90, 318), new Vector2(300, 272), new Vector2(-560, -300), new Vector2(520, -310) };
        for (var i = 0; i < places.Length; i++)
        {
            var cloud = Picture(parent, "Cloud" + i, new Vector2(190 - i * 12, 70), PopupLook.RoundedSprite, new Color(1f, 1f, 1f, 0.75f));
            cloud.rectTransform.anchoredPosition = places[i];
        }
    }

    private static ParticleSystem Sparkles(Transform parent, string name, bool loop, int count, Vector2 speed, Vector2 size, Color colour)
    {
        var e = Entity.CreateUI(name, parent);
        var p = PopupLook.Burst(e, QuizTimeLook.Star, count, loop ? 1.2f : 1f, 360f, speed, size, colour);
        p.loop = loop;
        p.startSpin = new Vector2(-180, 180);
        p.colorOverLifetime = Gradient.FadeOut(Color.white);
        e.SetActive(false);
        return p;
    }

    private static Transform Hand(Transform parent)
    {
        var e = Picture(parent, "DragHand", new Vector2(86, 86), PopupLook.RoundedSprite, Color.white).entity;
        Picture(e.transform, "Tip", new Vector2(62, 62), PopupLook.RoundedSprite, new Color(1f, 0.72f, 0.55f));
        e.SetActive(false);
        return e.transform;
    }
}

/// <summary>Keeps a picture's alpha in step with the dark frame's fade (full at the frame's 0.62).</summary>
public class FadeWithFrame : Behaviour
{
    public Image? frame;
    private Image? own;
    private float full = -1f;

    protected override void LateUpdate()
    {
        own ??= GetComponent<Image>();
        if (own is null || frame is null) return;
        if (full < 0) full = own.color.a;
        own.color = own.color.WithAlpha(full * Math.Clamp(frame.color.a / 0.62f, 0f, 1f));
    }
}

/// <summary>Gives the end burst's pieces the colours of confetti.</summary>
public class ConfettiColours : Behaviour
{
    private static readonly Color[] Colours = [new(1f, 0.8f, 0.3f), new(1f, 0.5f, 0.6f), new(0.4f, 0.75f, 1f), new(0.5f, 0.85f, 0.45f)];
    private int next;

    protected override void OnEnable()
    {
        if (GetComponent<ParticleSystem>() is { } p) p.startColor = Colours[next++ % Colours.Length];
    }
}

/// <summary>The quiz's drawn pieces: a five-pointed star for sparkles and a soft round light.</summary>
public static class QuizTimeLook
{
    [ProcessWide]
    private static Sprite? star;
    [ProcessWide]
    private static Sprite? glow;

    public static Sprite Star => star ??= MakeStar();
    public static Sprite Glow => glow ??= MakeGlow();

    private static Sprite MakeGlow() => Drawn("QuizGlow", 64, (dx, dy, _) =>
    {
        var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        return a * a;
    });

    // A five-pointed star: the edge's distance from the centre swings between 0.45 and 1.
    private static Sprite MakeStar() => Drawn("QuizStar", 48, (dx, dy, half) =>
    {
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var edge = 0.45f + 0.55f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * MathF.Atan2(dy, dx))), 3f);
        return Math.Clamp((edge - r) * half, 0f, 1f);
    });

    /// <summary>A white sprite whose alpha is given at each pixel centre (x, y in −1..1, with the half size in pixels).</summary>
    private static Sprite Drawn(string name, int size, Func<float, float, float, float> alpha) =>
        Sprite.Create(SpritePainter.WhiteUnit(name, size, (x, y) => alpha(x, y, size / 2f)));
}
