using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvane;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Fetches the message this app was opened with from the platform's app-to-app inbox and opens the maker's other
/// apps (or their store page when they are not installed). Kept across scene loads; made by the root manager.
/// </summary>
public sealed class UrlSchemeManager : Behaviour
{
    /// <summary>
    /// The maker's app family; a name is the app's key in the catalogue's app-identification table. Slots named
    /// AppNN stand for members of the family that this app never addresses.
    /// </summary>
    public enum IdentificationType
    {
        App00 = 0,
        App01 = 1,
        App02 = 2,
        App03 = 3,
        App04 = 4,
        App05 = 5,
        App06 = 6,
        App07 = 7,
        App08 = 8,
        Dirod2 = 9,
        ZaredEdozi = 10,
        VivedirEdavid = 11,
        App12 = 12,
        App13 = 13,
        App14 = 14,
        App15 = 15,
        App16 = 16,
        App17 = 17,
        App18 = 18,
        App19 = 19,
        App20 = 20,
        App21 = 21,
        App22 = 22,
        App23 = 23,
        App24 = 24,
        App25 = 25,
        App26 = 26,
        App27 = 27,
        App28 = 28,
        App29 = 29,
        App30 = 30,
        App31 = 31,
        App32 = 32,
        App33 = 33,
        App34 = 34,
        App35 = 35,
        App36 = 36,
        Wendlo = 37,
        Launcher = 38,
        Updater = 39,
    }

    public enum SchemeMsgType
    {
        None = 0,
        Login = 1,
        Profile = 2,
        Option = 4,
    }

    public sealed class IdentificationInfo
    {
        public IdentificationType identificationType = IdentificationType.Launcher;
        public string identification = "";
        public string googlePlayUri = "";
        public string appStoreUri = "";
        public int useApp;
    }

    public IdentificationInfo[]? identificationInfos;
    public event Action<string> sendMassage = delegate { };
    public string appMessage = "";
    public bool started;

    public string Message => appMessage;

    private static IAppMessaging? Messaging => EngineHost.Current?.GetService<IAppMessaging>();

    /// <summary>The pending launch text of the platform, handed over once; "" when there is none.</summary>
    public static string GetLauncherMessage() => Messaging?.GetLauncherMessage() ?? "";

    protected override void Awake()
    {
        Debug.Log("UrlSchemeManager Awake");
        appMessage = GetLauncherMessage();
    }

    protected override void Start()
    {
        started = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Debug.Log("UrlSchemeManager: to the background");
            return;
        }
        if (!started) return;
        appMessage = GetLauncherMessage();
        // The text may carry a login: its size only goes to the log.
        Debug.Log(string.Format("UrlSchemeManager: resumed with a message of {0} characters", appMessage.Length));
        var handlers = sendMassage;
        handlers(appMessage);
    }

    public void ClearMessage() => appMessage = "";

    public IdentificationInfo? GetIdentificationInfo(IdentificationType type) => identificationInfos?.FirstOrDefault(i => i.identificationType == type);

    public bool HasInstalled(IdentificationInfo? info) => info is not null && (Messaging?.IsInstalled(info.identification) ?? false);

    public bool HasInstalled(IdentificationType type) => HasInstalled(GetIdentificationInfo(type));

    public bool UseApplication(IdentificationType type) => GetIdentificationInfo(type) is { useApp: not 0 };

    public bool OpenApplication(IdentificationType type, string message)
    {
        var info = GetIdentificationInfo(type);
        if (info is null) return false;
        Debug.Log(HasInstalled(info) ? string.Format("{0} is installed. Open it!", info.identification) : string.Format("{0} is NOT installed.", info.identification));
        return OpenLauncher(info, message);
    }

    /// <summary>Hands the message to the app when it is installed; otherwise opens its store page and returns false.</summary>
    public bool OpenLauncher(IdentificationInfo? info, string message)
    {
        if (info is null) return false;
        if (HasInstalled(info)) return Messaging!.OpenLauncher(info.identification, message);
        OpenStorePage(info.googlePlayUri, info.appStoreUri);
        return false;
    }

    /// <summary>The store link of this platform: Android's, iOS's, or the empty address elsewhere (nothing is opened).</summary>
    public static void OpenStorePage(string googlePlayUri, string appStoreUri)
    {
        var url = Application.platform switch
        {
            RuntimePlatform.Android => googlePlayUri,
            RuntimePlatform.IPhonePlayer => appStoreUri,
            _ => "",
        };
        if (url.Length == 0)
        {
            Debug.Log("No store page on this platform");
            return;
        }
        EngineHost.Current?.GetService<IUrlOpener>()?.OpenURL(url);
    }

    /// <summary>The table of apps from the catalogue's app-identification rows, in table order.</summary>
    public void SetIdentificationInfos()
    {
        var infos = new List<IdentificationInfo>();
        foreach (var row in MasterTableAppIdentification.GetDic()?.Values ?? Enumerable.Empty<MasterInfoAppIdentification>())
        {
            if (!Enum.TryParse<IdentificationType>(row.AppIdentificationMid, ignoreCase: false, out var type) || int.TryParse(row.AppIdentificationMid, out _))
            {
                Debug.LogWarning(string.Format("unknown app identification : {0}", row.AppIdentificationMid));
                continue;
            }
            infos.Add(new IdentificationInfo
            {
                identificationType = type,
                identification = Application.platform == RuntimePlatform.IPhonePlayer ? row.IdentificationApple : row.IdentificationGoogle,
                googlePlayUri = row.GooglePlayURI,
                appStoreUri = row.AppStoreURI,
                useApp = row.UseApp,
            });
        }
        identificationInfos = infos.ToArray();
    }
}

