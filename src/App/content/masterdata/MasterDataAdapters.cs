using Dirod2.Engine;

namespace Dirod2.Content.Catalogue;

/// <summary>Signing through the web facade (message 3003).</summary>
public sealed class WebMasterDataSigner : IMasterDataSigner
{
    public void SignUrls(IReadOnlyList<string> urls, Action<IReadOnlyList<string>?> response) =>
        WebServerManager.Instance.BucketAssetSignedURL(urls.ToList(), signed => response(signed));
}

/// <summary>Transfers over the engine's HTTP requests.</summary>
public sealed class HttpMasterDataTransfers : IMasterDataTransfers
{
    /// <summary>The hash list is a few lines: a service that stalls on it gets the transport's time limit, not the start-up.</summary>
    public IMasterDataTransfer GetText(string url)
    {
        var request = HttpRequest.Get(url);
        request.timeout = WebRequestManager.instance?.delayTime ?? 10;
        return new Transfer(request.Send());
    }

    public IMasterDataTransfer GetFile(string url, string path) => new Transfer(HttpRequest.GetFile(url, path).Send());

    private sealed class Transfer(HttpRequest request) : IMasterDataTransfer
    {
        public bool isDone => request.isDone;
        public float progress => request.progress;

        public string? error => !request.isDone ? null
            : request.result == HttpResult.Success ? null
            : string.IsNullOrEmpty(request.error) ? request.result.ToString() : request.error;

        public string text => request.text;
    }
}

/// <summary>Boxes and the restart through the app's popups.</summary>
public sealed class WebUiMasterDataNotices : IMasterDataNotices
{
    private static IWebUi Ui => EngineHost.RequireCurrent().RequireService<IWebUi>();

    public void ShowMessageBox(string textKey, Action? onOk) => Ui.ShowMessageBox(Ui.ToLocalizedText(textKey), onOk);

    public void RestartApplication() => Ui.RestartApplication();
}
