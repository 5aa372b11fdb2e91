namespace Dirod2.Engine;

/// <summary>
/// Fetches a URL into a file; the engine's HTTP layer or a test fake provides it. It runs on a worker thread,
/// throws on any failure and need not clean up: the caller owns <paramref name="destinationPath"/>.
/// </summary>
public interface IDownloader
{
    Task DownloadFileAsync(string url, string destinationPath, Action<float>? progress, CancellationToken cancel);
}
