using Dirod2;
using Dirod2.Engine;

namespace Common;

// Whether content may be downloaded now, and the size question before a set of bundles is fetched.
public partial class CommonAppManager
{
    /// <summary>True when the bundle may be fetched now; <paramref name="onFinish"/> runs exactly once (after the press when false).</summary>
    public virtual bool CanDownload(string bundleName, Action? onFinish)
    {
        var bundles = ManagerBundleDownloads.Current;
        if (!bundles.UseAssetbundle || bundles.IsCached(bundleName))
        {
            onFinish?.Invoke();
            return true;
        }
        if (!WebRequestManager.IsNetwork)
        {
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), onFinish);
            return false;
        }
        if (!CommonGlobalStateData.usingCellular && !WebRequestManager.IsWifiNetwork)
        {
            WifiMessageBoxPopup.Show(() =>
            {
                PushScene(SceneLevel.Settings);
                NextSceneChange(SceneLevel.Settings_Options);
                onFinish?.Invoke();
            }, onFinish);
            return false;
        }
        onFinish?.Invoke();
        return true;
    }

    /// <summary>Asks before new bundles are fetched; <paramref name="onOK"/> gets whether anything is downloaded.</summary>
    public virtual void CheckAssetBundleSizeMessageBox(string[] bundleNames, Action<bool>? onOK, Action? onCancel)
    {
        var bundles = ManagerBundleDownloads.Current;
        var fresh = bundleNames.Where(n => !bundles.IsLoadedBundle(n) && !bundles.IsCached(n)).ToArray();
        if (fresh.Length == 0)
        {
            onOK?.Invoke(false);
            return;
        }
        if (!useAssetBundleSizeMessage)
        {
            onOK?.Invoke(true);
            return;
        }
        LoadingPopup.Show(() => bundles.CheckAllAssetbundleSize(fresh, size =>
        {
            LoadingPopup.Hide();
            MessageBoxPopup.ShowMessageBox("POP_UP_DOWNLOAD_CONTENT".ToLocalizedText(AnnouncedMegabytes(size)),
                () => onOK?.Invoke(true), () => onCancel?.Invoke());
        }));
    }

    /// <summary>Whole megabytes of a download as announced: rounded to even, at least 1.</summary>
    public static int AnnouncedMegabytes(long bytes) => Math.Max(1, (int)Math.Round(bytes.BytesToMegabytes(), MidpointRounding.ToEven));
}
