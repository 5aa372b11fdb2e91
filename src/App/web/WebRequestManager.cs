using System.Collections;
using System.Net.NetworkInformation;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The one HTTP transport: posts request records as JSON to the API or data-collection address, waits at most
/// <see cref="delayTime"/> seconds of frame time, runs the error-code check and hands the reply to the caller.
/// Every entry point is static and works through the registered instance; without one nothing is sent.
/// </summary>
public sealed class WebRequestManager : Behaviour
{
    /// <summary>Built-in addresses: the loopback web service of this machine until the settings give others.</summary>
    public const string DefaultVersionUri = "http://127.0.0.1:18080/version/";
    public const string DefaultDataCollectionUri = "http://127.0.0.1:18080/datacollectiondev/";

    /// <summary>The text of a request that ran out of frame time; also the key of the transport-failure box.</summary>
    public const string DnsFailure = "DNS_FAILURE";

    private static readonly JsonSerializerOptions RewriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static WebRequestManager? instance;

    /// <summary>Where the version and region check goes before a region is chosen.</summary>
    public static string versionUri = DefaultVersionUri;

    /// <summary>Where the embedded editions post learning records; the online edition takes its region's address.</summary>
    public static string defaultDataCollectionUri = DefaultDataCollectionUri;

    public string phase = "qa";
    public string uri = versionUri;
    public string datacollectionUri = defaultDataCollectionUri;
    /// <summary>The time limit of one attempt, in seconds.</summary>
    public int delayTime = 10;

    public string Uri { set => uri = value; }
    public bool IsVersionUri => uri == versionUri;
    public string DataCollectionUri { get => datacollectionUri; set => datacollectionUri = value; }

    public static bool IsNetwork => NetworkState(n => n.IsNetwork, fallback: AnyInterfaceUp);
    public static bool IsCarrierNetwork => NetworkState(n => n.IsCarrierNetwork, fallback: () => false);
    // A desktop without a platform service counts a working connection as Wi-Fi, so downloads are not held back.
    public static bool IsWifiNetwork => NetworkState(n => n.IsWifiNetwork, fallback: AnyInterfaceUp);

    private static WebRequestManager? Live => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        if (Live is { } other && other != this)
        {
            EngineObject.Destroy(entity);
            return;
        }
        instance = this;
        EngineObject.DontDestroyOnLoad(entity);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- entry points ----

    /// <summary>Posts an API message to <see cref="uri"/>; the callback gets (success, reply, error text).</summary>
    public static void Send<TReq, TAck>(TReq sendData, Action<bool, TAck?, string>? response) where TAck : class =>
        StartRecord(sendData, dataCollection: false, response);

    /// <summary>Posts a record to the data-collection address and reads its reply like <see cref="Send{TReq,TAck}"/>.</summary>
    public static void SendDataCollection<TReq, TAck>(TReq sendData, Action<bool, TAck?, string>? response) where TAck : class =>
        StartRecord(sendData, dataCollection: true, response);

    /// <summary>
    /// Posts one learning-data text to the data-collection address; the callback tells whether the service took it:
    /// a reply with a success status whose body names no errCode other than NONE (see <see cref="IsDelivery"/>).
    /// </summary>
    public static void SendDataCollection(string sendData, Action<bool>? response) =>
        PostDataCollection(sendData, response is null ? null : (success, _, _) => response(success));

    /// <summary>
    /// Posts one learning-data text to the data-collection address; the callback gets whether the service took it
    /// (see <see cref="SendDataCollection(string, Action{bool})"/>), the HTTP status (0 when no reply came) and the
    /// reply's "errCode" (null when the reply was not a JSON object with one).
    /// False, with nothing sent and no callback, when no transport is registered.
    /// </summary>
    public static bool PostDataCollection(string sendData, Action<bool, long, int?>? response)
    {
        if (Live is not { } t) return false;
        t.StartRoutine(t.DataCollectionRoutine(sendData ?? "", response));
        return true;
    }

