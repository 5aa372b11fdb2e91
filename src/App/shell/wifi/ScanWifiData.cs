namespace Common;

/// <summary>One row of the Wi-Fi list: the name shown, the network's own name, signal bars, current or not, and the security.</summary>
public sealed class ScanWifiData
{
    public string SSID = "";
    public string rawSSID = "";
    public int wifi_level;
    public bool current_wifi;
    public AndroidWifiSecurityType securityType;

    public ScanWifiData() { }

    /// <summary>A row of a network as the device names it; the shown name keeps only ASCII letters, digits, "." and "_".</summary>
    public ScanWifiData(string networkName, int level, AndroidWifiSecurityType security)
    {
        rawSSID = networkName ?? "";
        SSID = rawSSID.RemoveSpecialChars();
        wifi_level = WifiSignalBars.Of(level);
        securityType = security;
    }

    public string ssid { get => SSID; set => SSID = value; }
    public int level { get => wifi_level; set => wifi_level = value; }
    public bool current { get => current_wifi; set => current_wifi = value; }
    public AndroidWifiSecurityType security { get => securityType; set => securityType = value; }

    /// <summary>The row icon: bars for an open network, bars + 5 for a secured one.</summary>
    public int IconIndex => securityType == AndroidWifiSecurityType.OPEN ? wifi_level : wifi_level + 5;
}

/// <summary>Signal bars from a scan's level in dBm.</summary>
public static class WifiSignalBars
{
    public static int Of(int level) => level switch
    {
        > 0 => 0,
        >= -55 => 4,
        >= -66 => 3,
        >= -77 => 2,
        >= -88 => 1,
        _ => 0,
    };
}
