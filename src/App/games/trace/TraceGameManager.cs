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
public class TraceGameManager : ExerciseFrame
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
    public int doTutorialPoint = 3;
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
    public int saveLastDraw;
    public float stopwatchStart;
    public float timer;

    /// <summary>The action record's payload: one reached point or failed trace.</summary>
    public sealed class AdditionalData
    {
        public int index;
        public CoordinateData startPoint = new();
        public List<CoordinateData> line = new();
        public int tracingOutcome;
        public int traceType;
        public long tracingDuration;
        public int pointCount;
    }

    public sealed class CoordinateData
    {
        public int x;
        public int y;
    }

    public GameStage Stage { get => stage; set => stage = value; }

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 2f;
    protected override bool TutorialByDefault => true;

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableRhymeTracing.GetInfo(exerciseID);

    protected override void Start()
    {
        RestartStopwatch();
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        drawManager.Ink?.Dispose();
    }

    // ---- loading ----

    protected override void OnRowLoaded(IExerciseRow row) => LoadData((MasterInfoRhymeTracing)row);

    /// <summary>Reads the path's strokes, once for the whole game; without a path texture that holds a stroke there is nothing to trace.</summary>
    protected override string? ContentProblem()
    {
        if (imageData is null) return "the trace path is missing";
        imageDataManager.ObjectData = imageData;
        maxStroke = imageDataManager.GetPixelData();
        return maxStroke == 0 ? "the trace path has no stroke" : StrokesProblem(imageDataManager.PointDic);
    }

    /// <summary>
    /// Why the strokes can't be traced in order, or null: they are taken from stroke 0 on, one after the other, and
    /// a stroke's points from place 0 on, so a stroke or a place left out ends the tracing there.
    /// </summary>
    public static string? StrokesProblem(IReadOnlyDictionary<int, List<TraceImageData.PointPos>> strokes)
    {
        for (var stroke = 0; stroke < strokes.Count; stroke++)
        {
            if (!strokes.TryGetValue(stroke, out var points))
                return string.Format("the trace path's strokes are {0}, not 0 to {1}", string.Join(", ", strokes.Keys.Order()), strokes.Count - 1);
            var places = points.Select(p => p.id).Order().ToList();
            if (!places.SequenceEqual(Enumerable.Range(0, places.Count)))
                return string.Format("stroke {0}'s points are not placed 0 to {1} once each", stroke, places.Count - 1);
        }
        return null;
    }

    private void LoadData(MasterInfoRhymeTracing table)
    {
        var id = exerciseInfo.exerciseID;
        var paths = table.ResourcePath;
        imageData = paths.Count > 0 ? LoadTexture(id, paths[0]) : null;
        SetSprite(imageBase, paths, 1, id);
        SetSprite(imageBg, paths, 2, id);
        SetSprite(imageLine, paths, 3, id);
        SetSprite(baseEffect, paths, 4, id);
        // The flash is the shape itself in the first paint's colour.
        if (baseBG is not null && imageBase?.sprite is { } shape) baseBG.sprite = shape;

        if (!string.IsNullOrEmpty(table.SoundBg)) soundBG = LoadAudipClip(string.Format("Sounds/{0}", table.SoundBg));
        foreach (var name in table.SoundEffect) soundEff.Add(LoadAudipClip(string.Format("Sounds/{0}", name)));

        for (var i = 0; i < 2 && i < table.PaintColor.Count; i++)
        {
            // A colour that does not parse keeps the template's.
            if (!Color.TryParseHtmlString(table.PaintColor[i], out var c)) continue;
            paintColors[i] = c;
            if (drawObjs[i]?.GetComponent<Image>() is { } segment) segment.color = c;
        }
        if (drawObjs[0]?.GetComponent<Image>() is { } first) paintColors[0] = first.color;
        if (drawObjs[1]?.GetComponent<Image>() is { } second) paintColors[1] = second.color;
        baseBGColor = paintColors[0];

        arrow3D = string.IsNullOrEmpty(table.Arrow) ? null : LoadModel(id, table.Arrow);
        if (arrow is not null) arrow.Arrow3D = arrow3D;
        if (inkView is not null)
        {
            // The canvas's size, or the reference screen's before the canvas is laid out.
            var size = arrow?.canvas?.rect.size is { X: >= 100f, Y: >= 100f } laid ? laid : new Vector2(1280, 720);
            drawManager = new TraceDrawManager(new TraceInk(Math.Max(1, (int)MathF.Ceiling(size.X)), Math.Max(1, (int)MathF.Ceiling(size.Y)), inkView));
            drawManager.Ink!.Clear(paintColors[0]);
        }
    }

    private static void SetSprite(Image? image, List<string> paths, int index, int id)
    {
        if (index >= paths.Count) return;
        var sprite = LoadSprite(id, paths[index]);
        if (image is not null && sprite is not null) image.sprite = sprite;
    }

    private static Sprite? LoadSprite(int id, string path) => Logged(Resources.Load<Sprite>(string.Format(FolderFormat + "/{1}", id, path)), path);

    private static Texture2D? LoadTexture(int id, string path) => Logged(Resources.Load<Texture2D>(string.Format(FolderFormat + "/{1}", id, path)), path);

    private static AudioClip? LoadAudipClip(string path) => Logged(SoundManager.LoadClip(path), path);

    private static GltfModel? LoadModel(int id, string path)
    {
        GltfModel? model = null;
        if (Resources.Load<MediaAsset>(string.Format(FolderFormat + "/{1}", id, path)) is { kind: AssetKinds.Model } media)
        {
            try
            {
                model = GltfModel.Load(media.bytes, media.name);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            }
        }
        return Logged(model, path);
    }

    private static T? Logged<T>(T? asset, string name) where T : class
    {
        if (asset is null) Debug.LogError(string.Format("{0} is null !", name));
        return asset;
    }

    // ---- points ----

    /// <summary>Builds the hidden markers of every stroke; inner markers get a picture unlike their neighbour's.</summary>
    public void CreatePoint()
    {
        if (pointObj is null) return;
        var previous = SharedRandom.Range(0, 4);
        for (var key = 0; imageDataManager.PointDic.TryGetValue(key, out var points); key++)
        {
            maxPoint = points.Count;
            if (!pointDic.TryGetValue(key, out var markers)) pointDic[key] = markers = new Dictionary<int, TracePoint>();
            for (var k = 0; k < maxPoint; k++)
            {
                var found = points.FindIndex(p => p.id == k);
                if (found < 0) continue;
                var p = points[found];
                var e = EngineObject.Instantiate(pointObj, pointParent);
                e.name = string.Format("Point{0}_{1}", key, k);
                e.transform.localPosition = new Vector3(p.x, p.y, 0);
                var marker = e.GetComponent<TracePoint>() ?? e.AddComponent<TracePoint>();
                if (k > 0 && k < maxPoint - 1)
                {
                    previous = (previous + SharedRandom.Range(1, 3)) % 4;
                    marker.SetSprite(previous);
                }
                e.transform.localScale = Vector3.Zero;
                e.SetActive(false);
                markers[k] = marker;
            }
        }
    }

    public Vector2 MarkerPosition(int stroke, int place) =>
        pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point) ? point.transform.localPosition.XY() : ArrowPosition;

    private bool MarkerActive(int stroke, int place) =>
        pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point) && point.Active;

    /// <summary>Shows the markers of a stroke one by one, then readies the arrow and runs <paramref name="act"/>.</summary>
    public IEnumerator SetPoint(int index, Action? act)
    {
        SoundManager.Play(At(soundEff, 0), true, SoundManager.Volume, 11, null);
        if (pointDic.TryGetValue(index, out var markers))
        {
            maxPoint = markers.Count;
            for (var i = 0; i < maxPoint; i++)
            {
                if (i > 0) yield return new WaitSeconds(MarkerStep);
                if (!markers.TryGetValue(i, out var marker)) continue;
                marker.SetPoint();
                if (i == 0) ArrowPosition = marker.transform.localPosition.XY();
            }
        }
        SoundManager.Stop(11);
        yield return new WaitSeconds(0.5f);
        GetMaxDistance(index);
        if (stage is GameStage.None or GameStage.Paint1) arrow?.StartSetPoint(true);
        else if (stage == GameStage.Paint2) Create3DArrow();
        if (act is null) yield break;
        yield return new WaitSeconds(0.5f);
        act();
    }

    // ---- the flow ----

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
        var n = Math.Min(pointDic.TryGetValue(0, out var m) ? m.Count - 1 : 0, doTutorialPoint);
        for (var i = 0; i < n; i++)
        {
            var from = MarkerPosition(0, i);
            var to = MarkerPosition(0, i + 1);
            yield return TimedStep.Run(0.5f, t => ArrowPosition = Vector2.Lerp(from, to, t));
        }
        arrow?.StartSetPoint(false);
        yield return new WaitSeconds(TraceArrow.FadeSeconds);
        arrow?.SetArrowImage(true);
        ArrowPosition = MarkerPosition(0, 0);
        arrow?.StartSetPoint(true);
        yield return new WaitSeconds(TraceArrow.FadeSeconds);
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

    /// <summary>The finish turns the 3D arrow and spins it; it shrinks away meanwhile, so the finished letter shows clean.</summary>
    private IEnumerator SpinAway(Entity? made)
    {
        if (made is not { IsDestroyed: false }) yield break;
        var from = made.transform.localScale.X;
        yield return TimedStep.Run(0.6f, t => Scale(made, from * (1f - t * t)));
        EngineObject.Destroy(made);
        if (arrow3DD == made) arrow3DD = null;
    }

    private IEnumerator ResetBase()
    {
        yield return new WaitSeconds(0.5f);
        yield return TimedStep.Run(0.5f, t => SetBaseAlpha(t));
        drawManager.DeleteAll();
        drawManager.Ink?.Clear(paintColors[1]);
        yield return TimedStep.Run(0.5f, t => SetBaseAlpha(1f - t));
    }

    private void SetBaseAlpha(float a)
    {
        if (baseBG is not null) baseBG.color = new Color(baseBGColor.r, baseBGColor.g, baseBGColor.b, a);
    }

    private IEnumerator ShowEffect()
    {
        stage = GameStage.Effect;
        yield return new WaitSeconds(0.5f);
        Effect[0].Activate();
        PlayEffects(Effect[0]);
        arrow3DD = MakeArrow3D(baseBG?.transform, 580f);
        SetArrowHead(false);
        SoundManager.PlayOneShot(At(soundEff, 2), 1f, 0, null);
        var made = arrow3DD;
        // The big arrow lies on the letter's first stroke, pointing the way it is traced, instead of across the letter.
        var guide = made?.GetComponent<TraceArrowMotion>();
        if (guide is not null && baseBG is not null) guide.Lay(baseBG.transform.TransformPoint(new Vector3(MarkerPosition(0, 0), 0)), FirstLeg(0));
        yield return TimedStep.Run(0.2f, t => Scale(made, Mathf.Lerp(580f, 500f, t)));
        yield return new WaitSeconds(0.8f);
        ArrowPosition = MarkerPosition(0, 0);
        if (made is { IsDestroyed: false } && arrow is not null)
        {
            made.transform.SetParent(arrow.transform, true);
            var from = made.transform.localPosition;
            yield return TimedStep.Run(0.5f, t =>
            {
                if (made.IsDestroyed) return;
                made.transform.localPosition = Vector3.Lerp(from, Arrow3DOffset, t);
                Scale(made, Mathf.Lerp(500f, 250f, t));
                guide?.Blend(1f - t);
            });
        }
        guide?.Blend(0f);
        ArrowAnimator(1);
        stage = GameStage.Paint2;
        StartRoutine(SetPoint(nowStroke, null));
        if (arrow is not null) arrow.CanTouch = true;
        SetArrowHead(true);
    }

    /// <summary>The direction of the stroke's first straight run: towards the farthest marker whose predecessors all keep near the line to it.</summary>
    public Vector2 FirstLeg(int stroke)
    {
        const float Tolerance = 12f;
        var from = MarkerPosition(stroke, 0);
        var leg = Vector2.UnitY;
        if (!pointDic.TryGetValue(stroke, out var markers)) return leg;
        for (var k = 1; markers.ContainsKey(k); k++)
        {
            var d = MarkerPosition(stroke, k) - from;
            if (d.Length() < 1f) continue;
            var n = Vector2.Normalize(d);
            for (var i = 1; i < k; i++)
            {
                var p = MarkerPosition(stroke, i) - from;
                if (MathF.Abs(n.X * p.Y - n.Y * p.X) > Tolerance) return leg;
            }
            leg = n;
        }
        return leg;
    }

    private static void Scale(Entity? e, float s)
    {
        if (e is { IsDestroyed: false }) e.transform.localScale = new Vector3(s);
    }

    private static void PlayEffects(Entity? effect)
    {
        if (effect is null) return;
        foreach (var p in effect.GetComponentsInChildren<ParticleSystem>()) p.Play();
    }

    private Entity? MakeArrow3D(Transform? parent, float scale)
    {
        if (arrow3D is null || parent is null) return null;
        var e = arrow3D.Instantiate(parent);
        e.name = "Arrow3D";
        e.transform.localPosition = Arrow3DOffset;
        e.transform.localScale = new Vector3(scale);
        // The model's moving part carries the state the arrow shows (following, finished).
        if (FirstChild(FirstChild(e)) is { } moving && moving.GetComponent<Animator>() is null)
        {
            var controller = new AnimatorController();
            controller.AddParameter("state", AnimatorControllerParameterType.Int);
            controller.AddLayer("Base").stateMachine.AddState("Idle");
            moving.AddComponent<Animator>().runtimeAnimatorController = controller;
        }
        // The pointing part in the second paint's colour: it stands out on the flash of the first paint and draws in its own colour.
        if (FirstChild(FirstChild(e)) is { } pointing)
            foreach (var r in pointing.GetComponentsInChildren<MeshRenderer>(true))
                if (r.material is { } m) m.color = paintColors[1];
        e.AddComponent<TraceArrowMotion>();
        return e;
    }

    private static Entity? FirstChild(Entity? e) => e is { transform.childCount: > 0 } ? e.transform.GetChild(0).entity : null;

    /// <summary>Shows or hides the second child of the 3D arrow's first child (its head).</summary>
    private void SetArrowHead(bool value)
    {
        if (FirstChild(arrow3DD) is { transform.childCount: > 1 } first) first.transform.GetChild(1).entity.SetActive(value);
    }

    public void Create3DArrow()
    {
        if (arrow3DD is { IsDestroyed: false }) return;
        arrow3DD = MakeArrow3D(arrow?.transform, 250f);
        StartRoutine(Set3DSPoint(true));
        ArrowAnimator(1);
    }

    public IEnumerator Set3DSPoint(bool value)
    {
        if (arrow is not null) arrow.CanTouch = false;
        yield return new WaitSeconds(0.5f);
        if (!value)
        {
            EngineObject.Destroy(arrow3DD);
            arrow3DD = null;
        }
        if (arrow is not null) arrow.CanTouch = value;
    }

    public void ArrowAnimator(int index)
    {
        if (arrow3DD is not { IsDestroyed: false } a) return;
        var animator = FirstChild(FirstChild(a))?.GetComponent<Animator>();
        switch (index)
        {
            case 2:
                a.transform.localRotation = Mathf.Euler(new Vector3(0, 180, 0));
                animator?.SetInteger("state", 2);
                break;
            case 1: animator?.SetInteger("state", 1); break;
            case 0: animator?.SetInteger("state", 0); break;
        }
    }

    // ---- following the finger ----

    public Vector2 ArrowPosition
    {
        get => arrow?.transform.localPosition.XY() ?? Vector2.Zero;
        set
        {
            if (arrow is not null) arrow.transform.localPosition = new Vector3(value, arrow.transform.localPosition.Z);
        }
    }

    public void ArrowMove(Vector2 pos)
    {
        if (stage == GameStage.Paint2) ArrowMove1(pos + tempPos);
        else if (stage == GameStage.Paint1) ArrowMove0(pos + tempPos);
    }

    /// <summary>The first paint: the arrow slides along the segment to the next point, never backwards.</summary>
    public void ArrowMove0(Vector2 m)
    {
        if (nowPoint >= maxPoint - 1) return;
        if (MarkerActive(nowStroke, 0))
        {
            DeletePoint(nowStroke, 0);
            RestartStopwatch();
            saveLastDraw = 0;
        }
        var p = MarkerPosition(nowStroke, nowPoint);
        var q = MarkerPosition(nowStroke, nowPoint + 1);
        var l = Vector2.Distance(p, q);
        var r = GetPositionInLine(p, q, m);
        var t = l > 0f ? Vector2.Distance(p, r) / l : 1f;
        var target = Vector2.Lerp(p, q, Mathf.Clamp01(t));
        var a = Vector2.Distance(p, target);
        if (Vector2.Distance(ArrowPosition, m) >= ArrowDropDistance)
        {
            // The finger left the arrow: the child must take it again.
            arrow?.SetClick(false);
            return;
        }
        // Past the next point the arrow stays clamped on it (a cannot grow): that must still reach it, or a
        // finger that stopped exactly on the point would leave the stroke unfinishable.
        if (!(Vector2.Distance(p, m) < minDistance && (a > forwardDistance || t > 1f && a >= forwardDistance))) return;
        forwardDistance = a;
        ArrowPosition = target;
        CreateDraw(target, false);
        if (maxPoint == nowPoint + 2)
        {
            if (t <= 0.7f) return;
            ArrowPosition = q;
            CreateDraw(q, true);
            TraceDataCollection(1, GetLine());
            DeletePoint(nowStroke, nowPoint + 1);
            SetNextPoint();
            saveLastDraw = 0;
        }
        else if (t > 1f)
        {
            TraceDataCollection(1, GetLine());
            saveLastDraw = drawManager.Count(nowStroke);
            DeletePoint(nowStroke, nowPoint + 1);
            SetNextPoint();
            RestartStopwatch();
        }
    }

    /// <summary>The second paint: the arrow follows the finger, which must pass near each point in turn.</summary>
    public void ArrowMove1(Vector2 m)
    {
        ArrowPosition = m;
        var d = Vector2.Distance(MarkerPosition(nowStroke, nowPoint), m);
        if (nowPoint == 0 && !drawManager.ContainsKey(nowStroke))
        {
            if (d >= StartDistance) return;
            RestartStopwatch();
            CreateDraw(m, false);
            saveLastDraw = drawManager.Count(nowStroke) - 1;
            drawManager.SetLastIndex(nowStroke);
            DeletePoint(nowStroke, nowPoint);
            SetNextPoint();
        }
        else if (d > FailDistance || drawManager.GetCountDifference(nowStroke) > MaxSegmentsBetweenPoints)
        {
            CreateDraw(m, true);
            TraceDataCollection(0, GetLine());
            arrow?.SetClick(false);
            drawManager.DeleteToLastPoint(nowStroke);
            // The line goes back to the last reached point, and the arrow with it.
            var kept = drawManager.DrawDic[nowStroke];
            var index = Math.Clamp(drawManager.GetLastIndex(nowStroke) - 1, 0, kept.Count - 1);
            var back = kept.Count > 0 ? kept[index].transform.localPosition.XY() : MarkerPosition(nowStroke, Math.Max(0, nowPoint - 1));
            drawObject = NewSegment(back);
            ArrowPosition = back;
        }
        else if (d >= ReachDistance) CreateDraw(m, false);
        else
        {
            if (maxPoint == nowPoint + 1)
            {
                m = MarkerPosition(nowStroke, nowPoint);
                ArrowPosition = m;
            }
            CreateDraw(m, false);
            TraceDataCollection(1, GetLine());
            saveLastDraw = drawManager.Count(nowStroke);
            drawManager.SetLastIndex(nowStroke);
            DeletePoint(nowStroke, nowPoint);
            SetNextPoint();
            RestartStopwatch();
        }
    }

    /// <summary>p1 plus the projection of p − p1 on the line through p1 and p2 (not clamped to the segment).</summary>
    public static Vector2 GetPositionInLine(Vector2 p1, Vector2 p2, Vector2 p)
    {
        var dir = p2 - p1;
        var len2 = dir.LengthSquared();
        return len2 <= 0f ? p1 : p1 + dir * (Vector2.Dot(p - p1, dir) / len2);
    }

    public void DeletePoint(int stroke, int place)
    {
        SoundManager.PlayOneShot(At(soundEff, 1), 1f, 0, null);
        if (pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point)) point.DeletePoint();
    }

    public void SetNextPoint()
    {
        nowPoint += 1;
        GetMaxDistance(nowStroke);
        if (stage == GameStage.Paint2 && nowPoint == maxPoint)
        {
            arrow?.SetClick(false);
            StartRoutine(NextStroke());
        }
        else if (stage == GameStage.Paint1 && nowPoint == maxPoint - 1)
        {
            arrow?.SetClick(false);
            arrow?.StartSetPoint(false);
            StartRoutine(NextStroke());
        }
    }

    public void GetMaxDistance(int index)
    {
        minDistance = 100000f;
        forwardDistance = 0f;
    }

    public int CheckType() => stage == GameStage.Paint2 ? 2 : 1;

    public void ResetTimer() => timer = 0f;

    // ---- drawing ----

    private Entity NewSegment(Vector2 pos)
    {
        var e = drawObj is not null ? EngineObject.Instantiate(drawObj, drawParent) : Entity.CreateUI("Segment", drawParent);
        e.name = "Segment";
        e.SetActive(true);
        e.transform.localPosition = new Vector3(pos, 0);
        return e;
    }

    /// <summary>Stretches the segment being drawn from the stroke's last committed one to <paramref name="pos"/>; commits it past 20 units or when <paramref name="last"/>.</summary>
    public void CreateDraw(Vector2 pos, bool last)
    {
        if (!drawManager.ContainsKey(nowStroke))
        {
            var dot = NewSegment(pos);
            drawManager.DicAdd(nowStroke);
            drawManager.ListAdd(nowStroke, dot);
            drawObject = NewSegment(pos);
            last = false;
        }
        var list = drawManager.DrawDic[nowStroke];
        var e = list.Count > 0 ? list[^1].transform.localPosition.XY() : pos;
        var dist = Vector2.Distance(e, pos);
        drawObject ??= NewSegment(pos);
        if (drawObject.rectTransform is { } rt)
        {
            var w = drawObj?.rectTransform?.sizeDelta.Y ?? rt.sizeDelta.Y;
            rt.localPosition = new Vector3(pos, 0);
            rt.sizeDelta = new Vector2(w + dist, w);
            rt.pivot = new Vector2(w * 0.5f / (w + dist), 0.5f);
            rt.localEulerAngles = new Vector3(0, 0, MathF.Atan2(e.Y - pos.Y, e.X - pos.X) * 57.29578f);
        }
        if (!(dist > CommitDistance || last)) return;
        drawManager.ListAdd(nowStroke, drawObject);
        drawObject = last ? null : NewSegment(pos);
    }

    // ---- records ----

    public List<CoordinateData> GetLine()
    {
        var line = new List<CoordinateData>();
        if (!drawManager.DrawDic.TryGetValue(nowStroke, out var list)) return line;
        for (var i = Math.Max(0, saveLastDraw); i < list.Count; i++)
        {
            var p = list[i].transform.localPosition;
            line.Add(new CoordinateData { x = (int)p.X, y = (int)p.Y });
        }
        return line;
    }

    public void TraceDataCollection(int outcome, List<CoordinateData> line)
    {
        var start = MarkerPosition(nowStroke, nowPoint);
        LogActionResponse(new AdditionalData
        {
            index = nowPoint,
            startPoint = new CoordinateData { x = (int)start.X, y = (int)start.Y },
            line = line,
            tracingOutcome = outcome,
            traceType = CheckType(),
            tracingDuration = StopwatchMilliseconds,
            pointCount = pointDic.TryGetValue(nowStroke, out var m) ? m.Count : 0,
        });
    }

    private void RestartStopwatch() => stopwatchStart = Time.unscaledTime;

    public long StopwatchMilliseconds => (long)((Time.unscaledTime - stopwatchStart) * 1000f);

    private static AudioClip? At(List<AudioClip?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    // ---- idle hint ----

    protected override void Update()
    {
        if (stage is GameStage.Paint1 or GameStage.Paint2)
        {
            timer += Time.deltaTime;
            if (timer <= IdleHintSeconds) return;
            StartRoutine(IdleAnimation());
            timer = 0f;
        }
        else timer = 0f;
    }

    public IEnumerator IdleAnimation()
    {
        yield return TimedStep.Run(HintSeconds, t =>
        {
            if (baseEffect is not null) baseEffect.color = new Color(1f, 1f, 1f, curve.Evaluate(t));
        });
        timer = 0f;
    }
}

