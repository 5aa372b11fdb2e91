using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>The pieces the app's plain scenes are built of: a full-screen canvas, labels and a fill bar.</summary>
public static class SceneLook
{
    /// <summary>A scaled canvas with a full-screen background of <paramref name="background"/>.</summary>
    public static Entity Canvas(Color background, int sortingOrder = 0)
    {
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Dirod2.Engine.Canvas>().sortingOrder = sortingOrder;
        canvas.AddComponent<CanvasScaler>();
        var bg = Entity.CreateUI("Background", canvas.transform);
        bg.rectTransform.Stretch();
        bg.AddComponent<Image>().color = background;
        return canvas;
    }

    public static Text Label(Entity parent, string name, string content, int size, Vector2 at, Vector2 box)
    {
        var e = Entity.CreateUI(name, parent.transform);
        e.rectTransform.sizeDelta = box;
        e.rectTransform.anchoredPosition = at;
        var t = e.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>A horizontal bar under <paramref name="parent"/>; the returned image's fill amount is the progress.</summary>
    public static Image Bar(Entity parent, Vector2 at)
    {
        var track = Entity.CreateUI("Track", parent.transform);
        track.rectTransform.sizeDelta = new Vector2(600, 24);
        track.rectTransform.anchoredPosition = at;
        track.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.6f);
        var fill = Entity.CreateUI("Fill", track.transform);
        fill.rectTransform.Stretch();
        var bar = fill.AddComponent<Image>();
        bar.color = new Color(0.2f, 0.6f, 0.3f);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        return bar;
    }
}
