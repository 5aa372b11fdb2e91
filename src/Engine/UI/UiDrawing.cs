using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Walks the canvases in draw order: fills draw lists and finds the topmost hit.</summary>
public static class UiDrawing
{
    /// <summary>Adds everything the visible canvases draw, back to front.</summary>
    public static void Collect(EngineHost host, DrawList list)
    {
        var reg = host.GetService<CanvasRegistry>();
        if (reg is null) return;
        reg.UpdateLayouts();
        foreach (var canvas in reg.RootsInDrawOrder())
            CollectTree(canvas.entity, list, 1f);
    }

    private static void CollectTree(Entity e, DrawList list, float alpha)
    {
        if (!e.activeSelf || e.IsDestroyed) return;
        foreach (var c in e.components)
            if (c is Graphic g && g.enabled && !g.IsDestroyed) g.Populate(list, alpha);
        foreach (var child in e.transform.children)
            CollectTree(child.entity, list, alpha);
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public static Graphic? Raycast(EngineHost host, Vector2 screenPoint)
    {
        var reg = host.GetService<CanvasRegistry>();
        if (reg is null) return null;
        reg.UpdateLayouts();
        Graphic? hit = null;
        foreach (var canvas in reg.RootsInDrawOrder())
            RaycastTree(canvas.entity, screenPoint, ref hit);
        return hit;
    }

    private static void RaycastTree(Entity e, Vector2 p, ref Graphic? hit)
    {
        if (!e.activeSelf || e.IsDestroyed) return;
        foreach (var c in e.components)
            if (c is Graphic { raycastTarget: true } g && g.enabled && g.HitTest(p)) hit = g;
        foreach (var child in e.transform.children)
            RaycastTree(child.entity, p, ref hit);
    }
}
