using System.Collections;
using System.Globalization;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// The weekly report for parents (the additive scene "Wendlo_DashboardPopupScene"): the current kid's time in
/// this app this week and last week, the favourite book and song with how often each was completed, and when the
/// report was last updated, all from the web service's app-progress reply. Run by the family's launcher app it
/// shows the launcher layout instead, whose app toggles (by the launcher-dashboard table) choose the app reported.
/// </summary>
public sealed class WendloDashboard : Behaviour
{
    public const string DashboardPopupSceneName = "Wendlo_DashboardPopupScene";
    public const int contentTitleLimit = 12;
    public const double min_convert = 1.0 / 60_000;
    public const double hr_convert = 1.0 / 3_600_000;
    public const double day_convert = 1.0 / 86_400_000;
    public const string LogoPath = "dashboard_logo_icon/g_img_{0}";
    public const string BookThumbnailPath = "Dashboard_Thumbnails/dashboard_{0}_book_{1}";
    public const string SongThumbnailPath = "Dashboard_Thumbnails/dashboard_{0}_song_{1}";
    public const string CompanionApp = "Wendlo";

    public enum AppActivation { NONE = 0, INACTIVE = 1, ACTIVE = 2 }

    internal static readonly PopupScene Scene = new(DashboardPopupSceneName);
    public static readonly string[] picturesNames = Enumerable.Range(0, 6).Select(i => ProfileInfo.filename_parts + i).ToArray();

    // Profile area: the app layout, then the launcher layout with its level groups of app toggles.
    public Entity? userSpace;
    public Image? profileImage;
    public Text? profileName;
    public Image? logoImage;
    public Entity? userSpaceForLauncher;
    public Image? profileImageLauncher;
    public Text? profileNameLauncher;
    public Entity?[] levelObj = [];
    // Weekly report.
    public Text? WeeklyReportTitle, WeekLabel, DetailButtonLabel, TimeSpentLabel;
    public Text? ThisWeekLabel, ThisWeekNumber, ThisWeekUnit, LastWeekLabel, LastWeekNumber, LastWeekUnit;
    // Favourites.
    public Text? FavorContentLabel;
    public Entity? FavorBookEmpty, FavorBookNotEmpty, FavorSongsEmpty, FavorSongsNotEmpty;
    public Image? FavorBookEmptyIcon, FavorBookNotEmptyIcon, FavorSongsEmptyIcon, FavorSongsNotEmptyIcon;
    public Text? FavorBookEmptyText, FavorSongsEmptyText;
    public Image? booksThumnail, songsThumnail;
    public Text? booksTitle, booksPlayNumer, songsTitle, songsPlayNumer;
    // Last update.
    public Text? UpdateTimeLabelText, UpdateValueText;
    // Buttons and the detail popup.
    public Button? detailButton, BGButton, confirmButton;
    public Entity? detailPopup;
    public Text? detailTitleText, detailSubText;

    public ProfileInfo? currProfileInfo;
    public Sprite?[] profilePictures = [];
    public List<MasterInfoLauncherDashboard> dashboardInfoList = new();
    public List<Toggle> appToggleList = new();
    public string selectAppName = "";

    /// <summary>The launcher layout belongs to the family's launcher app; this app always shows the app layout.</summary>
    public static bool IsLauncher => CommonGlobalStateData.appIdentificationMid == CommonGlobalStateData.launcher_appIdentificationMid;

    public static bool IsShowing => Scene.IsLoaded || Scene.Pending;

    public static void Show()
    {
        if (IsShowing) return;
        Scene.Load();
    }

    public static void Hide()
    {
        if (Scene.IsLoaded) Scene.Unload();
    }

