using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds "ProfileSettings": in the top-left corner the back button and the kid's avatar with a name tag, in the
/// top-right corner the report, home-menu and home buttons. Nothing else takes touches, so the scene below stays
/// usable, and the middle of the top edge stays free for the scene's own title.
/// </summary>
public sealed class ProfileSettingsSceneDefinition : SceneDefinition
{
    public const int SortingOrder = 20;
    private const float ButtonSize = 80f, Gap = 14f, Margin = 22f, Top = 60f;
    private const float ProfileWidth = 124f;

    public override void Build(Scene scene)
    {
        var root = Entity.CreateUI("ProfileSettings");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        root.SetActive(false);
        var bar = root.AddComponent<ProfileSettingManager>();

        var left = Corner(root.transform, "Left", new Vector2(0, 1));
        bar.backButton = IconButton(left.transform, "BackButton", NavIcons.Back, PopupLook.Neutral, new Vector2(Margin + ButtonSize / 2 + 8, -Top));
        bar.backButton.entity.AddComponent<BackButtonKeyBinding>().button = bar.backButton;

        // The avatar keeps its place beside the corner button (back here, the scene's own quit button on the main scene).
        var profile = PopupLook.Group(left.transform, "Profile", new Vector2(ProfileWidth, 130),
            new Vector2(Margin + ButtonSize + Gap + 8 + ProfileWidth / 2, -Top - 6));
        var right = Corner(root.transform, "Right", new Vector2(1, 1));
        var ring = Entity.CreateUI("Ring", profile.transform);
        ring.rectTransform.sizeDelta = new Vector2(92, 92);
        ring.rectTransform.anchoredPosition = new Vector2(0, 16);
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = ShellLook.CircleSprite;
        ringImage.raycastTarget = false;
        var avatar = Entity.CreateUI("Avatar", ring.transform);
        avatar.rectTransform.sizeDelta = new Vector2(80, 80);
        var avatarImage = avatar.AddComponent<Image>();
        avatarImage.preserveAspect = true;
        avatarImage.raycastTarget = false;
        bar.mainCharacterImage = avatarImage;
        var tag = ShellLook.Rounded(profile.transform, "NameTag", new Vector2(ProfileWidth, 38), new Vector2(0, -44), Color.white);
        tag.raycastTarget = false;
        var name = PopupLook.Label(tag.transform, "Name", "", 24, TextAnchor.MiddleCenter, ShellLook.Ink, 4);
        name.raycastTarget = false;
        bar.profileNameText = name;

        bar.wendloButton = IconButton(right.transform, "DashboardButton", NavIcons.Report, PopupLook.Bright[2], Vector2.Zero);
        // The parents' settings, behind the parental gate.
        IconButton(right.transform, "SettingsButton", NavIcons.Gear, PopupLook.Bright[1], Vector2.Zero).entity.AddComponent<SettingPopup>();
        bar.dropDownMenuHomeButton = IconButton(right.transform, "HomeMenuButton", NavIcons.House, PopupLook.Bright[0], Vector2.Zero);
        var homes = PopupLook.Group(right.transform, "Home", new Vector2(ButtonSize, ButtonSize), Vector2.Zero);
        bar.goToHomeButtonEmbedded = IconButton(homes.transform, "HomeEmbedded", NavIcons.Apps, PopupLook.Yes, Vector2.Zero).entity;
        bar.goToHomeButtonOnline = IconButton(homes.transform, "HomeOnline", NavIcons.Apps, PopupLook.Yes, Vector2.Zero).entity;

        // Neither indicator is lit in this app; they keep their places in the layout.
        var pen = PopupLook.Group(right.transform, "Pen", new Vector2(40, 40), new Vector2(-Margin - 20, -Top - 70));
        bar.poruPen = PopupLook.Group(pen.transform, "PoruPen", new Vector2(40, 40), Vector2.Zero);
        bar.batteryIndicator = BatteryIcon(right.transform, new Vector2(-Margin - 90, -Top - 70));

        bar.openDropDownMenu = BuildMenu(right.transform);
        bar.arrange = Arrange;
        root.SetActive(true);
    }

    /// <summary>The battery gauge with its three level marks and the charging mark, kept up to date by its indicator.</summary>
    private static Entity BatteryIcon(Transform parent, Vector2 position)
    {
        var battery = PopupLook.Group(parent, "Battery", new Vector2(60, 30), position);
        var gauge = Entity.CreateUI("Gage", battery.transform).AddComponent<Image>();
        gauge.rectTransform.Stretch();
        gauge.color = PopupLook.Yes;
        gauge.type = Image.Type.Filled;
        gauge.fillMethod = Image.FillMethod.Horizontal;
        gauge.raycastTarget = false;
        Entity Mark(string name, Color color)
        {
            var mark = Entity.CreateUI(name, battery.transform);
            mark.rectTransform.sizeDelta = new Vector2(12, 30);
            mark.rectTransform.anchoredPosition = new Vector2(36, 0);
            var image = mark.AddComponent<Image>();
            image.color = color;
            image.raycastTarget = false;
            mark.SetActive(false);
            return mark;
        }
        var indicator = battery.AddComponent<BatteryIndicator>();
        indicator.batteryGage = gauge;
        indicator.batteryPercentQuater = Mark("Quater", PopupLook.No);
        indicator.batteryPercentHalf = Mark("Half", new Color(1f, 0.8f, 0.2f));
        indicator.batteryPercentFull = Mark("Full", PopupLook.Yes);
        indicator.batteryCharging = Mark("Charging", Color.white);
        return battery;
    }

