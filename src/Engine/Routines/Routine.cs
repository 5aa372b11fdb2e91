using System.Collections;

namespace Dirod2.Engine;

/// <summary>
/// A resumable task started on a behaviour. Yield null (next frame), a <see cref="YieldInstruction"/>,
/// another <see cref="Routine"/>, a nested <see cref="IEnumerator"/> or an <see cref="IAsyncOperation"/>.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> stack = new();
    private object? current;
    private long waitFromFrame;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the task ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was stopped (by a call, its object or an error) before its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the task, if any.</summary>
    public Exception? Error { get; private set; }

    bool IAsyncOperation.isDone => IsDone;
    float IAsyncOperation.progress => IsDone ? 1f : 0f;

    internal static Routine Finished(Behaviour? owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator());
        r.IsDone = true;
        r.WasStopped = true;
        return r;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        stack.Clear();
        current = null;
    }

    internal bool WaitsAtEndOfFrame => current is YieldInstruction { AtEndOfFrame: true };

    /// <summary>Advances the task when its wait is over. Returns false once it is done.</summary>
    internal bool Tick(Clock clock, bool endOfFramePhase)
    {
        if (IsDone) return false;
        if (!Ready(clock, endOfFramePhase)) return true;
        Advance(clock);
        return !IsDone;
    }

    private bool Ready(Clock clock, bool endOfFramePhase)
    {
        switch (current)
        {
            case YieldInstruction { AtEndOfFrame: true }:
                return endOfFramePhase;
            case var _ when endOfFramePhase:
                return false;
            case var _ when clock.frameCount <= waitFromFrame:
                return false;
            case null:
                return true;
            case YieldInstruction y:
                return !y.KeepWaiting(clock);
            case Routine r:
                return r.IsDone;
            case IAsyncOperation op:
                return op.isDone;
            default:
                return true;
        }
    }

    /// <summary>Runs steps until the task yields a wait or ends.</summary>
    internal void Advance(Clock clock)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                EngineLog.LogException(ex);
                Stop();
                return;
            }
            // The step may have stopped its own task (it deactivated or destroyed its object).
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    current = null;
                    return;
                }
                continue; // the parent resumes at once
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested && yielded is not Routine)
            {
                stack.Push(nested);
                continue;
            }
            current = yielded;
            waitFromFrame = clock.frameCount;
            if (yielded is YieldInstruction y) y.Begin(clock);
            return;
        }
    }
}

/// <summary>The host's list of running tasks, stepped once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly Clock clock;

    internal RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        r.Advance(clock);
        if (!r.IsDone) running.Add(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal void Tick(bool endOfFrame)
    {
        // Tasks started during this pass wait for the next one.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.Owner is { } o && (o.IsDestroyed || !o.entity.activeInHierarchy)) { r.Stop(); continue; }
            r.Tick(clock, endOfFrame);
        }
        running.RemoveAll(r => r.IsDone);
    }

    internal void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }
}
