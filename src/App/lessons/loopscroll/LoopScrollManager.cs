using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Quorvane.LoopScroll;

/// <summary>The index and world x of a cell.</summary>
public readonly record struct LoopScrollItemCoordInfo(int index, float x);

/// <summary>A cell of the loop list; the view tells it which entry it shows.</summary>
public abstract class LoopScrollItem : Behaviour
{
    public int index;

    public virtual void OnClickItem()
    {
        Debug.Log(string.Format("onclick : {0}", index));
        LoopScrollManager.PreviousIndex = index;
    }

    public virtual void ScrollCellIndex(int value) => index = value;

    public LoopScrollItemCoordInfo FindInfo() => new(index, transform.position.X);
}

/// <summary>
/// The paged loop list: a recycling horizontal view, arrow buttons that glide it until a few new cells have
/// passed the centre, a page marker that follows the scroll value, and the last tapped cell brought back to the
/// centre when the list is built again.
/// </summary>
public abstract class LoopScrollManager : Behaviour
{
    /// <summary>The index of the last tapped cell; lives for the process.</summary>
    public static int PreviousIndex = -1;

    public int FirstScreenCount = 3;
    public int AutoDragCount = 2;
    public float CenterRange = 100f;
    public int HalfWidth = Screen.width / 2;
    public int currentCenterIndex = -1;

    public LoopHorizontalPoruScrollRect? scroll;
    public Transform? grid;
    public Transform? pageDotRoot;
    public List<Transform> pageDotBGs = new();
    public Transform? pageDot;
    public float pageUnit = 1f;
    public Entity? cellTemplate;
    public float autoScrollSpeed = 1f;
    public bool enableClick = true;
    public int centerCount;

    public LoopHorizontalPoruScrollRect? Scroll => scroll;
    public Transform? Grid => grid;
    public Transform? PageDotRoot => pageDotRoot;
    public Transform? PageDot => pageDot;
    public Entity? CellTemplate => cellTemplate;

    /// <summary>The scroll value from 0 (first cell at the left edge) to 1 (end of the list).</summary>
    public float Bar
    {
        get => scroll?.horizontalNormalizedPosition ?? 0f;
        set { if (scroll is not null) scroll.horizontalNormalizedPosition = value; }
    }

    public static void ApplyPreviousIndex(int value) => PreviousIndex = value;
    public static void ResetPreviousIndex() => PreviousIndex = -1;

    protected override void Awake()
    {
        HalfWidth = Screen.width / 2;
        if (scroll is not null && cellTemplate is not null) scroll.ApplyTemplateSource(cellTemplate);
        // A swipe and the restore of the remembered cell move the list too: the marker follows every move.
        scroll?.onValueChanged.AddListener(_ => DisplayDot());
        AwakeNext();
    }

    public virtual void AwakeNext() { }

    public virtual void InitList() { }

    public virtual void InitScroll()
    {
        scroll?.RefillCells(0);
        if (grid is not null) grid.localPosition = grid.localPosition with { X = 0 };
        InitDot();
        StartRoutine(DelayInitPreviousIndex());
    }

    public void InitDot()
    {
        pageDotBGs = pageDotRoot is null ? new() : Enumerable.Range(0, pageDotRoot.childCount).Select(pageDotRoot.GetChild).ToList();
        pageUnit = pageDotBGs.Count > 0 ? 1f / pageDotBGs.Count : 1f;
        DisplayDot();
    }

    /// <summary>The page of the current scroll value (one page per <see cref="pageUnit"/>).</summary>
    public int CurrentPage()
    {
        var sum = 0f;
        var i = -1;
        var value = Bar;
        while (sum < value)
        {
            sum += pageUnit;
            i++;
        }
        return i < 0 ? 0 : Math.Min(i, Math.Max(0, pageDotBGs.Count - 1));
    }

    public void DisplayDot()
    {
        if (pageDot is null || pageDotBGs.Count == 0) return;
        pageDot.localPosition = pageDotBGs[CurrentPage()].localPosition;
    }

    private bool IsCentred(LoopScrollItem item) => MathF.Abs(HalfWidth - MathF.Abs(item.transform.position.X)) < CenterRange;

    private IEnumerable<LoopScrollItem> Cells() => grid?.entity.GetComponentsInChildren<LoopScrollItem>() ?? [];

    public void UpdateCenterCount()
    {
        foreach (var item in Cells())
        {
            if (item.index == currentCenterIndex || !IsCentred(item)) continue;
            currentCenterIndex = item.index;
            centerCount++;
        }
    }

    public void ResetCenterInfo()
    {
        centerCount = 0;
        enableClick = true;
        DisplayDot();
    }

    public void OnClickRight()
    {
        if (!enableClick) return;
        enableClick = false;
        StartRoutine(DelayScrollRight());
    }

    public void OnClickLeft()
    {
        if (!enableClick) return;
        enableClick = false;
        StartRoutine(DelayScrollLeft());
    }

    public IEnumerator DelayScrollRight() => Glide(+1);

    public IEnumerator DelayScrollLeft() => Glide(-1);

    private IEnumerator Glide(int direction)
    {
        while (direction > 0 ? Bar < 1f : Bar > 0f)
        {
            Bar = Math.Clamp(Bar + direction * Time.deltaTime * autoScrollSpeed, 0f, 1f);
            yield return WaitEndOfFrame.Instance;
            UpdateCenterCount();
            if (centerCount > AutoDragCount) break;
        }
        ResetCenterInfo();
    }

    public IEnumerator DelayInitPreviousIndex()
    {
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.1f);
        InitPreviousIndex();
    }

    public void InitPreviousIndex()
    {
        if (PreviousIndex < FirstScreenCount) return;
        currentCenterIndex = PreviousIndex;
        // The view lays its cells out as the value moves; step it until the remembered cell is centred.
        while (Bar < 1f)
        {
            Bar = Math.Min(1f, Bar + Math.Max(Time.deltaTime, 1f / 60f) * autoScrollSpeed);
            scroll?.LayoutNow();
            if (Cells().Any(c => c.index == currentCenterIndex && IsCentred(c)))
            {
                ResetCenterInfo();
                return;
            }
        }
    }
}
