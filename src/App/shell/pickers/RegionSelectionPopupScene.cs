/*
 * Builds the picker's object tree in code and connects it by filling the fields of two behaviours:
 * the popup on the root and the region list on the selection panel. No rows exist yet after Build;
 * the list receives Row as a template and calls it once per answering region when the pings are
 * done. Button actions are attached later by those behaviours, which is why the buttons get null
 * here. The child order made by Row and SpeedBars is a contract with the list's Initialization,
 * which finds the parts by index.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// "RegionSelectionPopupScene": a rounded panel with the chosen-region button and the save button; above it the
/// hidden selection panel with the snap list of regions (name, time, speed bars) and its select button.
/// </summary>
public sealed class RegionSelectionPopupScene : SceneDefinition
{
    private static readonly Color Highlight = new(1f, 0.90f, 0.55f);

    public override void Build(Scene scene)
    {
        var root = ShellLook.Screen("RegionSelectionPopup", 45, ShellLook.Dim);
        var popup = root.AddComponent<RegionSelectionPopup>();

        var frame = ShellLook.Panel(root.transform, "Frame", new Vector2(880, 580), Vector2.Zero);
        ShellLook.Label(frame, "Title", "REGION_POPUP_TITLE".ToLocalizedText(), 46, TextAnchor.MiddleCenter, new Vector2(800, 70), new Vector2(0, 215), bold: true);
        ShellLook.Label(frame, "Body", "REGION_POPUP_BODY".ToLocalizedText(), 30, TextAnchor.MiddleCenter, new Vector2(780, 100), new Vector2(0, 125),
            ShellLook.SoftInk);
        // The popup finds this button's text itself and overwrites it only through SelectedRegion.
        // The preselection after the pings sets the field directly, so the "fastest" caption stays
        // until the player picks a row.
        popup.regionSelectPopupButton = ClickSound.Add(PopupLook.Button(frame, "RegionSelectButton", "REGION_FASTEST".ToLocalizedText(), ShellLook.Sky,
            new Vector2(620, 110), new Vector2(0, 0), null));
        popup.saveButton = ClickSound.Add(PopupLook.Button(frame, "SaveButton", "REGION_SAVE".ToLocalizedText(), ShellLook.Go, new Vector2(420, 100),
            new Vector2(0, -190), null));

        var selection = Entity.CreateUI("RegionSelection", root.transform);
        selection.rectTransform.Stretch();
        selection.AddComponent<Image>().color = ShellLook.Dim;
        var list = ShellLook.Panel(selection.transform, "ListFrame", new Vector2(760, 600), Vector2.Zero, ShellLook.Sky);
        ShellLook.Label(list, "Title", "REGION_LIST_TITLE".ToLocalizedText(), 42, TextAnchor.MiddleCenter, new Vector2(680, 64), new Vector2(0, 235), bold: true);

        // With 80-unit rows, a height of 300 shows the centred row, one whole neighbour on each
        // side and a 30-unit strip of the next.
        var viewport = ShellLook.Rounded(list, "Viewport", new Vector2(640, 300), new Vector2(0, 40), ShellLook.Calm);
        viewport.entity.AddComponent<RectMask2D>();
        var center = ShellLook.Rounded(viewport.transform, "Center", new Vector2(620, 80), Vector2.Zero, Highlight);
        center.raycastTarget = false;
        // Must share its parent with the centre marker, because the snap scroller subtracts their
        // anchored positions. With the marker at 0, row 2 is centred when this panel stands at Y =
        // 160.
        var panel = Entity.CreateUI("Panel", viewport.transform);
        panel.rectTransform.sizeDelta = new Vector2(620, 80);

        var scrolling = selection.AddComponent<ScrollingRegioinSelection>();
        scrolling.regionScrollingPanel = panel.rectTransform;
        scrolling.regionRowTemplate = Row;
        scrolling.regionCenter = center.rectTransform;
        scrolling.dragArea = viewport.entity.AddComponent<SnapDragArea>();
        scrolling.regionSelectionPopup = popup;
        // The back key closes the list without choosing; the popup under it has no close (a region must be saved).
        scrolling.selectButton = BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(list, "SelectButton", "REGION_SELECT".ToLocalizedText(), ShellLook.Go,
            new Vector2(420, 100), new Vector2(0, -205), null)), () => selection.SetActive(false));
        selection.SetActive(false);

        popup.regionSelectionPopup = selection;
        popup.scrollingScript = scrolling;
    }

    /// <summary>A row: the region name on the row itself, the time in its first child, the three speed marks in its second.</summary>
    private static Entity Row(Transform parent)
    {
        // This text is also the key: the select button reads it back and the save step matches it
        // against regionName, so it must hold the bare region name.
        var row = ShellLook.Label(parent, "RegionRow", "", 36, TextAnchor.MiddleLeft, new Vector2(560, 80), Vector2.Zero, bold: true);
        row.raycastTarget = true;
        ClickSound.Add(row.entity.AddComponent<Button>()).targetGraphic = row;
        ShellLook.Label(row.transform, "Ping", "", 30, TextAnchor.MiddleRight, new Vector2(150, 80), new Vector2(120, 0), ShellLook.SoftInk);
        var marks = Entity.CreateUI("Marks", row.transform);
        marks.rectTransform.sizeDelta = new Vector2(60, 50);
        marks.rectTransform.anchoredPosition = new Vector2(245, 0);
        // Initialization shows just the mark whose index equals the speed class, so the order must
        // stay fast, medium, slow: 350 ms gives class 1, the second mark.
        SpeedBars(marks.transform, "Fast", 3, ShellLook.Fast);
        SpeedBars(marks.transform, "Medium", 2, ShellLook.Medium);
        SpeedBars(marks.transform, "Slow", 1, ShellLook.Slow);
        return row.entity;
    }

    /// <summary>Three rising bars, the first <paramref name="lit"/> of them coloured.</summary>
    private static void SpeedBars(Transform parent, string name, int lit, Color color)
    {
        var mark = Entity.CreateUI(name, parent);
        mark.rectTransform.Stretch();
        for (var i = 0; i < 3; i++)
        {
            var h = 18f + 14f * i;
            // Half the height is added to -25 so that the bars share one baseline: heights 18, 32
            // and 46 give centres -16, -9 and -2, with every foot at -25, the lower edge of the
            // 50-unit box.
            var bar = ShellLook.Rounded(mark.transform, "Bar" + i, new Vector2(16, h), new Vector2(-20 + 20 * i, -25 + h / 2), i < lit ? color : new Color(0.82f, 0.82f, 0.86f));
            bar.raycastTarget = false;
        }
    }
}
