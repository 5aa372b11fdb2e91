namespace Dirod2.Engine;

public enum WifiState { Disabling = 0, Disabled = 1, Enabling = 2, Enabled = 3, Unknown = 4 }

public enum WifiNetworkStatus { Current = 0, Disabled = 1, Enabled = 2 }

/// <summary>A network seen by a scan.</summary>
public sealed record WifiScanResult(
    string BSSID, string SSID, string capabilities, int centerFreq0, int centerFreq1, int channelWidth,
    int frequency, int level, string operatorFriendlyName, long timestamp, string venueName);

/// <summary>A network configured on the device; <see cref="SSID"/> of a named network is in double quotes.</summary>
public sealed record WifiNetworkConfig(
    string BSSID, string FQDN, string SSID, bool hiddenSSID, int networkId, string preSharedKey,
    string providerFriendlyName, WifiNetworkStatus status)
{
    // The key never reaches a log line through the record's text form.
    public override string ToString() => $"WifiNetworkConfig {{ SSID = {SSID}, networkId = {networkId}, status = {status} }}";
}

/// <summary>A configuration to add: what a join asks for. Key management and protocols are bit sets as the device has them.</summary>
public sealed record WifiNetworkRequest(string SSID, string? preSharedKey, int priority, int status, int allowedKeyManagement, int allowedProtocols, int allowedAuthAlgorithms)
{
    public override string ToString() => $"WifiNetworkRequest {{ SSID = {SSID}, priority = {priority}, keyManagement = {allowedKeyManagement} }}";
}

/// <summary>The device's Wi-Fi service, call for call; failures throw and the caller turns them into its fall-backs.</summary>
public interface IWifiService
{
    bool SetWifiEnabled(bool enabled);
    bool IsWifiEnabled();
    WifiState GetWifiState();
    bool StartScan();
    IReadOnlyList<WifiScanResult> GetScanResults();
    IReadOnlyList<WifiNetworkConfig> GetConfiguredNetworks();
    /// <summary>The new network id, or -1 when refused.</summary>
    int AddNetwork(WifiNetworkRequest request);
    bool RemoveNetwork(int networkId);
    bool SaveConfiguration();
    bool EnableNetwork(int networkId, bool attemptConnect);
    bool DisableNetwork(int networkId);
    bool Disconnect();
    bool Reconnect();
    /// <summary>Signal strength of the current connection in dBm.</summary>
    int GetConnectionRssi();
}

public static class WifiSignal
{
    private const int MinRssi = -100;
    private const int MaxRssi = -55;

    /// <summary>The level 0..numLevels-1 of a signal strength.</summary>
    public static int CalculateSignalLevel(int rssi, int numLevels)
    {
        if (numLevels < 2) throw new ArgumentOutOfRangeException(nameof(numLevels));
        if (rssi <= MinRssi) return 0;
        if (rssi >= MaxRssi) return numLevels - 1;
        return (rssi - MinRssi) * (numLevels - 1) / (MaxRssi - MinRssi);
    }
}

/// <summary>
/// An in-memory Wi-Fi: the desktop's stand-in (a desktop app does not manage the machine's Wi-Fi) and the test fake.
/// Networks, failures and the connection can be scripted.
/// </summary>
public sealed class SimulatedWifi : IWifiService
{
    private readonly object gate = new();
    private readonly List<WifiNetworkConfig> configured = new();
    private int nextId;
    private int currentId = -1;

    public List<WifiScanResult> Nearby { get; } = new();
    public bool Enabled { get; set; } = true;
    /// <summary>When set, every call throws, as a missing service would.</summary>
    public bool Unavailable { get; set; }
    public bool RefuseAdd { get; set; }
    public bool FailDisconnect { get; set; }
    public bool FailEnable { get; set; }
    public bool FailReconnect { get; set; }
    public int Rssi { get; set; } = -60;
    /// <summary>Every call by name, in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The desktop's stand-in, with a few networks to show.</summary>
    public static SimulatedWifi WithSampleNetworks()
    {
        var w = new SimulatedWifi();
        w.Nearby.Add(new WifiScanResult("02:00:00:00:00:01", "Poruvela-Home", "[WPA2-PSK-CCMP][ESS]", 0, 0, 0, 2412, -48, "", 0, ""));
        w.Nearby.Add(new WifiScanResult("02:00:00:00:00:02", "Library", "[ESS]", 0, 0, 0, 2437, -71, "", 0, ""));
        w.Nearby.Add(new WifiScanResult("02:00:00:00:00:03", "Cafe", "[WEP][ESS]", 0, 0, 0, 5180, -86, "", 0, ""));
        return w;
    }