    /// <summary>The companion-app route: past the parental gate, open the dashboard app (or its store page).</summary>
    public static void OnClickDetail()
    {
        CommonGlobalStateData.block_button_click = true;
        KidLockPopup.ShowKidsLockPopup(unlocked =>
        {
            try
            {
                if (!unlocked) return;
                if (MasterTableAppIdentification.GetInfo(CompanionApp) is not { } app)
                {
                    Debug.LogError("not found MasterInfoAppIdentification : " + CompanionApp);
                    return;
                }
                if (VuntoInternetManager.IsNetwork) DefineUtil.OpenApplication(app.IdentificationGoogle, "", app.GooglePlayURI, app.AppStoreURI);
                else MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), null);
            }
            finally
            {
                CommonGlobalStateData.block_button_click = false;
            }
        });
    }

    protected override void Awake()
    {
        Scene.Built(this);
        UpdateTimeLabelText?.transform.parent?.entity.SetActive(false);
        var launcher = IsLauncher;
        userSpace?.SetActive(!launcher);
        userSpaceForLauncher?.SetActive(launcher);
        currProfileInfo = ProfileManager.Instance?.CurrentProfile;
        var sheet = Resources.LoadAll<Sprite>(ProfileSettingManager.AvatarSheet);
        profilePictures = picturesNames.Select(n => DefineUtil.GetSprite(sheet, n)).ToArray();

        if (launcher)
        {
            SetPicture(profileImageLauncher, null);
            SetText(profileNameLauncher, "");
        }
        else
        {
            SetPicture(profileImage, null);
            SetPicture(logoImage, null);
            SetText(profileName, "");
            foreach (var row in RunningAppRows())
            {
                if (Resources.Load<Sprite>(string.Format(LogoPath, row.AppIdentificationMid.ToLowerInvariant())) is not { } logo) continue;
                SetPicture(logoImage, logo);
                break;
            }
        }

        SetText(WeeklyReportTitle, "KIDSAPP_DASHBOARD_WEEKLYREPORT".ToLocalizedText());
        SetText(WeekLabel, GetWeekSt_Ed(DateTime.Now, CultureInfo.CurrentCulture.DateTimeFormat.FirstDayOfWeek));
        SetText(DetailButtonLabel, "KIDSAPP_DASHBOARD_DETAIL".ToLocalizedText());
        SetText(ThisWeekNumber, "0");
        SetText(LastWeekNumber, "0");
        SetPicture(FavorBookEmptyIcon, Resources.Load<Sprite>("dashboard_songsbooks_icon/dashboard_icon_books_blank"));
        SetPicture(FavorBookNotEmptyIcon, Resources.Load<Sprite>("dashboard_songsbooks_icon/dashboard_icon_books"));
        SetPicture(FavorSongsEmptyIcon, Resources.Load<Sprite>("dashboard_songsbooks_icon/dashboard_icon_songs_blank"));
        SetPicture(FavorSongsNotEmptyIcon, Resources.Load<Sprite>("dashboard_songsbooks_icon/dashboard_icon_songs"));
        if (launcher)
        {
            SetText(detailTitleText, "COMMON_POPUP_MESSAGE_TITLE".ToLocalizedText());
            SetText(detailSubText, "COMMON_POPUP_REPORTS_COMING_SOON".ToLocalizedText());
        }
        ShowFavourite(FavorBookEmpty, FavorBookNotEmpty, false);
        ShowFavourite(FavorSongsEmpty, FavorSongsNotEmpty, false);
        if (launcher) InitLevels();

        detailButton?.onClick.AddListener(() => detailPopup?.SetActive(true));
        confirmButton?.onClick.AddListener(() => detailPopup?.SetActive(false));
        BGButton?.onClick.AddListener(Hide);
    }

    protected override void Start()
    {
        Scene.Started(this);
        SetText(FavorBookEmptyText, "KIDSAPP_DASHBOARD_NO_BOOK".ToLocalizedText());
        SetText(FavorSongsEmptyText, "KIDSAPP_DASHBOARD_NO_SONG".ToLocalizedText());
        SetText(UpdateTimeLabelText, "KIDSAPP_DASHBOARD_UPDATE_TIME".ToLocalizedText());
        if (!IsLauncher)
        {
            StartRoutine(InitDashBoard(true, null, null));
            return;
        }
        selectAppName = "rhyme";
        // Without a level row there is no first app: the request then names this app's own dashboard id.
        StartRoutine(InitDashBoard(true, dashboardInfoList.FirstOrDefault()?.AppID.FirstOrDefault(), null));
    }

    /// <summary>The launcher layout's levels (the table's rows in load order) and the toggles of every app in them.</summary>
    private void InitLevels()
    {
        if (MasterTableLauncherDashboard.GetDic() is { } table) dashboardInfoList = table.Values.ToList();
        else Debug.LogError("not found MasterTableLauncherDashboard.");
        appToggleList.Clear();
        foreach (var group in levelObj)
        {
            if (group is null) continue;
            for (var i = 0; i < group.transform.childCount; i++)
            {
                if (group.transform.GetChild(i).entity.GetComponent<Toggle>() is not { } toggle) continue;
                appToggleList.Add(toggle);
                toggle.onValueChanged.AddListener(on => OnAppToggle(toggle, on));
            }
        }
    }

    private void OnAppToggle(Toggle toggle, bool isOn)
    {
        if (!isOn) return;
        Debug.Log(string.Format("Select App : {0}", toggle.entity.name));
        selectAppName = toggle.entity.name;
        var level = FindSelectLevelIndex(toggle.transform.parent);
        var app = level < 0 ? -1 : FindSelectAppIndex(level, toggle.transform);
        if (level >= 0 && app >= 0) OnClickAppButton(level, app);
        else Debug.LogError(string.Format("not found Level or App Index : {0}", toggle.entity.name));
    }

    /// <summary>Asks for the report of an active app of a level.</summary>
    public void OnClickAppButton(int levelIndex, int appIndex)
    {
        if (levelIndex < 0 || appIndex < 0)
        {
            Debug.LogError("not found index");
            return;
        }
        if (!CheckActiveApp(levelIndex, appIndex)) return;
        StartRoutine(InitDashBoard(true, dashboardInfoList[levelIndex].AppID[appIndex], null));
    }

    /// <summary>Whether the app at that place is listed as active (and has an id to ask for).</summary>
    public bool CheckActiveApp(int levelIndex, int appIndex) =>
        levelIndex >= 0 && levelIndex < dashboardInfoList.Count
        && dashboardInfoList[levelIndex] is { } row
        && appIndex >= 0 && appIndex < row.Activation.Count && appIndex < row.AppID.Count
        && row.Activation[appIndex] == (int)AppActivation.ACTIVE;

    /// <summary>The position of a level group among the first groups, one per level row; -1 when it is none of them.</summary>
    public int FindSelectLevelIndex(Transform? obj)
    {
        var count = Math.Min(dashboardInfoList.Count, levelObj.Length);
        for (var i = 0; i < count; i++)
            if (obj is not null && levelObj[i]?.transform == obj) return i;
        return -1;
    }

    /// <summary>The position of an app among its level group's children; -1 when it is not there.</summary>
    public int FindSelectAppIndex(int levelIndex, Transform? obj)
    {
        if (levelIndex < 0 || levelIndex >= levelObj.Length || levelObj[levelIndex] is not { } group || obj is null) return -1;
        for (var i = 0; i < group.transform.childCount; i++)
            if (group.transform.GetChild(i) == obj) return i;
        return -1;
    }

    /// <summary>Sends the app-progress request for the current kid, after the loading indicator is up when asked.</summary>
    public IEnumerator InitDashBoard(bool showLoadingUI, string? appID, Action? onComplete)
    {
        void Request()
        {
            var profileId = currProfileInfo?.profile_ID ?? ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "";
            WebServerManager.Instance.WendloDashboardReq(profileId, appID ?? CommonGlobalStateData.WendloDashboardAppID, ResponseDashboard);
        }
        // The web client's indicator (the loading popup in the app), which its reply also hides.
        if (showLoadingUI) WebServices.Ui.ShowLoading(Request);
        else Request();
        yield break;
    }

    /// <summary>Fills the report from a successful reply.</summary>
    public void ResponseDashboard(GADashBoardAppprogressAck ack)
    {
        if (IsDestroyed) return;
        var launcher = IsLauncher;
        SetPicture(launcher ? profileImageLauncher : profileImage, DefineUtil.GetSprite(profilePictures, currProfileInfo?.profileImage ?? ""));
        SetText(launcher ? profileNameLauncher : profileName, currProfileInfo?.name ?? "");

        SetText(TimeSpentLabel, "KIDSAPP_DASHBOARD_TIMESPENT".ToLocalizedText());
        SetText(ThisWeekLabel, "KIDSAPP_DASHBOARD_THISWEEK".ToLocalizedText());
        SetText(LastWeekLabel, "KIDSAPP_DASHBOARD_LASTWEEK".ToLocalizedText());
        CalcApplyTimeSpentText(ThisWeekNumber, ThisWeekUnit, ack.timeSpentCurrentWeek);
        CalcApplyTimeSpentText(LastWeekNumber, LastWeekUnit, ack.timeSpentLastWeek);

        SetWRFavorContentsUI(ack);

        UpdateTimeLabelText?.transform.parent?.entity.SetActive(ack.lastMetricCreateTime > 0);
        SetText(UpdateValueText, DateTimeOffset.FromUnixTimeMilliseconds(ack.lastMetricCreateTime).LocalDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    /// <summary>The favourite book and song: the last entry of each kind wins.</summary>
    public void SetWRFavorContentsUI(GADashBoardAppprogressAck? ack)
    {
        SetText(FavorContentLabel, "KIDSAPP_DASHBOARD_FAVORITE".ToLocalizedText());
        if (ack?.favoriteContents is not { } favourites)
        {
            ShowFavourite(FavorBookEmpty, FavorBookNotEmpty, false);
            ShowFavourite(FavorSongsEmpty, FavorSongsNotEmpty, false);
            return;
        }
        var (book, song) = PickFavourites(favourites);
        // The thumbnails' key: the chosen app in the launcher layout; without an app row this app's identity.
        var key = IsLauncher ? selectAppName
            : (RunningAppRows().FirstOrDefault()?.AppIdentificationMid ?? CommonGlobalStateData.appIdentificationMid).ToLowerInvariant();

        ShowFavourite(FavorBookEmpty, FavorBookNotEmpty, book.row is not null);
        ShowFavourite(FavorSongsEmpty, FavorSongsNotEmpty, song.row is not null);
        if (book.row is { } b)
        {
            if (Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, BookThumbnailPath, key, b.BooksMid)) is { } thumb) SetPicture(booksThumnail, thumb);
            SetText(booksTitle, MaxNameLimitConvert(b.Name.ToShownText()));
            SetText(booksPlayNumer, book.entry!.completedTrials.ToString(CultureInfo.InvariantCulture));
        }
        if (song.row is { } s)
        {
            if (Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, SongThumbnailPath, key, s.SongsMid)) is { } thumb) SetPicture(songsThumnail, thumb);
            SetText(songsTitle, MaxNameLimitConvert(s.Name.ToShownText()));
            SetText(songsPlayNumer, song.entry!.completedTrials.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Walks the entries in order: "video" marks a song, else "book" a book; an entry without a content row is
    /// skipped, and a later entry of a kind replaces an earlier one even when its song or book row is missing.
    /// </summary>
    public static ((DashBoardFavoriteContent? entry, MasterInfoBooks? row) book, (DashBoardFavoriteContent? entry, MasterInfoSongs? row) song)
        PickFavourites(IEnumerable<DashBoardFavoriteContent?> favourites)
    {
        (DashBoardFavoriteContent?, MasterInfoBooks?) book = (null, null);
        (DashBoardFavoriteContent?, MasterInfoSongs?) song = (null, null);
        foreach (var entry in favourites)
        {
            if (entry is null || MasterTableContent.GetInfo(entry.masterDataContentId) is not { } content) continue;
            var product = entry.productId ?? "";
            if (product.Contains("video", StringComparison.Ordinal)) song = (entry, MasterTableSongs.GetInfo(content.ContentIdex));
            else if (product.Contains("book", StringComparison.Ordinal)) book = (entry, MasterTableBooks.GetInfo(content.ContentIdex));
        }
        return (book, song);
    }

    /// <summary>The time as one number and unit: days, hours or minutes, the first that reaches 1; a negative time changes nothing.</summary>
    public static void CalcApplyTimeSpentText(Text? value, Text? unit, long ms)
    {
        if (TimeSpent(ms) is not var (number, key)) return;
        SetText(value, number.ToString(CultureInfo.InvariantCulture));
        SetText(unit, key.ToLocalizedText());
    }

    /// <summary>The number and unit key for <paramref name="ms"/>, rounded half to even; null for a negative time.</summary>
    public static (long number, string unitKey)? TimeSpent(long ms)
    {
        if (ms < 0) return null;
        double days = ms * day_convert, hours = ms * hr_convert, minutes = ms * min_convert;
        if (days >= 1) return ((long)Math.Round(days, MidpointRounding.ToEven), "KIDSAPP_DASHBOARD_DAY");
        if (hours >= 1) return ((long)Math.Round(hours, MidpointRounding.ToEven), "KIDSAPP_DASHBOARD_HOUR");
        if (minutes >= 1) return ((long)Math.Round(minutes, MidpointRounding.ToEven), "KIDSAPP_DASHBOARD_MIN");
        return (0, "KIDSAPP_DASHBOARD_MIN");
    }

    /// <summary>A title of more than 13 characters shows its first 12 and "...".</summary>
    public static string MaxNameLimitConvert(string? name)
    {
        name ??= "";
        return name.Length > contentTitleLimit + 1 ? name[..contentTitleLimit] + "..." : name;
    }

    /// <summary>"start - end" of the week, each "yyyy. MM. dd": start is today moved to the day after the culture's first day of the week.</summary>
    public static string GetWeekSt_Ed(DateTime today, DayOfWeek firstDayOfWeek)
    {
        var start = today.AddDays((int)firstDayOfWeek + 1 - (int)today.DayOfWeek);
        var end = start.AddDays(6);
        return string.Format(CultureInfo.InvariantCulture, "{0} - {1}",
            start.ToString("yyyy. MM. dd", CultureInfo.InvariantCulture), end.ToString("yyyy. MM. dd", CultureInfo.InvariantCulture));
    }

    /// <summary>The app-identification rows naming this app's package, in table order.</summary>
    private static IEnumerable<MasterInfoAppIdentification> RunningAppRows()
    {
        var id = Application.identifier;
        return (MasterTableAppIdentification.GetDic()?.Values ?? Enumerable.Empty<MasterInfoAppIdentification>())
            .Where(r => r.IdentificationGoogle == id || r.IdentificationApple == id);
    }

    private static void ShowFavourite(Entity? empty, Entity? notEmpty, bool found)
    {
        empty?.SetActive(!found);
        notEmpty?.SetActive(found);
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null) label.text = text;
    }

    /// <summary>A missing picture leaves an empty spot rather than a white square.</summary>
    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image is null) return;
        image.sprite = sprite;
        image.enabled = sprite is not null;
    }

    internal static void ResetForTests() => Scene.Reset();
}
