/*
 * Runs the timed effects of a book page: it moves, scales, turns, recolours or enables objects,
 * plays sounds, particles and animator states, and combines such effects. Play starts a run,
 * Update passes the frame time to Step, and Step advances the timer and hands the curve's value to
 * the subclass's UpdateAnimation. Kinds with nothing to interpolate act in the start, pause, stop
 * and repeat hooks instead. Groups, sequences and random players only steer their children, which
 * advance through their own Update. The spin on tap stands apart, with its own speed and Step.
 * Sounds must be loaded before they start.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using VuntoBook2.Assets;
using VuntoBook2.Books;
using VuntoBook2.Pages;

namespace VuntoBook2.Animation;

/// <summary>
/// Once and PingPong end by themselves after one length, while Loop and PingPongRepeat run until
/// something calls Stop. Both ping-pong styles go out and back within a single length.
/// </summary>
public enum TweenStyle { Once = 0, Loop = 1, PingPong = 2, PingPongRepeat = 3 }

/// <summary>The timing of a page animation: length, delay, style and curve; the kind applies the value.</summary>
public abstract class AnimationBase : Behaviour
{
    protected bool playOnStart;
    protected TweenStyle style = TweenStyle.Once;
    /// <summary>
    /// Turns normalised time into the value subclasses receive. The value may leave the range 0 to
    /// 1, so a kind that cannot take that must clamp it, as AnimationColor does.
    /// </summary>
    protected AnimationCurve animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    protected float length = 1f;
    protected float delay;
    protected readonly UIEvent onFinished = new();
    /// <summary>
    /// A stopped animation has both flags false, and a paused one has only isPaused set.
    /// </summary>
    private bool isPlaying;
    private bool isPaused;
    /// <summary>
    /// The pass last reported through OnAnimationRepeat; Stop clears it together with the timer so
    /// that a new run counts afresh.
    /// </summary>
    private int iteration;
    private float timer;
    private float delayTimer;

    public bool PlayOnStart { get => playOnStart; set => playOnStart = value; }
    public TweenStyle Style { get => style; set => style = value; }
    public AnimationCurve AnimationCurve { get => animationCurve; set => animationCurve = value; }
    public float Delay { get => delay; set => delay = value; }
    public UIEvent OnFinished => onFinished;
    public bool IsPlaying => isPlaying;
    public bool IsPaused => isPaused;

    public virtual bool CanSetLength => true;
    public virtual float Length { get => length; set => length = value; }

    /// <summary>
    /// Setting it applies the value at once, even while stopped. The pass count is left alone, so
    /// in a repeating style a jump into another pass is reported by the next Step that gets beyond
    /// the delay.
    /// </summary>
    public float Time
    {
        get => timer;
        set
        {
            timer = value;
            UpdateAnimation();
        }
    }

    public float NormalizedTime
    {
        get
        {
            var l = Length;
            if (l <= 0f) return 0f;
            // With a length of 2, a ping-pong at timer 0.5, 1 and 1.5 reads 0.5, 1 and 0.5, since
            // half the length is the way out and half the way back. Loop wraps the timer, so 2.5
            // reads 0.25, and Once stays at 1 when the timer runs over.
            return style switch
            {
                TweenStyle.PingPong or TweenStyle.PingPongRepeat => Mathf.PingPong(timer, l / 2f) / (l / 2f),
                TweenStyle.Loop => Mathf.Repeat(timer, l) / l,
                _ => MathF.Min(timer, l) / l,
            };
        }
        // Takes a fraction of the whole length, so ping-pong styles do not read back what was set:
        // with a length of 2, setting 0.75 puts the timer at 1.5, which reads 0.5.
        set
        {
            timer = Math.Clamp(value, 0f, 1f) * Length;
            UpdateAnimation();
        }
    }

    protected virtual void OnStart() { }
    protected virtual void OnPaused() { }
    protected virtual void OnResumed() { }
    protected virtual void OnStop() { }
    protected virtual void OnAnimationFinished() => onFinished.Invoke();
    protected virtual void OnAnimationRepeat() { }
    protected abstract void UpdateAnimation(float normalizedTime);

    public void UpdateAnimation() => UpdateAnimation(animationCurve.Evaluate(NormalizedTime));

    /// <summary>
    /// A paused animation resumes with its timer kept, a stopped one starts through OnStart, and a
    /// playing one ignores the call. The hook runs at once even when a delay is set, because the
    /// delay only holds back the timer in Step.
    /// </summary>
    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        if (isPaused)
        {
            isPaused = false;
            OnResumed();
        }
        else OnStart();
        UpdateAnimation();
    }

    public void Pause()
    {
        if (!isPlaying || isPaused) return;
        isPlaying = false;
        isPaused = true;
        OnPaused();
    }

    /// <summary>
    /// Ends a paused run too. It does not raise OnFinished and leaves the last applied value on the
    /// object; the early return keeps OnStop from running when there is no run to end.
    /// </summary>
    public void Stop()
    {
        if (!isPlaying && !isPaused) return;
        timer = delayTimer = 0f;
        iteration = 0;
        isPlaying = isPaused = false;
        OnStop();
    }

    /// <summary>
    /// Stop clears the timer of an active run, so the update after it puts the start value back on
    /// the object.
    /// </summary>
    public void StopAndReset()
    {
        Stop();
        UpdateAnimation();
    }

    /// <summary>
    /// The engine's Time needs its full name because this class has a Time property that hides it.
    /// </summary>
    protected override void Update() => Step(Dirod2.Engine.Time.deltaTime);

    /// <summary>The step of one frame.</summary>
    public void Step(float dt)
    {
        if (!isPlaying) return;
        // The frame that completes the delay counts in full for the timer: with a delay of 1 and
        // frames of 0.4, the third frame ends the wait at 1.2 and moves the timer from 0 to 0.4.
        if (delayTimer < delay)
        {
            delayTimer += dt;
            if (delayTimer < delay) return;
        }
        var l = Length;
        timer += dt;
        if (style is TweenStyle.Loop or TweenStyle.PingPongRepeat)
        {
            // A pass of no length never repeats.
            var pass = l > 0f ? (int)MathF.Floor(timer / l) : 0;
            // The timer is not wrapped, so the pass comes from a division. A long frame that skips
            // passes gives one call only: with a length of 1, going from 0.9 to 3.1 takes
            // iteration from 0 to 3 and calls the hook once.
            if (pass != iteration)
            {
                iteration = pass;
                OnAnimationRepeat();
            }
        }
        else if (timer >= l)
        {
            // Listeners run while isPlaying is still true, so calling Play from one of them does
            // nothing. The update has to come before Stop, which sets the timer back to 0 and
            // would lose the end value.
            OnAnimationFinished();
            UpdateAnimation();
            if (isPlaying || isPaused) Stop();
        }
        // The repeat hook may have stopped the run, as it does for sounds, and then no further
        // value is applied.
        if (isPlaying) UpdateAnimation();
    }
}

public sealed class AnimationScale : AnimationBase
{
    public Vector3 ScaleFrom { get; set; }
    public Vector3 ScaleTo { get; set; }
    /// <summary>
    /// Lerp does not clamp, so a curve value of 1.2 between scales 1 and 2 gives 2.2; this lets a
    /// curve overshoot its target.
    /// </summary>
    protected override void UpdateAnimation(float t) => transform.localScale = Vector3.Lerp(ScaleFrom, ScaleTo, t);
}

public sealed class AnimationPosition : AnimationBase
{
    public bool WorldPosition { get; set; }
    public Vector3 PositionFrom { get; set; }
    public Vector3 PositionTo { get; set; }

    protected override void UpdateAnimation(float t)
    {
        var p = Vector3.Lerp(PositionFrom, PositionTo, t);
        if (WorldPosition) transform.position = p;
        else transform.localPosition = p;
    }
}

public sealed class AnimationRotation : AnimationBase
{
    public Vector3 RotateFrom { get; set; }
    public Vector3 RotateTo { get; set; }

    protected override void UpdateAnimation(float t)
    {
        // Angles are interpolated in degrees, axis by axis and not along the shortest arc, so
        // going from 0 to 360 makes a full turn. The quaternion needs radians, with Y as yaw, X as
        // pitch and Z as roll.
        var e = Vector3.Lerp(RotateFrom, RotateTo, t) * (MathF.PI / 180f);
        transform.localRotation = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
    }
}

public sealed class AnimationColor : AnimationBase
{
    private Graphic? graphic;
    public Color ColorFrom { get; set; } = Color.white;
    public Color ColorTo { get; set; } = Color.white;
    protected override void Awake() => graphic = GetComponent<Graphic>();
    protected override void UpdateAnimation(float t)
    {
        if (graphic is not null) graphic.color = Color.Lerp(ColorFrom, ColorTo, Math.Clamp(t, 0f, 1f));
    }
}

public sealed class AnimationEnabler : AnimationBase
{
    public bool State { get; set; } = true;
    public Entity[] Objects { get; set; } = [];
    public Behaviour[] Components { get; set; } = [];

    /// <summary>
    /// Starting puts the targets in State and stopping puts them in the opposite, whatever they
    /// were before the run.
    /// </summary>
    private void Apply(bool on)
    {
        foreach (var o in Objects) o.SetActive(on);
        foreach (var c in Components) c.enabled = on;
    }

    protected override void OnStart() => Apply(State);
    protected override void OnStop() => Apply(!State);
    protected override void UpdateAnimation(float t) { }
}

/// <summary>
/// A clock that only raises OnFinished: at the end in the styles that end, and at each new pass
/// Step reports in the repeating ones, where the base class raises nothing.
/// </summary>
public sealed class AnimationTimer : AnimationBase
{
    protected override void OnAnimationRepeat() => onFinished.Invoke();
    protected override void UpdateAnimation(float t) { }
}

/// <summary>
/// Runs its children side by side. The group's own length, not theirs, decides when it ends, and
/// OnStop then cuts short any child still active. A new pass in a repeating style does not start
/// the children again.
/// </summary>
public sealed class AnimationGroup : AnimationBase
{
    private AnimationBase[] children = [];
    public AnimationBase[] Children { get => children; set => children = value ?? []; }
    protected override void OnStart() { foreach (var c in children) c.Play(); }
    protected override void OnPaused() { foreach (var c in children) if (c.IsPlaying && !c.IsPaused) c.Pause(); }
    protected override void OnResumed() { foreach (var c in children) c.Play(); }
    protected override void OnStop() { foreach (var c in children) if (c.IsPlaying || c.IsPaused) c.Stop(); }
    protected override void UpdateAnimation(float t) { }
}

public sealed class AnimationSequence : AnimationBase
{
    private AnimationBase[] animations = [];
    /// <summary>
    /// Index of the next child to start, so the child started last is at currentIndex - 1.
    /// </summary>
    private int currentIndex;
    public AnimationBase[] Animations { get => animations; set => animations = value ?? []; }
    public override bool CanSetLength => false;
    public override float Length { get => animations.Sum(a => a.Length); set => throw new NotSupportedException("A sequence's length is its children's."); }

    public void PlayNextAnimation()
    {
        if (currentIndex >= animations.Length) return;
        animations[currentIndex].Play();
        currentIndex++;
    }

    protected override void OnStart()
    {
        currentIndex = 0;
        PlayNextAnimation();
    }

    protected override void OnStop() { foreach (var c in animations) if (c.IsPlaying || c.IsPaused) c.Stop(); }

    /// <summary>
    /// Ignores the value and uses the call to see whether the child started last has ended. The
    /// IsPlaying test matters because Time and StopAndReset also lead here: before a first start
    /// currentIndex is 0, and currentIndex - 1 would lie outside the array.
    /// </summary>
    protected override void UpdateAnimation(float t)
    {
        if (!IsPlaying || animations.Length == 0) return;
        if (currentIndex < animations.Length)
        {
            if (!animations[currentIndex - 1].IsPlaying) PlayNextAnimation();
        }
        else if (!animations[^1].IsPlaying) Stop();
    }
}

/// <summary>A sound on a page, loaded with the page and played on a book channel.</summary>
public sealed class AnimationSound : AnimationBase, IPageObject
{
    private AudioAssetLink? audioClip;
    private AudioClip? loadedAudioClip;
    /// <summary>
    /// The channel this sound holds, or -1 for none.
    /// </summary>
    private int soundId = -1;

    public AudioAssetLink AudioClip { get => audioClip!; set => audioClip = value ?? throw new ArgumentException("A sound needs its clip.", nameof(value)); }
    public AudioClip? LoadedClip => loadedAudioClip;
    public override bool CanSetLength => false;

    public void PlayClip()
    {
        if (loadedAudioClip is not null) soundId = BookSoundManager.PlayClip(loadedAudioClip, 0f);
    }

    /// <summary>
    /// A channel stays marked busy even after its clip has played out, so a playback must end here
    /// to hand it back. Setting soundId to -1 keeps a second call from stopping a channel that
    /// another sound has taken since.
    /// </summary>
    public void StopClip()
    {
        if (soundId >= 0) BookSoundManager.StopSound(soundId);
        soundId = -1;
    }

    protected override void OnStart() => PlayClip();
    protected override void OnStop() => StopClip();
    protected override void OnAnimationRepeat() => Stop();
    protected override void UpdateAnimation(float t) { }

    public void Load()
    {
        if (audioClip is null) return;
        loadedAudioClip = audioClip.Load();
        if (loadedAudioClip is null) Debug.LogError(string.Format("Failed to load animation sound audio clip: {0}", audioClip.AssetPath), this);
    }

    public IEnumerator LoadAsync(bool loadConcurrently)
    {
        if (audioClip is null) yield break;
        yield return Narration.NarratorSentence.LoadClip(audioClip, c => loadedAudioClip = c, "Failed to load animation sound audio clip: {0}");
    }

    /// <summary>
    /// Forgets the clip as well as releasing the link, so a later start plays nothing instead of a
    /// clip the link has given up.
    /// </summary>
    public void Unload()
    {
        loadedAudioClip = null;
        audioClip?.Unload();
    }

    public void EnableEditorPreview() { }
    public void DisableEditorPreview() { }
    public void PrepareForBuild() { }
}

public enum RotationAxis { X = 0, Y = 1, Z = 2 }

/// <summary>Spins an object when tapped; it slows down and swings back to rest.</summary>
public sealed class AnimationRotateOnClick : Behaviour, IPointerClickHandler
{
    public float RotationPerClick { get; set; } = 90f;
    public float MaxRotationPerSecond { get; set; } = 360f;
    public float Falloff { get; set; } = 90f;
    public float ReturnThreshold { get; set; } = 45f;
    /// <summary>
    /// Compared with an angle wrapped to run from 0 up to 360, so the target belongs in that range:
    /// 270 rather than -90.
    /// </summary>
    public float ReturnTargetRotation { get; set; }
    public RotationAxis Axis { get; set; } = RotationAxis.X;
    /// <summary>
    /// Speed in degrees per second; Step uses only its size and takes the direction from
    /// RotationPerClick.
    /// </summary>
    private float currentRotation;
    private bool isPlaying;

    public float CurrentRotation => currentRotation;
    public bool IsSpinning => isPlaying;

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>
    /// Taps add up to the cap: with the defaults, taps within one frame give 90, 180, 270 and 360,
    /// and a fifth adds nothing.
    /// </summary>
    public void Tap()
    {
        isPlaying = true;
        var sign = currentRotation < 0 ? -1f : 1f;
        currentRotation = Math.Clamp(MathF.Abs(currentRotation) + MathF.Abs(RotationPerClick), 0f, MaxRotationPerSecond) * sign;
    }

    protected override void Update() => Step(Dirod2.Engine.Time.deltaTime);

    private float Angle => Axis switch { RotationAxis.X => transform.localEulerAngles.X, RotationAxis.Y => transform.localEulerAngles.Y, _ => transform.localEulerAngles.Z };

    /// <summary>
    /// Writes the two other axes as 0, so a rotation they had is lost once the spin begins.
    /// </summary>
    private void SetAngle(float a) => transform.localEulerAngles = Axis switch
    {
        RotationAxis.X => new Vector3(a, 0, 0),
        RotationAxis.Y => new Vector3(0, a, 0),
        _ => new Vector3(0, 0, a),
    };

    /// <summary>
    /// Works in two phases. Above ReturnThreshold the spin loses speed by Falloff: one tap with the
    /// defaults starts at 90 and comes down to 45 after half a second. Then the object turns at the
    /// constant speed ReturnThreshold, onward in the same direction and not backwards, until it
    /// meets the target angle.
    /// </summary>
    public void Step(float dt)
    {
        if (!isPlaying) return;
        var d = RotationPerClick < 0 ? -1f : 1f;
        var speed = Math.Clamp(MathF.Abs(currentRotation) - Falloff * dt, 0f, MaxRotationPerSecond);
        if (speed > ReturnThreshold)
        {
            currentRotation = d * speed;
            SetAngle(Angle + currentRotation * dt);
            return;
        }
        var a = Angle;
        if (Mathf.Approximately(a, ReturnTargetRotation)) return;
        currentRotation = ReturnThreshold;
        var step = dt * ReturnThreshold;
        a += d > 0 ? step : -step;
        var b = Mathf.Repeat(a, 360f);
        // A frame can jump over the exact angle, so lying within one step counts as arrival; a
        // frame of 0.02 seconds at the default threshold is a step of 0.9 degrees. Wrapping first
        // turns 360.3 into 0.3, which then meets a target of 0.
        if (MathF.Abs(b - ReturnTargetRotation) <= step)
        {
            b = ReturnTargetRotation;
            currentRotation = 0f;
            isPlaying = false;
        }
        SetAngle(b);
    }
}

/// <summary>Fires a trigger or plays a state of the object's animation controller when it starts; it has no length.</summary>
public sealed class AnimationAnimator : AnimationBase
{
    public enum TriggerMethodType { Trigger = 0, ChangeState = 1 }

    private Animator? animator;
    public TriggerMethodType TriggerMethod { get; set; }
    public string AnimationName { get; set; } = "";
    public int StateLayer { get; set; }

    /// <summary>
    /// With no length, Once and PingPong end in the first step past the delay, without waiting for
    /// the animator; the repeating styles stay playing until Stop is called.
    /// </summary>
    public override float Length { get => 0f; set => throw new NotSupportedException("An animator kind has no length of its own."); }

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnStart()
    {
        if (animator is null) return;
        if (TriggerMethod == TriggerMethodType.Trigger) animator.SetTrigger(AnimationName);
        else animator.Play(AnimationName, StateLayer, 0f);
    }

    protected override void OnAnimationRepeat() => Stop();
    protected override void UpdateAnimation(float t) { }
}

/// <summary>Plays the object's particle effect; its length is the effect's.</summary>
public sealed class AnimationParticles : AnimationBase
{
    private ParticleSystem? particleSystem;
    public ParticleSystem? ParticleSystem => particleSystem;
    public override bool CanSetLength => false;
    public override float Length { get => particleSystem?.duration ?? 0f; set => throw new NotSupportedException("A particle kind lasts as long as its effect."); }

    protected override void Awake()
    {
        particleSystem = GetComponent<ParticleSystem>();
        // The effect has to wait for Play, so its automatic start is switched off, and one that
        // has already begun is stopped.
        if (particleSystem is not { playOnAwake: true }) return;
        particleSystem.playOnAwake = false;
        if (particleSystem.isPlaying) particleSystem.Stop();
    }

    protected override void OnStart() => particleSystem?.Play();
    protected override void OnPaused() => particleSystem?.Pause();
    protected override void OnResumed() => particleSystem?.Play();
    protected override void OnStop() => particleSystem?.Stop();

    protected override void OnAnimationRepeat()
    {
        // In a repeating style a looping effect carries on across passes, and one that does not
        // loop ends with its first pass.
        if (particleSystem is not { loop: true }) Stop();
    }

    protected override void UpdateAnimation(float t) { }
}

/// <summary>Plays one of its animations now and then: at random (never the same twice running), in turn, or all.</summary>
public sealed class AnimationRandomPlay : AnimationBase
{
    public enum SelectionMethod { Random = 0, Sequence = 1, All = 2 }

    private AnimationBase?[] animations = [];
    /// <summary>
    /// The moment on this animation's own timer when the next play is due. Repeating styles do not
    /// wrap that timer, so the comparison holds across passes.
    /// </summary>
    private float nextPlayTime;
    private bool isWaitingForAnimationFinish;
    private int lastPlayedIndex = -1;

    public SelectionMethod Method { get; set; }
    public AnimationBase?[] Animations { get => animations; set => animations = value ?? []; }
    public float IntervalMinimum { get; set; } = 5f;
    public float IntervalMaximum { get; set; } = 15f;
    public bool WaitForAnimationFinish { get; set; } = true;

    public float GetRandomInterval() => SharedRandom.Range(IntervalMinimum, IntervalMaximum);

    public bool IsPlayingAnyAnimation()
    {
        for (var i = 0; i < animations.Length; i++)
        {
            if (animations[i] is not { } a)
            {
                Debug.LogError(string.Format("animations {0} is null.", i));
                continue;
            }
            if (a.IsPlaying) return true;
        }
        return false;
    }

    protected override void OnStart()
    {
        nextPlayTime = GetRandomInterval();
        isWaitingForAnimationFinish = false;
    }

    protected override void OnStop()
    {
        isWaitingForAnimationFinish = false;
        foreach (var a in animations)
            if (a is { } x && (x.IsPlaying || x.IsPaused)) x.Stop();
    }

    protected override void UpdateAnimation(float t)
    {
        if (isWaitingForAnimationFinish)
        {
            if (IsPlayingAnyAnimation()) return;
            isWaitingForAnimationFinish = false;
            // When waiting, the pause is counted from the end of the child: a play at 6 that lasts
            // until 9, with an interval of 5, is followed by one at 14. Without waiting, the
            // interval is added to the due time, giving 11, so late frames do not add up.
            nextPlayTime = Time + GetRandomInterval();
        }
        if (Time < nextPlayTime) return;
        PlayAnimation();
        if (WaitForAnimationFinish) isWaitingForAnimationFinish = true;
        else nextPlayTime += GetRandomInterval();
    }

    public void PlayAnimation()
    {
        var n = animations.Length;
        if (n == 0) return;
        if (n == 1)
        {
            PlayAt(0);
            return;
        }
        switch (Method)
        {
            case SelectionMethod.Random:
                if (lastPlayedIndex < 0) lastPlayedIndex = SharedRandom.Range(0, n);
                else
                {
                    // Draws among the n - 1 other slots and shifts past the last one: with four
                    // animations and index 1 played last, draws of 0, 1 and 2 become 0, 2 and 3. A
                    // single animation is handled earlier because it would leave nothing to draw.
                    var r = SharedRandom.Range(0, n - 1);
                    lastPlayedIndex = r >= lastPlayedIndex ? r + 1 : r;
                }
                PlayAt(lastPlayedIndex);
                break;
            case SelectionMethod.Sequence:
                // The initial -1 makes the first turn land on 0. Stop does not reset the index, so
                // a new run continues the order where the last one left off.
                lastPlayedIndex = (lastPlayedIndex + 1) % n;
                PlayAt(lastPlayedIndex);
                break;
            default:
                for (var i = 0; i < n; i++) PlayAt(i);
                break;
        }
    }

    public int LastPlayedIndex => lastPlayedIndex;

    private void PlayAt(int i)
    {
        if (animations[i] is { } a) a.Play();
        else Debug.LogError(string.Format("animations {0} is null.", i));
    }
}
