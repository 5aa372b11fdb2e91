/*
 * Checks the pure conversions from NetworkManager's values to what the Wi-Fi bridge uses, and
 * DesktopWifi's choice of backend. The conversions are static calls on plain values, so no network
 * service is needed.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Platform;

/// <summary>What the machine's network service values mean to the Wi-Fi bridge.</summary>
public sealed class NetworkManagerWifiTests
{
    /// <summary>
    /// The same 0x188 gives a WPA entry when passed as wpa and a WPA2 entry as rsn. The first flag
    /// alone, with neither, reads as WEP.
    /// </summary>
    [Theory]
    [InlineData(0x1u, 0u, 0x188u, "[WPA2-PSK-CCMP][ESS]")]
    [InlineData(0x1u, 0x188u, 0x188u, "[WPA-PSK-TKIP][WPA2-PSK-CCMP][ESS]")]
    [InlineData(0x1u, 0u, 0x200u, "[WPA2-EAP-CCMP][ESS]")]
    [InlineData(0x1u, 0u, 0u, "[WEP][ESS]")]
    [InlineData(0u, 0u, 0u, "[ESS]")]
    public void Security_flags_read_as_the_capabilities_the_bridge_knows(uint flags, uint wpa, uint rsn, string expected) =>
        Assert.Equal(expected, NetworkManagerWifi.Capabilities(flags, wpa, rsn));

    /// <summary>
    /// The rows fit strength / 2 - 100 with strength capped at 100: 90 gives -55, and 255 counts as
    /// 100.
    /// </summary>
    [Theory]
    [InlineData((byte)100, -50)]
    [InlineData((byte)90, -55)]
    [InlineData((byte)0, -100)]
    [InlineData((byte)255, -50)]
    public void Signal_quality_reads_as_dbm(byte strength, int dbm) => Assert.Equal(dbm, NetworkManagerWifi.StrengthToDbm(strength));

    [Theory]
    [InlineData("/org/freedesktop/NetworkManager/Settings/7", 7)]
    [InlineData("/org/freedesktop/NetworkManager/Settings/x", null)]
    [InlineData("/org/freedesktop/NetworkManager/Settings/-1", null)]
    [InlineData("/org/freedesktop/NetworkManager/Devices/2", null)]
    public void A_network_id_is_the_number_of_a_saved_connection(string path, int? id) => Assert.Equal(id, NetworkManagerWifi.NetworkIdOf(path));

    [Fact]
    public void The_desktop_chooses_once_and_falls_back_to_the_simulated_networks()
    {
        var asked = 0;
        // The probe returns null, so the sample networks are used; several calls later it has
        // still been asked only once.
        var desktop = new DesktopWifi(() => { asked++; return null; }, SimulatedWifi.WithSampleNetworks);
        Assert.False(desktop.IsReal);
        Assert.Equal(3, desktop.GetScanResults().Count);
        Assert.True(desktop.IsWifiEnabled());
        Assert.Equal(1, asked);
    }
}
