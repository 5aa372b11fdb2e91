namespace Dirod2.Engine;

/// <summary>A video file to play; its length is known once a player prepared it.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string originalPath)
    {
        this.name = name;
        this.originalPath = originalPath;
    }

    public string name { get; set; }

    /// <summary>Where the file is on disk.</summary>
    public string originalPath { get; }

    public double length { get; internal set; }
    public uint width { get; internal set; }
    public uint height { get; internal set; }
    public double frameRate { get; internal set; }

    public override string ToString() => name;
}

public enum VideoPlaybackState { Preparing, Prepared, Failed }

/// <summary>One opened video in a backend. Main thread only; <see cref="Update"/> runs once per frame.</summary>
public interface IVideoPlayback : IDisposable
{
    VideoPlaybackState State { get; }

    /// <summary>Why it failed (when <see cref="State"/> is Failed or a decode broke later).</summary>
    string? Error { get; }

    double Length { get; }
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    bool HasAudio { get; }

    /// <summary>The media clock in seconds.</summary>
    double Time { get; }

    bool IsPlaying { get; }

    /// <summary>True once the last frame was shown.</summary>
    bool Ended { get; }

    /// <summary>The current frame (rows bottom-up); null before the first one.</summary>
    Texture2D? Frame { get; }

    /// <summary>Frames shown since the last start or seek, counted from the start of the file.</summary>
    long FrameIndex { get; }

    float Volume { get; set; }

    void Play();
    void Pause();

    /// <summary>Goes to <paramref name="seconds"/>; playing goes on from there if it was playing.</summary>
    void Seek(double seconds);

    void Update();
}

/// <summary>The state every playback keeps; backends fill it in.</summary>
public abstract class VideoPlaybackBase : IVideoPlayback
{
    public VideoPlaybackState State { get; protected set; } = VideoPlaybackState.Preparing;
    public string? Error { get; protected set; }
    public abstract double Length { get; }
    public abstract int Width { get; }
    public abstract int Height { get; }
    public abstract double FrameRate { get; }
    public abstract bool HasAudio { get; }
    public abstract double Time { get; }
    public bool IsPlaying { get; protected set; }
    public bool Ended { get; protected set; }
    public Texture2D? Frame { get; protected set; }
    public long FrameIndex { get; protected set; } = -1;
    public float Volume { get; set; } = 1f;

    public abstract void Play();
    public abstract void Pause();
    public abstract void Seek(double seconds);
    public abstract void Update();

    public virtual void Dispose()
    {
        IsPlaying = false;
        Frame?.Release();
        Frame = null;
    }
}

/// <summary>Opens videos for players.</summary>
public interface IVideoBackend
{
    IVideoPlayback Open(string path);
}

/// <summary>The host's video backend: the one set as a service, else a clock-driven fake.</summary>
public static class VideoSystem
{
    public static IVideoBackend Of(EngineHost host) =>
        host.GetService<IVideoBackend>() ?? host.GetOrAddService<FakeVideoBackend>(() => FakeVideoBackend.For(host));

    public static void Install(EngineHost host, IVideoBackend backend) => host.SetService(backend);
}
