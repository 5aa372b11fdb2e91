/*
 * Builds the lessons screen and holds the drawing helpers it shares with the learning screen.
 * LessonLook.Screen makes the canvas with its backdrop, and Round and Picture add buttons and
 * images to whatever parent they are given. LessonsSceneDefinition.Build puts the list and its
 * controller on one inactive entity, hands BuildCell to LoopListLook as the cell maker, and
 * activates the entity once both are wired. BuildCell leaves picture and title empty;
 * RhymeLoopScrollItem fills them when the cell receives an index.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Dirod2;

/// <summary>Shared pieces of the lessons and learning screens: the full-screen canvas and the sky backdrop.</summary>
internal static class LessonLook
{
    public static readonly Color Sky = new(0.62f, 0.85f, 0.98f);
    public static readonly Color Grass = new(0.55f, 0.80f, 0.42f);
    public static readonly Color Cream = new(1f, 0.98f, 0.92f);

    /// <summary>
    /// Sky is added first, grass second and the caller's content after both, and this order decides
    /// what covers what.
    /// </summary>
    public static Entity Screen(string name)
    {
        var root = Entity.CreateUI(name);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var sky = Entity.CreateUI("Sky", root.transform);
        sky.rectTransform.Stretch();
        sky.AddComponent<Image>().color = Sky;
        var grass = Entity.CreateUI("Grass", root.transform);
        var g = grass.rectTransform;
        // Anchoring from (0, 0) to (1, 0) ties the strip to the bottom edge across the full width.
        // A sizeDelta of 0 in x therefore means as wide as the parent, while 150 is the real
        // height, growing upward from the bottom pivot.
        g.anchorMin = Vector2.Zero;
        g.anchorMax = new Vector2(1, 0);
        g.pivot = new Vector2(0.5f, 0);
        g.sizeDelta = new Vector2(0, 150);
        var grassImage = grass.AddComponent<Image>();
        grassImage.sprite = PopupLook.RoundedSprite;
        grassImage.type = Image.Type.Sliced;
        grassImage.color = Grass;
        return root;
    }

    /// <summary>A round icon button with a symbol.</summary>
    public static Button Round(Transform parent, string name, string symbol, Color color, float size, Vector2 position, Action onClick) =>
        ClickSound.Add(PopupLook.Button(parent, name, symbol, color, new Vector2(size, size), position, onClick));

    /// <summary>A picture filling its parent, inset, keeping its aspect.</summary>
    public static Image Picture(Transform parent, string name, float inset)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        e.rectTransform.offsetMin = new Vector2(inset, inset);
        // offsetMax is negative because it is measured from the top right corner, so both offsets
        // pull inward. An inset of 14 in a 186 tile leaves 158 for the picture.
        e.rectTransform.offsetMax = new Vector2(-inset, -inset);
        var image = e.AddComponent<Image>();
        image.preserveAspect = true;
        // The picture lets clicks through to the button behind it.
        image.raycastTarget = false;
        return image;
    }
}

/// <summary>The lessons scene: the paged list of lesson pictures with arrows, page dots and the quit button.</summary>
public sealed class LessonsSceneDefinition : SceneDefinition
{
    public const string Name = "LessonsScene";
    /// <summary>
    /// The 330 wide card leaves 30 between neighbours, and three cells fill the 1080 wide view
    /// exactly. Change the width and the view together to keep whole cards on a page.
    /// </summary>
    private const float CellWidth = 360f;

    public override void Build(Scene scene)
    {
        var root = LessonLook.Screen("LessonsCanvas");
        var t = root.transform;
        var header = PopupLook.Group(t, "Header", new Vector2(800, 90), new Vector2(0, 295));
        PopupLook.Label(header.transform, "Text", "LESSON_TITLE".ToLocalizedText(), 56, TextAnchor.MiddleCenter, Color.white);

        var managerEntity = new Entity("LessonsManager");
        // Kept inactive until the list and the manager are wired, because the manager's Start
        // initialises the list through scrollmanager.
        managerEntity.SetActive(false);
        var list = managerEntity.AddComponent<RhymeLoopScrollManager>();
        LoopListLook.Build(t, list, BuildCell, CellWidth, new Vector2(1080, 450), new Vector2(0, 10), 3, -270);

        var manager = managerEntity.AddComponent<LessonsManager>();
        manager.scrollmanager = list;
        // The manager keeps the entity so it can hide the button while the exit question is open.
        manager.quitButton = LessonLook.Round(t, "QuitButton", "X", PopupLook.No, 84, new Vector2(-570, 300), manager.OnClickQuitButton).entity;
        // The developer test scene is for development runs only.
        if (Debug.isDebugBuild) LessonLook.Round(t, "TestButton", "T", PopupLook.Neutral, 84, new Vector2(570, 300), manager.OnClickTest);
        managerEntity.SetActive(true);
    }

    /// <summary>A lesson card: a rounded frame, the picture and the title on a ribbon.</summary>
    private static Entity BuildCell(Transform parent)
    {
        var panel = PopupLook.Panel(parent, "Cell", new Vector2(330, 410), PopupLook.Bright[0]);
        var cell = panel.entity;
        var item = cell.AddComponent<RhymeLoopScrollItem>();
        var button = ClickSound.Add(cell.AddComponent<Button>());
        button.targetGraphic = cell.GetComponent<Image>();
        button.transition = Selectable.Transition.Scale;
        // The click goes to the item, which passes on the index it was last given, so a reused
        // cell opens the lesson it currently shows.
        button.onClick.AddListener(item.OnClickItem);
        var pictureHolder = PopupLook.Group(cell.transform, "PictureFrame", new Vector2(296, 280), new Vector2(0, 40));
        item.image = LessonLook.Picture(pictureHolder.transform, "Picture", 0);
        // The ribbon spans -185 to -115 and the picture frame starts at -100, so the title stays
        // 15 below the picture.
        var ribbon = PopupLook.Group(cell.transform, "Ribbon", new Vector2(300, 70), new Vector2(0, -150));
        item.title = PopupLook.Label(ribbon.transform, "Title", "", 24, TextAnchor.MiddleCenter);
        return cell;
    }
}
