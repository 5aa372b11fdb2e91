using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Dirod2.Engine;

/// <summary>Whether a network connection is up, over the mobile carrier or over Wi-Fi (the local network on a desktop).</summary>
public interface INetworkStatus
{
    bool IsNetwork { get; }
    bool IsCarrierNetwork { get; }
    bool IsWifiNetwork { get; }
}

/// <summary>Free and total bytes where the app keeps its data.</summary>
public interface IStorageSpace
{
    DiskSpace GetSpace();

    /// <summary>True when the data lies on removable storage (a memory card).</summary>
    bool UsesRemovableStorage { get; }
}

public enum BatteryStatus { Unknown = 1, Charging = 2, Discharging = 3, NotCharging = 4, Full = 5 }

public interface IBattery
{
    /// <summary>0..1, or -1 when unknown (a desktop without a battery).</summary>
    float Level { get; }
    BatteryStatus Status { get; }
}

public interface IDeviceInfo
{
    /// <summary>A GUID made once per device and kept.</summary>
    string DeviceUniqueIdentifier { get; }
    string DeviceName { get; }
    string DeviceModel { get; }
    string ProductName { get; }
    string Version { get; }
}

public interface IUrlOpener
{
    /// <summary>Opens an http, https or mailto address in the user's program; false when refused or it failed.</summary>
    bool OpenURL(string url);
}

public interface IAppLifetime
{
    void Quit();
}

/// <summary>The rule for addresses handed to the user's programs.</summary>
public static class UrlRules
{
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrEmpty(url) && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);
}

/// <summary>Network interfaces of this machine: carrier = a mobile-broadband or point-to-point link, Wi-Fi = any other.</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public bool IsNetwork => Check(_ => true);
    public bool IsCarrierNetwork => Check(IsCarrier);
    public bool IsWifiNetwork => Check(n => !IsCarrier(n));

    private static bool IsCarrier(NetworkInterface n) =>
        n.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || n.Name.StartsWith("wwan", StringComparison.Ordinal);

    private static bool Check(Func<NetworkInterface, bool> kind)
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                && kind(n));
        }
        catch (Exception ex)
        {
            // A check that cannot be made answers false; it never throws into the caller.
            EngineLog.LogException(ex);
            return false;
        }
    }
}

public sealed class DesktopStorageSpace(string path) : IStorageSpace
{
    public DiskSpace GetSpace() => DiskSpace.Of(path);
    public bool UsesRemovableStorage => false;
}

/// <summary>The first battery under /sys/class/power_supply; unknown when there is none.</summary>
public sealed class DesktopBattery(string powerSupplyRoot = "/sys/class/power_supply") : IBattery
{
    public float Level => Read("capacity") is { } c && int.TryParse(c, out var p) ? Math.Clamp(p, 0, 100) / 100f : -1f;

    public BatteryStatus Status => Read("status") switch
    {
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.Discharging,
        "Not charging" => BatteryStatus.NotCharging,
        "Full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    private string? Read(string field)
    {
        try
        {
            if (!Directory.Exists(powerSupplyRoot)) return null;
            foreach (var dir in Directory.GetDirectories(powerSupplyRoot).Order(StringComparer.Ordinal))
            {
                var type = Path.Combine(dir, "type");
                if (File.Exists(type) && File.ReadAllText(type).Trim() == "Battery" && File.Exists(Path.Combine(dir, field)))
                    return File.ReadAllText(Path.Combine(dir, field)).Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>The device id lives in the shared device folder ("device-id"), so all the maker's apps see the same one.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string IdFileName = "device-id";
    private readonly StorageLocations locations;
    private readonly HostOptions options;
    private string? id;

    public DesktopDeviceInfo(StorageLocations locations, HostOptions options)
    {
        this.locations = locations;
        this.options = options;
    }

    public string DeviceUniqueIdentifier => id ??= LoadOrCreateId();
    public string DeviceName => Environment.MachineName;
    public string DeviceModel => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string ProductName => options.ProductName;
    public string Version => options.Version;

    private string LoadOrCreateId()
    {
        var path = Path.Combine(locations.SharedDeviceRoot, IdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored)) return stored.ToString();
        }
        catch (IOException ex) { EngineLog.LogWarning($"The device id could not be read, a new one is made: {ex.Message}"); }
        var made = Guid.NewGuid().ToString();
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            StorageLocations.CreatePrivateDirectory(locations.SharedDeviceRoot);
            if (File.Exists(path)) AtomicFile.WriteAllText(path, made, mode: owner);
            else if (!AtomicFile.TryCreate(path, System.Text.Encoding.UTF8.GetBytes(made), owner) && Guid.TryParse(File.ReadAllText(path).Trim(), out var raced))
                return raced.ToString(); // another app made it first
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This run keeps the id it made; a later start stores one.
            EngineLog.LogError($"The device id could not be stored: {e.Message}");
        }
        return made;
    }
}

/// <summary>Runs xdg-open with the target as its one argument (never through a shell).</summary>
public static class XdgOpen
{
    public static bool Run(string target)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(target);
            using var p = Process.Start(start);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.LogWarning($"xdg-open could not be started: {ex.Message}");
            return false;
        }
    }
}

public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool OpenURL(string url)
    {
        if (UrlRules.IsOpenable(url)) return XdgOpen.Run(url);
        EngineLog.LogWarning("Refused to open an address that is not http, https or mailto.");
        return false;
    }
}

public sealed class HostLifetime(EngineHost host) : IAppLifetime
{
    public void Quit() => host.Quit();
}
