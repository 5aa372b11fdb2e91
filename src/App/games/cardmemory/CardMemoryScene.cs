/*
 * Builds the card-memory scene in code and arranges its cards. Build creates the canvas, adds the
 * CardMemoryManager and fills its fields with the card group, an inactive card template, the
 * tutorial hand and the completion burst, which the manager clones or switches on during play.
 * CardMemoryTable sits on the card group and places the clones when their number changes. Its
 * static CardSize also serves WordBox, so CardMemoryManager.RowProblem checks a row's words
 * against the grid the real cards use. The round and ring sprites are painted on first use and
 * kept in static fields.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The card-memory scene's layout: a play mat with the card table, the card template (a patterned back, a
/// front with picture and word, a glow and sparkles for a found pair), the tutorial hand, the completion
/// burst and the back button.
/// </summary>
public static class CardMemoryScene
{
    public const string SceneBundle = "CardMemory_Scene";
    /// <summary>
    /// Both the real card group and WordBox use this size; a separate number in either place would
    /// let the word check and the table drift apart.
    /// </summary>
    private static readonly Vector2 TableSize = new(980, 530);
    /// <summary>
    /// Corners of the word's box as fractions of the card, 0.92 of its width by 0.25 of its height.
    /// With 8 cards of 205 by 250 the word gets 188.6 by 62.5.
    /// </summary>
    private static readonly Vector2 WordMin = new(0.04f, 0.05f), WordMax = new(0.96f, 0.30f);

    /// <summary>The place of a card's word when the table holds <paramref name="cards"/> cards.</summary>
    public static Vector2 WordBox(int cards) => CardMemoryTable.CardSize(cards, TableSize) * (WordMax - WordMin);
    public static readonly Color Backdrop = new(0.80f, 0.92f, 0.99f);
    private static readonly Color32 Gold = new(255, 196, 54, 255);

    public static void Build(Scene scene)
    {
        var root = PopupLook.Canvas("CardMemory", "Background", Backdrop);
        Bubbles(root.transform.GetChild(0));

        // The manager comes before the parts below because they are stored in its fields and the
        // back button binds to its method.
        var game = root.AddComponent<CardMemoryManager>();

        // The mat shares the table's centre and is 30 units wider on each side and 25 taller at
        // top and bottom; move or resize the two together.
        var mat = PopupLook.Panel(root.transform, "Mat", new Vector2(1040, 580), PopupLook.Bright[1]);
        mat.anchoredPosition = new Vector2(20, -30);
        mat.entity.GetComponent<Image>()!.raycastTarget = false;

        var table = PopupLook.Group(root.transform, "CardGroup", TableSize, new Vector2(20, -30));
        table.AddComponent<CardMemoryTable>();
        game.cardGroup = table.transform;
        // The template hangs on the root, not on the card group: CardMemoryTable counts every
        // child, so a template in there would take up a place.
        game.cardTemplate = CardTemplate(root.transform);
        game.handObject = Hand(root.transform);
        game.finishedEffect = Confetti(root.transform);

        PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 310), game.OnClickBackButton)
            .entity.AddComponent<BackButtonKeyBinding>();
    }

    /// <summary>A few pale circles on the backdrop, so the sky is not flat.</summary>
    private static void Bubbles(Transform parent)
    {
        (Vector2 at, float size)[] bubbles = [(new(-560, -300), 260), (new(590, 250), 200), (new(470, -330), 140), (new(-450, 320), 120)];
        foreach (var (at, size) in bubbles)
        {
            var e = Entity.CreateUI("Bubble", parent);
            e.rectTransform.sizeDelta = new Vector2(size, size);
            e.rectTransform.anchoredPosition = at;
            var image = e.AddComponent<Image>();
            image.sprite = RoundSprite;
            image.color = new Color(1f, 1f, 1f, 0.35f);
            image.raycastTarget = false;
        }
    }

    private static Entity CardTemplate(Transform parent)
    {
        var e = Entity.CreateUI("CardTemplate", parent);
        // Only a starting size: Arrange overwrites it on each clone once the clone is on the
        // table.
        e.rectTransform.sizeDelta = new Vector2(200, 240);
        var card = e.AddComponent<CardMemoryCardItem>();

        var back = Stretched(e.transform, "Back");
        var backImage = back.AddComponent<Image>();
        backImage.sprite = Resources.Load<Sprite>(SceneBundle + "/card_back") ?? PopupLook.RoundedSprite;
        // Only the fallback is sliced and tinted; a loaded card back keeps its own colours.
        if (backImage.sprite == PopupLook.RoundedSprite)
        {
            backImage.type = Image.Type.Sliced;
            backImage.color = new Color(0.36f, 0.42f, 0.75f);
        }
        Tap(back, backImage);
        card.backImage = back;

        var front = Stretched(e.transform, "Front");
        card.keywordBackground = front.AddComponent<Image>();
        Tap(front, card.keywordBackground);
        card.keywordRoot = front;
        var picture = Entity.CreateUI("Picture", front.transform);
        // The picture's lower edge at 0.30 meets the top of the word's box, so a change to
        // WordMax.Y belongs here too.
        picture.rectTransform.anchorMin = new Vector2(0.12f, 0.30f);
        picture.rectTransform.anchorMax = new Vector2(0.88f, 0.92f);
        picture.rectTransform.sizeDelta = Vector2.Zero;
        card.keywordImage = picture.AddComponent<Image>();
        card.keywordImage.preserveAspect = true;
        card.keywordImage.raycastTarget = false;
        var word = Entity.CreateUI("Word", front.transform);
        word.rectTransform.anchorMin = WordMin;
        word.rectTransform.anchorMax = WordMax;
        word.rectTransform.sizeDelta = Vector2.Zero;
        card.keywordText = word.AddComponent<Text>();
        card.keywordText.font = PopupLook.Font;
        card.keywordText.fontSize = 32;
        card.keywordText.alignment = TextAnchor.MiddleCenter;
        card.keywordText.color = PopupLook.Ink;
        card.keywordText.raycastTarget = false;
        // The cards get smaller as the table holds more: the word shrinks with its card.
        card.keywordText.ShrinkToFit();
        // CardMemoryCardItem.IsFront reads whether this entity is active, so a dealt card counts
        // as face down until the intro turns it.
        front.SetActive(false);

        // Over the faces: the gold rim of a found pair and sparkles that burst once when it shows.
        var fx = Stretched(e.transform, "SuccessFX");
        card.successFX = fx;
        // The negative inset lets the rim stand out 12 units beyond the card on every side.
        var glow = Stretched(fx.transform, "Glow", -12f);
        var glowImage = glow.AddComponent<Image>();
        glowImage.sprite = RingSprite;
        glowImage.type = Image.Type.Sliced;
        glowImage.color = Gold;
        glowImage.raycastTarget = false;
        // Burst returns its entity switched off. It is switched on here under a parent that is
        // then switched off, so ShowEffect needs to activate only the parent.
        Burst(fx.transform, "Sparkles", 26, 0.9f, new Vector2(160f, 320f), new Vector2(8f, 16f), new Color(1f, 0.85f, 0.25f)).SetActive(true);
        fx.SetActive(false);

        // LoadCardItem activates each clone itself, and the template stays hidden.
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// Fills the parent less the inset on each side; a negative inset makes the entity larger than
    /// its parent.
    /// </summary>
    private static Entity Stretched(Transform parent, string name, float inset = 0f)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        e.rectTransform.offsetMin = new Vector2(inset, inset);
        e.rectTransform.offsetMax = new Vector2(-inset, -inset);
        return e;
    }

    /// <summary>
    /// Makes a face tappable without any tint on press. No handler is set here:
    /// CardMemoryCardItem.Awake looks up the Button on each face and adds its own.
    /// </summary>
    private static void Tap(Entity face, Image image)
    {
        var button = face.AddComponent<Button>();
        button.targetGraphic = image;
        button.transition = Selectable.Transition.None;
    }

    private static Entity Burst(Transform parent, string name, int count, float duration, Vector2 speed, Vector2 size, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        PopupLook.Burst(e, RoundSprite, count, duration, 360f, speed, size, color);
        e.SetActive(false);
        return e;
    }

    /// <summary>The completion burst: confetti in the look's bright colours from the middle of the table.</summary>
    private static Entity Confetti(Transform parent)
    {
        var e = Entity.CreateUI("FinishedEffect", parent);
        Color[] colors = [.. PopupLook.Bright, PopupLook.Yes, PopupLook.No, new Color(1f, 0.85f, 0.25f)];
        // One burst takes one colour, so each colour gets its own 30 pieces; they start together
        // when FinishedRoutine activates the parent.
        foreach (var color in colors)
            Burst(e.transform, "Confetti", 30, 2.2f, new Vector2(350f, 950f), new Vector2(12f, 24f), color).SetActive(true);
        e.SetActive(false);
        return e;
    }

    /// <summary>The pointing hand of the tutorial: its fingertip at the object's origin; fades in and out on its triggers.</summary>
    private static Animator Hand(Transform parent)
    {
        var e = Entity.CreateUI("Hand", parent);
        e.rectTransform.sizeDelta = new Vector2(10, 10);
        var picture = Entity.CreateUI("Picture", e.transform);
        picture.rectTransform.sizeDelta = new Vector2(120, 120);
        // The offset puts the fingertip on the parent's origin, which ShowHand places on the card.
        // The clips animate only this child, so they never disturb that placement. TapClip repeats
        // the -58 as its resting height.
        picture.rectTransform.anchoredPosition = new Vector2(8, -58);
        var image = picture.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(SceneBundle + "/hand") ?? RoundSprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        // Starts transparent, so the hand does not flash up before the fade-in has set its alpha.
        image.color = Color.white.WithAlpha(0f);

        var controller = new AnimatorController();
        controller.AddParameter(CardMemoryManager.HandTypeParameter, AnimatorControllerParameterType.Int);
        controller.AddParameter(CardMemoryManager.HandFadeIn, AnimatorControllerParameterType.Trigger);
        controller.AddParameter(CardMemoryManager.HandFadeOut, AnimatorControllerParameterType.Trigger);
        var states = controller.AddLayer("Base").stateMachine;
        states.AddState("Hidden", Clip("Hidden", (0f, 0f), (0.1f, 0f)));
        var fadeIn = states.AddState("FadeIn", Clip("FadeIn", (0f, 0f), (0.3f, 1f)));
        var fadeOut = states.AddState("FadeOut", Clip("FadeOut", (0f, 1f), (0.3f, 0f)));
        var tapping = states.AddState("Tap", TapClip());
        // Tapping waits for the end of the fade-in clip.
        fadeIn.AddTransition(tapping, hasExitTime: true);
        // Both fades can start from any state, because the tutorial shows and hides the hand
        // twice. The fade-out lasts 0.3 seconds, well inside the 1.5 seconds after which HideHand
        // switches the entity off.
        states.AddAnyStateTransition(fadeIn).AddCondition(AnimatorConditionMode.If, 0, CardMemoryManager.HandFadeIn);
        states.AddAnyStateTransition(fadeOut).AddCondition(AnimatorConditionMode.If, 0, CardMemoryManager.HandFadeOut);
        var animator = e.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        e.SetActive(false);
        return animator;
    }

    private static AnimationClip Clip(string name, params (float time, float alpha)[] keys)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Picture", ClipProperty.Alpha, new AnimationCurve(keys.Select(k => new Keyframe(k.time, k.alpha)).ToArray()));
        return clip;
    }

    /// <summary>The hand presses down on the card and lifts again, over and over.</summary>
    private static AnimationClip TapClip()
    {
        var clip = new AnimationClip("Tap") { isLooping = true };
        // Holds the alpha at 1 for the whole loop, so the hand stays visible while it taps.
        clip.SetCurve("Picture", ClipProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1f)));
        clip.SetCurve("Picture", ClipProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0f, -58f), new Keyframe(0.3f, -70f), new Keyframe(0.6f, -58f)));
        return clip;
    }

    // ---- sprites drawn once ----

    [ProcessWide]
    private static Sprite? round, ring;

    /// <summary>A soft white disc.</summary>
    public static Sprite RoundSprite => round ??= Draw(64, "Round", (x, y) =>
    {
        // Distance from the centre of the 64-pixel square: opaque up to 30.5, clear from 31.5,
        // with a one-pixel soft edge between.
        var d = MathF.Sqrt((x - 32f) * (x - 32f) + (y - 32f) * (y - 32f));
        return Math.Clamp(31.5f - d, 0f, 1f);
    });

    /// <summary>A white rounded outline as a nine-slice sprite.</summary>
    public static Sprite RingSprite => ring ??= Draw(64, "Ring", (x, y) =>
    {
        const float radius = 26f, width = 9f;
        // The nearest point of the inner square from 26 to 38. Along a straight side the distance
        // is measured straight across, in a corner from the corner's centre, which rounds it.
        var cx = Math.Clamp(x, radius, 64 - radius);
        var cy = Math.Clamp(y, radius, 64 - radius);
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        var outer = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        var inner = Math.Clamp(d - (radius - width) + 0.5f, 0f, 1f);
        // Only the band between the two edges remains, from about 17 to 26 pixels out. The border
        // of 30 exceeds the radius of 26, so slicing never stretches the round corners.
        return outer * inner;
    }, border: 30);

    /// <summary>
    /// Paints in white with the given alpha per pixel, so the Image's colour decides the tint.
    /// </summary>
    private static Sprite Draw(int size, string name, Func<float, float, float> alpha, float border = 0) =>
        SpritePainter.ToSprite(SpritePainter.White(name, size, size, alpha), border);
}

/// <summary>
/// The card table: lays its cards out in centred rows, once for each new number of cards, so the moves that
/// gather and deal the cards are never undone by a layout pass.
/// </summary>
public class CardMemoryTable : Behaviour
{
    private const float Spacing = 26f, MaxCardHeight = 250f, CardAspect = 0.82f;
    public float spacing = Spacing;
    public float maxCardHeight = MaxCardHeight;
    public float cardAspect = CardAspect;
    /// <summary>
    /// Starts at -1, which no child count equals, so the first LateUpdate arranges.
    /// </summary>
    private int arranged = -1;

    protected override void LateUpdate()
    {
        if (transform.childCount != arranged) Arrange();
    }

    /// <summary>
    /// Up to 5 cards lie in one row, up to 12 in two, more in three; the columns round up. 7 cards
    /// give 2 rows of (7 + 1) / 2 = 4 columns, 13 give 3 rows of 5.
    /// </summary>
    private static (int rows, int columns) Grid(int n)
    {
        var rows = n <= 5 ? 1 : n <= 12 ? 2 : 3;
        return (rows, (n + rows - 1) / rows);
    }

    /// <summary>A card's size when a table of <paramref name="area"/> holds <paramref name="n"/> cards (the table's defaults unless given).</summary>
    public static Vector2 CardSize(int n, Vector2 area, float spacing = Spacing, float maxCardHeight = MaxCardHeight, float cardAspect = CardAspect)
    {
        var (rows, columns) = Grid(Math.Max(1, n));
        // The tightest of three limits wins: the maximum, the height per row and the width per
        // column turned into a height. On the 980 by 530 table, 8 cards allow 250, 252 and 275, so
        // 250; 12 cards allow only about 173 by width.
        var height = MathF.Min(maxCardHeight, MathF.Min((area.Y - (rows - 1) * spacing) / rows, (area.X - (columns - 1) * spacing) / columns / cardAspect));
        return new Vector2(height * cardAspect, height);
    }

    public void Arrange()
    {
        var n = transform.childCount;
        // Noted before the early return, so an empty table is not arranged again each frame.
        arranged = n;
        if (n == 0) return;
        var size = CardSize(n, ((RectTransform)transform).rect.size, spacing, maxCardHeight, cardAspect);
        var (rows, columns) = Grid(n);
        for (var i = 0; i < n; i++)
        {
            var row = i / columns;
            // The last row may be shorter and is centred by its own count: of 7 cards it holds 7 -
            // 4 = 3, at -1, 0 and 1 steps from the middle.
            var inRow = Math.Min(columns, n - row * columns);
            var column = i % columns;
            var x = (column - (inRow - 1) / 2f) * (size.X + spacing);
            // Row 0 is the top one: with two rows of 250-high cards they lie at 138 and -138.
            var y = ((rows - 1) / 2f - row) * (size.Y + spacing);
            var child = (RectTransform)transform.GetChild(i);
            child.sizeDelta = size;
            child.localPosition = new Vector3(x, y, 0);
        }
    }
}
