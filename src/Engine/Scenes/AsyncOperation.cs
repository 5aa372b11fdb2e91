namespace Dirod2.Engine;

/// <summary>Anything a task can wait on until it is done.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
    float progress { get; }
}

/// <summary>Work that finishes in a later frame; completion is observed on the main thread.</summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }
    public virtual float progress { get; protected set; }

    /// <summary>Runs when the operation is done; at once when it already is.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    protected void SetProgress(float value) => progress = value;
}

/// <summary>A scene load or unload.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        this.unload = unload;
    }

    public string sceneName { get; }
    public LoadSceneMode mode { get; }
    internal bool unload;
    internal Scene? target;

    /// <summary>The scene that was loaded (after completion).</summary>
    public Scene? scene => target;

    internal void Finish() => Complete();
}
