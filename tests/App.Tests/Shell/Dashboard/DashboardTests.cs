/*
 * Tests the weekly dashboard at three depths: its static rules alone, the popup over a scripted
 * web reply, and the whole path from learning records in a mock service to the labels on screen.
 * Each class fills the same small catalogue before its tests and resets the catalogue registry
 * afterwards, because the tables are reached through static accessors and would otherwise carry
 * over into the next test. The popup tests prepare the server's answer and the current kid first,
 * then show the dashboard and step frames until the reply is visible. A further class follows the
 * dashboard button through the parental gate and a network check to another app.
 */
using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Shell.Navigation;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Shell.Dashboard;

/// <summary>A small catalogue: songs 7 and 8 and book 9 behind content rows 107, 108 and 109, and this app's row.</summary>
internal static class DashboardCatalogue
{
    /// <summary>
    /// These are content ids, not song or book numbers: content 107 leads to song 7, and 110 leads
    /// to song 99, for which no song row is added.
    /// </summary>
    public const long Song = 107, OtherSong = 108, Book = 109, SongWithoutRow = 110;

    /// <summary>
    /// Must run before a test resolves favourites, and once per registry reset, since Add throws on
    /// a key that is already present.
    /// </summary>
    public static void Fill()
    {
        // The new objects are discarded because only the construction matters: the static GetDic
        // calls below read the tables straight afterwards, so creating them has to come first.
        _ = new MasterTableContent();
        _ = new MasterTableSongs();
        _ = new MasterTableBooks();
        _ = new MasterTableAppIdentification();
        // The type separates the kinds, 10 for songs and 11 for the book, and the index is the key
        // into that kind's own table. SongWithoutRow gets a content row here but no song, which is
        // a different case from an id without a content row.
        foreach (var (mid, type, index) in new[] { (Song, 10, 7), (OtherSong, 10, 8), (Book, 11, 9), (SongWithoutRow, 10, 99) })
            MasterTableContent.GetDic()!.Add(mid, new MasterInfoContent { ContentMid = mid, ContentTypeMid = type, ContentIdex = index });
        MasterTableSongs.GetDic()!.Add(7, new MasterInfoSongs { SongsMid = 7, Name = "Twinkle Twinkle Little Star" });
        MasterTableSongs.GetDic()!.Add(8, new MasterInfoSongs { SongsMid = 8, Name = "Row Your Boat" });
        MasterTableBooks.GetDic()!.Add(9, new MasterInfoBooks { BooksMid = 9, Name = "Fruit for Lunch" });
        // The key is this app's own name, and both store identifications equal the running
        // identifier, so a lookup by either one finds this app.
        MasterTableAppIdentification.GetDic()!.Add("Dirod2", new MasterInfoAppIdentification
        {
            AppIdentificationMid = "Dirod2",
            IdentificationGoogle = Application.identifier,
            IdentificationApple = Application.identifier,
        });
    }

    public static DashBoardFavoriteContent Entry(string product, long content, int trials = 1) =>
        new() { productId = product, masterDataContentId = content, completedTrials = trials };
}

