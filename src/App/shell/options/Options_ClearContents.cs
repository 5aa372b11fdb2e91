/*
 * Lets the user pick downloaded contents and remove them after a confirmation. ShowClearPanel
 * stores the infos and rebuilds the rows from a template; each row reports its toggle through
 * OnSelect, which decides whether the clear button can be pressed. Items holds the current rows
 * and is the source for both that check and the clearing.
 */
using Dirod2.Engine;

namespace Common;

/// <summary>The panel for clearing single contents: one row per clearable content and a clear button for the selected ones.</summary>
public sealed class Options_ClearContents : Behaviour
{
    /// <summary>
    /// A default value has null names; the row's setters turn those into empty strings.
    /// </summary>
    public readonly struct ItemInfo(string titleName, string bundleName)
    {
        public readonly string titleName = titleName;
        public readonly string bundleName = bundleName;

        public string TitleName => titleName;
        public string BundleName => bundleName;
    }

    public Options_DownloadItem? itemObject;
    public Transform? itemParent;
    public Button? clearButton;
    public ItemInfo[] loadedItemInfo = [];

    public List<Options_DownloadItem> Items { get; } = [];

    /// <summary>Shows the panel with the items; false for none.</summary>
    public bool ShowClearPanel(ItemInfo[]? items)
    {
        // Only null is refused; an empty array still opens the panel, with no rows.
        if (items is null) return false;
        loadedItemInfo = items;
        // Activated before building, so the new rows wake up as soon as they are switched on.
        entity.SetActive(true);
        Build();
        return true;
    }

    public void HidePanel() => entity.SetActive(false);

    private void Build()
    {
        if (itemObject is null || itemParent is null)
        {
            Debug.LogWarning("Options_ClearContents: the item template or its parent is missing");
            return;
        }
        if (clearButton is null) Debug.LogWarning("Options_ClearContents: the clear button is missing");
        foreach (var old in Items) EngineObject.Destroy(old.entity);
        // Emptied at once, so rows marked for destruction no longer count as selected.
        Items.Clear();
        if (clearButton is not null) clearButton.interactable = false;
        foreach (var info in loadedItemInfo)
        {
            var row = EngineObject.Instantiate(itemObject, itemParent);
            row.entity.SetActive(true);
            row.ItemName = info.TitleName;
            row.BundleName = info.BundleName;
            row.OnSelect = SetClearButton;
            Items.Add(row);
        }
    }

    /// <summary>A selection turns the button on; a deselection turns it off once nothing is selected.</summary>
    private void SetClearButton(bool selected)
    {
        if (clearButton is null) return;
        // With two rows selected, deselecting one leaves the button on, because the other still
        // matches; deselecting the second turns it off.
        if (selected) clearButton.interactable |= Items.Any(i => i.IsSelected);
        else if (!Items.Any(i => i.IsSelected)) clearButton.interactable = false;
    }

    public void ClickClearSelectedItems() =>
        MessageBoxPopup.ShowMessageBox("POPUP_CADETS_ASK_CLEAR_CONTENTS".ToLocalizedText(), () =>
        {
            // Copied to an array first, because removing from Items while enumerating it would
            // throw.
            foreach (var item in Items.Where(i => i.IsSelected).ToArray())
            {
                // A loaded bundle is unloaded before its cached version is cleared.
                if (AssetbundleManager.IsLoadedBundle(item.BundleName)) AssetbundleManager.UnloadAssetbundle(item.BundleName);
                AssetbundleManager.ClearCachedVersion(item.BundleName);
                Setting_Options.RemoveContentByBundleName(item.BundleName);
                Setting_Options.RemoveDownloadBundle(item.BundleName);
                EngineObject.Destroy(item.entity);
                Items.Remove(item);
            }
            SetClearButton(false);
        }, null);
}

/// <summary>One clearable content: its title and a toggle that selects it.</summary>
public sealed class Options_DownloadItem : Behaviour
{
    public Action<bool>? OnSelect;
    public Toggle? myToggle;
    public Text? title;
    private string itemName = "";
    private string bundleName = "";

    public string ItemName
    {
        get => itemName;
        set
        {
            itemName = value ?? "";
            if (title is not null) title.text = itemName;
        }
    }

    public string BundleName
    {
        get => bundleName;
        set => bundleName = value ?? "";
    }

    public bool IsSelected => myToggle is { isOn: true };

    /// <summary>
    /// Needs myToggle to be set before waking, otherwise no listener is added. The event's value is
    /// dropped and ClickToggle reads IsSelected instead.
    /// </summary>
    protected override void Awake() => myToggle?.onValueChanged.AddListener(_ => ClickToggle());

    public void ClickToggle()
    {
        if (OnSelect is null)
        {
            Debug.LogWarning("No event in item");
            return;
        }
        OnSelect(IsSelected);
    }
}
