using Dirod2.Engine;

namespace Common;

/// <summary>
/// What the intro's preload, the loading scene and the download permission use of the bundle manager: one run at a
/// time, reported through the manager's two class-wide slots. The app uses the bundle manager itself; tests put a
/// scripted one on the host.
/// </summary>
public interface IBundleDownloads
{
    bool UseAssetbundle { get; }
    bool IsCached(string bundleName);
    bool IsLoadedBundle(string bundleName);
    void CheckAllAssetbundleSize(string[] bundleNames, Action<long> onSize);
    void ClearDownloadList();
    void AddDownloadList(string bundleName);
    string[] DownloadBundleList { get; }
    int DownloadMaxCount { get; }
    /// <summary>1-based number of the bundle being fetched.</summary>
    int DownloadIndex { get; }
    /// <summary>0..1 of the current bundle.</summary>
    float Progress { get; }
    bool IsDone { get; }
    string ErrorMessage { get; }

    /// <summary>Fetches the list; exactly one of the handlers runs, on the main thread, and the slots are cleared before it.</summary>
    void Start(Action onFinished, Action onFailed);
}

/// <summary>The bundle manager behind <see cref="IBundleDownloads"/>.</summary>
public sealed class ManagerBundleDownloads : IBundleDownloads
{
    public static IBundleDownloads Current => EngineHost.Current?.GetService<IBundleDownloads>() ?? Instance;

    private static readonly ManagerBundleDownloads Instance = new();

    public bool UseAssetbundle => AssetbundleManager.UseAssetbundle;
    public bool IsCached(string bundleName) => AssetbundleManager.IsCached(bundleName);
    public bool IsLoadedBundle(string bundleName) => AssetbundleManager.IsLoadedBundle(bundleName);
    public void CheckAllAssetbundleSize(string[] bundleNames, Action<long> onSize) => AssetbundleManager.CheckAllAssetbundleSize(bundleNames, onSize);
    public void ClearDownloadList() => AssetbundleManager.ClearDownloadList();
    public void AddDownloadList(string bundleName) => AssetbundleManager.AddDownloadList(bundleName, false);
    public string[] DownloadBundleList => AssetbundleManager.DownloadBundleList ?? [];
    public int DownloadMaxCount => AssetbundleManager.DownloadMaxCount;
    public int DownloadIndex => AssetbundleManager.DownloadIndex;
    public float Progress => AssetbundleManager.Progress;
    public bool IsDone => AssetbundleManager.IsDone;
    public string ErrorMessage => AssetbundleManager.ErrorMessage;

    public void Start(Action onFinished, Action onFailed)
    {
        AssetbundleManager.OnFinished = () =>
        {
            Clear();
            onFinished();
        };
        AssetbundleManager.OnFailedDownload = () =>
        {
            Clear();
            onFailed();
        };
        AssetbundleManager.StartDownloadAssetbundle();
    }

    private static void Clear()
    {
        AssetbundleManager.OnFinished = null;
        AssetbundleManager.OnFailedDownload = null;
    }
}

/// <summary>The text key of a failed download's box, from the bundle manager's error text, tested in this order.</summary>
public static class DownloadFailure
{
    public static string TextKeyOf(string? errorMessage) =>
        errorMessage is null ? "DNS_FAILURE"
        : errorMessage.Contains("not found", StringComparison.Ordinal) ? "POPUP_FILE_DOESNOT_EXIST"
        : errorMessage.Contains("Disk full", StringComparison.Ordinal) ? "STORAGE_CAPACITY"
        : "DNS_FAILURE";

    /// <summary>The one-button box of a failed download; its button restarts the app.</summary>
    public static void Show(string? errorMessage) =>
        MessageBoxPopup.ShowMessageBox(TextKeyOf(errorMessage).ToLocalizedText(), () => Dirod2.AppManager._instance?.ReStartApplication());
}
