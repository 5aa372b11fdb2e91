using System.Security.Cryptography;
using System.Text;

namespace Dirod2.Engine;

/// <summary>Seals values so that they can be stored: only this user's key opens them, and any change is detected.</summary>
public interface ISecureStorage
{
    /// <summary>Encrypts and seals; <paramref name="purpose"/> (the value's key name) must be given again to open it.</summary>
    byte[] Protect(ReadOnlySpan<byte> plaintext, string purpose);

    /// <summary>False when the sealed bytes were changed, made with another key or for another purpose.</summary>
    bool TryUnprotect(ReadOnlySpan<byte> sealedBytes, string purpose, out byte[] plaintext);
}

public static class SecureStorageExtensions
{
    public static string ProtectString(this ISecureStorage s, string plaintext, string purpose) =>
        Convert.ToBase64String(s.Protect(Encoding.UTF8.GetBytes(plaintext), purpose));

    public static bool TryUnprotectString(this ISecureStorage s, string sealedText, string purpose, out string plaintext)
    {
        plaintext = "";
        var raw = new byte[sealedText.Length];
        if (!Convert.TryFromBase64String(sealedText, raw, out var n) || !s.TryUnprotect(raw.AsSpan(0, n), purpose, out var bytes)) return false;
        plaintext = Encoding.UTF8.GetString(bytes);
        return true;
    }
}

/// <summary>AES-256-GCM with one key: version byte, 12-byte nonce, 16-byte tag, cipher text; the purpose is the associated data.</summary>
public sealed class AesGcmSecureStorage : ISecureStorage
{
    public const int KeySize = 32;
    private const byte Version = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 1 + NonceSize + TagSize;
    private readonly byte[] key;

    public AesGcmSecureStorage(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeySize) throw new ArgumentException($"The key must be {KeySize} bytes.", nameof(key));
        this.key = key.ToArray();
    }

    /// <summary>A store with a fresh key that lives only in memory (tests, a session without a key file).</summary>
    public static AesGcmSecureStorage WithRandomKey() => new(RandomNumberGenerator.GetBytes(KeySize));

    public byte[] Protect(ReadOnlySpan<byte> plaintext, string purpose)
    {
        var output = new byte[HeaderSize + plaintext.Length];
        output[0] = Version;
        var nonce = output.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plaintext, output.AsSpan(HeaderSize), output.AsSpan(1 + NonceSize, TagSize), Encoding.UTF8.GetBytes(purpose));
        return output;
    }

    public bool TryUnprotect(ReadOnlySpan<byte> sealedBytes, string purpose, out byte[] plaintext)
    {
        plaintext = [];
        if (sealedBytes.Length < HeaderSize || sealedBytes[0] != Version) return false;
        var result = new byte[sealedBytes.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.Slice(1, NonceSize), sealedBytes[HeaderSize..], sealedBytes.Slice(1 + NonceSize, TagSize), result, Encoding.UTF8.GetBytes(purpose));
        }
        catch (AuthenticationTagMismatchException) { return false; }
        plaintext = result;
        return true;
    }
}

/// <summary>
/// The desktop's key storage: a 256-bit key in an owner-only file (mode 0600) under the user's config folder.
/// A key file that others may read, or that another user owns, is refused rather than used.
/// </summary>
public static class KeyFileSecureStorage
{
    public static string DefaultKeyPath(string companyName, string packageName) =>
        Path.Combine(UserConfigFolder(companyName, packageName), "secure.key");

    /// <summary>The app's folder under the user's config folder ($XDG_CONFIG_HOME or ~/.config).</summary>
    public static string UserConfigFolder(string companyName, string packageName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, SafeName.Require(companyName, "company name"), SafeName.Require(packageName, "package name"));
    }

    /// <summary>Opens the key file, making it (and its folder, mode 0700) when it does not exist.</summary>
    public static AesGcmSecureStorage Open(string keyPath)
    {
        if (!File.Exists(keyPath)) Create(keyPath);
        using var file = new FileStream(keyPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!OperatingSystem.IsWindows())
        {
            var st = UnixFile.Of(file.SafeFileHandle);
            if (!st.IsRegularFile || st.Uid != UnixFile.CurrentUserId)
                throw new CryptographicException($"The key file {keyPath} is not a regular file of this user.");
            if ((st.Permissions & (UnixFileMode)0x3F) != 0)
                throw new CryptographicException($"The key file {keyPath} may be read by others; it must have mode 600.");
        }
        if (file.Length != AesGcmSecureStorage.KeySize)
            throw new CryptographicException($"The key file {keyPath} does not hold a {AesGcmSecureStorage.KeySize}-byte key.");
        var key = new byte[AesGcmSecureStorage.KeySize];
        file.ReadExactly(key);
        try { return new AesGcmSecureStorage(key); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    private static void Create(string keyPath)
    {
        StorageLocations.CreatePrivateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyPath))!);
        var key = RandomNumberGenerator.GetBytes(AesGcmSecureStorage.KeySize);
        // Another process may make the key meanwhile; the first one wins and is the one opened.
        try { AtomicFile.TryCreate(keyPath, key, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }
}
