using System.Collections;
using Dirod2;
using Dirod2.Engine;
using EngineAudioSource = Dirod2.Engine.AudioSource;

namespace Common;

/// <summary>
/// The app's sounds on a pool of audio sources addressed by index: 0 for interface effects, 2 for sound players,
/// 11 for the trace stroke, 99 for game loops and -1 for the background music. A new sound on an index replaces
/// the old one there; sounds on different indices play together. One volume fade runs at a time.
/// </summary>
public partial class SoundManager : Behaviour, ISoundShortcuts
{
    public static SoundManager? instance;

    private readonly Dictionary<int, EngineAudioSource> audioSource = new();
    private readonly List<int> order = new();
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>Indices 0 to maxIndex - 1 are searched for a free one; any other index may still be used.</summary>
    public int maxIndex = 100;
    public float volume = 1f;
    public bool mute;
    public Routine? fadeRoutine;

    public static bool IsReady => instance is { IsDestroyed: false };

    public static float Volume
    {
        get => IsReady ? instance!.volume : 1f;
        set
        {
            if (!IsReady) return;
            instance!.volume = value;
            foreach (var s in instance.audioSource.Values) s.volume = value;
        }
    }

    public static bool Mute
    {
        get => IsReady && instance!.mute;
        set
        {
            if (!IsReady) return;
            instance!.mute = value;
            foreach (var s in instance.audioSource.Values) s.mute = value;
        }
    }

    /// <summary>Every source by index.</summary>
    public IReadOnlyDictionary<int, EngineAudioSource> AudioSource => audioSource;

    protected override void Awake()
    {
        instance = this;
        // Sources already on the object take the indices 0, 1, 2... in their order.
        foreach (var s in GetComponents<EngineAudioSource>())
        {
            s.playOnAwake = false;
            Add(order.Count, s);
        }
        RuntimeExtension.Sound = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ReferenceEquals(RuntimeExtension.Sound, this)) RuntimeExtension.Sound = null;
    }

    private void Add(int index, EngineAudioSource source)
    {
        audioSource[index] = source;
        order.Add(index);
    }

    /// <summary>Adds a source for the index to the manager's object, not playing on creation.</summary>
    public virtual EngineAudioSource CreateAudioSource(int sourceIdx)
    {
        var source = entity.AddComponent<EngineAudioSource>();
        source.playOnAwake = false;
        Add(sourceIdx, source);
        return source;
    }

    private EngineAudioSource SourceOf(int index) => audioSource.TryGetValue(index, out var s) ? s : CreateAudioSource(index);

    public static EngineAudioSource? FindAudioSource(int index) =>
        IsReady && instance!.audioSource.TryGetValue(index, out var s) ? s : null;

    /// <summary>Plays the clip once over whatever the source plays; the callback follows after the clip's length.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume, int sourceIdx, Action? onComplete)
    {
        if (!IsReady || clip is null)
        {
            onComplete?.Invoke();
            return;
        }
        instance!.SourceOf(sourceIdx).PlayOneShot(clip, volume);
        instance.After(clip.length, onComplete);
    }

    /// <summary>Replaces what the source plays, from the start; the callback follows one clip length later, also for a loop.</summary>
    public static void Play(AudioClip? clip, bool loop, float volume, int sourceIdx, Action? onComplete)
    {
        if (!IsReady || clip is null)
        {
            onComplete?.Invoke();
            return;
        }
        var source = instance!.SourceOf(sourceIdx);
        source.clip = clip;
        source.loop = loop;
        source.volume = volume;
        source.Stop();
        source.Play();
        instance.After(clip.length, onComplete);
    }

    // The wait runs on the manager, so it fires even when the sound was stopped or replaced first.
    private void After(float seconds, Action? onComplete)
    {
        if (onComplete is null) return;
        if (seconds <= 0f)
        {
            onComplete();
            return;
        }
        StartRoutine(CallAfter(seconds, onComplete));
    }

    private static IEnumerator CallAfter(float seconds, Action onComplete)
    {
        yield return new WaitSeconds(seconds);
        onComplete();
    }

    public static void StartFade(int sourceIdx, float duration, float volume, Action? onComplete)
    {
        if (!IsReady) return;
        StopFade();
        instance!.fadeRoutine = instance.StartRoutine(instance.Fade(sourceIdx, duration, volume, onComplete));
    }

    public static void StopFade()
    {
        if (!IsReady || instance!.fadeRoutine is null) return;
        instance.StopRoutine(instance.fadeRoutine);
        instance.fadeRoutine = null;
    }

    private IEnumerator Fade(int sourceIdx, float duration, float target, Action? onComplete)
    {
        if (FindAudioSource(sourceIdx) is not { } source) yield break;
        var start = source.volume;
        var t = 0f;
        while (true)
        {
            // A zero or negative duration reaches the target at once (no division by zero).
            t += duration > 0f ? Time.deltaTime / duration : 2f;
            source.volume = Mathf.Lerp(start, target, Mathf.Clamp01(t));
            yield return null;
            if (t > 1f) break;
        }
        source.volume = target;
        fadeRoutine = null;
        onComplete?.Invoke();
    }

    /// <summary>Ends any fade; the source gets the shared volume back and stops.</summary>
    public static void Stop(int sourceIdx)
    {
        if (!IsReady) return;
        StopFade();
        if (FindAudioSource(sourceIdx) is not { } source) return;
        source.volume = instance!.volume;
        source.Stop();
    }

    public static void AllStop()
    {
        if (!IsReady) return;
        StopFade();
        foreach (var source in instance!.audioSource.Values)
        {
            source.volume = instance.volume;
            source.Stop();
        }
    }

    /// <summary>The first source that is not playing, in the order they were added; else a new index.</summary>
    public static int FindIndex()
    {
        if (!IsReady) return 0;
        foreach (var index in instance!.order)
            if (!instance.audioSource[index].isPlaying) return index;
        return NewIndex();
    }

    /// <summary>The smallest index below <see cref="maxIndex"/> without a source; 0 when all are taken.</summary>
    public static int NewIndex()
    {
        if (!IsReady) return 0;
        for (var i = 0; i < instance!.maxIndex; i++)
            if (!instance.audioSource.ContainsKey(i)) return i;
        return 0;
    }

    /// <summary>The clip at a resource path ("Sounds/…" for the built-in sounds), or null.</summary>
    public static AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (IsReady && instance!.clips.TryGetValue(path, out var cached)) return cached;
        var clip = Resources.Load<AudioClip>(path);
        if (clip is null && Resources.Load<MediaAsset>(path) is { kind: AssetKinds.Audio } media)
        {
            try
            {
                clip = AudioClip.FromBytes(media.name, media.bytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or ArgumentException)
            {
                Debug.LogError(string.Format("not a playable sound : {0} ({1})", path, ex.Message));
            }
        }
        // A miss is not cached: the bundle that holds the clip may load later.
        if (IsReady && clip is not null) instance!.clips[path] = clip;
        return clip;
    }

    // ---- the sound helpers of the runtime extensions ----

    object? ISoundShortcuts.LoadClip(string path) => LoadClip(path);

    float ISoundShortcuts.Play(object clip, bool loop, int index, bool oneShot)
    {
        if (clip is not AudioClip audio) return 0f;
        if (oneShot) PlayOneShot(audio, 1f, index, null);
        else Play(audio, loop, 1f, index, null);
        return audio.length;
    }

    void ISoundShortcuts.Stop(int index) => Stop(index);
}