public sealed class DashboardRulesTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the catalogue is filled inside a fresh app
    /// context.
    /// </summary>
    private readonly Dirod2.Tests.Core.AppTestContext context = new();

    public DashboardRulesTests() => DashboardCatalogue.Fill();

    public void Dispose()
    {
        context.Dispose();
        CatalogueRegistry.ResetAll();
    }

    /// <summary>
    /// Exactly one hour still reads as 60 minutes and one millisecond more switches to hours, while
    /// exactly 24 hours already reads as one day. 150,000 ms is 2.5 minutes and gives 2, which is
    /// the row that tells rounding to even from rounding up; 90,000 ms is 1.5 and gives 2 either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(59_999, 0, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(60_000, 1, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(89_999, 1, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(90_000, 2, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(150_000, 2, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(3_600_000, 60, "KIDSAPP_DASHBOARD_MIN")]
    [InlineData(3_600_001, 1, "KIDSAPP_DASHBOARD_HOUR")]
    [InlineData(7_200_000, 2, "KIDSAPP_DASHBOARD_HOUR")]
    [InlineData(86_400_000, 1, "KIDSAPP_DASHBOARD_DAY")]
    [InlineData(129_600_000, 2, "KIDSAPP_DASHBOARD_DAY")]
    public void Time_spent_takes_the_first_unit_that_reaches_one_and_rounds_halves_to_even(long ms, long number, string unit) =>
        Assert.Equal((number, unit), WendloDashboard.TimeSpent(ms));

    [Fact]
    public void A_negative_time_leaves_both_labels_as_they_were()
    {
        // The labels start with known text, so an overwrite by the negative value, even with an
        // empty string, would show.
        var value = new Entity("Value").AddComponent<Text>();
        var unit = new Entity("Unit").AddComponent<Text>();
        (value.text, unit.text) = ("0", "min");
        WendloDashboard.CalcApplyTimeSpentText(value, unit, -1);
        Assert.Equal(("0", "min"), (value.text, unit.text));
    }

    /// <summary>
    /// The limit and the cut differ by one: 13 characters pass whole, while 14 are cut to the first
    /// 12 plus three dots, so a shortened title is 15 characters long.
    /// </summary>
    [Theory]
    [InlineData("Thirteen char", "Thirteen char")]
    [InlineData("Fourteen chars", "Fourteen cha...")]
    [InlineData("", "")]
    public void Titles_over_thirteen_characters_show_twelve_and_dots(string title, string shown) =>
        Assert.Equal(shown, WendloDashboard.MaxNameLimitConvert(title));

    /// <summary>
    /// 23 December 2026 is a Wednesday. With Sunday as first day its week began on the 20th, and
    /// the range starts one day later, on Monday the 21st. Sunday the 27th begins a new week by the
    /// same rule, so its range starts on the 28th and runs into 2027. With Monday first, the 23rd
    /// gives the 22nd to the 28th.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23", DayOfWeek.Sunday, "2026. 12. 21 - 2026. 12. 27")]
    [InlineData("2026-12-27", DayOfWeek.Sunday, "2026. 12. 28 - 2027. 01. 03")]
    [InlineData("2026-12-21", DayOfWeek.Sunday, "2026. 12. 21 - 2026. 12. 27")]
    [InlineData("2026-12-23", DayOfWeek.Monday, "2026. 12. 22 - 2026. 12. 28")]
    public void The_week_runs_from_the_day_after_the_cultures_first_day(string today, DayOfWeek first, string shown) =>
        Assert.Equal(shown, WendloDashboard.GetWeekSt_Ed(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), first));

    [Fact]
    public void The_last_favourite_of_each_kind_wins_even_without_its_row_and_video_beats_book()
    {
        // Later entries replace earlier ones of the same kind. The product with both "video" and
        // "book" in its name counts as a song, content 999 has no content row and is passed over,
        // and the game product matches neither kind, so song 8 with 3 trials remains.
        var (book, song) = WendloDashboard.PickFavourites([
            DashboardCatalogue.Entry("dirod2.video", DashboardCatalogue.Song),
            DashboardCatalogue.Entry("dirod2.book", DashboardCatalogue.Book, 4),
            DashboardCatalogue.Entry("dirod2.video.book", DashboardCatalogue.OtherSong, 3),
            DashboardCatalogue.Entry("dirod2.video", 999),
            DashboardCatalogue.Entry("dirod2.game", DashboardCatalogue.Song),
        ]);
        Assert.Equal(("Row Your Boat", 3), (song.row?.Name, song.entry?.completedTrials));
        Assert.Equal(("Fruit for Lunch", 4), (book.row?.Name, book.entry?.completedTrials));

        (_, song) = WendloDashboard.PickFavourites([
            DashboardCatalogue.Entry("dirod2.video", DashboardCatalogue.Song),
            DashboardCatalogue.Entry("dirod2.video", DashboardCatalogue.SongWithoutRow),
        ]);
        // Content 110 does have a content row, so it replaces the earlier song although no song
        // row can be found for it. The result is a null row and not a fall back to song 7.
        Assert.Null(song.row);
    }
}

/// <summary>The report popup over a scripted web reply: what the parent sees.</summary>
public sealed class DashboardPopupTests : IDisposable
{
    private readonly ShellRig rig = new();

