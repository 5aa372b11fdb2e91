namespace Dirod2.Engine;

/// <summary>Plays clips on its object: one main clip plus layered one-shots.</summary>
public class AudioSource : Behaviour
{
    private AudioVoice? voice;
    private readonly List<(AudioVoice voice, float scale)> oneShots = new();
    private float volumeValue = 1f;
    private bool muteValue;
    private bool loopValue;
    private double pendingTime;

    public AudioClip? clip;
    public bool playOnAwake = true;
    public float pitch = 1f;

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Mathf.Clamp01(value);
            ApplyVolume();
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            ApplyVolume();
        }
    }

    private static IAudioBackend Backend => AudioSystem.Current;

    /// <summary>True while the main clip or any one-shot is playing (not while paused).</summary>
    public bool isPlaying
    {
        get
        {
            Backend.Update();
            if (voice is { IsPlaying: true }) return true;
            foreach (var (v, _) in oneShots) if (v.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; setting it seeks (or sets where the next Play starts).</summary>
    public float time
    {
        get
        {
            if (voice is null || voice.Finished) return voice is null ? (float)pendingTime : 0f;
            Backend.Update();
            return (float)voice.Time;
        }
        set
        {
            if (voice is { Finished: false } v) v.Time = value;
            else pendingTime = Math.Max(0, value);
        }
    }

    public int timeSamples
    {
        get => clip is null ? 0 : (int)(time * clip.frequency);
        set { if (clip is not null) time = (float)value / clip.frequency; }
    }

    /// <summary>Starts the clip from the start (or the time set before), replacing what the source played.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = null;
        if (clip is null) return;
        if (!isActiveAndEnabled)
        {
            EngineLog.LogWarning($"Can't play on the disabled audio source '{(OwnerOrNull is null ? "?" : name)}'.");
            return;
        }
        var start = pendingTime;
        pendingTime = 0;
        // Bring the clock up to now first, so the new voice starts at this moment and not at the last update.
        Backend.Update();
        voice = Backend.Mixer.Play(clip, EffectiveVolume(1f), loopValue, start, name);
    }

    /// <summary>Plays a clip once over whatever plays; several overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        oneShots.RemoveAll(o => o.voice.Finished);
        Backend.Update();
        oneShots.Add((Backend.Mixer.Play(oneShot, EffectiveVolume(volumeScale), false, 0, name, oneShot: true), volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        voice?.Stop();
        voice = null;
        foreach (var (v, _) in oneShots) v.Stop();
        oneShots.Clear();
        pendingTime = 0;
    }

    public void Pause()
    {
        voice?.Pause();
        foreach (var (v, _) in oneShots) v.Pause();
    }

    public void UnPause()
    {
        voice?.Resume();
        foreach (var (v, _) in oneShots) v.Resume();
    }

    private float EffectiveVolume(float scale) => muteValue ? 0f : volumeValue * scale;

    private void ApplyVolume()
    {
        if (voice is not null) voice.Volume = EffectiveVolume(1f);
        foreach (var (v, scale) in oneShots) v.Volume = EffectiveVolume(scale);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}

/// <summary>The ear of the scene: its static volume and pause act on all sound.</summary>
public class AudioListener : Behaviour
{
    public static float volume
    {
        get => AudioSystem.Current.Mixer.MasterVolume;
        set => AudioSystem.Current.Mixer.MasterVolume = Mathf.Clamp01(value);
    }

    public static bool pause
    {
        get => AudioSystem.Current.Mixer.Paused;
        set => AudioSystem.Current.Mixer.Paused = value;
    }
}
