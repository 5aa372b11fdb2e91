using System.Collections;
using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Construction;

/// <summary>Indexes of the row's effect sounds.</summary>
public enum SoundEffect
{
    SeparatePart = 0,
    PickPart = 1,
    Success = 2,
    Fail = 3,
    Complete = 4,
    ChangeView = 5,
    Boom = 6,
}

/// <summary>
/// The construction game: one keyword of the row is picked and its puzzle loaded; when every part is on its
/// place the camera moves, the puzzle bursts into the object's 3D model and the camera moves again. The child
/// can spin the model, tap it, hear the word and finish with the complete button.
/// </summary>
public class ConstructionManager : ExerciseFrame
{
    public static ConstructionManager? instance;

    /// <summary>Pointer-axis units per screen pixel of horizontal movement ("Mouse X").</summary>
    public static float MouseAxisPerPixel = DefaultMouseAxisPerPixel;
    private const float DefaultMouseAxisPerPixel = 0.1f;

    internal static void ResetStatics()
    {
        instance = null;
        MouseAxisPerPixel = DefaultMouseAxisPerPixel;
    }

    /// <summary>Longest a camera move may take before it snaps to its marker.</summary>
    public const float CameraMoveCap = 6f;

    public Entity? canvas;
    public ConstructionEffect? boomEffect;
    public MeshRenderer? paintRender;
    public Transform? questRoot;
    public Transform? modelRoot;
    public Transform? effectLayer;
    public int exerciseId;
    public MasterInfoCommonConstruction constructionData = new();
    public string keyword = "";
    public int allAnswerCount;
    public int answerCounter;
    public int currentAnswerIndex;
    public int nextCameraIndex;
    public ConstructionObject? keyword3DObject;
    public Vector3 rotation;
    public float deltaPos;
    public float sensitivity;
    public ConstructionQuest? quest;
    public bool canClick;
    private bool finishStarted;

    public bool isTutorial { get => tutorial; set => tutorial = value; }
    public bool isFinishAllGame { get => isComplete; set => isComplete = value; }

    public bool IsFinishPuzzle => answerCounter >= allAnswerCount;
    public ConstructionQuest? Quest => quest;
    public bool IsTutorial { get => tutorial; set => tutorial = value; }
    public bool CanClick { get => canClick; set => canClick = value; }
    public bool IsFinishConstruction() => isFinishAllGame;

    /// <summary>The tutorial hand's holder under the canvas, while it exists.</summary>
    public RectTransform? HandParent => canvas?.transform.Find("HandParent") is RectTransform { IsDestroyed: false } rt ? rt : null;

