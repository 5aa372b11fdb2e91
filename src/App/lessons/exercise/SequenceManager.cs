/*
 * Runs the narration around an exercise as a chain of routines on one overlay. SetSequence
 * instantiates the template and stores the sentences, sounds and start action in static fields,
 * which Start reads to load the sprites and run Intro. The slide-in hands over to a fade, which
 * invokes the action and switches the entity off; S_Outro later switches it on again and runs
 * Outro, which enables the buttons. The phases share timer and ratio, so they must follow one
 * another, with timer back at zero in between. showStart outlives the overlay and decides whether
 * the intro plays.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The narrating character of an exercise.</summary>
public enum CharacterIndex
{
    poru = 0,
    tavi = 1,
    nollo = 2,
    dufa = 3,
}

/// <summary>
/// The narrated overlay that opens and closes every exercise: the character slides in with the intro sentence
/// and its voice, then fades and starts the exercise; at the end it comes back with a fanfare, a closing
/// sentence and the done and restart buttons.
/// </summary>
public class SequenceManager : Behaviour
{
    /// <summary>
    /// Serves as the key SequenceTemplate registers under, the path loaded in SetSequence and the
    /// overlay's name, so the three stay in step.
    /// </summary>
    public const string TemplatePath = "Sequence";
    public const string FanfareSound = "common_learn_end_fanfare";
    public const float SlideFrom = -1300f;
    /// <summary>
    /// Counted from the moment the buttons start working. With the half-second slide and the
    /// half-second pop-in before it, the closing voice starts about 3.5 seconds after the outro
    /// appears.
    /// </summary>
    public const float OutroVoiceDelay = 2.5f;
    private const float DimAlpha = 100f / 255f;

    /// <summary>
    /// Indexed by the number of the CharacterIndex value, so the rows must keep the enum's order:
    /// tavi = 1 takes the second row.
    /// </summary>
    private static readonly (string intro, string outro)[] CharacterPaths =
    [
        ("Poru/poru_in", "Poru/poru_out"),
        ("Tavi/tavi_in", "Tavi/tavi_out"),
        ("Nollo/nollo_in", "Nollo/nollo_out"),
        ("Dufa/dufa_in", "Dufa/dufa_out"),
    ];

    // ---- class-wide: shared with the next exercise scene ----

    public static SequenceManager? instance;
    public static CharacterIndex charIdx;
    public static string i_Text = "";
    public static string i_SoundPath = "";
    /// <summary>
    /// Paired by index with o_Sound: one random index picks both the sentence and its voice.
    /// </summary>
    public static List<string> o_Texts = new();
    public static List<string> o_Sound = new();
    public static Action? callback;
    /// <summary>
    /// Set to false once an intro has begun, so a restarted exercise opens without narration; the
    /// done button sets it back to true for the next one.
    /// </summary>
    public static bool showStart = true;

    public static bool ShowStart { set => showStart = value; }

    // ---- per overlay (wired by the template) ----

    public Image? charImage;
    public Image? backgroundImage;
    public Image? bubbleImage;
    public Text? speechBubbleText;
    public Entity? ending_particle;
    public Entity? backButton;
    public Entity? restartButton;
    /// <summary>
    /// Slot 0 holds the intro pose and slot 1 the outro pose; ShowPose takes these numbers.
    /// </summary>
    public Sprite?[] character = new Sprite?[2];
    /// <summary>
    /// Seconds into the current phase. Slide, fade and pop-in wait all add to this one field, so a
    /// phase that starts with a leftover value would be cut short.
    /// </summary>
    public float timer;
    /// <summary>
    /// Twice the timer in the slides, so a phase lasts half a second; the last frame overshoots 1,
    /// which is why MoveCharacter clamps it.
    /// </summary>
    public float ratio;
    public int outroRand;
    /// <summary>
    /// True only from the end of the buttons' pop-in until the first click, so a second tap cannot
    /// finish or restart twice.
    /// </summary>
    public bool ableButton;
    public CanvasGroup? canvasGroup;

    public string bubbleText
    {
        set
        {
            if (speechBubbleText is not null) speechBubbleText.text = (value ?? "").ToShownText();
        }
    }

    /// <summary>Puts the overlay over the scene that is loading; the intro starts in the overlay's first frame.</summary>
    public static void SetSequence(CharacterIndex ch, string introText, List<string> outroTexts, string introSoundPath, List<string> outroSound, Action? action)
    {
        outroTexts ??= new List<string>();
        outroSound ??= new List<string>();
        if (outroTexts.Count != outroSound.Count)
        {
            Debug.LogError(string.Format("outroText, outroSound count not match!   {0}   {1}", outroTexts.Count, outroSound.Count));
            // A broken row must not leave the child in front of a screen that never starts: pair what there is.
            var n = Math.Min(outroTexts.Count, outroSound.Count);
            // Three sentences with two voices leave two pairs. Take and ToList build new lists, so
            // the caller's own lists keep their entries.
            outroTexts = outroTexts.Take(n).ToList();
            outroSound = outroSound.Take(n).ToList();
        }
        var template = Resources.Load<Template>(TemplatePath);
        if (template is null)
        {
            Debug.LogError(string.Format("not load Resources : {0}", TemplatePath));
            // Without an overlay the exercise still starts.
            action?.Invoke();
            return;
        }
        var overlay = template.Instantiate();
        overlay.name = TemplatePath;
        overlay.transform.localPosition = Vector3.Zero;
        // Start reads these values, so they must be in place before the overlay's first frame;
        // Awake uses none of them.
        charIdx = ch;
        i_Text = introText ?? "";
        i_SoundPath = introSoundPath ?? "";
        o_Texts = outroTexts;
        o_Sound = outroSound;
        callback = action;
    }

    /// <summary>Starts the outro on the current overlay after <paramref name="delay"/> seconds.</summary>
    public static void S_Outro(string[]? str, float delay)
    {
        if (instance is not { IsDestroyed: false } overlay)
        {
            Debug.LogWarning("SequenceManager: no overlay for the outro");
            return;
        }
        overlay.entity.SetActive(true);
        // Keeps the exercise undimmed while the delay runs; Outro switches the background on
        // again.
        overlay.backgroundImage.Deactivate();
        overlay.StartRoutine(overlay.Outro(str, delay));
    }

    protected override void Awake()
    {
        instance = this;
        ending_particle.Deactivate();
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        SetCharacter(charIdx);
        Intro();
    }

    protected override void OnDestroy()
    {
        // An older overlay destroyed after a newer one's Awake must not wipe the newer reference.
        if (instance == this) instance = null;
        // Assigns a new list instead of clearing the old one, which may be the very list the
        // caller passed to SetSequence.
        o_Texts = new List<string>();
        o_Sound = new List<string>();
        callback = null;
    }

    /// <summary>
    /// Fills numbered placeholders one after another: "{0} and {1}" with "a", "b" gives "a and b".
    /// Unlike string.Format, it leaves a placeholder without a matching entry in the text and does
    /// not throw on stray braces.
    /// </summary>
    public static string SetSpeechBubbleText(string str, string[]? strArray)
    {
        if (strArray is null) return str;
        for (var i = 0; i < strArray.Length; i++) str = str.Replace("{" + i + "}", strArray[i]);
        return str;
    }

    public void SetCharacter(CharacterIndex ch)
    {
        if ((int)ch < 0 || (int)ch >= CharacterPaths.Length) return;
        var (intro, outro) = CharacterPaths[(int)ch];
        character[0] = LoadSprite(intro);
        character[1] = LoadSprite(outro);
    }

    private static Sprite? LoadSprite(string path)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Debug.LogError(string.Format("not load Resources : {0}", path));
        return sprite;
    }

    /// <summary>
    /// Pops a transform in from nothing to full size in half a second, with OutBack running
    /// slightly past full size before settling. Null is accepted because callers pass parts that
    /// may not be wired.
    /// </summary>
    public static void SetTween(Transform? trans)
    {
        if (trans is null) return;
        trans.localScale = Vector3.Zero;
        trans.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).SetTarget(trans.entity);
    }

    /// <summary>
    /// The parameter hides the field of the same name. At 0.5 the group is half opaque and the
    /// background's own alpha is half of DimAlpha, about 0.2.
    /// </summary>
    public void ColorChange(float ratio)
    {
        if (canvasGroup is not null) canvasGroup.alpha = ratio;
        if (backgroundImage is not null) backgroundImage.color = new Color(0f, 0f, 0f, ratio * DimAlpha);
    }

    public void CallAction() => callback?.Invoke();

    // ---- intro ----

    private void ShowPose(int pose)
    {
        if (charImage is null) return;
        charImage.sprite = character[pose];
        charImage.SetNativeSize();
    }

    private void Intro()
    {
        ShowPose(0);
        bubbleText = i_Text;
        timer = 0f;
        // The exercise starts at once here, without slide, voice or fade, and the entity is left
        // switched off, just as after a full intro.
        if (!showStart)
        {
            // Left as the intro's fade would leave it, so the outro's delay shows nothing of the intro.
            ColorChange(0f);
            bubbleText = "";
            CallAction();
            entity.SetActive(false);
            return;
        }
        entity.SetActive(true);
        StartRoutine(IntroSlideIn());
        showStart = false;
    }

    private void MoveCharacter(float r)
    {
        // With r = 0.25 the character stands at x = -975, a quarter of the way in; values above 1
        // stop at the resting place.
        if (charImage is not null) charImage.transform.localPosition = Vector3.Lerp(new Vector3(SlideFrom, 0, 0), Vector3.Zero, Mathf.Clamp01(r));
    }

    private IEnumerator IntroSlideIn()
    {
        while (true)
        {
            timer += Time.deltaTime;
            ratio = 2f * timer;
            MoveCharacter(ratio);
            if (ratio > 1f) break;
            yield return null;
        }
        timer = 0f;
        SetTween(bubbleImage?.transform);
        // Without a voice path nothing is reported to the data collection and the fade follows
        // straight away.
        if (string.IsNullOrEmpty(i_SoundPath))
        {
            StartRoutine(IntroFade());
            yield break;
        }
        CommonDataCollectionManager.TextDisplayed(i_Text);
        CommonDataCollectionManager.AudioPlayed(i_Text);
        // The overlay waits for the narration itself: the root manager's single delayed action may be taken
        // by any other sound meanwhile, and the exercise would then never start.
        var length = PlayOneShot(i_SoundPath, 0);
        // A clip that could not be loaded gives length 0, so the exercise starts without waiting
        // for a voice.
        if (length > 0f) yield return new WaitSeconds(length);
        StartRoutine(IntroFade());
    }

    /// <summary>Plays "Sounds/" + name once on the source; the clip's length in seconds, 0 when it cannot be played.</summary>
    private static float PlayOneShot(string name, int sourceIdx)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogWarning("audioPath is Null Or Empty");
            return 0f;
        }
        var path = "Sounds/" + name;
        var clip = SoundManager.LoadClip(path);
        if (clip is null)
        {
            Debug.LogError(string.Format("not load Resources : {0}", path));
            return 0f;
        }
        SoundManager.PlayOneShot(clip, 1f, sourceIdx, null);
        return clip.length;
    }

    /// <summary>
    /// Expects timer to be zero on entry. After 0.25 seconds the ratio is 0.5; the loop ends on the
    /// first value below zero, which has then already been applied, so the overlay is fully
    /// transparent.
    /// </summary>
    private IEnumerator Fade()
    {
        while (true)
        {
            timer += Time.deltaTime;
            ratio = 1f - 2f * timer;
            ColorChange(ratio);
            if (ratio < 0f) yield break;
            yield return null;
        }
    }

    private IEnumerator IntroFade()
    {
        yield return Fade();
        // Runs only after the fade, so the exercise begins once the overlay can no longer be seen.
        CallAction();
        entity.SetActive(false);
        bubbleText = "";
    }

    // ---- outro ----

    private IEnumerator Outro(string[]? str, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        backgroundImage.Activate();
        // Must come before the fanfare, which it would otherwise silence too.
        SoundManager.AllStop();
        ending_particle.Activate();
        if (ending_particle is not null)
            foreach (var particles in ending_particle.GetComponentsInChildren<ParticleSystem>()) particles.Play();

        // A row without closing sentences still shows the character and the buttons.
        outroRand = o_Texts.Count > 0 ? SharedRandom.Range(0, o_Texts.Count) : -1;
        var sentence = outroRand >= 0 ? SetSpeechBubbleText(o_Texts[outroRand], str) : "";
        bubbleText = sentence;

        if (charImage is not null) charImage.color = Color.white;
        // Puts the character back at SlideFrom; with the bubble shrunk and the background clear,
        // the slide starts from a clean state.
        MoveCharacter(0f);
        if (bubbleImage is not null) bubbleImage.transform.localScale = Vector3.Zero;
        ShowPose(1);
        if (backgroundImage is not null) backgroundImage.color = new Color(0f, 0f, 0f, 0f);
        foreach (var button in new[] { backButton, restartButton })
            if (button?.GetComponent<Image>() is { } image) image.color = Color.white;
        ableButton = false;
        timer = 0f;

        PlayOneShot(FanfareSound, 1);
        while (true)
        {
            timer += Time.deltaTime;
            ratio = 2f * timer;
            MoveCharacter(ratio);
            if (backgroundImage is not null) backgroundImage.color = new Color(0f, 0f, 0f, Mathf.Clamp01(ratio) * DimAlpha);
            // The intro left the group transparent, so the overlay has to be faded in again along
            // with the slide.
            if (canvasGroup is not null) canvasGroup.alpha = ratio;
            if (ratio > 1f) break;
            yield return null;
        }
        timer = 0f;
        SetTween(bubbleImage?.transform);
        SetTween(backButton?.transform);
        SetTween(restartButton?.transform);

        // Voice wait: the buttons work once they have half popped in; the closing voice follows.
        while (true)
        {
            timer += Time.deltaTime;
            ratio = 2f * timer;
            if (ratio > 1f) break;
            yield return null;
        }
        timer = 0f;
        ableButton = true;
        yield return new WaitSeconds(OutroVoiceDelay);
        // Without a sentence there is no index for a voice; the buttons already work by now.
        if (outroRand < 0) yield break;
        PlayOneShot(o_Sound[outroRand], 0);
        CommonDataCollectionManager.TextDisplayed(o_Texts[outroRand]);
        CommonDataCollectionManager.AudioPlayed(o_Texts[outroRand]);
    }

    // ---- buttons ----

    public void OnEndGameButton()
    {
        if (!ableButton) return;
        ableButton = false;
        showStart = true;
        ClearThen(FinishStep);
    }

    private static void FinishStep()
    {
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.done);
        AppManager._instance?.BeforeSceneChange(null);
    }

    public void OnRestartGameButton()
    {
        if (!ableButton) return;
        ableButton = false;
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.restart);
        // Without a root manager the active scene is simply reloaded, with no progress saved and
        // no fade.
        if (AppManager._instance is null)
        {
            if (SceneManager.GetActiveScene() is { } active) SceneManager.LoadScene(active.name, LoadSceneMode.Single);
            return;
        }
        // A restart also marks the exercise cleared, and the fade begins only when that step calls
        // back.
        ClearThen(() => StartRoutine(RestartFade()));
    }

    private IEnumerator RestartFade()
    {
        timer = 0f;
        yield return Fade();
        if (AppManager._instance is { } root) root.NextSceneChange(root.GetCurrentScene(), null);
    }

    /// <summary>Marks the exercise cleared in the root manager's store, then runs <paramref name="next"/>; at once without a store.</summary>
    private static void ClearThen(Action next)
    {
        if (AppManager._instance?.DataController is { } store) ExerciseProgress.ClearContent(store, next);
        else next();
    }

    /// <summary>
    /// Static state outlives each overlay, so without this one test's sentences, action or skipped
    /// intro would carry over into the next.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        charIdx = CharacterIndex.poru;
        i_Text = i_SoundPath = "";
        o_Texts = new List<string>();
        o_Sound = new List<string>();
        callback = null;
        showStart = true;
    }
}