    public DashboardPopupTests()
    {
        DashboardCatalogue.Fill();
        // The number after the filename prefix picks the avatar, so "5" here is what later yields
        // the sprite g_ic_pa_chimg_5. The id is what the report request has to carry.
        ProfileManager.Instance = new NamedKid(new ProfileInfo("kid-7", ProfileInfo.filename_parts + "5", ProfileInfo.Gender.GIRL, "Alexandrina", "2019", 1, 1));
    }

    public void Dispose()
    {
        rig.Dispose();
        CatalogueRegistry.ResetAll();
    }

    /// <summary>
    /// Returns once the request has reached the server and five more frames have run, which does
    /// not promise that the reply is on screen; callers wait for their own sign of that.
    /// </summary>
    private WendloDashboard Open(string reply)
    {
        // The reply is set up before the popup is shown, because showing it is what sends the
        // request.
        rig.Server.Always("/api/", LoopbackReply.Json(reply));
        WendloDashboard.Show();
        // The second call comes while the first is still opening and must not add another popup,
        // which the Assert.Single at the end checks.
        WendloDashboard.Show();
        rig.WaitFor(() => rig.Server.Requests.Count > 0, what: "the report request");
        rig.Driver.Step(5);
        return Assert.Single(EngineObject.FindObjectsOfType<WendloDashboard>());
    }

    private static string Reply(Action<GADashBoardAppprogressAck> fill)
    {
        // Starts from a successful answer, so a test only sets the fields it cares about and
        // leaves the others at their defaults.
        var ack = new GADashBoardAppprogressAck { errCode = ErrCode.NONE };
        fill(ack);
        return WireJson.ToJson(ack);
    }

    [Fact]
    public void The_reply_fills_times_favourites_and_the_kid_and_a_background_tap_closes_it()
    {
        var d = Open(Reply(a =>
        {
            a.timeSpentCurrentWeek = 3_600_001;
            a.timeSpentLastWeek = 0;
            a.favoriteContents = [DashboardCatalogue.Entry("dirod2.video", DashboardCatalogue.Song, 7)];
        }));
        // The labels open with "0", so "1" can only come from the reply. Last week's value of 0
        // would be no use as a signal.
        rig.WaitFor(() => d.ThisWeekNumber!.text == "1", what: "the reply on screen");

        // Assert.Single also proves that showing the dashboard twice sent one request.
        var request = JsonDocument.Parse(Assert.Single(rig.Server.Requests).BodyText).RootElement;
        Assert.Equal(4023, request.GetProperty("msgType").GetInt32());
        Assert.Equal("kid-7", request.GetProperty("profId").GetString());
        Assert.Equal(rig.State.accessToken, request.GetProperty("accessToken").GetString());

        Assert.Equal(("1", "KIDSAPP_DASHBOARD_HOUR".ToLocalizedText()), (d.ThisWeekNumber!.text, d.ThisWeekUnit!.text));
        Assert.Equal(("0", "KIDSAPP_DASHBOARD_MIN".ToLocalizedText()), (d.LastWeekNumber!.text, d.LastWeekUnit!.text));
        Assert.Equal("Alexandrina", d.profileName!.text);
        Assert.Equal("g_ic_pa_chimg_5", d.profileImage!.sprite!.name);
        Assert.Equal("g_img_dirod2", d.logoImage!.sprite!.name);
        Assert.True(d.FavorSongsNotEmpty!.activeSelf);
        Assert.False(d.FavorSongsEmpty!.activeSelf);
        // The title has 27 characters and is cut to 12 plus dots, whereas the kid's eleven-letter
        // name above appears whole.
        Assert.Equal(("Twinkle Twin...", "7"), (d.songsTitle!.text, d.songsPlayNumer!.text));
        Assert.True(d.FavorBookEmpty!.activeSelf);
        Assert.Equal("KIDSAPP_DASHBOARD_NO_BOOK".ToLocalizedText(), d.FavorBookEmptyText!.text);
        // The reply carries no update time, so the whole row is hidden. The flag sits on the
        // label's parent and not on the label itself.
        Assert.False(d.UpdateTimeLabelText!.transform.parent!.entity.activeSelf);

        rig.Driver.Tap("WendloDashboard/Card/Face/DetailButton");
        Assert.True(d.detailPopup!.activeSelf);
        rig.Driver.Tap("WendloDashboard/DetailPopup/Panel/Face/ConfirmButton");
        Assert.False(d.detailPopup.activeSelf);
        // The point lies in the corner, outside the card. The frames after it give the popup's
        // scene time to unload.
        rig.Driver.TapAt(new System.Numerics.Vector2(5, 5));
        rig.Driver.Step(3);
        Assert.False(SceneManager.IsSceneLoaded(WendloDashboard.DashboardPopupSceneName));
    }

