namespace Dirod2.Engine;

/// <summary>
/// A versioned cache of bundles fetched by URL: "{root}/{name}/{hash}". A download goes to a temp file in the
/// bundle's folder and is stored only when its length and MD5 match what was asked, so a transfer cut short
/// is never taken for a good copy.
/// </summary>
public sealed class BundleCache
{
    private readonly IDownloader downloader;

    public BundleCache(string root, IDownloader downloader)
    {
        Root = Path.GetFullPath(root);
        this.downloader = downloader;
    }

    public string Root { get; }

    public string PathOf(string bundleName, Hash128 hash) =>
        Path.Combine(SafeName.Combine(Root, bundleName.ToLowerInvariant(), "bundle name"), hash.ToString());

    public bool IsCached(string bundleName, Hash128 hash) => hash.isValid && File.Exists(PathOf(bundleName, hash));

    /// <summary>Opens the cached copy, or downloads, checks and stores it first.</summary>
    public BundleCacheRequest LoadFromCacheOrDownload(string url, string bundleName, Hash128 hash, long expectedSize = -1)
    {
        SafeName.Require(bundleName, "bundle name");
        if (!hash.isValid) throw new ArgumentException("A cached bundle needs a valid hash.", nameof(hash));
        return new BundleCacheRequest((report, cancel) =>
        {
            var path = PathOf(bundleName, hash);
            if (!File.Exists(path)) Download(url, path, hash, expectedSize, report, cancel);
            try { return AssetBundle.OpenFile(path); }
            catch (InvalidDataException)
            {
                // A stored copy that no longer reads is dropped, so the next request fetches it again.
                TryDelete(path);
                throw;
            }
        });
    }

    private void Download(string url, string path, Hash128 hash, long expectedSize, Action<float> report, CancellationToken cancel)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var part = Path.Combine(folder, $".{hash}.{Environment.ProcessId}.{Random.Shared.Next():x8}.part");
        try
        {
            downloader.DownloadFileAsync(url, part, p => report(p * 0.9f), cancel).GetAwaiter().GetResult();
            cancel.ThrowIfCancellationRequested();
            var length = new FileInfo(part).Length;
            if (expectedSize >= 0 && length != expectedSize)
                throw new InvalidDataException($"The download of {url} is {length} bytes, not {expectedSize}.");
            var got = Hash128.OfFile(part);
            if (got != hash) throw new InvalidDataException($"The download of {url} has the hash {got}, not {hash}.");
            using (var f = new FileStream(part, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
            File.Move(part, path, overwrite: true);
        }
        finally { TryDelete(part); }
    }

    /// <summary>Removes one stored version; false when it was not there.</summary>
    public bool ClearCachedVersion(string bundleName, Hash128 hash)
    {
        var path = PathOf(bundleName, hash);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Removes every stored version of a bundle except <paramref name="keep"/>.</summary>
    public void ClearOtherCachedVersions(string bundleName, Hash128 keep)
    {
        var folder = SafeName.Combine(Root, bundleName.ToLowerInvariant(), "bundle name");
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.GetFiles(folder))
            if (Path.GetFileName(f) != keep.ToString()) TryDelete(f);
    }

    /// <summary>Empties the cache; false when something could not be removed.</summary>
    public bool ClearCache()
    {
        if (!Directory.Exists(Root)) return true;
        try
        {
            Directory.Delete(Root, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The bundle cache could not be cleared: {ex.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A cache-or-download bundle load.</summary>
public sealed class BundleCacheRequest : BackgroundOperation<AssetBundle?>
{
    internal BundleCacheRequest(Func<Action<float>, CancellationToken, AssetBundle?> work) : base(work, start: false) => Start();

    public AssetBundle? assetBundle => result;

    protected override void OnFinished()
    {
        if (error is not null) EngineLog.LogError($"Failed to get the bundle: {error}");
    }
}
