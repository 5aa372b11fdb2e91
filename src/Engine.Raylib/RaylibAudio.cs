using System.Diagnostics;
using Raylib_cs;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// Sound through the audio device: the engine's mixer renders 44.1 kHz stereo into one Raylib audio stream,
/// pumped from <see cref="Update"/> on the main thread. Create it with <see cref="Create"/>.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer (about 46 ms); the mixer runs at most two buffers ahead of the ear.</summary>
    public const int BufferFrames = 2048;

    private static bool warnedNoDevice;

    private readonly AudioStream stream;
    private readonly float[] mix = new float[BufferFrames * AudioMixer.OutputChannels];
    private readonly short[] pcm = new short[BufferFrames * AudioMixer.OutputChannels];
    private bool disposed;

    private RaylibAudioBackend(Func<double> now)
    {
        Mixer = new AudioMixer(now);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 16, AudioMixer.OutputChannels);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>
    /// Opens the audio device and installs the backend on the host. With no device (no sound card, CI)
    /// the host gets a <see cref="NullAudioBackend"/> instead, and the log says so once.
    /// </summary>
    public static IAudioBackend Create(EngineHost host)
    {
        IAudioBackend backend;
        if (OpenDevice())
        {
            var real = host.Options.RealTime;
            var clock = Stopwatch.StartNew();
            backend = new RaylibAudioBackend(real ?? (() => clock.Elapsed.TotalSeconds));
        }
        else
        {
            if (!warnedNoDevice)
            {
                warnedNoDevice = true;
                EngineLog.LogWarning("No audio device could be opened: sound is off, clips still keep time.");
            }
            backend = NullAudioBackend.For(host);
        }
        return AudioSystem.Install(host, backend);
    }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>Lets the next failed open warn again (tests).</summary>
    internal static void ResetNoDeviceWarning() => warnedNoDevice = false;

    public string Name => "raylib";
    public bool HasDevice => true;
    public AudioMixer Mixer { get; }

    /// <summary>Two stream buffers are queued ahead of the ear.</summary>
    public double OutputLatency => 2.0 * BufferFrames / AudioMixer.OutputRate;

    public unsafe void Update()
    {
        if (disposed) return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            Mixer.Advance(BufferFrames, mix);
            for (var i = 0; i < mix.Length; i++) pcm[i] = (short)(mix[i] * 32767f);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Mixer.StopAll();
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