public struct KidsAppAuthentication
{
    public string deviceId;
    public string accountId;
    public string accountEmail;
    public string refreshToken;
    [JsonIgnore] public DateTime refreshTokenExpireTime;

    public readonly bool HasAccountInfo() => !string.IsNullOrEmpty(accountId) && !string.IsNullOrEmpty(refreshToken);
    public readonly bool IsSameAccountID(string accountID) => !string.IsNullOrEmpty(accountId) && accountId == accountID;

    public void Reset()
    {
        deviceId = accountId = accountEmail = refreshToken = "";
        refreshTokenExpireTime = DateTime.MinValue;
    }

    // The refresh token never reaches a log through the record's text form.
    public override readonly string ToString() => $"KidsAppAuthentication {{ accountId = {accountId}, hasToken = {!string.IsNullOrEmpty(refreshToken)} }}";
}

public struct KidsAppProfile
{
    public string profileId;
    public readonly bool IsSameProfileID(string profileID) => !string.IsNullOrEmpty(profileID) && profileID == profileId;
    public void Reset() => profileId = "";
}

public struct KidsAppContent
{
    public int contentId;
    public int contentType;
    public readonly bool IsNullOrEmpty() => contentId == 0 || contentType == 0;
    public void Reset() => contentId = contentType = 0;
}

/// <summary>The message a launching app of the same maker hands over: a login, a kid profile and a content to open.</summary>
public partial class KidsAppsMessage
{
    public KidsAppAuthentication authentication;
    public KidsAppProfile profile;
    public KidsAppContent content;

    public void Reset()
    {
        authentication.Reset();
        profile.Reset();
        content.Reset();
    }

    public bool HasAnyMessage() =>
        authentication.HasAccountInfo() || !string.IsNullOrEmpty(profile.profileId) || (content.contentId != 0 && content.contentType != 0);

    /// <summary>The message of a JSON text; null for the JSON null. Bad JSON throws <see cref="JsonException"/>.</summary>
    public static KidsAppsMessage? FromJson(string json) => JsonSerializer.Deserialize(json, KidsAppsMessageJson.Default.KidsAppsMessage);

    /// <summary>The iOS pair form "launch?auth=..&amp;prof=..&amp;content=.."; null unless it carries account info.</summary>
    public static KidsAppsMessage? UnpackWendloIOSUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || !url.Contains("launch", StringComparison.Ordinal) || url.Length <= 7) return null;
        var pairs = url[7..].Split('&').Select(p => p.Split('=')).Where(kv => kv.Length >= 2).ToList();
        if (pairs.Count == 0)
        {
            Debug.LogWarning("UnpackWendloIOSUrl: no pairs");
            return null;
        }
        var message = new KidsAppsMessage();
        foreach (var kv in pairs)
        {
            string json;
            try
            {
                json = Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(kv[1])));
            }
            catch (FormatException)
            {
                continue;
            }
            try
            {
                switch (kv[0])
                {
                    case "auth": message.authentication = JsonSerializer.Deserialize(json, KidsAppsMessageJson.Default.KidsAppAuthentication); break;
                    case "prof": message.profile = JsonSerializer.Deserialize(json, KidsAppsMessageJson.Default.KidsAppProfile); break;
                    case "content": message.content = JsonSerializer.Deserialize(json, KidsAppsMessageJson.Default.KidsAppContent); break;
                }
            }
            catch (JsonException) { }
        }
        return message.authentication.HasAccountInfo() ? message : null;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(KidsAppsMessage))]
internal sealed partial class KidsAppsMessageJson : JsonSerializerContext;
