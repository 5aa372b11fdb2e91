/*
 * Creates the page's widgets in code and stores the ones that change at run time in the fields of
 * Settings_WifiManager. Build adds that component first, then the header, the list, the hidden row
 * template and the three popups, wiring the buttons straight to the component's methods. The
 * private helpers each make one kind of widget. Texts with a key are set at once and also get a
 * UITextDisplayer holding that key, while network names have none.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds the full scene "Settings_Wifi": the settings header with a scan button, a list card of networks
/// (signal icon, name, "connected" mark), and the searching, password and joining popups over it.
/// </summary>
public static class WifiScene
{
    public static void Build(Scene scene)
    {
        var (root, title) = SettingsScenes.Page("WifiCanvas", "WIFI_TITLE");
        title.entity.AddComponent<UITextDisplayer>().SetTextKey("WIFI_TITLE");
        // Added before the widgets, because the buttons below take its methods as their handlers.
        var page = root.AddComponent<Settings_WifiManager>();
        var header = root.transform.Find("Header")!;
        Button(header, "ScanButton", "WIFI_SCAN", ShellLook.Go, new Vector2(200, 72), new Vector2(500, 0), page.StartScan);

        var panel = ShellLook.Panel(root.transform, "List", new Vector2(1000, 560), new Vector2(0, -50));
        var view = Entity.CreateUI("Viewport", panel);
        view.rectTransform.Stretch();
        view.rectTransform.offsetMin = new Vector2(16, 16);
        // Offsets from the stretched edges: 16 units in from the left and bottom, and 16 from the
        // right and top.
        view.rectTransform.offsetMax = new Vector2(-16, -16);
        view.AddComponent<Image>().color = Color.white.WithAlpha(0f);
        var column = ShellLook.ScrollColumn(view, new RectOffset(0, 0, 8, 8), 10);
        column.childAlignment = TextAnchor.UpperCenter;
        // The column only positions the rows; each keeps the 940 by 100 size set in RowTemplate.
        column.childControlHeight = column.childControlWidth = false;
        column.childForceExpandWidth = false;
        var content = column.rectTransform;
        page.scroll_content = content;
        page.info_text = Localised(panel, "InfoText", "WIFI_NO_NETWORK", 34, new Vector2(800, 120), Vector2.Zero, ShellLook.SoftInk).entity;
        // Parented to the root and not to the column, so the template takes no place in the list
        // and is not among the rows destroyed on a rebuild.
        page.wifi_item = RowTemplate(root.transform);

        // The popups are made after the list, so they are later siblings and are drawn over it.
        page.search_popup = Popup(root.transform, "SearchPopup", new Vector2(640, 320), out var search);
        Localised(search, "Text", "WIFI_SEARCHING", 36, new Vector2(560, 120), new Vector2(0, 50), ShellLook.Ink);
        Button(search, "StopButton", "COMMON_CANCEL", PopupLook.No, new Vector2(260, PopupLook.ButtonHeight), new Vector2(0, -80), page.StopSearch);

        page.password_popup = Popup(root.transform, "PasswordPopup", new Vector2(780, 500), out var password);
        // Left empty and without a text key, because OnClickWifi writes the tapped network's name
        // here.
        page.wifi_name = ShellLook.Label(password, "WifiName", "", 40, TextAnchor.MiddleCenter, new Vector2(700, 60), new Vector2(0, 180), ShellLook.Ink, true);
        Localised(password, "Hint", "WIFI_PASSWORD_HINT", 26, new Vector2(700, 44), new Vector2(0, 124), ShellLook.SoftInk);
        page.input_password = Field(password, new Vector2(0, 50));
        page.show_pw = CheckBox(password, "ShowPassword", "WIFI_SHOW_PASSWORD", new Vector2(0, -40));
        // The new value is ignored, since the handler reads show_pw.isOn itself; show_pw must
        // therefore be assigned on the page.
        page.show_pw.onValueChanged.AddListener(_ => page.OnClickPasswordToggle());
        var size = new Vector2(300, PopupLook.ButtonHeight);
        Button(password, "CancelButton", "COMMON_CANCEL", PopupLook.No, size, new Vector2(-170, -165), page.OnClickPasswordCancel);
        // Kept on the page because OK is switched on and off with the length of the password.
        page.ok_button = Button(password, "OkButton", "WIFI_JOIN", PopupLook.Yes, size, new Vector2(170, -165), page.OnClickPasswordOk);

        page.connect_popup = Popup(root.transform, "ConnectPopup", new Vector2(640, 320), out var connect);
        Localised(connect, "Text", "WIFI_CONNECTING", 36, new Vector2(560, 120), new Vector2(0, 50), ShellLook.Ink);
        Button(connect, "CancelButton", "COMMON_CANCEL", PopupLook.No, new Vector2(260, PopupLook.ButtonHeight), new Vector2(0, -80), page.WifiConnectCancel);
    }

    /// <summary>
    /// Wraps long translations inside the box instead of letting them run past its sides.
    /// </summary>
    private static Text Localised(Transform parent, string name, string key, int size, Vector2 box, Vector2 position, Color color)
    {
        var text = ShellLook.Label(parent, name, key.ToLocalizedText(), size, TextAnchor.MiddleCenter, box, position, color, true);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.entity.AddComponent<UITextDisplayer>().SetTextKey(key);
        return text;
    }

    private static Button Button(Transform parent, string name, string key, Color color, Vector2 size, Vector2 position, Action onClick)
    {
        var button = ClickSound.Add(PopupLook.Button(parent, name, key.ToLocalizedText(), color, size, position, onClick));
        var label = button.GetComponentInChildren<Text>(true)!;
        // Caps the text at 42% of the button's height, and a smaller size stays as it is. The
        // 72-high scan button gives 30.24, cut to 30.
        label.fontSize = Math.Min(label.fontSize, (int)(size.Y * 0.42f));
        label.entity.AddComponent<UITextDisplayer>().SetTextKey(key);
        return button;
    }

    /// <summary>A hidden popup over the page: a dimmed screen with a rounded panel; children go on the panel's face.</summary>
    private static Entity Popup(Transform root, string name, Vector2 size, out RectTransform face)
    {
        var screen = Entity.CreateUI(name, root);
        screen.rectTransform.Stretch();
        screen.AddComponent<Image>().color = ShellLook.Dim;
        // The caller gets both levels: the face to put children on, and the returned screen to
        // show or hide, so the dimming goes with the panel.
        face = ShellLook.Panel(screen.transform, "Panel", size, Vector2.Zero);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The row template (hidden): a white card with the signal icon, the name and the "connected" pill.</summary>
    private static WifiListItem RowTemplate(Transform root)
    {
        // Settings_WifiManager copies this card for each network, so what is set here is the
        // starting state of every row.
        var card = ShellLook.Rounded(root, "WifiItem", new Vector2(940, 100), Vector2.Zero, Color.white);
        var button = ClickSound.Add(card.entity.AddComponent<Button>());
        button.targetGraphic = card;
        var item = card.entity.AddComponent<WifiListItem>();
        var icon = Entity.CreateUI("Icon", card.transform);
        icon.rectTransform.sizeDelta = new Vector2(76, 76);
        icon.rectTransform.anchoredPosition = new Vector2(-410, 0);
        item.wifi_icon = icon.AddComponent<Image>();
        // Ignores the pointer, so that a tap on the icon lands on the card that carries the
        // button.
        item.wifi_icon.raycastTarget = false;
        item.wifi_name = ShellLook.Label(card.transform, "Name", "", 34, TextAnchor.MiddleLeft, new Vector2(560, 80), new Vector2(-60, 0), ShellLook.Ink, true);
        var pill = ShellLook.Rounded(card.transform, "Connected", new Vector2(210, 60), new Vector2(340, 0), ShellLook.Fast);
        pill.raycastTarget = false;
        var label = ShellLook.Label(pill.transform, "Text", "WIFI_CONNECTED".ToLocalizedText(), 26, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Color.white, true);
        // Created with zero size because stretching makes it fill the pill.
        label.rectTransform.Stretch();
        label.entity.AddComponent<UITextDisplayer>().SetTextKey("WIFI_CONNECTED");
        // The whole pill is handed over, so SetWifiItem shows or hides its background and text
        // together.
        item.wifi_connected = pill.entity;
        // Stays hidden as a template; GetWifiScanResult activates the copies.
        card.entity.SetActive(false);
        return item;
    }

    private static InputField Field(Transform parent, Vector2 position)
    {
        var rim = ShellLook.Rounded(parent, "Password", new Vector2(640, 88), position, ShellLook.Sky);
        var face = ShellLook.Rounded(rim.transform, "Face", Vector2.Zero, Vector2.Zero, Color.white);
        face.rectTransform.Stretch();
        // Insetting the white face by 4 units on each side leaves the coloured rim visible as a
        // border.
        face.rectTransform.offsetMin = new Vector2(4, 4);
        face.rectTransform.offsetMax = new Vector2(-4, -4);
        var field = rim.entity.AddComponent<InputField>();
        field.targetGraphic = face;
        // Starts masked; OnClickPasswordToggle switches between this and plain text.
        field.contentType = InputField.ContentType.Password;
        var text = ShellLook.Label(rim.transform, "Text", "", 34, TextAnchor.MiddleLeft, new Vector2(590, 80), Vector2.Zero, ShellLook.Ink);
        // Has the same box and position as the typed text, so the prompt sits exactly where the
        // input will appear.
        var placeholder = ShellLook.Label(rim.transform, "Placeholder", "WIFI_PASSWORD".ToLocalizedText(), 32, TextAnchor.MiddleLeft, new Vector2(590, 80),
            Vector2.Zero, ShellLook.SoftInk.WithAlpha(0.6f));
        placeholder.entity.AddComponent<UITextDisplayer>().SetTextKey("WIFI_PASSWORD");
        field.textComponent = text;
        field.placeholder = placeholder;
        return field;
    }

    private static Toggle CheckBox(Transform parent, string name, string key, Vector2 position)
    {
        var row = Entity.CreateUI(name, parent);
        row.rectTransform.sizeDelta = new Vector2(420, 64);
        row.rectTransform.anchoredPosition = position;
        // An invisible graphic over the whole 420 by 64 row, used as the toggle's target, so the
        // label can be tapped as well as the box.
        row.AddComponent<Image>().color = Color.white.WithAlpha(0f);
        var box = ShellLook.Rounded(row.transform, "Box", new Vector2(52, 52), new Vector2(-180, 0), ShellLook.Sky);
        box.raycastTarget = false;
        // A 40-unit square centred in the 52-unit box leaves a 6-unit border on each side.
        var inner = ShellLook.Rounded(box.transform, "Inner", new Vector2(40, 40), Vector2.Zero, Color.white);
        inner.raycastTarget = false;
        var check = Entity.CreateUI("Checkmark", box.transform);
        check.rectTransform.sizeDelta = new Vector2(48, 48);
        var mark = OptionsScene.Picture(check, ShellLook.CheckSprite, ShellLook.Go);
        var label = ShellLook.Label(row.transform, "Label", key.ToLocalizedText(), 28, TextAnchor.MiddleLeft, new Vector2(340, 60), new Vector2(40, 0), ShellLook.Ink, true);
        label.entity.AddComponent<UITextDisplayer>().SetTextKey(key);
        var toggle = ClickSound.Add(row.AddComponent<Toggle>());
        toggle.targetGraphic = row.GetComponent<Image>();
        // The toggle shows and hides this mark with its state, while the box around it stays
        // visible.
        toggle.graphic = mark;
        return toggle;
    }
}
