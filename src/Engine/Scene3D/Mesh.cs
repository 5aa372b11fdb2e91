using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Up to four bones moving a vertex.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>Triangles with positions, normals, texture coordinates and bone weights; one index range per sub-mesh.</summary>
public sealed class Mesh
{
    private static int nextId;
    private readonly List<(int start, int count)> subMeshes = new();

    public string name { get; set; } = "";

    /// <summary>Unique id, so a backend can key its uploaded copy.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Bumped on every change; the backend uploads again when it differs.</summary>
    public int ContentVersion { get; private set; }

    public Vector3[] vertices { get; set { field = value; ContentVersion++; } } = [];
    public Vector3[] normals { get; set { field = value; ContentVersion++; } } = [];

    /// <summary>Texture coordinates, v up (0 is the bottom row).</summary>
    public Vector2[] uv { get; set { field = value; ContentVersion++; } } = [];
    public Color32[] colors32 { get; set { field = value; ContentVersion++; } } = [];
    public BoneWeight[] boneWeights { get; set { field = value; ContentVersion++; } } = [];

    /// <summary>Each bone's inverse bind matrix (mesh space to bone space).</summary>
    public Matrix4x4[] bindposes { get; set; } = [];

    /// <summary>All sub-meshes' indices, three per triangle.</summary>
    public int[] triangles { get; private set; } = [];

    public Bounds bounds { get; set; }

    public int vertexCount => vertices.Length;
    public int subMeshCount => Math.Max(1, subMeshes.Count);

    /// <summary>Replaces the indices with one list per sub-mesh.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> lists)
    {
        subMeshes.Clear();
        var all = new int[lists.Sum(l => l.Length)];
        var at = 0;
        foreach (var l in lists)
        {
            foreach (var i in l)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(lists), $"Index {i} is outside the {vertices.Length} vertices.");
            l.CopyTo(all, at);
            subMeshes.Add((at, l.Length));
            at += l.Length;
        }
        triangles = all;
        ContentVersion++;
    }

    public void SetTriangles(int[] indices) => SetSubMeshes([indices]);

    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        if (subMeshes.Count == 0) return triangles;
        var (start, count) = subMeshes[subMesh];
        return triangles.AsSpan(start, count);
    }

    /// <summary>The vertex range a sub-mesh's indices start at and how many it has.</summary>
    public (int start, int count) GetSubMeshRange(int subMesh) =>
        subMeshes.Count == 0 ? (0, triangles.Length) : subMeshes[subMesh];

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0];
        var hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        bounds = b;
    }

    /// <summary>Marks the arrays changed after editing them in place.</summary>
    public void MarkModified() => ContentVersion++;
}
