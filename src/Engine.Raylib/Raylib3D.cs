using System.Numerics;
using Raylib_cs;
using EngineMesh = Dirod2.Engine.Mesh;
using EngineMaterial = Dirod2.Engine.Material;
using GpuMesh = Raylib_cs.Mesh;
using GpuMaterial = Raylib_cs.Material;
using GpuShader = Raylib_cs.Shader;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// Draws <see cref="DrawKind.Mesh"/> commands with Raylib meshes, in the order of the draw list.
/// <para>
/// How the renderer uses it (window thread): <see cref="BeginFrame"/> once per target (screen or render texture)
/// before its draw list, <see cref="Draw"/> for each mesh command (it flushes the 2D batch, draws with depth,
/// and puts the 2D state back), and <see cref="EndFrame"/> after the frame, which frees meshes no longer drawn.
/// Each mesh command gets its own slice of the depth range, nearer than the ones before, so a model is
/// depth-tested within itself while later items still draw over it, as the UI order says.
/// </para>
/// </summary>
public sealed class RaylibMeshDrawer : IDisposable
{
    private const float DepthRange = Camera.DepthRange;
    private const int Slices = 256;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform int useMask;
        uniform vec4 uvTransform;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.zw + uvTransform.xy;
            vec4 c = texture(texture0, uv) * fragColor * colDiffuse;
            if (useMask == 1) c.a *= texture(texture1, fragTexCoord).a;
            finalColor = c;
        }
        """;

    private sealed class Uploaded
    {
        public required WeakReference<EngineMesh> Owner;
        public GpuMesh[] Parts = [];
        public int Version = int.MinValue;
        public int Uploads;
        public long LastUsed;
    }

    private readonly RaylibTextureCache textures;
    private readonly Dictionary<int, Uploaded> meshes = new();
    private GpuShader shader;
    private GpuMaterial material;
    private int locUseMask, locUvTransform;
    private int slice;
    private long frame;

    public RaylibMeshDrawer(RaylibTextureCache textures) => this.textures = textures;

    /// <summary>Meshes not drawn for this many frames are freed (they upload again when drawn).</summary>
    public int EvictAfterFrames { get; set; } = 300;

    public int UploadedCount => meshes.Count;

    private bool layered = true;

    /// <summary>
    /// Starts a target's draw list (its depth was cleared). Layered (the UI): each command gets a nearer depth
    /// slice. Not layered (a camera's view from <see cref="Camera.Collect"/>): all share the whole depth range.
    /// </summary>
    public void BeginFrame(bool layered = true)
    {
        slice = 0;
        this.layered = layered;
    }

    /// <summary>Draws one mesh command into the current target of <paramref name="targetWidth"/> × <paramref name="targetHeight"/> pixels.</summary>
    public void Draw(in DrawCommand command, int targetWidth, int targetHeight)
    {
        if (command.Kind != DrawKind.Mesh || command.Mesh is not { } mesh || command.Material is not EngineMaterial mat) return;
        if (mesh.vertexCount == 0 || targetWidth <= 0 || targetHeight <= 0) return;
        EnsureShader();
        var parts = Upload(mesh);
        if ((uint)command.SubMesh >= (uint)parts.Length || parts[command.SubMesh].VertexCount == 0) return;

        Rlgl.DrawRenderBatchActive();
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(layered ? Projection(targetWidth, targetHeight, slice) : Projection(targetWidth, targetHeight)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        if (layered) slice = Math.Min(slice + 1, Slices - 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        ApplyMaterial(mat, command.Color);
        Raylib.DrawMesh(parts[command.SubMesh], material, Matrix4x4.Transpose(command.Transform));

        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProjection);
        Rlgl.SetMatrixModelView(oldModelView);
    }

    /// <summary>
    /// Screen pixels (y up) to clip space, with world z in ±<see cref="DepthRange"/> squeezed into depth slice
    /// <paramref name="k"/> (later slices nearer). Row-vector form.
    /// </summary>
    internal static Matrix4x4 Projection(int width, int height, int k)
    {
        var sliceSize = 2f / Slices;
        var hi = 1f - k * sliceSize;
        var lo = hi - sliceSize;
        var sz = sliceSize / (2f * DepthRange);
        return new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, sz, 0,
            -1, -1, lo + sliceSize / 2f, 1);
    }

    /// <summary>Screen pixels to clip space with world z in ±<see cref="DepthRange"/> over the whole depth range.</summary>
    internal static Matrix4x4 Projection(int width, int height) =>
        new(2f / width, 0, 0, 0, 0, 2f / height, 0, 0, 0, 0, 1f / DepthRange, 0, -1, -1, 0, 1);

    private unsafe void ApplyMaterial(EngineMaterial mat, Color tint)
    {
        var color = mat.color * tint;
        color.a *= mat.GetFloatOr(EngineMaterial.AlphaProperty, 1f);
        var main = mat.GetTexture(EngineMaterial.MainTex) ?? Texture2D.whiteTexture;
        var mask = mat.GetTexture(EngineMaterial.MaskTex);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(main);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibPaintTarget.ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = mask is null ? default : textures.Get(mask);
        Raylib.SetShaderValue(shader, locUseMask, mask is null ? 0 : 1, ShaderUniformDataType.Int);
        var offset = mat.GetTextureOffset(EngineMaterial.MainTex);
        var scale = mat.GetTextureScale(EngineMaterial.MainTex);
        Raylib.SetShaderValue(shader, locUvTransform, new Vector4(offset, scale.X, scale.Y), ShaderUniformDataType.Vec4);
    }

    private GpuMesh[] Upload(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh.InstanceId, out var u))
        {
            u = new Uploaded { Owner = new WeakReference<EngineMesh>(mesh) };
            meshes[mesh.InstanceId] = u;
        }
        u.LastUsed = frame;
        if (u.Version == mesh.ContentVersion) return u.Parts;
        var dynamic = u.Uploads > 0;
        if (dynamic && u.Parts.Length == mesh.subMeshCount && SameLayout(u.Parts, mesh)) Refresh(u.Parts, mesh);
        else
        {
            Free(u);
            u.Parts = new GpuMesh[mesh.subMeshCount];
            for (var s = 0; s < mesh.subMeshCount; s++) u.Parts[s] = Build(mesh, s, dynamic);
        }
        u.Version = mesh.ContentVersion;
        u.Uploads++;
        return u.Parts;
    }

    /// <summary>One sub-mesh as its own triangle list (no shared indices, so any size fits).</summary>
    private static unsafe GpuMesh Build(EngineMesh mesh, int subMesh, bool dynamic)
    {
        var tris = mesh.GetTriangles(subMesh);
        var gm = new GpuMesh(tris.Length, tris.Length / 3);
        if (tris.Length == 0) return gm;
        gm.AllocVertices();
        gm.AllocNormals();
        gm.AllocTexCoords();
        Fill(ref gm, mesh, tris);
        Raylib.UploadMesh(ref gm, dynamic);
        return gm;
    }

    private static unsafe void Fill(ref GpuMesh gm, EngineMesh mesh, ReadOnlySpan<int> tris)
    {
        var pos = gm.VerticesAs<Vector3>();
        var nor = gm.NormalsAs<Vector3>();
        var uv = gm.TexCoordsAs<Vector2>();
        var hasNormals = mesh.normals.Length == mesh.vertexCount;
        var hasUv = mesh.uv.Length == mesh.vertexCount;
        for (var i = 0; i < tris.Length; i++)
        {
            var v = tris[i];
            pos[i] = mesh.vertices[v];
            nor[i] = hasNormals ? mesh.normals[v] : Vector3.UnitZ;
            uv[i] = hasUv ? mesh.uv[v] : Vector2.Zero;
        }
    }

    private static bool SameLayout(GpuMesh[] parts, EngineMesh mesh)
    {
        for (var s = 0; s < parts.Length; s++)
            if (parts[s].VertexCount != mesh.GetTriangles(s).Length) return false;
        return true;
    }

    private static unsafe void Refresh(GpuMesh[] parts, EngineMesh mesh)
    {
        for (var s = 0; s < parts.Length; s++)
        {
            ref var gm = ref parts[s];
            if (gm.VertexCount == 0) continue;
            Fill(ref gm, mesh, mesh.GetTriangles(s));
            Raylib.UpdateMeshBuffer(gm, 0, gm.Vertices, gm.VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gm, 2, gm.Normals, gm.VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gm, 1, gm.TexCoords, gm.VertexCount * 2 * sizeof(float), 0);
        }
    }

    /// <summary>Frees meshes that were collected or not drawn for a while; call once per frame.</summary>
    public void EndFrame()
    {
        frame++;
        List<int>? dead = null;
        foreach (var (id, u) in meshes)
        {
            if (u.Owner.TryGetTarget(out _) && frame - u.LastUsed <= EvictAfterFrames) continue;
            Free(u);
            (dead ??= new()).Add(id);
        }
        if (dead is null) return;
        foreach (var id in dead) meshes.Remove(id);
    }

    private static void Free(Uploaded u)
    {
        foreach (var p in u.Parts)
            if (p.VertexCount > 0) Raylib.UnloadMesh(p);
        u.Parts = [];
    }

    private unsafe void EnsureShader()
    {
        if (shader.Id != 0) return;
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        locUseMask = Raylib.GetShaderLocation(shader, "useMask");
        locUvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public unsafe void Dispose()
    {
        foreach (var u in meshes.Values) Free(u);
        meshes.Clear();
        if (shader.Id == 0) return;
        // The material's maps are ours to free, its textures belong to the texture cache.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
        shader = default;
    }
}
