/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption, and builds a
 * temporary list of rows to choose from. A click or submit calls Show, which creates the rows
 * under the root canvas; a row's click closes the list and assigns the index through Set, which
 * clamps it, refreshes the caption and raises the event. Rows are built from the options as they
 * stand when the list opens, so later changes appear at the next opening.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Picks one of several options from a list that opens under it.</summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string text = "", Sprite? image = null) { this.text = text; this.image = image; }
        public string text;
        public Sprite? image;
    }

    private int valueField;
    private Entity? list;

    public List<OptionData> options { get; } = new();
    public Text? captionText;
    public Image? captionImage;
    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float itemHeight = 40f;
    public Color listColor = Color.white;
    public Color itemTextColor = Color.black;
    public Color selectedItemColor = new(0.85f, 0.9f, 1f);

    public UIEvent<int> onValueChanged { get; } = new();

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>Sets the index without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps into the option range, so 7 with three options becomes 2, and any index becomes 0
    /// when there are none. Setting the current index again only refreshes the caption and raises
    /// no event.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == valueField) { RefreshShownValue(); return; }
        valueField = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>
    /// A list destroyed from outside, for example along with its canvas, counts as closed, so Show
    /// can build a new one.
    /// </summary>
    public bool expanded => list is { IsDestroyed: false };

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    /// <summary>
    /// Writes the index directly, so listeners aren't told even when it changes.
    /// </summary>
    public void ClearOptions() { options.Clear(); valueField = 0; RefreshShownValue(); }

    /// <summary>
    /// Call this after editing the options list directly. An index past the end is tolerated and
    /// shows an empty caption.
    /// </summary>
    public void RefreshShownValue()
    {
        var o = valueField < options.Count ? options[valueField] : null;
        if (captionText is not null) captionText.text = o?.text ?? "";
        if (captionImage is not null)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image is not null;
        }
    }

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    /// <summary>
    /// The open list hangs under the root canvas, not under this object, so it must be closed
    /// explicitly here.
    /// </summary>
    protected override void OnDisable() { Hide(); base.OnDisable(); }

    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable()) Show(); }
    public virtual void OnSubmit(BaseEventData e) { if (IsInteractable()) Show(); }
    public virtual void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list on top of everything, with a blocker that closes it when the pointer lands elsewhere.</summary>
    public void Show()
    {
        if (expanded || !isActiveAndEnabled || options.Count == 0) return;
        var rt = (RectTransform)transform;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;
        list = Entity.CreateUI("Dropdown List", root.transform);
        var canvas = list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        var lrt = list.rectTransform;
        lrt.Stretch();

        var blocker = Entity.CreateUI("Blocker", list.transform);
        blocker.rectTransform.Stretch();
        blocker.AddComponent<InvisibleGraphic>();
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        var panel = Entity.CreateUI("Items", list.transform);
        var prt = panel.rectTransform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var bottomLeft = lrt.InverseTransformPoint(corners[0]).XY();
        // Converts the width from this object's units to the list's: 160 at scale 1.5 becomes 240
        // in a list at scale 1. The lower bound avoids dividing by zero.
        var width = rt.rect.width * rt.lossyScale.X / MathF.Max(lrt.lossyScale.X, 1e-6f);
        // With its pivot at the top left, the panel hangs down from the dropdown's bottom left
        // corner.
        prt.pivot = new Vector2(0, 1);
        prt.sizeDelta = new Vector2(width, itemHeight * options.Count);
        prt.localPosition = new Vector3(bottomLeft, 0);
        panel.AddComponent<Image>().color = listColor;

        for (var i = 0; i < options.Count; i++)
        {
            // Each row's handler needs its own copy; the loop variable is shared and would end at
            // the option count, making every row pick the last option.
            var index = i;
            var item = Entity.CreateUI("Item " + i + ": " + options[i].text, panel.transform);
            var irt = item.rectTransform;
            irt.anchorMin = new Vector2(0, 1);
            irt.anchorMax = new Vector2(1, 1);
            irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(0, itemHeight);
            // Rows stack downwards from the panel's top: at height 40, row 2 starts at -80.
            irt.anchoredPosition = new Vector2(0, -itemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.color = i == valueField ? selectedItemColor : listColor;
            var button = item.AddComponent<Button>();
            // Closing first lets a value listener open the list again.
            button.onClick.AddListener(() => { Hide(); value = index; });
            var label = Entity.CreateUI("Item Label", item.transform);
            label.rectTransform.Stretch();
            label.rectTransform.offsetMin = new Vector2(10, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.font = captionText?.font;
            t.fontSize = captionText?.fontSize ?? 24;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        if (list is null) return;
        var l = list;
        // Cleared before the destroy, so a nested call to Hide returns at once.
        list = null;
        if (!l.IsDestroyed) EngineObject.Destroy(l);
    }
}
