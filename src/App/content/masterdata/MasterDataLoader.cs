using System.Collections;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Microsoft.Data.Sqlite;

namespace Quorvane;

/// <summary>
/// Obtains the catalogue database at start-up (from the "MasterData" bundle or from the signed download
/// location) and loads every catalogue table once. Readers poll <see cref="IsLoaded"/>; a catalogue that
/// cannot be obtained or read ends in <see cref="IsFailed"/>, which stays set until the next start (an in-app
/// restart included) tries again.
/// </summary>
public sealed class MasterDataLoader : Behaviour
{
    public const string BundleName = "MasterData";
    public const string HashListName = "master_data_hash.txt";
    const float ReadyPollSeconds = 0.2f;

    /// <summary>True: the bundle route; false: the web route. The root manager sets it when it creates the loader.</summary>
    public static bool useAssetbundle = true;

    static bool isLoaded;
    static bool isFailed;
    static bool retryDue;

    public static bool IsLoaded
    {
        get => isLoaded;
        set => isLoaded = value;
    }

    /// <summary>The last start of the loader ended without a catalogue: the intro shows the restart box.</summary>
    public static bool IsFailed => isFailed;

    /// <summary>The text key of the restart box for the failure: a catalogue at hand that would not read is no network fault.</summary>
    public static string FailureKey { get; private set; } = NetworkFailureKey;

    public const string NetworkFailureKey = "DNS_FAILURE";
    public const string UnreadableKey = "POPUP_CONTENT_UNREADABLE";

    /// <summary>A start of the app after a failed one: the failure is forgotten and that start fetches the catalogue again.</summary>
    public static void ArmRetry()
    {
        if (!isFailed || isLoaded) return;
        isFailed = false;
        retryDue = true;
    }

    /// <summary>An earlier start failed to obtain the catalogue and no start has tried again yet.</summary>
    public static bool RetryDue => retryDue && !isLoaded;

    public void Initialize(string phase)
    {
        EngineLog.Log("######### MasterDataLoader Initialize phase : " + phase);
        isFailed = false;
        retryDue = false;
        var route = StartRoutine(useAssetbundle ? LoadAssetBundle(phase) : LoadWebServer(phase));
        StartRoutine(FailWhenBroken(route));
    }

    /// <summary>A route that ends with an exception ends the loader failed rather than leaving it waiting.</summary>
    static IEnumerator FailWhenBroken(Routine route)
    {
        yield return route;
        if (route.Error != null)
            Fail("MasterData cannot be obtained: " + route.Error.Message);
    }

    /// <summary>The bundle route: wait for the bundle manager, download "MasterData", copy the asset and load.</summary>
    public IEnumerator LoadAssetBundle(string phase)
    {
        if (!TryBegin(phase, out var services))
            yield break;
        var bundle = services.Bundle;
        while (!bundle.IsReady)
            yield return new WaitSeconds(ReadyPollSeconds);

        bundle.StartDownload(BundleName, () => LoadStep(phase, bundle), error => FailureStep(error, services.Notices));
    }

    void LoadStep(string phase, IMasterDataBundle bundle) =>
        Finish(() => new MasterData().LoadAssetbundle(phase, bundle));

    static void FailureStep(string errorMessage, IMasterDataNotices notices)
    {
        EngineLog.LogError(string.Format("MasterData assetbundle downlading is failed with {0}.", errorMessage));
        isFailed = true;
        var key = errorMessage.Contains("Disk full", StringComparison.Ordinal) ? "STORAGE_CAPACITY" : "DNS_FAILURE";
        notices.ShowMessageBox(key, notices.RestartApplication);
    }

