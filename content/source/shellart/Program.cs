/*
 * Produces the app's shell pictures: book and song icons in a coloured and a blank variant, a logo
 * badge and square thumbnails. Icons draws shapes on a Canvas, which blends each one into its
 * pixels as soon as it is added; Pictures decodes existing pictures and crops and scales them;
 * Save writes each result as PNG. The run needs poru_in.png under the output root, the lesson
 * assets in the repository and an ffmpeg that can be started by name. A missing input throws and
 * ends the run, with the files saved so far left in place.
 */
using System.Diagnostics;
using System.Numerics;
using Dirod2.Engine;

// The weekly report's book and song icons, the app
// logo (the mascot's face) and the favourites' thumbnails (a book's first page, a frame of each song's video),
// written under the app's built-in resources.
var repo = FindRepo();
// The argument moves the resources folder only; the assets are still looked up in the repository.
var root = args.Length > 0 ? args[0] : Path.Combine(repo, "src", "App", "Resources");
var assets = Path.Combine(repo, "content", "assets");

Save(Icons.Book(full: true), "dashboard_songsbooks_icon", "dashboard_icon_books");
Save(Icons.Book(full: false), "dashboard_songsbooks_icon", "dashboard_icon_books_blank");
Save(Icons.Note(full: true), "dashboard_songsbooks_icon", "dashboard_icon_songs");
Save(Icons.Note(full: false), "dashboard_songsbooks_icon", "dashboard_icon_songs_blank");

// The logo: the mascot's face on a round badge.
Save(Pictures.Badge(Pictures.Read(Path.Combine(root, "Poru", "poru_in.png")), 160), "dashboard_logo_icon", "g_img_dirod2");

// Thumbnails by the catalogue's order: book 1 and song 1 are the fruit lesson's, 2 the farm's.
foreach (var (mid, name) in new[] { (1, "fruit"), (2, "farm") })
{
    Save(Pictures.Cover(Pictures.Read(Path.Combine(assets, "book_" + name, "page01_image.png")), 240, 240), "Dashboard_Thumbnails", $"dashboard_dirod2_book_{mid}");
    Save(Pictures.Cover(Pictures.Read(VideoFrame(Path.Combine(assets, "song_" + name, $"song_{name}.mp4"))), 240, 240), "Dashboard_Thumbnails", $"dashboard_dirod2_song_{mid}");
}

void Save(Texture2D tex, params string[] parts)
{
    // The last part is the file's name without its extension; the ones before it are folders.
    var file = Path.Combine([root, .. parts]) + ".png";
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, tex.EncodeToPNG());
    Console.WriteLine(file);
}

// A frame two seconds in, as PNG bytes through ffmpeg.
static byte[] VideoFrame(string video)
{
    var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
    // With -ss before -i the seek applies to the input, and the final - sends the PNG to standard
    // output. Arguments passed one by one need no quoting for paths with spaces.
    foreach (var a in new[] { "-v", "error", "-ss", "2", "-i", video, "-frames:v", "1", "-f", "image2pipe", "-vcodec", "png", "-" }) start.ArgumentList.Add(a);
    using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
    using var ms = new MemoryStream();
    // Read to the end before waiting: ffmpeg would block on a full pipe and not exit.
    p.StandardOutput.BaseStream.CopyTo(ms);
    p.WaitForExit();
    // An exit code of 0 without any output counts as a failure too.
    if (p.ExitCode != 0 || ms.Length == 0) throw new InvalidOperationException($"ffmpeg could not read {video}: {p.StandardError.ReadToEnd()}");
    return ms.ToArray();
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Dirod2.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Dirod2.slnx not found above the program.");
}



/// <summary>Layers of signed-distance shapes (negative inside), anti-aliased and outlined, y up.</summary>
sealed class Canvas(int w, int h)
{
    public delegate float Shape(Vector2 p);
    public static readonly Color Ink = new(0.23f, 0.20f, 0.33f);
    private readonly Color[] px = new Color[w * h];

