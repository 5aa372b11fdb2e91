using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The image-play scene's layout: the question board at the top, a tray of six answer pictures below it,
/// the clear effect, the tutorial finger, the finish button over the emptied tray and the back button.
/// </summary>
public static class ImagePlayScene
{
    public static readonly Vector2 QuestionPosition = new(0, 100);
    public const float QuestionScale = 0.72f;
    public const float TrayY = -252f;
    public const float SlotStep = 190f;
    public static readonly Vector2 PictureSize = new(150, 150);
    public static readonly Vector2 BoardFrameSize = new Vector2(960, 560) * QuestionScale + new Vector2(40, 40);
    private static readonly Color Sky = new(0.80f, 0.92f, 0.99f);

    public static void Build(Scene scene)
    {
        var root = PopupLook.Canvas("ImagePlay", "Background", Sky);
        foreach (var (x, y, d) in new[] { (-560f, 250f, 230f), (-460f, 190f, 150f), (590f, 280f, 190f), (520f, 320f, 120f), (560f, -10f, 120f), (-590f, -20f, 100f) })
            Disc(root.transform, "Cloud", new Vector2(x, y), d, new Color(1f, 1f, 1f, 0.6f));

        var game = root.AddComponent<ImagePlayManager>();
        game.raycaster = EventSystem.current;

        // A rounded frame the board sits in, sized for the sample boards.
        var frame = PopupLook.Panel(root.transform, "Frame", BoardFrameSize);
        frame.anchoredPosition = QuestionPosition;
        frame.entity.GetComponent<Image>()!.raycastTarget = false;
        var questionRoot = PopupLook.Group(root.transform, "QuestionRoot", Vector2.Zero, QuestionPosition);
        questionRoot.transform.localScale = new Vector3(QuestionScale, QuestionScale, 1f);
        game.questionRoot = questionRoot.transform;

        var tray = PopupLook.Panel(root.transform, "Tray", new Vector2(1190, 188), new Color(0.55f, 0.78f, 0.95f));
        tray.anchoredPosition = new Vector2(0, TrayY);
        tray.entity.GetComponent<Image>()!.raycastTarget = false;
        game.answer = Answer(root.transform);

        var ui = root.AddComponent<ImagePlayUI>();
        ui.fx = Effect(root.transform).transform;
        ui.finger = Finger(root.transform);
        // A holder carries the pop-in scale; the button's own press scaling would undo it.
        var finish = PopupLook.Group(root.transform, "Finish", new Vector2(260, 120), new Vector2(0, TrayY));
        PopupLook.Button(finish.transform, "FinishButton", "COMMON_OK".ToLocalizedText(), PopupLook.Yes, new Vector2(260, 120), Vector2.Zero, game.OnClickFinishButton);
        ui.finishButton = finish;
        game.ui = ui;

        var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(84, 84), new Vector2(-586, 312), null);
        back.entity.AddComponent<BackButtonKeyBinding>();
        back.entity.AddComponent<ExerciseBackButton>().frame = game;
    }

    private static Image Spot(Transform parent, string name, Vector2 position, float size, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = new Vector2(size, size);
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.sprite = PopupLook.RoundedSprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static void Disc(Transform parent, string name, Vector2 position, float size, Color color)
    {
        var disc = Spot(parent, name, position, size, color);
        disc.sprite = ImagePlayQuestionTemplate.Disc;
        disc.type = Image.Type.Simple;
    }

    /// <summary>Six pictures on the tray, item k in slot k; each a resting spot, its hint glow and the picture that moves.</summary>
    private static ImagePlayAnswer Answer(Transform parent)
    {
        var group = PopupLook.Group(parent, "Answer", Vector2.Zero, Vector2.Zero);
        var answer = group.AddComponent<ImagePlayAnswer>();
        var items = new ImagePlayAnswerItem[6];
        for (var k = 0; k < items.Length; k++)
        {
            var e = PopupLook.Group(group.transform, "Item" + k, PictureSize, new Vector2((k - 2.5f) * SlotStep, TrayY));
            Spot(e.transform, "Spot", Vector2.Zero, 168, new Color(1f, 1f, 1f, 0.85f));
            var glow = Spot(e.transform, "Affordance", Vector2.Zero, 150, new Color(1f, 0.86f, 0.25f, 0.01f));
            glow.type = Image.Type.Simple;
            glow.preserveAspect = true;
            glow.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
            glow.entity.SetActive(false);
            var picture = Entity.CreateUI("Picture", e.transform);
            picture.rectTransform.sizeDelta = PictureSize;
            picture.AddComponent<Image>().preserveAspect = true;
            var item = e.AddComponent<ImagePlayAnswerItem>();
            item.index = k;
            item.item = picture;
            item.affordance = glow;
            items[k] = item;
        }
        answer.items = items;
        return answer;
    }

    private static Entity Effect(Transform parent)
    {
        var e = Entity.CreateUI("ClearFX", parent);
        PopupLook.Burst(e, PopupLook.RoundedSprite, 36, 0.9f, 360f, new Vector2(160f, 380f), new Vector2(12f, 24f), new Color(1f, 0.82f, 0.2f))
            .raycastTarget = false;
        e.SetActive(false);
        return e;
    }

    /// <summary>The tutorial finger: a fingertip with a white rim, its tip at the object's centre.</summary>
    private static Transform Finger(Transform parent)
    {
        var e = PopupLook.Group(parent, "Finger", new Vector2(80, 80), Vector2.Zero);
        foreach (var (name, size, color) in new[] { ("Shadow", 96f, new Color(0f, 0f, 0f, 0.15f)), ("Rim", 84f, Color.white), ("Tip", 66f, new Color(1f, 0.74f, 0.58f)) })
            Disc(e.transform, name, Vector2.Zero, size, color);
        e.SetActive(false);
        return e.transform;
    }
}
