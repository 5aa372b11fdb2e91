using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The API facade: one method per web operation. Each fills its request from the app state, posts it through
/// <see cref="WebRequestManager"/> and turns the reply into a callback or one of the standard boxes: the restart
/// box (its button restarts the app) or the plain box (its button only closes it), keyed "DNS_FAILURE" for a
/// transport failure and by the reply code's name otherwise.
/// </summary>
public class CommonWebServerManager
{
    private static readonly string[] DemoProfiles = ["DEMO-PROFILE-1", "DEMO-PROFILE-2", "DEMO-PROFILE-3", "DEMO-PROFILE-4", "DEMO-PROFILE-5"];

    /// <summary>Raised once per version check: (code name or "Error", phase or error text, regions or none).</summary>
    public event Action<string, string, List<regionURL>?> versionCheckEnd = delegate { };

#pragma warning disable CS0067 // part of the facade's surface; nothing raises it
    public event Action<string, string> loginEnd = delegate { };
#pragma warning restore CS0067

    private static IWebUi Ui => WebServices.Ui;
    private static IWebAppState State => WebServices.State;

    // ---- standard reactions ----

    private static string KeyOf(bool success, ErrCode code) => success ? code.ToString() : WebRequestManager.DnsFailure;

    private static void RestartBox(string key) => Ui.ShowMessageBox(Ui.ToLocalizedText(key), Ui.RestartApplication);

    private static void PlainBox(string key) => Ui.ShowMessageBox(Ui.ToLocalizedText(key), null);

    private static void LogFailure(string operation, string key, string error) =>
        EngineLog.LogError(error.Length > 0 && error != key ? $"{operation} failed: {key} ({error})" : $"{operation} failed: {key}");

    /// <summary>Shows the restart box with a ready text.</summary>
    public void ShowMessageBox(string message) => Ui.ShowMessageBox(message, Ui.RestartApplication);

    /// <summary>Shows the indicator, sends once it is shown, and hides it first thing when the reply arrives.</summary>
    private static void SendWithLoading<TReq, TAck>(TReq request, Action<bool, TAck?, string> handle) where TAck : class, IReply =>
        WebReply.SendWithLoading<TReq, TAck>(_ => request, handle);

    // ---- version and login ----

    public void VersionCheck()
    {
        var state = State;
        var request = new VersionCheckGetRegionsReq
        {
            appIdentificationMid = state.appIdentificationMid,
            identification = state.identification,
            version = state.version,
            osType = Application.platform switch
            {
                RuntimePlatform.Android => OsType.Android,
                RuntimePlatform.IPhonePlayer => OsType.iOS,
                _ => 0,
            },
            deviceId = state.deviceUniqueIdentifier,
            phase = WebRequestManager.instance?.phase ?? "qa",
        };
        WebRequestManager.Send<VersionCheckGetRegionsReq, VersionCheckGetRegionsAck>(request, (success, ack, error) =>
        {
            if (!success || ack is null)
            {
                LogFailure(nameof(VersionCheck), "Error", error);
                versionCheckEnd("Error", error, null);
                return;
            }
            if (ack.errCode != ErrCode.NONE) LogFailure(nameof(VersionCheck), ack.errCode.ToString(), "");
            versionCheckEnd(ack.errCode.ToString(), ack.phase, ack.regionURLs);
        });
    }

    /// <summary>Checks a login handed over by the platform app and, when the server takes it, stores its session.</summary>
    public void WendloLoginCheck(HandOverAuthentication loginInfo, Action<bool> login)
    {
        ArgumentNullException.ThrowIfNull(loginInfo);
        var request = new AccountLoginForRefreshTokenReq
        {
            accountId = loginInfo.accountId,
            deviceId = loginInfo.deviceId,
            refreshToken = loginInfo.refreshToken,
            accountType = State.accountType,
        };
        WebRequestManager.Send<AccountLoginForRefreshTokenReq, AccountLoginForRefreshTokenAck>(request, (success, ack, error) =>
        {
            if (WebReply.Accepted(success, ack))
            {
                State.SaveSession(ack!.session, loginInfo.accountId);
                login(true);
                return;
            }
            var key = KeyOf(success && ack is not null, ack?.errCode ?? ErrCode.UNKNOWN);
            LogFailure(nameof(WendloLoginCheck), key, error);
            if (success && ack?.errCode == ErrCode.SYS_TOKEN_EXPIRED)
                Ui.ShowMessageBox(Ui.ToLocalizedText(nameof(ErrCode.SYS_TOKEN_EXPIRED)), () => login(false));
            else login(false);
        });
    }

