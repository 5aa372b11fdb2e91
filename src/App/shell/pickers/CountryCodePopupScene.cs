using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// "CountryCodePopupScene": a card over a dimmed screen with the title, the search field, the scrolling list of
/// countries (rows made from a hidden template) and the select button.
/// </summary>
public sealed class CountryCodePopupScene : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var root = AccountLook.Screen("CountryCodePopup", 40);
        AccountLook.Fill(root.transform, "Dim", new Color(0.1f, 0.12f, 0.2f, 0.55f));
        var popup = root.AddComponent<CountryCodePopup>();
        popup.selectColor = AccountLook.AccentSoft;

        var panel = Entity.CreateUI("Panel", root.transform);
        panel.rectTransform.sizeDelta = new Vector2(580, 660);
        AccountLook.Rounded(panel, AccountLook.Card);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(28, 28, 24, 24);
        column.spacing = 14;
        column.childForceExpandHeight = false;

        var title = AccountLook.Row(panel.transform, "Title", 48);
        popup.keyword = AccountLook.Localised(title.transform, "Text", "ACCOUNT_COUNTRY_CODE", 30, TextAnchor.MiddleCenter, AccountLook.Ink, bold: true);

        var search = AccountLook.Field(panel.transform, "SearchField", "COUNTRY_CODE_SEARCH", InputField.ContentType.Standard);
        search.onValueChanged.AddListener(_ => popup.ReflashList(search));
        popup.inputField = search;

        var view = AccountLook.Row(panel.transform, "List", 350);
        AccountLook.Rounded(view, AccountLook.FieldFace);
        var content = ShellLook.ScrollColumn(view, new RectOffset(8, 8, 8, 8), 4).rectTransform;
        popup.group = content;

        // The row template lives outside the list, hidden; the list holds its copies.
        var template = AccountLook.Row(root.transform, "CountryRow", 52);
        var face = AccountLook.Rounded(template, Color.white);
        ClickSound.Add(template.AddComponent<Button>()).targetGraphic = face;
        AccountLook.Label(template.transform, "Name", "", AccountLook.BodyFontSize, TextAnchor.MiddleLeft, AccountLook.Ink, 16);
        template.SetActive(false);
        popup.nameObject = template;

        // No close of its own: the back key closes the picker without picking.
        popup.selectButton = BackButtonKeyBinding.Bind(AccountLook.BigButton(panel.transform, "SelectButton", "ACCOUNT_SELECT", AccountLook.Accent),
            () => SceneManager.UnloadSceneAsync(CountryCodePopup.SceneName));
    }
}
