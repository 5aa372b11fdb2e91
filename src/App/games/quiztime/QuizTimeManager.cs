using System.Collections;
using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace QuizTime;

/// <summary>
/// The quiz-time game: two picture reels spin and stop; the child swipes each until both show the same word
/// at the centre, then picks the written word that names the 3D model shown and checks it. Each word of the
/// row is one question, in a random order; after the last the outro starts.
/// </summary>
public partial class QuizTimeManager : ExerciseFrame
{
    public const int ITEM_W = 285;
    public const int ITEM_H = 142;
    public const float SpinStepTime = 0.1f;
    public const int EffectSpin = 0, EffectMatch = 1, EffectRight = 2, EffectWrong = 3, EffectSparkle = 4;
    public const int SparkleSource = 4;
    public const int AnswerVoiceSource = 4;
    public const int NumberWordsExercise = 10006;
    private static readonly string[] NumberWords = ["one", "two", "three", "four", "five", "six"];

    public MasterInfoRhymeQuiztime? masterDataInfo;
    private Routine? flow;
    public bool isTutorial;
    public Transform? dragHandTransform;
    public Vector3[] tutorialPoint = new Vector3[4];
    public SwipeController? TopArea;
    public SwipeController? BottomArea;
    public QuizTimeDataInfo[] topArray = [];
    public QuizTimeDataInfo[] bottomArray = [];
    public int swipeCount = 5;
    public int currentKeywordIdx;
    public List<QuizTimeDataInfo> quizTimeDataList = new();
    public QuizTimeDataInfo? currentDataInfo;
    public int answerKeywordIdx;
    public int shuffleCount;
    public Text? QuizCountText;
    public Transform? Zone_3d;
    public Entity? object3D;
    public TextButton?[] KeywordButton = new TextButton?[2];
    public QuizTimeDataInfo[] textButtonKeyword = [];
    public bool isBackButton = true;
    public ParticleSystem? startParticle1;
    public ParticleSystem? startParticle2;
    public ParticleSystem? particleEnd;
    public Image? balck_frame;
    public float ratio = 1f;
    public float objPosY = 0.1f;
    public Button? checkButton;
    public bool isClickButton;
    public int selectButtonIdx;
    public List<QuizTimeDataInfo> unavailableKeyword = new();

    protected override CharacterIndex Character => CharacterIndex.poru;
    protected override float OutroDelay => 0.5f;
    protected override bool RecordsGoalAchieved => false;

    /// <summary>The running flow step (question start, pause, tutorial, match, next question), or null.</summary>
    public Routine? Flow => flow;

    protected override void Awake()
    {
        if (swipeCount <= 4) swipeCount = 5;
        ratio = Screen.height > 0 && (float)Screen.width / Screen.height <= 1.5f ? 0.74f : 1f;
    }

    protected override void Start()
    {
        // The buttons noted their home positions when they were created; the first screen is set from here.
        if (checkButton is not null)
        {
            checkButton.interactable = false;
            checkButton.entity.SetActive(false);
        }
        if (balck_frame is not null)
        {
            balck_frame.color = balck_frame.color.WithAlpha(0f);
            balck_frame.entity.SetActive(false);
        }
        startParticle1.Deactivate();
        startParticle2.Deactivate();
        isClickButton = false;
        foreach (var b in KeywordButton) b?.InitializeButton();
        base.Start();
    }

    protected override IExerciseRow? GetRow(int exerciseID)
    {
        var info = MasterTableRhymeQuiztime.GetInfo(exerciseID);
        if (info is null) Debug.LogErrorFormat("not found MasterInfoGeniusCounting id : {0}", exerciseID);
        return info;
    }

    protected override string? RowProblem(IExerciseRow row) => RowProblem((MasterInfoRhymeQuiztime)row);

    /// <summary>
    /// What keeps a row from being played, or null: the word lists must pair up, a word shown twice must be the
    /// same word, and every word needs four other words outside its forbidden pairs, two for each reel, or the
    /// reels would have to share more than the answer.
    /// </summary>
    public static string? RowProblem(MasterInfoRhymeQuiztime row)
    {
        var words = Words(row, out var problem);
        if (problem is not null) return problem;
        var n = words.Count;
        if (n <= DistractorsNeeded) return string.Format("{0} words, the reels need {1}", n, DistractorsNeeded + 1);
        foreach (var i in words)
        {
            var kept = LimitPartners(row.KeywordGenerationLimit, row.KeywordText[i]);
            var others = words.Count(j => j != i && !kept.Contains(row.KeywordText[j]));
            if (others < DistractorsNeeded)
                return string.Format("\"{0}\" has {1} words to draw around it, the reels need {2}", row.KeywordText[i], others, DistractorsNeeded);
        }
        return RowWords.Unreadable(("KeywordText", row.KeywordText), QuizTimeScene.WordBox);
    }

