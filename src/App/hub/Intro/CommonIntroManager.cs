using System.Collections;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// The intro scene's controller shared by the maker's apps: on the first start of the process the video, then the
/// start-up chain with its waits in order, the preload, the consent and the tap-to-start button; on a later entry a
/// connecting indicator and straight on.
/// </summary>
public abstract class CommonIntroManager : Behaviour
{
    public static readonly string[] NoPreload = [];

    public const string EditionWithoutProfiles = "EDITION_NO_PROFILE_MANAGER";

    /// <summary>True until tap-to-start was pressed in this process.</summary>
    public static bool initial_execution = true;

    public Entity? videoObj;
    public Entity? loadingObj;
    public Entity? connectLoadingObj;
    public Entity? taptoStart;
    public Image? loadingBar;
    public bool skipIntroInEditor;
    public List<string> preloadResourceNames = new();
    public bool privacyPolicyInitialize;
    public string[] loadingMessage = ["Downloading...", "Loading..."];
    public Text? loadingText;

    private bool chainStarted;

    public static bool IsInitialExecution => initial_execution;
    public Image? LoadingBar => loadingBar;
    public List<string> PreloadResourceNames => preloadResourceNames;

    private readonly List<int> chainSteps = new();

    /// <summary>The steps of the chain (1..12) in the order it reached them.</summary>
    public IReadOnlyList<int> ChainSteps => chainSteps;

    /// <summary>The step the chain is at; 0 before it starts.</summary>
    public int ChainStep
    {
        get => chainSteps.Count == 0 ? 0 : chainSteps[^1];
        private set => chainSteps.Add(value);
    }

    protected override void Awake() => OnCreate();

