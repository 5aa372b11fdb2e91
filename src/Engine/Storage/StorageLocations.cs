namespace Dirod2.Engine;

/// <summary>
/// Where a host keeps its files: the app's persistent folder {data root}/{company}/apps/{package}/files and the
/// shared device folder {data root}/{company} that the maker's apps have in common ("{persistent}/../../../").
/// </summary>
public sealed class StorageLocations
{
    public StorageLocations(string dataRoot, string companyName, string packageName)
    {
        if (!Path.IsPathRooted(dataRoot)) throw new ArgumentException("The data root must be an absolute path.", nameof(dataRoot));
        DataRoot = Path.GetFullPath(dataRoot);
        CompanyName = SafeName.Require(companyName, "company name");
        PackageName = SafeName.Require(packageName, "package name");
    }

    public static StorageLocations Of(EngineHost host) =>
        host.GetOrAddService(() => new StorageLocations(host.DataRoot, host.Options.CompanyName, host.Options.PackageName));

    public string DataRoot { get; }
    public string CompanyName { get; }
    public string PackageName { get; }

    /// <summary>The folder the maker's apps share on this device.</summary>
    public string SharedDeviceRoot => Path.Combine(DataRoot, CompanyName);

    /// <summary>The folder that holds one folder per installed app of the maker.</summary>
    public string AppsRoot => Path.Combine(SharedDeviceRoot, "apps");

    public string AppFolder(string packageName) => SafeName.Combine(AppsRoot, packageName, "package name");

    /// <summary>Same text as <c>Application.persistentDataPath</c>.</summary>
    public string PersistentDataPath => Path.Combine(AppFolder(PackageName), "files");

    /// <summary>Creates the persistent folder (and the shared root above it) readable by the user only.</summary>
    public string EnsurePersistentDataPath()
    {
        CreatePrivateDirectory(SharedDeviceRoot);
        CreatePrivateDirectory(AppsRoot);
        CreatePrivateDirectory(AppFolder(PackageName));
        CreatePrivateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }

    private sealed class Prepared;

    /// <summary>
    /// Once per host, at the app's start: from now on the process makes folders 0700 and files 0600 (umask 077);
    /// the persistent folder and the folders above it are made owner-only; in the persistent folder and the shared
    /// folder (other apps' folders left alone) what others could read is made owner-only and the temp files that
    /// saves cut short by a killed process left behind are removed. Returns how many temp files were removed.
    /// </summary>
    public static int PrepareForApp(EngineHost host)
    {
        if (host.GetService<Prepared>() is not null) return 0;
        host.SetService(new Prepared());
        var locations = Of(host);
        if (!OperatingSystem.IsWindows()) _ = umask(0b000_111_111);
        locations.EnsurePersistentDataPath();
        var removed = 0;
        // Their own files only: the folders in them are other apps'.
        foreach (var folder in new[] { locations.SharedDeviceRoot, locations.AppsRoot, locations.AppFolder(locations.PackageName) })
            removed += Tidy(folder, SafeEnumerate(() => Directory.EnumerateFiles(folder, "*", TopOnly)));
        // The shared folder's own sub-folders (not those of the apps) and the whole persistent folder.
        foreach (var sub in SafeEnumerate(() => Directory.EnumerateDirectories(locations.SharedDeviceRoot, "*", TopOnly)))
            if (!string.Equals(Path.GetFullPath(sub), Path.GetFullPath(locations.AppsRoot), StringComparison.Ordinal)) removed += Tidy(sub);
        removed += Tidy(locations.PersistentDataPath);
        return removed;
    }

    private static readonly EnumerationOptions TopOnly = new() { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
    private static readonly EnumerationOptions Tree = new() { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint, RecurseSubdirectories = true };

    private static int Tidy(string folder) => Tidy(folder, SafeEnumerate(() => Directory.EnumerateFileSystemEntries(folder, "*", Tree)));

    /// <summary>One pass over the entries: a stale temp file is removed, anything else made owner-only.</summary>
    private static int Tidy(string folder, IEnumerable<string> entries)
    {
        MakeOwnerOnly(folder);
        var removed = 0;
        foreach (var entry in entries)
        {
            if (AtomicFile.IsTempName(Path.GetFileName(entry)) && AtomicFile.TryRemoveStaleTemp(entry)) removed++;
            else MakeOwnerOnly(entry);
        }
        return removed;
    }

    private static IEnumerable<string> SafeEnumerate(Func<IEnumerable<string>> list)
    {
        try { return list().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Takes the group and other bits off a file or folder of ours; one we may not change is left as it is.</summary>
    public static void MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0) return;
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0) File.SetUnixFileMode(path, mode & ~others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);

    /// <summary>Creates a folder with mode 0700 (on Unix); an existing folder is left as it is.</summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