    /// <summary>The indexes of the row's different words: one that comes twice alike is asked once.</summary>
    public static List<int> Words(MasterInfoRhymeQuiztime row, out string? problem) =>
        RowWords.DistinctWords(("KeywordText", row.KeywordText), ("KeywordImage", row.KeywordImage), ("KeywordAudio", row.KeywordAudio), out problem);

    /// <summary>Two distractors on each reel, none shared.</summary>
    private const int DistractorsNeeded = 4;

    protected override void OnRowLoaded(IExerciseRow row)
    {
        var info = (MasterInfoRhymeQuiztime)row;
        masterDataInfo = info;
        isTutorial = tutorial;
        quizTimeDataList.Clear();
        foreach (var i in Words(info, out _))
            quizTimeDataList.Add(new QuizTimeDataInfo { imgPath = info.KeywordImage[i], keyword = info.KeywordText[i], audioPath = info.KeywordAudio[i] });
        quizTimeDataList.Shuffle(SharedRandom.Generator);
        currentKeywordIdx = 0;
        SetQuizCountText();
        CommonGlobalStateData.masterdata_version = info.Version;
        if (string.IsNullOrEmpty(info.BgSound)) Debug.LogError("###### dataInfo.SoundBG is null #####");
        currentDataInfo = quizTimeDataList[0];
        SetTopKeywordData();
        SetBottomKeywordData();
    }

    /// <summary>The overlay's start action: the music, then the first question.</summary>
    protected override void StartExercise(bool withTutorial)
    {
        if (!string.IsNullOrEmpty(masterDataInfo?.BgSound)) RuntimeExtension.PlaySound(masterDataInfo.BgSound, true, 1, null);
        SetFlow(KeywordChange());
    }

    // ---- the flow ----

    /// <summary>Only one flow step runs: a new one stops the one before.</summary>
    private void SetFlow(IEnumerator step)
    {
        StopRoutine(flow);
        flow = null;
        var started = StartRoutine(step);
        flow ??= started;
    }

    private void StopFlow()
    {
        StopRoutine(flow);
        flow = null;
    }

    private IEnumerator After(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }

    /// <summary>A question starts: both reels get new words and spin, the top one left, the bottom one right.</summary>
    private IEnumerator KeywordChange()
    {
        yield return new WaitSeconds(0.5f);
        PlayEffect(EffectSpin, true);
        shuffleCount = 0;
        SetTopKeywordData();
        Spin(TopArea, -1);
        SetBottomKeywordData();
        Spin(BottomArea, 1);
    }

    private void Spin(SwipeController? reel, int dir)
    {
        if (reel is null) return;
        reel.OnActionComplete = ShuffleComplete;
        reel.ShuffleKeywordImage(SpinStepTime, dir);
    }

    public void ShuffleComplete(SWIPE_AREA swipeType, QuizTimeDataInfo[]? infoArray, int dir, bool isSwipe)
    {
        SoundManager.Stop(0);
        shuffleCount++;
        if (shuffleCount != 2) return;
        Reload(TopArea, topArray);
        Reload(BottomArea, bottomArray);
        SetFlow(After(0.2f, GameReady));
    }

    /// <summary>After the spin each reel takes its words again, so that each array's middle word is at its centre.</summary>
    private void Reload(SwipeController? reel, QuizTimeDataInfo[] words)
    {
        if (reel is null) return;
        reel.OnLoadSwipeList(words, swipeCount);
        reel.OnActionComplete = SwipeFinish;
        reel.ChangeKeywordImage();
    }

    public void GameReady()
    {
        if (isTutorial)
        {
            isTutorial = false;
            SetFlow(PlayTutorial());
        }
        else GameStart();
    }

    public void GameStart()
    {
        SetReelsOpen(true);
        CheckAffordance();
    }

    private void SetReelsOpen(bool open)
    {
        if (TopArea is not null) TopArea.IsSwipe = open;
        if (BottomArea is not null) BottomArea.IsSwipe = open;
    }

    /// <summary>The hint blinks on the reel still to be turned: the bottom one once the top shows the answer.</summary>
    public void CheckAffordance()
    {
        if (TopArea is null || BottomArea is null) return;
        if (TopArea.IsCenterKeyword == currentDataInfo?.keyword)
        {
            TopArea.StopAffordance();
            BottomArea.AffordanceStart();
        }
        else
        {
            BottomArea.StopAffordance();
            TopArea.AffordanceStart();
        }
    }

    public bool IsHandVisible => dragHandTransform is { } hand && hand.entity.activeSelf;

