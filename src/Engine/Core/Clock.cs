namespace Dirod2.Engine;

/// <summary>The host's clock: scaled game time, unscaled time and frame count.</summary>
public sealed class Clock
{
    private readonly Func<double>? realTime;

    internal Clock(Func<double>? realTime) => this.realTime = realTime;

    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public long frameCount { get; private set; }

    private float scale = 1f;
    public float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>Seconds since start-up by the wall clock (headless: the sum of the steps).</summary>
    public float realtimeSinceStartup => (float)(realTime?.Invoke() ?? unscaledTimeAsDouble);

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        frameCount++;
        unscaledDeltaTime = dt;
        unscaledTimeAsDouble += dt;
        deltaTime = dt * scale;
        timeAsDouble += deltaTime;
    }
}
