namespace Dirod2.Engine;

/// <summary>
/// What a render target was last drawn from: its draw list, the pixels' versions and sampling of every texture the
/// list names, and the clear colour. A backend compares the next frame's list with it and keeps the target's
/// pixels when nothing differs (a book page that shows the same picture costs no drawing). Lists with 3D meshes
/// never match: what a mesh draws also depends on its material's values.
/// </summary>
public sealed class DrawListSnapshot
{
    private DrawCommand[] commands = [];
    private DrawVertex[] vertices = [];
    private long[] textureKeys = [];
    private int count, vertexCount;
    private Color clear;
    private int targetVersion;
    private bool valid;

    /// <summary>True when <paramref name="list"/> would draw exactly what was captured, into the target as it was left.</summary>
    public bool Matches(DrawList list, Color clearColor, int targetContentVersion)
    {
        if (!valid || list.Count != count || list.VertexCount != vertexCount || !Exact(clearColor, clear) || targetContentVersion != targetVersion) return false;
        var now = list.Commands;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            if (a.Kind == DrawKind.Mesh || !Same(in a, in commands[i]) || KeyOf(a.Texture) != textureKeys[i]) return false;
        }
        var v = list.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            ref readonly var x = ref v[i];
            ref readonly var y = ref vertices[i];
            if (x.Position != y.Position || x.Uv != y.Uv || !Exact(x.Color, y.Color)) return false;
        }
        return true;
    }

    /// <summary>Remembers what was just drawn; <paramref name="targetContentVersion"/> is the target's version after drawing.</summary>
    public void Capture(DrawList list, Color clearColor, int targetContentVersion)
    {
        count = list.Count;
        vertexCount = list.VertexCount;
        if (commands.Length < count)
        {
            commands = new DrawCommand[count];
            textureKeys = new long[count];
        }
        if (vertices.Length < vertexCount) vertices = new DrawVertex[vertexCount];
        var now = list.Commands;
        now.CopyTo(commands);
        for (var i = 0; i < now.Length; i++) textureKeys[i] = KeyOf(now[i].Texture);
        list.Vertices.CopyTo(vertices);
        clear = clearColor;
        targetVersion = targetContentVersion;
        valid = true;
    }

    // Colour equality has a tolerance; a slow fade must still redraw.
    private static bool Exact(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    private static long KeyOf(Texture? t) =>
        t is null ? 0 : ((long)(uint)t.ContentVersion << 32) | ((long)t.filterMode << 8) | (long)t.wrapMode | (t.IsReleased ? 1L << 16 : 0);

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Uv == b.Uv
        && ReferenceEquals(a.Texture, b.Texture) && Exact(a.Color, b.Color) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.ClipRect == b.ClipRect && a.Codepoint == b.Codepoint
        && a.Style == b.Style && a.VertexStart == b.VertexStart && a.VertexCount == b.VertexCount
        && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh
        && a.Transform == b.Transform;
}
