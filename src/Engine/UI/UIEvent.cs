namespace Dirod2.Engine;

/// <summary>A listener bound by data (a template or scene description): its target and method name can be listed.</summary>
public readonly record struct PersistentListener(object? Target, string MethodName, Delegate Call);

/// <summary>An event with run-time listeners (add, remove, remove all) and listed persistent ones.</summary>
public abstract class UIEventBase
{
    protected readonly List<PersistentListener> persistent = new();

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

    public void Invoke(T value)
    {
        foreach (var p in persistent) Call(() => ((Action<T>)p.Call)(value));
        var n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { var l = listeners[0]; Call(() => l(value)); return; }
        foreach (var l in listeners.ToArray()) Call(() => l(value));
    }
}
