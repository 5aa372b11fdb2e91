using System.Numerics;

namespace Dirod2.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view of the scene: looks along its forward (+z) axis, draws the layers in <see cref="cullingMask"/>
/// into the screen or <see cref="targetTexture"/>, after cameras of lower <see cref="depth"/>.
/// Screen points are pixels from the bottom-left of its target.
/// </summary>
public class Camera : Behaviour, IUiCamera
{
    private sealed class CameraSet : List<Camera>;

    /// <summary>The cameras of the current host.</summary>
    private static List<Camera> Registered => EngineHost.RequireCurrent().GetOrAddService(() => new CameraSet());

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public float depth;
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The part of the target drawn into, in 0..1 of its size.</summary>
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Registered)
                if (c.isActiveAndEnabled && c.CompareTagSafe("MainCamera") && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth, then by creation).</summary>
    public static Camera[] allCameras =>
        Registered.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    public static int allCamerasCount => Registered.Count(c => c.isActiveAndEnabled);

    private bool CompareTagSafe(string t) => !IsDestroyed && entity.CompareTag(t);

    protected override void Awake() => Registered.Add(this);
    protected override void OnDestroy() => EngineHost.Current?.GetService<CameraSet>()?.Remove(this);

    public int pixelWidth => (int)(TargetSize.X * rect.width);
    public int pixelHeight => (int)(TargetSize.Y * rect.height);
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    private Vector2 TargetSize => targetTexture is { } t ? new(t.width, t.height) : new(Screen.width, Screen.height);

    /// <summary>World to camera space (camera at the origin looking along +z, y up).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Viewport point (0..1 across the camera's rect, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        Vector2 ndc;
        if (orthographic) ndc = new Vector2(p.X / (orthographicSize * aspect), p.Y / orthographicSize);
        else
        {
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            ndc = new Vector2(p.X * f / (aspect * z), p.Y * f / z);
        }
        return new Vector3((ndc.X + 1f) / 2f, (ndc.Y + 1f) / 2f, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndc = new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        Vector3 local;
        if (orthographic) local = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, viewport.Z);
        else
        {
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            local = new Vector3(ndc.X * aspect * viewport.Z / f, ndc.Y * viewport.Z / f, viewport.Z);
        }
        Matrix4x4.Invert(worldToCameraMatrix, out var toWorld);
        return Vector3.Transform(local, toWorld);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var size = TargetSize;
        return new Vector3((rect.x + v.X * rect.width) * size.X, (rect.y + v.Y * rect.height) * size.Y, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var size = TargetSize;
        return new Vector3((s.X / size.X - rect.x) / rect.width, (s.Y / size.Y - rect.y) / rect.height, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = nearClipPlane });
        var far = ViewportToWorldPoint(viewport with { Z = farClipPlane });
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>True when the camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The far end of the depth a mesh command may use (the mesh drawer's range).</summary>
    public const float DepthRange = 10000f;

    /// <summary>
    /// Camera space to target pixels, as a row-vector matrix with a perspective w: after the divide, x and y are
    /// pixels from the target's bottom-left and z runs from −<see cref="DepthRange"/> at the near plane to
    /// +<see cref="DepthRange"/> at the far plane.
    /// </summary>
    public Matrix4x4 CameraToPixelMatrix
    {
        get
        {
            var size = TargetSize;
            var w = size.X * rect.width;
            var h = size.Y * rect.height;
            var ox = size.X * rect.x + w / 2f;
            var oy = size.Y * rect.y + h / 2f;
            var near = MathF.Max(nearClipPlane, 1e-4f);
            var far = MathF.Max(farClipPlane, near + 1e-3f);
            if (orthographic)
            {
                var sz = 2f * DepthRange / (far - near);
                return new Matrix4x4(
                    w / 2f / (orthographicSize * aspect), 0, 0, 0,
                    0, h / 2f / orthographicSize, 0, 0,
                    0, 0, sz, 0,
                    ox, oy, -DepthRange - near * sz, 1);
            }
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            // z/w = a + b/z: −range at the near plane, +range at the far plane.
            var b = -2f * DepthRange / (1f / near - 1f / far);
            var a = -DepthRange - b / near;
            return new Matrix4x4(
                w / 2f * f / aspect, 0, 0, 0,
                0, h / 2f * f, 0, 0,
                ox, oy, a, 1,
                0, 0, b, 0);
        }
    }

    /// <summary>
    /// Adds the mesh commands of every renderer this camera sees (active, on a culled-in layer, not part of a
    /// user interface), opaque ones first, each group by sorting order and then from far to near. The renderer draws them into <see cref="targetTexture"/> or the screen
    /// after clearing as <see cref="clearFlags"/> says.
    /// </summary>
    public void Collect(DrawList list)
    {
        var toPixels = worldToCameraMatrix * CameraToPixelMatrix;
        // Walked without iterators or copies: this runs every frame.
        seen.Clear();
        var host = EngineHost.RequireCurrent();
        var scenes = host.SceneList;
        for (var i = 0; i < scenes.Count; i++) Gather(scenes[i]);
        if (host.KeptScene is { } kept) Gather(kept);
        // By sorting order, then far to near: a target that layers each command over the last still shows the
        // nearer object in front.
        sortToCamera = worldToCameraMatrix;
        seen.Sort(byOrderThenFarFirst ??= FarFirst);
        for (var pass = 0; pass < 2; pass++)
            foreach (var r in seen)
                ModelGraphic.AddCommands(list, r, toPixels, Color.white, pass == 1);
        seen.Clear();
    }

    private readonly List<Renderer> seen = new();
    private Comparison<Renderer>? byOrderThenFarFirst;
    private Matrix4x4 sortToCamera;

    private int FarFirst(Renderer a, Renderer b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder)
        : Vector3.Transform(b.bounds.center, sortToCamera).Z.CompareTo(Vector3.Transform(a.bounds.center, sortToCamera).Z);

    private void Gather(Scene scene)
    {
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++) Gather(roots[i]);
    }

    private void Gather(Entity e)
    {
        if (e.IsDestroyed || !e.activeSelf) return;
        var comps = e.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer { IsDestroyed: false } r && r.isActiveAndEnabled && Sees(r.entity.layer) && r.GetComponentInParent<ModelGraphic>() is null)
                seen.Add(r);
        var children = e.transform.children;
        for (var i = 0; i < children.Count; i++) Gather(children[i].entity);
    }
}
