using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The first scene: it holds the root object that the root manager lives on.</summary>
public sealed class AppManagerScene : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var root = new Entity("AppManager");
        // Asleep for the first frame: the splash is on screen before start-up's work begins (the frame after).
        root.SetActive(false);
        // On the kept root object, so it still hears the bundle manager when that reports after the intro opened.
        root.AddComponent<Common.AssetBundleManagerInitializer>();
        root.AddComponent<AppManager>();
        // The low-battery boxes come from the kept root object, so they show over whatever scene is open.
        root.AddComponent<Common.BatteryManager>();

        // Until start-up moves on, the first scene shows the product's splash.
        // The product's name, which the window's font loading rasterises ahead for it.
        var canvas = UiWarmUp.BuildSplash(Application.productName);
        canvas.AddComponent<WakeAfterFirstFrame>().target = root;
    }
}

/// <summary>Activates its target in the frame after the first one this scene drew.</summary>
internal sealed class WakeAfterFirstFrame : Behaviour
{
    public Entity? target;
    private bool drawn;

    protected override void Update()
    {
        // The first update runs before that frame is drawn.
        if (!drawn)
        {
            drawn = true;
            return;
        }
        target?.SetActive(true);
        enabled = false;
    }
}
