using Dirod2.Engine;

namespace Common;

/// <summary>Plays <see cref="audioClip"/> on index 0 when its button is clicked or its toggle changes.</summary>
public class PlayButtonSound : Behaviour
{
    public AudioClip? audioClip;
    public float volume = 1f;

    public float Volume { get => volume; set => volume = value; }

    private bool bound;

    protected override void Awake() => Bind();

    /// <summary>Hooks the clip to the control once; for a component whose clip is set after it was created.</summary>
    public void Bind()
    {
        if (audioClip is null || bound) return;
        bound = true;
        GetComponent<Button>()?.onClick.AddListener(Play);
        GetComponent<Toggle>()?.onValueChanged.AddListener(_ => Play());
    }

    private void Play() => SoundManager.PlayOneShot(audioClip, volume, 0, null);
}

/// <summary>The click that the menus', popups' and settings' buttons and toggles play.</summary>
public static class ClickSound
{
    public const string ClipPath = "Sounds/sfx_click";

    /// <summary>Gives the control a <see cref="PlayButtonSound"/> with the click, unless it has one.</summary>
    public static T Add<T>(T control) where T : Selectable
    {
        if (control.GetComponent<PlayButtonSound>() is not null || Clip() is not { } clip) return control;
        var sound = control.entity.AddComponent<PlayButtonSound>();
        sound.audioClip = clip;
        sound.Bind();
        return control;
    }

    // The click ships built in as well as in the sounds bundle: the first screens play it before any bundle is loaded.
    private static AudioClip? Clip() => SoundManager.LoadClip(ClipPath);
}

/// <summary>Plays a clip from the resources when its scene starts.</summary>
public class SelfPlaySound : Behaviour
{
    public string path = "";
    public bool oneShot;
    public bool loop;
    public int index;
    public float startDelayTime;

    protected override void Start() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        if (startDelayTime > 0f) yield return new WaitSeconds(startDelayTime);
        if (string.IsNullOrEmpty(path)) yield break;
        if (SoundManager.LoadClip(path) is not { } clip)
        {
            Debug.LogErrorFormat("not found AudioClip : {0}", path);
            yield break;
        }
        if (oneShot) RuntimeExtension.PlayOneShotSound(clip, index, null);
        else RuntimeExtension.PlaySound(clip, loop, index, null);
    }
}

/// <summary>Stops one index when its object is enabled or disabled.</summary>
public class SelfStopSound : Behaviour
{
    public enum ActionType
    {
        Enable = 0,
        Disable = 1,
    }

    public ActionType actionType;
    public int index;

    protected override void OnEnable()
    {
        if (actionType == ActionType.Enable) SoundManager.Stop(index);
    }

    protected override void OnDisable()
    {
        if (actionType == ActionType.Disable) SoundManager.Stop(index);
    }
}

/// <summary>Plays a clip from the resources when an animation event runs it.</summary>
public class SoundPlayAnimationClipEvent : CommonAnimationClipEvent
{
    public string path = "";
    public bool loop;
    public int index;

    public string Path { get => path; set => path = value; }

    public override void Execute(Transform transform)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (SoundManager.LoadClip(path) is not { } clip)
        {
            Debug.LogErrorFormat("not found AudioClip : {0}", path);
            return;
        }
        RuntimeExtension.PlaySound(clip, loop, index, null);
    }
}

/// <summary>Plays its clip on index 2, at given times of an animation or once at start.</summary>
public class SoundPlayer : Behaviour
{
    public const int Index = 2;

    public Animator? animator;
    public string aniClipName = "";
    public AudioClip? clip;
    public float[] playTime = [];
    public bool isAnimator = true;
    public bool isLoop;

    protected override void Start()
    {
        if (!isAnimator)
        {
            PlaySound();
            return;
        }
        animator = GetComponentInChildren<Animator>();
        var target = animator?.runtimeAnimatorController?.animationClips.FirstOrDefault(c => c.name == aniClipName);
        if (target is null) return;
        foreach (var t in playTime) target.AddEvent(new AnimationEvent { time = t, functionName = nameof(PlaySound) });
    }

    public void PlaySound()
    {
        if (isLoop) SoundManager.Play(clip, true, 1f, Index, null);
        else SoundManager.PlayOneShot(clip, 1f, Index, null);
    }
}
