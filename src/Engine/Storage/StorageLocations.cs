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

    /// <summary>Creates a folder with mode 0700 (on Unix); an existing folder is left as it is.</summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
