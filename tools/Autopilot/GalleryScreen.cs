using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>The root of a gallery scene: a 1280x720 canvas named "Gallery" over a plain background.</summary>
public static class GalleryScreen
{
    public static Entity Create(Color background)
    {
        var root = Entity.CreateUI("Gallery");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var back = Entity.CreateUI("Background", root.transform);
        back.rectTransform.Stretch();
        back.AddComponent<Image>().color = background;
        return root;
    }
}
