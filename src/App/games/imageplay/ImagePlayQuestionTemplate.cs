using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// Builds the question picture from its description in the exercise's folder ("ImagePlayQ_{id}"): the board
/// picture and its places, each with its matched picture, outline and word bubble.
/// </summary>
public static class ImagePlayQuestionTemplate
{
    public static readonly Color OutlineColor = new(1f, 0.80f, 0.20f);
    [ProcessWide]
    private static Sprite? ring;
    [ProcessWide]
    private static Sprite? disc;

    public sealed record Place(int index, string keyword, string image, float x, float y, float width, float height);

    public sealed record Description(string picture, float width, float height, List<Place> places);

    /// <summary>The question object under <paramref name="parent"/>, or null when its description is missing or unreadable (logged).</summary>
    public static Entity? Instantiate(string path, string folder, Transform? parent)
    {
        if (Resources.Load<TextAsset>(path) is not { } text) return null;
        Description description;
        try
        {
            description = Parse(text.text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogError(string.Format("{0} is not a question description: {1}", path, e.Message));
            return null;
        }
        var built = Build(Resources.GetAssetName(path), folder, description);
        if (parent is not null) built.transform.SetParent(parent, false);
        return built;
    }

    public static Description Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var places = root.GetProperty("places").EnumerateArray().Select(p => new Place(
            p.GetProperty("index").GetInt32(), p.GetProperty("keyword").GetString() ?? "", p.GetProperty("image").GetString() ?? "",
            p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(),
            p.GetProperty("width").GetSingle(), p.GetProperty("height").GetSingle())).OrderBy(p => p.index).ToList();
        return new Description(root.GetProperty("picture").GetString() ?? "", root.GetProperty("width").GetSingle(),
            root.GetProperty("height").GetSingle(), places);
    }

    public static Entity Build(string name, string folder, Description d)
    {
        var board = Entity.CreateUI(name);
        board.rectTransform.sizeDelta = new Vector2(d.width, d.height);
        var picture = board.AddComponent<Image>();
        picture.sprite = Resources.Load<Sprite>(folder + "/" + d.picture);
        picture.raycastTarget = false;
        var question = board.AddComponent<ImagePlayQuestion>();
        question.items = d.places.Select(p => BuildPlace(board.transform, folder, p)).ToArray();
        return board;
    }

    private static ImagePlayQuestionItem BuildPlace(Transform parent, string folder, Place p)
    {
        var e = Entity.CreateUI("Place" + p.index, parent);
        e.rectTransform.sizeDelta = new Vector2(p.width, p.height);
        e.rectTransform.anchoredPosition = new Vector2(p.x, p.y);
        // An invisible target: the board shows the place, the drop test and the tap need its area.
        var area = e.AddComponent<Image>();
        area.color = new Color(1f, 1f, 1f, 0f);
        var item = e.AddComponent<ImagePlayQuestionItem>();
        item.word = BubbleWord(p);
        var button = e.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.targetGraphic = area;
        button.onClick.AddListener(item.OnClickItem);

        var outline = Picture(e.transform, "Outline", new Vector2(p.width, p.height), Ring, OutlineColor);
        outline.type = Image.Type.Sliced;
        outline.entity.SetActive(false);
        item.outline = outline.entity;

        var on = Picture(e.transform, "On", new Vector2(p.width, p.height) * 0.92f, Resources.Load<Sprite>(folder + "/" + p.image), Color.white);
        on.preserveAspect = true;
        on.entity.SetActive(false);
        item.on = on.entity;

        item.bubble = Bubble(e.transform, p, item);
        return item;
    }

    private static Image Picture(Transform parent, string name, Vector2 size, Sprite? sprite, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The word bubble under the place: hidden until the place fills; pops in on "Clear", bounces on "Review".</summary>
    private static Entity Bubble(Transform parent, Place p, ImagePlayQuestionItem item)
    {
        // As wide as its word asks but no wider than its place, so that it stays clear of its neighbours' even
        // while they bounce: a longer word shrinks to fit.
        var width = Math.Clamp(50f + 24f * p.keyword.Length, p.width * 0.8f, p.width);
        var e = Entity.CreateUI("Bubble", parent);
        e.rectTransform.sizeDelta = new Vector2(width, 62);
        e.rectTransform.anchoredPosition = new Vector2(0, -p.height / 2 + 2);
        var image = e.AddComponent<Image>();
        image.sprite = PopupLook.RoundedSprite;
        image.type = Image.Type.Sliced;
        var button = e.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.targetGraphic = image;
        button.onClick.AddListener(item.OnClickBubble);
        var label = PopupLook.Label(e.transform, "Text", BubbleWord(p), 40, TextAnchor.MiddleCenter, inset: 8f);
        label.raycastTarget = false;
        // The board is shown scaled into its frame: the word stays readable at that scale.
        label.ShrinkToFit(ImagePlayScene.QuestionScale);
        e.AddComponent<Animator>().runtimeAnimatorController = BubbleController();
        e.SetActive(false);
        return e;
    }

    // A "\n" written into the word reads as a space.
    private static string BubbleWord(Place p) => p.keyword.Replace("\\n", " ");

    private static AnimatorController BubbleController()
    {
        var c = new AnimatorController { name = "ImagePlayBubble" };
        c.AddParameter("Clear", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Review", AnimatorControllerParameterType.Trigger);
        var sm = c.AddLayer("Base").stateMachine;
        var idle = sm.AddState("Idle");
        sm.defaultState = idle;

        var clear = new AnimationClip("Clear");
        clear.SetCurve("", ClipProperty.ColorA, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f)));
        Pop(clear, new Keyframe(0f, 0.2f), new Keyframe(0.25f, 1.15f), new Keyframe(0.4f, 1f));
        var review = new AnimationClip("Review");
        review.SetCurve("", ClipProperty.ColorA, new AnimationCurve(new Keyframe(0f, 1f)));
        Pop(review, new Keyframe(0f, 1f), new Keyframe(0.2f, 1.25f), new Keyframe(0.45f, 1f), new Keyframe(0.65f, 1.25f), new Keyframe(0.9f, 1f));
        foreach (var (trigger, clip) in new[] { ("Clear", clear), ("Review", review) })
        {
            var state = sm.AddState(trigger, clip);
            sm.AddAnyStateTransition(state).AddCondition(AnimatorConditionMode.If, 0, trigger).canTransitionToSelf = true;
        }
        return c;
    }

    private static void Pop(AnimationClip clip, params Keyframe[] keys)
    {
        clip.SetCurve("", ClipProperty.LocalScaleX, new AnimationCurve(keys));
        clip.SetCurve("", ClipProperty.LocalScaleY, new AnimationCurve(keys));
    }

    /// <summary>A white rounded ring as a nine-slice sprite, for the place outlines.</summary>
    public static Sprite Ring => ring ??= Rounded("ImagePlayRing", 26, 9f);

    /// <summary>A white disc.</summary>
    public static Sprite Disc => disc ??= Rounded("ImagePlayDisc", 32, 64f);

    private static Sprite Rounded(string name, int radius, float thickness)
    {
        const int size = 64;
        var tex = SpritePainter.White(name, size, size, (x, y) =>
        {
            var d = SpritePainter.CornerDistance(x, y, size, size, radius);
            return Math.Clamp(radius - d + 0.5f, 0f, 1f) * Math.Clamp(d - (radius - thickness) + 0.5f, 0f, 1f);
        });
        return SpritePainter.ToSprite(tex, radius + 2);
    }
}