    /// <summary>The web route: sign the two addresses, read the hash list, download when the MD5 differs, load.</summary>
    public IEnumerator LoadWebServer(string phase)
    {
        if (!TryBegin(phase, out var services))
            yield break;
        var downloadUri = services.MasterDataDownloadUri();
        if (downloadUri == null)
        {
            Fail("MasterData: the settings asset AssetbundleSettings is missing");
            yield break;
        }

        var dbName = MasterData.DatabaseFileName(phase);
        var dbPath = MasterData.DatabasePath(phase);
        IReadOnlyList<string>? signed = null;
        var answered = false;
        services.Signer.SignUrls([$"{downloadUri}/{HashListName}", $"{downloadUri}/{dbName}"], urls =>
        {
            signed = urls;
            answered = true;
        });
        while (!answered)
            yield return null;
        if (signed == null || signed.Count < 2)
        {
            Fail("MasterData: the download addresses could not be signed");
            yield break;
        }

        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var hashRequest = services.Transfers.GetText(signed[0]);
        yield return hashRequest;
        if (hashRequest.error != null)
            services.Notices.ShowMessageBox("DNS_FAILURE", null);
        else
            hashes = ParseHashList(hashRequest.text);

        if (hashes.TryGetValue(dbName, out var listedMd5) && MasterData.CalculateMD5FromFile(dbPath) != listedMd5)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dbPath))!);
            var temp = dbPath + ".download";
            File.Delete(temp);
            var download = services.Transfers.GetFile(signed[1], temp);
            yield return download;
            if (download.error != null)
                services.Notices.ShowMessageBox("DNS_FAILURE", null);
            else
                AcceptDownload(temp, dbPath, listedMd5);
            File.Delete(temp);
        }

        if (!File.Exists(dbPath))
        {
            Fail($"not found MasterData : {dbPath}");
            yield break;
        }
        Finish(() => new MasterData().Load(phase));
    }

    /// <summary>A downloaded catalogue replaces the old file only when its MD5 is the listed one.</summary>
    static void AcceptDownload(string temp, string dbPath, string listedMd5)
    {
        try
        {
            var received = MasterData.CalculateMD5FromFile(temp);
            // Hex digits in either case name the same digest.
            if (!string.Equals(received, listedMd5, StringComparison.OrdinalIgnoreCase))
            {
                EngineLog.LogError($"MasterData download has MD5 {received}, the list says {listedMd5}: the file on disk is kept.");
                return;
            }
            MasterData.ReplaceDatabaseFile(temp, dbPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("MasterData download cannot replace the file on disk: " + e.Message);
        }
    }

    /// <summary>Lines of "name TAB md5"; further fields are ignored, lines without a TAB skipped, the first entry of a name kept.</summary>
    internal static Dictionary<string, string> ParseHashList(string text)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StringReader(text);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            var fields = line.Split('\t');
            if (fields.Length >= 2 && !hashes.TryAdd(fields[0], fields[1]))
                EngineLog.LogWarning($"master data hash list names {fields[0]} twice; the first entry is used");
        }
        return hashes;
    }

    static bool TryBegin(string phase, out MasterDataServices services)
    {
        services = null!;
        if (!SafeFileName.IsValid(phase))
        {
            Fail($"MasterData: the phase '{phase}' cannot name a file");
            return false;
        }
        var registered = EngineHost.RequireCurrent().GetService<MasterDataServices>();
        if (registered == null)
        {
            Fail("MasterData: no MasterDataServices is registered");
            return false;
        }
        services = registered;
        return true;
    }

    static void Finish(Func<bool> load)
    {
        try
        {
            IsLoaded = load();
        }
        // A damaged file may throw more than the kinds it is known to; any of them ends in the failed state, never in a frame.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail("MasterData cannot be loaded: " + (IsLoadFailure(e) ? e.Message : e.GetType().Name + ": " + e.Message), UnreadableKey);
        }
    }

    /// <summary>What a damaged or unreadable catalogue file may throw: it ends in the failed state, not in a crash.</summary>
    internal static bool IsLoadFailure(Exception e) =>
        e is CatalogueLoadException or SqliteException or IOException or UnauthorizedAccessException;

    static void Fail(string message, string key = NetworkFailureKey)
    {
        EngineLog.LogError(message);
        FailureKey = key;
        isFailed = true;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetState()
    {
        useAssetbundle = true;
        isLoaded = false;
        isFailed = false;
        retryDue = false;
        FailureKey = NetworkFailureKey;
    }
}
