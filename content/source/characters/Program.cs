/*
 * Draws four characters in two poses each and saves them as PNGs with a transparent background.
 * The top-level code pairs every Look with both poses; Painter.Draw turns the pair into a list of
 * signed-distance shapes, then runs each pixel through that list from first to last, so list order
 * is paint order. The shapes are closures built by small factory methods, and Coverage and Over
 * turn their distances into soft edges and blended colour. Coordinates are in pixels with y
 * pointing up.
 */
using System.Numerics;
using Dirod2.Engine;

// The narrating characters of the exercise overlay, drawn from simple shapes: an intro pose (waving) and an
// outro pose (cheering). Written as "<Name>/<name>_in.png" and "<name>_out.png" under the app's resources.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "App", "Resources");
var looks = new Look[]
{
    new("Poru", new Color(1.00f, 0.62f, 0.25f), new Color(1.00f, 0.86f, 0.62f), Ears.Round),
    new("Tavi", new Color(0.67f, 0.49f, 0.90f), new Color(0.90f, 0.84f, 1.00f), Ears.Long),
    new("Nollo", new Color(0.40f, 0.78f, 0.42f), new Color(0.84f, 0.96f, 0.70f), Ears.Bumps),
    new("Dufa", new Color(0.30f, 0.68f, 0.92f), new Color(0.82f, 0.94f, 1.00f), Ears.Tuft),
};
foreach (var look in looks)
foreach (var cheer in new[] { false, true })
{
    var dir = Path.Combine(root, look.Name);
    Directory.CreateDirectory(dir);
    var file = Path.Combine(dir, $"{look.Name.ToLowerInvariant()}_{(cheer ? "out" : "in")}.png");
    File.WriteAllBytes(file, Painter.Draw(look, cheer).EncodeToPNG());
    Console.WriteLine(file);
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Dirod2.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Dirod2.slnx not found above the program.");
}

enum Ears { Round, Long, Bumps, Tuft }

sealed record Look(string Name, Color Body, Color Belly, Ears Ears);

static class Painter
{
    /// <summary>
    /// The avatar and logo programs crop the head from these pictures by position, so a change to
    /// the canvas size or to the head's place must be carried over to them.
    /// </summary>
    const int W = 360, H = 440;
    static readonly Color Ink = new(0.23f, 0.20f, 0.33f);
    static readonly Color Cheek = new(1f, 0.55f, 0.62f, 0.75f);
    static readonly Color White = new(1f, 1f, 1f);
    const float Outline = 6f;

    // A shape is a signed distance in pixels: negative inside.
    delegate float Shape(Vector2 p);

