/*
 * Stands in for the desktop platform services in tests: settable properties supply the answers,
 * and actions such as opening an address, quitting or sending a message are recorded instead of
 * carried out. FakePlatform creates one object of each kind and keeps it for its lifetime, so a
 * test sets values and reads records on the same instances. The address rule is the one shared
 * through UrlRules, so a refusal here matches the desktop's.
 */
namespace Dirod2.Engine;

/// <summary>Network reachability set by a test.</summary>
public sealed class FakeNetworkStatus : INetworkStatus
{
    public bool Carrier { get; set; }
    public bool Wifi { get; set; } = true;
    /// <summary>When set, every check throws, as a missing platform service would.</summary>
    public bool Fails { get; set; }
    public bool IsNetwork => Check(Carrier || Wifi);
    public bool IsCarrierNetwork => Check(Carrier);
    public bool IsWifiNetwork => Check(Wifi);

    /// <summary>
    /// Fails wins over the value: with Wifi and Fails both true, IsWifiNetwork throws instead of
    /// answering true. DesktopNetworkStatus catches its own failures and answers false, so a
    /// caller's own handling is exercised here.
    /// </summary>
    private bool Check(bool value) => Fails ? throw new InvalidOperationException("The network check is not available.") : value;
}

public sealed class FakeStorageSpace : IStorageSpace
{
    /// <summary>
    /// 16 GiB, or 17,179,869,184 bytes. The L matters: as an int, 16 &lt;&lt; 30 overflows to 0.
    /// </summary>
    public long FreeBytes { get; set; } = 16L << 30;
    public long TotalBytes { get; set; } = 32L << 30;
    public bool UsesRemovableStorage { get; set; }
    public DiskSpace GetSpace() => new(FreeBytes, TotalBytes);
}

public sealed class FakeBattery : IBattery
{
    public float Level { get; set; } = 1f;
    public BatteryStatus Status { get; set; } = BatteryStatus.Discharging;
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceUniqueIdentifier { get; set; } = "00000000-0000-4000-8000-000000000001";
    public string DeviceName { get; set; } = "test-device";
    public string DeviceModel { get; set; } = "Test Model";
    public string ProductName { get; set; } = "Dirod2";
    public string Version { get; set; } = "1.0.0";
}

/// <summary>Records the addresses it was asked to open (with the same rule as the desktop).</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool OpenURL(string url)
    {
        if (!UrlRules.IsOpenable(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeAppLifetime : IAppLifetime
{
    public int QuitCount { get; private set; }
    public void Quit() => QuitCount++;
}

/// <summary>An inbox and an app list in memory.</summary>
public sealed class FakeAppMessaging : IAppMessaging
{
    public string PendingMessage { get; set; } = "";
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);
    public List<(string package, string message)> Sent { get; } = new();

    /// <summary>
    /// Reading empties the inbox, so a second call without a new PendingMessage answers "".
    /// </summary>
    public string GetLauncherMessage()
    {
        var m = PendingMessage;
        PendingMessage = "";
        return m;
    }

    public bool IsInstalled(string packageName) => Installed.Contains(packageName);
    /// <summary>
    /// A HashSet promises no order, so the names are sorted to give a repeatable list; the array is
    /// unaffected by later changes to Installed.
    /// </summary>
    public IReadOnlyList<string> GetInstalledApps() => Installed.Order(StringComparer.Ordinal).ToArray();

    public bool OpenLauncher(string packageName, string message)
    {
        // A message to a package that is not in Installed is refused and leaves no entry in Sent.
        if (!IsInstalled(packageName)) return false;
        Sent.Add((packageName, message));
        return true;
    }
}

/// <summary>Every platform fake, as <see cref="PlatformServices.RegisterFakes"/> put them on a host.</summary>
public sealed class FakePlatform
{
    public FakePlatform(string picturesFolder)
    {
        // Property initializers run before this body, so OpenedGalleries already exists when the
        // callback captures it.
        Gallery = new FolderPhotoGallery(picturesFolder, folder =>
        {
            OpenedGalleries.Add(folder);
            return true;
        });
    }

    public FakeNetworkStatus Network { get; } = new();
    public FakeStorageSpace StorageSpace { get; } = new();
    public FakeBattery Battery { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public FakeUrlOpener Urls { get; } = new();
    public FakeAppLifetime Lifetime { get; } = new();
    public FakeAppMessaging Messaging { get; } = new();
    public FolderPhotoGallery Gallery { get; }
    public List<string> OpenedGalleries { get; } = new();
    public SimulatedWifi Wifi { get; } = new();
    public AesGcmSecureStorage SecureStorage { get; } = AesGcmSecureStorage.WithRandomKey();
}