/// <summary>The exercise's back control.</summary>
public class TraceBackButton : ExerciseBackButton;

/// <summary>Gives the 3D arrow life from its state: a gentle bob while it follows the finger, a spin at the finish.</summary>
public class TraceArrowMotion : Behaviour
{
    private Animator? animator;
    private Entity? moving;
    private float clock;
    private Vector3 foot;
    private float layAngle;
    private float laid;

    /// <summary>Lays the arrow with its foot on <paramref name="footWorld"/>, pointing along <paramref name="direction"/> (the shape's space).</summary>
    public void Lay(Vector3 footWorld, Vector2 direction)
    {
        foot = footWorld;
        layAngle = MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI;
        laid = 1f;
    }

    /// <summary>How much of the laid pose shows: 1 all of it, 0 the arrow's own pose.</summary>
    public void Blend(float weight) => laid = Math.Clamp(weight, 0f, 1f);

    protected override void Start()
    {
        moving = transform.childCount > 0 && transform.GetChild(0).childCount > 0 ? transform.GetChild(0).GetChild(0).entity : null;
        animator = moving?.GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (transform.childCount == 0) return;
        clock += Time.deltaTime;
        var state = animator?.GetInteger("state") ?? 0;
        var body = transform.GetChild(0);
        var position = state == 1 ? new Vector3(0, 0.04f * MathF.Sin(clock * 6f), 0) : Vector3.Zero;
        var angles = state == 2 ? new Vector3(0, clock * 360f % 360f, 0) : new Vector3(0, 0, -25f);
        if (laid > 0f)
        {
            // The foot stays on its point wherever the arrow itself flies meanwhile.
            var onFoot = transform.InverseTransformPoint(foot) with { Z = 0 };
            position = Vector3.Lerp(position, onFoot, laid);
            angles = new Vector3(0, 0, Mathf.Lerp(angles.Z, layAngle, laid));
        }
        body.localPosition = position;
        body.localEulerAngles = angles;
    }
}
