/*
 * Covers the desktop platform services: messages between apps through inbox files, sealed storage,
 * device id, battery, gallery, URLs, Wi-Fi and their registration on a host. Most tests build the
 * real service over a temporary folder, prepare files or modes there, call the service, and then
 * check both its answer and what is left on disk. Sealed storage is reopened from its key file to
 * show that values outlive the instance. The inbox and storage classes rely on Unix file modes and
 * so are marked for Linux.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using Dirod2.Engine;

namespace Dirod2.Tests.Platform;

[SupportedOSPlatform("linux")]
public sealed class AppMessagingTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly StorageLocations locations;
    private readonly DesktopAppMessaging messaging;

    public AppMessagingTests()
    {
        // The data path is made here because tests write Inbox with File.WriteAllText, which
        // creates no folders.
        locations = new StorageLocations(dir.Path, "Poruvela", "com.poruvela.dirod2");
        locations.EnsurePersistentDataPath();
        messaging = new DesktopAppMessaging(locations);
    }

    public void Dispose() => dir.Dispose();

    private string Inbox => messaging.InboxPath(locations.PackageName);

    /// <summary>
    /// Only write permission for group or others refuses the file; being readable by them does not.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, true)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, true)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite, false)]
    public void The_inbox_is_read_once_only_when_no_one_else_can_write_it(UnixFileMode mode, bool read)
    {
        File.WriteAllText(Inbox, """{"authentication":{}}""");
        // Set explicitly after the write, as the mode of a new file depends on the process's
        // umask.
        File.SetUnixFileMode(Inbox, mode);
        Assert.Equal(read ? """{"authentication":{}}""" : "", messaging.GetLauncherMessage());
        // A message that was read is removed, so the next call returns an empty string. A refused
        // file stays in place and is refused again.
        Assert.Equal(!read, File.Exists(Inbox));
        Assert.Equal("", messaging.GetLauncherMessage());
    }

    /// <summary>
    /// Runs the system's mkfifo and fails at once if that fails, so that a missing pipe cannot pass
    /// for a refused one.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("link to an open file")]
    [InlineData("link to our own file")]
    [InlineData("fifo")]
    public void An_inbox_that_is_not_a_regular_file_is_not_read_nor_waited_on(string kind)
    {
        // The link's target is writable by others in one case and private in the other. With the
        // private target, only the link itself is left as a reason to refuse.
        var elsewhere = dir.Write("elsewhere", "planted");
        File.SetUnixFileMode(elsewhere, kind == "link to an open file"
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite
            : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(Inbox); break;
            case "fifo": MakeFifo(Inbox); break;
            default: File.CreateSymbolicLink(Inbox, elsewhere); break;
        }
        // A FIFO with no writer blocks an ordinary open for ever.
        var read = Task.Run(messaging.GetLauncherMessage);
        // Run as a task with a limit so that a blocked read fails the test instead of hanging it.
        Assert.True(read.Wait(TimeSpan.FromSeconds(5)), "the inbox read came back");
        Assert.Equal("", read.Result);
        Assert.Equal("planted", File.ReadAllText(elsewhere));
        // Path.Exists also answers true for a directory, for which File.Exists would be false.
        Assert.True(Path.Exists(Inbox));
    }

    [Fact]
    public void The_inbox_open_itself_neither_follows_a_link_nor_waits_on_a_fifo()
    {
        var target = dir.Write("target", "x");
        var link = dir.File("link");
        File.CreateSymbolicLink(link, target);
        // Three outcomes to keep apart: a link throws, a missing file gives null, and a FIFO opens
        // without waiting. A caller therefore has to check the kind on the handle it got, as
        // below.
        Assert.Throws<IOException>(() => UnixFile.OpenToRead(link));
        var fifo = dir.File("fifo");
        MakeFifo(fifo);
        var open = Task.Run(() => UnixFile.OpenToRead(fifo));
        Assert.True(open.Wait(TimeSpan.FromSeconds(5)), "the open came back");
        using var handle = open.Result!;
        Assert.False(UnixFile.Of(handle).IsRegularFile);
        Assert.Null(UnixFile.OpenToRead(dir.File("missing")));
        Assert.Null(UnixFile.OfPath(dir.File("missing")));
    }

    [Fact]
    public void The_file_status_reads_the_real_owner_and_mode()
    {
        var path = dir.Write("probe", "x");
        // An unlikely mode, so a match cannot come from the defaults for new files.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupWrite);
        using var f = File.OpenHandle(path);
        var st = UnixFile.Of(f);
        Assert.True(st.IsRegularFile);
        Assert.Equal(UnixFile.CurrentUserId, st.Uid);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupWrite, st.Permissions);
        // Changing the owner in a copy of the status avoids needing a second account. The file is
        // also group-writable, so this shows that ownership is reported ahead of the mode.
        Assert.Equal("it is not owned by this user", DesktopAppMessaging.Refusal(st with { Uid = st.Uid + 1 }));
    }

    [Fact]
    public void Messages_go_only_to_installed_apps()
    {
        // An app counts as installed once its folder exists; this app's own was made in the
        // constructor.
        Directory.CreateDirectory(locations.AppFolder("com.poruvela.launcher"));
        Assert.Equal(["com.poruvela.dirod2", "com.poruvela.launcher"], messaging.GetInstalledApps());
        Assert.True(messaging.IsInstalled("com.poruvela.launcher"));
        Assert.False(messaging.IsInstalled("../files"));
        Assert.False(messaging.OpenLauncher("com.poruvela.other", "hi"));
        Assert.True(messaging.OpenLauncher("com.poruvela.launcher", "hi"));
        var inbox = messaging.InboxPath("com.poruvela.launcher");
        Assert.Equal("hi", File.ReadAllText(inbox));
        // The sender creates the inbox with a mode that the reading side accepts.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(inbox));
    }
}

[SupportedOSPlatform("linux")]
public sealed class SecureStorageTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Values_round_trip_through_a_key_file_made_owner_only()
    {
        var keyPath = dir.File("config", "Poruvela", "app", "secure.key");
        // The second argument is a label bound to the sealed text: the same one must be given to
        // open it again.
        var sealedText = KeyFileSecureStorage.Open(keyPath).ProtectString("pa55wörd", "SIGNIN_PASSWORD");
        Assert.DoesNotContain("pa55", sealedText);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        // The folder needs the execute bit for its owner, or the key file inside could not be
        // reached.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(keyPath)!));

        var reopened = KeyFileSecureStorage.Open(keyPath);
        Assert.True(reopened.TryUnprotectString(sealedText, "SIGNIN_PASSWORD", out var plain));
        Assert.Equal("pa55wörd", plain);
        // Each refusal changes one thing: right key with another label, right label with another
        // key, and then text that is not base64, which returns false rather than throwing.
        Assert.False(reopened.TryUnprotectString(sealedText, "GLOBAL_ACCOUNT", out _));
        Assert.False(AesGcmSecureStorage.WithRandomKey().TryUnprotectString(sealedText, "SIGNIN_PASSWORD", out _));
        Assert.False(reopened.TryUnprotectString("not base64!", "SIGNIN_PASSWORD", out _));
    }

    [Fact]
    public void Any_changed_byte_is_detected()
    {
        var store = AesGcmSecureStorage.WithRandomKey();
        var sealedBytes = store.Protect("token-value"u8, "SESSION");
        // One bit is flipped in a fresh copy at each position, so no part of the sealed form,
        // whatever its layout, may go unchecked. The untouched bytes must still open afterwards,
        // which shows that the refusals came from the changes.
        for (var i = 0; i < sealedBytes.Length; i++)
        {
            var tampered = (byte[])sealedBytes.Clone();
            tampered[i] ^= 0x01;
            Assert.False(store.TryUnprotect(tampered, "SESSION", out _), $"byte {i}");
        }
        Assert.False(store.TryUnprotect(sealedBytes.AsSpan(0, sealedBytes.Length - 1), "SESSION", out _));
        Assert.True(store.TryUnprotect(sealedBytes, "SESSION", out var back));
        Assert.Equal("token-value"u8.ToArray(), back);
    }

    /// <summary>
    /// Modes are in binary, three bits each for owner, group and others. The first two rows have a
    /// good length and a bad mode, the last a good mode and one byte too few.
    /// </summary>
    [Theory]
    [InlineData(0b110_100_000, 32)]   // group may read
    [InlineData(0b110_000_100, 32)]   // others may read
    [InlineData(0b110_000_000, 31)]   // wrong length
    public void A_key_file_others_could_read_or_that_is_damaged_is_refused(int mode, int length)
    {
        var keyPath = dir.Write("secure.key", new byte[length]);
        File.SetUnixFileMode(keyPath, (UnixFileMode)mode);
        Assert.Throws<CryptographicException>(() => KeyFileSecureStorage.Open(keyPath));
        // The refused file is left as it was: putting a new key in its place would make everything
        // sealed with the old one unreadable.
        Assert.Equal(length, new FileInfo(keyPath).Length);
    }
}

public sealed class DeviceServiceTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_device_id_is_made_once_and_kept_across_apps()
    {
        var options = new HostOptions();
        var loc = new StorageLocations(dir.Path, "Poruvela", "com.poruvela.dirod2");
        var id = new DesktopDeviceInfo(loc, options).DeviceUniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));
        // A different package under the same root and company gets the same id, as the file lies
        // in the shared device folder.
        var other = new StorageLocations(dir.Path, "Poruvela", "com.poruvela.launcher");
        Assert.Equal(id, new DesktopDeviceInfo(other, options).DeviceUniqueIdentifier);

        // An unreadable id is replaced by a new one instead of being returned or causing an error.
        // New instances are used so that the file is read again.
        File.WriteAllText(Path.Combine(loc.SharedDeviceRoot, DesktopDeviceInfo.IdFileName), "garbage");
        var remade = new DesktopDeviceInfo(loc, options).DeviceUniqueIdentifier;
        Assert.NotEqual(id, remade);
        Assert.True(Guid.TryParse(remade, out _));
    }

    /// <summary>
    /// Scheme decides first, so file, javascript, bare paths and options are refused; a line break
    /// refuses even an https address. The fake opener must give the same answers as the rules.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, UrlRules.IsOpenable(url));
        var fake = new FakeUrlOpener();
        Assert.Equal(opened, fake.OpenURL(url));
    }

    [Theory]
    [InlineData("57", "Discharging", 0.57f, BatteryStatus.Discharging)]
    [InlineData("100", "Full", 1f, BatteryStatus.Full)]
    [InlineData(null, null, -1f, BatteryStatus.Unknown)]
    public void The_battery_is_read_from_the_power_supply_folder(string? capacity, string? status, float level, BatteryStatus expected)
    {
        // A mains supply is there in each case, so the battery has to be picked by its type file.
        // With no battery the level is -1, not 0, which would read as empty.
        dir.Write("AC/type", "Mains\n");
        if (capacity is not null)
        {
            dir.Write("BAT0/type", "Battery\n");
            dir.Write("BAT0/capacity", capacity + "\n");
            dir.Write("BAT0/status", status + "\n");
        }
        var battery = new DesktopBattery(dir.Path);
        Assert.Equal(level, battery.Level, 3);
        Assert.Equal(expected, battery.Status);
    }

    [Fact]
    public void Gallery_images_go_into_an_album_folder_with_a_plain_name()
    {
        var gallery = new FolderPhotoGallery(dir.File("Pictures"));
        var path = gallery.SaveImage([1, 2], "Poruvela", "Drawing_20260101-120000.jpg");
        Assert.Equal(dir.File("Pictures", "Poruvela", "Drawing_20260101-120000.jpg"), path);
        Assert.Equal([1, 2], File.ReadAllBytes(path));
        // A path in the file name and a bad album name are refused with different exception types,
        // which callers may need to catch separately.
        Assert.Throws<ArgumentException>(() => gallery.SaveImage([1], "Poruvela", "../x.jpg"));
        Assert.Throws<InvalidDataException>(() => gallery.SaveImage([1], "..", "x.jpg"));
    }

    /// <summary>
    /// The rows fit (rssi + 100) * 4 / 45, rounded down and held to 0..4: -80 gives 1.78 and so
    /// level 1, while -55 and above give 4.
    /// </summary>
    [Theory]
    [InlineData(-120, 0)]
    [InlineData(-100, 0)]
    [InlineData(-80, 1)]
    [InlineData(-70, 2)]
    [InlineData(-60, 3)]
    [InlineData(-55, 4)]
    [InlineData(-30, 4)]
    public void Signal_strength_maps_to_five_levels(int rssi, int level) => Assert.Equal(level, WifiSignal.CalculateSignalLevel(rssi, 5));

    [Fact]
    public void The_simulated_wifi_connects_a_configured_network_and_keeps_keys_out_of_text()
    {
        var wifi = SimulatedWifi.WithSampleNetworks();
        Assert.True(wifi.StartScan());
        Assert.Equal(3, wifi.GetScanResults().Count);
        // The quotes are part of the name and key values; the configured network returns its SSID
        // with them still on.
        var id = wifi.AddNetwork(new WifiNetworkRequest("\"Poruvela-Home\"", "\"secret-psk\"", 40, 1, 0b10, 0b11, 0));
        Assert.True(wifi.Disconnect());
        // Adding alone does not connect: the network is enabled by the id that AddNetwork
        // returned, and after Reconnect exactly one entry may be current.
        Assert.True(wifi.EnableNetwork(id, attemptConnect: true));
        Assert.True(wifi.Reconnect());
        var current = Assert.Single(wifi.GetConfiguredNetworks(), c => c.status == WifiNetworkStatus.Current);
        Assert.Equal("\"Poruvela-Home\"", current.SSID);
        Assert.DoesNotContain("secret", current.ToString());
        Assert.Equal(3, WifiSignal.CalculateSignalLevel(wifi.GetConnectionRssi(), 5));

        wifi.Unavailable = true;
        Assert.Throws<InvalidOperationException>(() => wifi.GetWifiState());
    }

    [Fact]
    public void Every_service_is_registered_on_the_host_desktop_or_fake()
    {
        using var host = new EngineHost(new HostOptions { DataRoot = dir.Path });
        PlatformServices.RegisterDesktop(host, keyFilePath: dir.File("key", "secure.key"), picturesFolder: dir.File("Pictures"));
        AssertAll(host);
        Assert.False(File.Exists(dir.File("key", "secure.key")));   // made on first use only
        // The first Protect is what creates the key file that was absent just above.
        Assert.True(host.GetService<ISecureStorage>()!.TryUnprotect(host.GetService<ISecureStorage>()!.Protect([1], "k"), "k", out _));

        // Registered on the same host, so the fakes must replace the desktop services already
        // there. The returned object holds the live instances: switching fakes.Network.Wifi off is
        // seen through the host.
        var fakes = PlatformServices.RegisterFakes(host, dir.File("FakePictures"));
        AssertAll(host);
        Assert.Same(fakes.Network, host.GetService<INetworkStatus>());
        fakes.Network.Wifi = false;
        Assert.False(host.GetService<INetworkStatus>()!.IsNetwork);
        Assert.True(host.GetService<IPhotoGallery>()!.OpenGallery("Poruvela"));
        Assert.Equal([dir.File("FakePictures", "Poruvela")], fakes.OpenedGalleries);
        Assert.Equal(25, new DiskSpace(8000, 32000).FreePercent);
    }

    /// <summary>
    /// Run after each registration, so both sets must supply the same interfaces. The list is kept
    /// by hand: a new service is covered only once it is added here.
    /// </summary>
    private static void AssertAll(EngineHost host)
    {
        Assert.NotNull(host.GetService<INetworkStatus>());
        Assert.NotNull(host.GetService<IStorageSpace>());
        Assert.NotNull(host.GetService<IBattery>());
        Assert.NotNull(host.GetService<IDeviceInfo>());
        Assert.NotNull(host.GetService<IUrlOpener>());
        Assert.NotNull(host.GetService<IAppLifetime>());
        Assert.NotNull(host.GetService<IAppMessaging>());
        Assert.NotNull(host.GetService<IPhotoGallery>());
        Assert.NotNull(host.GetService<IWifiService>());
        Assert.NotNull(host.GetService<ISecureStorage>());
    }
}
