using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The flash-cards scene's layout: a hat at the bottom that the cards fan out of, the card row, the counter,
/// the review's finish button and page arrows, the wand, the tutorial hand, the mascot and the back button.
/// </summary>
public static class FlashCardsScene
{
    public static readonly Vector2 CardSize = new(230, 300);
    private const int FaceSize = 96;

    public static void Build(Scene scene)
    {
        var root = PopupLook.Canvas("FlashCards", "Background", new Color(0.99f, 0.93f, 0.78f));

        var game = root.AddComponent<FlashCardsGameManager>();

        // The hat: its back drawn behind the cards, its brim over them.
        var hatHolder = PopupLook.Group(root.transform, "Hat", new Vector2(420, 200), new Vector2(0, -330));
        var hatBack = HatPart(hatHolder.transform, "HatBack", new Vector2(380, 160), new Color(0.36f, 0.24f, 0.55f), "FlashCards/hat_back");
        // The review shows one page of four cards: the viewport clips the row to that page while the review lasts.
        var viewport = PopupLook.Group(root.transform, "CardViewport", new Vector2(FlashCardNavigation.PageWidth, 720), Vector2.Zero);
        viewport.rectTransform.pivot = new Vector2((-FlashCardsGameManager.FirstReviewSlot.X + FlashCardsGameManager.ReviewSlotStep / 2) / FlashCardNavigation.PageWidth, 0.5f);
        viewport.transform.localPosition = Vector3.Zero;
        var clip = viewport.AddComponent<RectMask2D>();
        clip.enabled = false;
        game.reviewViewport = clip;
        var row = PopupLook.Group(viewport.transform, "CardParent", new Vector2(0, 0), Vector2.Zero);
        row.transform.localPosition = new Vector3(0, FlashCardsGameManager.RowY, 0);
        var hatFront = HatPart(PopupLook.Group(root.transform, "HatFrontHolder", new Vector2(420, 200), new Vector2(0, -330)).transform,
            "HatFront", new Vector2(440, 70), new Color(0.28f, 0.18f, 0.45f), "FlashCards/hat_front");
        var sparkle = Entity.CreateUI("HatEffect", hatHolder.transform);
        var particles = PopupLook.Burst(sparkle, PopupLook.RoundedSprite, 40, 1f, 70f, new Vector2(200f, 450f), new Vector2(10f, 18f),
            new Color(1f, 0.85f, 0.3f), playOnAwake: false);
        game.HatParent = [hatBack, hatFront];
        game.HatEffect = [particles];
        game.cardParent = row.transform;
        game.cards = CardTemplate(root.transform);

        var counterPanel = PopupLook.Panel(root.transform, "Counter", new Vector2(200, 80));
        counterPanel.anchoredPosition = new Vector2(520, 300);
        game.UIText = PopupLook.Label(counterPanel, "Text", "", 48, TextAnchor.MiddleCenter);
        game.UIText.supportRichText = true;
        game.UIText.ShrinkToFit();

        // The button's own press scaling would undo the hidden scale, so a holder carries it.
        var finishHolder = PopupLook.Group(root.transform, "Finish", new Vector2(200, 90), new Vector2(520, -290));
        PopupLook.Button(finishHolder.transform, "FinishButton", "COMMON_OK".ToLocalizedText(), PopupLook.Yes, new Vector2(200, 90), Vector2.Zero, game.OnClickFinishButton);
        finishHolder.transform.localScale = Vector3.Zero;
        game.finishButton = finishHolder;

        game.navigation = Navigation(root.transform, row.transform);
        game.wand = Wand(root.transform);
        game.hand = Hand(root.transform);
        game.character = Mascot(root.transform);

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 300), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        back.entity.AddComponent<FlashCardBackButton>();
    }

    /// <summary>A part of the magic hat: its drawn picture, or a plain rounded shape of <paramref name="color"/> without it.</summary>
    private static Transform HatPart(Transform parent, string name, Vector2 size, Color color, string picture)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        var image = e.AddComponent<Image>();
        if (Resources.Load<Sprite>(picture) is { } drawn) image.sprite = drawn;
        else
        {
            image.sprite = PopupLook.RoundedSprite;
            image.type = Image.Type.Sliced;
            image.color = color;
        }
        image.raycastTarget = false;
        return e.transform;
    }

    private static Entity CardTemplate(Transform parent)
    {
        var e = Entity.CreateUI("CardTemplate", parent);
        e.rectTransform.sizeDelta = CardSize;
        var image = e.AddComponent<Image>();
        var button = e.AddComponent<Button>();
        button.targetGraphic = image;
        var card = e.AddComponent<FlashCardsCard>();
        card.cardImage = [Resources.Load<Sprite>("FlashCards/card_back") ?? Face(new Color32(70, 130, 220, 255), new Color32(255, 255, 255, 255), true),
            Face(new Color32(255, 250, 236, 255), new Color32(255, 190, 70, 255), false)];
        image.sprite = card.cardImage[0];

        var picture = Entity.CreateUI("Picture", e.transform);
        picture.rectTransform.sizeDelta = new Vector2(190, 190);
        picture.transform.localPosition = new Vector3(0, 30, 0);
        card.keywordImage = picture.AddComponent<Image>();
        card.keywordImage.preserveAspect = true;
        card.keywordImage.raycastTarget = false;

        card.text[0] = Caption(e.transform, "Text0", "?", new Vector3(0, -99, 0));
        card.text[1] = Caption(e.transform, "Text1", "", new Vector3(0, -99, 0));
        card.text[1]!.entity.SetActive(false);

        var burst = Entity.CreateUI("FX", e.transform);
        PopupLook.Burst(burst, PopupLook.RoundedSprite, 24, 0.8f, 360f, new Vector2(120f, 260f), new Vector2(8f, 14f), new Color(1f, 0.8f, 0.2f));
        burst.SetActive(false);
        card.particleEff = burst;

        e.SetActive(false);
        return e;
    }

    /// <summary>The place of a card's caption.</summary>
    public static readonly Vector2 CaptionSize = new(196, 68);

    /// <summary>A caption between the picture and the face's rim; a long word shrinks to fit it.</summary>
    private static Text Caption(Transform parent, string name, string text, Vector3 position)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = CaptionSize;
        e.transform.localPosition = position;
        var t = e.AddComponent<Text>();
        t.font = PopupLook.Font;
        t.fontSize = 40;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = PopupLook.Ink;
        t.text = text;
        t.ShrinkToFit();
        return t;
    }

    /// <summary>A card face: a rounded rectangle with a rim; the back also gets a dotted pattern.</summary>
    private static Sprite Face(Color32 fill, Color32 rim, bool dotted)
    {
        const float radius = 14f, edge = 5f;
        return Sprite.Create(SpritePainter.Paint(dotted ? "CardBack" : "CardFront", FaceSize, FaceSize, (x, y) =>
        {
            var d = SpritePainter.CornerDistance(x + 0.5f, y + 0.5f, FaceSize, FaceSize, radius);
            var border = Math.Min(Math.Min(x, y), Math.Min(FaceSize - 1 - x, FaceSize - 1 - y)) < edge || d > radius - edge;
            var c = border ? rim : fill;
            if (dotted && !border && (x / 8 + y / 8) % 2 == 0) c = new Color32((byte)(fill.r + 25), (byte)(fill.g + 25), (byte)Math.Min(255, fill.b + 25), 255);
            return new Color32(c.r, c.g, c.b, SpritePainter.Byte(radius - d + 0.5f));
        }));
    }

    private static FlashCardNavigation Navigation(Transform parent, Transform row)
    {
        var panel = PopupLook.Group(parent, "Navigation", new Vector2(1280, 720), Vector2.Zero);
        var nav = panel.AddComponent<FlashCardNavigation>();
        panel.transform.localPosition = nav.fromPos;
        nav.cardParent = row;
        // Round arrows under the page, either side of its dots: clear of the cards and unlike the square back button.
        PageArrow(panel.transform, "Prev", false, new Vector2(-140, -267), () => nav.OnClick(false));
        PageArrow(panel.transform, "Next", true, new Vector2(140, -267), () => nav.OnClick(true));
        nav.pageMarks = [.. Enumerable.Range(0, 3).Select(i => Dot(panel.transform, "Slot" + i, new Vector2(-50 + i * 50, -267), new Color(0.8f, 0.75f, 0.65f), 18))];
        nav.point = Dot(panel.transform, "Point", new Vector2(-50, -267), PopupLook.No, 24).transform;
        return nav;
    }

    [ProcessWide]
    private static Sprite? disc, arrowRight, arrowLeft;

    private static void PageArrow(Transform parent, string name, bool right, Vector2 position, Action onClick)
    {
        var e = PopupLook.Group(parent, name, new Vector2(84, 84), position);
        var face = e.AddComponent<Image>();
        face.sprite = disc ??= Shape("Disc", (x, y) => x * x + y * y <= 1f);
        face.color = PopupLook.Bright[0];
        var glyph = PopupLook.Group(e.transform, "Arrow", new Vector2(40, 40), new Vector2(right ? 3 : -3, 0)).AddComponent<Image>();
        // A triangle with its tip towards the page it turns to.
        glyph.sprite = right ? arrowRight ??= Shape("ArrowRight", (x, y) => x <= 0.8f && MathF.Abs(y) <= (0.8f - x) * 0.55f)
            : arrowLeft ??= Shape("ArrowLeft", (x, y) => -x <= 0.8f && MathF.Abs(y) <= (0.8f + x) * 0.55f);
        glyph.raycastTarget = false;
        var button = e.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
    }

    /// <summary>A white shape on a 64-pixel square, <paramref name="inside"/> given x and y from −1 to 1.</summary>
    private static Sprite Shape(string name, Func<float, float, bool> inside)
    {
        const int n = 64;
        return Sprite.Create(SpritePainter.Paint(name, n, n, (x, y) =>
        {
            // Four samples a pixel for a smooth edge.
            var hits = 0;
            for (var s = 0; s < 4; s++)
                if (inside((x + 0.25f + 0.5f * (s & 1)) / n * 2 - 1, (y + 0.25f + 0.5f * (s >> 1)) / n * 2 - 1)) hits++;
            return new Color32(255, 255, 255, (byte)(hits * 255 / 4));
        }));
    }

    private static Entity Dot(Transform parent, string name, Vector2 position, Color color, float size) =>
        PopupLook.Badge(parent, name, size, position, color).entity;

    private static Animator Animated(Entity e, AnimatorController controller)
    {
        var animator = e.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>A clip of curves on the animated object itself: each entry is a property and its (time, value) keys.</summary>
    private static AnimationClip Clip(string name, bool loop, params (ClipProperty property, (float time, float value)[] keys)[] curves)
    {
        var clip = new AnimationClip(name) { isLooping = loop };
        foreach (var (property, keys) in curves)
            clip.SetCurve("", property, new AnimationCurve([.. keys.Select(k => new Keyframe(k.time, k.value))]));
        return clip;
    }

    private static (ClipProperty, (float, float)[])[] Scale(params (float, float)[] keys) =>
        [(ClipProperty.LocalScaleX, keys), (ClipProperty.LocalScaleY, keys)];

    private static AnimatorStateTransition On(AnimatorStateTransition t, string trigger) => t.AddCondition(AnimatorConditionMode.If, 0, trigger);

    private static FlashCardWand Wand(Transform parent)
    {
        var e = Entity.CreateUI("Wand", parent);
        e.rectTransform.sizeDelta = new Vector2(40, 260);
        e.transform.localPosition = new Vector3(190, 150, 0);
        e.transform.localEulerAngles = new Vector3(0, 0, 30);
        var stick = e.AddComponent<Image>();
        stick.color = new Color(0.25f, 0.2f, 0.3f);
        stick.raycastTarget = false;
        var wand = e.AddComponent<FlashCardWand>();
        wand.meshRenderer = stick;
        var star = Dot(e.transform, "Effect", new Vector2(0, 140), new Color(1f, 0.85f, 0.2f), 70);
        star.SetActive(false);
        wand.effect = star;
        wand.ani = Animated(e, WandController());
        return wand;
    }

    /// <summary>
    /// The wand rests at a slant; "swing01" waves it over the centre card before a word shows, "swing02" sweeps it
    /// across the hat before the second round's cards come out. Each swing starts on its "Start" trigger and
    /// goes back to rest on its "End" trigger.
    /// </summary>
    private static AnimatorController WandController()
    {
        var controller = new AnimatorController { name = "Wand" };
        var sm = controller.AddLayer("Base").stateMachine;
        var idle = sm.AddState("Idle", Clip("wand_idle", true, (ClipProperty.LocalEulerZ, [(0, 30), (1, 30)])));
        var swings = new (string name, AnimationClip clip)[]
        {
            ("swing01", Clip("wand_swing01", false,
                (ClipProperty.LocalEulerZ, [(0, 30), (0.35f, -25), (0.7f, 35), (1.05f, -15), (1.5f, 30)]),
                (ClipProperty.AnchoredPositionY, [(0, 150), (0.35f, 170), (0.7f, 150), (1.05f, 170), (1.5f, 150)]))),
            ("swing02", Clip("wand_swing02", false,
                (ClipProperty.LocalEulerZ, [(0, 30), (0.5f, -45), (1f, 45), (1.5f, 30)]),
                (ClipProperty.AnchoredPositionX, [(0, 190), (0.5f, -160), (1f, 160), (1.5f, 190)]),
                (ClipProperty.AnchoredPositionY, [(0, 150), (0.75f, -60), (1.5f, 150)]))),
        };
        foreach (var (name, clip) in swings)
        {
            controller.AddParameter(name + "Start", AnimatorControllerParameterType.Trigger);
            controller.AddParameter(name + "End", AnimatorControllerParameterType.Trigger);
            var swing = sm.AddState(name, clip);
            On(sm.AddAnyStateTransition(swing), name + "Start");
            On(swing.AddTransition(idle), name + "End");
        }
        sm.defaultState = idle;
        return controller;
    }

    /// <summary>
    /// The tutorial hand: with "type" 0 it comes to the centre card and presses it twice (at 1.9 s and 2.5 s, where
    /// the game holds it while the card turns); "fadeout" lifts it away.
    /// </summary>
    private static Animator Hand(Transform parent)
    {
        var e = Dot(parent, "Hand", new Vector2(40, -60), new Color(1f, 0.8f, 0.65f), 90);
        var finger = PopupLook.Badge(e.transform, "Finger", 34, new Vector2(0, 56), new Color(1f, 0.8f, 0.65f));
        finger.rectTransform.sizeDelta = new Vector2(34, 70);
        e.AddComponent<CanvasGroup>().blocksRaycasts = false;
        e.SetActive(false);

        var controller = new AnimatorController { name = "Hand" };
        controller.AddParameter("type", AnimatorControllerParameterType.Int).defaultInt = -1;
        controller.AddParameter("fadeout", AnimatorControllerParameterType.Trigger);
        var sm = controller.AddLayer("Base").stateMachine;
        var wait = sm.AddState("Wait", Clip("hand_wait", true, (ClipProperty.Alpha, [(0, 0), (1, 0)])));
        var tap = sm.AddState("Tap", Clip("hand_tap", false,
            [(ClipProperty.Alpha, [(0, 0), (0.4f, 1)]),
             (ClipProperty.AnchoredPositionX, [(0, 190), (1.2f, 40)]),
             (ClipProperty.AnchoredPositionY, [(0, -240), (1.2f, -60)]),
             .. Scale((0, 1), (1.5f, 1), (1.9f, 0.82f), (2.2f, 1), (2.5f, 0.82f), (2.8f, 1))]));
        wait.AddTransition(tap).AddCondition(AnimatorConditionMode.Equals, 0, "type");
        var fade = sm.AddState("FadeOut", Clip("hand_fadeout", false,
            [(ClipProperty.Alpha, [(0, 1), (0.5f, 0)]),
             (ClipProperty.AnchoredPositionX, [(0, 40), (0.5f, 130)]),
             (ClipProperty.AnchoredPositionY, [(0, -60), (0.5f, -150)]),
             .. Scale((0, 1), (0.5f, 1))]));
        On(sm.AddAnyStateTransition(fade), "fadeout");
        sm.defaultState = wait;
        return Animated(e, controller);
    }

    /// <summary>The mascot waits below the screen; "Start" pops it up beside the table, where it bobs.</summary>
    private static Animator Mascot(Transform parent)
    {
        var e = PopupLook.Group(parent, "Character", new Vector2(160, 160), new Vector2(-550, -270));
        var picture = e.AddComponent<Image>();
        picture.sprite = Resources.Load<Sprite>("Poru/poru_out");
        picture.preserveAspect = true;
        picture.raycastTarget = false;

        var controller = new AnimatorController { name = "Character" };
        controller.AddParameter("Start", AnimatorControllerParameterType.Trigger);
        var sm = controller.AddLayer("Base").stateMachine;
        var wait = sm.AddState("Wait", Clip("character_wait", true, (ClipProperty.AnchoredPositionY, [(0, -480), (1, -480)])));
        var start = sm.AddState("Start", Clip("character_start", false,
            [(ClipProperty.AnchoredPositionY, [(0, -480), (0.35f, -245), (0.5f, -270)]),
             .. Scale((0, 0.7f), (0.35f, 1.1f), (0.5f, 1))]));
        var idle = sm.AddState("Idle", Clip("character_idle", true,
            [(ClipProperty.AnchoredPositionY, [(0, -270), (0.8f, -258), (1.6f, -270)]),
             .. Scale((0, 1), (1.6f, 1))]));
        On(wait.AddTransition(start), "Start");
        start.AddTransition(idle, hasExitTime: true);
        sm.defaultState = wait;
        return Animated(e, controller);
    }
}