    /// <summary>
    /// Paints at once, so the order of calls is the order of layers. Ink reaches outline px past
    /// the edge and the fill then covers the inside; 0 means no ink.
    /// </summary>
    public void Add(Shape s, Color c, float outline = 0f)
    {
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var d = s(new Vector2(x + 0.5f, y + 0.5f));
            if (outline > 0) Blend(x, y, Ink, Math.Clamp(0.5f - (d - outline), 0, 1));
            Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
        }
    }

    private void Blend(int x, int y, Color c, float a)
    {
        if (a <= 0) return;
        a *= c.a;
        ref var p = ref px[y * w + x];
        var outA = a + p.a * (1 - a);
        // A fully transparent colour on an empty pixel leaves nothing to divide by, so the pixel
        // stays as it is.
        if (outA <= 0) return;
        // Channels are weighted by alpha and divided by the new alpha, so a soft edge on the empty
        // canvas keeps its full colour.
        p = new Color((c.r * a + p.r * p.a * (1 - a)) / outA, (c.g * a + p.g * p.a * (1 - a)) / outA, (c.b * a + p.b * p.a * (1 - a)) / outA, outA);
    }

    public Texture2D Texture()
    {
        var t = new Texture2D(w, h);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;
    public static Shape Ellipse(Vector2 c, float rx, float ry) => p =>
    {
        var q = (p - c) / new Vector2(rx, ry);
        // True along the shorter axis and smaller along the longer one: a 20 x 15 note head with a
        // 4 px outline gets 4 * 20 / 15 = 5.3 px at its tips.
        return (q.Length() - 1) * MathF.Min(rx, ry);
    };
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab) - r;
    };
    public static Shape Box(Vector2 c, Vector2 half, float r) => p =>
    {
        // The half size includes the corner radius: centre (64, 58), half (54, 38) and r 10 span x
        // 10 to 118 and y 20 to 96. Keep r within both half sides.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };
    /// <summary>
    /// The nearest shape decides. At least one is needed, as Min throws on an empty array.
    /// </summary>
    public static Shape Union(params Shape[] s) => p => s.Min(f => f(p));
    public static Shape Cut(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    public static Shape Ring(Shape s, float width) => p => MathF.Abs(s(p)) - width / 2;
    public static Shape Above(Shape s, float y) => p => MathF.Max(s(p), y - p.Y);
    public static Shape Below(Shape s, float y) => p => MathF.Max(s(p), p.Y - y);
}

static class Icons
{
    const int S = 128;
    static readonly Color Books = new(0.98f, 0.62f, 0.25f);
    static readonly Color Songs = new(0.30f, 0.72f, 0.86f);
    static readonly Color Grey = new(0.80f, 0.80f, 0.84f);

    static Color Body(Color c, bool full) => full ? c : Grey;

    public static Texture2D Book(bool full)
    {
        var c = new Canvas(S, S);
        var col = Body(Books, full);
        var pages = full ? new Color(1f, 0.98f, 0.92f) : new Color(0.96f, 0.96f, 0.97f);
        // Cover behind two fanned pages.
        c.Add(Canvas.Box(new Vector2(64, 58), new Vector2(54, 38), 10), col, full ? 4 : 0);
        // The pages keep their ink in both variants, while the cover has it only in the full one.
        c.Add(Canvas.Box(new Vector2(38, 64), new Vector2(26, 36), 6), pages, 3);
        c.Add(Canvas.Box(new Vector2(90, 64), new Vector2(26, 36), 6), pages, 3);
        for (var i = 0; i < 3; i++)
        {
            var y = 80 - i * 14;
            c.Add(Canvas.Capsule(new Vector2(24, y), new Vector2(52, y), 2.5f), full ? new Color(0.75f, 0.72f, 0.80f) : Grey);
            c.Add(Canvas.Capsule(new Vector2(76, y), new Vector2(104, y), 2.5f), full ? new Color(0.75f, 0.72f, 0.80f) : Grey);
        }
        return c.Texture();
    }

    public static Texture2D Note(bool full)
    {
        var c = new Canvas(S, S);
        var col = Body(Songs, full);
        var outline = full ? 4f : 0f;
        // One union instead of five layers, so that the outline runs around the whole note and no
        // ink crosses the joints.
        c.Add(Canvas.Union(
            Canvas.Ellipse(new Vector2(40, 34), 20, 15),
            Canvas.Ellipse(new Vector2(92, 46), 20, 15),
            Canvas.Capsule(new Vector2(56, 36), new Vector2(56, 104), 6),
            Canvas.Capsule(new Vector2(108, 48), new Vector2(108, 116), 6),
            Canvas.Capsule(new Vector2(56, 100), new Vector2(108, 112), 9)), col, outline);
        return c.Texture();
    }
}

static class Pictures
{
    public static Texture2D Read(string file) => Read(File.ReadAllBytes(file));

    public static Texture2D Read(byte[] bytes)
    {
        var t = new Texture2D(2, 2);
        if (!t.LoadImage(bytes)) throw new InvalidDataException("not a picture");
        return t;
    }

    /// <summary>The middle of the picture scaled to fill w x h, with rounded corners.</summary>
    public static Texture2D Cover(Texture2D src, int w, int h)
    {
        // The larger ratio fills the target, and the excess is cut off evenly on both sides. From
        // 1920 x 1080 to 240 x 240 the scale is 0.222, which takes a 1080 px square starting at x
        // = 420, y = 0.
        var scale = MathF.Max((float)w / src.width, (float)h / src.height);
        var ox = (src.width - w / scale) / 2f;
        var oy = (src.height - h / scale) / 2f;
        var corner = Canvas.Box(new Vector2(w / 2f, h / 2f), new Vector2(w / 2f, h / 2f), 28);
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = Sample(src, ox + (x + 0.5f) / scale, oy + (y + 0.5f) / scale, 1 / scale);
            // Only the corners lose alpha: along the straight edges a pixel's centre lies 0.5 px
            // inside the box, which still gives full cover.
            c.a *= Math.Clamp(0.5f - corner(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
            px[y * w + x] = c;
        }
        var t = new Texture2D(w, h);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>The top part of the picture (the face) inside a round white badge.</summary>
    public static Texture2D Badge(Texture2D src, int size)
    {
        var c = new Canvas(size, size);
        var mid = new Vector2(size / 2f);
        // At size 160 the cream disc has radius 77 and its ink reaches 80, the image's edge. The
        // picture stops at 72, which leaves a 5 px cream ring.
        c.Add(Canvas.Circle(mid, size / 2f - 3), new Color(1f, 0.95f, 0.80f), 3);
        var inner = Canvas.Circle(mid, size / 2f - 8);
        var tex = c.Texture();
        var px = tex.GetPixels();
        // The head fills the upper 60 % of the character picture.
        var side = src.width * 0.9f;
        var ox = (src.width - side) / 2f;
        // For a 360 x 440 picture side is 324, so the crop starts at (18, 109.5) and ends about
        // 6.5 px below the top.
        var oy = src.height - side * 1.02f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var a = Math.Clamp(0.5f - inner(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
            if (a <= 0) continue;
            var s = Sample(src, ox + (x + 0.5f) * side / size, oy + (y + 0.5f) * side / size, side / size);
            var k = s.a * a;
            ref var p = ref px[y * size + x];
            // The disc is opaque here, so a plain mix is enough and the alpha stays.
            p = new Color(s.r * k + p.r * (1 - k), s.g * k + p.g * (1 - k), s.b * k + p.b * (1 - k), p.a);
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    /// <summary>The average over a box of <paramref name="step"/> source pixels around (x, y).</summary>
    private static Color Sample(Texture2D src, float x, float y, float step)
    {
        // The reads are spread evenly over the box: a step of 4.5 gives 5 x 5 of them, a step of 1
        // or less a single one at (x, y).
        var n = Math.Max(1, (int)MathF.Ceiling(step));
        float r = 0, g = 0, b = 0, a = 0;
        for (var j = 0; j < n; j++)
        for (var i = 0; i < n; i++)
        {
            // Reads beyond the border repeat the edge pixel.
            var sx = Math.Clamp((int)(x - step / 2 + (i + 0.5f) * step / n), 0, src.width - 1);
            var sy = Math.Clamp((int)(y - step / 2 + (j + 0.5f) * step / n), 0, src.height - 1);
            var c = src.GetPixel(sx, sy);
            // Weighted by alpha, so that the hidden colour of transparent pixels does not tint the
            // edges of the drawing.
            r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
        }
        return a <= 0 ? new Color(0, 0, 0, 0) : new Color(r / a, g / a, b / a, a / (n * n));
    }
}
