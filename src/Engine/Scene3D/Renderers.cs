/*
 * Supplies meshes, matrices and materials for drawing. `Renderer` keeps the material list, and its
 * subclasses answer `MeshToDraw` with a mesh and its matrix to the world. `MeshRenderer` takes the
 * mesh from the `MeshFilter` beside it, `SkinnedMeshRenderer` poses its mesh on the CPU each time
 * it is asked, and `SpriteRenderer` builds a quad and a material and feeds both through the
 * `MeshRenderer` path.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Draws a mesh of its object with materials (one per sub-mesh).</summary>
public abstract class Renderer : Behaviour
{
    private Material[] shared = [];
    /// <summary>
    /// True once `shared` holds this renderer's own copies. Assigning materials clears it, so the
    /// next read of `material` or `materials` copies again.
    /// </summary>
    private bool instanced;

    public int sortingOrder;

    /// <summary>The materials as assigned (shared with other renderers).</summary>
    public Material[] sharedMaterials
    {
        // The caller gets a copy of the array, so replacing an element has no effect until the
        // array is assigned back. The materials in it are the ones in use.
        get => (Material[])shared.Clone();
        set
        {
            shared = value is null ? [] : (Material[])value.Clone();
            instanced = false;
        }
    }

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        // Replaces the whole list: one entry for a material, none for null.
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] materials
    {
        get
        {
            MakeInstances();
            return (Material[])shared.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get
        {
            MakeInstances();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The materials in draw order, without making copies.</summary>
    internal ReadOnlySpan<Material> DrawMaterials => shared;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The mesh to draw and the matrix from its space to the world, or null when there is none.</summary>
    internal abstract Mesh? MeshToDraw(out Matrix4x4 toWorld);

    /// <summary>
    /// Makes an instantiated renderer copy its materials on next use, instead of taking ones it may
    /// share with its source for its own.
    /// </summary>
    protected internal override void OnInstantiated(InstantiateMap map) => instanced = false;

    private void MakeInstances()
    {
        if (instanced) return;
        instanced = true;
        // The copies replace the entries in place, so drawing uses them from now on. Empty slots
        // stay null.
        for (var i = 0; i < shared.Length; i++)
            if (shared[i] is { } m) shared[i] = new Material(m) { name = m.name + " (Instance)" };
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>
    /// Same reference as `sharedMesh`: unlike `Renderer.material`, reading it makes no copy, so
    /// edits reach every user of the mesh.
    /// </summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

public class MeshRenderer : Renderer
{
    /// <summary>
    /// Without a mesh the box has no size and sits at the object's position.
    /// </summary>
    public override Bounds bounds =>
        GetComponent<MeshFilter>()?.sharedMesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);

    internal override Mesh? MeshToDraw(out Matrix4x4 toWorld)
    {
        toWorld = transform.localToWorldMatrix;
        return GetComponent<MeshFilter>()?.sharedMesh;
    }
}

/// <summary>
/// The values double as the number of bones per vertex, except `Auto`, which `BakeMesh` treats as
/// four.
/// </summary>
public enum SkinQuality { Auto = 0, Bone1 = 1, Bone2 = 2, Bone4 = 4 }

/// <summary>A mesh bent by bones: each vertex follows up to four bone transforms.</summary>
public class SkinnedMeshRenderer : Renderer
{
    /// <summary>
    /// Target of the baking in `MeshToDraw`, reused from draw to draw.
    /// </summary>
    private Mesh? baked;
    private Matrix4x4[] skin = [];

    public Mesh? sharedMesh;
    public Transform[] bones = [];
    public Transform? rootBone;
    public Bounds localBounds;
    public SkinQuality quality = SkinQuality.Bone4;
    public bool updateWhenOffscreen;

    public override Bounds bounds
    {
        get
        {
            var space = (rootBone ?? transform).localToWorldMatrix;
            // Extents of exactly zero count as "not set" and fall back to the mesh's own box.
            // Either box is placed by the root bone, or by this object when there is none.
            var local = localBounds.extents == Vector3.Zero && sharedMesh is { } m ? m.bounds : localBounds;
            return local.Transformed(space);
        }
    }

    /// <summary>The posed mesh in this renderer's local space (as it is drawn now).</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (sharedMesh is not { } src) return;
        var n = src.vertexCount;
        var pos = into.vertices.Length == n ? into.vertices : new Vector3[n];
        var nor = into.normals.Length == src.normals.Length ? into.normals : new Vector3[src.normals.Length];
        // Must run before the loop, which reads `skin` both directly and through `Blend`.
        UpdateSkinMatrices(src);
        var weights = src.boneWeights;
        var maxBones = quality == SkinQuality.Auto ? 4 : (int)quality;
        for (var i = 0; i < n; i++)
        {
            // Without one weight entry per vertex, or without any bone matrix, the vertices keep
            // their unposed place.
            if (weights.Length != n || skin.Length == 0)
            {
                pos[i] = src.vertices[i];
                if (nor.Length == n) nor[i] = src.normals[i];
                continue;
            }
            var m = Blend(weights[i], maxBones);
            pos[i] = Vector3.Transform(src.vertices[i], m);
            // Normals take no translation, and they are normalized again because blended or scaled
            // matrices change their length.
            if (nor.Length == n) nor[i] = Vector3.Normalize(Vector3.TransformNormal(src.normals[i], m));
        }
        into.name = src.name;
        into.vertices = pos;
        into.normals = nor;
        if (!ReferenceEquals(into.uv, src.uv)) into.uv = src.uv;
        if (!ReferenceEquals(into.colors32, src.colors32)) into.colors32 = src.colors32;
        if (into.triangles.Length != src.triangles.Length)
        {
            var lists = new List<int[]>();
            for (var s = 0; s < src.subMeshCount; s++) lists.Add(src.GetTriangles(s).ToArray());
            into.SetSubMeshes(lists);
        }
        // The posed vertices have moved, so the source mesh's box would not fit them.
        into.RecalculateBounds();
    }

    private void UpdateSkinMatrices(Mesh src)
    {
        // A bone counts only if it has a bind pose: five bones with four bind poses give four
        // matrices, and `Blend` skips weights that point past them.
        var count = Math.Min(bones.Length, src.bindposes.Length);
        if (skin.Length != count) skin = new Matrix4x4[count];
        // Each matrix goes from mesh space through the bone's bind pose to the bone's current
        // world place, then back into this renderer's space. That last step matches the `toWorld`
        // that `MeshToDraw` returns; without it the object's transform would apply twice.
        var toLocal = transform.worldToLocalMatrix;
        for (var b = 0; b < count; b++)
            skin[b] = bones[b] is { } bone ? src.bindposes[b] * bone.localToWorldMatrix * toLocal : Matrix4x4.Identity;
    }

    private Matrix4x4 Blend(in BoneWeight w, int maxBones)
    {
        Span<(int index, float weight)> parts = [(w.boneIndex0, w.weight0), (w.boneIndex1, w.weight1), (w.boneIndex2, w.weight2), (w.boneIndex3, w.weight3)];
        var total = 0f;
        var m = new Matrix4x4();
        // Looks at the first `maxBones` slots only and leaves out those with no weight or a bad
        // index.
        for (var k = 0; k < maxBones; k++)
        {
            var (index, weight) = parts[k];
            if (weight <= 0 || (uint)index >= (uint)skin.Length) continue;
            m += skin[index] * weight;
            total += weight;
        }
        // Dividing by the weight actually used keeps vertices from shrinking towards the origin
        // when slots are left out. Weights 0.6 and 0.2 sum to 0.8 and act as 0.75 and 0.25. With
        // no usable weight the vertex stays unposed.
        return total > 0 ? m * (1f / total) : Matrix4x4.Identity;
    }

    protected internal override void OnInstantiated(InstantiateMap map)
    {
        base.OnInstantiated(map);
        // Drops the working mesh and matrices so that this renderer bakes into its own and not
        // into ones shared with its source.
        baked = null;
        skin = [];
    }

    internal override Mesh? MeshToDraw(out Matrix4x4 toWorld)
    {
        toWorld = transform.localToWorldMatrix;
        if (sharedMesh is null) return null;
        // With no bones there is nothing to pose, so the shared mesh is drawn directly.
        if (bones.Length == 0) return sharedMesh;
        baked ??= new Mesh();
        // Bakes on every call, so the result follows the bones. The returned mesh is overwritten
        // by the next call and should not be kept.
        BakeMesh(baked);
        return baked;
    }
}

/// <summary>Draws a sprite on a quad of its object, sized by the sprite's pixels per unit, around its pivot.</summary>
public class SpriteRenderer : MeshRenderer
{
    private Sprite? current;
    private Material? own;
    /// <summary>
    /// Kept apart from the material so that a colour set before the first sprite is applied once
    /// the material exists.
    /// </summary>
    private Color tint = Color.white;

    public Sprite? sprite
    {
        get => current;
        set
        {
            current = value;
            var filter = GetComponent<MeshFilter>() ?? entity.AddComponent<MeshFilter>();
            // A null sprite clears the mesh, which leaves nothing to draw.
            filter.sharedMesh = value is null ? null : QuadOf(value);
            // Made once and reused for later sprites. Queue 3000 puts it in the see-through pass
            // of `ModelGraphic`, which starts at 2500.
            own ??= new Material(Shader.Find("Transparent")) { name = name, renderQueue = 3000 };
            own.mainTexture = value?.texture;
            own.color = tint;
            sharedMaterial = own;
        }
    }

    public Color color
    {
        get => tint;
        set
        {
            tint = value;
            if (own is not null) own.color = value;
        }
    }

    private static Mesh QuadOf(Sprite s)
    {
        var t = s.texture;
        // A 64 by 32 pixel sprite at 32 pixels per unit is 2 by 1 units. With pivot (0.5, 0.5) its
        // lower corner is (-1, -0.5), which puts the pivot on the object's origin.
        var (w, h) = (s.rect.width / s.pixelsPerUnit, s.rect.height / s.pixelsPerUnit);
        var (x0, y0) = (-s.pivot.X * w, -s.pivot.Y * h);
        // Pixel edges become fractions of the texture: a sprite from x = 64 to 128 in a texture
        // 128 wide spans u from 0.5 to 1.
        var (u0, v0, u1, v1) = (s.rect.x / t.width, s.rect.y / t.height, s.rect.xMax / t.width, s.rect.yMax / t.height);
        var mesh = new Mesh
        {
            name = "SpriteQuad",
            vertices = [new(x0, y0, 0), new(x0, y0 + h, 0), new(x0 + w, y0 + h, 0), new(x0 + w, y0, 0)],
            uv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        // Two triangles sharing the diagonal from corner 0 to corner 2. The corner order in
        // `vertices` and `uv` must stay in step with these indices.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
