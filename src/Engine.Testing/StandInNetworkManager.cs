/*
 * Lets Wi-Fi code be tested over real D-Bus without touching the system's own bus. A test starts a
 * private daemon, then passes its address to the service's StartAsync, which connects, registers a
 * handler and claims the service name. Incoming calls run one at a time under a lock and are
 * dispatched on interface and member; they read or change the same public state that the test sets
 * up and inspects. Property replies are computed from that state at each call. The service should
 * be disposed before the bus it is connected to.
 */
using System.Diagnostics;
using System.Text;
using Dirod2.Engine;
using Tmds.DBus.Protocol;

namespace Dirod2.Engine.Testing;

/// <summary>A bus of our own: a dbus-daemon on a socket in a temporary folder, gone with the test.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-bus-").FullName;

    public string Address { get; }

    /// <summary>
    /// The first dbus-daemon found in the PATH folders, or null when there is none, which lets a
    /// caller find out before it constructs a bus.
    /// </summary>
    public static string? DaemonProgram =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);

    public PrivateBus()
    {
        var start = new ProcessStartInfo(DaemonProgram ?? "dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without forking, the process held here is the daemon itself, so Dispose can kill it. The
        // address is printed to descriptor 1, the standard output read below, and the socket lives
        // in the temporary folder.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
            start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        var read = daemon.StandardOutput.ReadLineAsync();
        // The printed line also signals that the daemon is up. No line within 10 seconds, or
        // output that ends without one, counts as a failed start.
        if (!read.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(read.Result))
            throw new InvalidOperationException("dbus-daemon did not start: " + daemon.StandardError.ReadToEnd());
        Address = read.Result.Trim();
    }

    public void Dispose()
    {
        // Kill doesn't wait for the process to end, so up to 5 seconds are allowed for that before
        // the folder with its socket is deleted.
        try { daemon.Kill(); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        daemon.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A stand-in for the network service on a private bus: one Wi-Fi and one wired device, access points, saved
/// connections and the radio switch, answering the calls the Wi-Fi bridge makes. Every call is recorded.
/// </summary>
public sealed class StandInNetworkManager : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// The member types decide the D-Bus types that Properties sends: Strength goes out as a byte,
    /// Frequency and the flags as unsigned 32-bit numbers.
    /// </summary>
    public sealed record AccessPoint(string Ssid, string HwAddress, uint Frequency, byte Strength, uint Flags, uint WpaFlags, uint RsnFlags);

    private const string Root = NetworkManagerWifi.RootPath;
    private const string WifiDevicePath = Root + "/Devices/1";
    private const string WiredDevicePath = Root + "/Devices/2";
    /// <summary>
    /// One fixed path for whichever connection is in use; Properties resolves it through Active.
    /// </summary>
    private const string ActivePath = Root + "/ActiveConnection/1";

    /// <summary>
    /// Held while a call is handled and while Save adds a connection, so numbering and state
    /// changes don't interleave.
    /// </summary>
    private readonly object gate = new();
    private readonly DBusConnection connection;
    /// <summary>
    /// Shared by Save and AddConnection and only ever raised, so the path of a deleted connection
    /// is not given to a later one.
    /// </summary>
    private int nextConnection = 1;

    public bool WirelessEnabled { get; set; } = true;
    /// <summary>
    /// An entry's index is the last part of its object path, so removing or reordering entries
    /// changes what a path refers to.
    /// </summary>
    public List<AccessPoint> AccessPoints { get; } = new();
    /// <summary>Saved connections by their number, with their settings.</summary>
    public SortedDictionary<int, Dictionary<string, Dictionary<string, VariantValue>>> Connections { get; } = new();
    /// <summary>The connection the Wi-Fi device uses, or null.</summary>
    public int? Active { get; set; }
    /// <summary>
    /// An index into AccessPoints, reported only while Active is set. No call changes it; the test
    /// sets it.
    /// </summary>
    public int? ActiveAccessPoint { get; set; }
    /// <summary>
    /// One entry per call, in order: the member name, a space and the object path. Calls that end
    /// in an error are listed too.
    /// </summary>
    public List<string> Calls { get; } = new();

    private StandInNetworkManager(DBusConnection connection) => this.connection = connection;

    public static async Task<StandInNetworkManager> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new StandInNetworkManager(connection);
        // The handler is added before the name is requested, so a client that finds the name owned
        // also finds its calls answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(NetworkManagerWifi.Service, RequestNameOptions.Default);
        return service;
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Adds a saved network as test setup, without an entry in Calls and without activating it. The
    /// returned number can be assigned to Active.
    /// </summary>
    public int Save(string ssid, bool autoconnect = true)
    {
        lock (gate)
        {
            var id = nextConnection++;
            Connections[id] = new()
            {
                ["connection"] = new() { ["id"] = ssid, ["type"] = "802-11-wireless", ["autoconnect"] = autoconnect },
                ["802-11-wireless"] = new() { ["ssid"] = VariantValue.Array(Encoding.UTF8.GetBytes(ssid)) },
            };
            return id;
        }
    }

    public string Path => Root;
    /// <summary>
    /// Brings calls for the device, access point and connection paths below Root to this one
    /// handler, which tells them apart by path.
    /// </summary>
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        // Handling is synchronous and the reply is sent inside the lock, so the returned task is
        // already complete.
        lock (gate) Handle(context);
        return default;
    }

    private static string ConnectionPath(int id) => NetworkManagerWifi.SettingsConnectionPathPrefix + id;

    private void Handle(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        Calls.Add(member + " " + path);
        var reader = request.GetBodyReader();
        // Only interface and member choose the branch; the path matters just where a branch reads
        // it. A call that names no interface has "" here and gets the unknown-method reply.
        switch (iface, member)
        {
            case ("org.freedesktop.DBus.Properties", "Get"):
                {
                    // The arguments are the interface and then the property name. Both must be
                    // read in that order, but only the name is used for the lookup.
                    var name = (reader.ReadString(), reader.ReadString()).Item2;
                    if (Properties(path).TryGetValue(name, out var value))
                    {
                        using var w = context.CreateReplyWriter("v");
                        w.WriteVariant(value);
                        context.Reply(w.CreateMessage());
                    }
                    else context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", name);
                    return;
                }
            case ("org.freedesktop.DBus.Properties", "GetAll"):
                {
                    using var w = context.CreateReplyWriter("a{sv}");
                    // An unknown path yields an empty dictionary here, whereas Get answers with an
                    // error.
                    w.WriteDictionary(Properties(path));
                    context.Reply(w.CreateMessage());
                    return;
                }
            case ("org.freedesktop.DBus.Properties", "Set"):
                {
                    // Skips the interface name to reach the property name behind it.
                    reader.ReadString();
                    var name = reader.ReadString();
                    var value = reader.ReadVariantValue();
                    // The radio switch is the only property that can be changed; setting any other
                    // gets an empty success reply and has no effect.
                    if (path == Root && name == "WirelessEnabled")
                    {
                        WirelessEnabled = value.GetBool();
                        // Switching the radio off drops the connection, and switching it on again
                        // doesn't bring it back.
                        if (!WirelessEnabled) Active = null;
                    }
                    Empty(context);
                    return;
                }
            case ("org.freedesktop.NetworkManager", "GetDevices"):
                // The wired device comes first, so a client can't take the first entry for the
                // Wi-Fi one and has to read DeviceType.
                Paths(context, [WiredDevicePath, WifiDevicePath]);
                return;
            case ("org.freedesktop.NetworkManager", "ActivateConnection"):
                {
                    var conn = reader.ReadObjectPathAsString();
                    var id = NetworkManagerWifi.NetworkIdOf(conn);
                    // A radio that is off, a path without a number and a number that isn't saved
                    // all give this same error, and Active keeps its value.
                    if (!WirelessEnabled || id is null || !Connections.ContainsKey(id.Value))
                    {
                        context.ReplyError("org.freedesktop.NetworkManager.UnknownConnection", conn);
                        return;
                    }
                    // Takes effect at once, with no connecting phase in between.
                    Active = id;
                    using var w = context.CreateReplyWriter("o");
                    w.WriteObjectPath(ActivePath);
                    context.Reply(w.CreateMessage());
                    return;
                }
            case ("org.freedesktop.NetworkManager.Device", "Disconnect"):
                Active = null;
                Empty(context);
                return;
            case ("org.freedesktop.NetworkManager.Device.Wireless", "RequestScan"):
                // A scan is only acknowledged; the test itself changes AccessPoints when new
                // networks should appear.
                Empty(context);
                return;
            case ("org.freedesktop.NetworkManager.Device.Wireless", "GetAllAccessPoints"):
                // Two access points give paths ending in /AccessPoint/0 and /AccessPoint/1, which
                // Properties turns back into indexes.
                Paths(context, AccessPoints.Select((_, i) => Root + "/AccessPoint/" + i).ToArray());
                return;
            case ("org.freedesktop.NetworkManager.Settings", "ListConnections"):
                Paths(context, Connections.Keys.Select(ConnectionPath).ToArray());
                return;
            case ("org.freedesktop.NetworkManager.Settings", "AddConnection"):
                {
                    var settings = new Dictionary<string, Dictionary<string, VariantValue>>();
                    var end = reader.ReadDictionaryStart();
                    while (reader.HasNext(end))
                    {
                        // Dictionary entries are aligned like structs on the wire, so the reader
                        // must skip the padding before each key.
                        reader.AlignStruct();
                        var group = reader.ReadString();
                        settings[group] = reader.ReadDictionaryOfStringToVariantValue();
                    }
                    var id = nextConnection++;
                    // Kept just as sent, including any password, so a test can check what the
                    // client stored. Adding doesn't activate.
                    Connections[id] = settings;
                    using var w = context.CreateReplyWriter("o");
                    w.WriteObjectPath(ConnectionPath(id));
                    context.Reply(w.CreateMessage());
                    return;
                }
            case ("org.freedesktop.NetworkManager.Settings.Connection", "GetSettings"):
                {
                    var id = NetworkManagerWifi.NetworkIdOf(path);
                    if (id is null || !Connections.TryGetValue(id.Value, out var settings))
                    {
                        context.ReplyError("org.freedesktop.NetworkManager.Settings.InvalidConnection", path);
                        return;
                    }
                    var w = context.CreateReplyWriter("a{sa{sv}}");
                    try
                    {
                        var start = w.WriteDictionaryStart();
                        // The filter drops a "psk" key from whichever group holds it, in the reply
                        // only; Connections still has it.
                        foreach (var (group, values) in settings)
                        {
                            w.WriteDictionaryEntryStart();
                            w.WriteString(group);
                            // Secrets are never handed out with the settings.
                            w.WriteDictionary(values.Where(v => v.Key != "psk").ToDictionary());
                        }
                        w.WriteDictionaryEnd(start);
                        context.Reply(w.CreateMessage());
                    }
                    finally { w.Dispose(); }
                    return;
                }
            case ("org.freedesktop.NetworkManager.Settings.Connection", "Delete"):
                {
                    var id = NetworkManagerWifi.NetworkIdOf(path);
                    // Deleting the connection in use also disconnects: with Active at 2, deleting
                    // 2 sets it to null, while deleting 1 leaves it. An unknown number is still
                    // answered with success.
                    if (id is { } i && Connections.Remove(i) && Active == i) Active = null;
                    Empty(context);
                    return;
                }
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    /// <summary>
    /// Builds a new dictionary from the current state, so a reply reflects changes made just before
    /// it. The C# type of each value sets its D-Bus type, which is why the device types are written
    /// as unsigned.
    /// </summary>
    private Dictionary<string, VariantValue> Properties(string path)
    {
        if (path == Root) return new() { ["WirelessEnabled"] = WirelessEnabled };
        // An object path can't be empty, so "/" stands for none. An ActiveAccessPoint without an
        // Active connection is reported as "/" too.
        if (path == WifiDevicePath)
            return new()
            {
                ["DeviceType"] = 2u,
                ["ActiveConnection"] = new ObjectPath(Active is null ? "/" : ActivePath),
                ["ActiveAccessPoint"] = new ObjectPath(Active is null || ActiveAccessPoint is null ? "/" : Root + "/AccessPoint/" + ActiveAccessPoint),
            };
        if (path == WiredDevicePath) return new() { ["DeviceType"] = 1u, ["ActiveConnection"] = new ObjectPath("/") };
        // This object exists only while a connection is active; otherwise the path falls through
        // to the empty result.
        if (path == ActivePath && Active is { } a) return new() { ["Connection"] = new ObjectPath(ConnectionPath(a)) };
        const string apPrefix = Root + "/AccessPoint/";
        // With three access points, /AccessPoint/2 is the last one found; /AccessPoint/3 or a
        // suffix that isn't a number gives no properties.
        if (path.StartsWith(apPrefix, StringComparison.Ordinal) && int.TryParse(path[apPrefix.Length..], out var n) && n < AccessPoints.Count)
        {
            var ap = AccessPoints[n];
            return new()
            {
                ["Ssid"] = VariantValue.Array(Encoding.UTF8.GetBytes(ap.Ssid)),
                ["HwAddress"] = ap.HwAddress,
                ["Frequency"] = ap.Frequency,
                ["Strength"] = ap.Strength,
                ["Flags"] = ap.Flags,
                ["WpaFlags"] = ap.WpaFlags,
                ["RsnFlags"] = ap.RsnFlags,
                ["LastSeen"] = 42,
            };
        }
        return new();
    }

    /// <summary>
    /// Replies with no signature and no body. Calls that return nothing still need this, or the
    /// client would keep waiting for an answer.
    /// </summary>
    private static void Empty(MethodContext context)
    {
        using var w = context.CreateReplyWriter(null);
        context.Reply(w.CreateMessage());
    }

    private static void Paths(MethodContext context, string[] paths)
    {
        using var w = context.CreateReplyWriter("ao");
        // The "ao" signature calls for object paths, not plain strings, hence the conversion. With
        // no paths the client gets an empty array.
        w.WriteArray(paths.Select(p => new ObjectPath(p)).ToArray());
        context.Reply(w.CreateMessage());
    }
}