    // ---- terms and options ----

    /// <summary>The stored consent; <paramref name="onFinish"/> gets null on every failure, after the restart box.</summary>
    public void AcceptTermsInfo(Action<AcceptTermsInfoAck?>? onFinish)
    {
        var state = State;
        var request = new AcceptTermsInfoReq { uId = state.deviceUniqueIdentifier, appIdentificationMid = state.appIdentificationMid };
        WebRequestManager.Send<AcceptTermsInfoReq, AcceptTermsInfoAck>(request, (success, ack, error) =>
        {
            if (WebReply.Accepted(success, ack))
            {
                onFinish?.Invoke(ack);
                return;
            }
            // The start-up waits on this answer: a box that only closed would leave it waiting for ever.
            var key = KeyOf(success && ack is not null, ack?.errCode ?? ErrCode.UNKNOWN);
            LogFailure(nameof(AcceptTermsInfo), key, error);
            RestartBox(key);
            onFinish?.Invoke(null);
        });
    }

    /// <summary>
    /// Stores the consent; <paramref name="onFinish"/> runs only on success. <paramref name="onFailed"/> runs after
    /// the failure box, so a caller can let the user send the answers again.
    /// </summary>
    public void AcceptTermsSave(bool privacy, bool terms, bool data, Action<bool>? onFinish, Action? onFailed = null)
    {
        var state = State;
        var request = new AcceptTermsSaveReq
        {
            uId = state.deviceUniqueIdentifier,
            appIdentificationMid = state.appIdentificationMid,
            privacyPolicy = privacy,
            termsOfService = terms,
            dataPrivacy = data,
        };
        WebRequestManager.Send<AcceptTermsSaveReq, AcceptTermsSaveAck>(request, (success, ack, error) =>
        {
            if (WebReply.Accepted(success, ack))
            {
                onFinish?.Invoke(true);
                return;
            }
            FailBoxes(nameof(AcceptTermsSave), success && ack is not null, ack?.errCode, error);
            onFailed?.Invoke();
        });
    }

    /// <summary>Plain box for a transport failure, restart box for a reply code.</summary>
    private static void FailBoxes(string operation, bool replied, ErrCode? code, string error)
    {
        var key = KeyOf(replied, code ?? ErrCode.UNKNOWN);
        LogFailure(operation, key, error);
        if (replied) RestartBox(key);
        else PlainBox(key);
    }

    /// <summary><paramref name="onFinish"/> gets true only when the server took the options.</summary>
    public void SaveOptionData(string option, Action<bool>? onFinish)
    {
        var state = State;
        var request = new AccountSaveOptionReq
        {
            session = state.session,
            logAccId = state.logAccId,
            sysLang = state.systemLanguage,
            useCellular = state.usingCellular ? 1 : 0,
            option = option ?? "",
        };
        WebRequestManager.Send<AccountSaveOptionReq, AccountSaveOptionAck>(request, (success, ack, error) =>
            FinishWithPlainBox(nameof(SaveOptionData), success, ack?.errCode, error, onFinish, null));
    }

    /// <summary>
    /// The reaction of the change operations: a plain box on any failure, then <paramref name="onFinish"/> with
    /// whether the change was made (a reply code other than NONE is a refusal, not a success).
    /// </summary>
    private static void FinishWithPlainBox(string operation, bool success, ErrCode? code, string error, Action<bool>? onFinish, Action? onDone)
    {
        var replied = success && code is not null;
        if (replied && code == ErrCode.NONE)
        {
            onDone?.Invoke();
            onFinish?.Invoke(true);
            return;
        }
        var key = KeyOf(replied, code ?? ErrCode.UNKNOWN);
        LogFailure(operation, key, error);
        PlainBox(key);
        onFinish?.Invoke(false);
    }

    // ---- dashboard and signed addresses ----

    public void WendloDashboardReq(string profileid, string appid, Action<GADashBoardAppprogressAck>? response)
    {
        var state = State;
        var request = new GADashBoardAppprogressReq
        {
            accessToken = state.accessToken,
            accountType = state.accountType,
            profId = profileid ?? "",
            appId = appid ?? "",
        };
        SendWithLoading<GADashBoardAppprogressReq, GADashBoardAppprogressAck>(request, (success, ack, error) =>
        {
            if (WebReply.Accepted(success, ack)) response?.Invoke(ack!);
            else RestartOnFailure(nameof(WendloDashboardReq), success && ack is not null, ack?.errCode, error);
        });
    }

