/*
 * Defines what can be attached to an entity and the life cycle of those parts that run code.
 * Component forwards lookups and messages to its owner, while Behaviour adds an enabled flag,
 * frame callbacks and tasks run by the current EngineHost. The Internal methods drive the life
 * cycle: they keep the awoken, enableCalled and started flags and call the protected callbacks
 * through EngineHost.Guard. Those flags pair OnEnable with OnDisable and hold OnDestroy back from
 * a behaviour that never awoke. InstantiateMap and IInstantiateCopy support copying object trees.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A part of an <see cref="Entity"/>. Behaviours add the frame callbacks.</summary>
public abstract class Component
{
    private Entity? owner;

    /// <summary>The object this component is on.</summary>
    public Entity entity => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>
    /// For code that must cope with an unattached component; the entity property throws in that
    /// case.
    /// </summary>
    internal Entity? OwnerOrNull => owner;
    internal void Attach(Entity e) => owner = e;

    public Transform transform => entity.transform;
    public string name { get => entity.name; set => entity.name = value; }
    public string tag { get => entity.tag; set => entity.tag = value; }

    /// <summary>True once the component (or its object) was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool awoken;
    internal bool destroyPending;

    public T? GetComponent<T>() where T : class => entity.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => entity.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => entity.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => entity.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => entity.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponents<T>() where T : class => entity.GetComponents<T>();

    public void SendMessage(string methodName, object? value = null) => entity.SendMessage(methodName, value);

    /// <summary>
    /// These four do nothing on a plain component; Behaviour overrides them to run its callbacks.
    /// </summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Called on a copy made by <see cref="Entity.Instantiate(Entity, Transform?)"/> after its fields were copied.</summary>
    protected internal virtual void OnInstantiated(InstantiateMap map) { }

    /// <summary>
    /// Reads the owner field rather than entity, so that printing an unattached component doesn't
    /// throw.
    /// </summary>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";

    /// <summary>
    /// Lets "if (component)" test for null and destroyed at once. A comparison with null sees only
    /// the reference, so it still treats a destroyed component as present.
    /// </summary>
    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;
}

/// <summary>A component with an enabled flag and the frame and lifecycle callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool started;
    internal bool enableCalled;
    internal int registryIndex = -1;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            // Before Awake has begun only the flag is stored. The owner test must also come before
            // entity is used below, since entity throws without an owner.
            if (OwnerOrNull is null || IsDestroyed || !awoken) return;
            if (!entity.activeInHierarchy) return;
            if (value) InternalEnable(); else InternalDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledSelf && OwnerOrNull is { activeInHierarchy: true } && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The host calls the callbacks through these, so every assembly overrides them the same way (protected).
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeApplicationQuit() => OnApplicationQuit();

    internal override void InternalAwake()
    {
        if (awoken) return;
        // Set before Awake runs, so a nested call can't run it twice. It also means that a change
        // of enabled inside Awake already takes effect through the setter.
        awoken = true;
        EngineHost.RequireCurrent().RegisterBehaviour(this);
        EngineHost.Guard(this, Awake);
    }

    internal override void InternalEnable()
    {
        if (enableCalled || IsDestroyed) return;
        // Set before the callback: if OnEnable sets enabled to false, InternalDisable sees the
        // flag and OnDisable still runs.
        enableCalled = true;
        EngineHost.Guard(this, OnEnable);
    }

    internal override void InternalDisable()
    {
        // OnDisable runs only after a matching OnEnable, so disabling twice, or destroying an
        // already disabled behaviour, doesn't repeat it.
        if (!enableCalled) return;
        enableCalled = false;
        EngineHost.Guard(this, OnDisable);
    }

    internal override void InternalDestroy()
    {
        // The order matters: OnDisable comes first, then the tasks stop, including any started in
        // OnDisable, and then OnDestroy runs. The host may already be gone by now, hence the
        // null-tolerant calls.
        InternalDisable();
        StopAllRoutines();
        if (awoken) EngineHost.Guard(this, OnDestroy);
        EngineHost.Current?.UnregisterBehaviour(this);
    }

    internal void InternalStart()
    {
        started = true;
        EngineHost.Guard(this, Start);
    }

    // ---- resumable tasks ----

    /// <summary>Starts a resumable task; its first step runs inside this call.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var host = EngineHost.RequireCurrent();
        // The enabled flag is not tested, so a disabled behaviour on an active object can still
        // start tasks. A refused start returns a finished routine instead of null, so callers can
        // use the result without a check.
        if (OwnerOrNull is null || IsDestroyed || !entity.activeInHierarchy)
        {
            EngineLog.LogWarning($"A task can't be started on '{(OwnerOrNull?.name ?? GetType().Name)}': the object is inactive or destroyed.");
            return Routine.Finished(this);
        }
        return host.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        // A routine that belongs to another behaviour is silently left running.
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => EngineHost.Current?.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    /// <summary>
    /// The wait is an ordinary task of this behaviour, so StopAllRoutines or destruction before the
    /// time is up means the action is never called.
    /// </summary>
    private static System.Collections.IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}

/// <summary>Old-to-new mapping used when an object tree is copied.</summary>
public sealed class InstantiateMap
{
    /// <summary>
    /// Keys are compared by reference, so two distinct objects that count as equal keep separate
    /// copies.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Gives the copy for an object inside the copied tree and the original for anything else, so
    /// references to outside objects stay shared. Null comes back as null.
    /// </summary>
    public T Resolve<T>(T original) where T : class =>
        original is not null && Map.TryGetValue(original, out var copy) ? (T)copy : original!;

    public bool Contains(object original) => Map.ContainsKey(original);
}

/// <summary>A field value that knows how to copy itself when its component is instantiated.</summary>
public interface IInstantiateCopy
{
    object CopyFor(InstantiateMap map);
}

public static class VectorExtensions
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    /// <summary>
    /// XY drops Z, and it doesn't come back by itself: (1, 2, 3) through XY and ToVector3 gives (1,
    /// 2, 0) unless z is passed.
    /// </summary>
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