    /// <summary>Posts a record's JSON text to the data-collection address; the outcome is only logged.</summary>
    public static void SendDataCollection<T>(T sendData)
    {
        if (Live is null) return;
        SendDataCollection(WireJson.ToJson(sendData), null);
    }

    /// <summary>Posts a ready JSON text to <see cref="uri"/>, waiting on the request's own time limit; the callback gets the reply text.</summary>
    public static void SendAsJson(string sendData, Action<bool, string, string>? response)
    {
        if (Live is not { } t) return;
        t.StartRoutine(t.RawRoutine(sendData ?? "", response));
    }

    /// <summary>Posts a record to <see cref="uri"/> and hands back the reply text after the error-code check; no resend.</summary>
    public static void SendAndGetResponseAsJson<T>(T sendData, Action<bool, string, string>? response)
    {
        if (Live is not { } t) return;
        t.StartRoutine(t.TextRoutine(WireJson.ToJson(sendData), response));
    }

    private static void StartRecord<TReq, TAck>(TReq sendData, bool dataCollection, Action<bool, TAck?, string>? response) where TAck : class
    {
        if (Live is not { } t) return;
        t.StartRoutine(t.RecordRoutine(WireJson.ToJson(sendData), dataCollection, response));
    }

    // ---- request tasks ----

    private sealed class Attempt
    {
        public bool success = true;
        public string responseData = "";
        public string errorMessage = "";
        /// <summary>The HTTP status of the reply; 0 when none came.</summary>
        public long status;
    }

    private IEnumerator RecordRoutine<TAck>(string jsonData, bool dataCollection, Action<bool, TAck?, string>? response) where TAck : class =>
        Exchange(() => dataCollection ? datacollectionUri : uri, jsonData, frameCounted: true, response is null ? null : attempt =>
        {
            var (success, record, error) = ReadReply<TAck>(attempt);
            response(success, record, error);
        });

    /// <summary>
    /// Posts, runs the error-code check and hands the last attempt to <paramref name="deliver"/>. A request is resent
    /// at most once, after one successful token refresh; the address is read anew for every attempt.
    /// </summary>
    private IEnumerator Exchange(Func<string> target, string jsonData, bool frameCounted, Action<Attempt>? deliver)
    {
        var refreshed = false;
        while (true)
        {
            var attempt = new Attempt();
            yield return Post(target(), jsonData, attempt, frameCounted);
            if (deliver is null) yield break;

            bool? reSend = null;
            var fatal = false;
            // A refresh answered "access token expired" is not mended by another refresh: it would refresh for ever.
            CheckErrorCode(attempt.responseData, r => reSend = r, mayRefresh: !refreshed && !IsTokenRefresh(jsonData), onFatal: code =>
            {
                // The caller ends as failed before the restart box goes up, so its own box cannot replace that one.
                fatal = true;
                attempt.success = false;
                attempt.errorMessage = code;
                deliver(attempt);
            });
            while (reSend is null && !fatal) yield return null;
            if (fatal) yield break;
            if (reSend == true)
            {
                refreshed = true;
                jsonData = ChangeAccessToken(jsonData);
                continue;
            }
            deliver(attempt);
            yield break;
        }
    }

    /// <summary>
    /// Turns an attempt into what the caller sees. An empty or unreadable reply is a failure: the caller reads the
    /// record only on success, so it never gets a success without a record.
    /// </summary>
    private static (bool, TAck?, string) ReadReply<TAck>(Attempt attempt) where TAck : class
    {
        if (!attempt.success) return (false, null, attempt.errorMessage);
        if (string.IsNullOrWhiteSpace(attempt.responseData))
        {
            EngineLog.LogWarning($"Empty reply for {typeof(TAck).Name}");
            return (false, null, "Empty reply");
        }
        try
        {
            return (true, WireJson.FromJson<TAck>(WireNeeds.Checked<TAck>(attempt.responseData)), "");
        }
        catch (JsonException ex)
        {
            EngineLog.LogWarning($"Unreadable reply for {typeof(TAck).Name}: {ex.Message}");
            return (false, null, "Unreadable reply");
        }
    }

