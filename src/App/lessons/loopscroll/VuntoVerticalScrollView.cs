using System.Numerics;
using Dirod2.Engine;

namespace Quorvane.LoopScroll;

/// <summary>A cell of a recycling list: told the entry index it shows each time the list shows or refreshes it.</summary>
public interface ILoopScrollCell
{
    void ScrollCellIndex(int idx);
}

/// <summary>
/// The vertical recycling view of the kid-profile lists: <see cref="totalCount"/> rows of <see cref="cellHeight"/>
/// from the top of the content, of which only those within reach of the visible part exist. Rows come from a pool
/// made from one template and hear their index through <see cref="ILoopScrollCell.ScrollCellIndex"/>.
/// </summary>
public class VuntoVerticalScrollView : ScrollRect
{
    /// <summary>From this many entries on, the list may be dragged.</summary>
    public int verticalApplyCount = 4;
    public int totalCount;
    public float cellHeight = 120f;
    /// <summary>Rows kept beyond the visible edges, in canvas units.</summary>
    public float ExpandOffset = 60f;

    private Entity? template;
    private readonly Dictionary<int, Entity> shown = new();
    private readonly Stack<Entity> pool = new();

    public VuntoVerticalScrollView() => horizontal = false;

    /// <summary>The row the pool copies; it is hidden itself.</summary>
    public void ApplyTemplateSource(Entity source)
    {
        template = source;
        source.SetActive(false);
    }

    /// <summary>The indexes of the rows that exist now, ascending.</summary>
    public IEnumerable<int> ShownIndexes => shown.Keys.Order();

    public Entity? ShownCell(int index) => shown.GetValueOrDefault(index);

    public void SetScrollViewCount(int count) => totalCount = count;

    /// <summary>Dragging only when there are enough rows to need it.</summary>
    public void VerticalApplyScrollBar() => vertical = totalCount >= verticalApplyCount;

    public void OnRrill(int offset) => RefillCells(offset);

    public void OnRefreshCell() => RefreshCells();

    protected override void Start()
    {
        base.Start();
        RefillCells(0);
    }

    /// <summary>Rebuilds the rows with entry <paramref name="offset"/> at the top edge.</summary>
    public void RefillCells(int offset = 0)
    {
        foreach (var cell in shown.Values) Recycle(cell);
        shown.Clear();
        if (content is null) return;
        var height = Math.Max(0, totalCount) * cellHeight;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        var maxTop = Math.Max(0f, height - ViewHeight);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(Math.Max(0, offset) * cellHeight, 0f, maxTop));
        StopMovement();
        UpdateItems();
    }

    /// <summary>Sends the indexes to the shown rows again.</summary>
    public void RefreshCells()
    {
        foreach (var (index, cell) in shown) Announce(cell, index);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateItems();
    }

    private float ViewHeight => (viewport ?? (RectTransform)transform).rect.height;

    /// <summary>Adds the rows that came within reach of the view and recycles those that left it; true on a change.</summary>
    protected virtual bool UpdateItems()
    {
        if (content is null || template is null) return false;
        var top = content.anchoredPosition.Y - ExpandOffset;
        var bottom = top + ViewHeight + 2 * ExpandOffset;
        var first = Math.Max(0, (int)MathF.Floor(top / cellHeight));
        var last = Math.Min(totalCount - 1, (int)MathF.Floor(bottom / cellHeight));
        var changed = false;
        foreach (var index in shown.Keys.Where(i => i < first || i > last).ToList())
        {
            Recycle(shown[index]);
            shown.Remove(index);
            changed = true;
        }
        for (var i = first; i <= last; i++)
        {
            if (shown.ContainsKey(i)) continue;
            var cell = pool.Count > 0 ? pool.Pop() : NewCell();
            cell.SetActive(true);
            var rt = cell.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -(i + 0.5f) * cellHeight);
            shown[i] = cell;
            Announce(cell, i);
            changed = true;
        }
        return changed;
    }

    /// <summary>A copy of the template under the content, with the template's own name.</summary>
    private Entity NewCell()
    {
        var cell = EngineObject.Instantiate(template!, content);
        cell.name = template!.name;
        return cell;
    }

    private static void Announce(Entity cell, int index)
    {
        foreach (var item in cell.GetComponentsInChildren<ILoopScrollCell>()) item.ScrollCellIndex(index);
    }

    private void Recycle(Entity cell)
    {
        cell.SetActive(false);
        pool.Push(cell);
    }
}
