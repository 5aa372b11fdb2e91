/*
 * Registers the settings scenes with the engine host and builds their contents in code. Page makes
 * the shared frame, EntryList and Entry make menu rows, and ScrollArea, Column and Paragraph make
 * long scrolling texts. The builders attach the behaviours that fill, hide or open things and hand
 * them the entities they work on, so array positions and sizes set here must fit what those
 * behaviours expect. Layout numbers depend on one another, above all the entry height, the spacing
 * and the padding of a list.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The parents' settings scenes: the menu, the about page, the terms page and the two open-source pages, each a
/// full page with a header (title and back button) on the shell's soft backdrop; and the pen prompt popup.
/// </summary>
public static class SettingsScenes
{
    /// <summary>
    /// Used both for the rows and for the background's height, so the two change together.
    /// </summary>
    private const float EntryHeight = 64f;
    private static readonly Color EntryFace = new(1f, 1f, 1f);
    private static readonly Color Chevron = new(0.60f, 0.58f, 0.70f);

    /// <summary>The licence pages of the detail scene, by page index: title key or text, notices and licence bodies.</summary>
    private static readonly (string title, string notice, string[] bodies)[] Licences =
    [
        (".NET and its libraries",
            "Copyright (c) .NET Foundation and Contributors. Copyright (c) Microsoft Corporation. MIT License.", ["Licenses/MIT"]),
        ("raylib and Raylib-cs", "raylib: Copyright (c) Ramon Santamaria. Raylib-cs: Copyright (c) its contributors. zlib License.", ["Licenses/Zlib"]),
        ("SQLite", "", ["Licenses/SQLite"]),
        ("Sound and picture decoders",
            "NVorbis: Copyright (c) 2020 Andrew Ward. NLayer: Copyright (c) Mark Heath. StbImageSharp, StbImageWriteSharp: Copyright (c) their contributors. MIT License.",
            ["Licenses/MIT", "Licenses/Unlicense"]),
        ("Fonts", "NanumGothic, NanumSquareRound and Noto Sans SC: SIL Open Font License 1.1.",
            ["Fonts/LICENSE-NanumGothic", "Fonts/LICENSE-NanumSquareRound", "Fonts/LICENSE-NotoSansCJK"]),
    ];

    /// <summary>The licence list's eleven entries: the page each opens; entries 3 to 8 belong to other apps and stay hidden here.</summary>
    private static readonly int[] EntryPages = [0, 1, 2, 0, 0, 0, 0, 0, 0, 3, 4];

    public static void Register(EngineHost host)
    {
        // Scenes are registered under the enum member's name and number, and SettingPopup finds
        // its target through that same name.
        host.RegisterScene(SceneLevel.Settings.ToString(), (int)SceneLevel.Settings, Menu);
        host.RegisterScene(SceneLevel.Settings_About.ToString(), (int)SceneLevel.Settings_About, About);
        host.RegisterScene(SceneLevel.Settings_TermsOfService.ToString(), (int)SceneLevel.Settings_TermsOfService, Terms);
        host.RegisterScene(SceneLevel.Settings_OpenSource.ToString(), (int)SceneLevel.Settings_OpenSource, OpenSource);
        host.RegisterScene(SceneLevel.Settings_OpenSourceInfo.ToString(), (int)SceneLevel.Settings_OpenSourceInfo, OpenSourceInfo);
        // Registered under the popup's own scene name, which Show uses to load it on top of the
        // current scene.
        host.RegisterScene(BluetoothPopup.SceneName, -1, Bluetooth);
    }

    /// <summary>A full page: backdrop, a header with the title and the back button; children go on the returned root.</summary>
    internal static (Entity root, Text title) Page(string name, string titleKey)
    {
        var root = ShellLook.Screen(name, 0, ShellLook.Backdrop);
        var header = ShellLook.Rounded(root.transform, "Header", new Vector2(1240, 96), new Vector2(0, 300), ShellLook.Sky);
        header.raycastTarget = false;
        var title = ShellLook.Label(header.transform, "Title", titleKey.ToLocalizedText(), 44, TextAnchor.MiddleCenter, new Vector2(900, 90), Vector2.Zero,
            Color.white, bold: true);
        // No click action is passed because the SettingPopup added next hooks the button itself.
        var back = ClickSound.Add(PopupLook.Button(header.transform, "BackButton", "<", ShellLook.Go, new Vector2(80, 72), new Vector2(-560, 0), null));
        // The level must be in place before SettingPopup's Awake reads it; the field's default is
        // Settings, which would open the menu instead of going back.
        back.entity.AddComponent<SettingPopup>().settingLevel = SettingLevel.Go_To_Before_Scene;
        back.entity.AddComponent<BackButtonKeyBinding>().button = back;
        return (root, title);
    }

    /// <summary>A menu entry: a white row with its label, an optional value on the right and a chevron; opens <paramref name="level"/>.</summary>
    private static Entity Entry(Transform parent, string name, string labelKey, SettingLevel level, out Text value)
    {
        var row = Entity.CreateUI(name, parent);
        row.rectTransform.sizeDelta = new Vector2(760, EntryHeight);
        var face = row.AddComponent<Image>();
        face.sprite = ShellLook.RoundedSprite;
        face.type = Image.Type.Sliced;
        face.color = EntryFace;
        // The row's own image is the graphic the button tints, so the whole row reacts.
        ClickSound.Add(row.AddComponent<Button>()).targetGraphic = face;
        // Both texts stay on one line and shrink to their half of the row rather than wrap out of sight or run
        // into each other (a long entry name, an e-mail address that is one long word).
        var label = ShellLook.Label(row.transform, "Label", labelKey.ToLocalizedText(), 32, TextAnchor.MiddleLeft, new Vector2(360, 70), new Vector2(-180, 0), bold: true);
        // May shrink from 32 down to 20. The label covers -360 to 0 across the row and the value
        // 10 to 330, so they can't overlap while they fit at their smallest size.
        OneLine(label, 20);
        // Left empty here; the menu gives the account and kid texts to the behaviours that fill
        // them, and other entries leave it blank.
        value = ShellLook.Label(row.transform, "Value", "", 28, TextAnchor.MiddleRight, new Vector2(320, 70), new Vector2(170, 0), ShellLook.SoftInk);
        OneLine(value, 16);
        ShellLook.Label(row.transform, "Chevron", ">", 34, TextAnchor.MiddleCenter, new Vector2(40, 70), new Vector2(350, 0), Chevron, bold: true);
        var popup = row.AddComponent<SettingPopup>();
        popup.settingLevel = level;
        // The stored type makes the terms page show the agreement rows whose Type is 1.
        if (level == SettingLevel.Settings_TermsOfService) popup.termsType = 1;
        return row;
    }

    private static void OneLine(Text text, int minSize)
    {
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = minSize;
        // The size given at creation becomes the upper limit, so short texts keep it.
        text.resizeTextMaxSize = text.fontSize;
    }

    /// <summary>A vertical list of entries on a rounded background sized to them.</summary>
    private static RectTransform EntryList(Transform parent, int count, Vector2 position)
    {
        // Count rows of 64 with gaps of 8 between them, less the gap after the last, plus 30 for
        // padding: seven entries give 7 * 72 - 8 + 30 = 526.
        var bg = ShellLook.Rounded(parent, "ParentBg", new Vector2(800, count * (EntryHeight + 8) - 8 + 30), position, ShellLook.PanelRim);
        // Hidden entries give their height back at the bottom, so the list hangs from its top.
        bg.rectTransform.pivot = new Vector2(0.5f, 1);
        var list = bg.entity.AddComponent<VerticalLayoutGroup>();
        // Top and bottom add up to the 30 in the height above, and the spacing below is its 8;
        // change them together.
        list.padding = new RectOffset(20, 20, 15, 15);
        list.spacing = 8;
        list.childForceExpandHeight = false;
        // Rows keep the height they were created with instead of being resized by the layout.
        list.childControlHeight = false;
        return bg.rectTransform;
    }

    /// <summary>Shrinks a list made by <see cref="EntryList"/> by a hidden entry's height and the gap after it.</summary>
    internal static void GiveBackHeight(RectTransform list, RectTransform hidden)
    {
        // A list without a layout group has no gap to give back.
        var gap = list.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0f;
        // Hiding one entry of the seven-row menu takes 64 + 8 off 526 and leaves 454. The pivot is
        // at the top, so the lower edge moves up and the first row stays put.
        list.sizeDelta = list.sizeDelta with { Y = list.sizeDelta.Y - hidden.sizeDelta.Y - gap };
    }

    private static void Menu(Scene scene)
    {
        var (root, _) = Page("SettingsCanvas", "SETTINGS_TITLE");
        var manager = root.AddComponent<SettingManager>();
        // The count must equal the number of entries added below, or the background ends too early
        // or too late.
        var bg = EntryList(root.transform, 7, new Vector2(0, 235));
        manager.parentBg = bg;
        // Entry returns the row and passes its value text out, so the behaviour sits on the row
        // and writes into that text.
        manager.btnMyAccount = Entry(bg, "MyAccount", "SETTINGS_MY_ACCOUNT", SettingLevel.Account, out var email).AddComponent<AccountInfoInSettings>();
        manager.btnMyAccount.accountEmail = email;
        manager.btnUserProfiles = Entry(bg, "KidProfiles", "SETTINGS_KID_PROFILES", SettingLevel.Settings_KidsInformation, out var kid).AddComponent<UserProfilesInSettings>();
        manager.btnUserProfiles.userNameText = kid;
        manager.btnOption = Entry(bg, "Options", "SETTINGS_OPTIONS", SettingLevel.Settings_Options, out _);
        Entry(bg, "Terms", "SETTINGS_TERMS", SettingLevel.Settings_TermsOfService, out _);
        Entry(bg, "OpenSource", "SETTINGS_OPEN_SOURCE", SettingLevel.Settings_OpenSource, out _);
        Entry(bg, "About", "SETTINGS_ABOUT", SettingLevel.Settings_About, out _);
        // Entry puts a SettingPopup on the row whatever its level. It has to be gone before its
        // Awake hooks the click, or a tap would also raise the parental gate of the Settings
        // level.
        var support = Entry(bg, "Support", "SETTINGS_SUPPORT", SettingLevel.Settings, out _);
        // The support entry opens a web page, not a settings scene.
        EngineObject.DestroyImmediate(support.GetComponent<SettingPopup>()!);
        var link = support.AddComponent<SupportLink>();
        // A key into the constant-value table, not an address; the row is looked up when the entry
        // is tapped.
        link.supportURLKey = "support_url";
        // SupportLink doesn't hook the button itself, so the click is wired here.
        support.GetComponent<Button>()!.onClick.AddListener(link.ClickSupprotLinkBtn);
    }

    private static void About(Scene scene)
    {
        var (root, _) = Page("AboutCanvas", "SETTINGS_ABOUT");
        var panel = ShellLook.Panel(root.transform, "Panel", new Vector2(1000, 520), new Vector2(0, -50));
        ShellLook.Label(panel, "AppName", "ABOUT_TITLE".ToLocalizedText(), 60, TextAnchor.MiddleCenter, new Vector2(900, 80), new Vector2(0, 190), bold: true);
        ShellLook.Label(panel, "Body", "ABOUT_BODY".ToLocalizedText(), 30, TextAnchor.MiddleCenter, new Vector2(900, 50), new Vector2(0, 125), ShellLook.SoftInk);
        var version = ShellLook.Label(panel, "Version", "", 26, TextAnchor.MiddleCenter, new Vector2(900, 40), new Vector2(0, 80), ShellLook.SoftInk);
        version.entity.AddComponent<VersionTextCheck>();
        var termsBg = Entity.CreateUI("TermsBackground", panel);
        termsBg.rectTransform.anchoredPosition = new Vector2(0, -80);
        // RenewalTermsOfServiceText writes the localised terms into the first text and switches
        // the others off.
        var texts = new Text?[3];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = ShellLook.Label(termsBg.transform, "TermsText" + i, "", 28, TextAnchor.MiddleCenter, new Vector2(880, 220), Vector2.Zero);
        var block = termsBg.AddComponent<RenewalTermsOfServiceText>();
        // The block sets this background's height from the first text, so it needs no height here.
        block.textBackground = termsBg.rectTransform;
        block.termsOfServiceTexts = texts;
    }

    /// <summary>A full-width scroll view under the header whose content hangs from its top; returns the content.</summary>
    private static RectTransform ScrollArea(Transform parent)
    {
        // 600 high around -60 puts its upper edge at 240, just under the header, which ends at
        // 252.
        var view = ShellLook.Rounded(parent, "ScrollView", new Vector2(1280, 600), new Vector2(0, -60), ShellLook.PanelFace);
        // Clips the content, which may grow taller than the view.
        view.entity.AddComponent<RectMask2D>();
        var content = TopStrip(view.transform, "Content");
        // Replaces the stretched anchors from TopStrip with a single point, so that the size on
        // the next line is the real width and not an addition to the parent's. The height of 0 is
        // a start: the terms page sets it from its articles, and the licence page's fitter sets it
        // from the shown text.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(1280, 0);
        var scroll = view.entity.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;
        return content;
    }

    /// <summary>A child as wide as its parent, hanging from its top edge.</summary>
    private static RectTransform TopStrip(Transform parent, string name)
    {
        var strip = Entity.CreateUI(name, parent).rectTransform;
        strip.anchorMin = new Vector2(0, 1);
        strip.anchorMax = Vector2.One;
        strip.pivot = new Vector2(0.5f, 1);
        // With anchors at the left and right edges the width here is a difference from the
        // parent's, so zero means equally wide; the height starts at none.
        strip.sizeDelta = Vector2.Zero;
        return strip;
    }

    private static VerticalLayoutGroup Column(RectTransform content, int padding)
    {
        var column = content.entity.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(padding, padding, 24, 24);
        column.spacing = 18;
        column.childForceExpandHeight = false;
        // Makes the column as tall as its children need, so it follows texts whose length isn't
        // known here.
        content.entity.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return column;
    }

    /// <summary>A wrapping text whose height the layout takes from its preferred height.</summary>
    private static Text Paragraph(Transform parent, string name, string text, int size)
    {
        // The size is a starting value; inside a Column the layout sets the real one.
        var t = ShellLook.Label(parent, name, text, size, TextAnchor.UpperLeft, new Vector2(1000, 40), Vector2.Zero);
        t.lineSpacing = 1.25f;
        return t;
    }

    private static void Terms(Scene scene)
    {
        // The title is kept because the page replaces it with the title of the first agreement
        // row; with no rows the header stays as built here.
        var (root, title) = Page("TermsCanvas", "SETTINGS_TERMS");
        var content = ScrollArea(root.transform);
        // Must be a direct child of the content: the page resizes the parent of textParent, and
        // that has to be the scrolled rectangle.
        var articles = TopStrip(content, "Articles");
        var page = root.AddComponent<TermsOfServiceSettings>();
        page.title = title;
        page.textParent = articles;
        // The page reads this group's padding for its height and switches the group off for a
        // frame after cloning.
        page.layoutGroup = Column(articles, 80);
        // Hangs on the root and not in the column, so it takes no room among the articles; the
        // page clones it and activates the copies.
        var template = Paragraph(root.transform, "ArticleTemplate", "", 30);
        template.entity.SetActive(false);
        page.articleTemplate = template;
    }

    private static void OpenSource(Scene scene)
    {
        var (root, _) = Page("OpenSourceCanvas", "SETTINGS_OPEN_SOURCE");
        var manager = root.AddComponent<OpenSourceLicensesManager>();
        // Sized for all eleven entries, 11 * 72 - 8 + 30 = 814. If entries 3 to 8 stay hidden, the
        // manager takes off 6 * 72 = 432 and leaves 382, which is the height of five entries.
        var bg = EntryList(root.transform, EntryPages.Length, new Vector2(0, 235));
        manager.parentBg = bg;
        manager.itemList = new Entity?[EntryPages.Length];
        for (var i = 0; i < EntryPages.Length; i++)
        {
            // Entry number and page number differ: entry 9 opens page 3 and entry 10 page 4.
            // Entries 3 to 8 hold page 0, which keeps the title lookup below in range.
            var page = EntryPages[i];
            var row = Entity.CreateUI("License" + i, bg);
            row.rectTransform.sizeDelta = new Vector2(760, EntryHeight);
            var face = row.AddComponent<Image>();
            face.sprite = ShellLook.RoundedSprite;
            face.type = Image.Type.Sliced;
            ClickSound.Add(row.AddComponent<Button>()).targetGraphic = face;
            var label = ShellLook.Label(row.transform, "Title", Licences[page].title, 28, TextAnchor.MiddleLeft, new Vector2(680, 70), new Vector2(-20, 0), bold: true);
            ShellLook.Label(row.transform, "Chevron", ">", 34, TextAnchor.MiddleCenter, new Vector2(40, 70), new Vector2(350, 0), Chevron, bold: true);
            var info = row.AddComponent<OpenLicenseInfo>();
            info.pageIndex = page;
            // The label's text travels with the tap and becomes the header of the detail page.
            info.title = label;
            // Rows start hidden, and the manager switches on those that apply; its height
            // correction relies on this.
            row.SetActive(false);
            // Stored at the entry number, which the manager's lists use, and not at the page
            // number.
            manager.itemList[i] = row;
        }
    }

    private static void OpenSourceInfo(Scene scene)
    {
        var (root, title) = Page("OpenSourceInfoCanvas", "SETTINGS_OPEN_SOURCE");
        // Smaller than the usual 44, since the header will carry a licence title here.
        title.fontSize = 32;
        var content = ScrollArea(root.transform);
        // The column sits on the content itself, so its fitter sets the scroll height from the
        // licence being shown.
        Column(content, 80);
        var manager = root.AddComponent<OpenSourceInfoManager>();
        manager.title = title;
        manager.itemList = new Entity?[Licences.Length];
        for (var i = 0; i < Licences.Length; i++)
        {
            var (_, notice, bodies) = Licences[i];
            // The notice goes first and the bodies follow, with a blank line between. Empty pieces
            // are dropped before joining, so the SQLite page, which has no notice, starts directly
            // with its body, and a resource that can't be loaded adds nothing.
            var text = string.Join("\n\n", bodies.Select(b => Resources.Load<TextAsset>(b)?.text.Trim() ?? "").Prepend(notice).Where(t => t.Length > 0));
            var item = Paragraph(content, "Licence" + i, text, 24);
            // All texts are built up front and hidden; the manager shows the one at the index the
            // tapped entry stored, so this order must match the page numbers in EntryPages.
            item.entity.SetActive(false);
            manager.itemList[i] = item.entity;
        }
    }

    private static void Bluetooth(Scene scene)
    {
        // Built with the popup helpers instead of Page, so it has no header or back button and
        // closes through its No button.
        var root = PopupLook.Screen("BluetoothPopup", 45);
        var popup = root.AddComponent<BluetoothPopup>();
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(620, 340));
        var message = PopupLook.Group(panel, "Message", new Vector2(560, 160), new Vector2(0, 50));
        PopupLook.Label(message.transform, "Text", "BLUETOOTH_PEN_ASK".ToLocalizedText(), 34, TextAnchor.MiddleCenter);
        // The handler is passed in directly; it unloads this scene first and then runs the
        // callback given to Show.
        ClickSound.Add(PopupLook.Button(panel, "NoButton", "COMMON_NO".ToLocalizedText(), PopupLook.No, new Vector2(260, 90), new Vector2(0, -100), popup.OnClickNoButton));
    }
}
