namespace Dirod2.Engine;

/// <summary>
/// Work that runs on a worker thread and is finished on the main thread: the host polls it once per frame,
/// copies its progress and completes it there. Without a host it completes on the worker.
/// </summary>
public abstract class BackgroundOperation : AsyncOperation
{
    private readonly CancellationTokenSource cancel = new();
    private volatile float workerProgress;

    /// <summary>Why the work failed; null while running and on success.</summary>
    public string? error { get; private set; }

    public Exception? exception { get; private set; }

    public bool isCancelled => cancel.IsCancellationRequested;

    protected CancellationToken CancelToken => cancel.Token;

    public static BackgroundOperation<T> Run<T>(Func<Action<float>, CancellationToken, T> work) => new(work);

    /// <summary>Asks the work to stop; it ends with an error.</summary>
    public void Cancel() => cancel.Cancel();

    protected void Report(float value) => workerProgress = Math.Clamp(value, 0f, 0.99f);

    /// <summary>Blocks until the work is done and completes it (tools and tests without a frame loop).</summary>
    public void WaitForCompletion()
    {
        WaitWorker();
        Poll();
    }

    protected void Start()
    {
        var host = EngineHost.Current;
        if (host is not null) host.GetOrAddService(() => new OperationPump(host)).Add(this);
        StartWorker(host is null);
    }

    private protected abstract void StartWorker(bool completeOnWorker);
    private protected abstract void WaitWorker();
    private protected abstract bool WorkerDone { get; }

    internal bool IsWorkerRunning => !isDone && !WorkerDone;
    private protected abstract void FinishOnMainThread();

    /// <summary>Returns true once the operation is complete.</summary>
    internal bool Poll()
    {
        if (isDone) return true;
        if (!WorkerDone)
        {
            SetProgress(workerProgress);
            return false;
        }
        FinishOnMainThread();
        return true;
    }

    private protected void Fail(Exception ex)
    {
        exception = ex;
        error = ex is OperationCanceledException ? "Cancelled" : ex.Message;
    }

    private protected void DisposeCancel() => cancel.Dispose();
}

/// <summary>A background operation with a result.</summary>
public class BackgroundOperation<T> : BackgroundOperation
{
    private readonly Func<Action<float>, CancellationToken, T> work;
    private Task<T>? task;
    private readonly object finishGate = new();

    public BackgroundOperation(Func<Action<float>, CancellationToken, T> work, bool start = true)
    {
        this.work = work;
        if (start) Start();
    }

    /// <summary>The work's result once done; default when it failed.</summary>
    public T? result { get; private set; }

    private protected override void StartWorker(bool completeOnWorker)
    {
        task = Task.Run(() => work(Report, CancelToken), CancelToken);
        if (completeOnWorker) task.ContinueWith(_ => Poll(), TaskScheduler.Default);
    }

    private protected override void WaitWorker()
    {
        try { task!.Wait(); }
        catch (AggregateException) { }
    }

    private protected override bool WorkerDone => task!.IsCompleted;

    private protected override void FinishOnMainThread()
    {
        lock (finishGate)
        {
            if (isDone) return;
            if (task!.IsCompletedSuccessfully) result = task.Result;
            else Fail(task.Exception?.GetBaseException() ?? new OperationCanceledException());
            try { OnFinished(); }
            catch (Exception ex) { Fail(ex); }
            DisposeCancel();
            Complete();
        }
    }

    /// <summary>Runs on the main thread before completion; may turn the result into the public shape.</summary>
    protected virtual void OnFinished() { }

    protected void SetResult(T? value) => result = value;
}

/// <summary>Polls the host's pending background operations once per frame, before any Update.</summary>
internal sealed class OperationPump : IBackgroundWork
{
    private readonly List<BackgroundOperation> pending = new();
    private readonly object gate = new();

    public OperationPump(EngineHost host)
    {
        host.AddFrameHook(FramePhase.Input, Tick, order: -1000);
        host.TrackBackgroundWork(this);
    }

    public int Pending
    {
        get { lock (gate) return pending.Count; }
    }

    public int Running
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var op in pending)
                    if (op.IsWorkerRunning) n++;
                return n;
            }
        }
    }

    public void Add(BackgroundOperation op)
    {
        lock (gate) pending.Add(op);
    }

    // Reused every frame: a frame with nothing to poll allocates nothing.
    private readonly List<BackgroundOperation> polling = new();
    private readonly List<BackgroundOperation> finished = new();

    private void Tick()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            polling.AddRange(pending);
        }
        // Completions may start new operations: walk a copy.
        foreach (var op in polling)
            if (op.Poll()) finished.Add(op);
        polling.Clear();
        if (finished.Count == 0) return;
        lock (gate) pending.RemoveAll(finished.Contains);
        finished.Clear();
    }
}