    /// <summary>True while audio source 0 (effects and voices) plays a clip.</summary>
    public static bool IsVoicePlaying => SoundManager.FindAudioSource(0) is { isPlaying: true };

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 0f;
    // Opened on its own (no root manager), the game shows its hand.
    protected override bool TutorialByDefault => AppManager._instance is null;
    // The goal is recorded at the end of the finish sequence, before the buttons.
    protected override bool RecordsGoalAchieved => false;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        sensitivity = 2.4f;
        rotation = Vector3.Zero;
        canClick = false;
        InitCameraPosition();
        ShowKeywordButton(false);
        ShowCompleteButton(false);
        HideHandImage();
        LoadingPopup.Show(() =>
        {
            Debug.Log("LoadData");
            exerciseId = CommonGlobalStateData.exerciseInfo.exerciseID;
            constructionData = new MasterInfoCommonConstruction();
            if (MasterTableCommonConstruction.GetDic() is null)
            {
                LoadingPopup.Hide();
                BackButton();
                return;
            }
            base.Start();
            LoadingPopup.Hide();
        });
    }

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableCommonConstruction.GetInfo(exerciseID);

    /// <summary>A row needs keywords, each with its voice and model by index, no two words sharing one.</summary>
    protected override string? RowProblem(IExerciseRow row)
    {
        var r = (MasterInfoCommonConstruction)row;
        if (r.KeywordText.Count == 0) return "no keyword";
        RowWords.DistinctWords(("KeywordText", r.KeywordText), ("Keyword3dOBJ", r.Keyword3dOBJ), ("KeywordAudio", r.KeywordAudio), out var problem);
        return problem ?? RowWords.Unreadable(("KeywordText", r.KeywordText), PopupLook.ButtonLabelBox(ConstructionScene.KeywordButtonSize));
    }

    protected override void OnRowLoaded(IExerciseRow row)
    {
        constructionData = (MasterInfoCommonConstruction)row;
        CommonGlobalStateData.masterdata_version = constructionData.Version;
        LoadPuzzle();
    }

    private string? puzzleProblem;

    protected override string? ContentProblem() => puzzleProblem;

    protected override void StartExercise(bool withTutorial) => InitailizeConstruction();

    private void InitCameraPosition()
    {
        if (Camera.main is not { } cam || cam.transform.Find("pos0") is not { } marker) return;
        cam.transform.position = marker.localPosition;
        cam.transform.rotation = marker.localRotation;
    }

    private void HideHandImage()
    {
        if (HandParent is { } hand)
            foreach (var image in hand.entity.GetComponentsInChildren<Image>(true)) image.enabled = false;
    }

    // ---- play ----

    /// <summary>
    /// Picks the keyword and builds its puzzle before the intro, so that a puzzle which could not be finished is
    /// refused before the child hears it announced. The puzzle waits hidden until the intro has ended.
    /// </summary>
    private void LoadPuzzle()
    {
        CollectGameData();
        var path = string.Format("Construction_{0}/Quest_{1}", exerciseId, keyword);
        var made = ConstructionQuestTemplate.Instantiate(path, string.Format("Construction_{0}", exerciseId), questRoot, effectLayer);
        puzzleProblem = PuzzleProblem(made, path);
        if (puzzleProblem is not null)
        {
            if (made is not null) EngineObject.Destroy(made);
            return;
        }
        made!.SetActive(false);
        quest = made.GetComponent<ConstructionQuest>();
        CountParts(made);
    }

    public void InitailizeConstruction()
    {
        quest?.entity.SetActive(true);
        RuntimeExtension.PlaySound(constructionData.BackgroundMusic, true, 1, null);
    }

    private static int PartsOf(Entity puzzle) =>
        Math.Min(puzzle.GetComponentsInChildren<ConstructionAnswer>(true).Count, puzzle.GetComponentsInChildren<ConstructionSample>(true).Count);

    /// <summary>
    /// Why the puzzle cannot be finished or would end on another word, or null: it must exist and have a place for
    /// every loose part, the word's voice must be the one its puzzle names, and its model must be there to show.
    /// </summary>
    private string? PuzzleProblem(Entity? made, string path)
    {
        if (made is null) return string.Format("no puzzle template {0} in Construction_{1}", path, exerciseId);
        var places = made.GetComponentsInChildren<ConstructionAnswer>(true).Count;
        var parts = made.GetComponentsInChildren<ConstructionSample>(true).Count;
        if (parts == 0 || places != parts) return string.Format("{0} has {1} places for {2} parts", path, places, parts);
        var voice = At(constructionData.KeywordAudio, currentAnswerIndex);
        var own = made.GetComponent<ConstructionQuest>()?.voice ?? "";
        if (RowWords.NameKey(voice) != RowWords.NameKey(own)) return string.Format("{0} speaks \"{1}\", the row gives its word \"{2}\"", path, own, voice);
        var model = ModelPath;
        if (Resources.Load<MediaAsset>(model) is not { kind: AssetKinds.Model }) return string.Format("no model {0}", model);
        return null;
    }

    private string ModelPath => string.Format("Construction_{0}/{1}", exerciseId, At(constructionData.Keyword3dOBJ, currentAnswerIndex));

    private void CollectGameData()
    {
        var words = constructionData.KeywordText;
        currentAnswerIndex = SharedRandom.Range(0, words.Count);
        keyword = words[currentAnswerIndex].ToLowerInvariant().Replace(" ", "_");
    }

    /// <summary>
    /// The game ends when every part of the puzzle is in its place. The row's part names say how many that should
    /// be; when they do not match the puzzle (other words, other case), the puzzle's own count holds.
    /// </summary>
    private void CountParts(Entity puzzle)
    {
        var named = constructionData.KeywordImage.Count(i => i.Contains(keyword, StringComparison.Ordinal));
        allAnswerCount = PartsOf(puzzle);
        if (named != allAnswerCount)
            Debug.LogWarning(string.Format("common_construction {0}: {1} part names for \"{2}\", its puzzle has {3} parts", exerciseId, named, keyword, allAnswerCount));
    }

    private static string At(List<string> list, int index) => index >= 0 && index < list.Count ? list[index] : "";

    public void PlayEffectSound(SoundEffect soundType) =>
        RuntimeExtension.PlayOneShotSound(At(constructionData.EffectAudio, (int)soundType), 0, null);

    public void PlayKeywordSound()
    {
        if (IsVoicePlaying) return;
        Debug.Log("PlayKeywordSound");
        RuntimeExtension.PlayOneShotSound(At(constructionData.KeywordAudio, currentAnswerIndex), 0, null);
        CommonDataCollectionManager.AudioPlayed(At(constructionData.KeywordText, currentAnswerIndex));
    }

    /// <summary>One part placed; the last one starts the finish sequence (once).</summary>
    public void FinishConstruction()
    {
        answerCounter++;
        if (answerCounter < allAnswerCount || finishStarted) return;
        finishStarted = true;
        Debug.Log("Finish game");
        quest?.SetNextTimeState();
        StartRoutine(FinishSequence());
    }

    private IEnumerator FinishSequence()
    {
        PlayEffectSound(SoundEffect.Complete);
        yield return new WaitSeconds(1f);
        StartRoutine(HidePaintObject(3f));
        yield return GoNextCameraPosition(3f);
        yield return new WaitSeconds(1f);
        HideQuestObject();
        ShowBoomEffect();
        yield return new WaitSeconds(0.2f);
        Show3DObject();
        yield return new WaitSeconds(1f);
        yield return GoNextCameraPosition(1f);
        CommonDataCollectionManager.GoalAchieved();
        ShowKeywordButton(true);
        ShowCompleteButton(true);
    }

    private void HideQuestObject() => quest?.entity.SetActive(false);

    private void ShowBoomEffect()
    {
        if (boomEffect is null) return;
        boomEffect.Play();
        PlayEffectSound(SoundEffect.Boom);
    }

    private void Show3DObject()
    {
        var path = ModelPath;
        var model = modelRoot is null ? null : ConstructionModelTemplate.Instantiate(path, modelRoot, effectLayer);
        if (model is null)
        {
            Debug.LogError(string.Format("not load Resources : {0}", path));
            return;
        }
        keyword3DObject = model.GetComponent<ConstructionObject>() ?? model.AddComponent<ConstructionObject>();
    }

    /// <summary>Moves the camera to its next marker ("pos{n}"); a missing marker ends the move at once.</summary>
    public IEnumerator GoNextCameraPosition(float speed)
    {
        nextCameraIndex++;
        if (Camera.main is not { } cam || cam.transform.Find("pos" + nextCameraIndex) is not { } marker) yield break;
        PlayEffectSound(SoundEffect.ChangeView);
        var targetPos = marker.localPosition;
        var targetAngles = marker.localEulerAngles;
        var t = cam.transform;
        var elapsed = 0f;
        while (true)
        {
            var k = Math.Min(1f, speed * Time.deltaTime);
            t.position = Vector3.Lerp(t.position, targetPos, k);
            var e = t.eulerAngles;
            t.rotation = Mathf.Euler(LerpAngle(e.X, targetAngles.X, k), LerpAngle(e.Y, targetAngles.Y, k), LerpAngle(e.Z, targetAngles.Z, k));
            elapsed += Time.deltaTime;
            if (Vector3.Distance(t.position, targetPos) < 0.1f && AngleGap(t.eulerAngles, targetAngles) < 0.1f) yield break;
            // Read-back angles may never settle exactly; the move still ends.
            if (elapsed >= CameraMoveCap)
            {
                t.position = targetPos;
                t.rotation = Mathf.Euler(targetAngles);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/> in degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private static float LerpAngle(float from, float to, float k) => from + DeltaAngle(from, to) * k;

    public static float AngleGap(Vector3 a, Vector3 b) =>
        new Vector3(DeltaAngle(a.X, b.X), DeltaAngle(a.Y, b.Y), DeltaAngle(a.Z, b.Z)).Length();

    /// <summary>Fades the painted surface out; the fade ends once the alpha is all but 0.</summary>
    public IEnumerator HidePaintObject(float speed)
    {
        if (paintRender is null)
        {
            Debug.LogWarning("No paint renderer");
            yield break;
        }
        var material = paintRender.material!;
        var alpha = 1f;
        while (true)
        {
            alpha = Mathf.Lerp(alpha, 0f, Time.deltaTime * speed);
            if (alpha < 0.001f) alpha = 0f;
            material.SetFloat(Material.AlphaProperty, alpha);
            if (alpha == 0f) yield break;
            yield return null;
        }
    }

    public void ShowKeywordButton(bool show)
    {
        if (canvas?.transform.Find("KeywordButton") is not { } t || t.entity.GetComponent<Button>() is not { } button)
        {
            Debug.LogWarning("No keyword button object pz check");
            return;
        }
        if (show)
        {
            var word = At(constructionData.KeywordText, currentAnswerIndex);
            CommonDataCollectionManager.TextDisplayed(word);
            button.onClick.AddListener(PlayKeywordSound);
            if (t.Find("Text")?.entity.GetComponent<Text>() is { } text) text.text = word;
        }
        t.entity.SetActive(show);
    }

    public void ShowCompleteButton(bool show)
    {
        if (canvas?.transform.Find("CompleteButton") is not { } t) return;
        if (show && t.entity.GetComponent<Button>() is { } button)
            button.onClick.AddListener(() =>
            {
                LoadingPopup.Show(() =>
                {
                    isFinishAllGame = true;
                    ShowCompleteButton(false);
                    SequenceManager.S_Outro(null, OutroDelay);
                    LoadingPopup.Hide();
                });
                // A second press does nothing.
                button.onClick.RemoveAllListeners();
            });
        t.entity.SetActive(show);
    }

    // ---- the model ----

    protected override void Update()
    {
        if (!Input.GetPointer().held || keyword3DObject is not { IsDestroyed: false } model || isFinishAllGame) return;
        if (Input.touchCount > 0)
        {
            deltaPos = Mathf.Clamp(Input.GetTouch(0).deltaPosition.X, -1f, 1f);
            if (deltaPos == 0f) return;
        }
        rotation = new Vector3(0, -(MouseX * sensitivity), 0);
        model.transform.Rotate(rotation.X, rotation.Y, rotation.Z);
    }

    /// <summary>The horizontal pointer axis of this frame.</summary>
    public static float MouseX => (EngineHost.Current?.Input.pointerDelta.X ?? 0f) * MouseAxisPerPixel;

    // ---- leaving ----

    public void BackButton() => OnClickBack(null);

    public override void OnClickBack(Selectable? control)
    {
        Debug.Log("BackButton");
        base.OnClickBack(control);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}

/// <summary>The finished object's model: a tap plays its "touch" animation and sparkle; a swipe spins it (the game's).</summary>
public class ConstructionObject : Behaviour
{
    public AnimatorController? overController;
    public Animator? anim;
    public bool isClick;
    public Vector2 clickPosition;

    protected override void Start()
    {
        anim = GetComponentInChildren<Animator>();
        if (anim is not null && overController is not null) anim.runtimeAnimatorController = overController;
    }

    private bool UnderPointer()
    {
        if (Camera.main is not { } cam) return false;
        return Physics.RaycastAll(cam.ScreenPointToRay(Input.mousePosition)).Any(h => h.collider.transform.IsChildOf(transform));
    }

    protected override void Update()
    {
        var pointer = Input.GetPointer();
        if (pointer.pressed && UnderPointer()) OnPointerDown();
        // Not "else": a quick tap's release comes in the frame of its press.
        if (pointer.released && isClick)
        {
            if (UnderPointer()) OnPointerClick();
            else isClick = false;
        }
    }

    public void OnPointerDown()
    {
        if (ConstructionManager.instance is { isFinishAllGame: true }) return;
        if (anim is not null && anim.GetCurrentAnimatorStateInfo(0).IsName("touch")) return;
        isClick = true;
        clickPosition = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
    }

    public void OnPointerClick()
    {
        if (!isClick) return;
        if (anim is null)
        {
            Debug.LogWarning("No animator in construction 3D object");
            return;
        }
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // Moved: the gesture was a spin, not a tap.
        if (Vector2.Distance(p, clickPosition) > 0.1f) return;
        Debug.Log("Touch");
        anim.SetTrigger("touch");
        GetComponentInChildren<ConstructionEffect>()?.Play();
        isClick = false;
    }
}

/// <summary>The game's learning records.</summary>
public sealed class ConstructionHelper
{
    /// <summary>The per-drop payload.</summary>
    public sealed class ConstructionData
    {
        public bool isCorrect;
    }

    /// <summary>A part dropped on a place: an "action_response" record with whether it was its own.</summary>
    public static void ConstructionDataCollection(bool isCorrect) =>
        ExerciseFrame.LogActionResponse(new ConstructionData { isCorrect = isCorrect });
}
