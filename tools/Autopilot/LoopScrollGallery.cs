/*
 * Builds a scene showing a looping list of twelve numbered sample cells. Build fills the list
 * manager's infos while its entity is inactive, then hands the list and BuildCell to
 * LoopListLook.Build and switches the entity on last. BuildCell is passed as a delegate, so it
 * makes a cell's structure only; its picture has no sprite yet and its label is empty.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Dirod2.Autopilot;

/// <summary>
/// The sample loop list in a scene of its own (Autopilot opens it as "LoopScrollGallery"): twelve numbered
/// cells with pictures, the arrows and the page dots, built with the lessons list's look.
/// </summary>
public sealed class LoopScrollGallery : SceneDefinition
{
    public const string Name = "LoopScrollGallery";

    private static readonly string[] Pictures =
    [
        "Dashboard_Thumbnails/dashboard_dirod2_song_1", "Dashboard_Thumbnails/dashboard_dirod2_book_1",
        "Dashboard_Thumbnails/dashboard_dirod2_song_2", "Dashboard_Thumbnails/dashboard_dirod2_book_2",
    ];

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new LoopScrollGallery());

    public override void Build(Scene scene)
    {
        var root = GalleryScreen.Create(new Color(0.62f, 0.85f, 0.98f));
        var listEntity = new Entity("SampleList");
        // Kept inactive until the infos and the layout are in place, so the list does not go live
        // half built.
        listEntity.SetActive(false);
        var list = listEntity.AddComponent<SampleLoopScrollManager>();
        // The pictures repeat by remainder while the value keeps counting from zero: info 5 gets
        // Pictures[1] and info 11 gets Pictures[3].
        for (var i = 0; i < 12; i++)
            list.infos.Add(new SampleLoopScrollInfo { sprite = Resources.Load<Sprite>(Pictures[i % Pictures.Length]), value = i });
        LoopListLook.Build(root.transform, list, BuildCell, 300f, new Vector2(1080, 420), new Vector2(0, 30), 4, -270);
        listEntity.SetActive(true);
    }

    private static Entity BuildCell(Transform parent)
    {
        var panel = PopupLook.Panel(parent, "Cell", new Vector2(270, 380), PopupLook.Bright[2]);
        var cell = panel.entity;
        var item = cell.AddComponent<SampleLoopScrollItem>();
        var button = cell.AddComponent<Button>();
        button.targetGraphic = cell.GetComponent<Image>();
        button.onClick.AddListener(item.OnClickItem);
        var picture = Entity.CreateUI("Picture", cell.transform);
        picture.rectTransform.sizeDelta = new Vector2(240, 240);
        picture.rectTransform.anchoredPosition = new Vector2(0, 40);
        item.image = picture.AddComponent<Image>();
        item.image.preserveAspect = true;
        // The picture lies over the cell's own image, which is the button's target graphic, so it
        // must not take the pointer itself.
        item.image.raycastTarget = false;
        var label = PopupLook.Group(cell.transform, "Index", new Vector2(240, 70), new Vector2(0, -140));
        item.indexText = PopupLook.Label(label.transform, "Text", "", 40, TextAnchor.MiddleCenter);
        return cell;
    }
}
