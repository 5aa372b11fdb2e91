using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The region rows of the picker: one row per answering region, fastest first, each with its name, its time and a
/// speed mark, in a snap list whose centred row the select button takes.
/// </summary>
public class ScrollingRegioinSelection : Behaviour
{
    public const float RowSpacing = 80f;
    public const string RowPrefix = "Region_";

    public RectTransform? regionScrollingPanel;
    /// <summary>
    /// The row template, built afresh for each row under the given parent: a name label and a button on the row, the
    /// time label in its first child, three marks (fast, medium, slow) in its second.
    /// </summary>
    public Func<Transform, Entity>? regionRowTemplate;
    public RectTransform? regionCenter;
    public Button? selectButton;
    public RegionSelectionPopup? regionSelectionPopup;
    public SnapDragArea? dragArea;
    public readonly List<Entity> regionObjects = new();
    public VerticalSnapScroller? regionVerticalScroller;

    /// <summary>The speed mark of a time: 0 below 200 ms, 1 from 200 to 500 ms, 2 above 500 ms.</summary>
    public static int PingStateImageSelect(float ping) => ping > 500f ? 2 : ping >= 200f ? 1 : 0;

    /// <summary>Builds one row per (time, name) pair in the given order and the snap list over them.</summary>
    public void Initialization(IReadOnlyList<KeyValuePair<float, string>> pingNRegionDic, RegionSelectionPopup manager)
    {
        ArgumentNullException.ThrowIfNull(pingNRegionDic);
        if (regionScrollingPanel is null || regionRowTemplate is null || regionCenter is null)
        {
            Debug.LogError("ScrollingRegioinSelection: the panel, row template or centre marker is missing");
            return;
        }
        regionSelectionPopup = manager;
        foreach (var old in regionObjects) EngineObject.Destroy(old);
        regionObjects.Clear();

        for (var i = 0; i < pingNRegionDic.Count; i++)
        {
            var (ping, name) = (pingNRegionDic[i].Key, pingNRegionDic[i].Value);
            var row = regionRowTemplate(regionScrollingPanel);
            row.transform.localPosition = new Vector3(0, -RowSpacing * i, 0);
            row.transform.localScale = Vector3.One;
            row.name = RowPrefix + name;
            row.SetActive(true);
            if (row.GetComponentInChildren<Text>(includeInactive: true) is { } nameLabel) nameLabel.text = name;
            var children = row.transform.Children;
            if (children.Count > 0 && children[0].entity.GetComponentInChildren<Text>(includeInactive: true) is { } timeLabel)
                timeLabel.text = string.Format("{0}ms", (int)ping);
            if (children.Count > 1)
            {
                var marks = children[1].Children;
                var mark = PingStateImageSelect(ping);
                for (var m = 0; m < marks.Count; m++) marks[m].entity.SetActive(m == mark);
            }
            var index = i;
            row.GetComponent<Button>()?.onClick.AddListener(() => regionVerticalScroller?.Tap(index));
            regionObjects.Add(row);
        }

        regionVerticalScroller = new VerticalSnapScroller(regionScrollingPanel, regionObjects, regionCenter, ButtonClick, RowSpacing);
        regionVerticalScroller.Start();
        if (dragArea is not null) dragArea.scroller = regionVerticalScroller;
        if (selectButton is not null)
        {
            selectButton.onClick.RemoveAllListeners();
            selectButton.onClick.AddListener(OnclickSelectButton);
        }
    }

    protected override void Update() => regionVerticalScroller?.Update(Time.unscaledDeltaTime);

    /// <summary>The snap list's tap: a row above the centred one moves the list up a row, one below moves it down.</summary>
    public void ButtonClick(int clickIdx, int elementsNum)
    {
        if (clickIdx < elementsNum) regionScrollUp();
        else if (clickIdx > elementsNum) RegionScrollDown();
    }

    public void regionScrollUp() => regionVerticalScroller?.ScrollUp();

    public void RegionScrollDown() => regionVerticalScroller?.ScrollDown();

    /// <summary>Takes the centred row's region name and closes the panel.</summary>
    public void OnclickSelectButton()
    {
        if (regionVerticalScroller is null || regionSelectionPopup is null) return;
        var index = regionVerticalScroller.CenteredIndex;
        if (index < 0) return;
        regionSelectionPopup.SelectedRegion = regionObjects[index].GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";
    }
}
