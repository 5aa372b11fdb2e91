using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds "Wendlo_DashboardPopupScene": over a dimmed screen (a tap there closes the report) a large card with
/// the logo, title and week, the kid's avatar and name, a time-spent panel with this week's and last week's
/// totals, a favourites panel with the book and the song, the last-update line and the details button.
/// </summary>
public sealed class WendloDashboardSceneDefinition : SceneDefinition
{
    public const int SortingOrder = 40;
    private static readonly Color ThisWeek = new(0.30f, 0.72f, 0.86f);
    private static readonly Color LastWeek = new(0.67f, 0.49f, 0.90f);
    private static readonly Color BookTint = new(1f, 0.93f, 0.84f);
    private static readonly Color SongTint = new(0.88f, 0.96f, 1f);

    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen("WendloDashboard", SortingOrder);
        root.SetActive(false);
        var d = root.AddComponent<WendloDashboard>();
        var dim = root.transform.GetChild(0).entity;
        // The back key closes the report as a tap beside it does, and its notice first while that is open.
        d.BGButton = BackButtonKeyBinding.Bind(ClickSound.Add(dim.AddComponent<Button>()));
        d.BGButton.transition = Selectable.Transition.None;

        var card = ShellLook.Panel(root.transform, "Card", new Vector2(1140, 640), Vector2.Zero);
        var c = card.transform;

        // Header: logo, title and week on the left; the kid on the right.
        var logo = Entity.CreateUI("Logo", c);
        logo.rectTransform.sizeDelta = new Vector2(104, 104);
        logo.rectTransform.anchoredPosition = new Vector2(-490, 240);
        d.logoImage = logo.AddComponent<Image>();
        d.logoImage.preserveAspect = true;
        d.WeeklyReportTitle = ShellLook.Label(c, "Title", "", 46, TextAnchor.MiddleLeft, new Vector2(560, 60), new Vector2(-140, 262), bold: true);
        d.WeekLabel = ShellLook.Label(c, "Week", "", 26, TextAnchor.MiddleLeft, new Vector2(560, 36), new Vector2(-140, 216), ShellLook.SoftInk);

        (d.userSpace, d.profileImage, d.profileName) = UserSpace(c, "UserSpace");
        // The launcher's own layout: the kid in the same place; its level groups of app toggles come with its rows.
        (d.userSpaceForLauncher, d.profileImageLauncher, d.profileNameLauncher) = UserSpace(c, "UserSpaceForLauncher");

        d.levelObj = BuildLevels(c);
        BuildTimeSpent(d, c);
        BuildFavourites(d, c);

        // Footer: last update on the left, details on the right.
        var update = PopupLook.Group(c, "LastUpdate", new Vector2(560, 40), new Vector2(-260, -268));
        d.UpdateTimeLabelText = ShellLook.Label(update.transform, "Label", "", 24, TextAnchor.MiddleLeft, new Vector2(200, 40), new Vector2(-180, 0), ShellLook.SoftInk);
        d.UpdateValueText = ShellLook.Label(update.transform, "Value", "", 24, TextAnchor.MiddleLeft, new Vector2(240, 40), new Vector2(20, 0), ShellLook.Ink, bold: true);
        d.detailButton = ClickSound.Add(PopupLook.Button(c, "DetailButton", "", ShellLook.Sky, new Vector2(240, 70), new Vector2(410, -262), null));
        d.DetailButtonLabel = d.detailButton.entity.GetComponentInChildren<Text>(includeInactive: true);
        if (d.DetailButtonLabel is not null) d.DetailButtonLabel.fontSize = 30;