    [Fact]
    public void An_update_time_shows_its_row_and_the_book_thumbnail_comes_from_the_apps_pictures()
    {
        // The page shows the local date, so the expected text is converted in the same way and not
        // written out as 20 December; far enough east of UTC it is already the 21st.
        var at = new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero);
        var d = Open(Reply(a =>
        {
            a.lastMetricCreateTime = at.ToUnixTimeMilliseconds();
            a.favoriteContents = [DashboardCatalogue.Entry("dirod2.book", DashboardCatalogue.Book, 2)];
        }));
        rig.WaitFor(() => d.UpdateTimeLabelText!.transform.parent!.entity.activeSelf, what: "the update row");
        Assert.Equal(at.LocalDateTime.ToString("yyyy-MM-dd"), d.UpdateValueText!.text);
        Assert.Equal(("Fruit for Lu...", "2"), (d.booksTitle!.text, d.booksPlayNumer!.text));
        Assert.True(d.FavorSongsEmpty!.activeSelf);
        // The built-in pictures have no book 9: the tile keeps its picture.
        Assert.Null(d.booksThumnail!.sprite);
    }

    [Fact]
    public void In_the_launcher_the_first_level_app_is_asked_first_and_an_active_apps_toggle_asks_again()
    {
        // The app takes on the launcher's identity before the popup opens, because that decides
        // which user area and which app list are shown.
        CommonGlobalStateData.appIdentificationMid = CommonGlobalStateData.launcher_appIdentificationMid;
        _ = new MasterTableLauncherDashboard();
        // The two arrays run in parallel: rhyme and books have activation 2 and react to a tap,
        // while songs has 1 and does not.
        MasterTableLauncherDashboard.GetDic()!.Add(1, new MasterInfoLauncherDashboard
        {
            LauncherDashboardMid = 1,
            AppID = ["rhyme", "songs", "books"],
            Activation = [2, 1, 2],
        });
        var d = Open(Reply(_ => { }));
        // Reads the app id from the request at the given position, counted from zero in order of
        // arrival.
        string AppIdOf(int request) => JsonDocument.Parse(rig.Server.Requests[request].BodyText).RootElement.GetProperty("appId").GetString()!;
        Assert.Equal("rhyme", AppIdOf(0));
        Assert.True(d.userSpaceForLauncher!.activeSelf);
        Assert.False(d.userSpace!.activeSelf);
        Assert.Equal(3, d.appToggleList.Count);

        const string level = "WendloDashboard/Card/Face/Levels/Level1/";
        rig.Driver.Tap(level + "songs");
        rig.Driver.Step(5);
        // Five frames after the tap on songs the opening request is still the only one, so an
        // inactive toggle asks for nothing even though it is listed.
        Assert.Single(rig.Server.Requests);
        rig.Driver.Tap(level + "books");
        rig.WaitFor(() => rig.Server.Requests.Count == 2, what: "the second request");
        Assert.Equal(("books", "books"), (AppIdOf(1), d.selectAppName));
        Assert.False(d.CheckActiveApp(0, 3));
        // The dashboard's own transform is not one of the level objects, and the search answers
        // that with -1 instead of throwing.
        Assert.Equal(-1, d.FindSelectLevelIndex(d.transform));
    }

    [Fact]
    public void A_failed_reply_leaves_the_report_as_it_opened_behind_the_restart_box()
    {
        // The double dollar sign makes single braces literal JSON and only the doubled ones a
        // value, here the numeric error code.
        var d = Open($$"""{"msgType":4024,"errCode":{{(int)ErrCode.SYS_PARSE_ERROR}}}""");
        rig.WaitFor(() => rig.Ui.Boxes.Count > 0, what: "the box");
        Assert.Equal("restart:SYS_PARSE_ERROR", rig.Ui.PressOnlyBox());
        // Both times still show their opening "0" and both favourites their empty state, so a
        // failed reply changes nothing on the report.
        Assert.Equal(("0", "0"), (d.ThisWeekNumber!.text, d.LastWeekNumber!.text));
        Assert.True(d.FavorBookEmpty!.activeSelf && d.FavorSongsEmpty!.activeSelf);
    }
}

