using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dirod2.Engine;

namespace Common;

/// <summary>One platform's bundle location: a web location, or "file://" and a local folder.</summary>
public sealed class AssetbundleSettingsInfo
{
    public RuntimePlatform TargetPlatform = RuntimePlatform.Android;
    public string DownloadUri = "";
    public string ManifestName = "";
}

/// <summary>
/// The settings asset the build carries as the built-in resource "AssetbundleSettings" (JSON): where the bundles and
/// the catalogue lie, the build number, the edition and the platform identity. Authored with the build, read-only at run time.
/// </summary>
public class AssetbundleSettings
{
    public const string ResourcePath = "AssetbundleSettings";

    public List<AssetbundleSettingsInfo> settingsInfos = new();
    public string masterDataDownloadUri = "";
    public string jenkinsBuildNumber = "";
    public AccountType accountType = AccountType.Quorvane;
    public string marketRegion = "";
    public string releaseYear = "";

    [JsonIgnore] public string MasterDataDownloadUri { get => masterDataDownloadUri; set => masterDataDownloadUri = value ?? ""; }
    [JsonIgnore] public string JenkinsBuildNumber { get => jenkinsBuildNumber; set => jenkinsBuildNumber = value ?? ""; }
    [JsonIgnore] public AccountType AccountTypeValue { get => accountType; set => accountType = value; }
    [JsonIgnore] public string MarketRegion { get => marketRegion; set => marketRegion = value ?? ""; }
    [JsonIgnore] public string ReleaseYear { get => releaseYear; set => releaseYear = value ?? ""; }

    /// <summary>The first row for the platform, or null.</summary>
    public AssetbundleSettingsInfo? GetSettingsInfo(RuntimePlatform platform) =>
        settingsInfos.FirstOrDefault(i => i.TargetPlatform == platform);

    public void AddSettingsInfo(RuntimePlatform platform, string downloadUri, string manifestname) =>
        settingsInfos.Add(new AssetbundleSettingsInfo { TargetPlatform = platform, DownloadUri = downloadUri ?? "", ManifestName = manifestname ?? "" });

    public void ClearInfo() => settingsInfos.Clear();

    // The built-in resources make the asset from its JSON file once the app's assembly is loaded, before any reader asks.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterDecoder() => AssetDecoders.RegisterJson(() => AssetbundleSettingsJson.Default.AssetbundleSettings);

    /// <summary>
    /// Builds the JSON metadata and compiles the reading of the settings, which the first scene needs: run on
    /// another thread while the window opens, it is ready when the first frame asks.
    /// </summary>
    public static void WarmUp() =>
        JsonSerializer.Deserialize("""{"settingsInfos":[{"TargetPlatform":0,"DownloadUri":"","ManifestName":""}]}"""u8,
            AssetbundleSettingsJson.Default.AssetbundleSettings);
}

// A null where the asset has a value makes the asset unreadable, not a crash later on.
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AssetbundleSettings))]
internal sealed partial class AssetbundleSettingsJson : JsonSerializerContext;