    protected virtual void OnCreate()
    {
        if (privacyPolicyInitialize) ConfigPlayerPrefs.DeleteKey(nameof(CONFIGIDX.PRIVACY_POLICY));
        if (initial_execution)
        {
            videoObj?.SetActive(true);
            loadingObj?.SetActive(true);
            taptoStart?.SetActive(false);
            connectLoadingObj?.SetActive(false);
            loadingText = loadingObj?.GetComponentInChildren<Text>(includeInactive: true);
            if (loadingText is not null)
            {
                loadingText.alignment = TextAnchor.MiddleCenter;
                var rect = loadingText.rectTransform;
                rect.sizeDelta = new System.Numerics.Vector2(500, rect.sizeDelta.Y);
            }
        }
        else
        {
            videoObj?.SetActive(false);
            loadingObj?.SetActive(false);
            taptoStart?.SetActive(false);
            connectLoadingObj?.SetActive(true);
        }
        if (taptoStart?.GetComponent<Button>() is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClickTapToStart);
        }
    }

    protected override void Start()
    {
        if (loadingBar is not null) loadingBar.fillAmount = 0;
        if (!initial_execution) Initialize();
    }

    /// <summary>The video ended, failed or was skipped; the chain starts once, however often this is called.</summary>
    public virtual void VideoPlayerEnd()
    {
        Debug.Log("########## VideoPlayerEnd ##########");
        if (initial_execution) Initialize();
    }

    /// <summary>Starts the chain when there is a network; otherwise a box whose button restarts the app.</summary>
    public void Initialize()
    {
        if (chainStarted) return;
        chainStarted = true;
        if (!WebRequestManager.IsNetwork && Root.UseWebServer)
        {
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), Root.ReStartApplication);
            return;
        }
        StartRoutine(GoToNextSceneWhenEverythingIsLoaded(null));
    }

    protected static AppManager Root => AppManager._instance ?? throw new InvalidOperationException("The intro needs the root manager.");

    /// <summary>The start-up chain; each wait is tested once per frame.</summary>
    public virtual IEnumerator GoToNextSceneWhenEverythingIsLoaded(Action? onFinished)
    {
        ChainStep = 1;
        while (!CommonGlobalStateData.block_IntroBeforeRegionSelection) yield return null;
        ChainStep = 2;
        // An edition without a kid-profile manager would wait here for ever: say so and let the user close the app.
        if (ProfileManager.Instance is null && !ProfileManager.HasManager(CommonGlobalStateData.assetbundleSettings))
        {
            Debug.LogError(string.Format("The edition {0} has no kid-profile manager; the start-up stops.", CommonGlobalStateData.assetbundleSettings!.accountType));
            MessageBoxPopup.ShowMessageBox(EditionWithoutProfiles.ToLocalizedText(), Root.QuitApplication);
            yield break;
        }
        while (ProfileManager.Instance is null) yield return null;
        ChainStep = 3;
        if (Root.WaitsForSignIn)
        {
            Root.OpenSignInForContent();
            yield break;
        }
        while (!AssetBundleManagerInitializer.IsInitialized)
        {
            if (!string.IsNullOrEmpty(ManagerBundleDownloads.Current.ErrorMessage))
            {
                MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), Root.ReStartApplication);
                yield break;
            }
            yield return null;
        }
        ChainStep = 4;
        while (!MasterDataLoader.IsLoaded)
        {
            // A catalogue that cannot be had ends the start-up with the restart box instead of a wait for ever.
            if (MasterDataLoader.IsFailed)
            {
                MessageBoxPopup.ShowMessageBox(MasterDataLoader.FailureKey.ToLocalizedText(), Root.ReStartApplication);
                yield break;
            }
            yield return null;
        }
        ChainStep = 5;
        while (!Root.loginFinish) yield return null;
        ChainStep = 6;
        yield return StartRoutine(CheckWendloLogin());
        ChainStep = 7;
        var korea = CommonGlobalStateData.accountType == AccountType.KoreaEmbed;
        if (korea && EmbedWebServer.Instance is { } embedded) yield return StartRoutine(embedded.Update(false, false));
        else yield return StartRoutine(Root.InitProfileManager(false, null, null, null));
        // The first kid is made before anything else; back from the kid-profile page comes here again.
        if (Root.OpenFirstProfileWhenNone(null)) yield break;
        ChainStep = 8;
        yield return StartRoutine(Root.InitLogManager());
        ChainStep = 9;
        yield return StartRoutine(Root.InitManagerMasterData());
        ChainStep = 10;
        AccountManager.OnAccountChanged = completion =>
        {
            if (CommonGlobalStateData.accountType == AccountType.KoreaEmbed && EmbedWebServer.Instance is { } server)
                Root.StartRoutine(KoreaAccountChanged(server, completion));
            else Root.StartRoutine(Root.InitProfileManager(true, completion, null, null));
        };
        ChainStep = 11;
        yield return StartRoutine(PreLoadResources());
        ChainStep = 12;
        Debug.Log(string.Format("################### versionCheckEnd AppManager._instance.loginFinish: {0}", Root.loginFinish));
        SetIntroState();
        onFinished?.Invoke();
    }

    private static IEnumerator KoreaAccountChanged(IEmbedWebServer server, Action? completion)
    {
        yield return server.Update(false, true);
        completion?.Invoke();
    }

    /// <summary>Fetches the listed bundles, asking first when the download is large; a refusal quits the app.</summary>
    public virtual IEnumerator PreLoadResources()
    {
        if (preloadResourceNames.Count == 0)
        {
            yield return null;
            if (loadingBar is not null) loadingBar.fillAmount = 1;
            yield break;
        }
        var bundles = ManagerBundleDownloads.Current;
        bundles.ClearDownloadList();
        foreach (var name in preloadResourceNames) bundles.AddDownloadList(name);
        bool? download = null;
        Root.CheckAssetBundleSizeMessageBox(preloadResourceNames.ToArray(), d => download = d, Root.QuitApplication);
        while (download is null) yield return null;

        var finished = false;
        bundles.Start(() => finished = true, () => DownloadFailure.Show(ManagerBundleDownloads.Current.ErrorMessage));
        if (loadingBar is not null)
        {
            SetLoadingText(download.Value ? loadingMessage[0] : loadingMessage[1]);
            while (!bundles.IsDone)
            {
                loadingBar.fillAmount = BarFill(bundles);
                yield return null;
            }
            SetLoadingText(loadingMessage[1]);
        }
        while (!finished) yield return null;
        yield return null;
        if (loadingBar is not null) loadingBar.fillAmount = 1;
    }

    /// <summary>progress / count + (index - 1) / count.</summary>
    public static float BarFill(IBundleDownloads bundles)
    {
        var count = bundles.DownloadMaxCount;
        return count <= 0 ? 1f : bundles.Progress / count + (bundles.DownloadIndex - 1f) / count;
    }

    private void SetLoadingText(string text)
    {
        if (loadingText is not null) loadingText.text = text;
    }

    /// <summary>The privacy step, or the tap-to-start button.</summary>
    public virtual void SetIntroState()
    {
        if (!initial_execution)
        {
            OnClickTapToStart();
            return;
        }
        if (CommonGlobalStateData.appIdentificationMid is "ZaredEdozi" or "VivedirEdavid" or "Updater")
        {
            ShowTapToStartButton();
            return;
        }
        var consent = ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY);
        Debug.Log("PRIVACY_POLICY : " + consent);
        if (consent == 0)
        {
            ShowPrivacyPopup(ShowTapToStartButton);
            return;
        }
        if (!Root.UseWebServer)
        {
            // Without the web service the consent lives on the device only.
            ShowTapToStartButton();
            return;
        }
        WebServerManager.Instance.AcceptTermsInfo(reply =>
        {
            if (reply is null) return; // the web facade has shown its restart box
            if (LogManager.Instance is { } records) records.logEnabled = reply.dataPrivacy;
            if (reply.IsExistHistory) ShowTapToStartButton();
            else ShowPrivacyPopup(ShowTapToStartButton);
        });
    }

    public virtual void ShowPrivacyPopup(Action action)
    {
        var popup = Templates.Instantiate(PrivacyPolicyPopup.TemplatePath);
        if (popup is null)
        {
            Debug.LogError("not found Prefabs/PrivacyPolicy_Canvas");
            action();
            return;
        }
        popup.transform.SetAsLastSibling();
        popup.SetActive(true);
        popup.GetComponent<PrivacyPolicyPopup>()!.onComplete = action;
    }

    public virtual void ShowTapToStartButton()
    {
        loadingObj?.SetActive(false);
        taptoStart?.SetActive(true);
    }

    public void OnClickTapToStart()
    {
        initial_execution = false;
        GoToNextScene(null);
    }

    /// <summary>The companion-app login check: a launch message for another account asks before it logs in.</summary>
    public virtual IEnumerator CheckWendloLogin()
    {
        if (!Root.HasWendloMessage(true)) yield break;
        var message = CommonGlobalStateData.kidsAppMessage;
        if (!message.authentication.HasAccountInfo()) yield break;
        if (IsSameKidsAppProfile()) yield break;
        bool? login = null;
        MessageBoxPopup.ShowMessageBox("POP_UP_CHANGE_ACCOUNT".ToLocalizedText(), () => login = true, () =>
        {
            message.Reset();
            login = false;
        });
        while (login is null) yield return null;
        if (login != true) yield break;
        var done = false;
        var auth = message.authentication;
        WebServerManager.Instance.WendloLoginCheck(new HandOverAuthentication(auth.accountId, auth.deviceId, auth.refreshToken), ok =>
        {
            if (!ok)
            {
                done = true;
                return;
            }
            AccountManager.Instance.Initialize((initialised, _) =>
            {
                if (initialised && ProfileManager.Instance is { } profiles) profiles.KidsProfileID = message.profile.profileId;
                else AccountManager.Reset();
                done = true;
            });
        });
        while (!done) yield return null;
    }

    public bool IsSameKidsAppProfile()
    {
        var id = CommonGlobalStateData.kidsAppMessage.profile.profileId;
        return ProfileManager.Instance is { } profiles && profiles.IsProfile(id) && profiles.CurrentProfile?.profile_ID == id;
    }

    /// <summary>Points the transport at the development address; nothing calls it.</summary>
    public virtual void SetEmbeddedSetting() { }

    public void LoadOptionData() { }

    public abstract void GoToNextScene(Action? onLoaded);

    internal static void ResetForTests() => initial_execution = true;
}