    private IEnumerator PlayTutorial()
    {
        while (true)
        {
            dragHandTransform?.SetAsLastSibling();
            yield return new WaitSeconds(1f);
            for (var p = 0; p <= 2; p += 2)
            {
                if (dragHandTransform is { } hand)
                {
                    hand.localPosition = tutorialPoint[p];
                    hand.entity.SetActive(true);
                }
                yield return new WaitSeconds(0.5f);
                dragHandTransform?.TweenLocalMove(tutorialPoint[p + 1], 1f);
                yield return new WaitSeconds(1.5f);
                dragHandTransform.Deactivate();
                yield return new WaitSeconds(p == 0 ? 1f : 0.5f);
            }
            SetReelsOpen(true);
            yield return new WaitSeconds(5f);
        }
    }

    /// <summary>A reel's report: a drag began or ended without a move, or the reel moved by one item.</summary>
    public void SwipeFinish(SWIPE_AREA swipeType, QuizTimeDataInfo[]? dataArray, int dir, bool isSwipe)
    {
        SetReelsOpen(isSwipe);
        if (IsHandVisible && dragHandTransform is { } hand)
        {
            hand.KillTweens();
            hand.entity.SetActive(false);
            StopFlow();
        }
        if (dataArray is null) return;
        PlayEffect(EffectSpin, false);
        if (swipeType == SWIPE_AREA.TOP) topArray = dataArray;
        else bottomArray = dataArray;
        // Only the answer at both centres is a match, never another word that happens to meet there.
        var matched = topArray.Length > 1 && bottomArray.Length > 1
            && ReferenceEquals(topArray[1], currentDataInfo) && ReferenceEquals(bottomArray[1], currentDataInfo);
        if (matched)
        {
            TopArea?.StopAffordance();
            BottomArea?.StopAffordance();
            SetFlow(GoToKeywordSelect());
        }
        else
        {
            CheckAffordance();
            SetFlow(After(0.2f, GameReady));
        }
        QuizTimeDataCollection(topArray, bottomArray, dir < 0 ? "left" : "right", matched, "", false);
    }

    /// <summary>Both centres show the answer: sparkles, the dark frame, the model, then the two words to choose from.</summary>
    private IEnumerator GoToKeywordSelect()
    {
        yield return new WaitSeconds(0.5f);
        startParticle1.Activate();
        PlayEffect(EffectMatch, false);
        ShowParticleFadeInOut(true);
        ShowModel();
        yield return new WaitSeconds(2f);
        startParticle1.Deactivate();
        SetTextButtonKeyword();
        foreach (var b in KeywordButton) b?.ShowTextButton();
        if (checkButton is not null)
        {
            checkButton.interactable = false;
            checkButton.entity.SetActive(true);
        }
    }

    private void ShowParticleFadeInOut(bool show)
    {
        if (startParticle2 is not null)
        {
            startParticle2.startColor = startParticle2.startColor.WithAlpha(show ? 0.26f : 0f);
            startParticle2.entity.SetActive(show);
        }
        if (balck_frame is null) return;
        balck_frame.KillTweens();
        if (show)
        {
            balck_frame.entity.SetActive(true);
            balck_frame.TweenFade(0.62f, 1f);
        }
        else
        {
            balck_frame.color = balck_frame.color.WithAlpha(0f);
            balck_frame.entity.SetActive(false);
        }
    }

    /// <summary>The model's name: the keyword ("three" is "3" in the numbers exercise), spaces and line breaks as "_".</summary>
    public static string ModelName(int exerciseId, string keyword)
    {
        var name = keyword ?? "";
        if (exerciseId == NumberWordsExercise && Array.IndexOf(NumberWords, name) is var n and >= 0) name = (n + 1).ToString();
        return name.Replace(" ", "_").Replace("\\n", "_");
    }

    private void ShowModel()
    {
        if (currentDataInfo is null || Zone_3d is null) return;
        var path = string.Format("QuizTime{0}/KeywordFormlets/{1}", exerciseInfo.exerciseID, ModelName(exerciseInfo.exerciseID, currentDataInfo.keyword));
        var model = KeywordModel.Load(path);
        if (model is null) return; // logged; the choice goes on without the model
        object3D = model.Instantiate(Zone_3d);
        var t = object3D.transform;
        if (ratio == 0.74f) t.localPosition = new Vector3(t.localPosition.X, t.localPosition.Y + objPosY, 0);
        var s = t.localScale.X * ratio;
        t.localScale = new Vector3(s, s, s);
    }

    // ---- the word choice ----

    public void OnClickTextButton(int buttonIdx)
    {
        selectButtonIdx = buttonIdx;
        if (checkButton is not null) checkButton.interactable = true;
        for (var i = 0; i < KeywordButton.Length; i++)
        {
            if (KeywordButton[i] is not { } b) continue;
            if (i == buttonIdx) b.ShowSelectButtonImage();
            else b.DisabledButtonImage();
        }
    }

