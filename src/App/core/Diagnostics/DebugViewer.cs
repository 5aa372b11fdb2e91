/*
 * Shows a snapshot of the stored log messages in a large panel. Build constructs the panel in
 * code, with a hidden line that serves as the pattern for list rows, and RegisterTemplate makes it
 * available under the path that DebugLogManager.ShowLogViewer instantiates. Start then copies the
 * store's entries into rows once; messages that arrive later do not appear in an open panel. The
 * close and clear buttons report back to the store through DebugLogManager.Instance.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>The console's panel: the stored messages in a scrolling list, with close and clear buttons.</summary>
public sealed class DebugViewer : Behaviour
{
    public Entity? scrollItemPrefab;
    public RectTransform? contentRoot;
    /// <summary>
    /// Running height of the rows placed so far, and so the distance from the top at which the next
    /// row starts.
    /// </summary>
    public float contentSize;

    protected override void Start()
    {
        // Without a store, row pattern or content area the list stays empty, but the panel is
        // still kept and can be closed.
        var store = DebugLogManager.Instance;
        if (store is not null && scrollItemPrefab is not null && contentRoot is not null)
        {
            foreach (var entry in store.LogList)
            {
                var line = EngineObject.Instantiate(scrollItemPrefab, contentRoot);
                // The pattern line is inactive, so each copy has to be switched on.
                line.SetActive(true);
                var text = line.GetComponent<Text>();
                if (text is not null) text.text = entry;
                var rt = line.rectTransform;
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.pivot = new Vector2(0.5f, 1);
                // A row is at least 40 high, else the text's preferred height plus 8. Preferred
                // heights of 20 and 100 give rows of 40 and 108, placed at 0 and -40, and a
                // contentSize of 148.
                var height = text is null ? rt.rect.height : MathF.Max(40f, text.preferredHeight + 8f);
                rt.sizeDelta = new Vector2(-16, height);
                rt.anchoredPosition = new Vector2(0, -contentSize);
                rt.localScale = Vector3.One;
                rt.localRotation = Quaternion.Identity;
                contentSize += height;
            }
            contentRoot.sizeDelta = new Vector2(contentRoot.sizeDelta.X, contentSize);
        }
        EngineObject.DontDestroyOnLoad(entity);
    }

    public void OnClickCloseButton()
    {
        EngineObject.Destroy(entity);
        if (DebugLogManager.Instance is { } store) store.IsLogView = false;
    }

    public void OnClickClearButton()
    {
        DebugLogManager.Instance?.ClearList();
        if (contentRoot is null) return;
        // Children is copied first, because destroying entries may change the collection being
        // walked. The hidden pattern line is a child of the content too and is left in place.
        foreach (var child in contentRoot.Children.ToArray())
            if (child.entity != scrollItemPrefab) EngineObject.Destroy(child.entity);
    }

    /// <summary>Registers the panel's template under "Prefabs/DebugViewer".</summary>
    public static void RegisterTemplate() => Templates.Register(DebugLogManager.ViewerPath, Build);

    private static Entity Build()
    {
        var root = Entity.CreateUI("DebugViewer");
        // One above the console button's 999, so the panel is drawn over it.
        root.AddComponent<Canvas>().sortingOrder = 1000;
        root.AddComponent<CanvasScaler>();
        var panel = Entity.CreateUI("Panel", root.transform);
        panel.rectTransform.Stretch();
        panel.rectTransform.offsetMin = new Vector2(40, 40);
        panel.rectTransform.offsetMax = new Vector2(-40, -40);
        panel.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f, 0.96f);

        var view = Entity.CreateUI("Scroll View", panel.transform);
        view.rectTransform.Stretch();
        view.rectTransform.offsetMin = new Vector2(10, 10);
        // Leaves the top 70 of the panel free for the two buttons.
        view.rectTransform.offsetMax = new Vector2(-10, -70);
        view.AddComponent<Image>().color = Color.white;
        view.AddComponent<RectMask2D>();
        var content = Entity.CreateUI("Content", view.transform);
        content.rectTransform.anchorMin = new Vector2(0, 1);
        content.rectTransform.anchorMax = new Vector2(1, 1);
        content.rectTransform.pivot = new Vector2(0.5f, 1);
        content.rectTransform.sizeDelta = new Vector2(0, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;

        var line = Entity.CreateUI("Line", content.transform);
        var lineText = line.AddComponent<Text>();
        lineText.fontSize = 20;
        lineText.color = Color.black;
        lineText.supportRichText = true;
        line.SetActive(false);

        var viewer = root.AddComponent<DebugViewer>();
        viewer.scrollItemPrefab = line;
        viewer.contentRoot = content.rectTransform;
        // Positions 140 apart with a width of 120 leave a gap of 20 between the buttons.
        AddButton(panel.transform, "CloseButton", "Close", new Vector2(-80, -35), viewer.OnClickCloseButton);
        AddButton(panel.transform, "ClearButton", "Clear", new Vector2(-220, -35), viewer.OnClickClearButton);
        return root;
    }

    private static void AddButton(Transform parent, string name, string caption, Vector2 fromTopRight, Action onClick)
    {
        var b = Entity.CreateUI(name, parent);
        b.rectTransform.anchorMin = b.rectTransform.anchorMax = new Vector2(1, 1);
        b.rectTransform.sizeDelta = new Vector2(120, 50);
        b.rectTransform.anchoredPosition = fromTopRight;
        b.AddComponent<Image>().color = new Color(0.25f, 0.45f, 0.85f);
        b.AddComponent<Button>().onClick.AddListener(onClick);
        var label = Entity.CreateUI("Text", b.transform);
        label.rectTransform.Stretch();
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 24;
        t.alignment = TextAnchor.MiddleCenter;
        // The caption ignores the pointer, so that presses reach the button beneath it.
        t.raycastTarget = false;
    }
}
