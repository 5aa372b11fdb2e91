namespace Dirod2.Engine;

/// <summary>Something a task yields to wait. The scheduler asks it once per frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the task yields it, with the frame's clock.</summary>
    internal virtual void Begin(Clock clock) { }

    /// <summary>True while the task must keep waiting.</summary>
    internal abstract bool KeepWaiting(Clock clock);

    internal virtual bool AtEndOfFrame => false;
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock) => until = clock.timeAsDouble + Seconds;
    internal override bool KeepWaiting(Clock clock) => clock.timeAsDouble < until - 1e-9;
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds) : YieldInstruction
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock) => until = clock.unscaledTimeAsDouble + Seconds;
    internal override bool KeepWaiting(Clock clock) => clock.unscaledTimeAsDouble < until - 1e-9;
}

/// <summary>Resumes after the frame was drawn (screenshots).</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool KeepWaiting(Clock clock) => false;
    internal override bool AtEndOfFrame => true;
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitFrames(int frames) : YieldInstruction
{
    private long until;
    internal override void Begin(Clock clock) => until = clock.frameCount + Math.Max(1, frames);
    internal override bool KeepWaiting(Clock clock) => clock.frameCount < until;
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting(Clock clock) => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting(Clock clock) => predicate();
}
