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
        // A few soft lighter discs, as behind the consent pages, so the plain screens are not a flat fill.
        foreach (var (x, y, size) in new[] { (-560f, 250f, 260f), (600f, 300f, 200f), (-610f, -300f, 220f), (560f, -260f, 300f), (120f, 330f, 120f) })
        {
            var disc = Entity.CreateUI("Bubble", bg.transform);
            disc.rectTransform.sizeDelta = new Vector2(size, size);
            disc.rectTransform.anchoredPosition = new Vector2(x, y);
            var image = disc.AddComponent<Image>();
            image.sprite = ShellLook.CircleSprite;
            image.color = new Color(1f, 1f, 1f, 0.22f);
            image.raycastTarget = false;
        }
        return canvas;
    }

    public static Text Label(Entity parent, string name, string content, int size, Vector2 at, Vector2 box)
    {
        var e = Entity.CreateUI(name, parent.transform);
        e.rectTransform.sizeDelta = box;
        e.rectTransform.anchoredPosition = at;
        var t = e.AddComponent<Text>();
        t.font = PopupLook.Font;
        t.fontStyle = FontStyle.Bold;
        t.text = content;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>A horizontal bar under <paramref name="parent"/>; the returned image's fill amount is the progress.</summary>
    public static Image Bar(Entity parent, Vector2 at)
    {
        // A rounded white track with a rim, and a warm fill inside it.
        var track = Entity.CreateUI("Track", parent.transform);
        track.rectTransform.sizeDelta = new Vector2(600, 34);
        track.rectTransform.anchoredPosition = at;
        var trackImage = track.AddComponent<Image>();
        trackImage.sprite = PopupLook.RoundedSprite;
        trackImage.type = Image.Type.Sliced;
        trackImage.color = Color.white;
        var rim = Entity.CreateUI("Rim", track.transform);
        rim.rectTransform.Stretch();
        var rimImage = rim.AddComponent<Image>();
        rimImage.sprite = PopupLook.RingSprite;
        rimImage.type = Image.Type.Sliced;
        rimImage.color = PopupLook.PanelEdge;
        var fill = Entity.CreateUI("Fill", track.transform);
        fill.rectTransform.Stretch();
        fill.rectTransform.offsetMin = new Vector2(6, 6);
        fill.rectTransform.offsetMax = new Vector2(-6, -6);
        var bar = fill.AddComponent<Image>();
        bar.sprite = PopupLook.RoundedSprite;
        bar.color = PopupLook.Yes;
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        return bar;
    }
}
