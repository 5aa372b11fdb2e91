/*
 * Makes the round avatar badges from the characters' finished intro pictures. For each row of the
 * table it decodes the character's _in.png, lets Badge crop the head, turn its hue and lay it on a
 * coloured disc, and writes the result as a numbered PNG. Badge reads pixels through Sample and
 * recolours them through TurnHue. The intro pictures must exist first, or reading them throws.
 */
using System.Numerics;
using Dirod2.Engine;

// The kid-profile avatars "Profile/g_ic_pa_chimg/g_ic_pa_chimg_<n>.png": each character's head on a round, rimmed
// badge. Hesk and Zanni have no picture of their own; they are Poru and Tavi in other colours.
var resources = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "App", "Resources");
// The row's index becomes the number in the file name, so reordering rows changes which avatar a
// number shows. hueTurn is a fraction of the colour circle: -0.08 is -28.8 degrees.
var avatars = new (string source, float hueTurn, Color ground)[]
{
    ("Poru", 0f, new Color(1.00f, 0.90f, 0.72f)),
    ("Tavi", 0f, new Color(0.90f, 0.86f, 1.00f)),
    ("Poru", -0.08f, new Color(1.00f, 0.82f, 0.84f)),
    ("Nollo", 0f, new Color(0.86f, 0.97f, 0.80f)),
    ("Dufa", 0f, new Color(0.82f, 0.93f, 1.00f)),
    ("Tavi", 0.40f, new Color(1.00f, 0.96f, 0.74f)),
};
var outDir = Path.Combine(resources, "Profile", "g_ic_pa_chimg");
Directory.CreateDirectory(outDir);
for (var i = 0; i < avatars.Length; i++)
{
    var (source, hueTurn, ground) = avatars[i];
    var picture = new Texture2D(2, 2);
    if (!picture.LoadImage(File.ReadAllBytes(Path.Combine(resources, source, source.ToLowerInvariant() + "_in.png"))))
        throw new InvalidDataException($"{source}: the picture does not decode.");
    var file = Path.Combine(outDir, $"g_ic_pa_chimg_{i}.png");
    File.WriteAllBytes(file, Badge(picture, hueTurn, ground).EncodeToPNG());
    Console.WriteLine(file);
}

static Texture2D Badge(Texture2D picture, float hueTurn, Color ground)
{
    const int size = 256;
    const float radius = 124f, rim = 10f;
    // The head and ears fill the upper part of the 360 x 440 picture (rows run bottom-up).
    const float cropX = 20f, cropY = 130f, cropSize = 320f;
    var src = picture.GetPixels32();
    var w = picture.width;
    var h = picture.height;
    var px = new Color32[size * size];
    var rimColor = new Color(1f, 1f, 1f);
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f));
        // One-pixel soft edge: full cover up to 123.5 from the centre, 0.5 at 124, none from 124.5
        // on. Uncovered pixels stay transparent.
        var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        if (cover <= 0) continue;
        var c = d > radius - rim ? rimColor : ground;
        if (d <= radius - rim)
        {
            // Each badge pixel steps 1.25 source pixels. Inside the rim the reads stay between x
            // 37.5 and 322.5 and y 147.5 and 432.5, within a 360 x 440 picture.
            var sx = cropX + (x + 0.5f) / size * cropSize;
            var sy = cropY + (y + 0.5f) / size * cropSize;
            var s = Sample(src, w, h, sx, sy);
            if (hueTurn != 0) s = TurnHue(s, hueTurn);
            c = Color.Lerp(c, new Color(s.r, s.g, s.b), s.a);
        }
        px[y * size + x] = new Color32((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(cover * 255));
    }
    var tex = new Texture2D(size, size);
    tex.SetPixels32(px);
    tex.Apply();
    return tex;
}

static Color Sample(Color32[] src, int w, int h, float x, float y)
{
    var ix = (int)x;
    var iy = (int)y;
    if (ix < 0 || iy < 0 || ix >= w || iy >= h) return new Color(0, 0, 0, 0);
    var p = src[iy * w + ix];
    return new Color(p.r / 255f, p.g / 255f, p.b / 255f, p.a / 255f);
}

static Color TurnHue(Color c, float turn)
{
    var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
    var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
    var delta = max - min;
    // Near-greys keep their colour: their hue means little, and a delta of zero would make the
    // division below give NaN.
    if (delta < 0.08f) return c;
    float hue = max == c.r ? (c.g - c.b) / delta % 6 : max == c.g ? (c.b - c.r) / delta + 2 : (c.r - c.g) / delta + 4;
    // The % operator keeps the sign, so 1 is added before the second wrap. Orange (1.00, 0.62,
    // 0.25) turned by -0.08: hue 0.493 becomes 0.013, x is 0.01, and the result is (1.00, 0.26,
    // 0.25).
    hue = ((hue / 6 + turn) % 1 + 1) % 1 * 6;
    var x = delta * (1 - MathF.Abs(hue % 2 - 1));
    var (r, g, b) = (int)hue switch
    {
        0 => (delta, x, 0f),
        1 => (x, delta, 0f),
        2 => (0f, delta, x),
        3 => (0f, x, delta),
        4 => (x, 0f, delta),
        _ => (delta, 0f, x),
    };
    // Adding min back keeps the largest and smallest channel values as they were; only the hue
    // moves.
    return new Color(r + min, g + min, b + min, c.a);
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Dirod2.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Dirod2.slnx not found above the program.");
}
