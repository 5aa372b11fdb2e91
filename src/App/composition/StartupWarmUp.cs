using Dirod2.Engine;

namespace Common;

/// <summary>
/// Work the first scene's first frame would otherwise do on the window's thread the first time (loading native
/// libraries and assemblies, building metadata, compiling code), done on a thread of its own while the window
/// opens. Each part touches only its own objects: it changes no file, preference or shared state, and a part that
/// fails costs nothing but the warm-up (the real call later reports any fault).
/// </summary>
public static class StartupWarmUp
{
    /// <summary>The parts, run in turn.</summary>
    internal static readonly Action[] Parts = [AssetbundleSettings.WarmUp, AppSettings.WarmUp, Sealing, Records, Logging, EngineLog.WarmUp, UiWarmUp.Run];

    /// <summary>
    /// Runs the parts one after another (the window's thread starts this on a thread of its own). They end before
    /// the window is open all the same; side by side, each compiling thread took work memory that the runtime's
    /// compiler keeps cached for the life of the process (3–6 MB more private memory after start).
    /// </summary>
    public static void Start()
    {
        foreach (var part in Parts) Guard(part);
    }

    private static void Guard(Action part)
    {
        try { part(); }
        catch (Exception) { /* only a warm-up: the real call reports its own fault */ }
    }

    // The stored account records and secrets are sealed with AES-GCM: this loads the platform's crypto library.
    private static void Sealing()
    {
        var store = AesGcmSecureStorage.WithRandomKey();
        store.TryUnprotect(store.Protect("warm"u8, "warm-up"), "warm-up", out _);
    }

    // The binary record format: its readers' assemblies, the app's record descriptors and one record both ways.
    private static void Records() =>
        RecordText.FromBase64<Session_Serializable>(RecordText.ToBase64(new Session_Serializable()));

    // Every log line passes the secret masking pattern.
    private static void Logging() => LogRedactor.Redact("token=warm");
}