    /// <summary>The check button: a wrong word shakes its button; the right one glides to the middle and is spoken.</summary>
    public void OnTextButtonOk()
    {
        if (isClickButton) return;
        if (KeywordButton.ElementAtOrDefault(selectButtonIdx) is not { } selected) return;
        isClickButton = true;
        if (!ReferenceEquals(selected.dataInfo, currentDataInfo))
        {
            PlayEffect(EffectWrong, false);
            QuizTimeDataCollection(null, null, "", false, selected.StrKeyword, false);
            foreach (var b in KeywordButton) b?.AffordanceStart();
            selected.PlayWrongAnswer(() => isClickButton = false);
            return;
        }
        selected.isAnswer = true;
        if (checkButton is not null)
        {
            checkButton.interactable = false;
            checkButton.entity.SetActive(false);
        }
        PlayEffect(EffectRight, false);
        var answer = currentDataInfo!;
        QuizTimeDataCollection(null, null, "", false, answer.keyword, true);
        foreach (var b in KeywordButton) if (b is not null && b != selected) b.entity.SetActive(false);
        selected.PlayAnswer(() => RuntimeExtension.PlayOneShotSound(answer.audioPath, AnswerVoiceSource, () =>
        {
            isClickButton = false;
            CommonDataCollectionManager.AudioPlayed(answer.keyword);
            SetFlow(GoToNextLesson());
        }));
    }

    /// <summary>The end sparkle clears the question; the next one starts, or after the last the outro.</summary>
    private IEnumerator GoToNextLesson()
    {
        yield return new WaitSeconds(0.5f);
        if (particleEnd is not null)
        {
            particleEnd.transform.SetAsLastSibling();
            particleEnd.entity.SetActive(true);
        }
        PlayEffect(EffectSparkle, false, SparkleSource);
        yield return new WaitSeconds(0.1f);
        if (object3D is not null)
        {
            EngineObject.Destroy(object3D);
            object3D = null;
        }
        yield return new WaitSeconds(0.5f);
        ShowParticleFadeInOut(false);
        foreach (var b in KeywordButton) b?.InitializeButton();
        currentKeywordIdx++;
        if (currentKeywordIdx >= quizTimeDataList.Count)
        {
            TopArea.Deactivate();
            BottomArea.Deactivate();
            particleEnd.Deactivate();
            CompleteExercise();
            yield break;
        }
        SetQuizCountText();
        currentDataInfo = quizTimeDataList[currentKeywordIdx];
        SetTopKeywordData();
        yield return new WaitSeconds(0.1f);
        particleEnd.Deactivate();
        SetFlow(KeywordChange());
    }

    public void SetQuizCountText()
    {
        if (QuizCountText is not null) QuizCountText.text = string.Format("{0}/{1}", currentKeywordIdx + 1, quizTimeDataList.Count);
    }

    // ---- sounds and records ----

    private void PlayEffect(int index, bool loop, int source = 0)
    {
        var effects = masterDataInfo?.EffectSound;
        if (effects is null || index >= effects.Count)
        {
            Debug.LogErrorFormat("quiz time: no effect sound {0}", index);
            return;
        }
        RuntimeExtension.PlaySound(effects[index], loop, source, null);
    }

    public void QuizTimeDataCollection(QuizTimeDataInfo[]? topRanInfo, QuizTimeDataInfo[]? bottomRanInfo, string swipe, bool cardMatch, string interacted, bool outCome)
    {
        var data = new QuizTimeAdditionalData { swipe = swipe ?? "" };
        if (topRanInfo is { Length: > 0 })
        {
            data.topRandomInfo = topRanInfo.Select(w => w.keyword).ToList();
            data.topImage = topRanInfo.Length > 1 ? topRanInfo[1].keyword : "";
        }
        if (bottomRanInfo is { Length: > 0 })
        {
            data.bottomRandom = bottomRanInfo.Select(w => w.keyword).ToList();
            data.bottomImage = bottomRanInfo.Length > 1 ? bottomRanInfo[1].keyword : "";
        }
        data.wordInteracted = interacted ?? "";
        data.cardMatched = cardMatch;
        data.isCorrect = outCome;
        LogActionResponse(data);
    }

    // ---- leaving ----

    /// <summary>The back button: once, and only inside the app.</summary>
    public void OnClickBackButton()
    {
        if (!isBackButton || AppManager._instance is null) return;
        isBackButton = false;
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
        AppManager._instance.BeforeSceneChange(null);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SoundManager.AllStop();
        StopAllRoutines();
    }
}

/// <summary>The keyword models: glTF files of the quiz bundle, read when a question shows its model.</summary>
public static class KeywordModel
{
    public static GltfModel? Load(string path)
    {
        if (Resources.Load<MediaAsset>(path) is not { } asset)
        {
            Debug.LogError(string.Format("{0} is null !", path));
            return null;
        }
        try
        {
            return GltfModel.Load(asset.bytes, asset.name);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            return null;
        }
    }
}
