/*
 * Builds the whole shadow-match scene in code. Build lays out the canvas, the sky, the panning
 * background with its two sides, and the buttons, then adds the game manager to the root and hands
 * it references to what it drives. Nearly everything that should move together hangs under the one
 * background transform, so a thing's parent decides whether it pans. Small helpers make the
 * boards, easels and scenery, mostly through Shape, and later siblings are meant to cover earlier
 * ones, so creation order matters. The disc, pennant and board sprites are painted pixel by pixel
 * on first use and then kept in static fields.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Exercise_ShadowMatch;

/// <summary>
/// The shadow-match scene's layout: a meadow two screens wide; each side has a board of three shadow frames
/// above a wooden easel of three pictures. The view sits 200 units up so that the review's moves bring the
/// right board and the rising left pictures into the screen together.
/// </summary>
public static class ShadowMatchScene
{
    /// <summary>
    /// The right side is the left side's layout shifted by this much: its board, easel and garland
    /// get it as their x, and the ground is centred at half of it.
    /// </summary>
    public const float SideWidth = 1280f;
    public const float BoardY = -50f;
    public const float EaselY = -370f;
    /// <summary>
    /// Centre-to-centre distance of neighbouring slots, so the three sit at -300, 0 and 300.
    /// Frames, pictures, destination points and the slots painted into the board share it; a change
    /// moves them together, but BoardSize still has to hold them.
    /// </summary>
    public const float SlotStep = 300f;
    public static readonly Vector2 FrameSize = new(200, 200);
    public static readonly Vector2 PictureSize = new(170, 170);
    /// <summary>
    /// Must equal the width and height in PaintBoard, which paints one pixel per canvas unit;
    /// otherwise the painted slots stretch away from the frames laid over them.
    /// </summary>
    public static readonly Vector2 BoardSize = new(1000, 250);

    // Only their names are used: the sounds are played from "Sounds/shadowMatch/".
    public static readonly string[] EffectSounds = ["sfx_match", "sfx_review", "sfx_pan", "sfx_start"];

    private static readonly Color SkyBlue = new(0.72f, 0.89f, 0.98f);
    private static readonly Color Grass = new(0.55f, 0.80f, 0.40f);
    private static readonly Color Hill = new(0.66f, 0.86f, 0.50f);
    private static readonly Color Wood = new(0.73f, 0.50f, 0.30f);
    private static readonly Color WoodDark = new(0.55f, 0.35f, 0.20f);

    public static void Build(Scene scene)
    {
        // The pictures find their canvas by this name.
        // The whole screen takes touches (its backdrop), so a drop anywhere on it counts as over the user interface.
        var root = PopupLook.Canvas("UI", "Backdrop", SkyBlue);
        // The backdrop is taken as the canvas's first child, so fetch it before relying on any
        // other order under the root.
        var backdrop = root.transform.GetChild(0).entity;
        Sky(backdrop.transform);

        // With the lift of 200, the board's centre lands at -50 + 200 = 150 and the easel's at
        // -370 + 200 = -170 from the middle of the screen.
        var view = PopupLook.Group(root.transform, "View", Vector2.Zero, new Vector2(0, 200));
        var background = PopupLook.Group(view.transform, "Background", Vector2.Zero, Vector2.Zero).transform;
        Scenery(background);

        var leftBoard = Board(background, "LeftFrame", 0f);
        var rightBoard = Board(background, "RightFrame", SideWidth);
        NameTag(background, "LeftTag", 0f);
        NameTag(background, "RightTag", SideWidth);
        // The chair is 120 wide, so around the right side's centre it spans 518 to 638: clear of
        // the easel, which ends at 500, and just within the half screen of 640.
        var chair = Chair(background, new Vector2(SideWidth + 578, EaselY - 70));
        var leftEasel = Easel(background, "LeftEasel", 0f);
        var rightEasel = Easel(background, "RightEasel", SideWidth);

        var below = new List<RectTransform>();
        var upper = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * SlotStep;
            // A sizeless marker 30 right of and 40 below the slot's centre; for i = 0 it lies at
            // (-270, -410), and its upper partner at (-270, -90). Both hang under the background,
            // so they pan with the left side they belong to.
            below.Add(PopupLook.Group(background, "BelowSide" + i, Vector2.Zero, new Vector2(x + 30, EaselY - 40)).rectTransform);
            upper.Add(PopupLook.Group(background, "UpperSide" + i, Vector2.Zero, new Vector2(x + 30, BoardY - 40)).rectTransform);
        }
        // Created after the boards and easels so that it lies over them.
        var hand = Hand(background);

        var finish = PopupLook.Button(root.transform, "FinishReviewButton", "COMMON_OK".ToLocalizedText(), PopupLook.Yes, new Vector2(220, 90), new Vector2(0, -300), null);
        // The finish button shrinks away by itself; a press scaling would undo that.
        finish.transition = Selectable.Transition.ColorTint;
        // Starts hidden; the manager holds the button through finishReviewButton.
        finish.entity.SetActive(false);

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(90, 90), new Vector2(-580, 300), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        back.entity.AddComponent<ShadowMatchBackButton>();

        // A ShadowMatchPiece looks up the manager's instance in Start and silently skips
        // subscribing to gameStart when there is none, so the manager has to be in place before
        // the pieces start.
        var game = root.AddComponent<ShadowMatchGameManager>();
        game.background = background;
        game.leftFrame = leftBoard;
        game.rightFrame = rightBoard;
        game.leftEasel = leftEasel;
        game.rightEasel = rightEasel;
        game.chair = chair;
        game.finishReviewButton = finish;
        game.tutorialHand = hand;
        game.BelowSideDestination = below;
        game.UpperSideDestination = upper;
        // The clips keep the order of EffectSounds, so index 0 is sfx_match; reordering the names
        // reorders this list.
        game.tempEffectSoundClipList = EffectSounds.Select(n => SoundManager.LoadClip("Sounds/shadowMatch/" + n)).ToList();
    }

    // ---- scenery ----

    private static void Scenery(Transform background)
    {
        var hills = new[] { (-420f, 520f), (260f, 640f), (900f, 560f), (1560f, 700f), (2150f, 540f) };
        // The hills are centred at y -430, exactly the ground's top edge (-640 + 210), so the
        // ground, added after them, covers their lower halves.
        foreach (var (x, size) in hills) Shape(background, "Hill", Disc, Hill, new Vector2(size, size * 0.8f), new Vector2(x, -430));
        // Spans x from -810 to 2090, which is 170 beyond the two screens (-640 to 1920) at either
        // end.
        Shape(background, "Ground", PopupLook.RoundedSprite, Grass, new Vector2(2900, 420), new Vector2(SideWidth / 2, -640), sliced: true);
    }

    // The far sky stays put while the meadow pans and sinks in front of it.
    private static void Sky(Transform backdrop)
    {
        Shape(backdrop, "Sun", Disc, new Color(1f, 0.86f, 0.35f), new Vector2(150, 150), new Vector2(560, 300));
        var clouds = new[] { (-300f, 318f, 1f), (60f, 330f, 0.7f), (420f, 322f, 0.9f) };
        foreach (var (x, y, s) in clouds)
        {
            Shape(backdrop, "Cloud", PopupLook.RoundedSprite, new Color(1, 1, 1, 0.9f), new Vector2(220, 70) * s, new Vector2(x, y), sliced: true);
            // The puff's offset is scaled with its size, so a smaller cloud keeps the same
            // outline.
            Shape(backdrop, "Cloud", Disc, new Color(1, 1, 1, 0.9f), new Vector2(110, 100) * s, new Vector2(x - 20 * s, y + 30 * s));
        }
    }

    private static Image Shape(Transform parent, string name, Sprite sprite, Color color, Vector2 size, Vector2 position, bool sliced = false)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        if (sliced) image.type = Image.Type.Sliced;
        image.color = color;
        // Keeps scenery from catching touches. The frames in Board build their Image without this
        // helper, so this doesn't reach them.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A chalk-green board with a wooden rim and three light slots where the shadows sit.</summary>
    private static Transform Board(Transform background, string name, float x)
    {
        var board = Shape(background, name, BoardSprite, Color.white, BoardSize, new Vector2(x, BoardY));
        for (var i = 0; i < 3; i++)
        {
            var e = Entity.CreateUI("Frame" + i, board.transform);
            e.rectTransform.sizeDelta = FrameSize;
            // The -2 matches the slots in PaintBoard, whose centre is at pixel row 123 of 250, two
            // below the middle.
            e.transform.localPosition = new Vector3((i - 1) * SlotStep, -2, 0);
            var image = e.AddComponent<Image>();
            image.preserveAspect = true;
            e.AddComponent<Button>().targetGraphic = image;
            var frame = e.AddComponent<ShadowMatchFrameImage>();
            frame.mainImage = image;
            frame.order = i;
            frame.particle = Sparkle(e.transform);
        }
        return board.transform;
    }

    private static Entity Sparkle(Transform parent)
    {
        var e = Entity.CreateUI("Particle", parent);
        PopupLook.Burst(e, Disc, 30, 0.9f, 360f, new Vector2(160f, 340f), new Vector2(10f, 20f), new Color(1f, 0.82f, 0.25f)).gravity = 300f;
        // Stays off until the Entity kept in the frame's particle field is activated.
        e.SetActive(false);
        return e;
    }

    /// <summary>A garland of coloured pennants above a board.</summary>
    private static void NameTag(Transform background, string name, float x)
    {
        var tag = PopupLook.Group(background, name, new Vector2(700, 40), new Vector2(x, BoardY + BoardSize.Y / 2 + 30));
        // Uses the manager's own constant, so the two can't drift apart.
        tag.tag = ShadowMatchGameManager.NameTag;
        Shape(tag.transform, "String", PopupLook.RoundedSprite, WoodDark, new Vector2(700, 6), new Vector2(0, 12), sliced: true);
        for (var i = 0; i < 8; i++)
        {
            var color = PopupLook.Bright[i % PopupLook.Bright.Length];
            // Eight pennants, 90 apart from -315 to 315, centred on the 700-wide string.
            var flag = Shape(tag.transform, "Pennant" + i, Pennant, color, new Vector2(44, 50), new Vector2(-315 + i * 90, -14));
            flag.transform.localEulerAngles = new Vector3(0, 0, (i % 2 == 0 ? 6 : -6));
        }
    }

    private static Entity Chair(Transform background, Vector2 position)
    {
        var chair = PopupLook.Group(background, "Chair", new Vector2(120, 160), position);
        Shape(chair.transform, "Back", PopupLook.RoundedSprite, Wood, new Vector2(100, 90), new Vector2(0, 60), sliced: true);
        Shape(chair.transform, "LegL", PopupLook.RoundedSprite, WoodDark, new Vector2(16, 110), new Vector2(-40, -45), sliced: true);
        Shape(chair.transform, "LegR", PopupLook.RoundedSprite, WoodDark, new Vector2(16, 110), new Vector2(40, -45), sliced: true);
        // Added last to cover the joints where the back and the legs end behind it.
        Shape(chair.transform, "Seat", PopupLook.RoundedSprite, Wood, new Vector2(120, 28), new Vector2(0, 5), sliced: true);
        return chair;
    }

    /// <summary>A wooden easel: two legs, a shelf, and three pictures each over the blank they leave behind.</summary>
    private static Transform Easel(Transform background, string name, float x)
    {
        var easel = PopupLook.Group(background, name, new Vector2(1000, 230), new Vector2(x, EaselY)).transform;
        foreach (var side in new[] { -1, 1 })
        {
            var leg = Shape(easel, "Leg", PopupLook.RoundedSprite, WoodDark, new Vector2(26, 300), new Vector2(side * 430, -40), sliced: true);
            // The side's sign mirrors the tilt as well as the position.
            leg.transform.localEulerAngles = new Vector3(0, 0, side * 8);
        }
        // Reaches down to -95 while the legs reach -190, so only their feet show below the canvas
        // and shelf.
        Shape(easel, "Canvas", PopupLook.RoundedSprite, new Color(1f, 0.97f, 0.90f), new Vector2(960, 210), new Vector2(0, 10), sliced: true);
        Shape(easel, "Shelf", PopupLook.RoundedSprite, Wood, new Vector2(1000, 30), new Vector2(0, -100), sliced: true);
        for (var i = 0; i < 3; i++)
        {
            var holder = PopupLook.Group(easel, "Easel" + i, PictureSize, new Vector2((i - 1) * SlotStep, 10));
            var blank = Shape(holder.transform, "Blank", PopupLook.RoundedSprite, new Color(1, 1, 1, 0.9f), PictureSize, Vector2.Zero);
            blank.preserveAspect = true;
            blank.entity.SetActive(false);
            var picture = Shape(holder.transform, "Picture", PopupLook.RoundedSprite, Color.white, PictureSize, Vector2.Zero);
            picture.preserveAspect = true;
            picture.entity.AddComponent<Button>().targetGraphic = picture;
            holder.AddComponent<ShadowMatchEaselImage>();
        }
        return easel;
    }

    private static Transform Hand(Transform background)
    {
        var hand = PopupLook.Group(background, "TutorialHand", new Vector2(90, 90), Vector2.Zero);
        // A 96 disc behind the 80 finger leaves a white ring 8 wide.
        Shape(hand.transform, "Rim", Disc, Color.white, new Vector2(96, 96), Vector2.Zero);
        Shape(hand.transform, "Finger", Disc, new Color(1f, 0.80f, 0.66f), new Vector2(80, 80), Vector2.Zero);
        Shape(hand.transform, "Nail", Disc, new Color(1f, 0.92f, 0.88f), new Vector2(28, 28), new Vector2(0, 20));
        hand.SetActive(false);
        return hand.transform;
    }

    // ---- painted sprites ----

    [ProcessWide]
    private static Sprite? disc, pennant, board;

    /// <summary>A white disc with a soft edge; tint it with the image colour.</summary>
    public static Sprite Disc => disc ??= Paint(64, 64, (x, y) =>
    {
        // Distance from the disc's centre: alpha is full up to 31 and gone at 32. Pixel (63, 31)
        // has d of about 31.504, giving alpha 126.
        var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
        return new Color32(255, 255, 255, Coverage(32f - d));
    });

    private static Sprite Pennant => pennant ??= Paint(44, 50, (x, y) =>
    {
        // A triangle hanging from the top edge.
        var half = 22f * (y + 0.5f) / 50f;
        // The half-width grows with y from the tip at row 0. In row 25 it is 11.22, so column 32,
        // 10.5 from the middle, gets 0.72 or alpha 184, and column 33 gets none.
        return new Color32(255, 255, 255, Coverage(half - MathF.Abs(x + 0.5f - 22f)));
    });

    /// <summary>
    /// Painting runs the pixel function 250,000 times, hence the kept sprite.
    /// </summary>
    private static Sprite BoardSprite => board ??= PaintBoard();

    private static Sprite PaintBoard()
    {
        const int w = 1000, h = 250, rim = 16, r = 32;
        var rimColor = (Color32)Wood;
        var face = new Color32(76, 140, 100, 255);
        var slot = new Color32(236, 246, 238, 255);
        return Paint(w, h, (x, y) =>
        {
            var outer = RoundedInside(x, y, 0, 0, w, h, r);
            if (outer <= 0) return new Color32(0, 0, 0, 0);
            // Blends from rim to face across the inner rectangle's edge, whose corner radius is 32
            // - 8 = 24.
            var c = Mix(rimColor, face, Math.Clamp(RoundedInside(x, y, rim, rim, w - 2 * rim, h - 2 * rim, r - rim / 2), 0f, 1f));
            for (var i = 0; i < 3; i++)
            {
                // Slots under the frames, one canvas unit a pixel.
                var cx = w / 2 + (i - 1) * SlotStep;
                // With cx at 200, 500 and 800, each slot is 208 square and shows 4 units around
                // its 200-unit frame.
                var inside = RoundedInside(x, y, cx - 104, h / 2 - 106, 208, 208, 24);
                if (inside > 0f) c = Mix(c, slot, Math.Clamp(inside, 0f, 1f));
            }
            // Alpha is set last because Mix returns opaque colours.
            return new Color32(c.r, c.g, c.b, Coverage(outer));
        });
    }

    /// <summary>How far (in pixels, soft at the edge) the pixel's centre lies inside a rounded rectangle.</summary>
    private static float RoundedInside(int x, int y, float left, float bottom, float width, float height, float radius)
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        // Clamping to the rectangle shrunk by the radius gives the nearest corner centre in a
        // corner and zero distance in the middle. Width and height must be at least twice the
        // radius, or Math.Clamp throws.
        var cx = Math.Clamp(px, left + radius, left + width - radius);
        var cy = Math.Clamp(py, bottom + radius, bottom + height - radius);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        var edge = Math.Min(Math.Min(px - left, left + width - px), Math.Min(py - bottom, bottom + height - py));
        // The half makes the result 1 for the first pixel inside a straight edge and 0 for the
        // first outside, so straight edges stay crisp and only corners are softened.
        return Math.Min(radius - d, edge) + 0.5f;
    }

    /// <summary>
    /// Expects t from 0 to 1, which callers ensure by clamping; beyond that a channel could leave
    /// the byte range. Halfway from 76 to 236 gives 156.
    /// </summary>
    private static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);

    /// <summary>
    /// Clamps before scaling, so distances far inside or outside become 255 or 0 instead of
    /// overflowing the byte.
    /// </summary>
    private static byte Coverage(float inside) => (byte)MathF.Round(Math.Clamp(inside, 0f, 1f) * 255);

    private static Sprite Paint(int width, int height, Func<int, int, Color32> pixel) => Sprite.Create(SpritePainter.Paint("", width, height, pixel));
}