    /// <summary>A holder pinned to one corner of the screen.</summary>
    private static Entity Corner(Transform parent, string name, Vector2 anchor)
    {
        var e = Entity.CreateUI(name, parent);
        var rt = e.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.sizeDelta = Vector2.Zero;
        return e;
    }

    /// <summary>A rounded coloured button with a white icon.</summary>
    private static Button IconButton(Transform parent, string name, Sprite icon, Color color, Vector2 position)
    {
        var button = ClickSound.Add(PopupLook.Button(parent, name, "", color, new Vector2(ButtonSize, ButtonSize), position, null));
        var glyph = Entity.CreateUI("Icon", button.transform);
        glyph.rectTransform.sizeDelta = new Vector2(ButtonSize - 28, ButtonSize - 28);
        var image = glyph.AddComponent<Image>();
        image.sprite = icon;
        image.raycastTarget = false;
        return button;
    }

    /// <summary>The drop-down under the home-menu button: profiles and exit, both leading to the launcher.</summary>
    private static Entity BuildMenu(Transform parent)
    {
        var menu = PopupLook.Panel(parent, "DropDownMenu", new Vector2(300, 220));
        menu.anchoredPosition = new Vector2(-Margin - 150, -Top - 170);
        var popup = menu.entity.AddComponent<MenuPopup>();
        ClickSound.Add(PopupLook.Button(menu.transform, "ProfileButton", "LAUNCHER_MENU_PROFILE".ToLocalizedText(), PopupLook.Neutral, new Vector2(250, 80), new Vector2(0, 48), popup.OnClickProfileButton));
        ClickSound.Add(PopupLook.Button(menu.transform, "ExitButton", "LAUNCHER_MENU_EXIT".ToLocalizedText(), PopupLook.No, new Vector2(250, 80), new Vector2(0, -48), popup.OnClickExitButton));
        menu.entity.SetActive(false);
        return menu.entity;
    }

    /// <summary>From the right edge inwards: home, home menu, the report, then the settings; a hidden home leaves no gap.</summary>
    private static void Arrange(ProfileSettingManager bar)
    {
        var x = -Margin;
        var homeShown = bar.goToHomeButtonEmbedded is { activeSelf: true } || bar.goToHomeButtonOnline is { activeSelf: true };
        // The settings are for the main scene only, like the home button.
        var settings = bar.wendloButton?.transform.parent?.Find("SettingsButton")?.entity;
        settings?.SetActive(CommonGlobalStateData.profileSettings_isMainScene);
        Entity?[] row = [homeShown ? bar.goToHomeButtonEmbedded?.transform.parent?.entity : null, bar.dropDownMenuHomeButton?.entity, bar.wendloButton?.entity,
            settings is { activeSelf: true } ? settings : null];
        foreach (var item in row)
        {
            if (item is null) continue;
            item.rectTransform.anchoredPosition = new Vector2(x - ButtonSize / 2, -Top);
            x -= ButtonSize + Gap;
        }
    }
}

/// <summary>The bar's white icons, drawn once from simple shapes.</summary>
internal static class NavIcons
{
    [ProcessWide]
    private static Sprite? back, report, house, apps, gear;

    public static Sprite Back => back ??= ShellLook.MakeMask("NavBack", (x, y) =>
        5.5f - MathF.Min(MathF.Min(ShellLook.Segment(new(x, y), new(14, 32), new(32, 50)), ShellLook.Segment(new(x, y), new(14, 32), new(32, 14))),
            ShellLook.Segment(new(x, y), new(16, 32), new(50, 32))));

    public static Sprite Report => report ??= ShellLook.MakeMask("NavReport", (x, y) =>
        Max(-Box(x, y, 16, 22, 6, 12, 3), -Box(x, y, 32, 28, 6, 18, 3), -Box(x, y, 48, 34, 6, 24, 3), 3f - ShellLook.Segment(new(x, y), new(6, 7), new(58, 7))));

    public static Sprite House => house ??= ShellLook.MakeMask("NavHouse", (x, y) =>
    {
        var roof = 5f - MathF.Min(ShellLook.Segment(new(x, y), new(8, 32), new(32, 54)), ShellLook.Segment(new(x, y), new(32, 54), new(56, 32)));
        var body = MathF.Min(-Box(x, y, 32, 22, 17, 16, 3), Box(x, y, 32, 14, 6, 9, 2));
        return MathF.Max(roof, body);
    });

    public static Sprite Apps => apps ??= ShellLook.MakeMask("NavApps", (x, y) =>
        Max(-Box(x, y, 20, 20, 10, 10, 4), -Box(x, y, 44, 20, 10, 10, 4), -Box(x, y, 20, 44, 10, 10, 4), -Box(x, y, 44, 44, 10, 10, 4)));

    /// <summary>A cog of eight teeth around a hole.</summary>
    public static Sprite Gear => gear ??= ShellLook.MakeMask("NavGear", (x, y) =>
    {
        var d = Vector2.Distance(new(x, y), new(32, 32));
        var angle = MathF.Atan2(y - 32, x - 32);
        var outer = MathF.Cos(8 * angle) > 0 ? 26f : 20f;
        return MathF.Min(outer - d, d - 9f);
    });

    private static float Max(params float[] v) => v.Max();

    /// <summary>Signed distance to a rounded box (negative inside).</summary>
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - hw + r;
        var qy = MathF.Abs(y - cy) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
