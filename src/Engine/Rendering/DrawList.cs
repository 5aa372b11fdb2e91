using System.Numerics;

namespace Dirod2.Engine;

public enum DrawKind
{
    /// <summary>A quad, filled with a colour or a textured region.</summary>
    Quad,
    /// <summary>A run of text at a baseline origin.</summary>
    Text,
    /// <summary>Starts clipping to a screen rectangle (nested clips intersect).</summary>
    PushClip,
    PopClip,
    /// <summary>One sub-mesh of a 3D mesh with its material, placed by <see cref="DrawCommand.Transform"/>.</summary>
    Mesh,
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
    /// <summary>For meshes: mesh space to screen pixels (x, y) and depth (z, larger is farther).</summary>
    public Matrix4x4 Transform;
    public Mesh? Mesh;
    public Material? Material;
    public int SubMesh;
}

/// <summary>What a frame draws, in order. The UI fills it; a backend draws it.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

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

    /// <summary>Text whose first line's top-left corner is at <paramref name="topLeft"/>.</summary>
    public void Text(string text, Vector2 topLeft, float size, Color color, Font? font)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text;
        c.P0 = topLeft;
        c.FontSize = size;
        c.Color = color;
        c.Font = font;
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
