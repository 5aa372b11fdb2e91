using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Dirod2.Engine;

/// <summary>Messages between the maker's apps on this device, and which of them are installed.</summary>
public interface IAppMessaging
{
    /// <summary>The message this app was last opened with, handed over once; "" when there is none.</summary>
    string GetLauncherMessage();

    bool IsInstalled(string packageName);

    IReadOnlyList<string> GetInstalledApps();

    /// <summary>Hands <paramref name="message"/> to another installed app; false when it is not installed or the hand-over failed.</summary>
    bool OpenLauncher(string packageName, string message);
}

/// <summary>
/// On the desktop every app of the maker has a folder under the shared apps folder; an app is installed when its
/// folder exists. A message for an app is its "inbox" file there, read only when it is a regular file owned by
/// the user that neither its group nor others may write, and deleted once read.
/// </summary>
public sealed class DesktopAppMessaging(StorageLocations locations) : IAppMessaging
{
    public const string InboxName = "inbox";
    public const int MaxMessageBytes = 1 << 20;

    public string InboxPath(string packageName) => Path.Combine(locations.AppFolder(packageName), InboxName);

    public string GetLauncherMessage()
    {
        var path = InboxPath(locations.PackageName);
        try
        {
            if (OperatingSystem.IsWindows()) return ReadAndDelete(path, () => File.OpenHandle(path), checkOwner: false);
            // The path itself first: a link, a FIFO or another's file is never opened.
            if (UnixFile.OfPath(path) is not { } status) return "";
            if (Refusal(status) is { } why) return Refused(why);
            return ReadAndDelete(path, () => UnixFile.OpenToRead(path), checkOwner: true);
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The app message inbox could not be read: {ex.Message}");
            return "";
        }
    }

    private static string Refused(string why)
    {
        EngineLog.LogWarning($"The app message inbox was not read: {why}.");
        return "";
    }

    private static string ReadAndDelete(string path, Func<SafeFileHandle?> open, bool checkOwner)
    {
        string text;
        using (var handle = open())
        {
            if (handle is null) return "";
            // Checked again on the open file: the path may have been swapped since.
            if (checkOwner && Refusal(UnixFile.Of(handle)) is { } why) return Refused(why);
            var length = RandomAccess.GetLength(handle);
            if (length > MaxMessageBytes) return Refused($"it is larger than {MaxMessageBytes} bytes");
            var bytes = new byte[length];
            var read = 0;
            while (read < bytes.Length && RandomAccess.Read(handle, bytes.AsSpan(read), read) is var n and > 0) read += n;
            text = new UTF8Encoding(false).GetString(bytes, 0, read);
        }
        File.Delete(path);
        return text;
    }

    internal static string? Refusal(UnixFile.Status status)
    {
        if (!status.IsRegularFile) return "it is not a regular file";
        if (status.Uid != UnixFile.CurrentUserId) return "it is not owned by this user";
        if ((status.Permissions & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0) return "its group or others may write it";
        return null;
    }

    public bool IsInstalled(string packageName) => SafeName.IsValid(packageName) && Directory.Exists(locations.AppFolder(packageName));

    public IReadOnlyList<string> GetInstalledApps() =>
        Directory.Exists(locations.AppsRoot)
            ? Directory.GetDirectories(locations.AppsRoot).Select(d => Path.GetFileName(d)).Where(SafeName.IsValid).Order(StringComparer.Ordinal).ToArray()
            : [];

    public bool OpenLauncher(string packageName, string message)
    {
        if (!IsInstalled(packageName)) return false;
        try
        {
            AtomicFile.WriteAllText(InboxPath(packageName), message, mode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
            EngineLog.Log($"A message of {message.Length} characters was left for {packageName}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"No message could be left for {packageName}: {ex.Message}");
            return false;
        }
    }
}