/// <summary>The companion-app route of the dashboard button, past the parental gate.</summary>
public sealed class CompanionDashboardTests : IDisposable
{
    private sealed class Apps : IAppLauncher
    {
        /// <summary>
        /// Launched apps and opened addresses land in one list, so falling back to a web page would
        /// show up as a different text in the comparison.
        /// </summary>
        public readonly List<string> Opened = new();
        public bool IsInstalled(string identification) => identification == "com.poruvela.wendlo";
        public bool OpenLauncher(string identification, string message)
        {
            Opened.Add(identification);
            return true;
        }
        public void OpenURL(string url) => Opened.Add(url);
    }

    private readonly NavRig rig = new();
    private readonly Apps apps = new();

    public CompanionDashboardTests()
    {
        DashboardCatalogue.Fill();
        // Comes after Fill, which creates the table this row is added to. Only the companion's
        // identification counts as installed in the fake launcher.
        MasterTableAppIdentification.GetDic()!.Add("Wendlo", new MasterInfoAppIdentification { AppIdentificationMid = "Wendlo", IdentificationGoogle = "com.poruvela.wendlo" });
        DefineUtil.Launcher = apps;
    }

    public void Dispose()
    {
        rig.Dispose();
        CatalogueRegistry.ResetAll();
    }

    [Theory]
    [InlineData(true, true, "com.poruvela.wendlo")]
    [InlineData(true, false, "box")]
    [InlineData(false, true, "")]
    public void The_gate_then_the_network_decide_whether_the_companion_app_opens(bool unlocked, bool online, string expected)
    {
        // The click blocks further button clicks at once, and the block has to be gone after
        // either answer of the gate, or the buttons would stay dead.
        WendloDashboard.OnClickDetail();
        Assert.True(CommonGlobalStateData.block_button_click);
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30);
        // The network is switched while the gate is already open, so the offline case passes only
        // if the network is read after the unlock.
        rig.Network.Wifi = online;
        KidLockPopup.kidsUnlock!(unlocked);
        rig.Driver.Step(5);
        Assert.False(CommonGlobalStateData.block_button_click);
        // In the box case an unexpected message is returned as it is, so a failure prints the text
        // that was really shown. A refused gate leaves the list empty, which joins to an empty
        // string.
        Assert.Equal(expected, expected == "box"
            ? (MessageBoxPopup.message == "DNS_FAILURE".ToLocalizedText() ? "box" : MessageBoxPopup.message)
            : string.Join(",", apps.Opened));
    }
}

