using Common;
using Dirod2.Engine;

namespace Quorvane.LoopScroll;

/// <summary>One entry of the sample list: a picture and a number.</summary>
public sealed class SampleLoopScrollInfo
{
    public Sprite? sprite;
    public int value;
}

/// <summary>The sample subclass of the loop list: its entries are the infos it is given.</summary>
public sealed class SampleLoopScrollManager : LoopScrollManager
{
    public static SampleLoopScrollManager? instance;

    public List<SampleLoopScrollInfo> infos = new();

    public override void AwakeNext() => instance = this;

    protected override void Start() => InitList();

    public override void InitList() => InitScroll();

    public override void InitScroll()
    {
        if (scroll is not null) scroll.totalCount = infos.Count;
        base.InitScroll();
    }

    public void ClickButton(int index) => Debug.Log(string.Format("ClickButton : {0}", index));

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A sample cell: the entry's picture and its index as text.</summary>
public sealed class SampleLoopScrollItem : LoopScrollItem
{
    public Image? image;
    public Text? indexText;

    public override void OnClickItem()
    {
        base.OnClickItem();
        SampleLoopScrollManager.instance?.ClickButton(index);
    }

    public override void ScrollCellIndex(int value)
    {
        index = value;
        if (SampleLoopScrollManager.instance is not { } list || value >= list.infos.Count) return;
        if (indexText is not null) indexText.text = string.Format("{0}", value);
        if (image is not null) image.sprite = list.infos[value].sprite;
    }
}
