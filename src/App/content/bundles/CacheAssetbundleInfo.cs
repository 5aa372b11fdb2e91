/*
 * Drives the engine's BundleCache through coroutines, leaving storage and transfer to the cache. A
 * download resets the inherited result fields, yields once per frame while its request runs, then
 * publishes bundle, error and size before setting isDone. The running request is also held in
 * pending, so that Abort can cancel it from outside the coroutine.
 */
using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>Bundles kept in the engine's versioned bundle cache under "{persistent}/BundleCache", keyed by the manifest's hash.</summary>
public sealed class CacheAssetbundleInfo : AssetbundleInfoBase
{
    public const string RootFolderName = "BundleCache";

    private readonly BundleCache cache;
    private BundleCacheRequest? pending;

    public CacheAssetbundleInfo(AssetbundleManager manager, string persistentDataPath, IDownloader downloader) : base(manager) =>
        cache = new BundleCache(Path.Combine(persistentDataPath, RootFolderName), downloader);

    public override void ClearCache() => cache.ClearCache();

    public override bool ClearCachedVersion(string bundleName, Hash128 hash) =>
        SafeName.IsValid(bundleName) && cache.ClearCachedVersion(bundleName, hash);

    public override bool IsDownloaded(string bundleName, Hash128 hash) =>
        SafeName.IsValid(bundleName) && cache.IsCached(bundleName, hash);

    public override IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash) => RequestSize(bundleName);

    public override IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash)
    {
        ClearResult();
        // Called only for its name check; on refusal it has already set the error and isDone.
        if (!TryPath(cache.Root, bundleName, out _)) yield break;
        BundleCacheRequest request;
        // Only the address lookup lowercases the name; the cache gets it unchanged, matching
        // IsDownloaded and ClearCachedVersion.
        try { request = pending = cache.LoadFromCacheOrDownload(assetbundleManager.SignedUrlOf(bundleName.ToLowerInvariant()), bundleName, hash); }
        catch (ArgumentException ex)
        {
            errorMessage = ex.Message;
            isDone = true;
            yield break;
        }
        // Polls the local, because Abort may null pending between frames.
        while (!request.isDone)
        {
            progressValue = request.progress;
            yield return null;
        }
        pending = null;
        assetBundle = request.assetBundle;
        errorMessage = request.error ?? "";
        // Without a bundle the size stays 0 from ClearResult.
        if (assetBundle is not null) assetbundleSize = new FileInfo(cache.PathOf(bundleName, hash)).Length;
        isDone = true;
    }

    public override IEnumerator LoadAssetbundle(string bundleName, Hash128 hash) => DownloadAssetbundle(bundleName, hash);

    public override void Abort()
    {
        pending?.Cancel();
        pending = null;
        base.Abort();
    }
}
