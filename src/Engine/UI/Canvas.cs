using System.Numerics;

namespace Dirod2.Engine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>A camera as the user interface needs it: mapping between world and screen points.</summary>
public interface IUiCamera
{
    /// <summary>Screen pixels (bottom-left origin) and depth of a world point.</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The world point at screen position x, y and distance z from the camera.</summary>
    Vector3 ScreenToWorldPoint(Vector3 screen);
}

/// <summary>The root of a user-interface tree; sorted by <see cref="sortingOrder"/> when drawn.</summary>
public class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Draw order among root canvases (and nested ones that override sorting); higher draws later, on top.</summary>
    public int sortingOrder;

    /// <summary>A nested canvas with this set is drawn by its own sorting order instead of inside its parent.</summary>
    public bool overrideSorting;

    /// <summary>The camera of a screen-space-camera canvas (null draws like an overlay).</summary>
    public IUiCamera? worldCamera;
    public float planeDistance = 100f;
    public bool pixelPerfect;
    public int targetDisplay;

    /// <summary>Screen pixels per canvas unit: screen = canvas × scaleFactor.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => GetComponentInParentCanvas() is null;

    /// <summary>True when this canvas starts its own place in the draw order.</summary>
    internal bool IsSortingRoot => isRootCanvas || overrideSorting;

    internal Canvas? GetComponentInParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
            foreach (var c in t.entity.components)
                if (c is Canvas canvas && !c.IsDestroyed) return canvas;
        return null;
    }

    /// <summary>The canvas that decides this one's screen placement.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.GetComponentInParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>
    /// A root canvas whose camera draws into a texture: it is laid out at the texture's size, drawn only into it
    /// (while the camera is enabled) and never hit by pointers on the screen.
    /// </summary>
    public bool isOffscreen => renderMode == RenderMode.ScreenSpaceCamera && worldCamera is Camera { targetTexture: not null } && isRootCanvas;

    /// <summary>The camera and texture of an off-screen canvas that is drawn this frame, else null.</summary>
    public (Camera camera, RenderTexture target)? OffscreenTarget =>
        isOffscreen && worldCamera is Camera { isActiveAndEnabled: true, targetTexture: { } t } cam ? (cam, t) : null;

    /// <summary>The sorting order used for drawing: its own when sorting, else the enclosing canvas's.</summary>
    public int renderOrder => IsSortingRoot ? sortingOrder : GetComponentInParentCanvas()!.renderOrder;

    protected override void Awake()
    {
        var host = EngineHost.RequireCurrent();
        CanvasRegistry.Of(host).Add(this);
        EventSystem.Of(host);
        LayoutSystem.Of(host);
        UpdateRootLayout();
    }

    protected override void OnDestroy() => EngineHost.Current?.GetService<CanvasRegistry>()?.Remove(this);

    /// <summary>Sizes and places a root canvas on the screen.</summary>
    public void UpdateRootLayout()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        if (renderMode == RenderMode.WorldSpace) return;
        var host = EngineHost.RequireCurrent();
        var sw = host.ScreenWidth;
        var sh = host.ScreenHeight;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera is Camera { targetTexture: { } target })
        {
            sw = target.width;
            sh = target.height;
        }
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler?.ComputeScale(sw, sh) ?? 1f;
        scaleFactor = scale;
        rt.SetRootPlacement(new Vector2(sw / scale, sh / scale), scale, new Vector3(sw / 2f, sh / 2f, 0f));
    }
}

/// <summary>Scales a canvas from its reference resolution to the screen.</summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>
    /// Expand by default: the whole reference rectangle is in view at any window shape, and the extra room goes to
    /// the edges, where edge-anchored elements follow it. Matching a blend of width and height would cut off the
    /// sides of a narrower window.
    /// </summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScale = 1f;
    /// <summary>The canvas's scale in constant-pixel-size mode.</summary>
    public float scaleFactor { get => constantScale; set => constantScale = value; }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScale;
        var sx = screenWidth / referenceResolution.X;
        var sy = screenHeight / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
        }
        var lw = MathF.Log2(sx);
        var lh = MathF.Log2(sy);
        var avg = lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, avg);
    }
}

/// <summary>Fades, disables or makes transparent to the pointer a whole subtree.</summary>
public class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;

    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }
    /// <summary>False makes every selectable below it non-interactive.</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through every graphic below it.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True stops the effect of canvas groups above this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>Walks the groups above a transform: combined alpha, interactable and blocks-raycasts.</summary>
    public static void Resolve(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var p = t; p is not null; p = p.parent)
        {
            var stop = false;
            foreach (var c in p.entity.components)
            {
                if (c is not CanvasGroup g || !g.enabled || g.IsDestroyed) continue;
                alpha *= g.alphaValue;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
    }
}

/// <summary>The canvases of a host, kept for drawing and hit tests.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<(Canvas canvas, int order, int scene, int index)> sortBuffer = new();

    public static CanvasRegistry Of(EngineHost host) => host.GetService<CanvasRegistry>() ?? Create(host);

    // Apart from Of: a lambda capturing the host would allocate its closure on every call.
    private static CanvasRegistry Create(EngineHost host) => host.GetOrAddService(() =>
    {
        var reg = new CanvasRegistry();
        host.AddFrameHook(FramePhase.Input, reg.UpdateLayouts, -100);
        host.AddFrameHook(FramePhase.PreDraw, reg.UpdateLayouts, -100);
        return reg;
    });

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    public IReadOnlyList<Canvas> All => canvases;

    public void UpdateLayouts()
    {
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.isActiveAndEnabled) c.UpdateRootLayout();
    }

    /// <summary>
    /// Active sorting canvases (roots and nested ones that override sorting) in draw order: by sorting order,
    /// then full scenes before additive ones, then creation order. The list is reused; don't keep it.
    /// </summary>
    public List<Canvas> RootsInDrawOrder()
    {
        var host = EngineHost.RequireCurrent();
        sortBuffer.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.IsSortingRoot || c.isOffscreen) continue;
            sortBuffer.Add((c, c.sortingOrder, SceneRank(host, c.entity.scene), i));
        }
        // Insertion sort: small lists, stable, no allocation.
        for (var i = 1; i < sortBuffer.Count; i++)
        {
            var item = sortBuffer[i];
            var j = i - 1;
            while (j >= 0 && Compare(sortBuffer[j], item) > 0)
            {
                sortBuffer[j + 1] = sortBuffer[j];
                j--;
            }
            sortBuffer[j + 1] = item;
        }
        ordered.Clear();
        foreach (var s in sortBuffer) ordered.Add(s.canvas);
        return ordered;
    }

    /// <summary>The off-screen canvases whose cameras draw this frame (the list is reused; don't keep it).</summary>
    public List<Canvas> OffscreenRoots()
    {
        offscreen.Clear();
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.isActiveAndEnabled && c.OffscreenTarget is not null) offscreen.Add(c);
        return offscreen;
    }

    private readonly List<Canvas> offscreen = new();

    private static int Compare((Canvas canvas, int order, int scene, int index) a, (Canvas canvas, int order, int scene, int index) b)
    {
        var so = a.order.CompareTo(b.order);
        if (so != 0) return so;
        var sc = a.scene.CompareTo(b.scene);
        return sc != 0 ? sc : a.index.CompareTo(b.index);
    }

    private static int SceneRank(EngineHost host, Scene? s)
    {
        if (s is null) return 0;
        var scenes = host.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == s) return i;
        return scenes.Count; // kept across loads: above the loaded scenes
    }
}
