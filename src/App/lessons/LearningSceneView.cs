/*
 * Builds the learning scene entirely in code: a canvas with title, tiles and arrows, a controller
 * entity, and popups that start hidden. Build creates the LearningManager first, because the
 * buttons take its methods as handlers, then stores each created piece in the manager's fields.
 * BuildTile wires every tile the same way to its own LearningExerciseItem. The popup builders
 * share PopupFrame, which returns an inactive holder for the popup component and the panel that
 * takes the content. The manager entity is activated only at the end, when its fields are filled.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>The learning scene: the lesson title, ten exercise tiles in two rows, page arrows and the result popup.</summary>
public sealed class LearningSceneDefinition : SceneDefinition
{
    public const string Name = "LearningScene";
    /// <summary>
    /// SlotPosition is laid out for exactly this many tiles. A slot 10 would get x = (10 % 5 - 2) *
    /// 210 = -420 and y = -140, the same place as slot 5, so raising this count needs a third row
    /// there as well.
    /// </summary>
    public const int Slots = 10;
    private const float Tile = 186f;
    /// <summary>
    /// Distance between tile centres. With 186 wide tiles it leaves a gap of 24, and a row of five
    /// reaches from -513 to 513.
    /// </summary>
    private const float Step = 210f;
    /// <summary>Above the navigation bar (20), below the app's message boxes (50).</summary>
    private const int PopupSortingOrder = 30;

    /// <summary>The centre of a tile slot in the page: five to a row.</summary>
    public static Vector2 SlotPosition(int slot) => new((slot % 5 - 2) * Step, slot < 5 ? 95 : -140);

    /// <summary>
    /// GlobalStateData.lessonID must already name the lesson when this runs, because the result
    /// popup looks up its picture during the build.
    /// </summary>
    public override void Build(Scene scene)
    {
        var root = LessonLook.Screen("LearningCanvas");
        var t = root.transform;
        // The entity stays inactive while its fields are filled, so the manager does not start
        // working with references that are still null. SetActive(true) therefore has to remain the
        // last step.
        var managerEntity = new Entity("LearningManager");
        managerEntity.SetActive(false);
        var manager = managerEntity.AddComponent<LearningManager>();

        var ribbon = PopupLook.Panel(t, "TitleRibbon", new Vector2(760, 96), PopupLook.Bright[2]);
        ribbon.anchoredPosition = new Vector2(0, 295);
        manager.titleText = PopupLook.Label(ribbon.transform, "Title", "", 40, TextAnchor.MiddleCenter, null, 12);

        var content = PopupLook.Group(t, "Content", new Vector2(1150, 480), new Vector2(0, -20));
        manager.contentObject = content.transform;
        var items = new LearningExerciseItem[Slots];
        // The array index equals the slot number, so items[7] is the tile at (0, -140), the middle
        // of the lower row.
        for (var i = 0; i < Slots; i++) items[i] = BuildTile(content.transform, i);
        manager.exerciseItems = items;

        // A separate clickable picture the size of one tile, apart from the ComingSoonText label
        // inside each tile. It is given no position or sprite here; the manager receives only its
        // Image.
        var soon = Entity.CreateUI("ComingSoon", content.transform);
        soon.rectTransform.sizeDelta = new Vector2(Tile, Tile);
        var soonImage = soon.AddComponent<Image>();
        soonImage.preserveAspect = true;
        manager.comingSoonImage = soonImage;
        var soonButton = ClickSound.Add(soon.AddComponent<Button>());
        soonButton.targetGraphic = soonImage;
        soonButton.transition = Selectable.Transition.Scale;
        soonButton.onClick.AddListener(manager.OnClickComingSoon);

        // The arrows are 96 wide and centred 585 from the middle, so their inner edge is at 537,
        // which clears the outer tiles' edge at 513 by 24. The manager holds the entities rather
        // than the buttons, so it can switch a whole arrow on or off.
        manager.prevButton = LessonLook.Round(t, "PrevButton", "<", PopupLook.Neutral, 96, new Vector2(-585, -20), manager.OnClickPrevButton).entity;
        manager.nextButton = LessonLook.Round(t, "NextButton", ">", PopupLook.Neutral, 96, new Vector2(585, -20), manager.OnClickNextButton).entity;

        manager.quizResultPopup = BuildResultPopup(t);
        // Ready for the scene to bind; nothing opens them yet.
        BuildStarPopup(t);
        BuildStampPopup(t);
        managerEntity.SetActive(true);
    }

    private static LearningExerciseItem BuildTile(Transform parent, int slot)
    {
        // The modulo repeats the colours when there are fewer of them than slots.
        var panel = PopupLook.Panel(parent, "Exercise" + slot, new Vector2(Tile, Tile), PopupLook.Bright[slot % PopupLook.Bright.Length]);
        panel.anchoredPosition = SlotPosition(slot);
        var item = panel.entity.AddComponent<LearningExerciseItem>();
        var button = ClickSound.Add(panel.entity.AddComponent<Button>());
        // The panel's own Image serves as the click area and as the graphic that scales. The
        // picture and the badge laid over it ignore raycasts, so they do not block the tile's
        // button.
        button.targetGraphic = panel.entity.GetComponent<Image>();
        button.transition = Selectable.Transition.Scale;
        button.onClick.AddListener(item.OnClickButton);
        item.exerciseImage = LessonLook.Picture(panel.transform, "Picture", 14);

        var soon = PopupLook.Group(panel.transform, "ComingSoonText", new Vector2(Tile, 50), new Vector2(0, -60));
        PopupLook.Label(soon.transform, "Text", "LESSON_SOON".ToLocalizedText(), 26, TextAnchor.MiddleCenter);
        // The label and the clear mark both start hidden, and the item keeps references to them so
        // it can show them according to its exercise's state.
        soon.SetActive(false);
        item.comingsoonText = soon;

        item.successIcon = BuildClearMark(panel.transform);
        item.successIcon.SetActive(false);
        return item;
    }

    /// <summary>A green round badge with a white tick at the tile's top right.</summary>
    private static Entity BuildClearMark(Transform tile)
    {
        var badge = Entity.CreateUI("ClearMark", tile);
        badge.rectTransform.sizeDelta = new Vector2(76, 76);
        // The centre lies at 186 / 2 - 22 = 71 on both axes. With a half size of 38 the badge
        // reaches 109, so it overhangs the tile's edge at 93 by 16 but stops short of the next
        // tile, which begins at 117.
        badge.rectTransform.anchoredPosition = new Vector2(Tile / 2 - 22, Tile / 2 - 22);
        var back = badge.AddComponent<Image>();
        back.sprite = PopupLook.RoundedSprite;
        back.type = Image.Type.Sliced;
        back.color = PopupLook.Yes;
        back.raycastTarget = false;
        // The tick is two rotated bars: the short one leans left at 45 degrees and the long one
        // leans right at -40, and they meet at the bottom. Changing an angle or length means
        // moving the positions too, or the stroke comes apart.
        Bar(badge.transform, new Vector2(-9, -6), new Vector2(12, 30), 45f);
        Bar(badge.transform, new Vector2(8, 2), new Vector2(12, 50), -40f);
        return badge;
    }

    private static void Bar(Transform parent, Vector2 position, Vector2 size, float angle)
    {
        var bar = Entity.CreateUI("Tick", parent);
        bar.rectTransform.sizeDelta = size;
        bar.rectTransform.anchoredPosition = position;
        bar.transform.localEulerAngles = new Vector3(0, 0, angle);
        var image = bar.AddComponent<Image>();
        image.color = Color.white;
        image.raycastTarget = false;
    }

    /// <summary>The lesson result popup: the lesson's picture as title, replay and back to the lessons.</summary>
    private static LearningQuizResultPopup BuildResultPopup(Transform parent)
    {
        var (holder, panel) = PopupFrame(parent, "QuizResultPopup", new Vector2(720, 560));
        // The component goes onto the holder, which PopupFrame has already deactivated, while
        // popupRoot points to the visible body without the dim.
        var popup = holder.AddComponent<LearningQuizResultPopup>();
        popup.popupRoot = panel;
        var heading = PopupLook.Group(panel.transform, "Heading", new Vector2(640, 80), new Vector2(0, 215));
        PopupLook.Label(heading.transform, "Text", "LESSON_WELL_DONE".ToLocalizedText(), 52, TextAnchor.MiddleCenter);
        var frame = PopupLook.Group(panel.transform, "TitleFrame", new Vector2(400, 260), new Vector2(0, 30));
        popup.titleImage = LessonLook.Picture(frame.transform, "TitleImage", 0);
        var size = new Vector2(260, PopupLook.ButtonHeight);
        ClickSound.Add(PopupLook.Button(panel.transform, "ReplayButton", "LESSON_AGAIN".ToLocalizedText(), PopupLook.Yes, size, new Vector2(-150, -190), popup.OnClickReplayButton));
        ClickSound.Add(PopupLook.Button(panel.transform, "MainButton", "LESSON_TITLE".ToLocalizedText(), PopupLook.Neutral, size, new Vector2(150, -190), popup.OnClickMainButton));
        BackButtonKeyBinding.Bind(LessonLook.Round(panel.transform, "CloseButton", "X", PopupLook.No, 72, new Vector2(330, 250), popup.OnClickCloseButton));
        // The list gets one sprite, for the lesson that is current while the scene is being built,
        // or stays empty when the table has no row for that id. It is not refreshed here if
        // lessonID changes later.
        popup.imageList = [.. (MasterTableLesson.GetInfo(GlobalStateData.lessonID) is { } lesson ? new[] { Resources.Load<Sprite>("Lesson/" + lesson.LessonThumbnail) } : [])];
        return popup;
    }

    /// <summary>A dimmed holder with a popup body; the holder carries the popup component and starts hidden.</summary>
    private static (Entity holder, RectTransform panel) PopupFrame(Transform parent, string name, Vector2 size)
    {
        var holder = Entity.CreateUI(name, parent);
        holder.rectTransform.Stretch();
        // Over the navigation bar's canvas too, so the dim covers the whole screen.
        var canvas = holder.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = PopupSortingOrder;
        // The dim is created before the panel so that the panel is drawn on top of it.
        var dim = Entity.CreateUI("Dim", holder.transform);
        dim.rectTransform.Stretch();
        dim.AddComponent<Image>().color = PopupLook.Dim;
        var panel = PopupLook.Panel(holder.transform, "Panel", size);
        holder.SetActive(false);
        return (holder, panel);
    }

    /// <summary>Five stars in a row and the template of a flying star.</summary>
    private static LearningStarPopup BuildStarPopup(Transform parent)
    {
        var (holder, panel) = PopupFrame(parent, "StarPopup", new Vector2(760, 300));
        var star = new Color(1f, 0.80f, 0.20f);
        // Centres run from -270 to 270 in steps of 135. With a badge size of 110 the row is 650
        // wide and fits the 760 panel.
        var stars = Enumerable.Range(0, 5).Select(i => PopupLook.Badge(panel.transform, "Star" + i, 110, new Vector2((i - 2) * 135, 0), star)).ToArray();
        // The flying star hangs under the screen rather than under the holder, so showing the
        // popup does not show the star; it has its own active flag.
        var effect = Entity.CreateUI("StarEffect", parent);
        effect.rectTransform.sizeDelta = new Vector2(110, 110);
        var flying = effect.AddComponent<LearningStarEffect>();
        effect.SetActive(false);
        var popup = holder.AddComponent<LearningStarPopup>();
        (popup.popupRoot, popup.starImages, popup.learningStarEffect) = (panel, stars, flying);
        return popup;
    }

    /// <summary>A stamp in the middle of a small panel; on hide it flies onto the picture it is shown with.</summary>
    private static LearningStampPopup BuildStampPopup(Transform parent)
    {
        var (holder, panel) = PopupFrame(parent, "StampPopup", new Vector2(420, 420));
        var popup = holder.AddComponent<LearningStampPopup>();
        popup.popupRoot = panel;
        // White leaves the colours of a stamp sprite untinted.
        popup.stampImage = PopupLook.Badge(panel.transform, "Stamp", 260, Vector2.Zero, Color.white);
        popup.stampImage.preserveAspect = true;
        BackButtonKeyBinding.Bind(LessonLook.Round(panel.transform, "CloseButton", "X", PopupLook.No, 72, new Vector2(190, 190), popup.Hide));
        return popup;
    }
}
