using System.Security.Cryptography;
using System.Text;

namespace Common;

/// <summary>
/// The secure key storage: seals short secrets (the stored account records, the remembered password) so that
/// they are never kept in the clear. <paramref name="purpose"/> binds a sealed value to where it is stored.
/// </summary>
public interface ISecureStore
{
    string Protect(string plaintext, string purpose);

    /// <summary>False when the text was not sealed by this store's key for this purpose (or was altered).</summary>
    bool TryUnprotect(string protectedText, string purpose, out string plaintext);
}

/// <summary>
/// AES-GCM with a 256-bit key kept in an owner-only key file (mode 0600 in a 0700 folder). A key file that
/// others can read or write is refused. Sealed text: Base64 of nonce (12) | tag (16) | ciphertext.
/// </summary>
public sealed class FileKeySecureStore : ISecureStore
{
    public const string KeyFileName = "prefs.key";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly Lazy<byte[]> key;

    public FileKeySecureStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        key = new Lazy<byte[]>(LoadOrCreateKey);
    }

    public string Folder { get; }
    public string KeyFile => Path.Combine(Folder, KeyFileName);

    /// <summary>The desktop default: "$XDG_CONFIG_HOME/Poruvela/Dirod2/keys" (or ~/.config/…).</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Poruvela", "Dirod2", "keys");
    }

    public string Protect(string plaintext, string purpose)
    {
        ArgumentNullException.ThrowIfNull(plaintext);
        var plain = Encoding.UTF8.GetBytes(plaintext);
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key.Value, TagSize);
        gcm.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(purpose));
        return Convert.ToBase64String(output);
    }

    public bool TryUnprotect(string protectedText, string purpose, out string plaintext)
    {
        plaintext = "";
        if (string.IsNullOrEmpty(protectedText)) return false;
        var data = new byte[protectedText.Length];
        if (!Convert.TryFromBase64String(protectedText, data, out var n) || n < NonceSize + TagSize) return false;
        var plain = new byte[n - NonceSize - TagSize];
        try
        {
            using var gcm = new AesGcm(key.Value, TagSize);
            gcm.Decrypt(data.AsSpan(0, NonceSize), data.AsSpan(NonceSize + TagSize, plain.Length), data.AsSpan(NonceSize, TagSize), plain,
                Encoding.UTF8.GetBytes(purpose));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        plaintext = Encoding.UTF8.GetString(plain);
        return true;
    }

    private byte[] LoadOrCreateKey()
    {
        if (!OperatingSystem.IsWindows())
        {
            if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder, OwnerOnlyFolder);
        }
        else
        {
            Directory.CreateDirectory(Folder);
        }
        if (File.Exists(KeyFile))
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyFile) & ~OwnerOnlyFile) != 0)
                throw new CryptographicException($"The key file {KeyFile} is open to other users; refusing to use it.");
            var existing = File.ReadAllBytes(KeyFile);
            if (existing.Length != KeySize) throw new CryptographicException($"The key file {KeyFile} is damaged.");
            return existing;
        }
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        var temp = KeyFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(fresh);
            fs.Flush(flushToDisk: true);
        }
        try
        {
            // Another process may have made the key meanwhile: the first one wins and both use it.
            File.Move(temp, KeyFile, overwrite: false);
        }
        catch (IOException) when (File.Exists(KeyFile))
        {
            File.Delete(temp);
            return LoadOrCreateKey();
        }
        return fresh;
    }
}

/// <summary>The secure key storage in use; the desktop default unless a platform one is installed.</summary>
public static class SecureStore
{
    private static ISecureStore? current;

    public static ISecureStore Current
    {
        get => current ??= new FileKeySecureStore(FileKeySecureStore.DefaultFolder());
        set => current = value;
    }

    internal static void ResetForTests() => current = null;
}