    private IEnumerator DataCollectionRoutine(string sendData, Action<bool, long, int?>? response)
    {
        var attempt = new Attempt();
        yield return Post(datacollectionUri, sendData, attempt, frameCounted: true);
        if (!attempt.success)
        {
            if (attempt.errorMessage == DnsFailure) EngineLog.LogError("Time Out");
            else EngineLog.LogError($"SendPostDataCollection request.error : {attempt.errorMessage}");
        }
        else EngineLog.Log($"SendPostDataCollection responseData : {attempt.responseData}");
        int? code = null;
        var accepted = attempt.success && IsDelivery(attempt.responseData, out code);
        if (attempt.success && !accepted) EngineLog.LogWarning("SendPostDataCollection: the reply does not say the record was taken");
        response?.Invoke(accepted, attempt.status, code);
    }

    /// <summary>
    /// Whether the body of a reply with a success status means the record was taken: any body except one that names an
    /// errCode other than NONE. A body that starts as a JSON object or list but does not read (cut short) or names an
    /// errCode that is not a number tells nothing, so it is not delivery. <paramref name="errCode"/> is the code named.
    /// </summary>
    public static bool IsDelivery(string body, out int? errCode)
    {
        errCode = null;
        var text = body.AsSpan().Trim();
        if (text.IsEmpty || text[0] is not ('{' or '[')) return true;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("errCode", out var member)) return true;
            if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out var code)) return false;
            errCode = code;
            return code == (int)ErrCode.NONE;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The integer in the top-level member <paramref name="name"/> of a JSON object; null for anything else.</summary>
    private static int? IntMember(string json, string name)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(name, out var member)
                   && member.ValueKind == JsonValueKind.Number
                   && member.TryGetInt32(out var n) ? n : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private IEnumerator RawRoutine(string jsonData, Action<bool, string, string>? response) =>
        Exchange(() => uri, jsonData, frameCounted: false,
            response is null ? null : attempt => response(attempt.success, attempt.responseData, attempt.errorMessage));

    private IEnumerator TextRoutine(string jsonData, Action<bool, string, string>? response)
    {
        var attempt = new Attempt();
        yield return Post(uri, jsonData, attempt, frameCounted: true);
        if (response is null) yield break;
        CheckErrorCode(attempt.responseData, reSend =>
        {
            if (!reSend) response(attempt.success, attempt.responseData, attempt.errorMessage);
        }, mayRefresh: true, onFatal: code => response(false, attempt.responseData, code));
    }

    /// <summary>One attempt: a POST of the UTF-8 text with the content type "application/json", then the wait.</summary>
    private IEnumerator Post(string target, string jsonData, Attempt attempt, bool frameCounted)
    {
        HttpRequest request;
        try
        {
            request = HttpRequest.PostJson(target, jsonData);
        }
        catch (ArgumentException ex)
        {
            attempt.success = false;
            attempt.errorMessage = ex.Message;
            yield break;
        }
        request.timeout = delayTime;
        request.Send();
        // Only the address: bodies carry passwords and tokens.
        EngineLog.Log($"SendUrl : {target}");

        if (frameCounted)
        {
            // Frame time, not game time: a paused game (time scale 0) must not hold a request for ever.
            var t = Time.unscaledDeltaTime;
            yield return null;
            while (!request.isDone && t <= delayTime)
            {
                t += Time.unscaledDeltaTime;
                yield return null;
            }
            if (!request.isDone)
            {
                attempt.success = false;
                attempt.errorMessage = DnsFailure;
                request.Abort();
                yield break;
            }
        }
        else
        {
            yield return request;
        }

        attempt.status = request.responseCode;
        if (request.result != HttpResult.Success)
        {
            attempt.success = false;
            attempt.errorMessage = request.error;
        }
        else attempt.responseData = request.text;
    }

    // ---- error-code check ----

    /// <summary>Handles the two codes that concern the whole app; <paramref name="onComplete"/> tells whether to send again.</summary>
    public static void CheckErrorCode(string jsonData, Action<bool> onComplete) => CheckErrorCode(jsonData, onComplete, mayRefresh: true, onFatal: null);

    /// <summary>
    /// With <paramref name="mayRefresh"/> false (the request was already resent after a refresh, or is the refresh
    /// itself) an expired access token is handled like a failed refresh, so a server that keeps answering 2101 cannot
    /// loop. When the outcome is the restart box (an expired refresh token, a failed refresh), <paramref name="onFatal"/>
    /// gets the code's name first and <paramref name="onComplete"/> is not called; the loading indicator is hidden, so
    /// it does not stay up under the box.
    /// </summary>
    private static void CheckErrorCode(string jsonData, Action<bool> onComplete, bool mayRefresh, Action<string>? onFatal)
    {
        if (string.IsNullOrEmpty(jsonData))
        {
            onComplete(false);
            return;
        }
        int code;
        try
        {
            using var doc = JsonDocument.Parse(jsonData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("errCode", out var member))
            {
                onComplete(false);
                return;
            }
            if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out code))
            {
                EngineLog.LogWarning("CheckErrorCode: errCode is not an integer");
                onComplete(false);
                return;
            }
        }
        catch (JsonException ex)
        {
            EngineLog.LogWarning($"CheckErrorCode: the reply is not a JSON object ({ex.Message})");
            onComplete(false);
            return;
        }

        switch ((ErrCode)code)
        {
            case ErrCode.ZQMS_EXPIRED_REFRESH_TOKEN:
                var ui = WebServices.Ui;
                var state = WebServices.State;
                Fatal(onFatal, nameof(ErrCode.ZQMS_EXPIRED_REFRESH_TOKEN));
                ui.ShowMessageBox(ui.ToLocalizedText(nameof(ErrCode.ZQMS_EXPIRED_REFRESH_TOKEN)), () =>
                {
                    state.ClearStoredAccount();
                    ui.RestartApplication();
                });
                break;
            case ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN when !mayRefresh:
                EngineLog.LogError("The access token expired again after a refresh, or the refresh itself was answered so");
                Fatal(onFatal, nameof(ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN));
                RestartBox(nameof(ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN));
                break;
            case ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN:
                WebServices.State.RefreshAccessToken((success, errorCode, _) =>
                {
                    if (success && errorCode == ErrCode.NONE) onComplete(true);
                    else
                    {
                        Fatal(onFatal, errorCode.ToString());
                        RestartBox(errorCode.ToString());
                    }
                });
                break;
            default:
                onComplete(false);
                break;
        }
    }

    /// <summary>Ends the caller as failed, then takes the loading indicator down before the restart box shows.</summary>
    private static void Fatal(Action<string>? onFatal, string code)
    {
        try
        {
            onFatal?.Invoke(code);
        }
        finally
        {
            WebServices.Ui.HideLoading();
        }
    }

    private static void RestartBox(string key)
    {
        var ui = WebServices.Ui;
        ui.ShowMessageBox(ui.ToLocalizedText(key), ui.RestartApplication);
    }

    /// <summary>True when the request is the account's token refresh.</summary>
    private static bool IsTokenRefresh(string jsonData) => IntMember(jsonData, "msgType") == (int)MsgType.GLOBAL_AUTH_REFRESH_TOKEN_REQ;

    /// <summary>Writes the current access token into the top-level "accessToken" member; other members keep their values and order.</summary>
    public static string ChangeAccessToken(string jsonData)
    {
        try
        {
            if (JsonNode.Parse(jsonData) is not JsonObject obj || !obj.ContainsKey("accessToken")) return jsonData;
            obj["accessToken"] = WebServices.State.accessToken;
            return obj.ToJsonString(RewriteOptions);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            EngineLog.LogWarning($"ChangeAccessToken: {ex.Message}");
            return jsonData;
        }
    }

    // ---- network state ----

    private static bool NetworkState(Func<IWebNetworkState, bool> read, Func<bool> fallback)
    {
        try
        {
            return WebServices.Network is { } n ? read(n) : fallback();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            return false;
        }
    }

    private static bool AnyInterfaceUp() => NetworkInterface.GetIsNetworkAvailable();
}
