using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

// The two login routes: the version and region check of the online route, and the embedded login from the
// shared device folder. Both end in LoginFinish.
public partial class CommonAppManager
{
    /// <summary>Shows the one-button box with the localised text of <paramref name="key"/>; its button restarts the app.</summary>
    protected void ShowRestartBox(string key) => MessageBoxPopup.ShowMessageBox(key.ToLocalizedText(), ReStartApplication);

    /// <summary>The version reply: "Error" when the request failed, otherwise the name of the reply's code.</summary>
    public virtual void VerSionCheck(string errCode, string phase, List<regionURL>? regionURLs)
    {
        if (errCode == "Error")
        {
            ShowRestartBox("DNS_FAILURE_RECONNECT");
            return;
        }
        if (!Enum.TryParse<ErrCode>(errCode, out var code)) code = ErrCode.UNKNOWN;
        switch (code)
        {
            case ErrCode.NONE:
                ChooseRegion(phase, regionURLs ?? []);
                break;
            case ErrCode.SYS_VERSION_UPGRADE_REQUIRED:
                MessageBoxPopup.ShowMessageBox("NEW_VERSION".ToLocalizedText(), OpenMarket);
                break;
            default:
                ShowRestartBox(code.ToString());
                break;
        }
    }

    private void ChooseRegion(string phase, List<regionURL> regions)
    {
        var stored = PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION), "");
        var chosen = regions.FirstOrDefault(r => r.regionName == stored);
        if (chosen is not null)
        {
            VerSionCheckFinishState(phase, chosen);
            return;
        }
        if (string.IsNullOrEmpty(stored))
        {
            switch (regions.Count)
            {
                case 0:
                    // Nothing to pick from: the check is as good as failed.
                    Debug.LogWarning("There are no region URL list");
                    ShowRestartBox("DNS_FAILURE_RECONNECT");
                    return;
                case 1:
                    Debug.Log(string.Format("Received region is only one: [{0}]", regions[0].regionName));
                    StoreRegion(regions[0]);
                    VerSionCheckFinishState(phase, regions[0]);
                    return;
                default:
                    RegionSelectionPopup.Show(regions, picked =>
                    {
                        StoreRegion(picked);
                        VerSionCheckFinishState(phase, picked);
                    });
                    return;
            }
        }
        // The stored region is no longer offered: forget it, so the next start offers the picker.
        MessageBoxPopup.ShowMessageBox("COMMON_POPUP_NETWORK_REGION_ISSUE".ToLocalizedText(), () =>
        {
            PlayerPrefs.SetString(nameof(CONFIGIDX.CURRENT_REGION), "");
            ReStartApplication();
        });
    }

    private static void StoreRegion(regionURL region) => PlayerPrefs.SetString(nameof(CONFIGIDX.CURRENT_REGION), region.regionName ?? "");

    /// <summary>Applies the chosen region and initialises the account service; the route ends in LoginFinish.</summary>
    public virtual void VerSionCheckFinishState(string phase, regionURL region)
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.SERVER_PHASE, phase ?? "");
        if (WebRequestManager.instance is { } transport)
        {
            transport.uri = region.URI ?? "";
            transport.datacollectionUri = region.DataCollectionURI ?? "";
            transport.phase = phase ?? "";
        }
        CheckKidsAppLogin();
        AccountManager.Instance.Initialize((isInitialized, language) =>
        {
            if (isInitialized) LocalizedTextManager.systemLanguage = language;
            else CreateAccountAndProfile();
            CommonGlobalStateData.usingCellular = PlayerPrefs.GetInt(nameof(CONFIGIDX.USE_CELLULAR)) != 0;
            // Only now: the content is signed with the account's token, which the refresh above has just renewed.
            if (!WaitsForSignIn) StartContent(assetbundleSettings ?? CommonGlobalStateData.assetbundleSettings);
            CommonGlobalStateData.block_IntroBeforeRegionSelection = true;
            LoginFinish();
        });
    }

    /// <summary>Content over the web service is signed only for a signed-in parent; without one it would be refused.</summary>
    public bool WaitsForSignIn => useWebServer && string.IsNullOrEmpty(CommonGlobalStateData.accessToken) && NeedsSignedContent;

    /// <summary>The bundles or the catalogue come from addresses the web service signs.</summary>
    public bool NeedsSignedContent
    {
        get
        {
            if (useWebMasterData) return true;
            if (!AssetbundleManager.UseAssetbundle) return false;
            var settings = assetbundleSettings ?? CommonGlobalStateData.assetbundleSettings;
            return settings?.GetSettingsInfo(Application.platform) is { } info && !LocalFolder.IsLocal(info.DownloadUri);
        }
    }

    /// <summary>
    /// Starts the bundle manager, after which the catalogue loader starts; when the manager is up already (an
    /// in-app restart) a catalogue that failed in an earlier start is fetched again.
    /// </summary>
    protected void StartContent(AssetbundleSettings? settings)
    {
        if (!AssetbundleManager.IsReady)
        {
            AssetBundleManagerInitializer.IsInitialized = false;
            AssetbundleManager.Initialize(settings);
            return;
        }
        if (!MasterDataLoader.RetryDue || EngineObject.FindObjectOfType<MasterDataLoader>() is not { } loader) return;
        Debug.Log("The catalogue failed in an earlier start: fetching it again");
        loader.Initialize(WebRequestManager.instance?.phase ?? "qa");
    }

    /// <summary>No parent is signed in and the content needs one: the sign-in page; a sign-in starts the app again.</summary>
    public virtual void OpenSignInForContent()
    {
        Debug.Log("The content is signed for a signed-in parent only: the sign-in page first");
        AccountManager.OnAccountChanged = _ => ReStartApplication();
        NextSceneChange(SceneLevel.Account);
    }

    /// <summary>The embedded route: the bundle manager, the shared device folder, the account and the profiles.</summary>
    public virtual void EmbeddedLogin()
    {
        if (!AssetbundleManager.IsReady)
        {
            if (!AssetbundleManager.UseAssetbundle) AssetbundleManager.Initialize(null);
            else if (assetbundleSettings is null && CommonGlobalStateData.assetbundleSettings is null)
            {
                // Without settings the bundles cannot be found: say so instead of leaving the intro waiting.
                Debug.LogError("EmbeddedLogin: no bundle settings");
                ShowRestartBox("DNS_FAILURE");
                return;
            }
            else StartContent(assetbundleSettings ?? CommonGlobalStateData.assetbundleSettings);
        }
        else StartContent(null);
        CreateAccountAndProfile();
        try
        {
            SharedAccountFolder.EmbeddedLoadInitSDCardData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordFormatException or FormatException)
        {
            // A shared file another app wrote or cut short counts as absent.
            Debug.LogWarning("EmbeddedLogin: the shared device folder could not be read: " + Dirod2.Engine.OwnFile.Reason(e));
        }
        CheckKidsAppLogin();
        AccountManager.Instance.InitializeForEmbedded();
        ProfileManager.Instance?.EmbeddedProfileInit();
        // The same flag as the online route, so the intro goes on.
        CommonGlobalStateData.block_IntroBeforeRegionSelection = true;
        LoginFinish();
    }

    /// <summary>An offline build: the bundles lie under one of the device's storage roots.</summary>
    public virtual void InitAssetbundleSetting()
    {
        if (!AssetbundleManager.UseAssetbundle) return;
        var asset = CommonGlobalStateData.assetbundleSettings;
        if (asset is null)
        {
            Debug.LogError("not found AssetbundleSettings!!");
            return;
        }
        var row = asset.GetSettingsInfo(Application.platform);
        if (row is null)
        {
            Debug.LogErrorFormat("not found SettingsInfo : {0}", Application.platform);
            return;
        }
        foreach (var root in GetSDCardPath())
        {
            var candidate = root.Length == 0 ? row.DownloadUri : string.Format("{0}/{1}", root, row.DownloadUri);
            if (!Directory.Exists(candidate))
            {
                Debug.Log(string.Format("not found Directory : {0}", candidate));
                continue;
            }
            var url = string.Format("file://{0}", candidate);
            Debug.Log(string.Format("CommonAppManager::InitAssetbundleSetting - url : {0}", url));
            var offline = new AssetbundleSettings { jenkinsBuildNumber = asset.jenkinsBuildNumber, accountType = asset.accountType, marketRegion = asset.marketRegion, releaseYear = asset.releaseYear };
            offline.AddSettingsInfo(Application.platform, url, row.ManifestName);
            assetbundleSettings = offline;
            return;
        }
    }

    /// <summary>The device's storage roots, the one reported last first.</summary>
    public virtual string[] GetSDCardPath() =>
        StorageRoots.Select(StorageRootOf).Where(r => r.Length > 0).Reverse().ToArray();

    /// <summary>The external files folders of this app on the device; on the desktop the app's own data folder.</summary>
    protected virtual IEnumerable<string> StorageRoots => [Application.persistentDataPath];

    /// <summary>The root above the app's own folder: the text before "/Android", or the whole path.</summary>
    public static string StorageRootOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var p = path.IndexOf("Android", StringComparison.Ordinal);
        return p >= 1 ? path[..(p - 1)] : path;
    }
}
