using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// How the bundle manager fetches, stores, verifies and loads a bundle. Each operation overwrites the result
/// properties; the tasks run on the manager, which reads the results once a task has ended.
/// </summary>
public interface IAssetbundleInfo
{
    float Progress { get; }
    bool IsDone { get; }
    string Error { get; }
    long AssetbundleSize { get; }
    AssetBundle? Assetbundle { get; }

    void ClearCache();
    bool ClearCachedVersion(string bundleName, Hash128 hash);
    IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash);
    IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash);
    IEnumerator LoadAssetbundle(string bundleName, Hash128 hash);
    bool IsDownloaded(string bundleName, Hash128 hash);
}

/// <summary>The result fields every strategy shares, the size request and the load of a bundle file.</summary>
public abstract class AssetbundleInfoBase : IAssetbundleInfo
{
    protected readonly AssetbundleManager assetbundleManager;
    protected AssetBundle? assetBundle;
    protected float progressValue;
    protected bool isDone = true;
    protected string errorMessage = "";
    protected long assetbundleSize;
    private HttpRequest? request;
    private AssetBundleCreateRequest? loading;

    protected AssetbundleInfoBase(AssetbundleManager manager) => assetbundleManager = manager;

    public float Progress => progressValue;
    public bool IsDone => isDone;
    public string Error => errorMessage;
    public long AssetbundleSize => assetbundleSize;
    public AssetBundle? Assetbundle => assetBundle;

    public abstract void ClearCache();
    public abstract bool ClearCachedVersion(string bundleName, Hash128 hash);
    public abstract IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash);
    public abstract IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash);
    public abstract IEnumerator LoadAssetbundle(string bundleName, Hash128 hash);
    public abstract bool IsDownloaded(string bundleName, Hash128 hash);

    protected void ClearResult()
    {
        assetBundle = null;
        isDone = false;
        progressValue = 0f;
        errorMessage = "";
        assetbundleSize = 0;
    }

    /// <summary>Stops the transfer under way, if any (its partial file is removed by the request).</summary>
    public virtual void Abort()
    {
        request?.Dispose();
        request = null;
        // A bundle that opens after nobody waits for it any more would stay open and block its next load.
        if (loading is { } l)
        {
            l.completed += _ => l.assetBundle?.Unload(true);
            assetbundleManager.AbandonedLoads.Add(l);
        }
        loading = null;
        isDone = true;
    }

    /// <summary>Sends <paramref name="make"/>'s request and waits for it, with its progress each frame; the request is then in <see cref="Finished"/>.</summary>
    protected IEnumerator Transfer(string bundleName, Func<string, HttpRequest> make)
    {
        Finished = null;
        var url = assetbundleManager.SignedUrlOf(bundleName.ToLowerInvariant());
        try { request = make(url).Send(); }
        catch (ArgumentException ex)
        {
            errorMessage = $"no address for the bundle {bundleName}: {ex.Message}";
            yield break;
        }
        var r = request;
        while (!r.isDone)
        {
            progressValue = r.downloadProgress;
            yield return null;
        }
        progressValue = r.downloadProgress;
        if (r.result != HttpResult.Success) errorMessage = r.error;
        Finished = r;
        request = null;
    }

    /// <summary>The request of the last <see cref="Transfer"/> once it ended; null when none could be sent.</summary>
    protected HttpRequest? Finished { get; private set; }

    protected static long ContentLengthOf(HttpRequest r) => Math.Max(0, r.contentLength);

    /// <summary>The size request: "Content-Length" of the signed address, without the body.</summary>
    protected IEnumerator RequestSize(string bundleName)
    {
        ClearResult();
        yield return Transfer(bundleName, HttpRequest.Head);
        if (Finished is { } r)
        {
            if (errorMessage.Length == 0) assetbundleSize = ContentLengthOf(r);
            r.Dispose();
        }
        isDone = true;
    }

    /// <summary>
    /// Loads the bundle file in the background; a file that holds no bundle leaves <see cref="Assetbundle"/> null.
    /// With a valid <paramref name="verify"/> hash the file's MD5 is taken beside the load (so both end in the same
    /// frame) and a file with another hash is refused; <paramref name="onVerified"/> then marks it current.
    /// </summary>
    protected IEnumerator LoadBundleFile(string bundleName, string path, Hash128 verify = default, Action? onVerified = null)
    {
        if (!File.Exists(path))
        {
            errorMessage = $"Failed to load Asset [{bundleName}]";
            Debug.LogError(errorMessage);
            isDone = true;
            yield break;
        }
        // A load given up by a cancel still holds the bundle's name until it ends (and is closed).
        // Any strategy of the manager may have given it up: the list is the manager's.
        var abandoned = assetbundleManager.AbandonedLoads;
        abandoned.RemoveAll(l => l.isDone);
        while (abandoned.Count > 0)
        {
            yield return null;
            abandoned.RemoveAll(l => l.isDone);
        }
        var md5 = verify.isValid ? Md5.OfFileAsync(path) : null;
        var load = loading = AssetBundle.LoadFromFileAsync(path);
        while (!load.isDone || md5 is { isDone: false })
        {
            progressValue = load.progress;
            yield return null;
        }
        loading = null;
        if (md5 is not null && md5.result != verify.ToString())
        {
            load.assetBundle?.Unload(true);
            errorMessage = md5.error ?? $"the download of {bundleName} has the hash {md5.result}, not {verify}";
            OnUnreadable(bundleName);
            isDone = true;
            yield break;
        }
        onVerified?.Invoke();
        assetBundle = load.assetBundle;
        if (assetBundle is null && load.exception is InvalidDataException) OnUnreadable(bundleName);
        isDone = true;
    }

    /// <summary>A stored file that is not a bundle; the storage strategy drops it so the next run fetches it again.</summary>
    protected virtual void OnUnreadable(string bundleName) { }

    /// <summary>The file of a bundle in a folder; a name that is not safe as a file name is an error.</summary>
    protected bool TryPath(string folder, string bundleName, out string path)
    {
        if (SafeName.IsValid(bundleName))
        {
            path = Path.Combine(folder, bundleName);
            return true;
        }
        path = "";
        errorMessage = $"Refused bundle name \"{bundleName}\": it cannot name a file";
        Debug.LogError(errorMessage);
        isDone = true;
        return false;
    }
}
