using System.Numerics;

namespace Dirod2.Engine;

/// <summary>
/// Draws the 3D renderers of its object and everything below it as part of the user interface, at this
/// object's place in the draw order. Under a canvas, world units are screen pixels and z is depth
/// (negative is nearer). As a hit target it tests the pointer's ray against the renderers' bounds.
/// </summary>
public class ModelGraphic : Graphic
{
    private readonly List<Renderer> found = new();

    public ModelGraphic() => raycastTarget = false;

    public override void Populate(DrawList list, float alpha)
    {
        var tint = color;
        tint.a *= alpha;
        Collect();
        // Opaque before see-through, each group in hierarchy order.
        foreach (var pass in new[] { false, true })
            foreach (var r in found)
                AddCommands(list, r, Matrix4x4.Identity, tint, pass);
    }

    /// <summary>The renderer's sub-meshes whose material is see-through (<paramref name="transparent"/>) or not.</summary>
    internal static void AddCommands(DrawList list, Renderer r, Matrix4x4 worldToTarget, Color tint, bool transparent)
    {
        var mesh = r.MeshToDraw(out var toWorld);
        if (mesh is null) return;
        var mats = r.DrawMaterials;
        if (mats.Length == 0) return;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (mats[Math.Min(s, mats.Length - 1)] is not { } m || m.renderQueue >= 2500 != transparent) continue;
            list.Mesh(mesh, s, m, toWorld * worldToTarget, tint);
        }
    }

    /// <summary>True when the ray into the screen at the point meets any drawn renderer's bounds.</summary>
    public override bool HitTest(Vector2 screenPoint)
    {
        var ray = new Ray(new Vector3(screenPoint, -1e6f), Vector3.UnitZ);
        Collect();
        foreach (var r in found)
            if (r.bounds.IntersectRay(ray)) return true;
        return false;
    }

    private void Collect()
    {
        found.Clear();
        Walk(entity);
    }

    private void Walk(Entity e)
    {
        if (!e.activeSelf || e.IsDestroyed) return;
        foreach (var c in e.Components)
            if (c is Renderer { enabled: true, IsDestroyed: false } r) found.Add(r);
        foreach (var child in e.transform.Children)
            if (child.entity.GetComponent<ModelGraphic>() is null) Walk(child.entity);
    }
}
