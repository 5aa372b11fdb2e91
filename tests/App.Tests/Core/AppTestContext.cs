using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

/// <summary>A headless host over a temporary data root, with the app's statics reset before and after.</summary>
public sealed class AppTestContext : IDisposable
{
    public AppTestContext()
    {
        Root = Path.Combine(Path.GetTempPath(), "dirod2-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppState.ResetForTests();
        EngineLog.Reset();
        EngineLog.Output = null;
        Host = new EngineHost(new HostOptions { DataRoot = Path.Combine(Root, "data"), RandomSeed = 1 });
        LessonsArea.Install(Host);
        SecureStore.Current = new FileKeySecureStore(Path.Combine(Root, "keys"));
        TestRecords.Register();
    }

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
        AppState.ResetForTests();
        EngineLog.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
