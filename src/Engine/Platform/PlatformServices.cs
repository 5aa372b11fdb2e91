namespace Dirod2.Engine;

/// <summary>Puts the platform services on a host, as the desktop has them or as fakes for tests.</summary>
public static class PlatformServices
{
    /// <summary>The desktop's services; the secure storage key lives at <paramref name="keyFilePath"/> (default: the user's config folder).</summary>
    public static void RegisterDesktop(EngineHost host, string? keyFilePath = null, string? picturesFolder = null)
    {
        var locations = StorageLocations.Of(host);
        host.SetService<INetworkStatus>(new DesktopNetworkStatus());
        host.SetService<IStorageSpace>(new DesktopStorageSpace(locations.PersistentDataPath));
        host.SetService<IBattery>(new DesktopBattery());
        host.SetService<IDeviceInfo>(new DesktopDeviceInfo(locations, host.Options));
        host.SetService<IUrlOpener>(new DesktopUrlOpener());
        host.SetService<IAppLifetime>(new HostLifetime(host));
        host.SetService<IAppMessaging>(new DesktopAppMessaging(locations));
        host.SetService<IPhotoGallery>(new FolderPhotoGallery(picturesFolder ?? FolderPhotoGallery.DefaultPicturesFolder()));
        host.SetService<IWifiService>(DesktopWifi.Create());
        var keyPath = keyFilePath ?? KeyFileSecureStorage.DefaultKeyPath(host.Options.CompanyName, host.Options.PackageName);
        host.SetService<ISecureStorage>(new LazySecureStorage(() => KeyFileSecureStorage.Open(keyPath)));
    }

    /// <summary>Scriptable fakes for every service; pictures go to <paramref name="picturesFolder"/>.</summary>
    public static FakePlatform RegisterFakes(EngineHost host, string picturesFolder)
    {
        var f = new FakePlatform(picturesFolder);
        host.SetService<INetworkStatus>(f.Network);
        host.SetService<IStorageSpace>(f.StorageSpace);
        host.SetService<IBattery>(f.Battery);
        host.SetService<IDeviceInfo>(f.Device);
        host.SetService<IUrlOpener>(f.Urls);
        host.SetService<IAppLifetime>(f.Lifetime);
        host.SetService<IAppMessaging>(f.Messaging);
        host.SetService<IPhotoGallery>(f.Gallery);
        host.SetService<IWifiService>(f.Wifi);
        host.SetService<ISecureStorage>(f.SecureStorage);
        return f;
    }

    /// <summary>Opens the key file on first use, so a host starts without touching it.</summary>
    private sealed class LazySecureStorage(Func<ISecureStorage> open) : ISecureStorage
    {
        private readonly Lazy<ISecureStorage> inner = new(open);
        public byte[] Protect(ReadOnlySpan<byte> plaintext, string purpose) => inner.Value.Protect(plaintext, purpose);
        public bool TryUnprotect(ReadOnlySpan<byte> sealedBytes, string purpose, out byte[] plaintext) => inner.Value.TryUnprotect(sealedBytes, purpose, out plaintext);
    }
}