        BuildDetail(d, root.transform);
        root.SetActive(true);
    }

    /// <summary>
    /// The launcher layout's level groups: one row of app chips (toggles named by app id) per launcher-dashboard
    /// row, in one toggle group; none when the table has no rows, as in this app.
    /// </summary>
    private static Entity?[] BuildLevels(Transform card)
    {
        if (Quorvane.MasterTableLauncherDashboard.GetDic() is not { Count: > 0 } rows) return [];
        var strip = PopupLook.Group(card, "Levels", new Vector2(1000, 40), new Vector2(0, 186));
        var group = strip.AddComponent<ToggleGroup>();
        var levels = new List<Entity?>();
        var y = 0f;
        foreach (var row in rows.Values)
        {
            var level = PopupLook.Group(strip.transform, "Level" + row.LauncherDashboardMid, new Vector2(1000, 40), new Vector2(0, y));
            for (var i = 0; i < row.AppID.Count; i++)
            {
                var chip = ShellLook.Rounded(level.transform, row.AppID[i], new Vector2(150, 36), new Vector2(-420 + 160 * i, 0), ShellLook.Calm);
                var toggle = ClickSound.Add(chip.entity.AddComponent<Toggle>());
                toggle.targetGraphic = chip;
                toggle.group = group;
                ShellLook.Label(chip.transform, "Text", row.AppID[i], 20, TextAnchor.MiddleCenter, new Vector2(140, 34), Vector2.Zero);
            }
            levels.Add(level);
            y -= 40;
        }
        return levels.ToArray();
    }

    /// <summary>The kid at the card's top right: the name beside the avatar in a round frame.</summary>
    private static (Entity space, Image avatar, Text name) UserSpace(Transform card, string name)
    {
        var user = PopupLook.Group(card, name, new Vector2(380, 110), new Vector2(340, 240));
        var ring = Entity.CreateUI("Ring", user.transform);
        ring.rectTransform.sizeDelta = new Vector2(104, 104);
        ring.rectTransform.anchoredPosition = new Vector2(130, 0);
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = ShellLook.CircleSprite;
        ringImage.color = PopupLook.PanelEdge;
        var avatar = Entity.CreateUI("Avatar", ring.transform);
        avatar.rectTransform.sizeDelta = new Vector2(92, 92);
        var image = avatar.AddComponent<Image>();
        image.preserveAspect = true;
        var label = ShellLook.Label(user.transform, "Name", "", 34, TextAnchor.MiddleRight, new Vector2(250, 50), new Vector2(-55, 0), bold: true);
        return (user, image, label);
    }

    private static void BuildTimeSpent(WendloDashboard d, Transform card)
    {
        var panel = ShellLook.Rounded(card, "TimeSpent", new Vector2(470, 380), new Vector2(-300, -20), Color.white).transform;
        d.TimeSpentLabel = ShellLook.Label(panel, "Label", "", 32, TextAnchor.MiddleLeft, new Vector2(420, 50), new Vector2(0, 150), bold: true);
        (d.ThisWeekLabel, d.ThisWeekNumber, d.ThisWeekUnit) = Stat(panel, "ThisWeek", ThisWeek, new Vector2(-110, -30));
        (d.LastWeekLabel, d.LastWeekNumber, d.LastWeekUnit) = Stat(panel, "LastWeek", LastWeek, new Vector2(110, -30));
    }

    /// <summary>A coloured tile: the week's name on top, a big number and its unit under it.</summary>
    private static (Text label, Text number, Text unit) Stat(Transform parent, string name, Color color, Vector2 position)
    {
        var tile = ShellLook.Rounded(parent, name, new Vector2(200, 250), position, color).transform;
        var label = ShellLook.Label(tile, "Label", "", 26, TextAnchor.MiddleCenter, new Vector2(190, 40), new Vector2(0, 90), Color.white, bold: true);
        var number = ShellLook.Label(tile, "Number", "", 86, TextAnchor.MiddleCenter, new Vector2(190, 100), new Vector2(0, 0), Color.white, bold: true);
        var unit = ShellLook.Label(tile, "Unit", "", 30, TextAnchor.MiddleCenter, new Vector2(190, 40), new Vector2(0, -80), Color.white);
        return (label, number, unit);
    }

    private static void BuildFavourites(WendloDashboard d, Transform card)
    {
        var panel = ShellLook.Rounded(card, "Favorites", new Vector2(580, 380), new Vector2(245, -20), Color.white).transform;
        d.FavorContentLabel = ShellLook.Label(panel, "Label", "", 32, TextAnchor.MiddleLeft, new Vector2(530, 50), new Vector2(0, 150), bold: true);
        var book = Favourite(panel, "Book", BookTint, new Vector2(-138, -30));
        (d.FavorBookEmpty, d.FavorBookEmptyIcon, d.FavorBookEmptyText) = (book.empty, book.emptyIcon, book.emptyText);
        (d.FavorBookNotEmpty, d.FavorBookNotEmptyIcon, d.booksThumnail, d.booksTitle, d.booksPlayNumer) =
            (book.full, book.fullIcon, book.thumbnail, book.title, book.count);
        var song = Favourite(panel, "Song", SongTint, new Vector2(138, -30));
        (d.FavorSongsEmpty, d.FavorSongsEmptyIcon, d.FavorSongsEmptyText) = (song.empty, song.emptyIcon, song.emptyText);
        (d.FavorSongsNotEmpty, d.FavorSongsNotEmptyIcon, d.songsThumnail, d.songsTitle, d.songsPlayNumer) =
            (song.full, song.fullIcon, song.thumbnail, song.title, song.count);
    }

    /// <summary>One favourite tile with its two faces: a blank icon with a hint, or the picture, title and count.</summary>
    private static (Entity empty, Image emptyIcon, Text emptyText, Entity full, Image fullIcon, Image thumbnail, Text title, Text count)
        Favourite(Transform parent, string name, Color tint, Vector2 position)
    {
        var tile = ShellLook.Rounded(parent, name, new Vector2(260, 260), position, tint).transform;

        var empty = PopupLook.Group(tile, "Empty", new Vector2(260, 260), Vector2.Zero);
        var emptyIcon = Picture(empty.transform, "Icon", new Vector2(120, 120), new Vector2(0, 36));
        var emptyText = ShellLook.Label(empty.transform, "Text", "", 24, TextAnchor.MiddleCenter, new Vector2(230, 80), new Vector2(0, -74), ShellLook.SoftInk);

        var full = PopupLook.Group(tile, "NotEmpty", new Vector2(260, 260), Vector2.Zero);
        var thumbnail = Picture(full.transform, "Thumbnail", new Vector2(150, 150), new Vector2(0, 42));
        var title = ShellLook.Label(full.transform, "Title", "", 26, TextAnchor.MiddleCenter, new Vector2(240, 36), new Vector2(0, -58), bold: true);
        var icon = Picture(full.transform, "Icon", new Vector2(40, 40), new Vector2(-40, -100));
        ShellLook.Label(full.transform, "Times", "×", 26, TextAnchor.MiddleCenter, new Vector2(24, 40), new Vector2(-6, -100), ShellLook.SoftInk);
        var count = ShellLook.Label(full.transform, "Count", "", 30, TextAnchor.MiddleLeft, new Vector2(70, 40), new Vector2(43, -100), ShellLook.Ink, bold: true);
        return (empty, emptyIcon, emptyText, full, icon, thumbnail, title, count);
    }

    private static Image Picture(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = size;
        e.rectTransform.anchoredPosition = position;
        var image = e.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The detail notice: a small card over the report with its confirm button.</summary>
    private static void BuildDetail(WendloDashboard d, Transform root)
    {
        var layer = Entity.CreateUI("DetailPopup", root);
        layer.rectTransform.Stretch();
        layer.AddComponent<Image>().color = PopupLook.Dim;
        var panel = ShellLook.Panel(layer.transform, "Panel", new Vector2(700, 360), Vector2.Zero);
        d.detailTitleText = ShellLook.Label(panel, "Title", "COMMON_POPUP_MESSAGE_TITLE".ToLocalizedText(), 38, TextAnchor.MiddleCenter,
            new Vector2(620, 56), new Vector2(0, 110), bold: true);
        d.detailSubText = ShellLook.Label(panel, "Text", "COMMON_POPUP_REPORTS_COMING_SOON".ToLocalizedText(), PopupLook.BodyFontSize, TextAnchor.MiddleCenter,
            new Vector2(620, 110), new Vector2(0, 10));
        d.confirmButton = BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(panel, "ConfirmButton", "COMMON_OK".ToLocalizedText(), PopupLook.Neutral,
            new Vector2(260, PopupLook.ButtonHeight), new Vector2(0, -110), null)));
        d.detailPopup = layer;
        layer.SetActive(false);
    }
}
