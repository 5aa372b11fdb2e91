using System.Runtime.InteropServices;

namespace Dirod2.Engine.Testing;

/// <summary>
/// Gives a run of tests or scripts a home of its own: HOME and the config, data, cache, state and Pictures folders
/// point into one fresh temp folder, for this process, its native libraries (the GL driver, fonts, sound) and every
/// child it starts. Nothing a user has or does then changes a run's answer, and no run touches the user's key, data
/// or pictures. Call it once, first thing, before anything reads those folders; the folder goes when the process ends.
/// </summary>
public static class RunFolders
{
    private static readonly Lock Gate = new();

    /// <summary>The run's HOME; null until <see cref="Isolate"/> ran.</summary>
    public static string? Home { get; private set; }

    /// <summary>The folders a run gets, as (variable, path under its HOME).</summary>
    public static readonly (string variable, string path)[] Folders =
    [
        ("XDG_CONFIG_HOME", ".config"),
        ("XDG_DATA_HOME", Path.Combine(".local", "share")),
        ("XDG_STATE_HOME", Path.Combine(".local", "state")),
        ("XDG_CACHE_HOME", ".cache"),
        ("XDG_PICTURES_DIR", "Pictures"),
    ];

    /// <summary>Makes the run's folders and points the environment at them; later calls return the same HOME.</summary>
    public static string Isolate(string name)
    {
        lock (Gate)
        {
            if (Home is not null) return Home;
            var root = Directory.CreateTempSubdirectory($"dirod2-{SafeName.Require(name, "run name")}-").FullName;
            var home = Path.Combine(root, "home");
            Directory.CreateDirectory(home);
            Set("HOME", home);
            foreach (var (variable, path) in Folders) Set(variable, Path.Combine(home, path));
            Home = home;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            };
            return home;
        }
    }

    private static void Set(string variable, string value)
    {
        // .NET keeps its own copy of the environment (which children inherit); native code reads the C library's.
        Environment.SetEnvironmentVariable(variable, value);
        if (!OperatingSystem.IsWindows() && setenv(variable, value, 1) != 0)
            throw new InvalidOperationException($"could not set {variable}: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
