using Dirod2.Engine;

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
/// The desktop's secure key storage (AES-GCM, owner-only key file) as the app's secret store.
/// A key file that others can read or write is refused.
/// </summary>
public sealed class FileKeySecureStore : ISecureStore
{
    public const string KeyFileName = "prefs.key";
    private readonly Lazy<AesGcmSecureStorage> storage;

    public FileKeySecureStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        storage = new Lazy<AesGcmSecureStorage>(() => KeyFileSecureStorage.Open(KeyFile));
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
        return storage.Value.ProtectString(plaintext, purpose);
    }

    public bool TryUnprotect(string protectedText, string purpose, out string plaintext)
    {
        plaintext = "";
        if (string.IsNullOrEmpty(protectedText)) return false;
        return storage.Value.TryUnprotectString(protectedText, purpose, out plaintext);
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
