using System.Numerics;

namespace Dirod2.Engine;

public enum DrawKind
{
    /// <summary>A quad, filled with a colour or a textured region.</summary>
    Quad,
    /// <summary>Starts clipping to a screen rectangle (nested clips intersect).</summary>
    PushClip,
    PopClip,
    /// <summary>One glyph of a font drawn into the corners P0..P3 (its box, from the font's own metrics).</summary>
    Glyph,
    /// <summary>
    /// A polygon drawn as a fan from its first vertex, counter-clockwise (y up), optionally textured; the
    /// command's colour tints the vertex colours. With a code point it is a glyph cut by a mask, and the
    /// vertex texture coordinates are in the glyph's cell (0..1).
    /// </summary>
    Polygon,
    /// <summary>One sub-mesh of a 3D mesh with its material, placed by <see cref="DrawCommand.Transform"/>.</summary>
    Mesh,
}

[Flags]
public enum GlyphStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>One corner of a polygon: screen position, texture coordinate and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position; Uv = uv; Color = color;
    }
}

/// <summary>One drawing step; positions in screen pixels from the bottom-left, y up.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Quad corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates of the corners' box (0..1, bottom-up).</summary>
    public Rect Uv;
    public Texture? Texture;
    public Color Color;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public Rect ClipRect;
    /// <summary>The code point of a glyph command.</summary>
    public int Codepoint;
    public GlyphStyle Style;
    /// <summary>First vertex and vertex count of a polygon command.</summary>
    public int VertexStart, VertexCount;
    /// <summary>Named shader values of the element that drew this (null for the default look).</summary>
    public IMaterial? Material;
    /// <summary>For meshes: mesh space to screen pixels (x, y) and depth (z, larger is farther).</summary>
    public Matrix4x4 Transform;
    public Mesh? Mesh;
    public int SubMesh;
}

/// <summary>What a frame draws, in order. The UI fills it; a backend draws it.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private DrawVertex[] vertices = new DrawVertex[256];

    public int Count { get; private set; }
    public int VertexCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);
    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>The vertices of a polygon command.</summary>
    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand c) => vertices.AsSpan(c.VertexStart, c.VertexCount);

    public void Clear()
    {
        Count = 0;
        VertexCount = 0;
    }

    /// <summary>Drops every command after the first <paramref name="count"/> (vertices stay until cleared).</summary>
    public void Truncate(int count)
    {
        if (count < Count) Count = Math.Max(0, count);
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>The command at <paramref name="index"/>, for post-processing (clipping).</summary>
    public ref DrawCommand this[int index] => ref items[index];

    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture = null, Rect? uv = null)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Color = color;
        c.Texture = texture;
        c.Uv = uv ?? new Rect(0, 0, 1, 1);
    }

    public void Rect(Rect r, Color color, Texture? texture = null, Rect? uv = null) =>
        Quad(new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin), color, texture, uv);


    /// <summary>A glyph filling the quad (bottom-left, top-left, top-right, bottom-right).</summary>
    public void Glyph(int codepoint, Font? font, float size, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, GlyphStyle style = GlyphStyle.None)
    {
        ref var c = ref Add(DrawKind.Glyph);
        c.Codepoint = codepoint;
        c.Font = font;
        c.FontSize = size;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Color = color;
        c.Style = style;
    }

    /// <summary>Starts a polygon; add its vertices with <see cref="AddVertex"/>, in fan order.</summary>
    public ref DrawCommand BeginPolygon(Texture? texture, Color color)
    {
        ref var c = ref Add(DrawKind.Polygon);
        c.Texture = texture;
        c.Color = color;
        c.VertexStart = VertexCount;
        return ref c;
    }

    public void AddVertex(ref DrawCommand polygon, Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount++] = new DrawVertex(position, uv, color);
        polygon.VertexCount++;
    }

    /// <summary>Finishes a polygon: turns its vertices counter-clockwise (y up) so that no backend culls it.</summary>
    public void EndPolygon(ref DrawCommand polygon) => Wind(vertices.AsSpan(polygon.VertexStart, polygon.VertexCount));

    private static void Wind(Span<DrawVertex> v)
    {
        // Reversing all but the first keeps the fan's centre first.
        if (v.Length > 2 && SignedArea(v) < 0) v[1..].Reverse();
    }

    /// <summary>The polygon's area, positive when counter-clockwise (y up).</summary>
    public static float SignedArea(ReadOnlySpan<DrawVertex> v)
    {
        var area = 0f;
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i].Position;
            var q = v[(i + 1) % v.Length].Position;
            area += p.X * q.Y - p.Y * q.X;
        }
        return area / 2f;
    }

    /// <summary>Appends a polygon's vertices (used by clipping), wound counter-clockwise; returns the index of the first.</summary>
    internal int AppendVertices(ReadOnlySpan<DrawVertex> v)
    {
        while (VertexCount + v.Length > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var start = VertexCount;
        v.CopyTo(vertices.AsSpan(start));
        VertexCount += v.Length;
        Wind(vertices.AsSpan(start, v.Length));
        return start;
    }

    public void PushClip(Rect r)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.ClipRect = r;
    }

    public void PopClip() => Add(DrawKind.PopClip);

    /// <summary>A sub-mesh drawn with a material; <paramref name="tint"/> multiplies the material's colour.</summary>
    public void Mesh(Mesh mesh, int subMesh, Material material, Matrix4x4 transform, Color tint)
    {
        ref var c = ref Add(DrawKind.Mesh);
        c.Mesh = mesh;
        c.SubMesh = subMesh;
        c.Material = material;
        c.Transform = transform;
        c.Color = tint;
    }
}
