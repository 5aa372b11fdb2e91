using Dirod2.Engine;

namespace Dirod2.Content.Catalogue;

// The loader's view of services that other parts of the app provide (the bundle manager, the web
// service's signed addresses, the engine's HTTP requests, the message box). The app registers one
// MasterDataServices on the engine host with adapters over those services; tests register fakes.

/// <summary>The asset-bundle manager and the resource facade, as far as the bundle route needs them.</summary>
public interface IMasterDataBundle
{
    /// <summary>True once the bundle manager has initialised.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Starts the download of the bundle without its dependencies. Later, on the main thread, exactly one
    /// of the callbacks runs: <paramref name="onFinished"/>, or <paramref name="onFailed"/> with the manager's error text.
    /// </summary>
    void StartDownload(string bundleName, Action onFinished, Action<string> onFailed);

    /// <summary>The bytes of the raw-bytes asset at the resource path (loaded bundle first, then built-in resources); null when neither has it.</summary>
    byte[]? LoadBytes(string resourcePath);
}

/// <summary>The web service's signing of download addresses.</summary>
public interface IMasterDataSigner
{
    /// <summary>
    /// Signs the addresses; the callback runs once on the main thread with the signed addresses in the
    /// order of <paramref name="urls"/>, or with null when signing failed.
    /// </summary>
    void SignUrls(IReadOnlyList<string> urls, Action<IReadOnlyList<string>?> response);
}

/// <summary>One GET, polled once per frame until <see cref="IAsyncOperation.isDone"/>.</summary>
public interface IMasterDataTransfer : IAsyncOperation
{
    /// <summary>Null when the transfer succeeded; otherwise the network or HTTP error.</summary>
    string? error { get; }

    /// <summary>The reply as text (text requests that succeeded).</summary>
    string text { get; }
}

/// <summary>The engine's HTTP requests.</summary>
public interface IMasterDataTransfers
{
    IMasterDataTransfer GetText(string url);

    /// <summary>Writes the reply into <paramref name="path"/>; a transfer that fails leaves no file there.</summary>
    IMasterDataTransfer GetFile(string url, string path);
}

/// <summary>The message box and the app restart.</summary>
public interface IMasterDataNotices
{
    /// <summary>A one-button box with the localised text of <paramref name="textKey"/>; its button runs <paramref name="onOk"/> (null only closes).</summary>
    void ShowMessageBox(string textKey, Action? onOk);

    void RestartApplication();
}

/// <summary>Everything the loader needs from outside, registered as a service on the engine host.</summary>
public sealed class MasterDataServices(
    IMasterDataBundle bundle,
    IMasterDataSigner signer,
    IMasterDataTransfers transfers,
    IMasterDataNotices notices,
    Func<string?> masterDataDownloadUri)
{
    public IMasterDataBundle Bundle { get; } = bundle;
    public IMasterDataSigner Signer { get; } = signer;
    public IMasterDataTransfers Transfers { get; } = transfers;
    public IMasterDataNotices Notices { get; } = notices;

    /// <summary>The settings asset's masterDataDownloadUri; null when the settings asset is missing.</summary>
    public Func<string?> MasterDataDownloadUri { get; } = masterDataDownloadUri;
}
