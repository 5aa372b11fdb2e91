/*
 * Shows a modal list of countries and reports the chosen calling code through a callback.
 * ShowCountryCodePop stores the callback and builds the popup if none is open; a tap on a row
 * calls Select, which only marks it, and the select button calls OnSelectButton, which closes the
 * popup and answers. The callback is static and the selection belongs to the popup object, so one
 * request is pending at a time.
 */
using System.Globalization;
using System.Numerics;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// Stand-in for the launcher shell's country-code picker until it lands: lists the country-code table, a tap
/// selects a row, and the select button reports "+" and the row's calling code (the empty text with no row).
/// </summary>
public sealed class CountryCodePopup : Behaviour
{
    public const string ObjectName = "CountryCodePopup";

    /// <summary>
    /// Holds the latest caller's callback until the select button is pressed.
    /// </summary>
    private static Action<string>? onSelectAction;
    /// <summary>
    /// Pairs each row's background with its table entry, so that Select can repaint the list.
    /// </summary>
    private readonly List<(Image face, MasterInfoUICountrycode row)> rows = new();
    private MasterInfoUICountrycode? selected;

    public static void ShowCountryCodePop(Action<string> onSelect)
    {
        // Stored before the check for an open popup, so a second call reuses the popup and the
        // last caller gets the answer.
        onSelectAction = onSelect;
        if (EngineObject.FindObjectOfType<CountryCodePopup>() is not null) return;
        Build();
    }

    /// <summary>The rows listed, in table order.</summary>
    public IReadOnlyList<MasterInfoUICountrycode> Rows => rows.Select(r => r.row).ToList();

    public void Select(MasterInfoUICountrycode row)
    {
        selected = row;
        // Repaints every row, which also clears the earlier mark. Rows are matched by reference,
        // so pass an entry taken from Rows, not a copy.
        foreach (var (face, r) in rows) face.color = ReferenceEquals(r, row) ? AccountLook.AccentSoft : AccountLook.Card;
    }

    public void OnSelectButton()
    {
        // Taken and cleared before it is run, so a callback that opens the picker again does not
        // have its new request wiped.
        var action = onSelectAction;
        onSelectAction = null;
        // A calling code of 82 gives "+82". With no row chosen the text is empty, which
        // AccountUserPage ignores, keeping its old code.
        var code = selected is null ? "" : "+" + selected.Countrycode.ToString(CultureInfo.InvariantCulture);
        EngineObject.Destroy(entity);
        action?.Invoke(code);
    }

    private static void Build()
    {
        var root = AccountLook.Screen(ObjectName, 40);
        AccountLook.Fill(root.transform, "Dim", new Color(0.1f, 0.12f, 0.2f, 0.55f));
        var popup = root.AddComponent<CountryCodePopup>();

        var panel = Entity.CreateUI("Panel", root.transform);
        panel.rectTransform.sizeDelta = new Vector2(560, 600);
        AccountLook.Rounded(panel, AccountLook.Card);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(28, 28, 24, 24);
        column.spacing = 14;
        column.childForceExpandHeight = false;

        var title = AccountLook.Row(panel.transform, "Title", 48);
        AccountLook.Localised(title.transform, "Text", "ACCOUNT_COUNTRY_CODE", 30, TextAnchor.MiddleCenter, AccountLook.Ink, bold: true);

        var view = AccountLook.Row(panel.transform, "List", 380);
        AccountLook.Rounded(view, AccountLook.FieldFace);
        view.AddComponent<RectMask2D>();
        var content = Entity.CreateUI("Content", view.transform).rectTransform;
        // Pinned to the top edge of the view at full width, so the list grows downward as the
        // fitter sets its height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = content.entity.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(8, 8, 8, 8);
        list.spacing = 4;
        list.childForceExpandHeight = false;
        content.entity.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;

        // With no table the list is simply empty, and the select button still closes the popup.
        foreach (var info in MasterTableUICountrycode.GetDic()?.Values ?? Enumerable.Empty<MasterInfoUICountrycode>())
        {
            var row = AccountLook.Row(content, "Row_" + info.UICountrycodeMid, 52);
            var face = AccountLook.Rounded(row, AccountLook.Card);
            var button = row.AddComponent<Button>();
            button.targetGraphic = face;
            AccountLook.Label(row.transform, "Name", info.Countryname, AccountLook.BodyFontSize, TextAnchor.MiddleLeft, AccountLook.Ink, 16);
            AccountLook.Label(row.transform, "Code", "+" + info.Countrycode.ToString(CultureInfo.InvariantCulture), AccountLook.BodyFontSize, TextAnchor.MiddleRight, AccountLook.Accent, 16, bold: true);
            popup.rows.Add((face, info));
            // Each pass has its own info variable, so every button selects its own row.
            button.onClick.AddListener(() => popup.Select(info));
        }

        AccountLook.BigButton(panel.transform, "SelectButton", "ACCOUNT_SELECT", AccountLook.Accent).onClick.AddListener(popup.OnSelectButton);
    }
}
