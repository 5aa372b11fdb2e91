using System.Collections;

namespace Dirod2.Engine;

/// <summary>
/// Owns everything a running app has: the clock, scenes, objects, tasks, input and services.
/// <see cref="Step"/> runs one frame; the static facades read the current host.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? current;

    private readonly List<Behaviour?> behaviours = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<SceneOperation> sceneQueue = new();
    private readonly List<Scene> scenes = new();
    private readonly List<Action> endOfFrameCallbacks = new();
    private readonly Dictionary<FramePhase, List<(int order, Action action)>> hooks = new();
    private readonly Dictionary<Type, object> services = new();
    // A class, not a value tuple: the dictionary's code is then the framework's precompiled shared code, not compiled at start.
    private sealed record SceneEntry(int Index, Func<SceneDefinition> Factory);
    private readonly Dictionary<string, SceneEntry> sceneRegistry = new(StringComparer.Ordinal);
    private Scene? activeScene;
    private Scene? keepScene;
    private Scene? buildingScene;
    private int lifecycleSuspend;

    public EngineHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Clock = new Clock(Options.RealTime);
        Routines = new RoutineScheduler(Clock);
        Input = new InputState();
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        DataRoot = Options.DataRoot ?? HostOptions.DefaultDataRoot();
        if (Options.RandomSeed is { } seed) SharedRandom.InitState(seed);
        current = this;
    }

    /// <summary>The host of this thread; the static facades read it.</summary>
    public static EngineHost? Current => current;

    public static EngineHost RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    public HostOptions Options { get; }
    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; }
    public IRenderer? Renderer { get; set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public string DataRoot { get; }

    public int targetFrameRate { get; set; } = 60;
    public int vSyncCount { get; set; }
    /// <summary>-1 keeps the screen awake.</summary>
    public int sleepTimeout { get; set; } = -2;

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    internal bool LifecycleSuspended => lifecycleSuspend > 0;

    public void MakeCurrent() => current = this;

    /// <summary>Leaves this thread without a current host (a thread pool thread after a throwaway host's work).</summary>
    public static void ClearCurrent() => current = null;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    // ---- services ----

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered on the host.");
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>
    /// Sets the current host's <typeparamref name="T"/> (null removes it): the setter of a static facade over a
    /// host service, so that what it holds lives and ends with the host instead of in a static.
    /// </summary>
    public static void SetCurrentService<T>(T? service) where T : class
    {
        // Clearing with no host left (an object destroyed as its host ends) has nothing to clear.
        if (service is null) Current?.RemoveService<T>();
        else RequireCurrent().SetService(service);
    }
    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs <paramref name="action"/> once per frame in <paramref name="phase"/>; lower order first.</summary>
    public void AddFrameHook(FramePhase phase, Action action, int order = 0)
    {
        if (!hooks.TryGetValue(phase, out var list)) hooks[phase] = list = new();
        list.Add((order, action));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    /// <summary>Runs once at the end of the current frame, after drawing.</summary>
    public void AtEndOfFrame(Action action) => endOfFrameCallbacks.Add(action);

    // ---- work off the frame thread ----

    private readonly List<IBackgroundWork> backgroundWork = new();

    /// <summary>Counts <paramref name="work"/> in <see cref="BackgroundWorkPending"/> and <see cref="BackgroundWorkRunning"/>.</summary>
    public void TrackBackgroundWork(IBackgroundWork work) => backgroundWork.Add(work);

    /// <summary>Operations started off the frame thread and not yet completed by a frame.</summary>
    public int BackgroundWorkPending
    {
        get
        {
            var n = 0;
            foreach (var w in backgroundWork) n += w.Pending;
            return n;
        }
    }

    /// <summary>Of the pending operations, those whose worker is still running (the others complete in the next frame).</summary>
    public int BackgroundWorkRunning
    {
        get
        {
            var n = 0;
            foreach (var w in backgroundWork) n += w.Running;
            return n;
        }
    }

    // ---- frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        current = this;
        Clock.Advance(dt);
        Input.BeginFrame();
        RunHooks(FramePhase.Input);
        RunUpdate();
        Routines.Tick(endOfFrame: false);
        RunLateUpdate();
        RunHooks(FramePhase.Animation);
        RunHooks(FramePhase.PreDraw);
        if (Renderer is { } r) Render(r);
        Routines.Tick(endOfFrame: true);
        RunEndOfFrame();
        RunDestroys();
        RunSceneLoads();
        CompactBehaviours();
    }

    // One delegate for the host's life: a lambda capturing the renderer would allocate its closure every frame.
    private void Render(IRenderer r)
    {
        renderingWith = r;
        Guarded(renderFrame ??= RenderNow);
        renderingWith = null;
    }

    private IRenderer? renderingWith;
    private Action? renderFrame;
    private void RenderNow() => renderingWith?.Render(this);

    private void RunHooks(FramePhase phase)
    {
        if (!hooks.TryGetValue(phase, out var list)) return;
        for (var i = 0; i < list.Count; i++) Guarded(list[i].action);
    }

    private void RunUpdate()
    {
        var n = behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.isActiveAndEnabled) continue;
            if (!b.started)
            {
                b.InternalStart();
                if (!b.isActiveAndEnabled) continue;
            }
            // Called directly: a method-group delegate per behaviour would allocate every frame.
            try { b.InvokeUpdate(); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    private void RunLateUpdate()
    {
        var n = behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.started || !b.isActiveAndEnabled) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    private void RunEndOfFrame()
    {
        if (endOfFrameCallbacks.Count == 0) return;
        var list = endOfFrameCallbacks.ToArray();
        endOfFrameCallbacks.Clear();
        foreach (var a in list) Guarded(a);
    }

    private void CompactBehaviours()
    {
        var holes = 0;
        foreach (var b in behaviours) if (b is null) holes++;
        if (holes < 64 && holes * 4 < behaviours.Count) return;
        behaviours.RemoveAll(b => b is null);
        for (var i = 0; i < behaviours.Count; i++) behaviours[i]!.registryIndex = i;
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        if (b.registryIndex >= 0) return;
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        if (b.registryIndex >= 0 && b.registryIndex < behaviours.Count && behaviours[b.registryIndex] == b)
            behaviours[b.registryIndex] = null;
        b.registryIndex = -1;
    }

    /// <summary>Every live behaviour in creation order.</summary>
    public IEnumerable<Behaviour> AllBehaviours()
    {
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is { IsDestroyed: false } b) yield return b;
    }

    internal static void Guard(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    private static void Guarded(Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    // ---- lifecycle ----

    /// <summary>Runs creation and enable callbacks for an object tree that just became active.</summary>
    internal void ActivateTree(Entity e)
    {
        if (!e.activeInHierarchy) return;
        foreach (var c in e.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.InternalAwake();
            if (!e.activeInHierarchy) return;
            if (c is not Behaviour b || b.enabled) c.InternalEnable();
        }
        foreach (var child in e.transform.children.ToArray())
            if (child.entity.activeSelf) ActivateTree(child.entity);
    }

    /// <summary>Builds objects without callbacks, then runs creation for the whole tree.</summary>
    public T Build<T>(Func<T> build, Func<T, Entity> rootOf)
    {
        lifecycleSuspend++;
        T made;
        try { made = build(); }
        finally { lifecycleSuspend--; }
        if (lifecycleSuspend == 0) ActivateTree(rootOf(made));
        return made;
    }

    internal void SuspendLifecycle() => lifecycleSuspend++;
    internal void ResumeLifecycle() => lifecycleSuspend--;

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case Entity e when !e.IsDestroyed && !e.destroyPending:
                e.destroyPending = true;
                destroyQueue.Add(e);
                break;
            case Component c when !c.IsDestroyed && !c.destroyPending:
                c.destroyPending = true;
                destroyQueue.Add(c);
                break;
        }
    }

    private void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var list = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in list)
            {
                if (o is Entity e) DestroyEntityNow(e);
                else if (o is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyEntityNow(Entity e)
    {
        if (e.IsDestroyed) return;
        if (e.activeInHierarchy) DisableTree(e);
        DestroyTree(e);
        var t = e.transform;
        if (t.parent is { } p) p.children.Remove(t);
        else e.sceneField?.RemoveRoot(e);
    }

    private static void DisableTree(Entity e)
    {
        foreach (var c in e.components.ToArray())
        {
            if (c is Behaviour b) { b.StopAllRoutines(); b.InternalDisable(); }
            else c.InternalDisable();
        }
        foreach (var child in e.transform.children.ToArray())
            if (child.entity.activeSelf) DisableTree(child.entity);
    }

    private void DestroyTree(Entity e)
    {
        e.IsDestroyed = true;
        foreach (var c in e.components.ToArray())
        {
            c.InternalDestroy();
            c.IsDestroyed = true;
        }
        foreach (var child in e.transform.children.ToArray()) DestroyTree(child.entity);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform can't be destroyed; destroy its object.");
        c.InternalDestroy();
        c.IsDestroyed = true;
        c.OwnerOrNull?.RemoveComponent(c);
    }

    // ---- scenes ----

    /// <summary>Registers a scene by name with its build index.</summary>
    public void RegisterScene(string name, int buildIndex, Func<SceneDefinition> factory)
    {
        if (buildIndex >= 0 && SceneNameOfIndex(buildIndex) is not null && !sceneRegistry.ContainsKey(name))
            throw new ArgumentException($"Build index {buildIndex} is already taken.", nameof(buildIndex));
        sceneRegistry[name] = new SceneEntry(buildIndex, factory);
    }

    public void RegisterScene(string name, int buildIndex, Action<Scene> build) =>
        RegisterScene(name, buildIndex, () => new DelegateScene(build));

    public bool IsSceneRegistered(string name) => sceneRegistry.ContainsKey(name);

    public string? SceneNameOfIndex(int buildIndex)
    {
        foreach (var (name, entry) in sceneRegistry)
            if (entry.Index == buildIndex) return name;
        return null;
    }

    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public Scene? ActiveScene => activeScene;

    internal Scene SceneForNewObjects()
    {
        if (buildingScene is not null) return buildingScene;
        if (activeScene is not null && activeScene.isLoaded) return activeScene;
        var untitled = new Scene("Untitled", -1) { isLoaded = true };
        scenes.Add(untitled);
        activeScene = untitled;
        return untitled;
    }

    internal Scene KeepScene => keepScene ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };

    /// <summary>The loaded scenes in order, and the scene of kept objects, for walks that must not allocate.</summary>
    internal List<Scene> SceneList => scenes;
    internal Scene? KeptScene => keepScene;

    public IEnumerable<Scene> ScenesWithKeep()
    {
        foreach (var s in scenes) yield return s;
        if (keepScene is not null) yield return keepScene;
    }

    /// <summary>Asks for a scene load; it happens at the end of this frame and is seen as done in a later one.</summary>
    public SceneOperation LoadScene(string name, LoadSceneMode mode)
    {
        var op = new SceneOperation(name, mode, unload: false);
        if (!sceneRegistry.ContainsKey(name))
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return op;
        }
        sceneQueue.Add(op);
        return op;
    }

    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode)
    {
        var name = SceneNameOfIndex(buildIndex);
        if (name is null)
        {
            EngineLog.LogError($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered.");
            return new SceneOperation($"#{buildIndex}", mode, unload: false);
        }
        return LoadScene(name, mode);
    }

    public SceneOperation? UnloadScene(string name)
    {
        var scene = scenes.LastOrDefault(s => s.name == name && s.isLoaded && !s.unloading);
        if (scene is null) return null;
        scene.unloading = true;
        var op = new SceneOperation(name, LoadSceneMode.Additive, unload: true) { target = scene };
        sceneQueue.Add(op);
        return op;
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Runs the scene loads asked for so far, outside a frame: a window calls it before its first frame, so that the
    /// first frame shown is the first scene's rather than an empty one.
    /// </summary>
    public void LoadAskedScenes()
    {
        MakeCurrent();
        RunSceneLoads();
    }

    private void RunSceneLoads()
    {
        if (sceneQueue.Count == 0) return;
        var ops = sceneQueue.ToArray();
        sceneQueue.Clear();
        foreach (var op in ops)
        {
            if (op.unload)
            {
                if (op.target is { isLoaded: true } s) UnloadNow(s);
                op.Finish();
                continue;
            }
            op.target = LoadNow(op.sceneName, op.mode);
            op.Finish();
        }
        RunDestroys();
    }

    private void UnloadNow(Scene s)
    {
        foreach (var root in s.roots.ToArray()) DestroyEntityNow(root);
        s.isLoaded = false;
        scenes.Remove(s);
        if (activeScene == s) activeScene = scenes.FirstOrDefault(x => x.isLoaded);
        SceneUnloaded?.Invoke(s);
    }

    private Scene LoadNow(string name, LoadSceneMode mode)
    {
        var (index, factory) = sceneRegistry[name];
        if (mode == LoadSceneMode.Single)
        {
            var hadScenes = scenes.Count > 0;
            foreach (var old in scenes.ToArray()) UnloadNow(old);
            RunDestroys();
            if (hadScenes && Options.CollectOnSceneChange) CollectSceneGarbage();
        }
        var scene = new Scene(name, index);
        scenes.Add(scene);
        if (mode == LoadSceneMode.Single || activeScene is null) activeScene = scene;
        var def = factory();
        buildingScene = scene;
        scene.building = true;
        lifecycleSuspend++;
        try { def.Build(scene); }
        catch (Exception ex) { EngineLog.LogException(ex); }
        finally
        {
            lifecycleSuspend--;
            buildingScene = null;
            scene.building = false;
        }
        scene.isLoaded = true;
        foreach (var root in scene.roots.ToArray()) ActivateTree(root);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private static void CollectSceneGarbage()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // ---- application events ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in AllBehaviours().ToArray())
            if (b.isActiveAndEnabled) Guard(b, () => b.InvokeApplicationPause(paused));
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in AllBehaviours().ToArray())
            if (b.isActiveAndEnabled) Guard(b, () => b.InvokeApplicationFocus(focused));
    }

    /// <summary>Tells every behaviour the app quits; the window loop ends after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in AllBehaviours().ToArray())
            if (b.isActiveAndEnabled) Guard(b, b.InvokeApplicationQuit);
        QuitHandlers?.Invoke();
    }

    public event Action? QuitHandlers;

    public void Dispose()
    {
        foreach (var s in ScenesWithKeep().ToArray())
            foreach (var root in s.roots.ToArray())
                if (!root.IsDestroyed) DestroyEntityNow(root);
        Routines.Clear();
        foreach (var svc in services.Values)
            if (svc is IDisposable d && !ReferenceEquals(d, this)) Guarded(d.Dispose);
        services.Clear();
        if (current == this) current = null;
    }
}
