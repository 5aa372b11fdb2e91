/*
 * Assembles the settings options page in code and wires its controls to the Setting_Options
 * component on the page root. Build creates the page, a window with a vertical layout, one row per
 * option, and last the hidden clear panel. Row makes the shared part of a row and returns its
 * white card; the language and Wi-Fi rows then look up the card's children by name to adjust or
 * hand them on. Positions are offsets from the centre of a card, so half of RowWidth stands for a
 * row's edge. BigSwitch is the control of the cellular, pen and Wi-Fi rows.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds the full scene "Settings_Options": under the settings header a window of option cards, each with a
/// round badge, a title, a short explanation and its control (language tiles, big switches, buttons), and the
/// hidden panel for clearing single contents.
/// </summary>
public static class OptionsScene
{
    /// <summary>
    /// The horizontal offsets in the rows are worked out from this width: 1080 puts the row's edges
    /// at -540 and 540. The window is 40 wider and each card 20 narrower, so a change here moves
    /// badges, texts and controls together, but not the fixed text widths passed to Row.
    /// </summary>
    public const float RowWidth = 1080f;
    public const float LanguageRowHeight = 196f;
    public const float RowHeight = 132f;

    /// <summary>The languages of the text table, each shown in its own words.</summary>
    public static readonly (SystemLanguage language, string name)[] Languages =
    [
        (SystemLanguage.English, "English"),
        (SystemLanguage.Korean, "한국어"),
        (SystemLanguage.French, "Français"),
        (SystemLanguage.Spanish, "Español"),
        (SystemLanguage.ChineseSimplified, "中文"),
    ];

    private static readonly Color Card = Color.white;
    /// <summary>
    /// Slightly transparent, so a locked language tile still shows faintly through its cover.
    /// </summary>
    private static readonly Color Locked = new(0.55f, 0.55f, 0.62f, 0.85f);

    public static void Build(Scene scene)
    {
        var (root, title) = SettingsScenes.Page("OptionsCanvas", "SETTINGS_OPTIONS");
        // The displayer gets the key itself, not the translated text; the same pairing is used for
        // the other localised texts of this page.
        title.entity.AddComponent<UITextDisplayer>().SetTextKey("SETTINGS_OPTIONS");
        var page = root.AddComponent<Setting_Options>();

        var window = ShellLook.Rounded(root.transform, "Window", new Vector2(RowWidth + 40, 600), new Vector2(0, 240), ShellLook.PanelRim);
        // With the pivot on the top edge, y = 240 is where the window begins, and a change of its
        // height moves only the lower edge.
        window.rectTransform.pivot = new Vector2(0.5f, 1);
        var rows = Entity.CreateUI("Options", window.transform).rectTransform;
        rows.anchorMin = rows.anchorMax = new Vector2(0.5f, 1);
        rows.pivot = new Vector2(0.5f, 1);
        rows.sizeDelta = new Vector2(RowWidth, 600);
        var list = rows.entity.AddComponent<VerticalLayoutGroup>();
        // Half of the minimum window height goes above the first row and half below the last one,
        // so the padding alone adds up to that minimum (less any fraction lost in the casts).
        list.padding = new RectOffset(0, 0, (int)(Setting_Options.minimumWindowSize / 2), (int)(Setting_Options.minimumWindowSize / 2));
        list.childAlignment = TextAnchor.UpperCenter;
        // The layout only stacks the rows and leaves their sizes alone, so the height that Row
        // sets is the space each one takes.
        list.childControlHeight = list.childControlWidth = false;
        list.childForceExpandHeight = list.childForceExpandWidth = false;
        page.optionParent = rows;

        LanguageRow(rows, page);
        var cellular = SwitchRow(rows, "option_cellular", "4G", PopupLook.Bright[1], "OPTIONS_CELLULAR", "OPTIONS_CELLULAR_INFO");
        // The listener drops the switch's new value and calls the page without it; the pen and
        // Wi-Fi switches do the same.
        cellular.onValueChanged.AddListener(_ => page.ChangeCellularState());
        var pen = SwitchRow(rows, "option_bluetoothpen", "Pen", PopupLook.Bright[2], "OPTIONS_PEN", "OPTIONS_PEN_INFO");
        pen.onValueChanged.AddListener(_ => page.ChangeBluetoothPenState());
        ButtonRow(rows, "option_cleardownload", "DL", PopupLook.Bright[0], "OPTIONS_CLEAR", "OPTIONS_CLEAR_INFO", "OPTIONS_CLEAR_BUTTON", PopupLook.No,
            page.OpenClearContentWindow);
        ButtonRow(rows, "option_turnoff_kidsmode", "Kid", ShellLook.Medium, "OPTIONS_KIDSMODE", "OPTIONS_KIDSMODE_INFO", "OPTIONS_KIDSMODE_BUTTON",
            ShellLook.Sky, page.OpenKidsModeWindow);
        ButtonRow(rows, "option_profilesync", "Sync", ShellLook.Fast, "OPTIONS_PROFILESYNC", "OPTIONS_PROFILESYNC_INFO", "OPTIONS_PROFILESYNC_BUTTON",
            ShellLook.Sky, page.OpenProfileSyncWindow);
        WifiRow(rows, page);
        DefinitionRow(rows);
        // Parented to the page root after the window, so it lies over the options instead of being
        // stacked among them.
        page.clearPanel = ClearPanel(root.transform);
    }

    /// <summary>A row: a white card with a round badge, the title and its explanation; the control goes on the returned card.</summary>
    private static RectTransform Row(RectTransform parent, string name, float height, string badge, Color badgeColor, string titleKey, string infoKey,
        float textWidth, float titleY, float infoY)
    {
        // Two nested entities: the outer row has the size the layout stacks, the inner card is 16
        // lower. A 132 high row thus holds a 116 high card, which leaves 8 above and below and 16
        // between neighbouring cards. Callers that need the outer row reach it as the parent of
        // the returned card.
        var row = Entity.CreateUI(name, parent);
        row.rectTransform.sizeDelta = new Vector2(RowWidth, height);
        var card = ShellLook.Rounded(row.transform, "Card", new Vector2(RowWidth - 20, height - 16), Vector2.Zero, Card);
        var disc = Entity.CreateUI("Badge", card.transform);
        disc.rectTransform.sizeDelta = new Vector2(76, 76);
        // The badge sits midway between title and explanation: 22 and -14 give y = 4. Equal values
        // mean both share one line, and the badge is centred on the card until the caller moves
        // it.
        disc.rectTransform.anchoredPosition = new Vector2(-RowWidth / 2 + 66, titleY == infoY ? 0 : (titleY + infoY) / 2);
        Picture(disc, ShellLook.CircleSprite, badgeColor);
        var mark = ShellLook.Label(disc.transform, "Text", badge, 26, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Color.white, bold: true);
        mark.rectTransform.Stretch();
        // Despite its name this is the centre of the text box. The text starts 120 in from the
        // row's edge, at -420, so a width of 720 gives -420 + 360 = -60.
        var left = -RowWidth / 2 + 120 + textWidth / 2;
        Localised(card.transform, "Title", titleKey, 34, TextAnchor.MiddleLeft, new Vector2(textWidth, 46), new Vector2(left, titleY), ShellLook.Ink, true);
        // The box is 60 high with its text at the top, so infoY = -14 puts the centre at -26 and
        // the first line just below y = 4.
        Localised(card.transform, "Info", infoKey, 24, TextAnchor.UpperLeft, new Vector2(textWidth, 60), new Vector2(left, infoY - 12), ShellLook.SoftInk);
        return card.rectTransform;
    }

    /// <summary>A picture on <paramref name="e"/> that lets touches through.</summary>
    internal static Image Picture(Entity e, Sprite sprite, Color color)
    {
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Text Localised(Transform parent, string name, string key, int size, TextAnchor alignment, Vector2 box, Vector2 position, Color color,
        bool bold = false)
    {
        // The key is translated here for the first display and also handed to the displayer below,
        // so both must come from the same key.
        var text = ShellLook.Label(parent, name, key.ToLocalizedText(), size, alignment, box, position, color, bold);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.entity.AddComponent<UITextDisplayer>().SetTextKey(key);
        return text;
    }

    private static void LanguageRow(RectTransform parent, Setting_Options page)
    {
        // Passing 56 for both heights puts title and explanation on one line; the boxes Row lays
        // out would then overlap, which is why they are resized and moved next.
        var card = Row(parent, "option_language", LanguageRowHeight, "Aa", ShellLook.Sky, "OPTIONS_LANGUAGE", "OPTIONS_LANGUAGE_INFO", 860, 56, 56);
        // The title and its explanation share the top line; the tiles sit under them.
        card.Find("Title")!.entity.rectTransform.sizeDelta = new Vector2(200, 46);
        // Centre -320 and width 200 put the title between -420 and -220; the explanation, 680 wide
        // around 140, runs from -200 to 480, which leaves a gap of 20.
        card.Find("Title")!.entity.rectTransform.anchoredPosition = new Vector2(-RowWidth / 2 + 220, 56);
        card.Find("Info")!.entity.rectTransform.sizeDelta = new Vector2(680, 46);
        card.Find("Info")!.entity.rectTransform.anchoredPosition = new Vector2(-RowWidth / 2 + 680, 54);
        card.Find("Info")!.entity.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        card.Find("Badge")!.entity.rectTransform.sizeDelta = new Vector2(60, 60);
        card.Find("Badge")!.entity.rectTransform.anchoredPosition = new Vector2(-RowWidth / 2 + 66, 54);
        card.Find("Badge/Text")!.entity.GetComponent<Text>()!.fontSize = 22;
        // The language component and the locks go on the outer row, not on the card. The lock
        // holder comes after the card and so covers it, and since card and row share a centre, the
        // same x and y place a lock exactly on its tile.
        var row = card.parent!;
        var language = row.entity.AddComponent<Options_Language>();
        var locks = Entity.CreateUI("Locked", row);
        locks.rectTransform.Stretch();
        language.locked = locks;
        const float tileW = 184, gap = 14;
        for (var i = 0; i < Languages.Length; i++)
        {
            var (lang, name) = Languages[i];
            // Centres the tiles around zero: with five languages and a step of 184 + 14 = 198, the
            // first is at -396, the third at 0 and the last at 396. The outer edges reach 488,
            // inside the card's 530.
            var x = (i - (Languages.Length - 1) / 2f) * (tileW + gap);
            var tile = ShellLook.Rounded(card, "Lang_" + lang, new Vector2(tileW, 84), new Vector2(x, -36), ShellLook.Calm);
            var button = ClickSound.Add(tile.entity.AddComponent<Button>());
            button.targetGraphic = tile;
            button.transition = Selectable.Transition.Scale;
            // Declared inside the loop, so each click listener captures its own tile and the page
            // learns which one was tapped.
            var entity = tile.entity;
            button.onClick.AddListener(() => page.ClickLanguageButton(entity));
            ShellLook.Label(tile.transform, "Name", name, 30, TextAnchor.MiddleCenter, new Vector2(tileW, 80), Vector2.Zero, ShellLook.Ink, true);
            // "Background" holds the selected look: "Checkmark" fills the tile and carries the tick in its corner.
            var background = Entity.CreateUI("Background", tile.transform);
            background.rectTransform.Stretch();
            var fill = ShellLook.Rounded(background.transform, "Checkmark", Vector2.Zero, Vector2.Zero, ShellLook.Sky);
            fill.rectTransform.Stretch();
            // The fill covers the whole tile, so it must not catch the taps meant for the button
            // underneath.
            fill.raycastTarget = false;
            var check = Entity.CreateUI("Tick", fill.transform);
            check.rectTransform.sizeDelta = new Vector2(40, 40);
            // Anchored to the tile's top-right corner and drawn in by 6, so the tick stays there
            // whatever the tile's width.
            check.rectTransform.anchorMin = check.rectTransform.anchorMax = Vector2.One;
            check.rectTransform.anchoredPosition = new Vector2(-6, -6);
            Picture(check, ShellLook.CircleSprite, Color.white);
            Picture(Entity.CreateUI("Tick", check.transform), ShellLook.CheckSprite, ShellLook.Go).rectTransform.Stretch();
            // A white copy of the name, added after the background so that it lies over the blue
            // fill, which would cover the dark copy made earlier.
            ShellLook.Label(tile.transform, "CheckText", name, 30, TextAnchor.MiddleCenter, new Vector2(tileW, 80), Vector2.Zero, Color.white, true);
            // The lock over a language the edition does not offer; it also takes the tap.
            ShellLook.Rounded(locks.transform, lang.ToString(), new Vector2(tileW, 84), new Vector2(x, -36), Locked);
        }
        // Same order as the tiles, so an index into this array also names the tile at that
        // position.
        page.usingLanguageTypes = [.. Languages.Select(l => l.language)];
    }

    /// <summary>A row with a big switch on the right.</summary>
    private static Toggle SwitchRow(RectTransform parent, string name, string badge, Color badgeColor, string titleKey, string infoKey)
    {
        // The text ends at -420 + 720 = 300 and the switch, 132 wide around 430, starts at 364, so
        // the two stay apart.
        var card = Row(parent, name, RowHeight, badge, badgeColor, titleKey, infoKey, 720, 22, -14);
        return BigSwitch.Create(card, "Toggle", new Vector2(RowWidth / 2 - 110, 0));
    }

    private static Button ButtonRow(RectTransform parent, string name, string badge, Color badgeColor, string titleKey, string infoKey, string buttonKey,
        Color buttonColor, Action onClick)
    {
        var card = Row(parent, name, RowHeight, badge, badgeColor, titleKey, infoKey, 660, 22, -14);
        var button = ClickSound.Add(PopupLook.Button(card, "Button", buttonKey.ToLocalizedText(), buttonColor, new Vector2(200, 76), new Vector2(RowWidth / 2 - 130, 0), onClick));
        // The button's label is created by PopupLook.Button, so it is fetched back to attach the
        // key. The search includes inactive children, and a button without a Text would throw
        // here.
        button.GetComponentInChildren<Text>(true)!.entity.AddComponent<UITextDisplayer>().SetTextKey(buttonKey);
        button.GetComponentInChildren<Text>(true)!.fontSize = 30;
        return button;
    }

    private static void WifiRow(RectTransform parent, Setting_Options page)
    {
        // The explanation starts with the "off" text, because this label doubles as the
        // disconnected message that the page receives below.
        var card = Row(parent, "option_wifi", RowHeight, "WiFi", ShellLook.Sky, "OPTIONS_WIFI", "OPTIONS_WIFI_OFF", 620, 22, -14);
        // The whole card is a button of its own; the switch added later has a separate listener,
        // so the row offers two actions.
        var button = ClickSound.Add(card.entity.AddComponent<Button>());
        button.targetGraphic = card.entity.GetComponent<Image>();
        button.onClick.AddListener(page.OnClickWifi);
        page.wifi_disconnected = card.Find("Info")!.entity;
        // Same box and position as the explanation (-540 + 430 = -110, and -14 - 12 = -26), so the
        // two messages take each other's place. This one starts empty and hidden.
        var connected = ShellLook.Label(card, "Connected", "", 24, TextAnchor.UpperLeft, new Vector2(620, 60), new Vector2(-RowWidth / 2 + 430, -26),
            ShellLook.Fast, true);
        page.wifi_connected = connected.entity;
        connected.entity.SetActive(false);
        ShellLook.Label(card, "Chevron", ">", 34, TextAnchor.MiddleCenter, new Vector2(40, 70), new Vector2(RowWidth / 2 - 230, 0), ShellLook.SoftInk, true);
        page.wifi_toggle = BigSwitch.Create(card, "Toggle", new Vector2(RowWidth / 2 - 110, 0));
        page.wifi_toggle.onValueChanged.AddListener(_ => page.ChangeWifiState());
    }

    private static void DefinitionRow(RectTransform parent)
    {
        var card = Row(parent, "option_definition", RowHeight, "HD", ShellLook.Slow, "OPTIONS_DEFINITION", "OPTIONS_DEFINITION_INFO", 560, 22, -14);
        // The group is a child of the outer row and follows the card, so its choices lie on top of
        // it.
        var group = Entity.CreateUI("Group", card.parent!);
        group.rectTransform.sizeDelta = new Vector2(380, 80);
        group.rectTransform.anchoredPosition = new Vector2(RowWidth / 2 - 220, 0);
        // Joining both toggles to one group makes them exclusive: turning one on turns the other
        // off.
        var toggles = group.AddComponent<ToggleGroup>();
        (string name, string key, float x)[] choices = [("Toggle_HD", "OPTIONS_DEFINITION_SD", -95), ("Toggle_FHD", "OPTIONS_DEFINITION_HD", 95)];
        // The entity name and the label differ by one step: Toggle_HD shows the SD text and
        // Toggle_FHD the HD text. Code that looks a toggle up must go by the entity name, not by
        // what is displayed.
        foreach (var (name, key, x) in choices)
        {
            var face = ShellLook.Rounded(group.transform, name, new Vector2(180, 76), new Vector2(x, 0), ShellLook.Calm);
            var on = ShellLook.Rounded(face.transform, "On", Vector2.Zero, Vector2.Zero, ShellLook.Sky);
            on.rectTransform.Stretch();
            on.raycastTarget = false;
            var label = Localised(face.transform, "Label", key, 28, TextAnchor.MiddleCenter, new Vector2(170, 70), Vector2.Zero, ShellLook.Ink, true);
            var toggle = ClickSound.Add(face.entity.AddComponent<Toggle>());
            toggle.targetGraphic = face;
            // The toggle shows this blue fill only while it is on; the label was added after it
            // and stays readable above.
            toggle.graphic = on;
            toggle.group = toggles;
            label.raycastTarget = false;
        }
    }

    /// <summary>The panel for clearing single contents: a list of rows with check boxes and a clear button (hidden until asked for).</summary>
    private static Options_ClearContents ClearPanel(Transform root)
    {
        // Stretched over the whole page with a dim image, which also keeps touches from reaching
        // the options behind. The component sits on this entity, so hiding the panel removes the
        // dimming too.
        var screen = Entity.CreateUI("ClearPanel", root);
        screen.rectTransform.Stretch();
        screen.AddComponent<Image>().color = ShellLook.Dim;
        var panel = ShellLook.Panel(screen.transform, "Frame", new Vector2(860, 600), Vector2.Zero);
        var clear = screen.AddComponent<Options_ClearContents>();
        Localised(panel, "Title", "OPTIONS_CLEAR", 40, TextAnchor.MiddleCenter, new Vector2(760, 60), new Vector2(0, 240), ShellLook.Ink, true);
        var items = Entity.CreateUI("Items", panel);
        items.rectTransform.sizeDelta = new Vector2(760, 330);
        items.rectTransform.anchoredPosition = new Vector2(0, 30);
        var column = items.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.childAlignment = TextAnchor.UpperCenter;
        // Rows keep the template's 760 by 72; four of them with gaps of 10 take 318 of the 330
        // available.
        column.childControlHeight = column.childControlWidth = false;
        column.childForceExpandHeight = column.childForceExpandWidth = false;
        clear.itemParent = items.transform;

        // The template hangs on the screen and not under Items, so the column layout reserves no
        // room for it.
        var template = ShellLook.Rounded(screen.transform, "ItemTemplate", new Vector2(760, 72), Vector2.Zero, ShellLook.Calm);
        var item = template.entity.AddComponent<Options_DownloadItem>();
        var box = ShellLook.Rounded(template.transform, "Box", new Vector2(56, 56), new Vector2(-330, 0), ShellLook.Sky);
        var mark = Picture(Entity.CreateUI("Checkmark", box.transform), ShellLook.CheckSprite, Color.white);
        mark.rectTransform.Stretch();
        item.myToggle = ClickSound.Add(template.entity.AddComponent<Toggle>());
        item.myToggle.targetGraphic = template;
        item.myToggle.graphic = mark;
        item.title = ShellLook.Label(template.transform, "Title", "", 30, TextAnchor.MiddleLeft, new Vector2(620, 64), new Vector2(40, 0), ShellLook.Ink, true);
        // Kept inactive as a pattern to copy. Its toggle and title are already assigned, so a copy
        // has them when it is activated and its Awake runs.
        template.entity.SetActive(false);
        clear.itemObject = item;

        var size = new Vector2(300, PopupLook.ButtonHeight);
        var close = ClickSound.Add(PopupLook.Button(panel, "CloseButton", "COMMON_CLOSE".ToLocalizedText(), PopupLook.Neutral, size, new Vector2(-170, -220), clear.HidePanel));
        close.GetComponentInChildren<Text>(true)!.entity.AddComponent<UITextDisplayer>().SetTextKey("COMMON_CLOSE");
        clear.clearButton = ClickSound.Add(PopupLook.Button(panel, "ClearButton", "OPTIONS_CLEAR_BUTTON".ToLocalizedText(), PopupLook.No, size, new Vector2(170, -220),
            clear.ClickClearSelectedItems));
        clear.clearButton.GetComponentInChildren<Text>(true)!.entity.AddComponent<UITextDisplayer>().SetTextKey("OPTIONS_CLEAR_BUTTON");
        screen.SetActive(false);
        return clear;
    }
}

/// <summary>A big on/off switch: a pill track that turns green and a white knob that slides to the side of the value.</summary>
public sealed class BigSwitch : Behaviour
{
    public static readonly Vector2 Size = new(132, 72);

    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;

    /// <summary>
    /// Builds the track with its knob and puts the toggle and the look on the same entity. Only the
    /// toggle is returned, since callers need just its value and its event.
    /// </summary>
    public static Toggle Create(Transform parent, string name, Vector2 position)
    {
        var trackImage = ShellLook.Rounded(parent, name, Size, position, ShellLook.Calm);
        var knobEntity = Entity.CreateUI("Knob", trackImage.transform);
        // The knob is 12 smaller than the track is high: 60 in 72, a margin of 6 all round.
        knobEntity.rectTransform.sizeDelta = new Vector2(Size.Y - 12, Size.Y - 12);
        OptionsScene.Picture(knobEntity, ShellLook.CircleSprite, Color.white);
        var toggle = ClickSound.Add(trackImage.entity.AddComponent<Toggle>());
        toggle.targetGraphic = trackImage;
        toggle.transition = Selectable.Transition.Scale;
        var look = trackImage.entity.AddComponent<BigSwitch>();
        (look.toggle, look.track, look.knob) = (toggle, trackImage, knobEntity.rectTransform);
        // Applied once by hand, so colour and knob position are right before the first frame
        // update.
        look.LateUpdate();
        return toggle;
    }

    /// <summary>
    /// Reads the value every frame instead of listening for changes, so a value set without raising
    /// the event still shows.
    /// </summary>
    protected override void LateUpdate()
    {
        if (toggle is null) return;
        if (track is not null) track.color = toggle.isOn ? ShellLook.Go : new Color(0.80f, 0.80f, 0.86f);
        // The knob jumps straight to its side without easing: (132 - 72) / 2 = 30, so its centre
        // is at 30 when on and at -30 when off.
        if (knob is not null) knob.anchoredPosition = new Vector2((toggle.isOn ? 1 : -1) * (Size.X - Size.Y) / 2, 0);
    }
}
