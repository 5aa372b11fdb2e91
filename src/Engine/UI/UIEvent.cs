namespace Dirod2.Engine;

/// <summary>A listener bound by data (a template or scene description): its target and method name can be listed.</summary>
public readonly record struct PersistentListener(object? Target, string MethodName, Delegate Call);

/// <summary>An event with run-time listeners (add, remove, remove all) and listed persistent ones.</summary>
public abstract class UIEventBase : IInstantiateCopy
{
    protected readonly List<PersistentListener> persistent = new();

    /// <summary>A copy for an instantiated control: listeners bound to objects of the copied tree follow the copies.</summary>
    public abstract object CopyFor(InstantiateMap map);

    protected static TDelegate Rebind<TDelegate>(TDelegate d, InstantiateMap map) where TDelegate : Delegate
    {
        if (d.Target is not { } target || !map.Contains(target) || d.GetInvocationList().Length != 1) return d;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), map.Resolve(target), d.Method);
    }

    protected void CopyPersistentInto(UIEventBase copy, InstantiateMap map)
    {
        foreach (var p in persistent)
        {
            var target = p.Target is null ? null : map.Resolve(p.Target);
            var call = p.Call.Target is { } t && map.Contains(t) ? Delegate.CreateDelegate(p.Call.GetType(), map.Resolve(t), p.Call.Method) : p.Call;
            copy.persistent.Add(new PersistentListener(target, p.MethodName, call));
        }
    }

    public int GetPersistentEventCount() => persistent.Count;
    public object? GetPersistentTarget(int index) => persistent[index].Target;
    public string GetPersistentMethodName(int index) => persistent[index].MethodName;
    public IReadOnlyList<PersistentListener> PersistentListeners => persistent;

    /// <summary>Number of run-time listeners.</summary>
    public abstract int ListenerCount { get; }

    protected static void Call(Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }
}

public class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    /// <summary>Removes the run-time listeners; persistent ones stay, as they came with the data.</summary>
    public void RemoveAllListeners() => listeners.Clear();
    public override int ListenerCount => listeners.Count;

    /// <summary>Binds a listener that names its target and method (for data-made bindings).</summary>
    public void AddPersistentListener(object? target, string methodName, Action call) => persistent.Add(new(target, methodName, call));

    public override object CopyFor(InstantiateMap map)
    {
        var copy = new UIEvent();
        CopyPersistentInto(copy, map);
        foreach (var l in listeners) copy.listeners.Add(Rebind(l, map));
        return copy;
    }

    public void Invoke()
    {
        foreach (var p in persistent) Call((Action)p.Call);
        var n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { Call(listeners[0]); return; }
        foreach (var l in listeners.ToArray()) Call(l);
    }
}

public class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public override int ListenerCount => listeners.Count;

    public void AddPersistentListener(object? target, string methodName, Action<T> call) => persistent.Add(new(target, methodName, call));

    public override object CopyFor(InstantiateMap map)
    {
        var copy = new UIEvent<T>();
        CopyPersistentInto(copy, map);
        foreach (var l in listeners) copy.listeners.Add(Rebind(l, map));
        return copy;
    }

    public void Invoke(T value)
    {
        foreach (var p in persistent) Call(() => ((Action<T>)p.Call)(value));
        var n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { var l = listeners[0]; Call(() => l(value)); return; }
        foreach (var l in listeners.ToArray()) Call(() => l(value));
    }
}
