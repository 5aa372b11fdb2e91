using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>Deactivates its own object <see cref="delayTime"/> seconds after each enabling.</summary>
public class SelfDeactivator : Behaviour
{
    public float delayTime;

    protected override void OnEnable() => StartRoutine(Deactivate());

    private System.Collections.IEnumerator Deactivate()
    {
        yield return new WaitSeconds(delayTime);
        entity.SetActive(false);
    }
}

/// <summary>Scrolls its renderer's main texture sideways without end.</summary>
public class UVHorizontalScroll : Behaviour
{
    public Renderer? mesh;
    public float scrollSpeed = 0.01f;

    public float ScrollSpeed { get => scrollSpeed; set => scrollSpeed = value; }

    private float startTime;

    protected override void Start() => startTime = Time.time;

    protected override void Update()
    {
        if (mesh?.material is { } m) m.SetTextureOffset(Material.MainTex, new Vector2(scrollSpeed * (Time.time - startTime), 0f));
    }
}

/// <summary>Sets one float of its renderer's material.</summary>
public class ShaderFloatAccessor : Behaviour
{
    public string propertyName = "";
    private Renderer? target;

    protected override void Awake() => target = GetComponent<Renderer>();

    public void Set(float value)
    {
        if (!target) target = GetComponent<Renderer>();
        target?.material?.SetFloat(propertyName, value);
    }
}

/// <summary>Invokes <see cref="onClick"/> when a press in this frame hits this object's collider within 100 units.</summary>
public class TouchEventSender : Behaviour
{
    public const float MaxDistance = 100f;

    public Camera? cameraForRaycast;
    public UIEvent onClick { get; } = new();

    private Collider? target;

    protected override void Awake() => target = GetComponent<Collider>();

    protected override void Update()
    {
        if (!Input.GetPointer().pressed || cameraForRaycast is null || target is null) return;
        var ray = cameraForRaycast.ScreenPointToRay(Input.mousePosition);
        if (target.Raycast(ray, out _, MaxDistance)) onClick.Invoke();
    }
}

/// <summary>A graphic that draws nothing but still takes touches.</summary>
public class RaycastTargetOnly : InvisibleGraphic
{
}

/// <summary>Fades to a colour, loads a scene and fades back.</summary>
public class FadeInOutScript : Behaviour
{
    public Color loadToColor = Color.white;
    private string sceneName = "";

    public void GoFade(string sceneName)
    {
        this.sceneName = sceneName;
        SceneFade.FadeAndLoad(this.sceneName, loadToColor, 1f);
    }
}

/// <summary>The Bézier path of an object.</summary>
public class PathCreator : Behaviour
{
    public BezierPath? path;
}

/// <summary>Evenly spaced points along the path on the same object, optionally marked with small spheres.</summary>
public class PathPlacer : Behaviour
{
    public bool turnOnAtBuild;
    public bool displaySphere = true;
    public float spacing = 0.1f;
    public float resolution = 1f;

    public Vector3[] Points { get; private set; } = [];

    protected override void Awake()
    {
        if (GetComponent<PathCreator>()?.path is not { } path) return;
        Points = path.CalculateEvenlySpacedPoints(spacing, resolution);
        if (!turnOnAtBuild) return;
        foreach (var p in Points)
        {
            var marker = new Entity("Sphere", rect: false, transform);
            marker.transform.position = p;
            marker.transform.localScale = Vector3.One * (spacing * 0.5f);
            marker.SetActive(displaySphere);
        }
    }
}

/// <summary>Marks a field as read-only for editing tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
