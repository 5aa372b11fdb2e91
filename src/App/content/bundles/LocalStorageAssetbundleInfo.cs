using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>Bundles read from a folder on the device ("file://" and the folder); nothing is downloaded.</summary>
public sealed class LocalStorageAssetbundleInfo : AssetbundleInfoBase
{
    private readonly string storagePath;

    public LocalStorageAssetbundleInfo(AssetbundleManager manager, string downloadUri) : base(manager) =>
        storagePath = LocalFolder.PathOf(downloadUri);

    public string StoragePath => storagePath;

    /// <summary>
    /// The bundle's file in the folder. Packed bundle files are named in lower case while callers may write
    /// "MasterData", so the lower-cased name is tried when the name as given has no file.
    /// </summary>
    private string FileOf(string bundleName)
    {
        var exact = Path.Combine(storagePath, bundleName);
        if (File.Exists(exact)) return exact;
        var lower = Path.Combine(storagePath, bundleName.ToLowerInvariant());
        return File.Exists(lower) ? lower : exact;
    }

    // The folder is the device's shared content, not ours to empty.
    public override void ClearCache() { }

    public override bool ClearCachedVersion(string bundleName, Hash128 hash)
    {
        if (!SafeName.IsValid(bundleName)) return false;
        var file = FileOf(bundleName);
        if (!File.Exists(file)) return false;
        File.Delete(file);
        return true;
    }

    public override bool IsDownloaded(string bundleName, Hash128 hash) =>
        SafeName.IsValid(bundleName) && File.Exists(FileOf(bundleName));

    public override IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash)
    {
        ClearResult();
        yield return null;
        isDone = true;
    }

    public override IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash)
    {
        ClearResult();
        if (!TryPath(storagePath, bundleName, out _)) yield break;
        var file = FileOf(bundleName);
        if (!File.Exists(file))
        {
            errorMessage = $"not found bundleFile : [{file}]";
            isDone = true;
            yield break;
        }
        yield return LoadBundleFile(bundleName, file);
    }

    public override IEnumerator LoadAssetbundle(string bundleName, Hash128 hash) => DownloadAssetbundle(bundleName, hash);
}
