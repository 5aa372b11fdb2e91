/*
 * Checks when a DrawListSnapshot may report that a draw list is the same as the captured one. Page
 * builds the same small list on each call, so a test can capture one copy and compare it with
 * another that differs in a single respect. Matches has to compare the commands, the polygon
 * vertices, the state of the textures, the clear colour and the target's version. A false match
 * would leave an outdated picture on the target.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.Rendering;

/// <summary>A kept render target must be drawn again whenever anything that shows on it changed.</summary>
public sealed class DrawListSnapshotTests
{
    /// <summary>
    /// The textures are shared by all calls of Page, so that two lists built apart refer to the
    /// same texture object.
    /// </summary>
    private static readonly Texture2D Picture = new(4, 4);
    private static readonly Texture2D Other = new(4, 4);

    /// <summary>
    /// Gives five commands: rectangle at 0, clip push at 1, polygon at 2, clip pop at 3 and glyph
    /// at 4. The cases below edit the list by these indexes, so a new command belongs at the end,
    /// where the change callback adds its own.
    /// </summary>
    private static DrawList Page(Action<DrawList>? change = null, float corner = 10)
    {
        var list = new DrawList();
        list.Rect(new Rect(0, 0, 100, 50), Color.white, Picture);
        list.PushClip(new Rect(0, 0, 80, 80));
        // The polygon command is held by reference, so each AddVertex and EndPolygon works on that
        // same command.
        ref var p = ref list.BeginPolygon(null, Color.red);
        list.AddVertex(ref p, new Vector2(0, 0), Vector2.Zero, Color.white);
        list.AddVertex(ref p, new Vector2(10, 0), Vector2.Zero, Color.white);
        list.AddVertex(ref p, new Vector2(10, corner), Vector2.Zero, Color.white);
        list.EndPolygon(ref p);
        list.PopClip();
        list.Glyph('A', null, 24, new(0, 0), new(0, 10), new(10, 10), new(10, 0), Color.black);
        change?.Invoke(list);
        return list;
    }

    public static TheoryData<string> Changes => new()
    {
        "moved", "recoloured by a hair", "other texture", "pixels applied", "filter", "vertex", "glyph", "one more", "clear colour", "target drawn",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_a_target_shows_means_drawing_again(string change)
    {
        var snapshot = new DrawListSnapshot();
        snapshot.Capture(Page(), Color.white, 7);
        // An unedited second list must match first; otherwise the later mismatch would prove
        // nothing about the change.
        Assert.True(snapshot.Matches(Page(), Color.white, 7));

        var clear = Color.white;
        var version = 7;
        var list = Page();
        switch (change)
        {
            case "moved": list[0].P2 += new Vector2(0.25f, 0); break;
            // Colour equality has a tolerance; a slow fade must not be swallowed by it.
            case "recoloured by a hair": list[0].Color = new Color(1, 1, 1, 1 - 1e-6f); break;
            case "other texture": list[0].Texture = Other; break;
            // This changes the shared texture and not the list, so the snapshot has to remember
            // the filter mode it saw at capture.
            case "filter": Picture.filterMode = FilterMode.Point; break;
            // The vertex buffer, not the command, holds a polygon's corners.
            case "vertex": list = Page(corner: 11); break;
            case "glyph": list[4].Codepoint = 'B'; break;
            case "one more": list.Rect(new Rect(0, 0, 1, 1), Color.white); break;
            case "clear colour": clear = Color.black; break;
            // The lists stay equal here; only the number passed for the target goes from 7 to 8.
            case "target drawn": version = 8; break;
            case "pixels applied":
                // The texture object stays the same, so comparing references alone would miss the
                // new pixels.
                Picture.SetPixel(0, 0, Color.red);
                Picture.Apply();
                break;
        }
        try
        {
            Assert.False(snapshot.Matches(list, clear, version));
        }
        finally
        {
            // Picture is static and outlives the case, so the filter mode is set back even when
            // the assertion fails.
            Picture.filterMode = FilterMode.Bilinear;
        }
    }

    [Fact]
    public void A_list_with_a_mesh_never_matches()
    {
        var snapshot = new DrawListSnapshot();
        var mesh = new Mesh();
        var material = new Material(Shader.Find("Standard"));
        // Both lists get the same mesh, material, matrix and colour, so the mesh command alone
        // must prevent the match.
        snapshot.Capture(Page(l => l.Mesh(mesh, 0, material, Matrix4x4.Identity, Color.white)), Color.white, 0);
        // What a mesh draws also depends on its material's values, which the list doesn't hold.
        Assert.False(snapshot.Matches(Page(l => l.Mesh(mesh, 0, material, Matrix4x4.Identity, Color.white)), Color.white, 0));
    }
}
