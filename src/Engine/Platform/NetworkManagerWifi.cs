/*
 * Offers the desktop's Wi-Fi functions by translating them into blocking D-Bus calls to
 * NetworkManager, with simulated networks as the substitute. DesktopWifi picks one service at the
 * first use and forwards every later call to it. In NetworkManagerWifi the public methods first
 * look up the Wi-Fi device or the saved connection's path, then go through Call, which writes the
 * message, and Block, which waits with a time limit. An error reply surfaces as an exception
 * there, and Refusable or AddNetwork turns it into a plain negative answer. Nothing about devices
 * or networks is cached between calls.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Dirod2.Engine;

/// <summary>
/// The machine's Wi-Fi through NetworkManager on the system bus: the radio switch, scans, the saved Wi-Fi
/// connections (a connection's number in its settings path is its network id) and joining. Every call blocks
/// for at most <see cref="Timeout"/>; failures throw, and the Wi-Fi bridge turns them into its fall-backs.
/// </summary>
public sealed class NetworkManagerWifi : IWifiService, IDisposable
{
    public const string Service = "org.freedesktop.NetworkManager";
    public const string RootPath = "/org/freedesktop/NetworkManager";
    public const string SettingsPath = "/org/freedesktop/NetworkManager/Settings";
    /// <summary>
    /// The trailing slash is needed: what follows it must be the bare number that serves as the
    /// network id.
    /// </summary>
    public const string SettingsConnectionPathPrefix = "/org/freedesktop/NetworkManager/Settings/";
    private const string RootInterface = "org.freedesktop.NetworkManager";
    private const string DeviceInterface = "org.freedesktop.NetworkManager.Device";
    private const string WirelessInterface = "org.freedesktop.NetworkManager.Device.Wireless";
    private const string AccessPointInterface = "org.freedesktop.NetworkManager.AccessPoint";
    private const string SettingsInterface = "org.freedesktop.NetworkManager.Settings";
    private const string ConnectionInterface = "org.freedesktop.NetworkManager.Settings.Connection";
    private const string ActiveInterface = "org.freedesktop.NetworkManager.Connection.Active";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string WirelessType = "802-11-wireless";
    private const uint DeviceTypeWifi = 2;
    private const uint PrivacyFlag = 0x1;
    private const uint KeyMgmt8021X = 0x200;

    /// <summary>
    /// The limit for one wait on the bus. A method that makes several calls, such as GetScanResults
    /// with one for each access point, can take several times as long.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection connection;

    private NetworkManagerWifi(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the system bus when null) and answers only when
    /// NetworkManager owns its name there; null otherwise.
    /// </summary>
    public static NetworkManagerWifi? TryConnect(string? address = null)
    {
        // Without an address to connect to, the answer is null, the same as when the bus cannot be
        // reached.
        address ??= DBusAddress.System;
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            Block(connection.ConnectAsync().AsTask());
            var wifi = new NetworkManagerWifi(connection);
            // The bus can be up while NetworkManager is not, so a successful connection alone
            // proves nothing. On success the returned object owns the connection and closes it in
            // Dispose; on the other paths it is disposed below.
            if (wifi.NameHasOwner(Service)) return wifi;
        }
        catch (Exception e)
        {
            EngineLog.Log("NetworkManager is not reachable: " + e.Message);
        }
        connection.Dispose();
        return null;
    }

    public void Dispose() => connection.Dispose();

    // ---- the radio ----

    public bool SetWifiEnabled(bool enabled)
    {
        // A refused change answers false, whereas reading the switch in IsWifiEnabled lets an
        // error reply through as an exception.
        return Refusable(() => SetProperty(RootPath, RootInterface, "WirelessEnabled", VariantValue.Bool(enabled)));
    }

    public bool IsWifiEnabled() => GetProperty(RootPath, RootInterface, "WirelessEnabled").GetBool();

    public WifiState GetWifiState() => IsWifiEnabled() ? WifiState.Enabled : WifiState.Disabled;

    public bool StartScan()
    {
        // Without a Wi-Fi device or with the radio off no request is sent. True means that the
        // scan was accepted; its results are fetched separately with GetScanResults.
        if (WifiDevice() is not { } device || !IsWifiEnabled()) return false;
        Call(device, WirelessInterface, "RequestScan", "a{sv}", (ref MessageWriter w) => w.WriteDictionary(new Dictionary<string, VariantValue>()));
        return true;
    }

    public IReadOnlyList<WifiScanResult> GetScanResults()
    {
        if (WifiDevice() is not { } device) return [];
        var results = new List<WifiScanResult>();
        foreach (var ap in Call(device, WirelessInterface, "GetAllAccessPoints", null, null, ReadObjectPaths))
        {
            // One call fetches all properties of the access point, which spares a round trip for
            // each value. Missing flags read as 0, so such a network is described as "[ESS]".
            var p = GetAll(ap, AccessPointInterface);
            var ssid = SsidText(p, "Ssid");
            // An access point that hides its name has an empty SSID and is left out of the list.
            if (ssid.Length == 0) continue;
            // A missing strength counts as 0, which StrengthToDbm turns into -100, the weakest
            // value.
            var strength = p.TryGetValue("Strength", out var s) ? s.GetByte() : (byte)0;
            results.Add(new WifiScanResult(
                Text(p, "HwAddress"), ssid, Capabilities(UInt(p, "Flags"), UInt(p, "WpaFlags"), UInt(p, "RsnFlags")),
                0, 0, 0, (int)UInt(p, "Frequency"), StrengthToDbm(strength), "",
                p.TryGetValue("LastSeen", out var seen) ? seen.GetInt32() : 0, ""));
        }
        return results;
    }

    // ---- saved networks ----

    public IReadOnlyList<WifiNetworkConfig> GetConfiguredNetworks()
    {
        // Looked up once before the loop, because it takes several bus calls and is compared with
        // each path.
        var current = CurrentConnection();
        var configs = new List<WifiNetworkConfig>();
        foreach (var path in Call(SettingsPath, SettingsInterface, "ListConnections", null, null, ReadObjectPaths))
        {
            // The number is the handle that the other methods take, so a connection without one
            // could not be addressed later. ".../Settings/12" gives 12; a sign, a space or any
            // other non-digit after the prefix gives null.
            if (NetworkIdOf(path) is not { } id) continue;
            var settings = Call(path, ConnectionInterface, "GetSettings", null, null, ReadSettings);
            // The list holds connections of all kinds, wired ones included; the type is known only
            // after the settings are read.
            if (!settings.TryGetValue("connection", out var conn) || Text(conn, "type") != WirelessType) continue;
            var wireless = settings.GetValueOrDefault(WirelessType) ?? new();
            // NetworkManager leaves out settings that have their default value, and autoconnect
            // defaults to true, so absence means true.
            var autoconnect = !conn.TryGetValue("autoconnect", out var a) || a.GetBool();
            // Being in use comes first: a connected network is Current even when its autoconnect
            // is off.
            var status = path == current ? WifiNetworkStatus.Current : autoconnect ? WifiNetworkStatus.Enabled : WifiNetworkStatus.Disabled;
            // Secrets stay with NetworkManager: the key is never read back.
            configs.Add(new WifiNetworkConfig(Text(wireless, "bssid"), "", "\"" + SsidText(wireless, "ssid") + "\"",
                wireless.TryGetValue("hidden", out var h) && h.GetBool(), id, "", "", status));
        }
        return configs;
    }

    /// <summary>
    /// Saves a new connection and answers its id, or -1 when the name is empty or NetworkManager
    /// replies with an error. It does not ask for the network to be joined; EnableNetwork with
    /// attemptConnect does that.
    /// </summary>
    public int AddNetwork(WifiNetworkRequest request)
    {
        // The name arrives in the quoted form that GetConfiguredNetworks also gives out, while
        // NetworkManager needs the bare bytes.
        var ssid = Unquote(request.SSID);
        if (ssid.Length == 0) return -1;
        var settings = new Dictionary<string, Dictionary<string, VariantValue>>
        {
            ["connection"] = new()
            {
                ["id"] = VariantValue.String(ssid),
                ["uuid"] = VariantValue.String(Guid.NewGuid().ToString()),
                ["type"] = VariantValue.String(WirelessType),
                ["autoconnect"] = VariantValue.Bool(request.status != (int)WifiNetworkStatus.Disabled),
            },
            [WirelessType] = new()
            {
                ["ssid"] = VariantValue.Array(Encoding.UTF8.GetBytes(ssid)),
                ["mode"] = VariantValue.String("infrastructure"),
            },
            ["ipv4"] = new() { ["method"] = VariantValue.String("auto") },
            ["ipv6"] = new() { ["method"] = VariantValue.String("auto") },
        };
        // Key management bit 1 is a pre-shared WPA key; bit 0 (none) is an open network.
        if ((request.allowedKeyManagement & 0b10) != 0)
        {
            // The wireless group names the security group, and the key goes into that second
            // group. An allowedKeyManagement of 2 or 3 has the tested bit and gets here; with 1
            // the connection is saved without a key.
            settings[WirelessType]["security"] = VariantValue.String("802-11-wireless-security");
            settings["802-11-wireless-security"] = new()
            {
                ["key-mgmt"] = VariantValue.String("wpa-psk"),
                ["psk"] = VariantValue.String(Unquote(request.preSharedKey ?? "")),
            };
        }
        try
        {
            // The reply is the path of the new connection; one ending in "/Settings/7" yields the
            // id 7.
            var path = Call(SettingsPath, SettingsInterface, "AddConnection", "a{sa{sv}}", (ref MessageWriter w) => WriteSettings(ref w, settings), ReadObjectPath);
            return NetworkIdOf(path) ?? -1;
        }
        catch (DBusErrorReplyException e)
        {
            // Every error reply becomes -1 here, including the general bus errors that Refusable
            // lets through. A timeout is another exception type and still reaches the caller.
            EngineLog.Log("NetworkManager refused the network: " + e.ErrorName);
            return -1;
        }
    }

    public bool RemoveNetwork(int networkId)
    {
        // An id that NetworkManager does not list answers false before anything is deleted.
        if (ConnectionPath(networkId) is not { } path) return false;
        return Refusable(() => Call(path, ConnectionInterface, "Delete", null, null));
    }

    // NetworkManager keeps its connections on disk itself.
    public bool SaveConfiguration() => true;

    /// <summary>
    /// With attemptConnect false this only reports whether the id exists and changes nothing.
    /// </summary>
    public bool EnableNetwork(int networkId, bool attemptConnect)
    {
        if (ConnectionPath(networkId) is not { } path) return false;
        if (!attemptConnect) return true;
        if (WifiDevice() is not { } device) return false;
        // The reply carries the path of the new active connection, which is read and dropped. True
        // means that the activation was accepted, not that the network has been joined yet.
        return Refusable(() => Call(RootPath, RootInterface, "ActivateConnection", "ooo", (ref MessageWriter w) =>
        {
            w.WriteObjectPath(path);
            w.WriteObjectPath(device);
            // The path "/" names no particular access point and leaves that choice to
            // NetworkManager.
            w.WriteObjectPath("/");
        }, ReadObjectPath));
    }

    public bool DisableNetwork(int networkId)
    {
        if (ConnectionPath(networkId) is not { } path) return false;
        // Only the connection in use needs action. For another saved one, or without a Wi-Fi
        // device, the answer is true and nothing is changed.
        if (path != CurrentConnection() || WifiDevice() is not { } device) return true;
        return Refusable(() => Call(device, DeviceInterface, "Disconnect", null, null));
    }

    public bool Disconnect()
    {
        if (WifiDevice() is not { } device) return false;
        // With nothing active the goal is already met, so no request is sent that NetworkManager
        // could refuse.
        if (ActiveConnectionOf(device) is null) return true;
        return Refusable(() => Call(device, DeviceInterface, "Disconnect", null, null));
    }

    /// <summary>True when the Wi-Fi device is joining or has joined a network.</summary>
    public bool Reconnect() => WifiDevice() is { } device && ActiveConnectionOf(device) is not null;

    public int GetConnectionRssi()
    {
        // -127 means no reading. It lies below the range of StrengthToDbm, -100 to -50, so it
        // cannot be confused with a weak signal.
        if (WifiDevice() is not { } device) return -127;
        var ap = GetProperty(device, WirelessInterface, "ActiveAccessPoint").GetObjectPathAsString();
        // D-Bus has no null path; NetworkManager answers "/" when there is no such object.
        if (ap == "/") return -127;
        // A strength of 71 gives 71 / 2 - 100 = -65, as the integer division drops the half.
        return StrengthToDbm(GetProperty(ap, AccessPointInterface, "Strength").GetByte());
    }

    // ---- what NetworkManager's values mean here ----

    /// <summary>Android's form of a network's security: "[WPA2-PSK-CCMP][ESS]", "[WEP][ESS]", "[ESS]".</summary>
    public static string Capabilities(uint flags, uint wpaFlags, uint rsnFlags)
    {
        var sb = new StringBuilder();
        // The 802.1X bit decides alone: 0x200 gives EAP, and any other non-zero value gives PSK.
        static string Kind(uint f) => (f & KeyMgmt8021X) != 0 ? "EAP" : "PSK";
        // Both parts appear for a network that offers both standards. TKIP and CCMP are fixed text
        // that goes with the standard and are not read from the cipher bits. For example, wpaFlags
        // 0 and rsnFlags 0x100 give "[WPA2-PSK-CCMP][ESS]".
        if (wpaFlags != 0) sb.Append("[WPA-").Append(Kind(wpaFlags)).Append("-TKIP]");
        if (rsnFlags != 0) sb.Append("[WPA2-").Append(Kind(rsnFlags)).Append("-CCMP]");
        // WPA networks set the privacy bit too, so it means WEP only when both other flag words
        // are 0.
        if (wpaFlags == 0 && rsnFlags == 0 && (flags & PrivacyFlag) != 0) sb.Append("[WEP]");
        return sb.Append("[ESS]").ToString();
    }

    /// <summary>NetworkManager's signal quality (0..100) as dBm, on the usual straight line from -100 to -50.</summary>
    public static int StrengthToDbm(byte strength) => Math.Min((int)strength, 100) / 2 - 100;

    /// <summary>The number that ends a saved connection's path, or null for any other path.</summary>
    public static int? NetworkIdOf(string path) =>
        path.StartsWith(SettingsConnectionPathPrefix, StringComparison.Ordinal)
        && int.TryParse(path.AsSpan(SettingsConnectionPathPrefix.Length), System.Globalization.NumberStyles.None, null, out var id) ? id : null;

    /// <summary>
    /// Strips one pair of quotes and leaves other text alone, so "\"Home\"" becomes Home. The
    /// length check keeps a lone quote character from counting as both ends.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    /// <summary>
    /// Turns a network id back into its settings path, the reverse of NetworkIdOf, and confirms
    /// with NetworkManager that the connection still exists. Null means there is none; the -1 of a
    /// failed AddNetwork ends here without a bus call.
    /// </summary>
    private string? ConnectionPath(int networkId)
    {
        if (networkId < 0) return null;
        var path = SettingsConnectionPathPrefix + networkId;
        return Call(SettingsPath, SettingsInterface, "ListConnections", null, null, ReadObjectPaths).Contains(path) ? path : null;
    }

    /// <summary>
    /// Finds the first Wi-Fi device in the order NetworkManager lists them, with one property read
    /// for each device up to the match. It is asked anew each time, so an adapter that was plugged
    /// in or removed is noticed. Null means there is none.
    /// </summary>
    private string? WifiDevice()
    {
        foreach (var device in Call(RootPath, RootInterface, "GetDevices", null, null, ReadObjectPaths))
            if (GetProperty(device, DeviceInterface, "DeviceType").GetUInt32() == DeviceTypeWifi) return device;
        return null;
    }

    private string? ActiveConnectionOf(string device)
    {
        // This path belongs to the running activation and differs from the settings path of the
        // saved connection; CurrentConnection makes the step from one to the other.
        var active = GetProperty(device, DeviceInterface, "ActiveConnection").GetObjectPathAsString();
        return active == "/" ? null : active;
    }

    /// <summary>The saved connection the Wi-Fi device uses now, if any.</summary>
    private string? CurrentConnection()
    {
        if (WifiDevice() is not { } device || ActiveConnectionOf(device) is not { } active) return null;
        // The Connection property holds the settings path, the form that ListConnections returns,
        // so callers can compare the two as strings.
        return GetProperty(active, ActiveInterface, "Connection").GetObjectPathAsString();
    }

    /// <summary>
    /// A missing key and a value of another type both give "", so callers can read optional
    /// properties without checks. UInt does the same with 0.
    /// </summary>
    private static string Text(Dictionary<string, VariantValue> p, string key) =>
        p.TryGetValue(key, out var v) && v.Type == VariantValueType.String ? v.GetString() : "";

    private static uint UInt(Dictionary<string, VariantValue> p, string key) =>
        p.TryGetValue(key, out var v) && v.Type == VariantValueType.UInt32 ? v.GetUInt32() : 0;

    /// <summary>
    /// An SSID is a run of bytes with no declared encoding. It is read as UTF-8, and bytes that are
    /// not valid there become replacement characters.
    /// </summary>
    private static string SsidText(Dictionary<string, VariantValue> p, string key) =>
        p.TryGetValue(key, out var v) && v.Type == VariantValueType.Array ? Encoding.UTF8.GetString(v.GetArray<byte>()) : "";

    /// <summary>
    /// A call the service may refuse (the radio is off, the user may not change it): a refusal is the answer
    /// false, as the device gives it; a service that is gone still throws.
    /// </summary>
    private static bool Refusable(Action call)
    {
        // The error name separates the two cases. One such as
        // org.freedesktop.NetworkManager.Device.NotActive is caught and gives false, while
        // org.freedesktop.DBus.Error.ServiceUnknown fails the filter and goes on to the caller, as
        // does a timeout.
        try
        {
            call();
            return true;
        }
        catch (DBusErrorReplyException e) when (!e.ErrorName.StartsWith("org.freedesktop.DBus.Error.", StringComparison.Ordinal))
        {
            EngineLog.Log("NetworkManager refused: " + e.ErrorName);
            return false;
        }
    }

    /// <summary>
    /// Adapts calls that return a value, which is dropped. The braces matter: they make the lambda
    /// return nothing, so it binds to the Action overload. Without them it would bind to this
    /// method again and recurse without end.
    /// </summary>
    private static bool Refusable<T>(Func<T> call) => Refusable(() => { call(); });

    // ---- the bus ----

    private delegate void WriteArgs(ref MessageWriter writer);

    /// <summary>
    /// This question goes to the bus itself, not to NetworkManager, hence the overload of Call that
    /// takes a destination.
    /// </summary>
    private bool NameHasOwner(string name) =>
        Call("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s",
            (ref MessageWriter w) => w.WriteString(name), (m, _) => m.GetBodyReader().ReadBool());

    private VariantValue GetProperty(string path, string iface, string name) =>
        Call(path, PropertiesInterface, "Get", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            w.WriteString(name);
        }, (m, _) => m.GetBodyReader().ReadVariantValue());

    /// <summary>
    /// The variant carries the type of the value along, so it must be built with the type the
    /// property has, as with VariantValue.Bool for WirelessEnabled.
    /// </summary>
    private void SetProperty(string path, string iface, string name, VariantValue value) =>
        Call(path, PropertiesInterface, "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            w.WriteString(name);
            w.WriteVariant(value);
        });

    private Dictionary<string, VariantValue> GetAll(string path, string iface) =>
        Call(path, PropertiesInterface, "GetAll", "s", (ref MessageWriter w) => w.WriteString(iface),
            (m, _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());

    /// <summary>
    /// Paths are kept as plain strings, because they are compared, searched and parsed as such
    /// elsewhere in the class.
    /// </summary>
    private static string[] ReadObjectPaths(Message m, object? _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();

    private static string ReadObjectPath(Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString();

    /// <summary>
    /// Reads the a{sa{sv}} form, settings grouped by name, and is the counterpart of WriteSettings.
    /// </summary>
    private static Dictionary<string, Dictionary<string, VariantValue>> ReadSettings(Message m, object? _)
    {
        var reader = m.GetBodyReader();
        var result = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            // D-Bus starts each dictionary entry on an 8-byte boundary, so the padding must be
            // skipped before the key is read.
            reader.AlignStruct();
            var group = reader.ReadString();
            result[group] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return result;
    }

    /// <summary>
    /// The writer is passed by reference so that the caller's writer moves on with what is written
    /// here. The order in each entry is fixed: the group's name, then its values.
    /// </summary>
    internal static void WriteSettings(ref MessageWriter w, Dictionary<string, Dictionary<string, VariantValue>> settings)
    {
        var start = w.WriteDictionaryStart();
        foreach (var (group, values) in settings)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(group);
            w.WriteDictionary(values);
        }
        // A D-Bus dictionary is preceded by its length in bytes, which is known only now; the
        // start mark tells where it belongs.
        w.WriteDictionaryEnd(start);
    }

    /// <summary>
    /// For calls whose reply has no useful content. The reply is still awaited, so an error from
    /// the service throws here as well.
    /// </summary>
    private void Call(string path, string iface, string member, string? signature, WriteArgs? args) =>
        Call<bool>(path, iface, member, signature, args, (_, _) => true);

    private T Call<T>(string path, string iface, string member, string? signature, WriteArgs? args, MessageValueReader<T> read) =>
        Call(Service, path, iface, member, signature, args, read);

    /// <summary>
    /// All bus traffic after connecting passes through here. The signature must describe exactly
    /// what args writes, in the same order, because the receiver decodes the body by it; both are
    /// null for a call without arguments.
    /// </summary>
    private T Call<T>(string destination, string path, string iface, string member, string? signature, WriteArgs? args, MessageValueReader<T> read)
    {
        MessageBuffer message;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination, path, iface, member, signature, MessageFlags.None);
            args?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            // Released even when writing the arguments throws, and only after CreateMessage has
            // taken the finished message.
            writer.Dispose();
        }
        return Block(connection.CallMethodAsync(message, read, null));
    }

    private static T Block<T>(Task<T> task)
    {
        Wait(task, "NetworkManager did not answer in time.");
        // The task has ended by now, so this does not block. GetResult throws the original
        // exception rather than an AggregateException, and the catch clauses for
        // DBusErrorReplyException rely on that.
        return task.GetAwaiter().GetResult();
    }

    private static void Block(Task task)
    {
        Wait(task, "The system bus did not answer in time.");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Waits on a pool thread, so no continuation needs the caller's thread, for at most <see cref="Timeout"/>.</summary>
    private static void Wait(Task task, string timedOut)
    {
        var run = Task.Run(() => task);
        // The handle is signalled when the task ends in any way and does not throw for a failed
        // one; the caller's GetResult brings the failure out.
        if (((IAsyncResult)run).AsyncWaitHandle.WaitOne(Timeout)) return;
        // Nobody waits any longer: a late failure is observed here rather than left to the finalizer.
        _ = run.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        // Only the waiting ends. The request is not cancelled, so a change may still take effect
        // after this exception.
        throw new TimeoutException(timedOut);
    }
}

/// <summary>
/// The desktop's Wi-Fi: NetworkManager when it runs on the system bus, else the simulated networks. The choice is
/// made at the first call, so start-up does not wait for the bus.
/// </summary>
public sealed class DesktopWifi(Func<IWifiService?> real, Func<IWifiService> fallback) : IWifiService
{
    /// <summary>
    /// Kept for the life of the object, so ids and state from one call stay valid for the next, and
    /// a NetworkManager that starts later is not picked up.
    /// </summary>
    private IWifiService? chosen;

    /// <summary>
    /// Hands over two factories and runs neither, so creating the object touches no bus.
    /// </summary>
    public static DesktopWifi Create() => new(() => NetworkManagerWifi.TryConnect(), SimulatedWifi.WithSampleNetworks);

    /// <summary>
    /// Every member goes through this getter, IsReal included, so whichever is used first pays for
    /// the choice: up to 3 seconds to connect and 3 more for the name query.
    /// </summary>
    private IWifiService Service
    {
        get
        {
            if (chosen is not null) return chosen;
            // Null is the signal to fall back, and TryConnect gives it for a failed connection
            // too. If a factory throws, nothing is stored and the next call tries again.
            chosen = real();
            if (chosen is null)
            {
                EngineLog.Log("NetworkManager does not run: the Wi-Fi pages show simulated networks.");
                chosen = fallback();
            }
            return chosen;
        }
    }

    /// <summary>True when the machine's Wi-Fi is managed for real.</summary>
    public bool IsReal => Service is NetworkManagerWifi;

    /// <summary>
    /// The members below add no handling of their own: answers and exceptions of the chosen service
    /// reach the caller unchanged.
    /// </summary>
    public bool SetWifiEnabled(bool enabled) => Service.SetWifiEnabled(enabled);
    public bool IsWifiEnabled() => Service.IsWifiEnabled();
    public WifiState GetWifiState() => Service.GetWifiState();
    public bool StartScan() => Service.StartScan();
    public IReadOnlyList<WifiScanResult> GetScanResults() => Service.GetScanResults();
    public IReadOnlyList<WifiNetworkConfig> GetConfiguredNetworks() => Service.GetConfiguredNetworks();
    public int AddNetwork(WifiNetworkRequest request) => Service.AddNetwork(request);
    public bool RemoveNetwork(int networkId) => Service.RemoveNetwork(networkId);
    public bool SaveConfiguration() => Service.SaveConfiguration();
    public bool EnableNetwork(int networkId, bool attemptConnect) => Service.EnableNetwork(networkId, attemptConnect);
    public bool DisableNetwork(int networkId) => Service.DisableNetwork(networkId);
    public bool Disconnect() => Service.Disconnect();
    public bool Reconnect() => Service.Reconnect();
    public int GetConnectionRssi() => Service.GetConnectionRssi();
}
