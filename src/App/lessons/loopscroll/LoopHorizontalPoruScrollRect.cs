using System.Numerics;
using Dirod2.Engine;

namespace Quorvane.LoopScroll;

/// <summary>
/// The horizontal recycling view of the loop list: a list of <see cref="totalCount"/> equal cells of which only
/// those within <see cref="ExpandOffset"/> of the visible part exist; cells come from a pool made from one
/// template, and every cell shown is told its entry's index through <see cref="LoopScrollItem.ScrollCellIndex"/>.
/// </summary>
public class LoopHorizontalPoruScrollRect : ScrollRect
{
    public float ExpandOffset = 150f;
    public int totalCount;
    /// <summary>Width of one cell slot (the template's width plus the gap).</summary>
    public float cellWidth = 400f;

    private Entity? template;
    private readonly Dictionary<int, Entity> shown = new();
    private readonly Stack<Entity> pool = new();

    public void ApplyTemplateSource(Entity source)
    {
        template = source;
        source.SetActive(false);
    }

    /// <summary>Shows the cells from index <paramref name="offset"/> at the left edge.</summary>
    public void RefillCells(int offset = 0)
    {
        foreach (var cell in shown.Values) Recycle(cell);
        shown.Clear();
        if (content is null) return;
        content.sizeDelta = new Vector2(Math.Max(0, totalCount) * cellWidth, content.sizeDelta.Y);
        content.anchoredPosition = new Vector2(-Math.Clamp(offset, 0, Math.Max(0, totalCount - 1)) * cellWidth, content.anchoredPosition.Y);
        UpdateItems();
    }

    /// <summary>Sends the indexes to the shown cells again.</summary>
    public void RefreshCells()
    {
        foreach (var (index, cell) in shown) Announce(cell, index);
    }

    /// <summary>Brings the cells up to date with the current scroll position at once.</summary>
    public void LayoutNow() => UpdateItems();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateItems();
    }

    /// <summary>Adds the cells that came within reach of the view and recycles those that left it; true on a change.</summary>
    protected virtual bool UpdateItems()
    {
        if (content is null || template is null) return false;
        var view = (viewport ?? (RectTransform)transform).rect.width;
        var left = -content.anchoredPosition.X - ExpandOffset;
        var right = left + view + 2 * ExpandOffset;
        var first = Math.Max(0, (int)MathF.Floor(left / cellWidth));
        var last = Math.Min(totalCount - 1, (int)MathF.Floor(right / cellWidth));
        var changed = false;
        foreach (var index in shown.Keys.ToList())
        {
            if (index >= first && index <= last) continue;
            Recycle(shown[index]);
            shown.Remove(index);
            changed = true;
        }
        for (var i = first; i <= last; i++)
        {
            if (shown.ContainsKey(i)) continue;
            var cell = pool.Count > 0 ? pool.Pop() : EngineObject.Instantiate(template, content);
            cell.SetActive(true);
            var rt = cell.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2((i + 0.5f) * cellWidth, 0);
            shown[i] = cell;
            Announce(cell, i);
            changed = true;
        }
        return changed;
    }

    private static void Announce(Entity cell, int index)
    {
        foreach (var item in cell.GetComponentsInChildren<LoopScrollItem>()) item.ScrollCellIndex(index);
    }

    private void Recycle(Entity cell)
    {
        cell.SetActive(false);
        pool.Push(cell);
    }
}
