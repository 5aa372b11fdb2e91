/*
 * Adapts the bundle manager, the resource facade and the URL signer to the interfaces the
 * master-data loader uses. A download reports back through two static slots on AssetbundleManager,
 * so a second start before the first ends replaces its callbacks.
 */
using Dirod2.Content.Catalogue;
using Dirod2.Engine;

namespace Common;

/// <summary>The master-data loader's bundle route over the bundle manager and the resource facade.</summary>
public sealed class MasterDataBundle : IMasterDataBundle
{
    public bool IsReady => AssetbundleManager.IsReady;

    public void StartDownload(string bundleName, Action onFinished, Action<string> onFailed)
    {
        AssetbundleManager.OnFinished = () =>
        {
            // Emptied before the callback runs, so a download started inside onFinished keeps the
            // handlers it sets.
            ClearSlots();
            onFinished();
        };
        AssetbundleManager.OnFailedDownload = () =>
        {
            ClearSlots();
            onFailed(AssetbundleManager.ErrorMessage);
        };
        AssetbundleManager.StartDownloadAssetbundle(bundleName, false);
    }

    private static void ClearSlots()
    {
        AssetbundleManager.OnFinished = null;
        AssetbundleManager.OnFailedDownload = null;
    }

    /// <summary>
    /// Gives null when no text asset loads, which MasterData.LoadAssetbundle turns into a
    /// FileNotFoundException.
    /// </summary>
    public byte[]? LoadBytes(string resourcePath) => Resources.Load<TextAsset>(resourcePath)?.bytes;
}

/// <summary>The master-data loader's signing over the bundle manager's signer.</summary>
public sealed class MasterDataSigner(IBundleUrlSigner signer) : IMasterDataSigner
{
    public MasterDataSigner() : this(new WebBundleUrlSigner()) { }

    public void SignUrls(IReadOnlyList<string> urls, Action<IReadOnlyList<string>?> response) => signer.Sign(urls, s => response(s));
}
