using System.Numerics;

namespace Dirod2.Engine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>The root of a user-interface tree; sorted by <see cref="sortingOrder"/> when drawn.</summary>
public class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;

    /// <summary>Canvas units per screen pixel inverse: screen = canvas × scaleFactor.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => transform.parent is null || GetComponentInParentCanvas() is null;

    internal Canvas? GetComponentInParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.entity.GetComponent<Canvas>() is { } c) return c;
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

    protected override void Awake()
    {
        CanvasRegistry.Of(EngineHost.RequireCurrent()).Add(this);
        UpdateRootLayout();
    }

    protected override void OnDestroy() => EngineHost.Current?.GetService<CanvasRegistry>()?.Remove(this);

    /// <summary>Sizes and places a root canvas on the screen.</summary>
    public void UpdateRootLayout()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        if (renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        var sw = Screen.width;
        var sh = Screen.height;
        var scale = scaler?.ComputeScale(sw, sh) ?? 1f;
        scaleFactor = scale;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.SetRootSize(new Vector2(sw / scale, sh / scale));
        rt.localScale = new Vector3(scale, scale, 1f);
        rt.localRotation = Quaternion.Identity;
        rt.localPosition = new Vector3(sw / 2f, sh / 2f, 0f);
    }
}

/// <summary>Scales a canvas from its reference resolution to the screen.</summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScale = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScale;
        var lw = MathF.Log2(screenWidth / referenceResolution.X);
        var lh = MathF.Log2(screenHeight / referenceResolution.Y);
        var avg = lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, avg);
    }
}

/// <summary>The canvases of a host, kept for drawing and hit tests.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();

    public static CanvasRegistry Of(EngineHost host) => host.GetOrAddService(() =>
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

    public void UpdateLayouts()
    {
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.isActiveAndEnabled) c.UpdateRootLayout();
    }

    /// <summary>Active root canvases in draw order: full scenes first, then additive ones, then by sorting order.</summary>
    public List<Canvas> RootsInDrawOrder()
    {
        var host = EngineHost.RequireCurrent();
        var sceneOrder = new Dictionary<Scene, int>();
        var i = 0;
        foreach (var s in host.ScenesWithKeep()) sceneOrder[s] = i++;
        var roots = canvases.Where(c => !c.IsDestroyed && c.isActiveAndEnabled && c.isRootCanvas).ToList();
        var stable = roots.Select((c, idx) => (c, idx)).ToList();
        stable.Sort((a, b) =>
        {
            var so = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
            if (so != 0) return so;
            var sa = a.c.entity.scene is { } x && sceneOrder.TryGetValue(x, out var xa) ? xa : 0;
            var sb = b.c.entity.scene is { } y && sceneOrder.TryGetValue(y, out var ya) ? ya : 0;
            var sc = sa.CompareTo(sb);
            return sc != 0 ? sc : a.idx.CompareTo(b.idx);
        });
        return stable.Select(s => s.c).ToList();
    }
}
