using System.Text.Json;
using System.Text.Json.Serialization;

namespace Common;

/// <summary>
/// Build settings shipped as "Settings/AppSettings.json" in the app's resources folder: the check secrets of the
/// checked preferences, the library name of the record format and the launcher's identity. No secret lives in code.
/// </summary>
public sealed class AppSettings
{
    public const string ResourcePath = "Settings/AppSettings.json";

    [JsonPropertyName("checkSecrets")] public string[] CheckSecrets { get; init; } = [];
    [JsonPropertyName("recordLibraryName")] public string RecordLibraryName { get; init; } = "Dirod2";
    [JsonPropertyName("launcherIdentification")] public string LauncherIdentification { get; init; } = "";
    [JsonPropertyName("launcherGooglePlayUri")] public string LauncherGooglePlayUri { get; init; } = "";
    [JsonPropertyName("launcherAppStoreUri")] public string LauncherAppStoreUri { get; init; } = "";

    // The root manager's build flags and this app's identity in the maker's service and stores.
    [JsonPropertyName("useWebServer")] public bool UseWebServer { get; init; } = true;
    [JsonPropertyName("useWebMasterData")] public bool UseWebMasterData { get; init; } = true;
    [JsonPropertyName("useFPS")] public bool UseFPS { get; init; }
    [JsonPropertyName("appProductId")] public string AppProductId { get; init; } = "";
    [JsonPropertyName("identification")] public string Identification { get; init; } = "";
    [JsonPropertyName("googlePlayUri")] public string GooglePlayUri { get; init; } = "";
    [JsonPropertyName("appStoreUri")] public string AppStoreUri { get; init; } = "";

    private static AppSettings? current;

    /// <summary>The settings of this build, read once from the resources folder.</summary>
    public static AppSettings Current => current ??= Load(Path.Combine(BuiltinResourceSource.DefaultRoot, ResourcePath));

    /// <summary>The settings, or empty ones (logged) when the file is missing or bad; for values with a harmless default.</summary>
    public static AppSettings CurrentOrEmpty
    {
        get
        {
            try
            {
                return Current;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                Dirod2.Engine.EngineLog.Write(Dirod2.Engine.LogType.Error, e.Message, force: true);
                return new AppSettings();
            }
        }
    }

    /// <summary>Replaces the settings (tests); null reads the file again on next use.</summary>
    public static void Use(AppSettings? settings) => current = settings;

    /// <summary>Builds the JSON metadata and compiles the reading of the settings, which the first frame needs; for another thread.</summary>
    public static void WarmUp() => JsonSerializer.Deserialize("""{"useFPS":false,"recordLibraryName":"Dirod2"}"""u8, AppSettingsJson.Default.AppSettings);

    public static AppSettings Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"The app settings file is missing: {file}", file);
        var s = JsonSerializer.Deserialize(File.ReadAllBytes(file), AppSettingsJson.Default.AppSettings)
                ?? throw new InvalidDataException($"The app settings file is empty: {file}");
        s.Validate();
        return s;
    }

    private void Validate()
    {
        if (CheckSecrets.Length != 5 || CheckSecrets.Any(k => k.Length != 8 || !k.All(char.IsAsciiLetterOrDigit)))
            throw new InvalidDataException("The app settings need five check secrets of eight letters and digits.");
        if (string.IsNullOrWhiteSpace(RecordLibraryName))
            throw new InvalidDataException("The app settings need a record library name.");
    }
}

[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext;
