namespace Dirod2.Engine;

/// <summary>Where sound goes: a device, or nowhere with honest timing.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>False for the null backend.</summary>
    bool HasDevice { get; }

    AudioMixer Mixer { get; }

    /// <summary>How far the mixer runs ahead of what is heard, in seconds (media clocks subtract it).</summary>
    double OutputLatency => 0;

    /// <summary>Brings the mixer up to now: feeds the device or moves the clock. Called once per frame and before queries.</summary>
    void Update();
}

/// <summary>
/// Plays nothing, but moves every voice by the host's clock (a 2 s clip stops playing 2 s after it started)
/// and keeps a list of what was played. Used with no audio device and in tests.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<double> now;
    private readonly List<AudioPlayRecord> played = new();
    private readonly double start;
    private long framesDone;

    public NullAudioBackend(Func<double> now)
    {
        this.now = now;
        start = now();
        Mixer = new AudioMixer(now);
        Mixer.Played += played.Add;
    }

    /// <summary>A null backend on a host's clock (its wall clock when it has one, else the frame steps).</summary>
    public static NullAudioBackend For(EngineHost host)
    {
        var real = host.Options.RealTime;
        var clock = host.Clock;
        return new NullAudioBackend(real ?? (() => clock.unscaledTimeAsDouble));
    }

    public string Name => "null";
    public bool HasDevice => false;
    public AudioMixer Mixer { get; }

    /// <summary>Everything started so far, in order.</summary>
    public IReadOnlyList<AudioPlayRecord> Played => played;

    public void ClearPlayed() => played.Clear();

    public void Update()
    {
        var target = (long)Math.Floor((now() - start) * AudioMixer.OutputRate);
        while (target > framesDone)
        {
            var n = (int)Math.Min(target - framesDone, 1 << 20);
            Mixer.Advance(n, default);
            framesDone += n;
        }
    }

    public void Dispose() => Mixer.StopAll();
}

/// <summary>The host's audio backend and its once-per-frame update.</summary>
public static class AudioSystem
{
    private sealed class Installed
    {
        public IAudioBackend Backend = null!;
    }

    /// <summary>The host's backend; a null backend on the host's clock when none was installed.</summary>
    public static IAudioBackend Of(EngineHost host)
    {
        if (host.GetService<Installed>() is { } i) return i.Backend;
        return Install(host, NullAudioBackend.For(host));
    }

    public static IAudioBackend Current => Of(EngineHost.RequireCurrent());

    /// <summary>Makes <paramref name="backend"/> the host's; the old one is disposed.</summary>
    public static IAudioBackend Install(EngineHost host, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (host.GetService<Installed>() is { } old)
        {
            if (!ReferenceEquals(old.Backend, backend)) old.Backend.Dispose();
            old.Backend = backend;
        }
        else
        {
            var slot = new Installed { Backend = backend };
            host.SetService(slot);
            host.AddFrameHook(FramePhase.PreDraw, () => slot.Backend.Update(), 100);
        }
        host.SetService(backend);
        return backend;
    }
}