    public int? ConnectedNetworkId
    {
        get { lock (gate) return currentId >= 0 ? currentId : null; }
    }

    public void AddConfigured(string ssid, string psk = "", WifiNetworkStatus status = WifiNetworkStatus.Enabled)
    {
        lock (gate)
        {
            var id = nextId++;
            configured.Add(new WifiNetworkConfig("", "", Quote(ssid), false, id, psk, "", status));
            if (status == WifiNetworkStatus.Current) currentId = id;
        }
    }

    public bool SetWifiEnabled(bool enabled) => Call(nameof(SetWifiEnabled), () =>
    {
        Enabled = enabled;
        if (!enabled) currentId = -1;
        return true;
    });

    public bool IsWifiEnabled() => Call(nameof(IsWifiEnabled), () => Enabled);
    public WifiState GetWifiState() => Call(nameof(GetWifiState), () => Enabled ? WifiState.Enabled : WifiState.Disabled);
    public bool StartScan() => Call(nameof(StartScan), () => Enabled);
    public IReadOnlyList<WifiScanResult> GetScanResults() => Call(nameof(GetScanResults), () => Enabled ? Nearby.ToArray() : []);

    public IReadOnlyList<WifiNetworkConfig> GetConfiguredNetworks() => Call(nameof(GetConfiguredNetworks), () =>
        configured.Select(c => c with { status = c.networkId == currentId ? WifiNetworkStatus.Current : c.status == WifiNetworkStatus.Current ? WifiNetworkStatus.Enabled : c.status }).ToArray());

    public int AddNetwork(WifiNetworkRequest request) => Call(nameof(AddNetwork), () =>
    {
        if (RefuseAdd) return -1;
        var id = nextId++;
        configured.Add(new WifiNetworkConfig("", "", request.SSID, false, id, request.preSharedKey ?? "", "", (WifiNetworkStatus)request.status));
        return id;
    });

    public bool RemoveNetwork(int networkId) => Call(nameof(RemoveNetwork), () =>
    {
        if (currentId == networkId) currentId = -1;
        return configured.RemoveAll(c => c.networkId == networkId) > 0;
    });

    public bool SaveConfiguration() => Call(nameof(SaveConfiguration), () => true);

    public bool EnableNetwork(int networkId, bool attemptConnect) => Call(nameof(EnableNetwork), () =>
    {
        var i = configured.FindIndex(c => c.networkId == networkId);
        if (FailEnable || i < 0 || !Enabled) return false;
        configured[i] = configured[i] with { status = WifiNetworkStatus.Enabled };
        if (attemptConnect) currentId = networkId;
        return true;
    });

    public bool DisableNetwork(int networkId) => Call(nameof(DisableNetwork), () =>
    {
        var i = configured.FindIndex(c => c.networkId == networkId);
        if (i < 0) return false;
        configured[i] = configured[i] with { status = WifiNetworkStatus.Disabled };
        if (currentId == networkId) currentId = -1;
        return true;
    });

    public bool Disconnect() => Call(nameof(Disconnect), () =>
    {
        if (FailDisconnect) return false;
        currentId = -1;
        return true;
    });

    public bool Reconnect() => Call(nameof(Reconnect), () => !FailReconnect && Enabled && configured.Any(c => c.status != WifiNetworkStatus.Disabled));

    public int GetConnectionRssi() => Call(nameof(GetConnectionRssi), () => currentId >= 0 ? Rssi : -127);

    private T Call<T>(string name, Func<T> body)
    {
        lock (gate)
        {
            Calls.Add(name);
            if (Unavailable) throw new InvalidOperationException("The Wi-Fi service is not available.");
            return body();
        }
    }

    private static string Quote(string ssid) => "\"" + ssid + "\"";
}
