/*
 * Tests the options page, the rows hidden by default, the download check that leads to the page,
 * and the stored list of downloaded bundles. Page tests set the global flags first, open the page
 * through a rig that runs the whole app, then tap rows by path and answer the message boxes with
 * Yes or No. Each choice is checked in up to three places that must agree: the control, the global
 * state and the stored preference. The list tests need only an app context, since the list is a
 * single stored string.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Shell.Options;

/// <summary>The options page opened through the root manager: its rows, language, mobile data, definition and clearing downloads.</summary>
public sealed class OptionsPageTests : IDisposable
{
    private const string Rows = "OptionsCanvas/Window/Options/";
    private readonly SettingsPageRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept, so the tests read the page that is open now;
    /// before the page has opened, these return null or throw.
    /// </summary>
    private static Setting_Options Page => EngineObject.FindObjectOfType<Setting_Options>()!;
    private static Toggle Cellular => EngineObject.Find(Rows + "option_cellular/Card/Toggle")!.GetComponent<Toggle>()!;
    private static RectTransform Window => EngineObject.Find("OptionsCanvas/Window")!.rectTransform;

    /// <summary>
    /// The height is the language row plus one normal row for each other visible row plus 82.
    /// Showing the definition row adds exactly one RowHeight, so a hidden row must leave no gap.
    /// </summary>
    [Theory]
    [InlineData(false, OptionsScene.LanguageRowHeight + 2 * OptionsScene.RowHeight + 82)]
    [InlineData(true, OptionsScene.LanguageRowHeight + 3 * OptionsScene.RowHeight + 82)]
    public void The_window_is_as_high_as_the_rows_shown_plus_the_margin(bool definition, float height)
    {
        // Set before opening, because the page decides which rows to show and how high the window
        // is while it is being built.
        CommonGlobalStateData.option_useDefinition = definition;
        rig.Open(SceneLevel.Settings_Options);
        // Walks the children in their order on screen and drops the inactive ones, so the check
        // covers both which rows appear and their sequence.
        var shown = Enumerable.Range(0, Page.optionParent!.childCount).Select(i => Page.optionParent.GetChild(i).entity).Where(e => e.activeSelf)
            .Select(e => e.name);
        Assert.Equal(definition
            ? ["option_language", "option_cellular", "option_cleardownload", "option_definition"]
            : ["option_language", "option_cellular", "option_cleardownload"], shown);
        Assert.Equal(height, Window.sizeDelta.Y);
        Assert.Equal(height, Page.optionParent.sizeDelta.Y);
    }

    [Fact]
    public void A_language_tile_switches_the_language_and_relabels_the_page()
    {
        rig.Open(SceneLevel.Settings_Options);
        Assert.True(EngineObject.Find(Rows + "option_language/Card/Lang_English/CheckText") is { activeSelf: true });
        // The images must be in the same order as the list of languages, since their names are
        // compared position by position. They stay inactive; the visible tick is the separate
        // CheckText object.
        Assert.Equal(OptionsScene.Languages.Select(l => l.language.ToString()), Page.languageOption!.images.Select(i => i.entity.name));
        Assert.All(Page.languageOption.images, i => Assert.False(i.entity.activeSelf));
        rig.Tap(Rows + "option_language/Card/Lang_Korean");
        Assert.Equal(SystemLanguage.Korean, LocalizedTextManager.systemLanguage);
        Assert.Equal("옵션", EngineObject.Find("OptionsCanvas/Header/Title")!.GetComponent<Text>()!.text);
        Assert.Equal("언어", EngineObject.Find(Rows + "option_language/Card/Title")!.GetComponent<Text>()!.text);
        // Collects every ticked tile instead of testing only the Korean one, so an English tick
        // left behind would fail too.
        var checkedTiles = OptionsScene.Languages.Where(l => EngineObject.Find(Rows + "option_language/Card/Lang_" + l.language + "/CheckText") is { activeSelf: true });
        Assert.Equal([SystemLanguage.Korean], checkedTiles.Select(l => l.language));
    }

    [Fact]
    public void Mobile_data_without_a_session_asks_then_stores_the_choice_without_the_web_service()
    {
        // The server runs only to prove that nothing is sent: without a session the choice is
        // stored on the device alone, and the request list must stay empty.
        using var server = new LoopbackServer();
        WebRequestManager.instance!.uri = server.Url("/api/");
        rig.Open(SceneLevel.Settings_Options);
        // The default of -1 tells a missing key from a stored 0, so this checks that a value is
        // really written.
        Assert.Equal(0, PlayerPrefs.GetInt(Setting_Options.CellularKey, -1));
        Assert.False(Cellular.isOn);

        rig.Tap(Rows + "option_cellular/Card/Toggle");
        Assert.Equal("CELLULAR_DATA_CONTENT".ToLocalizedText(), MessageBoxPopup.message);
        // Declining has to put the toggle back, since the tap itself had already moved it.
        rig.No();
        Assert.False(Cellular.isOn);
        Assert.False(CommonGlobalStateData.usingCellular);

        rig.Tap(Rows + "option_cellular/Card/Toggle");
        rig.Yes();
        Assert.True(Cellular.isOn);
        Assert.True(CommonGlobalStateData.usingCellular);
        Assert.Equal(1, PlayerPrefs.GetInt(Setting_Options.CellularKey));

        // Switching off is not confirmed by a box: the toggle, and the stored value with it,
        // change right after the tap.
        rig.Tap(Rows + "option_cellular/Card/Toggle");
        Assert.False(Cellular.isOn);
        Assert.Equal(0, PlayerPrefs.GetInt(Setting_Options.CellularKey));
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1008, false)]
    public void Mobile_data_with_a_session_is_stored_only_once_the_web_service_took_it(int code, bool kept)
    {
        using var server = new LoopbackServer();
        server.Always("/api/", LoopbackReply.Json($$"""{"msgType":1212,"errCode":{{code}}}"""));
        WebRequestManager.instance!.uri = server.Url("/api/");
        // A session is what sends the choice to the web service first, so it has to exist before
        // the toggle is tapped.
        CommonGlobalStateData.sessionSet = new SessionSet("session-1", "account-1");
        rig.Open(SceneLevel.Settings_Options);

        rig.Tap(Rows + "option_cellular/Card/Toggle");
        rig.Yes();
        // Each case waits for its own end state, an accepted save for the stored 1 and a refused
        // one for the flag to read false. The three frames after it catch a late change that would
        // undo the result.
        rig.WaitFor(() => server.Requests.Count == 1 && (kept ? PlayerPrefs.GetInt(Setting_Options.CellularKey) == 1 : !CommonGlobalStateData.usingCellular),
            "the save");
        rig.Driver.Step(3);
        var body = server.Requests[0].BodyText;
        Assert.Contains("\"msgType\":1211", body);
        Assert.Contains("\"useCellular\":1", body);
        Assert.Contains("\"session\":\"session-1\"", body);
        // With code 1008 the flag, the toggle and the preference all end at off, although the user
        // said Yes.
        Assert.Equal(kept, CommonGlobalStateData.usingCellular);
        Assert.Equal(kept, Cellular.isOn);
        Assert.Equal(kept ? 1 : 0, PlayerPrefs.GetInt(Setting_Options.CellularKey));
    }

    [Fact]
    public void The_definition_tiles_store_their_choice_once_and_say_so()
    {
        CommonGlobalStateData.option_useDefinition = true;
        rig.Open(SceneLevel.Settings_Options);
        var group = Rows + "option_definition/Group/";
        Assert.True(EngineObject.Find(group + "Toggle_HD")!.GetComponent<Toggle>()!.isOn);

        rig.Tap(group + "Toggle_FHD");
        // The tile names and the state names are shifted against each other: the FHD tile stores
        // 1, which is state HD, and the HD tile stores 0, which is state SD. Changing either side
        // alone would break the stored meaning.
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.KEY_DEFINITION));
        Assert.Equal(Setting_Options.DefinitionState.HD, CommonGlobalStateData.definitionState);
        Assert.Equal("CHOOSE_VIDEO_QUALITY".ToLocalizedText(), MessageBoxPopup.message);
        rig.Yes();

        // A tap on the tile already chosen must not bring up the message again; only a real change
        // does.
        rig.Tap(group + "Toggle_FHD");
        Assert.False(MessageBoxPopup.IsShowing);
        rig.Tap(group + "Toggle_HD");
        Assert.Equal(0, ConfigPlayerPrefs.getInt(CONFIGIDX.KEY_DEFINITION));
        Assert.Equal(Setting_Options.DefinitionState.SD, CommonGlobalStateData.definitionState);
        Assert.True(MessageBoxPopup.IsShowing);
    }

    [Fact]
    public void Clearing_all_downloads_asks_then_restarts_as_a_first_start()
    {
        rig.Open(SceneLevel.Settings_Options);
        // Both values are set to the opposite of what a first start has, so the checks below can
        // tell that clearing reset them.
        CommonIntroManager.initial_execution = false;
        CommonGlobalStateData.kidsAppMessage.profile.profileId = "kid-1";
        var before = rig.Root;

        rig.Tap(Rows + "option_cleardownload/Card/Button");
        Assert.Equal("POPUP_GENERAL_ASK_CLEAR_CONTENTS".ToLocalizedText(), MessageBoxPopup.message);
        rig.Yes();
        Assert.Equal("POPUP_CLEAR_ALL_CONTENTS".ToLocalizedText(), MessageBoxPopup.message);
        // The first Yes only leads to a second box. The same root manager is still running until
        // that one is confirmed too.
        Assert.Same(before, AppManager._instance);
        rig.Yes();
        Assert.True(CommonIntroManager.initial_execution);
        Assert.False(CommonGlobalStateData.kidsAppMessage.HasAnyMessage());
        // A restart shows as a different manager instance, and the null check covers the moment
        // between the old one and the new one.
        rig.Driver.RunUntil(() => AppManager._instance is not null && AppManager._instance != before, 60, "restart");
    }

    [Fact]
    public void A_content_line_that_lists_its_contents_gets_the_panel_for_clearing_single_ones()
    {
        var offered = new List<Options_ClearContents.ItemInfo>();
        // The handler copies whatever is in the outer list at the time of each tap, so the test
        // changes the offer by editing that list between taps.
        Setting_Options.OnUpdateClearContents = list => list.AddRange(offered);
        Setting_Options.DownloadedBundleNames = ["song_a", "book_b"];
        rig.Open(SceneLevel.Settings_Options);

        // The offer is still empty on the first tap, so the page says there is nothing to clear
        // even though two bundle names are stored.
        rig.Tap(Rows + "option_cleardownload/Card/Button");
        Assert.Equal("POPUP_NOTHING_CLEAR_CONTENTS".ToLocalizedText(), MessageBoxPopup.message);
        rig.Yes();

        offered.AddRange([new("Song A", "song_a"), new("Book B", "book_b")]);
        rig.Tap(Rows + "option_cleardownload/Card/Button");
        Assert.False(MessageBoxPopup.IsShowing, MessageBoxPopup.message);
        var panel = EngineObject.FindObjectOfType<Options_ClearContents>()!;
        Assert.True(panel.entity.activeSelf);
        Assert.Equal(["Song A", "Book B"], panel.Items.Select(i => i.ItemName));
        // The clear button works only while at least one item is ticked, and it goes back to
        // disabled once the ticked item has been removed.
        Assert.False(panel.clearButton!.interactable);

        // Nothing offered this time: the list of the last answer stays.
        panel.HidePanel();
        offered.Clear();
        rig.Tap(Rows + "option_cleardownload/Card/Button");
        Assert.Equal(["Song A", "Book B"], panel.Items.Select(i => i.ItemName));
        panel.Items[1].myToggle!.isOn = true;
        Assert.True(panel.clearButton.interactable);
        panel.ClickClearSelectedItems();
        rig.Yes();
        // Clearing one item has to update three places: the panel's items, the remembered list
        // behind it and the stored string, which shrinks to "/song_a".
        Assert.Equal(["Song A"], panel.Items.Select(i => i.ItemName));
        Assert.Equal(["song_a"], Setting_Options.clearContents!.Select(c => c.BundleName));
        Assert.Equal("/song_a", ConfigPlayerPrefs.getString(CONFIGIDX.DOWNLOADED_BUNDLES));
        Assert.False(panel.clearButton.interactable);
    }
}

/// <summary>The rows this app hides: the Wi-Fi switch and the profile sync through its seam.</summary>
public sealed class HiddenOptionRowsTests : IDisposable
{
    private const string Wifi = "OptionsCanvas/Window/Options/option_wifi/Card/";
    private readonly SettingsPageRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_wifi_row_names_the_network_and_its_switch_opens_the_wifi_page_when_no_network_is_joined()
    {
        CommonGlobalStateData.Option_useWifi = true;
        // The space and the exclamation mark are in the name on purpose: the row shows "Home5G",
        // with both left out.
        rig.Wifi.AddConfigured("Home 5G!", status: WifiNetworkStatus.Current);
        rig.Open(SceneLevel.Settings_Options);
        var page = EngineObject.FindObjectOfType<Setting_Options>()!;
        Assert.True(page.wifi_toggle!.isOn);
        Assert.Equal("TURNON_WIFI".ToLocalizedText("Home5G"), EngineObject.Find(Wifi + "Connected")!.GetComponent<Text>()!.text);

        rig.Tap(Wifi + "Toggle");
        Assert.False(page.wifi_toggle.isOn);
        // Lets 3.2 seconds pass before the state of the Wi-Fi is read, because the toggle moves at
        // once but the switching behind it needs time.
        rig.Seconds(3.2f);
        Assert.False(rig.Wifi.Enabled);
        Assert.True(page.wifi_disconnected!.activeSelf);

        rig.Tap(Wifi + "Toggle");
        rig.Seconds(3.2f);
        Assert.True(rig.Wifi.Enabled);
        // Switched back on with no network joined, the row leads to the Wi-Fi page, and the
        // loading display must not be left over it.
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_Wifi"), 30, "the Wi-Fi page");
        Assert.False(LoadingPopup.state.IsShown);
    }

    /// <summary>
    /// Answers each call at once and notes its name, so the order of the steps can be checked and
    /// any waiting seen in the test comes from the window itself.
    /// </summary>
    private sealed class ScriptedSync(ErrCode code, int toSync) : IProfileSync
    {
        public readonly List<string> Steps = [];
        public int ProfilesToSyncCount => toSync;
        public void VersionCheck(Action<bool, Dirod2.embed_VersionCheckAck?, string> onAnswer)
        {
            // The call itself always succeeds; a refusal is carried by the error code inside the
            // answer.
            Steps.Add("version");
            onAnswer(true, new Dirod2.embed_VersionCheckAck { errCode = code }, "");
        }
        public void PreProcess(Action onComplete) { Steps.Add("pre"); onComplete(); }
        public void Init(Action onComplete) { Steps.Add("init"); onComplete(); }
    }

    [Theory]
    [InlineData(ErrCode.NONE, 0, null)]
    [InlineData(ErrCode.NONE, 2, "SYNC_RESULT_SIMILAR")]
    [InlineData(ErrCode.SYS_VERSION_UPGRADE_REQUIRED, 0, "NEW_VERSION")]
    public void The_profile_sync_shows_its_check_for_two_seconds_then_the_sync_screen(ErrCode code, int toSync, string? box)
    {
        var sync = new ScriptedSync(code, toSync);
        ProfileSyncWindow.Sync = sync;
        rig.Open(SceneLevel.Settings_Options);
        EngineObject.FindObjectOfType<Setting_Options>()!.OpenProfileSyncWindow();
        // Every sync step has already finished at 1.5 seconds, yet the next scene must still be
        // held back. The further 0.7 makes 2.2 seconds and passes the two-second minimum.
        rig.Seconds(1.5f);
        Assert.False(SceneManager.IsSceneLoaded("ProfileSync"));
        if (code != ErrCode.NONE)
        {
            // A required upgrade stops after the version check, so neither preparation nor
            // initialisation runs, and its box does not wait for the two seconds.
            Assert.Equal(["version"], sync.Steps);
            Assert.Equal(box!.ToLocalizedText(), MessageBoxPopup.message);
            return;
        }
        Assert.Equal(["version", "pre", "init"], sync.Steps);
        Assert.False(MessageBoxPopup.IsShowing);
        rig.Seconds(0.7f);
        if (box is not null)
        {
            // The number of profiles to sync is put into the message. With a count of 0 there is
            // no box and the sync screen follows directly.
            Assert.Equal(box.ToLocalizedText(toSync), MessageBoxPopup.message);
            rig.Yes();
        }
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("ProfileSync"), 30, "the sync screen");
    }
}

/// <summary>The download check's Wi-Fi box: its option button leads through the menu to the options page.</summary>
public sealed class DownloadOverMobileDataTests : IDisposable
{
    private readonly SettingsPageRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Bundles that are all still to be fetched; the check asks nothing else.</summary>
    private sealed class NothingStored : IBundleDownloads
    {
        public bool UseAssetbundle => true;
        public bool IsCached(string bundleName) => false;
        public bool IsLoadedBundle(string bundleName) => false;
        /// <summary>
        /// Throwing turns any attempt to measure, queue or start a download into a failed test, as
        /// the check should decide from the cache and the network alone.
        /// </summary>
        public void CheckAllAssetbundleSize(string[] bundleNames, Action<long> onSize) => throw new NotSupportedException();
        public void ClearDownloadList() => throw new NotSupportedException();
        public void AddDownloadList(string bundleName) => throw new NotSupportedException();
        public string[] DownloadBundleList => [];
        public int DownloadMaxCount => 0;
        public int DownloadIndex => 0;
        public float Progress => 0;
        public bool IsDone => false;
        public string ErrorMessage => "";
        public void Start(Action onFinished, Action onFailed) => throw new NotSupportedException();
    }

    [Fact]
    public void The_option_button_opens_the_options_page_over_the_menu_and_goes_on()
    {
        rig.Context.Host.SetService<IBundleDownloads>(new NothingStored());
        // Wi-Fi off with the carrier on is the state that brings up the Wi-Fi box: a connection
        // exists, but only over mobile data.
        rig.Platform.Network.Wifi = false;
        rig.Platform.Network.Carrier = true;
        var went = 0;
        // The answer is false at once, and the callback is kept for later. It must run exactly
        // once, after the option button has been pressed.
        Assert.False(rig.Root.CanDownload("song_a", () => went++));
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(WifiMessageBoxPopup.SceneName), 30, "the Wi-Fi box");
        WifiMessageBoxPopup.ClickOption();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_Options"), 30, "the options page");
        rig.Driver.Step(2);
        Assert.Equal(1, went);
        Assert.NotNull(EngineObject.FindObjectOfType<Setting_Options>());
        // The menu was never opened by hand, yet it is the previous scene, so the options page's
        // back button has somewhere to return to.
        Assert.Equal(SceneLevel.Settings, rig.Root.GetPrevScene());

        rig.Tap("OptionsCanvas/Header/BackButton");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 30, "back to the menu");
    }
}

/// <summary>The downloaded-bundle list kept as "/a/b/c".</summary>
public sealed class DownloadedBundleListTests : IDisposable
{
    private readonly Core.AppTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Follows one stored string: removing b from "/a/b/c" leaves "/a/c", a second a and an empty
    /// name change nothing, and d is then added. The overload with an array removes several names
    /// at once and leaves only c.
    /// </summary>
    [Fact]
    public void Names_are_read_written_added_once_and_removed()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.DOWNLOADED_BUNDLES, "/a/b/c");
        Assert.Equal(["a", "b", "c"], Setting_Options.DownloadedBundleNames);
        Setting_Options.RemoveDownloadBundle("b");
        Assert.Equal("/a/c", ConfigPlayerPrefs.getString(CONFIGIDX.DOWNLOADED_BUNDLES));
        Setting_Options.AddDownloadedBundle("a");
        Setting_Options.AddDownloadedBundle("");
        Assert.Equal("/a/c", ConfigPlayerPrefs.getString(CONFIGIDX.DOWNLOADED_BUNDLES));
        Setting_Options.AddDownloadedBundle("d");
        Assert.True(Setting_Options.IsContainBundleName("d"));
        Setting_Options.RemoveDownloadBundle("", ["a", "d"]);
        Assert.Equal(["c"], Setting_Options.DownloadedBundleNames);
    }

    /// <summary>
    /// A list is recognised by its slashes, so "abc" gives no names at all instead of one. Doubled
    /// or trailing slashes only produce empty entries, which are dropped: "//a//b/" gives a and b.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("abc", new string[0])]
    [InlineData("//a//b/", new[] { "a", "b" })]
    public void Empty_entries_are_skipped_and_a_text_without_slashes_is_no_list(string stored, string[] names)
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.DOWNLOADED_BUNDLES, stored);
        Assert.Equal(names, Setting_Options.DownloadedBundleNames);
    }
}