    public static Texture2D Draw(Look look, bool cheer)
    {
        var layers = new List<(Shape shape, Color color, bool outlined)>();
        void Add(Shape s, Color c, bool outlined = true) => layers.Add((s, c, outlined));
        var body = look.Body;
        var dark = new Color(body.r * 0.75f, body.g * 0.75f, body.b * 0.75f);

        // Ears and head decorations, behind the head.
        var head = new Vector2(180, 285);
        switch (look.Ears)
        {
            case Ears.Round:
                Add(Circle(head + new Vector2(-78, 70), 36), body);
                Add(Circle(head + new Vector2(78, 70), 36), body);
                Add(Circle(head + new Vector2(-78, 70), 18), look.Belly, false);
                Add(Circle(head + new Vector2(78, 70), 18), look.Belly, false);
                break;
            case Ears.Long:
                Add(Capsule(head + new Vector2(-42, 60), head + new Vector2(-62, 140), 24), body);
                Add(Capsule(head + new Vector2(42, 60), head + new Vector2(66, 138), 24), body);
                Add(Capsule(head + new Vector2(-44, 72), head + new Vector2(-60, 132), 11), look.Belly, false);
                Add(Capsule(head + new Vector2(44, 72), head + new Vector2(63, 130), 11), look.Belly, false);
                break;
            case Ears.Bumps:
                Add(Circle(head + new Vector2(-48, 72), 40), body);
                Add(Circle(head + new Vector2(48, 72), 40), body);
                break;
            case Ears.Tuft:
                Add(Capsule(head + new Vector2(0, 90), head + new Vector2(-18, 132), 12), dark);
                Add(Capsule(head + new Vector2(8, 90), head + new Vector2(30, 126), 10), dark);
                break;
        }

        // Arms: one waves in the intro, both go up in the outro.
        var shoulderL = new Vector2(112, 178);
        var shoulderR = new Vector2(248, 178);
        // Painted before the body, whose ellipse covers the shoulder ends, so the arms seem to
        // come out from behind it.
        Add(Capsule(shoulderL, cheer ? new Vector2(52, 300) : new Vector2(70, 110), 22), body);
        Add(Capsule(shoulderR, cheer ? new Vector2(308, 300) : new Vector2(312, 262), 22), body);

        // Feet, body, belly and head.
        Add(Ellipse(new Vector2(128, 34), 44, 24), dark);
        Add(Ellipse(new Vector2(232, 34), 44, 24), dark);
        Add(Ellipse(new Vector2(180, 130), 98, 100), body);
        Add(Ellipse(new Vector2(180, 118), 64, 66), look.Belly, false);
        Add(Ellipse(head, 112, 100), body);
        if (look.Ears == Ears.Bumps)
        {
            // The bumps are painted again over the head, this time without ink, which hides the
            // head's outline where it crosses them. The eyes then sit on top.
            Add(Circle(head + new Vector2(-48, 72), 40), body, false);
            Add(Circle(head + new Vector2(48, 72), 40), body, false);
        }

        // Face.
        var eyeL = look.Ears == Ears.Bumps ? head + new Vector2(-48, 74) : head + new Vector2(-40, 18);
        var eyeR = look.Ears == Ears.Bumps ? head + new Vector2(48, 74) : head + new Vector2(40, 18);
        if (cheer)
        {
            // Happy closed eyes (upside-down arcs) and a wide open smile.
            Add(Arc(eyeL + new Vector2(0, -8), 16, 4.5f, true), Ink, false);
            Add(Arc(eyeR + new Vector2(0, -8), 16, 4.5f, true), Ink, false);
            Add(Intersect(Circle(head + new Vector2(0, -22), 34), HalfBelow(head.Y - 22)), Ink, false);
            // The tongue is kept inside a disc of radius 30 around the mouth's centre, while the
            // mouth has radius 34, so at least 4 px of ink remain below it.
            Add(Intersect(Circle(head + new Vector2(0, -48), 16), Circle(head + new Vector2(0, -22), 30)), new Color(1f, 0.45f, 0.5f), false);
        }
        else
        {
            Add(Ellipse(eyeL, 20, 24), White, false);
            Add(Ellipse(eyeR, 20, 24), White, false);
            // Both pupils shift by the same offset, so the eyes look the same way. The highlight,
            // 7.2 px from the pupil's centre with radius 4, stays within the pupil's 12 px.
            Add(Circle(eyeL + new Vector2(4, -3), 12), Ink, false);
            Add(Circle(eyeR + new Vector2(4, -3), 12), Ink, false);
            Add(Circle(eyeL + new Vector2(8, 3), 4), White, false);
            Add(Circle(eyeR + new Vector2(8, 3), 4), White, false);
            Add(Arc(head + new Vector2(0, -18), 26, 5f, false), Ink, false);
        }
        Add(Ellipse(head + new Vector2(-70, -20), 18, 11), Cheek, false);
        Add(Ellipse(head + new Vector2(70, -20), 18, 11), Cheek, false);
        if (look.Ears == Ears.Tuft)
            Add(Triangle(head + new Vector2(-14, -6), head + new Vector2(14, -6), head + new Vector2(0, -26)), new Color(1f, 0.78f, 0.25f));

        var tex = new Texture2D(W, H) { name = look.Name };
        var px = new Color32[W * H];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            // Distances are taken at the pixel's centre. The colour starts fully transparent,
            // which leaves the background clear.
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var c = new Vector4(0, 0, 0, 0);
            foreach (var (shape, color, outlined) in layers)
            {
                var d = shape(p);
                // Ink goes under the fill of its own shape but over the layers before it. It
                // reaches 6 px beyond the edge, and the fill then leaves just that band visible.
                if (outlined) c = Over(c, Ink, Coverage(d - Outline));
                c = Over(c, color, Coverage(d));
            }
            // The casts cut off the fraction: 0.5 becomes 127. Blending keeps the channels between
            // 0 and 1, so they fit a byte.
            px[y * W + x] = new Color32((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A ramp one pixel wide across the edge: 1 at d = -0.5, 0.5 on the edge, 0 at d = 0.5.
    /// </summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    // Straight-alpha "over".
    static Vector4 Over(Vector4 under, Color color, float cover)
    {
        var a = color.a * cover;
        // This also keeps outA above zero for the division below.
        if (a <= 0f) return under;
        var outA = a + under.W * (1 - a);
        // Dividing by outA undoes the alpha weighting: over an empty pixel, a half-covered orange
        // stays pure orange at alpha 0.5 instead of darkening.
        var rgb = (new Vector3(color.r, color.g, color.b) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - a)) / outA;
        return new Vector4(rgb, outA);
    }

    static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    static Shape Ellipse(Vector2 c, float rx, float ry) => p =>
    {
        var q = (p - c) / new Vector2(rx, ry);
        // True along the shorter axis; along the longer one the value comes out smaller. A 44 x 24
        // foot thus gets an ink band of 6 * 44 / 24 = 11 px at its tips.
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    static Shape Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var ab = b - a;
        // Clamping to the segment gives the round ends. The points a and b must differ, or this
        // divides 0 by 0.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    // The lower half of a ring (a smile), or the upper half when flipped (a happy closed eye).
    static Shape Arc(Vector2 c, float r, float width, bool upper) => p =>
    {
        // The width counts to each side of the circle, so 4.5 draws a stroke 9 px thick. Taking
        // the larger of the two distances keeps just the chosen half.
        var ring = MathF.Abs(Vector2.Distance(p, c) - r) - width;
        var side = upper ? c.Y - p.Y : p.Y - c.Y;
        return MathF.Max(ring, side);
    };

    static Shape HalfBelow(float y) => p => p.Y - y;

    static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    static Shape Triangle(Vector2 a, Vector2 b, Vector2 c) => p =>
    {
        static float Edge(Vector2 p, Vector2 u, Vector2 v)
        {
            var e = v - u;
            // This normal points outward when the corners run counter-clockwise with y up.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - u, n);
        }
        // Winding-independent: the largest outward edge distance.
        var d = MathF.Max(Edge(p, a, b), MathF.Max(Edge(p, b, c), Edge(p, c, a)));
        // The beak's corners run clockwise, so for it this second order gives the distance. The
        // wrong order is positive everywhere and at least the inscribed circle's radius, about 7.3
        // px for the beak, so it adds no ink at a 6 px outline.
        var d2 = MathF.Max(Edge(p, a, c), MathF.Max(Edge(p, c, b), Edge(p, b, a)));
        return MathF.Min(d, d2);
    };
}
