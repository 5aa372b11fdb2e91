using System.Collections.Concurrent;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>The web service's signing of bucket paths, as the bundle manager uses it.</summary>
public interface IBundleUrlSigner
{
    /// <summary>Signs the paths; <paramref name="response"/> gets one address per path in order, or null on any failure.</summary>
    void Sign(IReadOnlyList<string> paths, Action<string[]?> response);
}

/// <summary>
/// Signs through the API facade. A "file://" location names a folder on this device, which no service can sign:
/// such paths are answered at once with themselves.
/// </summary>
public sealed class WebBundleUrlSigner : IBundleUrlSigner
{
    public const string FileScheme = "file://";

    public void Sign(IReadOnlyList<string> paths, Action<string[]?> response)
    {
        if (paths.Count > 0 && paths.All(p => p.StartsWith(FileScheme, StringComparison.Ordinal)))
        {
            response([.. paths]);
            return;
        }
        WebServerManager.Instance.BucketAssetSignedURL([.. paths], response);
    }
}

/// <summary>
/// One GET into memory of a signed address: over HTTP, or straight from the file of a "file://" address.
/// Polled once per frame; <see cref="error"/> is empty on success.
/// </summary>
public sealed class BundleFetch : IAsyncOperation
{
    private readonly HttpRequest? http;
    private readonly BackgroundOperation<byte[]>? file;
    private readonly string? refused;

    private BundleFetch(HttpRequest? http, BackgroundOperation<byte[]>? file, string? refused)
    {
        this.http = http;
        this.file = file;
        this.refused = refused;
    }

    /// <summary>
    /// Starts the GET. A "file://" address is read from disk only for a <paramref name="local"/> bundle location,
    /// so an address in a service's reply can never point the app at its own files.
    /// </summary>
    public static BundleFetch Get(string url, bool local)
    {
        if (local && url.StartsWith(WebBundleUrlSigner.FileScheme, StringComparison.Ordinal))
        {
            var path = LocalFolder.PathOf(url);
            return new BundleFetch(null, BackgroundOperation.Run((_, _) => File.ReadAllBytes(path)), null);
        }
        try { return new BundleFetch(HttpRequest.Get(url).Send(), null, null); }
        catch (ArgumentException ex) { return new BundleFetch(null, null, ex.Message); }
    }

    public bool isDone => refused is not null || (http?.isDone ?? file!.isDone);
    public float progress => http?.downloadProgress ?? file?.progress ?? 1f;
    public string error => refused ?? http?.error ?? file!.error ?? "";
    public byte[] bytes => http?.bytes ?? file?.result ?? [];

    public void Abort() => http?.Abort();
}

/// <summary>Where a "file://" location points: every "file://" removed; a relative folder lies beside the app.</summary>
public static class LocalFolder
{
    public static bool IsLocal(string location) => location.Contains(WebBundleUrlSigner.FileScheme, StringComparison.Ordinal);

    public static string PathOf(string location)
    {
        var path = location.Replace(WebBundleUrlSigner.FileScheme, "", StringComparison.Ordinal);
        return Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
    }
}

/// <summary>
/// The engine's <see cref="IDownloader"/> over <see cref="HttpRequest"/>: the bundle cache calls it on a worker,
/// the request itself is made and polled on the main thread by a frame hook of the host.
/// </summary>
public sealed class HttpDownloader : IDownloader
{
    private sealed record Job(string Url, string Path, Action<float>? Progress, CancellationToken Cancel, TaskCompletionSource Done)
    {
        public HttpRequest? Request;
    }

    private readonly ConcurrentQueue<Job> queued = new();
    private readonly List<Job> running = new();

    public HttpDownloader(EngineHost host) => host.AddFrameHook(FramePhase.Input, Pump, order: -50);

    public Task DownloadFileAsync(string url, string destinationPath, Action<float>? progress, CancellationToken cancel)
    {
        var job = new Job(url, destinationPath, progress, cancel, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        queued.Enqueue(job);
        return job.Done.Task;
    }

    private void Pump()
    {
        while (queued.TryDequeue(out var job))
        {
            try
            {
                job.Request = HttpRequest.GetFile(job.Url, job.Path).Send();
                running.Add(job);
            }
            catch (ArgumentException ex) { job.Done.TrySetException(ex); }
        }
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var job = running[i];
            var r = job.Request!;
            if (job.Cancel.IsCancellationRequested) r.Abort();
            if (!r.isDone)
            {
                job.Progress?.Invoke(r.downloadProgress);
                continue;
            }
            running.RemoveAt(i);
            if (r.result == HttpResult.Success) job.Done.TrySetResult();
            else if (r.result == HttpResult.Aborted) job.Done.TrySetCanceled(job.Cancel);
            else job.Done.TrySetException(new IOException(r.error));
            r.Dispose();
        }
    }
}
