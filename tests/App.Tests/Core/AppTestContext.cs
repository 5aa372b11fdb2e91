using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

/// <summary>
/// The one way a test starts a clean app: the app's statics reset, a fresh log, a headless host over a temporary
/// data root with the app's own services, a temporary key. <see cref="Dispose"/> ends the host and puts it all back.
/// </summary>
public sealed class AppTestContext : IDisposable
{
    /// <param name="options">The host's options (the screen, the seed…); the data root is the context's own unless given.</param>
    public AppTestContext(HostOptions? options = null)
    {
        Root = Directory.CreateTempSubdirectory("dirod2-app-").FullName;
        AppState.ResetForTests();
        EngineLog.Reset();
        EngineLog.Output = null;
        options ??= new HostOptions { RandomSeed = 1 };
        Host = new EngineHost(options with { DataRoot = options.DataRoot ?? Path.Combine(Root, "data") });
        LessonsArea.Install(Host);
        SecureStore.Current = new FileKeySecureStore(Path.Combine(Root, "keys"));
        TestRecords.Register();
    }

    /// <summary>The options of the hosts the game and road rigs start: the design size and their own seed.</summary>
    public static HostOptions GameHost(int seed = 12345) => new() { RandomSeed = seed, ScreenWidth = 1280, ScreenHeight = 720 };

    public string Root { get; }
    public EngineHost Host { get; }
    public string Persistent => Application.persistentDataPath;
    public string PrefsFile => Path.Combine(Persistent, PreferenceStore.FileName);

    public string Folder(string name)
    {
        var f = Path.Combine(Root, name);
        Directory.CreateDirectory(f);
        return f;
    }

    public void Dispose()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        AppState.ResetForTests();
        EngineLog.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
