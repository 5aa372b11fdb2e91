/*
 * Drives the tracing exercise as a stage machine over the strokes in pointDic. StartGame prepares
 * the markers and hands StartTutorial to SetPoint as a callback; StartTutorial opens Paint1 at
 * once or after the demonstration. NextStroke then moves on one stroke at a time, and when no
 * further stroke exists it either leaves Paint1 for the effect and rewinds to stroke 0, or ends
 * Paint2 with the celebration and outro. The stage, nowStroke and nowPoint fields are shared with
 * the record code, so the order in which they change matters.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// The tracing exercise: the child traces a shape stroke by stroke along dotted points, first with the arrow
/// held on the line (<see cref="GameStage.Paint1"/>), then, after a flash of the shape, freely with a 3D arrow
/// (<see cref="GameStage.Paint2"/>); each reached point or failed trace is one learning record.
/// </summary>
public partial class TraceGameManager : ExerciseFrame
{
    public enum GameStage
    {
        None = 0,
        Paint1 = 1,
        Effect = 2,
        Paint2 = 3,
        Finish = 4,
    }

    public const string FolderFormat = "Trace{0}";
    public const float ArrowDropDistance = 100f;
    public const float StartDistance = 80f;
    public const float ReachDistance = 40f;
    public const float FailDistance = 220f;
    public const int MaxSegmentsBetweenPoints = 13;
    public const float CommitDistance = 20f;
    public const float MarkerStep = 0.1f;
    public const float HintSeconds = 2f;
    public static readonly Vector3 Arrow3DOffset = new(0, 0, -100);

    // ---- scene data ----
    public Image? imageBg;
    public Image? imageBase;
    public Image? baseBG;
    public Image? imageLine;
    public Image? baseEffect;
    public Entity? pointObj;
    public Transform? pointParent;
    public TraceArrow? arrow;
    public Transform? drawParent;
    /// <summary>
    /// Needs two entries: index 0 is the segment template for the first paint, index 1 for the
    /// second.
    /// </summary>
    public Entity?[] drawObjs = new Entity?[2];
    public Entity?[] Effect = new Entity?[2];
    public AnimationCurve curve = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    public RawImage? inkView;

    // ---- loaded or built ----
    public GltfModel? arrow3D;
    public Texture2D? imageData;
    public Entity? arrow3DD;
    public TraceImageData imageDataManager = new();
    public TraceDrawManager drawManager = new();
    public AudioClip? soundBG;
    public List<AudioClip?> soundEff = new();
    public Color baseBGColor = Color.white;
    public Color[] paintColors = [Color.white, Color.white];
    public int maxStroke;
    /// <summary>
    /// Upper limit on the moves the tutorial demonstrates along stroke 0.
    /// </summary>
    public int doTutorialPoint = 3;
    /// <summary>
    /// Markers by stroke, then by point. Stroke keys must run from 0 without gaps, because
    /// NextStroke takes the first missing key as the end of the pass.
    /// </summary>
    public Dictionary<int, Dictionary<int, TracePoint>> pointDic = new();

    // ---- following state ----
    public GameStage stage;
    public int nowStroke;
    public int nowPoint;
    public int maxPoint;
    public float minDistance = 1000f;
    public float forwardDistance;
    public Vector2 tempPos;
    public Entity? drawObj;
    public Entity? drawObject;
    /// <summary>
    /// Index in the current stroke's segment list from which GetLine copies.
    /// </summary>
    public int saveLastDraw;
    public float stopwatchStart;
    public float timer;

    public GameStage Stage { get => stage; set => stage = value; }

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 2f;
    protected override bool TutorialByDefault => true;

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableRhymeTracing.GetInfo(exerciseID);

    protected override void Start()
    {
        // Runs before the base start, so anything that launches already has a valid stopwatch
        // origin.
        RestartStopwatch();
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        drawManager.Ink?.Dispose();
    }

    /// <summary>
    /// The tutorial member, not this argument, decides whether the demonstration plays.
    /// </summary>
    protected override void StartExercise(bool withTutorial) => StartGame();

    public void StartGame()
    {
        SoundManager.Play(soundBG, true, 1f, 99, null);
        CreatePoint();
        arrow?.SetArrowImage(!tutorial);
        drawObj = drawObjs[0];
        StartRoutine(SetPoint(nowStroke, StartTutorial));
    }

    public void StartTutorial()
    {
        if (tutorial) StartRoutine(Tutorial());
        else stage = GameStage.Paint1;
    }

    private IEnumerator Tutorial()
    {
        // A move needs two markers, hence the count minus one: 3 markers give 2 moves, 10 markers
        // give the cap of 3. With no stroke 0 or a single marker the walk is skipped.
        var n = Math.Min(pointDic.TryGetValue(0, out var m) ? m.Count - 1 : 0, doTutorialPoint);
        for (var i = 0; i < n; i++)
        {
            var from = MarkerPosition(0, i);
            var to = MarkerPosition(0, i + 1);
            yield return TimedStep.Run(0.5f, t => ArrowPosition = Vector2.Lerp(from, to, t));
        }
        // The picture is swapped and the arrow returned to the first marker between the two fade
        // waits, so the jump back falls after the fade-out time.
        arrow?.StartSetPoint(false);
        yield return new WaitSeconds(TraceArrow.FadeSeconds);
        arrow?.SetArrowImage(true);
        ArrowPosition = MarkerPosition(0, 0);
        arrow?.StartSetPoint(true);
        yield return new WaitSeconds(TraceArrow.FadeSeconds);
        // Set last, so the stage does not become Paint1 while the demonstration is still moving
        // the arrow.
        stage = GameStage.Paint1;
    }

    public IEnumerator NextStroke()
    {
        nowPoint = 0;
        nowStroke += 1;
        if (pointDic.ContainsKey(nowStroke))
        {
            if (stage == GameStage.Paint2) StartRoutine(Set3DSPoint(false));
            yield return new WaitSeconds(1f);
            StartRoutine(SetPoint(nowStroke, null));
        }
        else if (stage == GameStage.Paint1)
        {
            // The stage changes before the routines start, and nowStroke returns to 0 so the
            // second paint goes through the same strokes again.
            stage = GameStage.Effect;
            drawObj = drawObjs[1];
            nowStroke = 0;
            StartRoutine(ResetBase());
            StartRoutine(ShowEffect());
        }
        else if (stage == GameStage.Paint2)
        {
            stage = GameStage.Finish;
            if (RecordsGoalAchieved) CommonDataCollectionManager.GoalAchieved();
            ArrowAnimator(2);
            StartRoutine(SpinAway(arrow3DD));
            Effect[1].Activate();
            PlayEffects(Effect[1]);
            SoundManager.PlayOneShot(At(soundEff, 3), 1f, 0, null);
            isComplete = true;
            SequenceManager.S_Outro(null, OutroDelay);
        }
    }

    /// <summary>
    /// Gives null for an index outside the list, so a short sound list does not throw here.
    /// </summary>
    private static AudioClip? At(List<AudioClip?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}

/// <summary>The exercise's back control.</summary>
public class TraceBackButton : ExerciseBackButton;
