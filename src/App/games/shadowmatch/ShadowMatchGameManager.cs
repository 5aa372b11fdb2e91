/*
 * Runs the shadow-match round from dealing the words to the outro. OnRowLoaded deals six words to
 * pictures and frames, StartExercise leads through the optional tutorial to GameStart, and from
 * then on Update counts idle time and triggers hints. Frames report attempts to
 * ReceiveResultofMatching, whose matchSuccessCount starts Pan at three and Review at six. Pan has
 * to come before Review, because it parks the left board where Review raises its children from.
 * GameEndStateAndReview then shows the finish button, and EndReview completes the exercise.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Exercise_ShadowMatch;

/// <summary>
/// The shadow-match game: two sides, each an easel of three pictures under a board of three shadows. The child
/// drags every picture onto its shadow; the third match pans the view to the right side, the sixth brings all
/// six matched pictures together for a review whose finish button starts the outro.
/// </summary>
public class ShadowMatchGameManager : ExerciseFrame
{
    public const int matchSuccessMaxCount = 6;
    public const int upMoveValueOfBg = -260;
    public const int upMoveValueOfRightFrame = 280;
    public const string NameTag = "nameTag";
    /// <summary>
    /// Half of matchSuccessMaxCount; the deal, the pan and the choice of hint list all rely on the
    /// two staying in that proportion.
    /// </summary>
    private const int SideCount = 3;

    public Transform? background;
    public Transform? rightFrame, leftFrame;
    public Transform? rightEasel, leftEasel;
    public Entity? chair;
    public Button? finishReviewButton;
    public Transform? tutorialHand;
    public List<RectTransform> UpperSideDestination = new();
    public List<RectTransform> BelowSideDestination = new();
    /// <summary>
    /// Played by position, so the order matters: 0 when a picture settles, 1 at the review, 2 at
    /// the pan and 3 at the game start.
    /// </summary>
    public List<AudioClip?> tempEffectSoundClipList = new();

    public static ShadowMatchGameManager? instance;

    /// <summary>
    /// Counts successful matches only. It also tells which side is in play: below three the left,
    /// from three on the right.
    /// </summary>
    public int matchSuccessCount;
    public bool isFirstGame;
    public bool isGameStart;
    public bool isGameEndAndReview;
    public float distanceLeft2Right;
    public MasterInfoRhymeShadowMatching? masterTable;
    public List<Entity> nameTags = new();
    public List<ShadowMatchEaselImage> easelImageList_Right = new();
    public List<ShadowMatchEaselImage> easelImageList_Left = new();
    public List<ShadowMatchFrameImage> frameImageList_Rigth = new();
    public List<ShadowMatchFrameImage> frameImageList_Left = new();
    public List<string> leftKeywordList_ForDataCollection = new();
    public List<string> rightKeywordList_ForDataCollection = new();
    /// <summary>
    /// Refers to one of the two lists above instead of holding its own words: the left one after
    /// the deal, the right one from the third match on.
    /// </summary>
    public List<string> lorRKeywordList_ForDataCollection = new();
    public Action? gameStart;
    public Action? gameEnd;
    public Vector3 defaultPosBG, defaultPosRF, defaultPosLF, defaultPosEasel;
    /// <summary>
    /// Seconds without a press, compared with IdleHintSeconds in Update. Pan can push it below
    /// zero, which only delays the next hint.
    /// </summary>
    public float timmer;
    /// <summary>
    /// Used by the developer keys alone, to keep the pan before the review and to run each once
    /// until a reset.
    /// </summary>
    public bool isPlayedL2R, isPlayed;

    /// <summary>The action record's payload.</summary>
    public sealed class DataCollection_ShadowMatch
    {
        public string interactedWord = "";
        public List<string> randomInfo = new();
        public DataCollection_ShadowMatch_Coordinate coordinate = new();
        public string imageMatched = "";
        public bool isCorrect;
        public bool isReview;
    }

    public sealed class DataCollection_ShadowMatch_Coordinate
    {
        public float x;
        public float y;
    }

    public List<AudioClip?> TempEffectSoundClipList => tempEffectSoundClipList;
    public bool IsGameEndAndReview => isGameEndAndReview;
    public List<string> LorRKeywordList_ForDataCollection => lorRKeywordList_ForDataCollection;

    protected override CharacterIndex Character => CharacterIndex.nollo;
    protected override float OutroDelay => 1f;
    // The goal is recorded when the review is reached, not at the finish button.
    protected override bool RecordsGoalAchieved => false;
    /// <summary>
    /// The cast avoids integer division: three matches give 0.5, where whole numbers would give 0.
    /// </summary>
    protected override double ExercisePercentage => matchSuccessCount / (double)matchSuccessMaxCount;

    protected override void Awake()
    {
        // The first live manager keeps the place, and a later one takes it only from a destroyed
        // one. OnDestroy follows the same rule and clears the field only when it still points to
        // itself.
        if (instance is null || instance.IsDestroyed) instance = this;
        // Negative whichever board lies further right, because the background has to slide left to
        // bring the right board into view. Boards at 0 and 1300 give -1300.
        if (rightFrame is not null && leftFrame is not null)
            distanceLeft2Right = -MathF.Abs(rightFrame.localPosition.X - leftFrame.localPosition.X);
        nameTags = EngineObject.FindEntitiesWithTag(NameTag).ToList();
        easelImageList_Left = Children<ShadowMatchEaselImage>(leftEasel);
        easelImageList_Right = Children<ShadowMatchEaselImage>(rightEasel);
        frameImageList_Left = Children<ShadowMatchFrameImage>(leftFrame);
        frameImageList_Rigth = Children<ShadowMatchFrameImage>(rightFrame);
        finishReviewButton?.onClick.AddListener(EndReview);
        if (tutorialHand is not null) tutorialHand.localScale = Vector3.Zero;
        // The layout has to be read here, before Pan and Review move anything; the developer reset
        // puts it back.
        defaultPosBG = background?.localPosition ?? Vector3.Zero;
        defaultPosRF = rightFrame?.localPosition ?? Vector3.Zero;
        defaultPosLF = leftFrame?.localPosition ?? Vector3.Zero;
        defaultPosEasel = rightEasel?.localPosition ?? Vector3.Zero;
    }

    /// <summary>
    /// Looks at direct children only, in sibling order, and passes over those without the
    /// component. A missing parent gives an empty list, so Awake also gets through a scene that
    /// lacks a side.
    /// </summary>
    private static List<T> Children<T>(Transform? parent) where T : class
    {
        var list = new List<T>();
        if (parent is null) return list;
        for (var i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).entity.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableRhymeShadowMatching.GetInfo(exerciseID);

    protected override string? RowProblem(IExerciseRow row)
    {
        // A problem found in the lists themselves is reported before the count, as the count means
        // little when the lists do not pair up.
        var words = Words((MasterInfoRhymeShadowMatching)row, exerciseInfo.exerciseID, out var problem);
        if (problem is not null) return problem;
        // Downloaded data: a row too short for two sides is refused instead of the game failing midway.
        return words.Count < matchSuccessMaxCount
            ? string.Format("{0} different words with pictures and voices, the game needs {1}", words.Count, matchSuccessMaxCount)
            : null;
    }

    /// <summary>
    /// The indexes of the row's different words: its word, picture and voice lists pair up, and a word that comes
    /// twice alike counts once. A word's picture is the one its easel shows, named by its entry or by the word.
    /// </summary>
    public static List<int> Words(MasterInfoRhymeShadowMatching row, int exerciseId, out string? problem) =>
        RowWords.DistinctWords(("KeywordDC", row.KeywordDC), ("KeywordPathDC", row.KeywordPathDC), ("SoundKeyword", row.SoundKeyword), out problem,
            (word, path) => ShadowMatchPictures.PathOf(word, path, exerciseId, ShadowMatchPictures.Picture));

    protected override void OnRowLoaded(IExerciseRow row)
    {
        masterTable = (MasterInfoRhymeShadowMatching)row;
        CommonGlobalStateData.masterdata_version = row.Version;
        isFirstGame = tutorial;
        Deal(masterTable);
    }

    private void Deal(MasterInfoRhymeShadowMatching table)
    {
        var random = SharedRandom.Generator;
        // RowProblem makes the same call and reports its problem, so it is dropped here. Take
        // comes before the shuffle: the row's first six different words are played, and chance
        // decides only their side and slot.
        var order = Words(table, exerciseInfo.exerciseID, out _).Take(matchSuccessMaxCount).ToList();
        order.Shuffle(random);
        // Pictures and frames are shuffled separately. One slot number then names a picture and a
        // frame with the same word but usually at different places, so position gives no clue to
        // the match.
        easelImageList_Left.Shuffle(random);
        frameImageList_Left.Shuffle(random);
        easelImageList_Right.Shuffle(random);
        frameImageList_Rigth.Shuffle(random);
        // The shortest of the four lists sets the limit, so that no index below can run past the
        // end of any of them.
        var slots = Math.Min(Math.Min(easelImageList_Left.Count, frameImageList_Left.Count), Math.Min(easelImageList_Right.Count, frameImageList_Rigth.Count));
        if (slots < SideCount) Debug.LogError(string.Format("the shadow-match scene has {0} pictures and frames a side, not {1}", slots, SideCount));
        for (var k = 0; k < order.Count; k++)
        {
            // The first three words go left and the rest right: k = 1 is slot 1 on the left, k = 4
            // is slot 1 on the right.
            var w = order[k];
            var left = k < SideCount;
            var slot = left ? k : k - SideCount;
            if (slot >= slots) continue;
            var (word, path, sound) = (table.KeywordDC[w], table.KeywordPathDC[w], table.SoundKeyword[w]);
            (left ? easelImageList_Left : easelImageList_Right)[slot].InitializeDragParts(word, path, sound, exerciseInfo.exerciseID);
            (left ? frameImageList_Left : frameImageList_Rigth)[slot].Initialize(word, path, sound, exerciseInfo.exerciseID);
            (left ? leftKeywordList_ForDataCollection : rightKeywordList_ForDataCollection).Add(word);
        }
        // Shares the list, it does not copy it, so changes to the left list show here until the
        // third match switches to the right one.
        lorRKeywordList_ForDataCollection = leftKeywordList_ForDataCollection;
    }

    protected override void StartExercise(bool withTutorial) => IntroCallBack();

    /// <summary>
    /// Relies on isFirstGame, which OnRowLoaded has set by now. Both branches end in GameStart.
    /// </summary>
    public void IntroCallBack()
    {
        if (isFirstGame) StartRoutine(Tutorial());
        else GameStart();
    }

    private IEnumerator Tutorial()
    {
        yield return null;
        // Without a hand or a place to move it between, the game starts at once; otherwise nothing
        // would ever call GameStart.
        if (tutorialHand is null || BelowSideDestination.Count == 0 || UpperSideDestination.Count == 0)
        {
            GameStart();
            yield break;
        }
        var from = BelowSideDestination[SharedRandom.Range(0, BelowSideDestination.Count)];
        tutorialHand.localScale = Vector3.Zero;
        tutorialHand.localPosition = from.localPosition;
        tutorialHand.entity.SetActive(true);
        var to = UpperSideDestination[SharedRandom.Range(0, UpperSideDestination.Count)];
        // The hand shows the gesture between two random places, not a real match. GameStart hangs
        // on the end of the sequence, after 0.5 + 0.75 + 0.5 + 0.5 = 2.25 s; the last move runs
        // with the hand already scaled to zero.
        Tweens.Sequence()
            .Append(tutorialHand.TweenScale(1f, 0.5f).SetEase(Ease.OutBack))
            .Append(tutorialHand.TweenLocalMove(to.localPosition, 0.75f).SetEase(Ease.OutQuad))
            .Append(tutorialHand.TweenScale(0f, 0.5f).SetEase(Ease.InBack))
            .Append(tutorialHand.TweenMoveY(500f, 0.5f))
            .OnComplete(GameStart)
            .SetTarget(tutorialHand);
    }

    public void GameStart()
    {
        // The background sound waits in the callback until the start effect has ended. isGameStart
        // is set without that wait, so idle time counts from here.
        EffectPlay(3, () => RuntimeExtension.PlaySound(masterTable?.SoundBgm ?? "", true, 0, null));
        isGameStart = true;
        gameStart?.Invoke();
    }

    // ---- sounds and records ----

    public string EffectSoundName(int index) =>
        index < tempEffectSoundClipList.Count && tempEffectSoundClipList[index] is { } clip ? clip.name : "";

    /// <summary>One of the scene's four effect sounds as a one-shot on source 0; a missing one completes at once.</summary>
    public void EffectPlay(int index, Action? onComplete = null)
    {
        var name = EffectSoundName(index);
        if (name.Length == 0)
        {
            // The callback still has to run, because GameStart starts the background sound from
            // it.
            Debug.LogError(string.Format("shadow-match effect sound {0} is missing", index));
            onComplete?.Invoke();
            return;
        }
        RuntimeExtension.PlayOneShotSound("shadowMatch/" + name, 0, onComplete);
    }

    public void ShadowMatchDataCollection(string interactedWord, List<string> randomInfo, DataCollection_ShadowMatch_Coordinate coordinate,
        string imageMatch, bool isCorrect, bool isReview) =>
        LogActionResponse(new DataCollection_ShadowMatch
        {
            interactedWord = interactedWord,
            randomInfo = randomInfo,
            coordinate = coordinate,
            imageMatched = imageMatch,
            isCorrect = isCorrect,
            isReview = isReview,
        });

    /// <summary>An action record with the current side's words and the review flag of this moment.</summary>
    public void RecordAction(string interactedWord, Vector2? coordinate, string imageMatch, bool isCorrect)
    {
        // A tap has no drop place and is recorded at (0, 0).
        var at = coordinate ?? Vector2.Zero;
        ShadowMatchDataCollection(interactedWord, lorRKeywordList_ForDataCollection, new DataCollection_ShadowMatch_Coordinate { x = at.X, y = at.Y },
            imageMatch, isCorrect, isGameEndAndReview);
    }

    // ---- matches, pan and review ----

    public void ReceiveResultofMatching(bool isSuccess, string keyword)
    {
        Debug.Log(string.Format("isMatch : [{0}] is received in Game Manager", isSuccess));
        if (!isSuccess) return;
        matchSuccessCount++;
        // The left list is used until it is empty. With three pictures a side, the third match
        // still finds its picture there and the fourth is the first to look right.
        var list = easelImageList_Left.Count > 0 ? easelImageList_Left : easelImageList_Right;
        var index = list.FindLastIndex(e => e.KeywordTitle == keyword);
        // A placed picture has to leave the list, or AffordanceStart could pick it for a hint.
        if (index >= 0) list.RemoveAt(index);
        // Equality makes the pan start once, at the third match. The words used for records change
        // sides right away, although the view follows only after the delay.
        if (matchSuccessCount == SideCount)
        {
            StartRoutine(Pan(2f));
            leftKeywordList_ForDataCollection.Clear();
            lorRKeywordList_ForDataCollection = rightKeywordList_ForDataCollection;
        }
        if (matchSuccessCount >= matchSuccessMaxCount) StartRoutine(Review(1f));
    }

    private IEnumerator Pan(float delay)
    {
        // The 2 s given after a match leave time for the picture to settle and fade, which takes
        // about 0.6 s.
        yield return new WaitSeconds(delay);
        EffectPlay(2);
        background?.TweenLocalMoveX(distanceLeft2Right, 2f).SetEase(Ease.OutExpo);
        // The slide lasts 2 s, but OutExpo has covered about 99 percent of it after 1.5 s, so the
        // left board can jump by then.
        yield return new WaitSeconds(1.5f);
        // Out of view, and under the right board for the review.
        if (leftFrame is not null && rightFrame is not null) leftFrame.localPosition = new Vector3(rightFrame.localPosition.X, -1000, 0);
        // Takes the pan's own duration off the idle time. If 4 s have gathered when a pan with a 2
        // s delay gets here, 0.5 s remain, so the child has time to look at the new side before a
        // hint.
        timmer -= delay + 1.5f;
    }

    private IEnumerator Review(float delay)
    {
        yield return new WaitSeconds(delay);
        EffectPlay(1);
        ShowDecoration(false);
        yield return null;
        // Both constants are target positions, not distances, whereas the easel is lowered by 500
        // from where it stands.
        rightFrame?.TweenLocalMoveY(upMoveValueOfRightFrame, 1f);
        background?.TweenLocalMoveY(upMoveValueOfBg, 1.5f);
        if (rightEasel is not null) rightEasel.TweenLocalMoveY(rightEasel.localPosition.Y - 500, 1f);
        yield return new WaitSeconds(0.3f);
        // With no left frames there is no last rise to report the end, so the review state is
        // entered directly; the finish button would not appear otherwise.
        if (leftFrame is null || leftFrame.childCount == 0)
        {
            GameEndStateAndReview();
            yield break;
        }
        // The children move in the left board's own space, so its offset is taken out. Pan left
        // the board at Y -1000, which gives -60 + 1000 = 940: each child rises to 950 and sinks
        // back to 940, which is -60 as seen from the board's parent at normal scale.
        var destinationY = -60 - leftFrame.localPosition.Y;
        var last = Math.Min(SideCount, leftFrame.childCount) - 1;
        for (var i = 0; i <= last; i++)
        {
            if (i > 0) yield return new WaitSeconds(0.2f);
            var child = leftFrame.GetChild(i);
            var rise = child.TweenLocalMoveY(destinationY + 10, 0.8f).SetEase(Ease.OutQuart);
            // Only the last child reports, so the review state is entered once. The rises start
            // 0.2 s apart; with three children the last ends about 1.2 s after the first began,
            // while its short sink is still to come.
            if (i == last) rise.OnComplete(GameEndStateAndReview);
            Tweens.Sequence().Append(rise).Append(child.TweenLocalMoveY(destinationY, 0.3f)).SetTarget(child);
        }
    }

    private void ShowDecoration(bool show)
    {
        foreach (var tag in nameTags) tag.SetActive(show);
        chair?.SetActive(show);
    }

    /// <summary>
    /// From here on action records carry the review flag. The goal is logged at this point because
    /// RecordsGoalAchieved turns off the usual record.
    /// </summary>
    public void GameEndStateAndReview()
    {
        Debug.Log("Gmae End and Review State");
        isGameEndAndReview = true;
        isComplete = true;
        finishReviewButton?.entity.SetActive(true);
        CommonDataCollectionManager.GoalAchieved();
    }

    public void EndReview()
    {
        // Switching the button off before anything else lets a second tap during its 0.5 s shrink
        // fall through here, so the exercise is completed once. A missing button ends the method
        // too.
        if (finishReviewButton is not { interactable: true } button) return;
        button.interactable = false;
        button.transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack);
        SoundManager.AllStop();
        CompleteExercise();
    }

    public void AffordanceStart()
    {
        // Goes by the match count, so hints move to the right side with the third match. Matched
        // pictures have left these lists already, and an empty list gives no hint.
        var list = matchSuccessCount < SideCount ? easelImageList_Left : easelImageList_Right;
        if (list.Count > 0) list[SharedRandom.Range(0, list.Count)].EaselAffordance();
    }

    // ---- every frame ----

    protected override void Update()
    {
        // The keys would finish the exercise without a match, so only a development build has them.
        if (Debug.isDebugBuild) DeveloperKeys();
        // No hints before the start or once all six are matched, when the pictures have nowhere
        // left to go.
        if (!isGameStart || matchSuccessCount == matchSuccessMaxCount) return;
        // A press anywhere counts as activity, even one that hits no picture.
        if (Input.GetPointer().down)
        {
            timmer = 0f;
            return;
        }
        timmer += Time.deltaTime;
        if (timmer < IdleHintSeconds) return;
        AffordanceStart();
        // Starting again from zero repeats the hint after each further idle period.
        timmer = 0f;
    }

    private void DeveloperKeys()
    {
        if (Input.GetKeyDown(KeyCode.R))
        {
            // The reset restores the layout and the two key flags only; the match count, the word
            // lists and pictures already placed stay as they are.
            if (background is not null) background.localPosition = defaultPosBG;
            if (rightFrame is not null) rightFrame.localPosition = defaultPosRF;
            if (leftFrame is not null)
            {
                leftFrame.localPosition = defaultPosLF;
                // Review raises the children one by one, so putting the board back does not bring
                // them down.
                for (var i = 0; i < leftFrame.childCount; i++)
                {
                    var child = leftFrame.GetChild(i);
                    child.localPosition = new Vector3(child.localPosition.X, -2, 0);
                }
            }
            if (rightEasel is not null) rightEasel.localPosition = defaultPosEasel;
            isPlayedL2R = false;
            isPlayed = false;
            ShowDecoration(true);
        }
        else if (Input.GetKeyDown(KeyCode.A) && !isPlayedL2R)
        {
            isPlayedL2R = true;
            StartRoutine(Pan(0f));
        }
        else if (Input.GetKeyDown(KeyCode.D) && isPlayedL2R && !isPlayed)
        {
            isPlayed = true;
            // Reached only after the pan key, since Review works out its heights from the place
            // where Pan put the left board.
            StartRoutine(Review(0f));
        }
    }

    protected override void OnDestroy()
    {
        SoundManager.AllStop();
        // Drops a delayed action that is still waiting, so it does not run after this scene's
        // objects are gone.
        AppManager._instance?.StopDelayAction();
        base.OnDestroy();
        if (instance == this) instance = null;
    }
}

/// <summary>The shadow-match scene's back button: it wires itself to its button and leaves through the game.</summary>
public class ShadowMatchBackButton : Behaviour
{
    /// <summary>
    /// May be set beforehand; Awake looks on its own entity only when it is empty.
    /// </summary>
    public Button? backbutton;

    protected override void Awake()
    {
        backbutton ??= GetComponent<Button>();
        backbutton?.onClick.AddListener(OnBackButtonClicked);
    }

    /// <summary>
    /// The manager is looked up at the tap and not in Awake, so it does not matter which of the two
    /// wakes first. Without a manager the tap does nothing.
    /// </summary>
    public void OnBackButtonClicked() => ShadowMatchGameManager.instance?.OnClickBack(backbutton);
}
