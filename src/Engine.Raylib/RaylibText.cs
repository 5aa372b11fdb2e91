using System.Numerics;
using System.Runtime.InteropServices;
using Dirod2.Engine;
using Raylib_cs;
using EFont = Dirod2.Engine.Font;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// TrueType text for the desktop: real metrics for layout (as the host's glyph source and text measurer),
/// glyphs rasterised on demand into atlas pages per font and size, fallback fonts for code points a font
/// lacks (Chinese after the Hangul font), and the drawing of glyph commands.
/// </summary>
public sealed class RaylibText : IGlyphSource, IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };
    private const int PageSize = 512;

    private readonly Dictionary<EFont, FontFile?> files = new(ReferenceEqualityComparer.Instance);
    // Per face, one atlas per size bucket (keyed by the face alone: the framework's shared, precompiled dictionary code).
    private readonly Dictionary<FontFile, Atlas?[]> atlases = new(ReferenceEqualityComparer.Instance);
    private readonly List<FontFile> defaults = new();

    /// <summary>Loads the default font and its fallbacks (the first is the primary).</summary>
    public RaylibText(IEnumerable<(string name, ReadOnlyMemory<byte> data)> defaultFonts)
    {
        foreach (var (name, data) in defaultFonts)
        {
            try { defaults.Add(new FontFile(name, data)); }
            catch (FormatException ex) { EngineLog.LogError($"Font '{name}' can't be used: {ex.Message}"); }
        }
        if (defaults.Count == 0) throw new InvalidOperationException("No usable default font.");
    }

    /// <summary>
    /// Sets up text on a desktop host from the fonts under <paramref name="fontsFolder"/> (default: the app's
    /// Resources/Fonts): DirodGothic first, then NotoSansSC, then any other. Returns null (and keeps the
    /// window's built-in font) when there is none.
    /// </summary>
    public static RaylibText? Install(EngineHost host, RaylibRenderer renderer, string? fontsFolder = null) =>
        Install(host, renderer, Load(fontsFolder));

    /// <summary>Puts text made by <see cref="Load"/> on the host and its renderer; null keeps the window's built-in font.</summary>
    public static RaylibText? Install(EngineHost host, RaylibRenderer renderer, RaylibText? text)
    {
        if (text is null) return null;
        host.SetService<IGlyphSource>(text);
        host.SetService(text);
        renderer.Text = text;
        return text;
    }

    /// <summary>
    /// Reads and parses the fonts under <paramref name="fontsFolder"/> (default: the app's Resources/Fonts):
    /// DirodGothic first, then NotoSansSC, then any other; null when there is none. Needs no window, so it may run
    /// on another thread while the window opens; glyphs are only rasterised on the window's thread.
    /// </summary>
    public static RaylibText? Load(string? fontsFolder = null)
    {
        var paths = ShippedFaces.Files(fontsFolder ?? ShippedFaces.Folder);
        if (paths.Count == 0) return null;
        // Mapped, not read: the files' pages are shared and only read in where glyphs are taken from.
        try { return new RaylibText(paths.Select(p => (Path.GetFileNameWithoutExtension(p), MappedFile.Open(p)))); }
        catch (InvalidOperationException) { return null; }
    }

    // ---- faces ----

    private FontFile? FileOf(EFont? font)
    {
        if (font is null || font.Data.IsEmpty) return null;
        if (files.TryGetValue(font, out var f)) return f;
        // A font asset that is one of the default files (the popup font) shares that face and its character map.
        f = DefaultWithSameData(font);
        if (f is not null)
        {
            files[font] = f;
            return f;
        }
        try { f = new FontFile(font.name, font.Data); }
        catch (FormatException ex)
        {
            EngineLog.LogError($"Font '{font.name}' can't be used: {ex.Message}");
            f = null;
        }
        files[font] = f;
        return f;
    }

    // Kept out of FileOf: a lambda over `font` there would allocate its closure on every glyph drawn.
    private FontFile? DefaultWithSameData(EFont font)
    {
        foreach (var d in defaults)
            if (d.Data.Span.SequenceEqual(font.Data.Span)) return d;
        return null;
    }

    private FontFile Primary(EFont? font) => FileOf(font) ?? defaults[0];

    /// <summary>The face that draws <paramref name="cp"/>: the font, its fallbacks, then the defaults.</summary>
    private FontFile FaceFor(EFont? font, int cp)
    {
        if (FileOf(font) is { } own && own.Has(cp)) return own;
        if (font is not null)
            foreach (var fb in font.fallbacks)
                if (FileOf(fb) is { } f && f.Has(cp)) return f;
        foreach (var d in defaults)
            if (d.Has(cp)) return d;
        return Primary(font);
    }

    // ---- metrics ----

    public FontLineMetrics GetLineMetrics(EFont? font, float size)
    {
        var f = Primary(font);
        var k = f.Scale(size);
        return new FontLineMetrics(f.Ascent * k, -f.Descent * k, (f.Ascent - f.Descent + f.LineGap) * k);
    }

    /// <summary>The glyph's cell: its advance wide and the face's ascent + descent high, on the baseline.</summary>
    public GlyphMetrics GetGlyph(EFont? font, int codepoint, float size, GlyphStyle style)
    {
        var f = FaceFor(font, codepoint);
        var facePx = size * FaceRatio(font, f);
        var k = f.Scale(facePx);
        var adv = f.Has(codepoint) ? f.Advance(codepoint) * k : size * 0.5f;
        if ((style & GlyphStyle.Bold) != 0) adv += size * 0.04f;
        return new GlyphMetrics(adv, 0, f.Ascent * k, adv, facePx);
    }

    /// <summary>A fallback face is sized so that its em matches the primary font's em.</summary>
    private float FaceRatio(EFont? font, FontFile face)
    {
        var p = Primary(font);
        return ReferenceEquals(p, face) ? 1f : face.HeightInEms / p.HeightInEms;
    }


    // ---- atlases ----

    private sealed class Page
    {
        /// <summary>Gray-alpha texels (white, coverage) until the page's texture is made; the texture alone holds them after.</summary>
        public byte[]? Pixels = new byte[PageSize * PageSize * 2];
        public uint Texture;
        /// <summary>The top of the page's free part: shelves are handed out downwards from here.</summary>
        public int NextShelfY;
    }

    private readonly struct Entry(int page, int x, int y, int w, int h, int offsetX, int offsetY, float cellWidth)
    {
        public readonly int Page = page, X = x, Y = y, W = w, H = h, OffsetX = offsetX, OffsetY = offsetY;
        public readonly float CellWidth = cellWidth;
    }

    // Every face and size shares the pages: a page per face and size held a few glyphs each (five pages for the
    // lessons' text). Each atlas fills a shelf of its own height at a time, so sizes don't share a row.
    private sealed class Atlas(List<Page> pages)
    {
        public readonly List<Page> Pages = pages;
        public readonly Dictionary<int, Entry> Entries = new();
        public int ShelfPage = -1, ShelfX, ShelfY, ShelfHeight;
    }

    private readonly List<Page> pages = new();

    private Atlas AtlasOf(FontFile face, int bucket)
    {
        if (!atlases.TryGetValue(face, out var perBucket)) atlases[face] = perBucket = new Atlas?[Buckets.Length];
        var i = 0;
        while (Buckets[i] != bucket) i++;
        return perBucket[i] ??= new Atlas(pages);
    }

    /// <summary>
    /// Rasterises the glyphs that <paramref name="text"/> draws at <paramref name="size"/> in the default fonts onto
    /// the pages, with no GL call: on the thread that loads the fonts, before the text is installed, so that the
    /// first frame's title is not rasterised on the window's thread (nor the rasteriser's code run there first).
    /// </summary>
    public void Prepare(string text, float size)
    {
        foreach (var r in text.EnumerateRunes())
        {
            var atlas = AtlasFor(null, r.Value, size, out var face, out var bucket);
            Glyph(atlas, face, bucket, r.Value);
        }
    }

    /// <summary>Whether the glyph of a glyph command is already on the pages (tests).</summary>
    internal bool HasGlyph(in DrawCommand c) => AtlasFor(c.Font, c.Codepoint, c.FontSize, out _, out _).Entries.ContainsKey(c.Codepoint);

    /// <summary>The atlas a glyph of <paramref name="font"/> at <paramref name="size"/> is drawn from, with its face and size bucket.</summary>
    private Atlas AtlasFor(EFont? font, int codepoint, float size, out FontFile face, out int bucket)
    {
        face = FaceFor(font, codepoint);
        bucket = BucketFor(size * FaceRatio(font, face));
        return AtlasOf(face, bucket);
    }

    private static int BucketFor(float px)
    {
        foreach (var b in Buckets) if (b >= px - 0.5f) return b;
        return Buckets[^1];
    }

    /// <summary>Where the primary font's glyph lies on the pages at a size bucket, rasterising it if needed (tests; no GL call).</summary>
    internal (int Page, int X, int Y, int W, int H) PlaceOf(int codepoint, int bucket)
    {
        var e = Glyph(AtlasOf(defaults[0], bucket), defaults[0], bucket, codepoint);
        return (e.Page, e.X, e.Y, e.W, e.H);
    }

    private static Entry Glyph(Atlas atlas, FontFile face, int bucket, int cp) =>
        atlas.Entries.TryGetValue(cp, out var e) ? e : Rasterise(atlas, face, bucket, cp);

    private static unsafe Entry Rasterise(Atlas atlas, FontFile face, int bucket, int cp)
    {
        Entry e;
        var cellWidth = face.Advance(cp) * face.Scale(bucket);
        var codepoint = cp;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data.Span)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, bucket, &codepoint, 1, FontType.Default);
        if (glyphs is null)
        {
            e = new Entry(-1, 0, 0, 0, 0, 0, 0, cellWidth);
            atlas.Entries[cp] = e;
            return e;
        }
        var g = glyphs[0];
        var w = g.Image.Width;
        var h = g.Image.Height;
        var (page, x, y) = Place(atlas, w + 2, h + 2, bucket + 2);
        var src = (byte*)g.Image.Data;
        var texels = new byte[Math.Max(1, w * h * 2)];
        for (var i = 0; i < w * h; i++)
        {
            texels[i * 2] = 255;
            texels[i * 2 + 1] = src is null ? (byte)0 : src[i];
        }
        var p = atlas.Pages[page];
        if (p.Pixels is { } pixels)
            for (var row = 0; row < h; row++)
                Buffer.BlockCopy(texels, row * w * 2, pixels, ((y + 1 + row) * PageSize + x + 1) * 2, w * 2);
        else if (w > 0 && h > 0)
            fixed (byte* px = texels) Rlgl.UpdateTexture(p.Texture, x + 1, y + 1, w, h, PixelFormat.UncompressedGrayAlpha, px);
        e = new Entry(page, x + 1, y + 1, w, h, g.OffsetX, g.OffsetY, cellWidth);
        Raylib.UnloadFontData(glyphs, 1);
        atlas.Entries[cp] = e;
        return e;
    }

    /// <summary>A w × h place on the atlas's shelf; a new shelf (at least <paramref name="shelfHeight"/> high) when it is full.</summary>
    private static (int page, int x, int y) Place(Atlas atlas, int w, int h, int shelfHeight)
    {
        w = Math.Min(w, PageSize);
        h = Math.Min(h, PageSize);
        if (atlas.ShelfPage < 0 || atlas.ShelfX + w > PageSize || h > atlas.ShelfHeight)
        {
            var height = Math.Min(PageSize, Math.Max(h, shelfHeight));
            if (atlas.Pages.Count == 0 || atlas.Pages[^1].NextShelfY + height > PageSize) atlas.Pages.Add(new Page());
            var page = atlas.Pages[^1];
            atlas.ShelfPage = atlas.Pages.Count - 1;
            atlas.ShelfX = 0;
            atlas.ShelfY = page.NextShelfY;
            atlas.ShelfHeight = height;
            page.NextShelfY += height;
        }
        var at = (atlas.ShelfPage, atlas.ShelfX, atlas.ShelfY);
        atlas.ShelfX += w;
        return at;
    }

    private unsafe uint TextureOf(Page p)
    {
        if (p.Texture != 0) return p.Texture;
        // Gray-alpha halves the page (it draws as white with the glyph's coverage); the CPU copy is dropped once uploaded.
        fixed (byte* px = p.Pixels) p.Texture = Rlgl.LoadTexture(px, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        p.Pixels = null;
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = p.Texture, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha }, TextureFilter.Bilinear);
        return p.Texture;
    }

    // ---- drawing ----

    /// <summary>Where the glyph's picture lies in its cell, as cell coordinates (0..1, v up) and atlas coordinates.</summary>
    private bool Locate(in DrawCommand c, out uint texture, out Rect cellUv, out Rect atlasUv)
    {
        texture = 0; cellUv = default; atlasUv = default;
        var atlas = AtlasFor(c.Font, c.Codepoint, c.FontSize, out var face, out var bucket);
        var e = Glyph(atlas, face, bucket, c.Codepoint);
        if (e.Page < 0 || e.W == 0 || e.H == 0 || e.CellWidth <= 0) return false;
        texture = TextureOf(atlas.Pages[e.Page]);
        // Cell: the advance wide, the bucket (ascent − descent) high; raster offsets count from its top-left.
        var u0 = e.OffsetX / e.CellWidth;
        var u1 = (e.OffsetX + e.W) / e.CellWidth;
        var v1 = 1f - e.OffsetY / (float)bucket;
        var v0 = 1f - (e.OffsetY + e.H) / (float)bucket;
        cellUv = Rect.MinMaxRect(u0, v0, u1, v1);
        atlasUv = Rect.MinMaxRect(e.X / (float)PageSize, e.Y / (float)PageSize, (e.X + e.W) / (float)PageSize, (e.Y + e.H) / (float)PageSize);
        return true;
    }

    /// <summary>Draws a glyph command into its cell quad (rotation and slant included).</summary>
    public void DrawGlyph(in DrawCommand c, int screenHeight)
    {
        if (!Locate(in c, out var tex, out var cell, out var a)) return;
        var o = c.P0; var ax = c.P3 - c.P0; var ay = c.P1 - c.P0;
        Vector2 At(float u, float v) => o + ax * u + ay * v;
        var q0 = At(cell.xMin, cell.yMin); var q1 = At(cell.xMin, cell.yMax);
        var q2 = At(cell.xMax, cell.yMax); var q3 = At(cell.xMax, cell.yMin);
        var col = (Color32)c.Color;
        Quad(tex, col, q0, q1, q2, q3, a, screenHeight);
        if ((c.Style & GlyphStyle.Bold) != 0)
        {
            // Bold without a bold face: a second pass a little to the right.
            var shift = (c.P3 - c.P0) * (MathF.Max(1f, c.FontSize / 24f) / MathF.Max(1f, (c.P3 - c.P0).Length()));
            Quad(tex, col, q0 + shift, q1 + shift, q2 + shift, q3 + shift, a, screenHeight);
        }
    }

    private static void Quad(uint tex, Color32 col, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect a, int sh)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        // Atlas rows are stored top-down: the glyph's top is at the atlas rect's yMin.
        V(p0, a.xMin, a.yMax, sh);
        V(p3, a.xMax, a.yMax, sh);
        V(p2, a.xMax, a.yMin, sh);
        V(p1, a.xMin, a.yMin, sh);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Vector2 p, float u, float v, int sh)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, sh - p.Y);
    }

    [ThreadStatic] private static DrawVertex[]? clipA, clipB;

    /// <summary>Draws a glyph that a rotated mask cut: its vertices carry cell coordinates.</summary>
    public void DrawGlyphPolygon(in DrawCommand c, ReadOnlySpan<DrawVertex> vertices, int screenHeight)
    {
        if (vertices.Length < 3 || !Locate(in c, out var tex, out var cell, out var a)) return;
        clipA ??= new DrawVertex[64];
        clipB ??= new DrawVertex[64];
        var n = Math.Min(vertices.Length, 32);
        vertices[..n].CopyTo(clipA);
        // Keep only the part of the cell the picture covers, then map cell to atlas coordinates.
        n = ClipUv(clipA, clipB, n, 0, cell.xMin, true);
        n = ClipUv(clipA, clipB, n, 0, cell.xMax, false);
        n = ClipUv(clipA, clipB, n, 1, cell.yMin, true);
        n = ClipUv(clipA, clipB, n, 1, cell.yMax, false);
        for (var i = 0; i < n; i++)
        {
            var uv = clipA[i].Uv;
            var tu = (uv.X - cell.xMin) / cell.width;
            var tv = (uv.Y - cell.yMin) / cell.height;
            clipA[i].Uv = new Vector2(a.xMin + tu * a.width, a.yMax - tv * a.height);
        }
        Fan(tex, clipA.AsSpan(0, n), c.Color, screenHeight);
    }

    private static int ClipUv(DrawVertex[] src, DrawVertex[] dst, int n, int axis, float edge, bool keepAbove)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var cur = src[i];
            var prev = src[(i + n - 1) % n];
            var dc = (axis == 0 ? cur.Uv.X : cur.Uv.Y) - edge;
            var dp = (axis == 0 ? prev.Uv.X : prev.Uv.Y) - edge;
            if (!keepAbove) { dc = -dc; dp = -dp; }
            if (dc >= 0)
            {
                if (dp < 0 && m < dst.Length) dst[m++] = Lerp(prev, cur, dp / (dp - dc));
                if (m < dst.Length) dst[m++] = cur;
            }
            else if (dp >= 0 && m < dst.Length) dst[m++] = Lerp(prev, cur, dp / (dp - dc));
        }
        Array.Copy(dst, src, m);
        return m;
    }

    private static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t) =>
        new(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), Dirod2.Engine.Color.LerpUnclamped(a.Color, b.Color, t));

    /// <summary>Glyph pages in use (for diagnostics and tests).</summary>
    public int PageCount => pages.Count;

    public void Dispose()
    {
        foreach (var p in pages)
            if (p.Texture != 0) { Rlgl.UnloadTexture(p.Texture); p.Texture = 0; }
        pages.Clear();
        atlases.Clear();
    }

    /// <summary>A fan drawn as quads with a doubled corner (the batch stays in one mode); the engine winds polygons counter-clockwise.</summary>
    internal static void Fan(uint texture, ReadOnlySpan<DrawVertex> v, Dirod2.Engine.Color tint, int screenHeight)
    {
        Rlgl.CheckRenderBatchLimit((v.Length - 2) * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 1; i + 1 < v.Length; i++)
        {
            Vtx(v[0], tint, screenHeight); Vtx(v[i], tint, screenHeight);
            Vtx(v[i + 1], tint, screenHeight); Vtx(v[i + 1], tint, screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vtx(in DrawVertex v, Dirod2.Engine.Color tint, int sh)
    {
        Color32 col = v.Color * tint;
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, sh - v.Position.Y);
    }
}

/// <summary>Polygons of the draw list (filled radial images, quads cut by turned masks).</summary>
public static class RaylibShapes
{
    /// <summary>Draws a polygon command; glyph polygons go to the text renderer.</summary>
    public static void Draw(in DrawCommand c, DrawList list, RaylibTextureCache textures, RaylibText? text, int screenHeight)
    {
        var v = list.VerticesOf(c);
        if (v.Length < 3) return;
        if (c.Codepoint != 0)
        {
            text?.DrawGlyphPolygon(in c, v, screenHeight);
            return;
        }
        var gpu = c.Texture is null ? 0 : textures.Get(c.Texture).Id;
        RaylibText.Fan(gpu == 0 ? Rlgl.GetTextureIdDefault() : gpu, v, c.Color, screenHeight);
    }
}