    private static void RestartOnFailure(string operation, bool replied, ErrCode? code, string error)
    {
        var key = KeyOf(replied, code ?? ErrCode.UNKNOWN);
        LogFailure(operation, key, error);
        RestartBox(key);
    }

    /// <summary>
    /// Signed download addresses, one per path in the order asked. On every failure (including a reply with fewer
    /// addresses than paths) <paramref name="response"/> gets null, so the caller can end as failed.
    /// </summary>
    public void BucketAssetSignedURL(List<string> paths, Action<string[]?>? response)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var state = State;
        var request = new GABucketAssetSignedURLReq
        {
            accessToken = state.accessToken,
            accountType = state.accountType,
            storeType = Application.platform switch
            {
                RuntimePlatform.Android => (int)StoreType.GooglePlayStore,
                RuntimePlatform.IPhonePlayer => (int)StoreType.AppleAppStore,
                _ => 0,
            },
            paths = [.. paths],
        };
        var asked = request.paths.Count;
        WebRequestManager.Send<GABucketAssetSignedURLReq, GABucketAssetSignedURLAck>(request, (success, ack, error) =>
        {
            if (!WebReply.Accepted(success, ack))
            {
                FailBoxes(nameof(BucketAssetSignedURL), success && ack is not null, ack?.errCode, error);
                response?.Invoke(null);
                return;
            }
            if (ack!.signedURLs.Count < asked)
            {
                EngineLog.LogError($"BucketAssetSignedURL failed: {ack.signedURLs.Count} addresses for {asked} paths");
                response?.Invoke(null);
                return;
            }
            response?.Invoke([.. ack.signedURLs]);
        });
    }

    // ---- kid profiles ----
    // The session form serves the embedded editions, the token form the online profile manager; both handle
    // their replies alike.

    /// <summary>The account's kid profiles without the demo profiles; the response gets the list reply.</summary>
    public void ProfileList(Action<object>? response)
    {
        var state = State;
        var request = new ProfileListReq { session = state.session, logAccId = state.logAccId };
        ListProfiles<ProfileListReq, ProfileListAck>(nameof(ProfileList), request, a => a.profiles, response);
    }

    /// <summary>The token form of <see cref="ProfileList"/>.</summary>
    public void GAProfileList(Action<GAProfileListAck>? response)
    {
        var state = State;
        var request = new GAProfileListReq { accessToken = state.accessToken, accountType = state.accountType };
        ListProfiles<GAProfileListReq, GAProfileListAck>(nameof(GAProfileList), request, a => a.profiles, response);
    }

    /// <summary>The restart box on every failure; otherwise the demo profiles are dropped and the reply handed on.</summary>
    private static void ListProfiles<TReq, TAck>(string operation, TReq request, Func<TAck, List<Profile>> profiles, Action<TAck>? response)
        where TAck : class, IReply =>
        SendWithLoading<TReq, TAck>(request, (success, ack, error) =>
        {
            if (!WebReply.Accepted(success, ack))
            {
                RestartOnFailure(operation, success && ack is not null, ack?.errCode, error);
                return;
            }
            var list = profiles(ack!);
            if (list.Count == 0) EngineLog.LogError(operation + ": the account has no profiles");
            else list.RemoveAll(p => DemoProfiles.Contains(p.profId));
            response?.Invoke(ack!);
        });

    public void ProfileCreate(IProfileWireValues info, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new ProfileCreateReq
        {
            session = state.session,
            logAccId = state.logAccId,
            profName = info.name ?? "",
            birthYear = info.birthYear_packet,
            gender = info.gender_packet,
            avatar = info.profileImage_packet,
        };
        ChangeProfile<ProfileCreateReq, ProfileCreateAck>(nameof(ProfileCreate), request, loadingFirst: true,
            ack => State.SetLatestCreatedProfileId(ack.profile.profId), onFinish);
    }

    /// <summary>The token form of <see cref="ProfileCreate"/>; <paramref name="onCreated"/> gets the new profile before <paramref name="onFinish"/>.</summary>
    public void GAProfileCreate(IProfileWireValues info, Action<Profile>? onCreated, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new GAProfileCreateReq
        {
            accessToken = state.accessToken,
            accountType = state.accountType,
            profName = info.name ?? "",
            birthYear = info.birthYear_packet,
            gender = info.gender_packet,
            avatar = info.profileImage_packet,
        };
        ChangeProfile<GAProfileCreateReq, GAProfileCreateAck>(nameof(GAProfileCreate), request, loadingFirst: true,
            ack => onCreated?.Invoke(ack.profile), onFinish);
    }

    public void ProfileEdit(IProfileWireValues info, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new ProfileEditReq
        {
            session = state.session,
            logAccId = state.logAccId,
            profId = info.profile_ID ?? "",
            profName = info.name ?? "",
            avatar = info.profileImage_packet,
            birthYear = info.birthYear_packet,
            gender = info.gender_packet,
        };
        ChangeProfile<ProfileEditReq, ProfileEditAck>(nameof(ProfileEdit), request, loadingFirst: true, null, onFinish);
    }

    public void GAProfileEdit(IProfileWireValues info, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new GAProfileEditReq
        {
            accessToken = state.accessToken,
            accountType = state.accountType,
            profId = info.profile_ID ?? "",
            profName = info.name ?? "",
            avatar = info.profileImage_packet,
            birthYear = info.birthYear_packet,
            gender = info.gender_packet,
        };
        ChangeProfile<GAProfileEditReq, GAProfileEditAck>(nameof(GAProfileEdit), request, loadingFirst: true, null, onFinish);
    }

    /// <summary>Sent at once; the indicator is shown when the reply arrives and hidden again before it is handled.</summary>
    public void ProfileDelete(IProfileWireValues info, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new ProfileDeleteReq { session = state.session, logAccId = state.logAccId, profId = info.profile_ID ?? "" };
        ChangeProfile<ProfileDeleteReq, ProfileDeleteAck>(nameof(ProfileDelete), request, loadingFirst: false, null, onFinish);
    }

    public void GAProfileDelete(IProfileWireValues info, Action<bool>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(info);
        var state = State;
        var request = new GAProfileDeleteReq { accessToken = state.accessToken, accountType = state.accountType, profId = info.profile_ID ?? "" };
        ChangeProfile<GAProfileDeleteReq, GAProfileDeleteAck>(nameof(GAProfileDelete), request, loadingFirst: false, null, onFinish);
    }

    /// <summary>
    /// A profile change: with <paramref name="loadingFirst"/> the indicator is up while the request travels,
    /// otherwise it is flashed when the reply arrives. <paramref name="onDone"/> runs only for a NONE reply.
    /// </summary>
    private static void ChangeProfile<TReq, TAck>(string operation, TReq request, bool loadingFirst, Action<TAck>? onDone, Action<bool>? onFinish)
        where TAck : class, IReply
    {
        void Handle(bool success, TAck? ack, string error) =>
            FinishWithPlainBox(operation, success, ack?.errCode, error, onFinish, onDone is null ? null : () => onDone(ack!));

        if (loadingFirst) SendWithLoading<TReq, TAck>(request, Handle);
        else WebRequestManager.Send<TReq, TAck>(request, (success, ack, error) => Ui.ShowLoading(() =>
        {
            Ui.HideLoading();
            Handle(success, ack, error);
        }));
    }

    public void RequestEmbeddedProfileList(Action<embed_ProfileListAck>? response)
    {
        var state = State;
        if (!state.isEmbedded)
        {
            EngineLog.LogError("Current mode is Not Embedded.");
            RestartBox(WebRequestManager.DnsFailure);
            return;
        }
        var request = new embed_ProfileListReq { session = state.session, logAccId = state.logAccId };
        SendWithLoading<embed_ProfileListReq, embed_ProfileListAck>(request, (success, ack, error) =>
        {
            if (!WebReply.Accepted(success, ack))
            {
                RestartOnFailure(nameof(RequestEmbeddedProfileList), success && ack is not null, ack?.errCode, error);
                return;
            }
            EngineLog.Log($"RequestEmbeddedProfileList : {ack!.profiles.Count} profiles");
            response?.Invoke(ack);
        });
    }

    /// <summary>The characters of <paramref name="str"/> in reverse order.</summary>
    public string ReverseStr(char[] str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var copy = (char[])str.Clone();
        Array.Reverse(copy);
        return new string(copy);
    }
}
