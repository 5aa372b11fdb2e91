/*
 * Holds a sliding bottom bar and a seconds counter, two behaviours that do not call each other.
 * The bar stores the places its pieces were laid out at, moves them to the start points, and
 * ShowBottomBar then tweens them back to the stored places, bars first and icons after. The timer
 * is set with Initialize and counts in a routine begun by StartTimer; its tick field goes back to
 * null when the count ends or is stopped, and IsRunning and StopTimer go by it.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Slides a row of bars up and then a row of icons sideways into their places.</summary>
public class ExerciseBottomBar : Behaviour
{
    public enum UIType
    {
        All = 0,
        Bar = 1,
        Icon = 2,
    }

    public const string IconSound = "Didazuzudar/quiz_ui_object_4pcs";
    public const float BarSeconds = 0.8f;
    public const float IconSeconds = 1.5f;

    public Transform[] UI_BarList = [];
    public Transform[] UI_IconList = [];
    public RectTransform? startPointForBar;
    public RectTransform? startPointForIcon;
    public List<Vector3> resultBarPositions = new();
    public List<Vector3> resultIconPositions = new();
    public UIType currentUiType;

    protected override void Start()
    {
        // Has to come before InitializePositions, which overwrites the laid-out positions that the
        // tweens later aim at.
        CollectPositions();
        InitializePositions(UIType.All);
    }

    public void CollectPositions()
    {
        foreach (var bar in UI_BarList) resultBarPositions.Add(bar.localPosition);
        foreach (var icon in UI_IconList) resultIconPositions.Add(icon.localPosition);
    }

    public void InitializePositions(UIType uiType)
    {
        if (uiType is UIType.All or UIType.Bar && startPointForBar is not null)
            foreach (var bar in UI_BarList) bar.localPosition = startPointForBar.localPosition;
        if (uiType is UIType.All or UIType.Icon && startPointForIcon is not null)
            foreach (var icon in UI_IconList) icon.localPosition = startPointForIcon.localPosition;
    }

    public void ShowBottomBar(UIType uiType)
    {
        currentUiType = uiType;
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        if (currentUiType is UIType.All or UIType.Bar)
        {
            // Pairs bars and places by index and stops at the shorter list. Only Y is tweened, so
            // X and Z stay as they are.
            for (var i = 0; i < UI_BarList.Length && i < resultBarPositions.Count; i++)
                UI_BarList[i].TweenLocalMoveY(resultBarPositions[i].Y, BarSeconds).SetEase(Ease.OutBack).SetTarget(UI_BarList[i].entity);
            if (currentUiType == UIType.Bar) yield break;
        }
        // For All this lets the bars finish; for Icon alone the same 0.8 s pass before anything
        // moves.
        yield return new WaitSeconds(BarSeconds);
        for (var i = 0; i < UI_IconList.Length && i < resultIconPositions.Count; i++)
            UI_IconList[i].TweenLocalMoveX(resultIconPositions[i].X, IconSeconds).SetEase(Ease.OutQuart).SetTarget(UI_IconList[i].entity);
        if (SoundManager.LoadClip(IconSound) is { } clip) SoundManager.PlayOneShot(clip, 1f, 0, null);
        else Debug.LogError(string.Format("not load Resources : {0}", IconSound));
    }
}

/// <summary>Counts whole seconds up to a limit and shows them as minutes and seconds.</summary>
public class ExerciseTimer : Behaviour
{
    public const string PlayTrigger = "PlayTimer";

    public Animator? timerAnimator;
    public Text? timeText;
    public int currentTime;
    public int maxTime;
    private Routine? tick;

    public int MaxTime => maxTime;
    /// <summary>
    /// Compares the numbers and not the routine, so it is also true before Initialize, while both
    /// are still 0.
    /// </summary>
    public bool IsDone => currentTime >= maxTime;
    public string TimeText => timeText?.text ?? "";
    public bool IsRunning => tick is not null;

    public int CurrentTime
    {
        get => currentTime;
        set
        {
            currentTime = value;
            // 75 shows as 01:15; the format has no hours, so 3600 shows as 00:00.
            if (timeText is not null) timeText.text = TimeSpan.FromSeconds(value).ToString(@"mm\:ss");
        }
    }

    public void Initialize(int maxTime)
    {
        this.maxTime = maxTime;
        CurrentTime = 0;
    }

    public void StartTimer()
    {
        var routine = StartRoutine(Tick());
        // A limit already reached ends the task in its first step.
        tick = routine.IsDone ? null : routine;
        if (timerAnimator is null) return;
        timerAnimator.speed = 1f;
        timerAnimator.SetTrigger(PlayTrigger);
    }

    /// <summary>
    /// Keeps currentTime, so a later StartTimer goes on from there; the animator is frozen with
    /// speed 0, which StartTimer sets back to 1.
    /// </summary>
    public void StopTimer()
    {
        if (tick is null) return;
        StopRoutine(tick);
        tick = null;
        if (timerAnimator is not null) timerAnimator.speed = 0f;
    }

    private IEnumerator Tick()
    {
        // One wait for the whole count: a new one each second is garbage in every exercise frame.
        var second = new WaitSeconds(1f);
        while (currentTime < maxTime)
        {
            yield return second;
            CurrentTime = currentTime + 1;
        }
        // Brings a count that began above the limit down to it, and writes the text even when the
        // loop never ran.
        CurrentTime = maxTime;
        tick = null;
    }
}
