using Dirod2.Engine;

namespace Common;

public enum AndroidWifiState { DISABLING = 0, DISABLED = 1, ENABLING = 2, ENABLED = 3, UNKNOWN = 4 }

public enum AndroidWifiSecurityType { OPEN = 0, WEP = 1, WPA = 2, WPA2 = 3 }

/// <summary>A network seen by a scan.</summary>
public sealed class AndroidWifiScanResults
{
    public string BSSID = "", SSID = "", capabilities = "", operatorFriendlyName = "", venueName = "";
    public int centerFreq0, centerFreq1, channelWidth, frequency, level;
    public long timestamp;
    public AndroidWifiSecurityType securityType;

    public static AndroidWifiScanResults From(WifiScanResult r) => new()
    {
        BSSID = r.BSSID,
        SSID = r.SSID,
        capabilities = r.capabilities,
        centerFreq0 = r.centerFreq0,
        centerFreq1 = r.centerFreq1,
        channelWidth = r.channelWidth,
        frequency = r.frequency,
        level = r.level,
        operatorFriendlyName = r.operatorFriendlyName,
        timestamp = r.timestamp,
        venueName = r.venueName,
        securityType = SecurityOf(r.capabilities),
    };

    /// <summary>Every name found overwrites the type, tested "WPA2", "WPA", "WEP": so WPA2 networks read WPA.</summary>
    public static AndroidWifiSecurityType SecurityOf(string capabilities)
    {
        var type = AndroidWifiSecurityType.OPEN;
        foreach (var (name, value) in new[] { ("WPA2", AndroidWifiSecurityType.WPA2), ("WPA", AndroidWifiSecurityType.WPA), ("WEP", AndroidWifiSecurityType.WEP) })
            if (capabilities.Contains(name, StringComparison.Ordinal)) type = value;
        return type;
    }
}

/// <summary>A network configured on the device; a named network's SSID is in double quotes.</summary>
public sealed class AndroidWifiConfiguration
{
    public enum Status { CURRENT = 0, DISABLED = 1, ENABLED = 2 }

    public string BSSID = "", FQDN = "", SSID = "", preSharedKey = "", providerFriendlyName = "";
    public bool hiddenSSID;
    public int networkId;
    public Status status;

    public static AndroidWifiConfiguration From(WifiNetworkConfig c) => new()
    {
        BSSID = c.BSSID,
        FQDN = c.FQDN,
        SSID = c.SSID,
        hiddenSSID = c.hiddenSSID,
        networkId = c.networkId,
        preSharedKey = c.preSharedKey,
        providerFriendlyName = c.providerFriendlyName,
        status = (Status)(int)c.status,
    };

    // The key never reaches a log line.
    public override string ToString() => $"AndroidWifiConfiguration {{ SSID = {SSID}, networkId = {networkId}, status = {status} }}";
}

/// <summary>The device's Wi-Fi service; every failure is logged and replaced by a fixed fall-back, so callers never see an error.</summary>
public static class AndroidWifiManager
{
    public enum ConnectResult { SUCCESS = 0, ADD_NETWORK_FAILED = 1, DISCONNECT_FAILED = 2, ENABLE_NETWORK_FAILED = 3, CONNECT_FAILED = 4, UNSUPPORTED_PLATFORM = 5 }

    private static IWifiService Service => EngineHost.Current?.GetService<IWifiService>() ?? throw new InvalidOperationException("There is no Wi-Fi service.");

    private static T Safe<T>(Func<IWifiService, T> call, T fallback)
    {
        try
        {
            return call(Service);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return fallback;
        }
    }

    public static bool SetWifiEnabled(bool enabled) => Safe(s => s.SetWifiEnabled(enabled), false);
    public static bool IsWifiEnabled() => Safe(s => s.IsWifiEnabled(), false);
    public static bool StartScan() => Safe(s => s.StartScan(), false);
    public static AndroidWifiState GetWifiState() => Safe(s => (AndroidWifiState)(int)s.GetWifiState(), AndroidWifiState.UNKNOWN);
    public static bool EnableNetwork(int networkId, bool attemptConnect) => Safe(s => s.EnableNetwork(networkId, attemptConnect), false);
    public static bool DisableNetwork(int networkId) => Safe(s => s.DisableNetwork(networkId), false);
    public static bool Disconnect() => Safe(s => s.Disconnect(), false);

    public static bool RemoveNetwork(int networkId) => Safe(s =>
    {
        s.Disconnect();
        s.RemoveNetwork(networkId);
        return s.SaveConfiguration();
    }, false);

    public static List<AndroidWifiScanResults> GetScanResults()
    {
        var read = new List<AndroidWifiScanResults>();
        Safe(s =>
        {
            foreach (var r in s.GetScanResults()) read.Add(AndroidWifiScanResults.From(r));
            return true;
        }, false);
        return read;
    }

    public static List<AndroidWifiConfiguration> GetConfiguredNetworks()
    {
        var read = new List<AndroidWifiConfiguration>();
        Safe(s =>
        {
            foreach (var c in s.GetConfiguredNetworks())
            {
                var entry = AndroidWifiConfiguration.From(c);
                Debug.Log(string.Format("############## result : {0} ", entry));
                read.Add(entry);
            }
            return true;
        }, false);
        return read;
    }

    /// <summary>Adds a configuration made from the record (its SSID and key); the new network id, -1 when refused.</summary>
    public static int AddNetwork(AndroidWifiConfiguration wifiConfiguration) =>
        Safe(s => s.AddNetwork(Request(Unquote(wifiConfiguration.SSID), Unquote(wifiConfiguration.preSharedKey))), -1);

    /// <summary>A configured name without the double quotes the device puts around it.</summary>
    public static string Unquote(string text) => text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    /// <summary>The configuration of a join: open (key management bit 0) or with the password as a pre-shared key (bit 1).</summary>
    private static WifiNetworkRequest Request(string ssid, string? password) =>
        string.IsNullOrEmpty(password)
            ? new WifiNetworkRequest($"\"{ssid}\"", null, 40, 1, allowedKeyManagement: 1 << 0, allowedProtocols: (1 << 1) | (1 << 0), allowedAuthAlgorithms: 0)
            : new WifiNetworkRequest($"\"{ssid}\"", $"\"{password}\"", 40, 1, allowedKeyManagement: 1 << 1, allowedProtocols: (1 << 1) | (1 << 0), allowedAuthAlgorithms: 0);

    /// <summary>
    /// Joins a network. The new configuration is added before an old one of the same name is removed, and the old one
    /// goes only once the join succeeded, so a failed join never loses the user's saved network.
    /// </summary>
    public static ConnectResult Connect(string ssid, string password)
    {
        Debug.Log("############## AndroidWifiConfiguration ssid : " + ssid);
        try
        {
            var service = Service;
            var existing = service.GetConfiguredNetworks().FirstOrDefault(c => Unquote(c.SSID) == ssid);
            var id = service.AddNetwork(Request(ssid, password));
            var replacing = existing is not null && id >= 0 && id != existing.networkId;
            if (id < 0 && existing is not null) id = existing.networkId;
            if (!service.Disconnect()) return ConnectResult.DISCONNECT_FAILED;
            if (!service.EnableNetwork(id, true)) return ConnectResult.ENABLE_NETWORK_FAILED;
            if (!service.Reconnect()) return ConnectResult.CONNECT_FAILED;
            if (replacing) service.RemoveNetwork(existing!.networkId);
            return ConnectResult.SUCCESS;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return ConnectResult.CONNECT_FAILED;
        }
    }
}
