/*
 * Gives game code static access to the clock, input, screen, application and scenes of the current
 * host. The classes hold no state: each forwarding member looks the host up again when used, so
 * all of them follow a change of host together. Most members therefore need a current host;
 * Application.isPlaying can be asked without one, and a few values are fixed here. Event
 * subscriptions go to the host that is current at that moment.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>The current host's clock.</summary>
public static class Time
{
    /// <summary>
    /// Looked up on each read and not cached, because a stored clock would go on serving the
    /// previous host after a change.
    /// </summary>
    private static Clock C => EngineHost.RequireCurrent().Clock;
    public static float time => C.time;
    public static double timeAsDouble => C.timeAsDouble;
    public static float unscaledTime => C.unscaledTime;
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static long frameCount => C.frameCount;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}

/// <summary>The current host's input.</summary>
public static class Input
{
    private static InputState S => EngineHost.RequireCurrent().Input;
    public static Vector3 mousePosition => S.pointerPosition.ToVector3();
    public static Vector2 mouseScrollDelta => S.scrollDelta;
    public static string inputString => S.inputString;
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static int touchCount => S.touchCount;
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>A button's press, release and hold in this frame: read the pointer through this, so a quick tap is not missed.</summary>
    public static PointerFrame GetPointer(int b = 0) => S.GetPointer(b);
}

/// <summary>The current host's screen.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    public static int width => EngineHost.RequireCurrent().ScreenWidth;
    public static int height => EngineHost.RequireCurrent().ScreenHeight;
    /// <summary>
    /// A fixed figure, not measured from the display: 192 pixels count as 2 inches on any screen.
    /// </summary>
    public static float dpi => 96f;
    public static int sleepTimeout
    {
        get => EngineHost.RequireCurrent().sleepTimeout;
        set => EngineHost.RequireCurrent().sleepTimeout = value;
    }
}

/// <summary>
/// Application.platform returns LinuxPlayer only, so branches on the other values are not reached
/// through it. The numbers are explicit, so reordering the names does not change them.
/// </summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    Android = 11,
    IPhonePlayer = 8,
}

/// <summary>The current host's application: names, folders, frame rate, quit.</summary>
public static class Application
{
    private static EngineHost H => EngineHost.RequireCurrent();

    public static string productName => H.Options.ProductName;
    public static string companyName => H.Options.CompanyName;
    public static string identifier => H.Options.PackageName;
    public static string version => H.Options.Version;
    /// <summary>
    /// Asks Current and not RequireCurrent, so it answers false when there is no host. Check it
    /// before using the other members where a host may be missing.
    /// </summary>
    public static bool isPlaying => EngineHost.Current is not null;
    public static bool isEditor => false;
    public static bool isFocused => H.IsFocused;
    public static bool isDevelopmentBuild => H.Options.IsDevelopmentBuild;
    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

    /// <summary>The app's own folder: {data root}/{company}/apps/{package}/files.</summary>
    public static string persistentDataPath => PersistentDataPathOf(H);

    /// <summary>
    /// Takes the host as an argument, so it also works for one that is not current. Data root
    /// /data, company acme and package app give /data/acme/apps/app/files. It just builds the path
    /// and creates no folder. A company or package name that is itself a rooted path would discard
    /// what stands before it, as Path.Combine does.
    /// </summary>
    public static string PersistentDataPathOf(EngineHost host) =>
        Path.Combine(host.DataRoot, host.Options.CompanyName, "apps", host.Options.PackageName, "files");

    public static int targetFrameRate { get => H.targetFrameRate; set => H.targetFrameRate = value; }
    public static int vSyncCount { get => H.vSyncCount; set => H.vSyncCount = value; }

    public static void Quit() => H.Quit();
}

/// <summary>Scene loads and queries on the current host.</summary>
public static class SceneManager
{
    private static EngineHost H => EngineHost.RequireCurrent();

    /// <summary>
    /// Makes the same host call as LoadScene; the difference is that the caller gets the operation
    /// to follow the load.
    /// </summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => H.LoadScene(name, mode);
    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => H.LoadScene(buildIndex, mode);

    /// <summary>Loads at the end of this frame, like the asynchronous form.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => H.LoadScene(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => H.LoadScene(buildIndex, mode);

    /// <summary>
    /// The result can be null, so check it before waiting on it.
    /// </summary>
    public static SceneOperation? UnloadSceneAsync(string name) => H.UnloadScene(name);

    public static Scene? GetActiveScene() => H.ActiveScene;
    /// <summary>
    /// Searches from the end, so of two loaded scenes with the same name the later in the list is
    /// returned. An entry whose isLoaded is false does not count, and no match gives null.
    /// </summary>
    public static Scene? GetSceneByName(string name) => H.LoadedScenes.LastOrDefault(s => s.name == name && s.isLoaded);
    /// <summary>
    /// Counts entries without looking at isLoaded, which suits looping over GetSceneAt but may
    /// exceed the number of LoadedSceneNames.
    /// </summary>
    public static int sceneCount => H.LoadedScenes.Count;
    public static Scene GetSceneAt(int index) => H.LoadedScenes[index];
    public static bool IsSceneLoaded(string name) => H.LoadedScenes.Any(s => s.name == name && s.isLoaded);
    /// <summary>
    /// A lazy query that runs when enumerated. Copy it to a list before loading or unloading scenes
    /// inside the loop.
    /// </summary>
    public static IEnumerable<string> LoadedSceneNames => H.LoadedScenes.Where(s => s.isLoaded).Select(s => s.name);

    /// <summary>
    /// Adding and removing each go to the host current at that time. Remove a handler while the
    /// host it was added to is still current, or it stays attached there.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => H.SceneLoaded += value;
        remove => H.SceneLoaded -= value;
    }

    /// <summary>
    /// Bound to the current host in the same way as sceneLoaded.
    /// </summary>
    public static event Action<Scene> sceneUnloaded
    {
        add => H.SceneUnloaded += value;
        remove => H.SceneUnloaded -= value;
    }
}
