/*
 * Checks the battery popups and icon, the storage and network questions, the saved screenshot and
 * the Android wifi calls against fake platform services. The constructor wraps the clean app's
 * host in a frame driver and registers the fakes on it. Each test then sets values on a fake,
 * calls the app's code and compares its answer. The app's answers come through statics, so they
 * depend on the context having been built first and on its Dispose afterwards.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class DeviceStateTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    private readonly FakePlatform platform;

    public DeviceStateTests()
    {
        driver = new FrameDriver(ctx.Host);
        // The pictures folder lies under the context's temporary root, so saved screenshots are
        // deleted with it.
        platform = PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("pictures"));
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Feeds the levels to one component in order and returns "level:message" for each check that
    /// raised a box. The component keeps its marks between calls, so a second call goes on where
    /// the first ended.
    /// </summary>
    private List<string> Warnings(BatteryManager m, params float[] levels)
    {
        var shown = new List<string>();
        foreach (var level in levels)
        {
            // Blanked before each check, or a box from an earlier level would be counted again.
            MessageBoxPopup.message = "";
            m.Check(level);
            if (MessageBoxPopup.message.Length > 0) shown.Add($"{level}:{MessageBoxPopup.message}");
        }
        return shown;
    }

    [Fact]
    public void Battery_warnings_come_once_per_threshold_and_again_after_a_recovery()
    {
        platform.Battery.Level = -1f;
        var m = new Entity("Battery").AddComponent<BatteryManager>();
        string B10 = "POPUP_REMAINING_BATTERY10".ToLocalizedText(), B5 = "POPUP_REMAINING_BATTERY5".ToLocalizedText();
        // -1 and 0.20 raise nothing, 0.08 raises the 10 % box, 0.06 stays silent as that box was
        // shown, 0.04 raises the 5 % box and 0.03 is silent again.
        Assert.Equal(new[] { $"0.08:{B10}", $"0.04:{B5}" }, Warnings(m, -1f, 0.20f, 0.08f, 0.06f, 0.04f, 0.03f));
        // 0.11 is back above 10 %, which lets 0.09 warn a second time.
        Assert.Equal(new[] { $"0.09:{B10}" }, Warnings(m, 0.11f, 0.09f));

        var fresh = new Entity("Battery2").AddComponent<BatteryManager>();
        // Low at start: only the 5 % box; charging to 0.08 shows the 10 % box, and the next check clears the 5 % mark.
        Assert.Equal(new[] { $"0.04:{B5}", $"0.08:{B10}" }, Warnings(fresh, 0.04f, 0.08f));
        Assert.True(fresh.isMessageShow5);
        Warnings(fresh, 0.08f);
        Assert.False(fresh.isMessageShow5);
    }

    [Theory]
    [InlineData(0.10f, "Quarter")]
    [InlineData(0.50f, "Half")]
    [InlineData(0.51f, "Full")]
    [InlineData(-1f, "Quarter")]
    public void The_battery_icon_shows_one_level(float level, string shown)
    {
        var ind = new Entity("Indicator").AddComponent<BatteryIndicator>();
        ind.batteryGage = Entity.CreateUI("Gage").AddComponent<Image>();
        ind.batteryPercentQuater = new Entity("Quarter");
        ind.batteryPercentHalf = new Entity("Half");
        ind.batteryPercentFull = new Entity("Full");
        ind.batteryCharging = new Entity("Charging");
        ind.Show(level, BatteryStatus.Discharging);
        // Lists every lit icon of the three, so a second one left on fails as well as a wrong one.
        Assert.Equal(new[] { shown }, new[] { ind.batteryPercentQuater, ind.batteryPercentHalf, ind.batteryPercentFull }.Where(e => e.activeSelf).Select(e => e.name));
        Assert.Equal(Math.Max(level, 0f), ind.batteryGage.fillAmount);
        Assert.False(ind.batteryCharging.activeSelf);
        ind.Show(level, BatteryStatus.Charging);
        Assert.True(ind.batteryCharging.activeSelf);
    }

    [Fact]
    public void Storage_and_network_questions_answer_from_the_platform_and_a_failed_check_is_false()
    {
        // Shifting by 20 turns MiB into bytes; the L matters, since 8000 << 20 overflows an int.
        platform.StorageSpace.FreeBytes = 8000L << 20;
        platform.StorageSpace.TotalBytes = 32000L << 20;
        // The expected 25 is the free share: 8000 of 32000 MiB. The busy space is the rest, 24000
        // MiB.
        Assert.Equal(25f, CommonDeviceState.GetUseSpace, 3);
        Assert.Equal(24000f, CommonDeviceState.GetBusySpace, 1);
        platform.Battery.Level = -1f;
        // The level is scaled to percent without a clamp, unlike the icon's gauge, which stops at
        // 0.
        Assert.Equal(-100f, CommonDeviceState.GetBatteryLevel);
        Assert.True(CommonDeviceState.CanUseNetwork);
        platform.Network.Fails = true;
        Assert.False(CommonDeviceState.CanUseNetwork);
        Assert.False(VuntoInternetManager.IsWifiNetwork);
    }

    [Fact]
    public void A_screenshot_lands_in_the_album_as_a_jpeg_named_after_the_image_and_the_time()
    {
        Assert.Equal("a_b_c_20260102-030405.jpg", Screenshot.FileNameOf("a/b:c", new DateTime(2026, 1, 2, 3, 4, 5)));
        Texture2D? got = null;
        // A flag of its own ends the wait even when the callback delivers null, which the next
        // assertion then reports.
        var called = false;
        new Entity("Shot").AddComponent<Screenshot>().TakeScreenshot("page", t => (got, called) = (t, true));
        driver.RunUntil(() => called, 10);
        Assert.NotNull(got);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(platform.Gallery.PicturesFolder, VuntoGalleryManager.FolderName)));
        Assert.Matches(@"page_\d{8}-\d{6}\.jpg$", file);
        // FF D8 opens every JPEG, so this checks the content and not just the file's extension.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(file)[..2]);
    }

    [Theory]
    [InlineData("[WPA2-PSK-CCMP][ESS]", AndroidWifiSecurityType.WPA)]
    [InlineData("[WEP][ESS]", AndroidWifiSecurityType.WEP)]
    [InlineData("[ESS]", AndroidWifiSecurityType.OPEN)]
    public void The_security_type_is_the_last_name_found(string capabilities, AndroidWifiSecurityType type) =>
        Assert.Equal(type, AndroidWifiScanResults.SecurityOf(capabilities));

    [Fact]
    public void Joining_a_known_network_that_the_device_refuses_keeps_the_saved_one()
    {
        var wifi = platform.Wifi;
        wifi.AddConfigured("Home", "old-key");
        wifi.RefuseAdd = true;
        Assert.Equal(AndroidWifiManager.ConnectResult.SUCCESS, AndroidWifiManager.Connect("Home", "new-key"));
        Assert.Equal("\"Home\"", Assert.Single(AndroidWifiManager.GetConfiguredNetworks()).SSID);
        // The saved entry must not be removed ahead of an add that may be refused, or the device
        // would lose a working network.
        Assert.DoesNotContain(nameof(IWifiService.RemoveNetwork), wifi.Calls);

        wifi.RefuseAdd = false;
        Assert.Equal(AndroidWifiManager.ConnectResult.SUCCESS, AndroidWifiManager.Connect("Home", "new-key"));
        // An accepted add leaves one entry for the name, not the old and the new side by side.
        Assert.Single(AndroidWifiManager.GetConfiguredNetworks());
        Assert.Equal("\"Home\"", CommonDeviceState.GetWifiConfiguration?.SSID);

        // With the service gone the calls answer UNKNOWN, CONNECT_FAILED and null instead of
        // throwing.
        wifi.Unavailable = true;
        Assert.Equal(AndroidWifiState.UNKNOWN, AndroidWifiManager.GetWifiState());
        Assert.Equal(AndroidWifiManager.ConnectResult.CONNECT_FAILED, AndroidWifiManager.Connect("Cafe", ""));
        Assert.Null(CommonDeviceState.GetWifiConfiguration);
    }
}
