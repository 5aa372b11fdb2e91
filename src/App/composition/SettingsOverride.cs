using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// An optional file on this machine that changes a few build settings without a rebuild: the edition, the two web
/// flags, the web service's address and where the bundles and the catalogue lie. It lets the desktop run the online
/// edition against a local web service. Only the keys below are read; anything else is refused by name.
/// </summary>
public sealed class SettingsOverride
{
    public const string FileName = "settings.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Names another file instead of the one in the user's config folder.</summary>
    public const string PathVariable = "DIROD2_SETTINGS";

    public AccountType? Edition { get; private init; }
    public bool? UseWebServer { get; private init; }
    public bool? UseWebMasterData { get; private init; }
    public string? VersionUri { get; private init; }
    public string? DataCollectionUri { get; private init; }
    public string? BundleUri { get; private init; }
    public string? ManifestName { get; private init; }
    public string? MasterDataDownloadUri { get; private init; }

    /// <summary>$DIROD2_SETTINGS when set, otherwise "settings.json" in the app's config folder.</summary>
    public static string DefaultPath(HostOptions options)
    {
        var named = Environment.GetEnvironmentVariable(PathVariable);
        return !string.IsNullOrEmpty(named)
            ? Path.GetFullPath(named)
            : Path.Combine(KeyFileSecureStorage.UserConfigFolder(options.CompanyName, options.PackageName), FileName);
    }

    /// <summary>The override in <paramref name="file"/>, or null when there is no such file.</summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object of the known keys with values of their kind.</exception>
    public static SettingsOverride? Read(string file)
    {
        if (!File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{file}: not valid UTF-8 text ({e.Message}).", e);
        }
        try
        {
            var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new InvalidDataException("the settings must be one JSON object.");
            return From(root);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON ({e.Message}).", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate fails only when its text is read.
            throw new InvalidDataException($"{file}: a text in it is not valid Unicode ({e.Message}).", e);
        }
    }

    private static SettingsOverride From(JsonObject root)
    {
        string[] known = ["edition", "useWebServer", "useWebMasterData", "versionUri", "dataCollectionUri", "bundleUri", "manifestName", "masterDataDownloadUri"];
        if (root.Select(kv => kv.Key).FirstOrDefault(k => !known.Contains(k)) is { } unknown)
            throw new InvalidDataException($"unknown setting \"{unknown}\" (known: {string.Join(", ", known)}).");
        return new SettingsOverride
        {
            Edition = Text(root, "edition") is { } e
                ? Enum.TryParse<AccountType>(e, ignoreCase: false, out var t) && Enum.IsDefined(t) && !int.TryParse(e, out _)
                    ? t
                    : throw new InvalidDataException($"\"edition\" must be one of {string.Join(", ", Enum.GetNames<AccountType>())}, not \"{e}\".")
                : null,
            UseWebServer = Flag(root, "useWebServer"),
            UseWebMasterData = Flag(root, "useWebMasterData"),
            VersionUri = Address(root, "versionUri", "http", "https"),
            DataCollectionUri = Address(root, "dataCollectionUri", "http", "https"),
            BundleUri = BundleLocation(root, "bundleUri"),
            ManifestName = Text(root, "manifestName") is { } m ? SafeName.Require(m, "manifest name") : null,
            MasterDataDownloadUri = Text(root, "masterDataDownloadUri"),
        };
    }

    private static string? Text(JsonObject root, string key) => root[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) && s.Length > 0 => s,
        _ => throw new InvalidDataException($"\"{key}\" must be a text that is not empty."),
    };

    private static bool? Flag(JsonObject root, string key) => root[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        _ => throw new InvalidDataException($"\"{key}\" must be true or false."),
    };

    private static string? Address(JsonObject root, string key, params string[] schemes)
    {
        if (Text(root, key) is not { } text) return null;
        // "file://Content/bundles" names a folder beside the app, as the built-in settings do.
        var ok = text.StartsWith("file://", StringComparison.Ordinal) && schemes.Contains("file")
                 || Uri.TryCreate(text, UriKind.Absolute, out var uri) && schemes.Contains(uri.Scheme) && uri.Scheme != "file";
        return ok ? text : throw new InvalidDataException($"\"{key}\" must be an absolute {string.Join(" or ", schemes)} address, not \"{text}\".");
    }

    /// <summary>
    /// A folder beside the app ("file://..."), an http(s) address, or a bucket path such as "bundles" that the web
    /// service signs (its addresses then serve the bundles).
    /// </summary>
    private static string? BundleLocation(JsonObject root, string key)
    {
        if (Text(root, key) is not { } text) return null;
        if (IsBucketPath(text)) return text;
        try
        {
            return Address(root, key, "http", "https", "file");
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException($"\"{key}\" must be a file://, http or https address or a bucket path such as \"bundles\", not \"{text}\".");
        }
    }

    /// <summary>Segments of letters, digits, '-', '_' and '.', none empty or starting with a dot, joined by '/'.</summary>
    private static bool IsBucketPath(string text) =>
        text.Length <= 512 && text.Split('/').All(s => s.Length > 0 && s[0] != '.' && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'));

    /// <summary>Puts the override over the build settings, the settings asset and the version-check address.</summary>
    public void Apply()
    {
        if (UseWebServer is not null || UseWebMasterData is not null)
        {
            var app = JsonSerializer.SerializeToNode(AppSettings.Current, AppSettingsJson.Default.AppSettings)!.AsObject();
            if (UseWebServer is { } web) app["useWebServer"] = web;
            if (UseWebMasterData is { } data) app["useWebMasterData"] = data;
            AppSettings.Use(app.Deserialize(AppSettingsJson.Default.AppSettings));
        }
        if (Edition is not null || BundleUri is not null || ManifestName is not null || MasterDataDownloadUri is not null)
        {
            var asset = GlobalStateData.assetbundleSettings
                        ?? throw new InvalidDataException("The built-in settings asset is missing, so there is nothing to change.");
            if (Edition is { } edition) asset.accountType = edition;
            if (MasterDataDownloadUri is { } master) asset.masterDataDownloadUri = master;
            if (BundleUri is not null || ManifestName is not null)
            {
                var platform = Application.platform;
                if (asset.GetSettingsInfo(platform) is not { } info)
                    asset.settingsInfos.Add(info = new AssetbundleSettingsInfo { TargetPlatform = platform });
                if (BundleUri is { } bundles) info.DownloadUri = bundles;
                if (ManifestName is { } manifest) info.ManifestName = manifest;
            }
        }
        if (VersionUri is { } version) WebRequestManager.versionUri = version;
        if (DataCollectionUri is { } records) WebRequestManager.defaultDataCollectionUri = records;
    }
}
