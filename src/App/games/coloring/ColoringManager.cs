/*
 * Runs one coloring exercise from the loaded row to the outro. OnRowLoaded must come before
 * StartExercise, because the scales it copies from the assistance decide how many parts there are.
 * Each part then makes the same round: DelayPaintStart shows the picture and focuses the part,
 * Paint(true) prepares its plane and unlocks input, MouseButtonUp measures each stroke, and
 * DelayPaintEnd advances index once enough is covered. After the last part DelayShowDirection
 * hands the painted materials to the 3D model and asks for the outro. The palette, the planes and
 * the idle hint read index, enablePaint and the sizes through Instance.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// The coloring exercise: the parts of a picture are painted one after another on a drawing area; each goes back
/// to the board wearing the paint; at the end a 3D model wears the same paint, is photographed, and the outro follows.
/// </summary>
public sealed class ColoringManager : ExerciseFrame
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy or ResetStatics, so the readers in the other classes
    /// check it for null at each use.
    /// </summary>
    private static ColoringManager? instance;
    public static ColoringManager? Instance => instance;
    internal static void ResetStatics() => instance = null;

    public bool useDataCollection = true;
    public bool isBackButtonEnable = true;
    public int RenderSize = 512;
    /// <summary>
    /// Side of the reduced copy that CalculatePercent compares with the low mask pixel by pixel;
    /// the low mask needs the same side, or the pixels no longer correspond.
    /// </summary>
    public int LowSize = 32;
    public string AssistancePath = "Coloring{0}/Assistance";
    /// <summary>
    /// ColoringScene.Build places the board, the drawing area, the burst and the tutorial here, so
    /// that they coincide when Paint swaps one for another.
    /// </summary>
    public Vector3 BoardPos = new(-144, 0, 0);
    /// <summary>
    /// The board is hidden by moving it here, not by deactivating it; Paint(false) brings it back
    /// to BoardPos.
    /// </summary>
    public Vector3 BoardHidePos = new(-144, -1000, 0);
    /// <summary>
    /// Added to the measured percentage before the comparison with clearPercent: with 5 and 80 a
    /// part is finished from a measured 75 on.
    /// </summary>
    public int RevisionPercent = 5;
    public int clearPercent = 80;
    public float AffordanceDuration = 5f;
    public float AssistanceMoveDuration = 1f;
    public float AssistanceHoldDuration = 2f;
    public float ScreenCaptureHoldDuration = 2f;
    public float directionHoldDuration = 3f;
    public Ease AssistanceEase = Ease.InOutSine;
    public string bgm = "bgm/dazaro_did_05";
    public string soundTrashPath = "coloring/coloring_trash_single_01";
    public string soundAppearPath = "coloring/audio_eff_pen_appear";
    public string soundDonePath = "coloring/sfx_done";

    public int exerciseID;
    public MasterInfoRhymeColoring? info;
    public bool isTutorial;
    public bool enablePaint;
    /// <summary>
    /// Zero-based part number. It picks the plane, the focus scale and the mask and outline paths,
    /// so it may change only while painting is locked.
    /// </summary>
    public int index;
    /// <summary>
    /// One focus scale per part, in part order; its length is the number of parts.
    /// </summary>
    public List<float> indexScales = new();
    /// <summary>
    /// Coverage measured at the last finger lift. A wipe leaves it as it is, so a trash can record
    /// carries the value from before the wipe.
    /// </summary>
    public int percent;
    public System.Diagnostics.Stopwatch? stopwatch;

    public Transform? board;
    public RectTransform? rect;
    public Entity? clearBrush;
    public ParticleSystem? burst;
    public ColoringTutorial? coloringTutorial;
    public ColoringAffordance? affordance;
    public ColoringBrush? brush;
    public ColoringPalette? palette;
    /// <summary>
    /// Plane i paints part i. The array may be longer than the number of parts, which is why the
    /// finale takes only the first Count.
    /// </summary>
    public ColoringPlane?[] planes = [];
    public ColoringDirection3D? direction3D;
    public ColoringScreenCapture? capture;
    public ColoringAssistance? assistance;

    /// <summary>The action record's payload.</summary>
    public sealed class ColoringDataCollectionInfo
    {
        public string colorSelected = "";
        public int coloredSpace;
        /// <summary>
        /// One-based: the first part, index 0, is recorded as 1.
        /// </summary>
        public int coloringObject;
        /// <summary>
        /// Milliseconds since the stopwatch was last restarted, which MouseButtonDown does at the
        /// start of each stroke.
        /// </summary>
        public double coloringDuration;
        public bool trashcanUsed;
    }

    public int ExerciseID => exerciseID;
    public bool EnablePaint => enablePaint;
    public int Index => index;
    public List<float> IndexScales => indexScales;
    public int Count => indexScales.Count;
    public Transform? Board => board;
    public RectTransform? Rect => rect;
    public Entity? ClearBrush => clearBrush;
    public ColoringTutorial? Tutorial => coloringTutorial;
    public ColoringAffordance? Affordance => affordance;
    public ColoringBrush? Brush => brush;
    public ColoringPalette? Palette => palette;
    public ColoringPlane?[] Planes => planes;
    public ColoringDirection3D? Direction3D => direction3D;
    public ColoringScreenCapture? Capture => capture;
    /// <summary>The plane of the part being painted.</summary>
    public ColoringPlane? CurrentPlane => index < planes.Length ? planes[index] : null;

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 1f;

    protected override void Awake()
    {
        instance = this;
        burst?.entity.SetActive(false);
    }

    protected override IExerciseRow? GetRow(int exerciseID)
    {
        var row = MasterTableRhymeColoring.GetInfo(exerciseID);
        if (row is null) Debug.LogError(string.Format("MasterInfoRhymeColoring is null : {0}", exerciseID));
        return row;
    }

    protected override void OnRowLoaded(IExerciseRow row)
    {
        // The cast relies on GetRow, which returns rows of the coloring table only.
        info = (MasterInfoRhymeColoring)row;
        exerciseID = exerciseInfo.exerciseID;
        CommonGlobalStateData.masterdata_version = info.Version;
        if (board is not null)
        {
            assistance = ColoringAssistance.Create(board, exerciseID, AssistancePath);
            if (assistance is not null)
            {
                assistance.transform.localPosition = Vector3.Zero;
                assistance.transform.localScale = Vector3.One;
            }
        }
        assistance?.Init();
        direction3D?.Init(exerciseID);
        brush?.DisplayBrush(false);
        palette?.Init(ApplyColor);
        // Without an assistance the list is empty, Count is 0 and PartsProblem reports that there
        // are no parts.
        indexScales = assistance?.scales.ToList() ?? new List<float>();
    }

    protected override string? ContentProblem() => PartsProblem();

    /// <summary>
    /// Why the picture's parts cannot be painted, or null: there are parts, a plane for each, and each has its
    /// mask, its low mask (without it the part never counts as painted) and its outline (without it a blank area).
    /// </summary>
    private string? PartsProblem()
    {
        if (Count == 0) return string.Format(AssistancePath + " names no parts", exerciseID);
        // Spare planes are allowed: 8 planes serve 5 parts, but 9 parts are refused.
        if (planes.Length < Count) return string.Format("{0} coloring planes for {1} parts", planes.Length, Count);
        for (var i = 0; i < Count; i++)
        {
            if (planes[i] is not { } plane) return string.Format("no coloring plane {0}", i);
            foreach (var path in new[] { plane.MaskPath, plane.MaskLowPath, plane.OutlinePath })
                if (Resources.Load<Texture2D>(string.Format(path, exerciseID, i)) is null) return string.Format("no {0}", string.Format(path, exerciseID, i));
        }
        return null;
    }

    protected override void StartExercise(bool withTutorial)
    {
        Debug.Log("game start.");
        stopwatch = System.Diagnostics.Stopwatch.StartNew();
        isTutorial = withTutorial;
        index = 0;
        StartRoutine(DelayPaintStart());
        RuntimeExtension.PlaySound(bgm, true, 1, null);
    }

    /// <summary>The overlay's start action.</summary>
    public void GameStart() => StartExercise(tutorial);

    /// <summary>
    /// Leads into a part: the whole picture holds for AssistanceHoldDuration, then the focus move
    /// gets AssistanceMoveDuration. With the defaults that is 2 s + 1 s, plus 0.1 s and two frame
    /// waits, before Paint(true). Painting stays locked throughout.
    /// </summary>
    private IEnumerator DelayPaintStart()
    {
        enablePaint = false;
        yield return WaitEndOfFrame.Instance;
        assistance?.MoveReset();
        yield return new WaitSeconds(AssistanceHoldDuration);
        assistance?.MoveFocus();
        RuntimeExtension.PlaySound(soundAppearPath, false, 0, null);
        var scale = index < indexScales.Count ? indexScales[index] : 1f;
        if (rect is not null) rect.localScale = new Vector3(scale);
        yield return new WaitSeconds(AssistanceMoveDuration);
        if (isTutorial && coloringTutorial is { } t)
        {
            // Cleared before playing, so the tutorial precedes the first part only; its callback
            // opens the painting in place of the lines below.
            isTutorial = false;
            t.Play(() => Paint(true));
            yield break;
        }
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.1f);
        Paint(true);
    }

    /// <summary>
    /// Swaps the board and the drawing area. Opening is not immediate: plane.Init loads the masks,
    /// wipes the paper over several frames and only then calls back, and until that moment
    /// enablePaint stays false. Closing takes effect at once.
    /// </summary>
    public void Paint(bool isPaint)
    {
        if (isPaint)
        {
            if (CurrentPlane is not { } plane) return;
            SetPlaneShown(plane);
            plane.Init(() =>
            {
                if (board is not null) board.localPosition = BoardHidePos;
                rect?.entity.SetActive(true);
                enablePaint = true;
                if (affordance is not null) affordance.IsEnable = true;
                palette?.DisplayTrash(false);
                // The palette starts on entry 0, the eraser, so the first part switches to crayon
                // 1. This has to follow enablePaint = true, because OnClickCrayon ignores clicks
                // while painting is locked.
                if (index == 0 && palette is { Index: 0 }) palette.OnClickCrayon(1);
            });
        }
        else
        {
            if (board is not null) board.localPosition = BoardPos;
            rect?.entity.SetActive(false);
            enablePaint = false;
            if (affordance is not null) affordance.IsEnable = false;
        }
    }

    /// <summary>Only the current part's plane shows in the drawing area.</summary>
    private void SetPlaneShown(ColoringPlane current)
    {
        foreach (var p in planes) p?.entity.SetActive(p == current);
    }

    public void MouseButtonDown()
    {
        // Restarted per stroke, so the record written at the lift holds the time since this press.
        stopwatch?.Restart();
        if (affordance is not null) affordance.IsEnable = false;
    }

    /// <summary>
    /// Apply must come first: it captures the paint into the texture that CalculatePercent reads
    /// and into the material that the board receives. A measured 74 gives 79 and painting goes on;
    /// 75 gives 80 and ends the part.
    /// </summary>
    public void MouseButtonUp()
    {
        if (CurrentPlane is not { } plane) return;
        plane.Apply();
        assistance?.ApplyMaterial(plane.Mat);
        brush?.DrawEnd();
        percent = plane.CalculatePercent();
        if (percent > 0) palette?.DisplayTrash(true);
        if (percent + RevisionPercent >= clearPercent) StartRoutine(DelayPaintEnd());
        // Still records the part just painted, since DelayPaintEnd raises index only after a frame
        // wait.
        DataCollectionAction(false);
        // The hint's clock also needs EnablePaint, so switching it on here starts no blinking
        // between two parts.
        if (affordance is not null) affordance.IsEnable = true;
    }

    private IEnumerator DelayPaintEnd()
    {
        StartRoutine(DelayBurst());
        Paint(false);
        assistance?.MoveReset();
        yield return WaitEndOfFrame.Instance;
        // Raised after the frame wait, when the drawing area is already closed. With 3 parts, 1
        // and 2 lead to another round and 3 falls through to the finale.
        index++;
        if (index < Count)
        {
            StartRoutine(DelayPaintStart());
            yield break;
        }
        StartRoutine(DelayShowDirection());
        DataCollectionGoalAchieved();
        isComplete = true;
        stopwatch?.Stop();
        RuntimeExtension.PlaySound(soundDonePath, false, 0, null);
    }

    private IEnumerator DelayBurst()
    {
        if (burst is null) yield break;
        burst.entity.SetActive(true);
        burst.Play();
        yield return new WaitSeconds(1f);
        burst.entity.SetActive(false);
    }

    private IEnumerator DelayShowDirection()
    {
        yield return new WaitSeconds(AssistanceHoldDuration);
        direction3D?.ShowFade();
        // One material per part in part order, the spare planes left out; a missing plane gets a
        // plain Standard material, so that the positions in the list still match the parts.
        direction3D?.Show(planes.Take(Count).Select(p => p?.Mat ?? new Material(Shader.Find("Standard"))).ToList());
        yield return new WaitSeconds(directionHoldDuration);
        // The outro waits for the capture's callback; without a capture it is asked for directly.
        if (capture is not null) capture.Apply(() => SequenceManager.S_Outro(null, OutroDelay));
        else SequenceManager.S_Outro(null, OutroDelay);
    }

    public void ApplyColor(Color color) => brush?.ApplyColor(color);

    public void AffordanceReset() => affordance?.ResetValue();

    public void Clear() => StartRoutine(DelayClear());

    /// <summary>
    /// Wipes the current plane while the white ClearBrush picture covers the area for a frame.
    /// ColoringPlane runs this through Clear before a part opens, and the trash can runs it on
    /// demand. The part's material keeps the last captured paint until the next finger lift.
    /// </summary>
    private IEnumerator DelayClear()
    {
        clearBrush?.SetActive(true);
        CurrentPlane?.Wipe();
        yield return WaitEndOfFrame.Instance;
        clearBrush?.SetActive(false);
        palette?.DisplayTrash(false);
    }

    public void OnClickTrashcan()
    {
        StartRoutine(DelayClear());
        DataCollectionAction(true);
    }

    public void OnClickTrashButton()
    {
        palette?.DisplayTrash(false);
        RuntimeExtension.PlaySound(soundTrashPath, false, 0, null);
        StartRoutine(DelayClear());
    }

    /// <summary>Back: leaves once; the close is recorded after the scene change was asked for.</summary>
    public override void OnClickBack(Selectable? control)
    {
        if (!isBackButtonEnable) return;
        isBackButtonEnable = false;
        backPressed = true;
        SoundManager.AllStop();
        AppManager._instance?.BeforeSceneChange(null);
        DataCollectionUnitClose();
        if (control is not null) control.interactable = false;
    }

    /// <summary>
    /// Gathers the payload from the current state, so it must be called before index moves on.
    /// Without a palette the colour is recorded as the eraser.
    /// </summary>
    public void DataCollectionAction(bool trashcanUsed)
    {
        if (!useDataCollection) return;
        LogActionResponse(new ColoringDataCollectionInfo
        {
            colorSelected = palette?.ColorSelected ?? ColoringPalette.ColorType.Eraser.ToString(),
            coloredSpace = percent,
            coloringObject = index + 1,
            coloringDuration = stopwatch?.Elapsed.TotalMilliseconds ?? 0,
            trashcanUsed = trashcanUsed,
        });
    }

    public void DataCollectionGoalAchieved()
    {
        if (useDataCollection) CommonDataCollectionManager.GoalAchieved();
    }

    public void DataCollectionUnitClose()
    {
        if (useDataCollection) CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
    }

    public void StartDataCollection() { }

    protected override void OnDestroy()
    {
        // Only the current owner clears the reference; a manager destroyed after a newer one has
        // registered must not wipe out the newer one.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