/// <summary>The weekly report end to end: learning records reach the mock service, which the report then reads.</summary>
public sealed class DashboardMockServiceTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-dashboard-").FullName;
    private readonly ShellRig rig = new();
    private MockServer mock = null!;

    /// <summary>
    /// The order matters: the server must be running before its address is known, and the login
    /// must finish before the report can send an access token.
    /// </summary>
    public async Task InitializeAsync()
    {
        DashboardCatalogue.Fill();
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // address is read from BaseUrl afterwards.
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), AutoVerify = true, Quiet = true });
        // Execution may resume on another thread after the await, so the host is made current
        // again before engine code runs.
        rig.Host.MakeCurrent();
        rig.Transport.uri = mock.BaseUrl + "version/";
        GlobalAuthLoginAck? login = null;
        MockLogin.Start(ack => login = ack);
        rig.WaitFor(() => login is not null, what: "the login");
        rig.State.accessToken = login!.accessToken;
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        CatalogueRegistry.ResetAll();
        // Pooled SQLite connections can keep the database file open after the server has stopped,
        // which would block deleting the folder on Windows. A delete that still fails is ignored,
        // as it says nothing about the report.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes straight into the store under the data collection path, without an HTTP call. Minutes
    /// become milliseconds, and a record with completed set to false still carries its playing
    /// time.
    /// </summary>
    private void Record(string profId, long content, int type, long minutes, DateTimeOffset at, bool completed = true) =>
        mock.Store.AddRecord("/datacollection/", WireJson.ToJson(new DataCollectionRhymeExerciseReq
        {
            profId = profId,
            contentsMid = content,
            contentTypeMid = type,
            playingDuration = minutes * 60_000,
            actionCompletionTimestamp = at.ToUnixTimeMilliseconds(),
            isCompleted = completed,
        }));

    [Fact]
    public void The_report_shows_this_weeks_time_and_the_most_completed_song_and_book_from_the_records()
    {
        var account = mock.Store.AccountByEmail("p@example.org")!.AccountId;
        var kid = mock.Store.AddProfile(account, "Mina", 2019, 1, 2).profId;
        var other = mock.Store.AddProfile(account, "Joon", 2020, 2, 1).profId;
        var now = DateTimeOffset.UtcNow;
        // Finds Monday 00:00 UTC of the current week. Adding 6 modulo 7 turns Monday (1) into 0
        // days back, Wednesday (3) into 2 and Sunday (0) into 6.
        var weekStart = new DateTimeOffset(now.UtcDateTime.Date.AddDays(-(((int)now.UtcDateTime.DayOfWeek + 6) % 7)), TimeSpan.Zero);
        // This week adds up to 30 + 20 + 11 = 61 minutes and last week to 20 + 45 = 65, both shown
        // as 1 hour. Song 8 has two completions over both weeks against one for song 7. The
        // unfinished book record adds time but no completion, so the book counts 1.
        Record(kid, DashboardCatalogue.Song, 10, 30, weekStart.AddHours(1));
        Record(kid, DashboardCatalogue.OtherSong, 10, 20, weekStart.AddHours(2));
        Record(kid, DashboardCatalogue.OtherSong, 10, 20, weekStart.AddDays(-3));
        Record(kid, DashboardCatalogue.Book, 11, 45, weekStart.AddDays(-2), completed: false);
        Record(kid, DashboardCatalogue.Book, 11, 11, weekStart.AddHours(3));
        // Another kid's 500 minutes would lift this week to 561 minutes, or 9 hours, if records
        // were not separated by profile.
        Record(other, DashboardCatalogue.Song, 10, 500, weekStart.AddHours(4));
        // An unreadable record must not keep the report from being built from the others.
        mock.Store.AddRecord("/datacollection/", "not json");

        ProfileManager.Instance = new NamedKid(new ProfileInfo(kid, ProfileInfo.filename_parts + "2", ProfileInfo.Gender.GIRL, "Mina", "2019", 1, 1));
        WendloDashboard.Show();
        // The pattern also copes with a popup that does not exist yet, and the song tile becomes
        // active only when a reply with a favourite has arrived.
        rig.WaitFor(() => EngineObject.FindObjectOfType<WendloDashboard>() is { FavorSongsNotEmpty.activeSelf: true }, what: "the report");
        var d = EngineObject.FindObjectOfType<WendloDashboard>()!;
        Assert.Equal(("1", "KIDSAPP_DASHBOARD_HOUR".ToLocalizedText()), (d.ThisWeekNumber!.text, d.ThisWeekUnit!.text));
        Assert.Equal(("1", "KIDSAPP_DASHBOARD_HOUR".ToLocalizedText()), (d.LastWeekNumber!.text, d.LastWeekUnit!.text));
        Assert.Equal(("Row Your Boat", "2"), (d.songsTitle!.text, d.songsPlayNumer!.text));
        Assert.Equal(("Fruit for Lu...", "1"), (d.booksTitle!.text, d.booksPlayNumer!.text));
        Assert.True(d.UpdateTimeLabelText!.transform.parent!.entity.activeSelf);
    }
}
