using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace Construction;

/// <summary>Draws what the main camera sees at this object's place in the user interface's draw order.</summary>
public class CameraView : Graphic
{
    public CameraView() => raycastTarget = false;

    public override void Populate(DrawList list, float alpha) => Camera.main?.Collect(list);
}

/// <summary>
/// The construction scene: a sky with hills drawn by the interface, the 3D view of the main camera (a
/// blueprint board with the puzzle, later the model) over it, and above that the effects, the tutorial hand,
/// the keyword and complete buttons and the back button.
/// </summary>
public static class ConstructionScene
{
    /// <summary>The size of the button that shows and speaks the keyword.</summary>
    public static readonly Vector2 KeywordButtonSize = new(300, 100);

    /// <summary>Camera poses: the puzzle, the close look during the burst, the look at the model.</summary>
    public static readonly (Vector3 position, Vector3 angles)[] Markers =
    [
        (new Vector3(0, 0, -7.5f), Vector3.Zero),
        (new Vector3(0, 0.2f, -5.8f), Vector3.Zero),
        (new Vector3(0, 1.5f, -5.4f), new Vector3(14f, 0, 0)),
    ];

    public static readonly Vector3 QuestPosition = new(0, 0.9f, 0);
    public static readonly Vector3 ModelPosition = new(0, -1.0f, 0);
    private static readonly Color Sky = new(0.78f, 0.91f, 1f);

    public static void Build(Scene scene)
    {
        var camera = new Entity("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        for (var i = 0; i < Markers.Length; i++)
        {
            var marker = new Entity("pos" + i);
            marker.transform.SetParent(camera.transform, false);
            marker.transform.localPosition = Markers[i].position;
            marker.transform.localEulerAngles = Markers[i].angles;
        }

        var world = new Entity("World");
        var board = new Entity("Paint");
        board.transform.SetParent(world.transform, false);
        board.transform.localPosition = new Vector3(0, -0.2f, 0.3f);
        QuestSprite.Add(board, BoardTexture(), new Vector2(9.6f, 6.4f));
        var questRoot = new Entity("QuestRoot");
        questRoot.transform.SetParent(world.transform, false);
        questRoot.transform.localPosition = QuestPosition;
        var modelRoot = new Entity("ModelRoot");
        modelRoot.transform.SetParent(world.transform, false);
        modelRoot.transform.localPosition = ModelPosition;
        // A three-quarter view, so that the model shows its depth.
        modelRoot.transform.localEulerAngles = new Vector3(0, -30f, 0);

        var root = PopupLook.Canvas("Construction", "Background", Sky);
        Hills(root.transform);
        var view = Entity.CreateUI("View", root.transform);
        view.rectTransform.Stretch();
        view.AddComponent<CameraView>();

        var game = root.AddComponent<ConstructionManager>();
        game.canvas = root;
        game.questRoot = questRoot.transform;
        game.modelRoot = modelRoot.transform;
        game.paintRender = board.GetComponent<MeshRenderer>();

        var fxLayer = Entity.CreateUI("FXLayer", root.transform);
        fxLayer.rectTransform.Stretch();
        game.effectLayer = fxLayer.transform;
        var boom = new Entity("BoomEffect");
        boom.transform.SetParent(modelRoot.transform, false);
        boom.transform.localPosition = new Vector3(0, 1.3f, 0);
        game.boomEffect = ConstructionEffect.Add(boom, fxLayer.transform, [.. PopupLook.Bright, new Color(1f, 0.85f, 0.25f), new Color(0.45f, 0.8f, 0.4f)], 90, 640f, 28f);

        var keyword = PopupLook.Button(root.transform, "KeywordButton", "", PopupLook.Neutral, KeywordButtonSize, new Vector2(-180, -290), null);
        keyword.entity.SetActive(false);
        var complete = PopupLook.Button(root.transform, "CompleteButton", "COMMON_OK".ToLocalizedText(), PopupLook.Yes, new Vector2(200, 100), new Vector2(180, -290), null);
        complete.entity.SetActive(false);
        Hand(root.transform);

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(84, 84), new Vector2(-586, 312), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        back.entity.AddComponent<ExerciseBackButton>().frame = game;
    }

    /// <summary>The work board: a pale rounded card with a warm rim, one texture so that it fades as one.</summary>
    private static Texture2D BoardTexture()
    {
        const int w = 192, h = 132, radius = 14, rim = 5;
        var face = new Color(0.94f, 0.97f, 1f);
        var edge = PopupLook.PanelEdge;
        return SpritePainter.Paint("ConstructionBoard", w, h, (x, y) =>
        {
            var d = SpritePainter.CornerDistance(x + 0.5f, y + 0.5f, w, h, radius);
            var c = Color.Lerp(face, edge, Math.Clamp(d - (radius - rim) + 0.5f, 0f, 1f));
            c.a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            return c;
        });
    }

    private static Image Disc(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = ImagePlayQuestionTemplate.Disc;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static void Hills(Transform parent)
    {
        Disc(parent, "Sun", new Vector2(520, 250), new Vector2(150, 150), new Color(1f, 0.86f, 0.35f));
        foreach (var (x, y, w) in new[] { (-470f, 250f, 220f), (-330f, 290f, 140f), (300f, 300f, 170f) })
            Disc(parent, "Cloud", new Vector2(x, y), new Vector2(w, w * 0.45f), new Color(1f, 1f, 1f, 0.85f));
        Disc(parent, "HillBack", new Vector2(-380, -330), new Vector2(1100, 420), new Color(0.62f, 0.85f, 0.48f));
        Disc(parent, "HillFront", new Vector2(420, -360), new Vector2(1200, 420), new Color(0.52f, 0.79f, 0.40f));
    }

    /// <summary>The tutorial hand: a fingertip with a white rim, its tip at the holder's centre.</summary>
    private static void Hand(Transform parent)
    {
        var holder = PopupLook.Group(parent, "HandParent", new Vector2(80, 80), Vector2.Zero);
        foreach (var (name, size, color) in new[] { ("Shadow", 96f, new Color(0f, 0f, 0f, 0.15f)), ("Rim", 84f, Color.white), ("Tip", 66f, new Color(1f, 0.74f, 0.58f)) })
        {
            Disc(holder.transform, name, Vector2.Zero, new Vector2(size, size), color);
        }
    }
}
