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

    // The folder is the device's shared content, not ours to empty.
    public override void ClearCache() { }

    public override bool ClearCachedVersion(string bundleName, Hash128 hash)
    {
        if (!SafeName.IsValid(bundleName)) return false;
        var file = Path.Combine(storagePath, bundleName);
        if (!File.Exists(file)) return false;
        File.Delete(file);
        return true;
    }

    public override bool IsDownloaded(string bundleName, Hash128 hash) =>
        SafeName.IsValid(bundleName) && File.Exists(Path.Combine(storagePath, bundleName));

    public override IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash)
    {
        ClearResult();
        yield return null;
        isDone = true;
    }

    public override IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash)
    {
        ClearResult();
        if (!TryPath(storagePath, bundleName, out var file)) yield break;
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
