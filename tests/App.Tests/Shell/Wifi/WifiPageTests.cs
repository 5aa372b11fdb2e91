/*
 * Checks the Wi-Fi list at two depths. WifiListRuleTests calls the static rules directly with
 * made-up scan results and needs no rig. WifiPageTests seeds the simulated adapter before the page
 * opens, lets the rig's seconds pass for scanning and joining, then taps rows and reads the
 * popups, the rows and the adapter's configured networks. Its waits sit just beyond or just short
 * of the page's own delays, so changing such a delay means changing the seconds here.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Shell.Options;

namespace Dirod2.Tests.Shell.Wifi;

/// <summary>The Wi-Fi list rules: signal bars, one row per name, icons.</summary>
public sealed class WifiListRuleTests
{
    /// <summary>
    /// The pairs sit on both sides of each limit: -55 and -56, -66 and -67, -77 and -78, -88 and
    /// -89. Level 0 counts as full strength, while a positive level such as 3 gives no bars.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-55, 4)]
    [InlineData(-56, 3)]
    [InlineData(-66, 3)]
    [InlineData(-67, 2)]
    [InlineData(-77, 2)]
    [InlineData(-78, 1)]
    [InlineData(-88, 1)]
    [InlineData(-89, 0)]
    [InlineData(3, 0)]
    public void Signal_bars_follow_the_level_in_dBm(int level, int bars) => Assert.Equal(bars, WifiSignalBars.Of(level));

    /// <summary>
    /// The BSSID serves as a tag that tells which of several results with the same name survived
    /// the grouping.
    /// </summary>
    private static AndroidWifiScanResults Result(string ssid, int level, string bssid = "") => new() { SSID = ssid, level = level, BSSID = bssid };

    [Fact]
    public void Each_name_is_listed_once_where_it_first_occurs_with_its_strongest_signal()
    {
        // "Home" keeps its first place but takes h2, as -60 beats -70. "Cafe" ties at -50 and
        // keeps the earlier c1. The nameless result is dropped, and "home" stays separate because
        // case counts.
        var grouped = Settings_WifiManager.GroupByName([
            Result("Home", -70, "h1"), Result("", -40), Result("Cafe", -50, "c1"), Result("Home", -60, "h2"), Result("Cafe", -50, "c2"), Result("home", -30)]);
        Assert.Equal(["h2", "c1", ""], grouped.Select(r => r.BSSID));
        // The grouped "Home" carries -60, which falls between -56 and -66 and so gives 3 bars; the
        // weaker -70 would have given 2.
        Assert.Equal(3, new ScanWifiData(grouped[0].SSID, grouped[0].level, grouped[0].securityType).level);
    }

    /// <summary>
    /// WPA at -40 has 4 bars, and 4 + 5 = 9; WEP at -80 has 1 bar, and 1 + 5 = 6. Open networks use
    /// the bar count itself, so icons run from 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(AndroidWifiSecurityType.WPA, -40, 9)]
    [InlineData(AndroidWifiSecurityType.WEP, -80, 6)]
    [InlineData(AndroidWifiSecurityType.OPEN, -95, 0)]
    [InlineData(AndroidWifiSecurityType.OPEN, -60, 3)]
    public void The_icon_is_the_bars_for_an_open_network_and_five_more_for_a_secured_one(AndroidWifiSecurityType security, int level, int icon) =>
        Assert.Equal(icon, new ScanWifiData("Net", level, security).IconIndex);

    [Fact]
    public void The_current_network_comes_first_and_names_are_shown_cleaned()
    {
        // The configured name is in double quotes and the scanned one is not, so the match has to
        // ignore the quotes. The raw name is kept beside the cleaned one because joining needs it.
        var rows = Settings_WifiManager.RowsOf([Result("Library", -70), Result("My Home (5G)", -50)],
            new AndroidWifiConfiguration { SSID = "\"My Home (5G)\"", status = AndroidWifiConfiguration.Status.CURRENT });
        Assert.Equal(["MyHome5G", "Library"], rows.Select(r => r.ssid));
        Assert.Equal([true, false], rows.Select(r => r.current));
        Assert.Equal("My Home (5G)", rows[0].rawSSID);
    }
}

/// <summary>The Wi-Fi page on the simulated adapter: scanning, the list, the password popup and joining.</summary>
public sealed class WifiPageTests : IDisposable
{
    /// <summary>
    /// Path of the list's content; a row is called "Wifi_" plus the cleaned name, so "My Home" is
    /// tapped as Wifi_MyHome.
    /// </summary>
    private const string List = "WifiCanvas/List/Face/Viewport/Content/";
    private readonly SettingsPageRig rig = new();

    public WifiPageTests()
    {
        // "Library" is heard twice, at -71 and at -60, so it must give one row that takes the
        // stronger level.
        rig.Wifi.Nearby.Add(new WifiScanResult("b1", "Library", "[ESS]", 0, 0, 0, 2412, -71, "", 0, ""));
        rig.Wifi.Nearby.Add(new WifiScanResult("b2", "My Home", "[WPA2-PSK-CCMP][ESS]", 0, 0, 0, 2437, -50, "", 0, ""));
        rig.Wifi.Nearby.Add(new WifiScanResult("b3", "Library", "[ESS]", 0, 0, 0, 5180, -60, "", 0, ""));
    }

    public void Dispose() => rig.Dispose();

    private static Settings_WifiManager Page => EngineObject.FindObjectOfType<Settings_WifiManager>()!;

    private void OpenAndScan()
    {
        rig.Open(SceneLevel.Settings_Wifi);
        Assert.True(Page.search_popup!.activeSelf);
        // With the adapter already on, the scan is over and the rows exist after these 5.1
        // seconds.
        rig.Seconds(5.1f);
    }

    [Fact]
    public void A_scan_switches_the_adapter_on_and_lists_the_networks_with_the_current_one_first()
    {
        rig.Wifi.Enabled = false;
        OpenAndScan();
        // Switching the adapter on first costs extra time: the popup is still up after 5.1 seconds
        // and gone one second later.
        Assert.True(Page.search_popup!.activeSelf);
        rig.Seconds(1f);
        Assert.False(Page.search_popup.activeSelf);
        Assert.False(Page.info_text!.activeSelf);
        Assert.Equal(10, CommonGlobalStateData.wifiSprite!.Length);
        var items = Page.Rows.Select(r => r.GetComponent<WifiListItem>()!).ToArray();
        // With no current network the rows keep the order of the scan, so "Library" stands before
        // the stronger "MyHome".
        Assert.Equal(["Library", "MyHome"], items.Select(i => i.wifi_name!.text));
        Assert.True(rig.Wifi.Enabled);
        // The current network is listed first once the device reports it.
        rig.Wifi.AddConfigured("My Home", status: WifiNetworkStatus.Current);
        Page.StartScan();
        rig.Seconds(5.1f);
        items = [.. Page.Rows.Select(r => r.GetComponent<WifiListItem>()!)];
        Assert.Equal(["MyHome", "Library"], items.Select(i => i.wifi_name!.text));
        Assert.Equal([true, false], items.Select(i => i.wifi_connected!.activeSelf));
        // "My Home" is secured at -50: 4 bars + 5 = sprite 9. "Library" is open at -60, hence
        // sprite 3; its weaker copy at -71 would give 2.
        Assert.Same(CommonGlobalStateData.wifiSprite[9], items[0].wifi_icon!.sprite);
        Assert.Same(CommonGlobalStateData.wifiSprite[3], items[1].wifi_icon!.sprite);
    }

    [Fact]
    public void Nothing_in_range_shows_the_notice()
    {
        rig.Wifi.Nearby.Clear();
        OpenAndScan();
        Assert.True(Page.info_text!.activeSelf);
        Assert.Empty(Page.Rows);
    }

    [Fact]
    public void A_secured_network_needs_eight_characters_and_is_joined_under_its_own_name()
    {
        OpenAndScan();
        rig.Tap(List + "Wifi_MyHome");
        Assert.True(Page.password_popup!.activeSelf);
        Assert.Equal("MyHome", Page.wifi_name!.text);
        Assert.False(Page.ok_button!.interactable);
        Page.input_password!.text = "1234567";
        Assert.False(Page.ok_button.interactable);
        // The space counts as the eighth character and enables the button, while the key saved
        // below is the trimmed text in double quotes.
        Page.input_password.text = "1234567 ";
        Assert.True(Page.ok_button.interactable);

        rig.Tap("WifiCanvas/PasswordPopup/Panel/Face/OkButton");
        Assert.False(Page.password_popup.activeSelf);
        Assert.True(Page.connect_popup!.activeSelf);
        var joined = rig.Wifi.GetConfiguredNetworks().Single();
        // The name handed to the adapter is the raw one with its space, in double quotes, not the
        // "MyHome" shown in the popup.
        Assert.Equal("\"My Home\"", joined.SSID);
        Assert.Equal("\"1234567\"", joined.preSharedKey);
        rig.Seconds(1.1f);
        Assert.False(Page.connect_popup.activeSelf);
        Assert.Equal("MyHome", Page.Rows[0].GetComponent<WifiListItem>()!.wifi_name!.text);
        Assert.True(Page.Rows[0].GetComponent<WifiListItem>()!.wifi_connected!.activeSelf);
        Assert.False(MessageBoxPopup.IsShowing);
    }

    [Fact]
    public void Cancel_empties_the_password_and_an_open_network_is_joined_at_once()
    {
        OpenAndScan();
        rig.Tap(List + "Wifi_MyHome");
        Page.input_password!.text = "sunflower";
        rig.Tap("WifiCanvas/PasswordPopup/Panel/Face/CancelButton");
        Assert.False(Page.password_popup!.activeSelf);
        Assert.Equal("", Page.input_password.text);
        // Cancelling must leave the adapter untouched, which also lets Single() below prove that
        // the open network was the one join made.
        Assert.Empty(rig.Wifi.GetConfiguredNetworks());

        rig.Tap(List + "Wifi_Library");
        Assert.False(Page.password_popup.activeSelf);
        Assert.Equal("\"Library\"", rig.Wifi.GetConfiguredNetworks().Single().SSID);
    }

    /// <summary>
    /// Refused makes the adapter's enable call fail, AdapterOff switches the adapter off once the
    /// join has begun, and NeverJoins drops the connection so that the page waits until it gives
    /// up.
    /// </summary>
    public enum JoinFault { Refused, AdapterOff, NeverJoins }

    [Theory]
    [InlineData(JoinFault.Refused, 0.1f, "TURNOFF_WIFI")]
    [InlineData(JoinFault.AdapterOff, 1.1f, "WIFI_FAILURE_RECONNECT")]
    [InlineData(JoinFault.NeverJoins, 21.1f, "USER_PASSWD_INVALID")]
    public void A_join_that_fails_says_why_and_leaves_the_list(JoinFault fault, float seconds, string key)
    {
        OpenAndScan();
        var rows = Page.Rows.Count;
        rig.Wifi.FailEnable = fault == JoinFault.Refused;
        rig.Tap(List + "Wifi_Library");
        // This has to follow the tap: with the adapter already off, a tapped row leaves the page
        // and no join would start.
        if (fault == JoinFault.AdapterOff) rig.Wifi.Enabled = false;
        if (fault == JoinFault.NeverJoins)
        {
            rig.Wifi.Disconnect();
            // The long wait is split to bracket the page's limit: after 19.1 seconds it is still
            // trying, and 2 seconds later, at 21.1, it has given up.
            rig.Seconds(seconds - 2);
            Assert.True(Page.connect_popup!.activeSelf);
            Assert.False(MessageBoxPopup.IsShowing);
        }
        rig.Seconds(fault == JoinFault.NeverJoins ? 2 : seconds);
        Assert.False(Page.connect_popup!.activeSelf);
        Assert.Equal(key.ToLocalizedText(), MessageBoxPopup.message);
        Assert.Equal(rows, Page.Rows.Count);
    }

    [Fact]
    public void A_row_tapped_with_the_adapter_off_leaves_the_page()
    {
        // The menu is opened first so that the stack holds a scene to return to when the Wi-Fi
        // page leaves.
        rig.Open(SceneLevel.Settings);
        OpenAndScan();
        rig.Wifi.Enabled = false;
        rig.Tap(List + "Wifi_Library");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 30, "back to the menu");
        Assert.Empty(rig.Wifi.GetConfiguredNetworks());
    }
}
