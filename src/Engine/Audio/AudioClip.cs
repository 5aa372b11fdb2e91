namespace Dirod2.Engine;

public enum AudioClipFormat { Pcm, Wav, Ogg, Mp3 }

/// <summary>
/// A sound with a name and a length. The length is read from the file's header when the clip is made;
/// the samples are decoded on first use (as interleaved floats in −1..1).
/// </summary>
public sealed class AudioClip
{
    private readonly byte[]? encoded;
    private float[]? samples;
    private readonly object gate = new();

    private AudioClip(string name, AudioClipFormat format, int channels, int frequency, long sampleFrames, byte[]? encoded, float[]? decoded)
    {
        this.name = name;
        Format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = decoded;
        this.encoded = encoded;
        this.sampleFrames = sampleFrames;
    }

    public string name { get; set; }
    public AudioClipFormat Format { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Frames per channel.</summary>
    public int samplesCount => (int)Math.Min(int.MaxValue, sampleFrames);
    private long sampleFrames;

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)((double)sampleFrames / frequency) : 0f;
    public double lengthAsDouble => frequency > 0 ? (double)sampleFrames / frequency : 0d;

    /// <summary>True once the samples are decoded.</summary>
    public bool IsDecoded => samples is not null;

    /// <summary>A silent (or to-be-filled) clip of a given size.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, AudioClipFormat.Pcm, channels, frequency, lengthSamples, null, new float[(long)lengthSamples * channels]);
    }

    /// <summary>A clip from WAV, OGG Vorbis or MP3 bytes; the format is found from the content.</summary>
    /// <exception cref="InvalidDataException">The bytes are none of these formats or their header is broken.</exception>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var info = AudioDecoders.ReadInfo(data);
        return new AudioClip(name, info.Format, info.Channels, info.Frequency, info.Frames, data, null);
    }

    public static AudioClip FromFile(string path) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The decoded samples, interleaved; decodes on first call.</summary>
    internal float[] Samples
    {
        get
        {
            if (samples is { } s) return s;
            lock (gate)
            {
                if (samples is null)
                {
                    var decoded = AudioDecoders.Decode(Format, encoded!, channels);
                    sampleFrames = decoded.Length / channels;
                    samples = decoded;
                }
                return samples;
            }
        }
    }

    /// <summary>Decodes now (for example while a loading screen shows) instead of at the first play.</summary>
    public bool LoadAudioData()
    {
        try { _ = Samples; return true; }
        catch (InvalidDataException ex)
        {
            EngineLog.LogError($"Audio clip '{name}' can't be decoded: {ex.Message}");
            return false;
        }
    }

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var s = Samples;
        var start = (long)offsetSamples * channels;
        if (start < 0 || start > s.Length) return false;
        var n = (int)Math.Min(data.Length, s.Length - start);
        Array.Copy(s, start, data, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        var s = Samples;
        var start = (long)offsetSamples * channels;
        if (start < 0 || start + data.Length > s.Length) return false;
        Array.Copy(data, 0, s, start, data.Length);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
