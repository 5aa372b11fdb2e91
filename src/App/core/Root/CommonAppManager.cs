using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The root manager shared by the maker's apps: it lives on the first scene's root object for the whole run,
/// keeps the scene back-stack, runs the one delayed action, restarts and quits.
/// </summary>
public partial class CommonAppManager : Behaviour
{
    public bool loginFinish;
    public bool useWebServer = true;
    public bool useWebMasterData = true;
    public bool useFPS;
    public bool useAssetBundleSizeMessage = true;
    public Stack<SceneLevel> sceneList = new();
    public SceneLevel currentScene = SceneLevel.AppManagerScene;
    public bool firstRun = true;
    public Routine? delayAction;

    public bool UseWebServer => useWebServer;
    public bool UseWebMasterData => useWebMasterData;
    public bool UseAssetBundleSizeMessage { set => useAssetBundleSizeMessage = value; }

    /// <summary>The creation step: runtime settings, the kept root and the first stack entry.</summary>
    protected virtual void OnCreate()
    {
        Debug.runtimeLogger.logEnabled = false;
        EngineObject.DontDestroyOnLoad(entity);
        loginFinish = false;
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 60;
        Application.vSyncCount = 0;
        // The sound pool lives on the root object and ends with it.
        if (GetComponent<SoundManager>() is null) entity.AddComponent<SoundManager>();
        sceneList.Push(currentScene);
        Input.multiTouchEnabled = false;
        CommonGlobalStateData.version = "v" + Application.version;
    }

    // ---- delayed action ----

    /// <summary>Cancels the pending delayed action, then runs <paramref name="onAction"/> after <paramref name="delay"/> seconds of game time.</summary>
    public virtual void StartDelayAction(float delay, Action? onAction)
    {
        StopDelayAction();
        delayAction = StartRoutine(DelayAction(delay, onAction));
    }

    public virtual IEnumerator DelayAction(float delay, Action? onAction)
    {
        yield return new WaitSeconds(delay);
        delayAction = null;
        onAction?.Invoke();
    }

    public virtual void StopDelayAction()
    {
        if (delayAction is null) return;
        StopRoutine(delayAction);
        delayAction = null;
    }

    // ---- audio ----

    /// <summary>Keeps the first audio listener found enabled and disables the others.</summary>
    public virtual void ActivateOnlyOneAudioListener()
    {
        var listeners = EngineObject.FindObjectsOfType<AudioListener>();
        if (listeners.Count < 2) return;
        listeners[0].enabled = true;
        for (var i = 1; i < listeners.Count; i++) listeners[i].enabled = false;
    }

    // ---- restart ----

    /// <summary>Restarts the app from its first scene in the same process; the survivors are found again.</summary>
    public virtual void ReStartApplication()
    {
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>(includeInactive: true)) canvas.enabled = false;
        // A black cover above everything until the first scene draws again.
        var black = Entity.CreateUI("BlackCamera");
        var cover = black.AddComponent<Canvas>();
        cover.sortingOrder = 100;
        var fill = Entity.CreateUI("Black", black.transform);
        fill.rectTransform.Stretch();
        fill.AddComponent<Image>().color = Color.black;
        SceneManager.LoadScene(0, LoadSceneMode.Single);
        EngineObject.DestroyImmediate(entity);
    }

    /// <summary>Ends the app; the desktop closes its window and the process ends.</summary>
    public virtual void QuitApplication() => Application.Quit();
}
