/*
 * Builds the whole coloring scene in code and wires it to the ColoringManager on the root. Build
 * creates the layers from back to front and stores each finished piece in the manager's fields;
 * the private helpers each return one such piece. Pieces that appear later, such as the planes,
 * the burst, the tutorial and the photo frame, are created hidden and switched on by the running
 * exercise. The two small behaviours at the end turn an animator's state into a fade and a pop, so
 * their state names must match those given to Animated.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The coloring scene's layout: the board and the drawing area on the left, the crayon box with the trash can
/// on the right, the back button, the tutorial hand, the 3D finale and the photo frame on top.
/// </summary>
public static class ColoringScene
{
    /// <summary>
    /// Upper limit on the parts of a picture: the manager refuses content with more parts than
    /// planes.
    /// </summary>
    public const int PlaneCount = 8;
    public static readonly Color Backdrop = new(0.99f, 0.95f, 0.86f);

    /// <summary>The crayons: the eraser first, then the colours of the box.</summary>
    public static readonly (ColoringPalette.ColorType type, Color color)[] Crayons =
    [
        (ColoringPalette.ColorType.Eraser, Color.white),
        (ColoringPalette.ColorType.Red, Hex(0xE53935)),
        (ColoringPalette.ColorType.Orange, Hex(0xFB8C00)),
        (ColoringPalette.ColorType.Yellow, Hex(0xFDD835)),
        (ColoringPalette.ColorType.Green, Hex(0x43A047)),
        (ColoringPalette.ColorType.Blue, Hex(0x1E88E5)),
        (ColoringPalette.ColorType.Purple, Hex(0x8E24AA)),
        (ColoringPalette.ColorType.Pink, Hex(0xF06292)),
        (ColoringPalette.ColorType.Brown, Hex(0x6D4C41)),
    ];

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xE53935 gives 229, 57 and 53, so about 0.90,
    /// 0.22 and 0.21.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static void Build(Scene scene)
    {
        var root = PopupLook.Canvas("Coloring", "Background", Backdrop);
        Dots(root.transform);
        // Added before the layout, because the lines below take BoardPos from it and fill its
        // fields.
        var game = root.AddComponent<ColoringManager>();

        var boardHolder = PopupLook.Group(root.transform, "Board", new Vector2(560, 560), Vector2.Zero);
        boardHolder.transform.localPosition = game.BoardPos;
        game.board = boardHolder.transform;

        // The drawing area: one plane per part, only the current one shown; the wipe flashes over it.
        var drawing = PopupLook.Group(root.transform, "DrawingArea", new Vector2(512, 512), Vector2.Zero);
        // Same place as the board, so the part seems to stay put when Paint hides one and shows
        // the other.
        drawing.transform.localPosition = game.BoardPos;
        var sheet = Entity.CreateUI("Sheet", drawing.transform);
        sheet.rectTransform.Stretch();
        // The offsets let the sheet stick out 10 units on each side, so a 512 area gets a 532
        // sheet. It is stretched, so the border follows when a plane resizes the area to its
        // part's box.
        sheet.rectTransform.offsetMin = new Vector2(-10, -10);
        sheet.rectTransform.offsetMax = new Vector2(10, 10);
        var sheetImage = sheet.AddComponent<Image>();
        sheetImage.sprite = PopupLook.RoundedSprite;
        sheetImage.type = Image.Type.Sliced;
        sheetImage.color = new Color(1f, 0.85f, 0.45f);
        sheetImage.raycastTarget = false;
        var planes = new ColoringPlane[PlaneCount];
        for (var i = 0; i < PlaneCount; i++)
        {
            var p = Entity.CreateUI("Plane" + i, drawing.transform);
            // Stretched, so the paint and outline pictures fill whatever size ColoringPlane.Init
            // gives the drawing area.
            p.rectTransform.Stretch();
            var plane = p.AddComponent<ColoringPlane>();
            // Paint before outline: the later picture lies on top, so the lines stay visible over
            // the colour.
            plane.rawImage = Stretched<RawImage>(p.transform, "Paint");
            plane.rawImageOutline = Stretched<RawImage>(p.transform, "Outline");
            p.SetActive(false);
            planes[i] = plane;
        }
        game.planes = planes;
        // Created after the planes so that it covers them; the manager shows it only for the frame
        // of a wipe.
        var wipe = Stretched<Image>(drawing.transform, "ClearBrush");
        wipe.color = Color.white;
        wipe.entity.SetActive(false);
        game.clearBrush = wipe.entity;
        game.rect = drawing.rectTransform;
        // Stays hidden until the first plane reports ready. This is why the planes run their
        // preparation on the manager and not on themselves.
        drawing.SetActive(false);

        var burst = Entity.CreateUI("Burst", root.transform);
        burst.transform.localPosition = game.BoardPos;
        // Does not play by itself; the manager's DelayBurst activates it, plays it and hides it
        // after a second.
        var fx = PopupLook.Burst(burst, Circle, 48, 1f, 360f, new Vector2(200f, 480f), new Vector2(12f, 24f), new Color(1f, 0.8f, 0.25f), playOnAwake: false);
        burst.SetActive(false);
        game.burst = fx;

        // The box also returns the hint outlines, which belong to its crayons but are driven by
        // the affordance component.
        game.palette = CrayonBox(root.transform, game, out var hints);
        var affordance = root.AddComponent<ColoringAffordance>();
        affordance.images = hints;
        game.affordance = affordance;

        game.brush = Brush(root.transform, drawing.rectTransform);
        game.coloringTutorial = Tutorial(root.transform, game.BoardPos);

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 300), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        // The button gets no click handler of its own; the frame is handed to ExerciseBackButton
        // instead.
        back.entity.AddComponent<ExerciseBackButton>().frame = game;

        // The finale and the photo frame are created last, so that they lie over the board, the
        // crayon box and the back button.
        game.direction3D = Finale(root.transform);
        game.capture = PhotoFrame(root.transform);
    }

    /// <summary>
    /// Creates a graphic that fills its parent and lets touches through. A caller that wants to
    /// block touches turns raycastTarget back on, as Finale does for its background.
    /// </summary>
    private static T Stretched<T>(Transform parent, string name) where T : Graphic, new()
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        var g = e.AddComponent<T>();
        g.raycastTarget = false;
        return g;
    }

    private static Image Disc(Transform parent, string name, float size, Color color, Vector2 position)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(size, size);
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = Circle;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Soft confetti dots on the backdrop.</summary>
    private static void Dots(Transform parent)
    {
        // The fixed seed gives the same pattern at each start. Each dot draws its size, then x,
        // then y, so one more draw in the loop would shift the dots after it. Sizes run from 14 to
        // 35, as the upper bound is excluded.
        var random = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var c = PopupLook.Bright[i % PopupLook.Bright.Length];
            Disc(parent, "Dot" + i, 14 + random.Next(22), c with { a = 0.22f }, new Vector2(random.Next(-630, 630), random.Next(-350, 350)));
        }
    }

    /// <summary>The crayon box: a 3 x 3 grid of paint pots, the chosen one bigger with a white rim, and the trash can.</summary>
    private static ColoringPalette CrayonBox(Transform parent, ColoringManager game, out Graphic?[] hints)
    {
        var panel = PopupLook.Panel(parent, "Palette", new Vector2(330, 640));
        panel.anchoredPosition = new Vector2(455, -20);
        var palette = panel.entity.AddComponent<ColoringPalette>();
        var entries = new ColoringPalette.Palette[Crayons.Length];
        // One shorter than the crayons, because the eraser at entry 0 has no hint; crayon i finds
        // its outline at i - 1.
        hints = new Graphic?[Crayons.Length - 1];
        for (var i = 0; i < Crayons.Length; i++)
        {
            var (type, color) = Crayons[i];
            // Column i % 3 and row i / 3, filled from the top left: entry 4 lands at (0, 110),
            // entry 8 at (95, 5).
            var at = new Vector2(-95 + i % 3 * 95, 215 - i / 3 * 105);
            var e = Entity.CreateUI("Crayon" + i, panel);
            e.rectTransform.sizeDelta = new Vector2(90, 90);
            e.rectTransform.anchoredPosition = at;
            // An invisible disc that receives the press for the whole crayon; the pictures inside
            // it have raycastTarget off.
            var hit = e.AddComponent<Image>();
            hit.sprite = Circle;
            hit.color = new Color(1, 1, 1, 0);
            var button = e.AddComponent<Button>();
            button.targetGraphic = hit;
            // Copied for the lambda, because a for loop has a single variable. Without the copy
            // each button would pass the final value 9, which OnClickCrayon rejects as out of
            // range.
            var entry = i;
            button.onClick.AddListener(() => palette.OnClickCrayon(entry));
            if (i > 0)
            {
                // Created before the pots, so it lies behind them: 104 against the normal pot's 74
                // leaves a ring 15 units wide.
                var hint = Disc(e.transform, "Hint", 104, new Color(1f, 0.85f, 0.1f), Vector2.Zero);
                hint.entity.SetActive(false);
                hints[i - 1] = hint;
            }
            var normal = Pot(e.transform, "Normal", 74, type, color, false);
            var up = Pot(e.transform, "Up", 90, type, color, true);
            // The normal look is the one visible at first; OnClickCrayon later keeps exactly one
            // of the two active for each crayon.
            up.SetActive(false);
            entries[i] = new ColoringPalette.Palette { type = type, color = color, obj = normal, obj_up = up };
        }
        palette.palettes = entries;

        var trash = Entity.CreateUI("Trashcan", panel);
        trash.rectTransform.sizeDelta = new Vector2(120, 130);
        trash.rectTransform.anchoredPosition = new Vector2(0, -220);
        var trashHit = trash.AddComponent<Image>();
        trashHit.sprite = PopupLook.RoundedSprite;
        trashHit.color = new Color(1, 1, 1, 0);
        var trashButton = trash.AddComponent<Button>();
        trashButton.targetGraphic = trashHit;
        trashButton.transition = Selectable.Transition.Scale;
        // One click reaches both handlers: the first gives the sound and the empty look, the
        // second records the action. Each starts a wipe, and repeating it leaves the same white
        // paper.
        trashButton.onClick.AddListener(game.OnClickTrashButton);
        trashButton.onClick.AddListener(game.OnClickTrashcan);
        // Empty first, then full: DisplayTrash addresses the two by position. Both are created
        // visible, so the call below is needed to hide the full one.
        palette.trashes = [Can(trash.transform, "Empty", false), Can(trash.transform, "Full", true)];
        palette.DisplayTrash(false);
        return palette;
    }

    /// <summary>A paint pot: a coloured disc with a shine; the eraser is a pink rubber block.</summary>
    private static Entity Pot(Transform parent, string name, float size, ColoringPalette.ColorType type, Color color, bool selected)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(size, size);
        // The rim reaches 7 units past the pot on each side: 104 for the chosen size of 90, as
        // wide as the hint ring, which it covers.
        if (selected) Disc(e.transform, "Rim", size + 14, Color.white, Vector2.Zero);
        // The eraser's paint colour is white like the paper, so its pot is drawn in fixed colours
        // of its own.
        if (type == ColoringPalette.ColorType.Eraser)
        {
            var block = Entity.CreateUI("Rubber", e.transform);
            block.rectTransform.sizeDelta = new Vector2(size * 0.95f, size * 0.6f);
            block.transform.localEulerAngles = new Vector3(0, 0, 20);
            var img = block.AddComponent<Image>();
            img.sprite = PopupLook.RoundedSprite;
            img.type = Image.Type.Sliced;
            img.color = new Color(0.98f, 0.62f, 0.70f);
            img.raycastTarget = false;
            var band = Entity.CreateUI("Band", block.transform);
            band.rectTransform.sizeDelta = new Vector2(size * 0.3f, size * 0.6f);
            band.rectTransform.anchoredPosition = new Vector2(size * 0.25f, 0);
            var bandImage = band.AddComponent<Image>();
            bandImage.color = new Color(0.35f, 0.55f, 0.9f);
            bandImage.raycastTarget = false;
        }
        else
        {
            // The paint disc is 8 units smaller and sits 4 higher, so the shade shows 8 units
            // below it and nothing above, which makes the pot look raised. Alpha is set to 1, so
            // only the colour gets darker.
            Disc(e.transform, "Shade", size, (color * 0.8f) with { a = 1f }, new Vector2(0, -3));
            Disc(e.transform, "Paint", size - 8, color, new Vector2(0, 1));
            Disc(e.transform, "Shine", size * 0.26f, new Color(1, 1, 1, 0.55f), new Vector2(-size * 0.18f, size * 0.2f));
        }
        return e;
    }

    /// <summary>
    /// Both looks share the body and the stripes. The full one adds three scraps and a lid that is
    /// raised from 38 to 48, moved 6 units aside and tilted by 18 degrees.
    /// </summary>
    private static Entity Can(Transform parent, string name, bool full)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        var body = Entity.CreateUI("Body", e.transform);
        body.rectTransform.sizeDelta = new Vector2(84, 92);
        body.rectTransform.anchoredPosition = new Vector2(0, -14);
        var bodyImage = body.AddComponent<Image>();
        bodyImage.sprite = PopupLook.RoundedSprite;
        bodyImage.type = Image.Type.Sliced;
        bodyImage.color = new Color(0.55f, 0.7f, 0.8f);
        bodyImage.raycastTarget = false;
        // The scraps take crayons 1, 3 and 5, red, yellow and blue. This ties the can to the order
        // of Crayons, which must keep at least six entries.
        if (full)
            for (var i = 0; i < 3; i++)
                Disc(e.transform, "Scrap" + i, 34, Crayons[1 + i * 2].color, new Vector2(-22 + i * 22, 42 + (i % 2) * 8));
        // Created after the scraps, so the tilted lid lies over them.
        var lid = Entity.CreateUI("Lid", e.transform);
        lid.rectTransform.sizeDelta = new Vector2(104, 20);
        lid.rectTransform.anchoredPosition = new Vector2(full ? 6 : 0, full ? 48 : 38);
        lid.transform.localEulerAngles = new Vector3(0, 0, full ? -18 : 0);
        var lidImage = lid.AddComponent<Image>();
        lidImage.sprite = PopupLook.RoundedSprite;
        lidImage.type = Image.Type.Sliced;
        lidImage.color = new Color(0.4f, 0.55f, 0.68f);
        lidImage.raycastTarget = false;
        for (var i = 0; i < 3; i++)
        {
            var stripe = Entity.CreateUI("Stripe" + i, body.transform);
            stripe.rectTransform.sizeDelta = new Vector2(8, 60);
            stripe.rectTransform.anchoredPosition = new Vector2(-22 + i * 22, 0);
            var s = stripe.AddComponent<Image>();
            s.color = new Color(1, 1, 1, 0.45f);
            s.raycastTarget = false;
        }
        return e;
    }

    /// <summary>The brush: its mark in the brush view and a coloured dot under the finger.</summary>
    private static ColoringBrush Brush(Transform parent, RectTransform drawing)
    {
        var e = Entity.CreateUI("Brush", parent);
        var brush = e.AddComponent<ColoringBrush>();
        brush.rect = drawing;
        var view = new Entity("BrushView", rect: false, e.transform);
        var mark = new Entity("Mark", rect: false, view.transform);
        var cursor = Disc(e.transform, "Cursor", 40, Color.white with { a = 0.7f }, Vector2.Zero);
        // The mark in the brush view comes first, the cursor on the screen second; the brush
        // receives them by position.
        brush.brushes = [mark.transform, cursor.transform];
        // Called once the drawing area and both marks are set.
        brush.Init();
        return brush;
    }

    /// <summary>
    /// Builds a controller with two states: the trigger leads from Idle to the named state, which
    /// returns to Idle when its length has run. The states carry no motion here; FadeLook and
    /// PopLook read the state's name and progress and move the picture themselves.
    /// </summary>
    private static Animator Animated(Entity e, string trigger, string state, float length)
    {
        var controller = new AnimatorController();
        controller.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        var machine = controller.AddLayer("Base").stateMachine;
        var idle = machine.AddState("Idle");
        var run = machine.AddState(state);
        run.length = length;
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, trigger);
        run.AddTransition(idle, hasExitTime: true);
        var animator = e.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    private static ColoringTutorial Tutorial(Transform parent, Vector3 at)
    {
        var e = Entity.CreateUI("Tutorial", parent);
        e.transform.localPosition = at;
        var root = Entity.CreateUI("Root", e.transform);
        var trail = new Entity?[60];
        for (var i = 0; i < trail.Length; i++)
        {
            var mark = Disc(root.transform, "Mark" + i, 40, Crayons[1].color, Vector2.Zero);
            // Spreads the marks evenly over the path, from 1/60 for the first to 1 for the last.
            // The added offset is the place of the hand's "Tip" disc below, so the two must change
            // together.
            mark.transform.localPosition = ColoringTutorial.PathAt((i + 1f) / trail.Length) + new Vector3(-40, 62, 0);
            mark.entity.SetActive(false);
            trail[i] = mark.entity;
        }
        var hand = Entity.CreateUI("Hand", root.transform);
        Disc(hand.transform, "Palm", 84, new Color(1f, 0.82f, 0.66f), Vector2.Zero);
        Disc(hand.transform, "Finger", 34, new Color(1f, 0.76f, 0.6f), new Vector2(-30, 44));
        // Crayon 1, like the trail, and the same crayon that the manager selects when the first
        // part opens.
        Disc(hand.transform, "Tip", 26, Crayons[1].color, new Vector2(-40, 62));
        var tutorial = e.AddComponent<ColoringTutorial>();
        tutorial.root = root;
        tutorial.hand = hand.transform;
        tutorial.trail = trail;
        tutorial.animator = Animated(e, "Play", ColoringTutorial.StateName, 3f);
        // Only the inner root is hidden; the entity with the tutorial and its animator stays
        // active.
        root.SetActive(false);
        return tutorial;
    }

    private static ColoringDirection3D Finale(Transform parent)
    {
        var e = Entity.CreateUI("Direction3D", parent);
        e.rectTransform.Stretch();
        var direction = e.AddComponent<ColoringDirection3D>();
        var root = Entity.CreateUI("Root", e.transform);
        root.rectTransform.Stretch();
        direction.root = root.transform;
        direction.bg = Stretched<Image>(root.transform, "BG");
        // Turned back on after Stretched switched it off, so that touches stop at the finale and
        // do not reach the buttons behind it.
        direction.bg.raycastTarget = true;
        var model = new Entity("Model", rect: false, root.transform);
        model.transform.localPosition = new Vector3(0, -10, 0);
        model.transform.localScale = new Vector3(430f);
        direction.rootModel = model.transform;
        // A sibling of the root and created after it, so the cover lies over the model and can be
        // shown and hidden on its own.
        var black = Stretched<Image>(e.transform, "Black");
        black.color = new Color(0.1f, 0.08f, 0.15f, 0f);
        black.entity.AddComponent<FadeLook>();
        // The animator sits on the same entity as the FadeLook, which looks up its animator and
        // its image there.
        direction.animatorBlack = Animated(black.entity, "Run", "Run", 0.8f);
        black.entity.SetActive(false);
        return direction;
    }

    private static ColoringScreenCapture PhotoFrame(Transform parent)
    {
        var e = Entity.CreateUI("ScreenCapture", parent);
        e.rectTransform.Stretch();
        var capture = e.AddComponent<ColoringScreenCapture>();
        capture.screenshot = e.AddComponent<Screenshot>();
        var ribbon = PopupLook.Panel(e.transform, "Ribbon", new Vector2(420, 96), new Color(0.93f, 0.42f, 0.40f));
        ribbon.anchoredPosition = new Vector2(0, 290);
        PopupLook.Label(ribbon, "Text", "COLORING_MY_PICTURE".ToLocalizedText(), 46, TextAnchor.MiddleCenter, PopupLook.Ink);
        ribbon.entity.SetActive(false);
        // The ribbon is a child of the capture entity, outside "Frame", so it can be shown while
        // the photo frame is still hidden.
        capture.screenDecors = [ribbon.entity];
        var root = Entity.CreateUI("Frame", e.transform);
        root.rectTransform.Stretch();
        var dim = Stretched<Image>(root.transform, "Dim");
        dim.color = PopupLook.Dim;
        var frame = Entity.CreateUI("FrameImage", root.transform);
        capture.frame = frame.AddComponent<Image>();
        capture.frame.sprite = PopupLook.RoundedSprite;
        capture.frame.type = Image.Type.Sliced;
        capture.frame.color = Color.white;
        var photo = Entity.CreateUI("Photo", frame.transform);
        photo.rectTransform.anchoredPosition = new Vector2(0, 12);
        capture.image = photo.AddComponent<Image>();
        capture.image.raycastTarget = false;
        capture.root = root;
        // Scales and tilts the frame together with the photo inside it; the dimmed background is a
        // sibling and stays still.
        frame.AddComponent<PopLook>();
        capture.animator = Animated(frame, "Play", "Play", 0.4f);
        root.SetActive(false);
        return capture;
    }

    /// <summary>
    /// Built at first use and then shared: one 96-pixel disc serves the dots, pots, marks and
    /// cursor, scaled to each size.
    /// </summary>
    [ProcessWide]
    private static Sprite? circle;

    public static Sprite Circle => circle ??= Sprite.Create(ColoringPlane.Disc(96, "Circle"));

    /// <summary>The finale's fade: black at first, clearing over the "Run" state.</summary>
    private sealed class FadeLook : Behaviour
    {
        /// <summary>
        /// Tells the idle state before the run, when the picture stays black, from the idle state
        /// after it, when the cover must go.
        /// </summary>
        private bool ran;

        protected override void Update()
        {
            if (GetComponent<Animator>() is not { } a || GetComponent<Image>() is not { } image) return;
            var s = a.GetCurrentAnimatorStateInfo(0);
            if (s.IsName("Run"))
            {
                ran = true;
                // Alpha falls as the state advances: a quarter of the way through it is 0.75, and
                // progress past the end is held at 0.
                image.color = image.color with { a = 1f - Math.Clamp(s.normalizedTime, 0f, 1f) };
            }
            else if (ran)
            {
                // Reset before hiding, so the next showing starts black again and waits for its
                // own run.
                ran = false;
                entity.SetActive(false);
            }
            else image.color = image.color with { a = 1f };
        }
    }

    /// <summary>The photo frame pops in over the "Play" state.</summary>
    private sealed class PopLook : Behaviour
    {
        protected override void Update()
        {
            if (GetComponent<Animator>() is not { } a) return;
            var s = a.GetCurrentAnimatorStateInfo(0);
            // Outside "Play" the frame counts as fully arrived: full size, tilted by 4 degrees.
            // During it, OutBack grows the scale from 0, a little past 1 and back, while the tilt
            // grows evenly, to 2 degrees at the half.
            var t = s.IsName("Play") ? Math.Clamp(s.normalizedTime, 0f, 1f) : 1f;
            transform.localScale = new Vector3(Easing.Evaluate(Ease.OutBack, t));
            transform.localEulerAngles = new Vector3(0, 0, -4f * t);
        }
    }
}
