namespace Dirod2.Engine;

public enum VideoSource { VideoClip, Url }
public enum VideoAudioOutputMode { None, AudioSource, Direct, APIOnly }
public enum VideoRenderMode { CameraFarPlane, CameraNearPlane, RenderTexture, MaterialOverride, APIOnly }

/// <summary>
/// Plays a video file through the host's video backend: prepare, play, pause, stop, seek, the current frame
/// as a texture, and events for prepared, started, end and error. Show <see cref="texture"/> in a raw image.
/// </summary>
public class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    private IVideoPlayback? playback;
    private bool playWhenPrepared;
    private bool preparedRaised;
    private bool endRaised;
    private double pendingSeek = -1;
    private AudioSource? targetAudio;
    private float directVolume = 1f;
    private bool audioTrackEnabled = true;

    public VideoSource source = VideoSource.VideoClip;
    public VideoClip? clip;
    public string url = "";
    public bool playOnAwake = true;
    public bool isLooping;
    public bool waitForFirstFrame = true;
    public bool skipOnDrop = true;
    public VideoRenderMode renderMode = VideoRenderMode.APIOnly;
    public RenderTexture? targetTexture;

    /// <summary>The camera drawn onto in the camera render modes.</summary>
    public Camera? targetCamera;

    /// <summary>The opacity the picture is drawn with.</summary>
    public float targetCameraAlpha = 1f;

    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    public ushort controlledAudioTrackCount = 1;

    public event EventHandler? prepareCompleted;
    // Hides only the engine's internal start flag; outside the engine this is the one "started".
    public new event EventHandler? started;
    public event EventHandler? loopPointReached;
    public event ErrorEventHandler? errorReceived;

    public bool isPrepared => playback is { State: VideoPlaybackState.Prepared };
    public bool isPlaying => playback is { IsPlaying: true };
    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>Seconds into the video; setting it seeks.</summary>
    public double time
    {
        get => playback is { State: VideoPlaybackState.Prepared } p ? p.Time : Math.Max(0, pendingSeek);
        set
        {
            if (playback is { State: VideoPlaybackState.Prepared } p) p.Seek(Math.Max(0, value));
            else pendingSeek = Math.Max(0, value);
        }
    }

    public double length => playback is { State: VideoPlaybackState.Prepared } p ? p.Length : clip?.length ?? 0;
    public long frame => playback?.FrameIndex ?? -1;
    public float frameRate => (float)(playback?.FrameRate ?? 0);
    public ulong frameCount => playback is { State: VideoPlaybackState.Prepared } p ? (ulong)Math.Ceiling(p.Length * p.FrameRate) : 0;
    public uint width => (uint)(playback?.Width ?? 0);
    public uint height => (uint)(playback?.Height ?? 0);

    /// <summary>The picture shown: the target texture when rendering into one, else the current frame (null before the first).</summary>
    public Texture? texture => renderMode == VideoRenderMode.RenderTexture && targetTexture is not null ? targetTexture : playback?.Frame;

    /// <summary>The file to open: the clip's file or the URL (a local path).</summary>
    private string? SourcePath => source == VideoSource.VideoClip ? clip?.originalPath : (string.IsNullOrEmpty(url) ? null : url);

    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (trackIndex == 0) audioTrackEnabled = enabled;
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex == 0 && audioTrackEnabled;

    public void SetTargetAudioSource(ushort trackIndex, AudioSource? audioSource)
    {
        if (trackIndex == 0) targetAudio = audioSource;
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex == 0 ? targetAudio : null;

    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (trackIndex == 0) directVolume = Mathf.Clamp01(volume);
    }

    public float GetDirectAudioVolume(ushort trackIndex) => trackIndex == 0 ? directVolume : 0f;

    /// <summary>Opens the source; <see cref="prepareCompleted"/> follows in a later frame (or <see cref="errorReceived"/>).</summary>
    public void Prepare()
    {
        if (playback is not null) return;
        var path = SourcePath;
        if (path is null)
        {
            RaiseError("The video player has no clip or URL to play.");
            return;
        }
        if (!TryLocalPath(path, out path))
        {
            RaiseError($"Only local video files can be played, not '{SourcePath}'.");
            return;
        }
        preparedRaised = false;
        playback = VideoSystem.Of(EngineHost.RequireCurrent()).Open(path);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        if (playback is { State: VideoPlaybackState.Prepared } p)
        {
            if (p.Ended) p.Seek(0);
            var wasPlaying = p.IsPlaying;
            p.Play();
            if (!wasPlaying) started?.Invoke(this);
            return;
        }
        playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        playback?.Pause();
    }

    /// <summary>Stops, goes back to the start and frees the decoder and its frame.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        pendingSeek = -1;
        preparedRaised = false;
        playback?.Dispose();
        playback = null;
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        if (playback is not { } p) return;
        p.Volume = AudioVolume();
        p.Update();
        CopyFrameToTarget(p);
        if (p.State == VideoPlaybackState.Failed || p.Error is not null)
        {
            var message = p.Error ?? "The video could not be played.";
            Stop();
            RaiseError(message);
            return;
        }
        if (p.State != VideoPlaybackState.Prepared) return;
        if (!preparedRaised)
        {
            preparedRaised = true;
            if (clip is not null && source == VideoSource.VideoClip)
            {
                clip.length = p.Length;
                clip.width = (uint)p.Width;
                clip.height = (uint)p.Height;
                clip.frameRate = p.FrameRate;
            }
            if (pendingSeek >= 0) { p.Seek(pendingSeek); pendingSeek = -1; }
            prepareCompleted?.Invoke(this);
            if (playback != p) return;
            if (playWhenPrepared)
            {
                playWhenPrepared = false;
                p.Play();
                started?.Invoke(this);
            }
            return;
        }
        if (!p.Ended) { endRaised = false; return; }
        if (endRaised) return;
        endRaised = true;
        if (isLooping)
        {
            p.Seek(0);
            p.Play();
        }
        loopPointReached?.Invoke(this);
    }

    private Texture? copiedFrame;
    private int copiedVersion;

    /// <summary>Puts a new frame into the target texture (before drawing, once per new frame).</summary>
    private void CopyFrameToTarget(IVideoPlayback p)
    {
        if (renderMode != VideoRenderMode.RenderTexture || targetTexture is not { } target || p.Frame is not { } f) return;
        if (ReferenceEquals(f, copiedFrame) && f.ContentVersion == copiedVersion) return;
        copiedFrame = f;
        copiedVersion = f.ContentVersion;
        Graphics.Blit(f, target);
    }

    /// <summary>A plain path or a file URL as a local path; other URLs are refused (no network streams).</summary>
    internal static bool TryLocalPath(string source, out string path)
    {
        path = source;
        if (!source.Contains("://", StringComparison.Ordinal)) return true;
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
            return true;
        }
        return false;
    }

    private float AudioVolume()
    {
        if (!audioTrackEnabled) return 0f;
        return audioOutputMode switch
        {
            VideoAudioOutputMode.AudioSource when targetAudio is { } a => a.mute ? 0f : a.volume,
            VideoAudioOutputMode.Direct => directVolume,
            _ => 0f,
        };
    }

    private void RaiseError(string message)
    {
        EngineLog.LogError($"Video '{SourcePath ?? name}': {message}");
        errorReceived?.Invoke(this, message);
    }
}
