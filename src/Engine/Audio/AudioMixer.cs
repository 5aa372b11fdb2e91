namespace Dirod2.Engine;

/// <summary>What a backend was asked to play (the null backend keeps these for tests).</summary>
public readonly record struct AudioPlayRecord(double Time, string Clip, string? Source, bool OneShot, bool Loop, float Volume);

/// <summary>
/// Mixes clip voices and PCM streams into 44.1 kHz stereo. Time moves only as output frames are produced,
/// so positions, ends and loops follow what was (or would have been) heard. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;

    private readonly List<AudioVoice> voices = new();
    private readonly List<AudioStreamVoice> streams = new();
    private readonly Func<double> now;

    public AudioMixer(Func<double> now) => this.now = now;

    /// <summary>The listener's volume over everything.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The listener's pause: no voice moves while set.</summary>
    public bool Paused { get; set; }

    /// <summary>Output frames produced since start.</summary>
    public long FramesMixed { get; private set; }

    public event Action<AudioPlayRecord>? Played;

    public int ActiveVoiceCount => voices.Count;

    public AudioVoice Play(AudioClip clip, float volume, bool loop, double startTime = 0, string? source = null, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new AudioVoice(clip, volume, loop);
        v.Time = startTime;
        voices.Add(v);
        Played?.Invoke(new AudioPlayRecord(now(), clip.name, source, oneShot, loop, volume));
        return v;
    }

    public AudioStreamVoice OpenStream(int sampleRate, int channels)
    {
        var s = new AudioStreamVoice(sampleRate, channels);
        streams.Add(s);
        return s;
    }

    /// <summary>
    /// Moves every voice on by <paramref name="frames"/> output frames. With an output span of
    /// frames × 2 floats the sound is mixed into it; with an empty span only the positions move (no decoding).
    /// </summary>
    public void Advance(int frames, Span<float> output)
    {
        if (frames <= 0) return;
        var render = output.Length >= frames * OutputChannels;
        if (render) output[..(frames * OutputChannels)].Clear();
        voices.RemoveAll(v => v.Finished);
        streams.RemoveAll(s => s.Closed);
        if (!Paused)
        {
            foreach (var v in voices) v.Advance(frames, render ? output : default, MasterVolume);
            foreach (var s in streams) s.Advance(frames, render ? output : default, MasterVolume);
        }
        FramesMixed += frames;
        if (!render) return;
        for (var i = 0; i < frames * OutputChannels; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Stops everything (a backend closing).</summary>
    public void StopAll()
    {
        foreach (var v in voices) v.Stop();
        foreach (var s in streams) s.Dispose();
        voices.Clear();
        streams.Clear();
    }
}

/// <summary>A clip being played: position, loop, pause, volume.</summary>
public sealed class AudioVoice
{
    private double position;
    private bool stopped;

    internal AudioVoice(AudioClip clip, float volume, bool loop)
    {
        Clip = clip;
        Volume = volume;
        Loop = loop;
    }

    public AudioClip Clip { get; }
    public float Volume { get; set; }
    public bool Loop { get; set; }
    public bool IsPaused { get; private set; }

    /// <summary>Playing: started, not paused, not at its end, not stopped.</summary>
    public bool IsPlaying => !Finished && !IsPaused;

    /// <summary>Ended or stopped; a finished voice never plays again.</summary>
    public bool Finished => stopped || (!Loop && position >= Clip.samplesCount);

    /// <summary>Seconds into the clip.</summary>
    public double Time
    {
        get => Clip.frequency > 0 ? Math.Min(position, Clip.samplesCount) / Clip.frequency : 0;
        set => position = Math.Clamp(value, 0, Clip.lengthAsDouble) * Clip.frequency;
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
    public void Stop() => stopped = true;

    internal void Advance(int frames, Span<float> output, float master)
    {
        if (Finished || IsPaused) return;
        var length = Clip.samplesCount;
        if (length == 0) { position = 0; if (!Loop) stopped = true; return; }
        var step = (double)Clip.frequency / AudioMixer.OutputRate;
        if (output.IsEmpty)
        {
            position += frames * step;
            if (position >= length) position = Loop ? position % length : length;
            return;
        }
        var data = Clip.Samples;
        var ch = Clip.channels;
        var gain = Volume * master;
        for (var i = 0; i < frames; i++)
        {
            var f = (int)position;
            if (f >= length)
            {
                if (!Loop) { position = length; break; }
                position -= length;
                f = (int)position;
            }
            var l = data[f * ch];
            var r = ch > 1 ? data[f * ch + 1] : l;
            output[i * 2] += l * gain;
            output[i * 2 + 1] += r * gain;
            position += step;
        }
        if (position >= length) position = Loop ? position % length : length;
    }
}

/// <summary>PCM pushed as it is decoded (a video's sound); its played time is a media clock.</summary>
public sealed class AudioStreamVoice : IDisposable
{
    private readonly Queue<short[]> chunks = new();
    private short[]? current;
    private int currentIndex;
    private double fraction;

    internal AudioStreamVoice(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public float Volume { get; set; } = 1f;
    public bool IsPaused { get; set; } = true;
    public bool Closed { get; private set; }

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Frames pushed and not yet played.</summary>
    public long QueuedFrames { get; private set; }

    public double PlayedSeconds => (double)FramesPlayed / SampleRate;

    /// <summary>Queues interleaved 16-bit samples.</summary>
    public void Push(ReadOnlySpan<short> interleaved)
    {
        if (Closed || interleaved.IsEmpty) return;
        var whole = interleaved.Length - interleaved.Length % Channels;
        chunks.Enqueue(interleaved[..whole].ToArray());
        QueuedFrames += whole / Channels;
    }

    /// <summary>Drops what is queued (a seek).</summary>
    public void Flush(long framesPlayed = 0)
    {
        chunks.Clear();
        current = null;
        currentIndex = 0;
        QueuedFrames = 0;
        FramesPlayed = framesPlayed;
    }

    internal void Advance(int outFrames, Span<float> output, float master)
    {
        if (IsPaused || Closed) return;
        var step = (double)SampleRate / AudioMixer.OutputRate;
        var gain = Volume * master;
        for (var i = 0; i < outFrames; i++)
        {
            fraction += step;
            while (fraction >= 1)
            {
                if (!NextFrame(out var l, out var r)) { fraction = 0; return; }
                fraction -= 1;
                if (!output.IsEmpty)
                {
                    output[i * 2] += l * gain;
                    output[i * 2 + 1] += r * gain;
                }
            }
        }
    }

    private bool NextFrame(out float l, out float r)
    {
        l = r = 0;
        while (current is null || currentIndex >= current.Length)
        {
            if (!chunks.TryDequeue(out current)) { current = null; return false; }
            currentIndex = 0;
        }
        l = current[currentIndex] / 32768f;
        r = Channels > 1 ? current[currentIndex + 1] / 32768f : l;
        currentIndex += Channels;
        FramesPlayed++;
        QueuedFrames--;
        return true;
    }

    public void Dispose()
    {
        Closed = true;
        chunks.Clear();
        current = null;
    }
}
