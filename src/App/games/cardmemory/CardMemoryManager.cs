using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// The card-memory (pairs) game: every keyword of the round lies on two cards. The table is shown face up,
/// turned down, gathered and dealt anew; then the child turns two cards at a time. A pair stays up with its
/// effect, the correct sound and the word; two different cards shake and turn back. All pairs found: the
/// completion sound and effect, then the outro.
/// </summary>
public class CardMemoryManager : ExerciseFrame
{
    public const string HandTypeParameter = "type";
    public const string HandFadeIn = "fadein";
    public const string HandFadeOut = "fadeout";
    public const float HandHideDelay = 1.5f;

    public Transform? cardGroup;
    public Entity? cardTemplate;
    public Animator? handObject;
    public Entity? finishedEffect;
    public float startDelayTime = 2f;
    public float cardMoveDuration = 0.5f;
    public float cardMoveDelayTime = 2f;
    public float successScaleValue = 1.5f;
    public float successScaleDuration = 0.1f;
    public float failShakeDuration = 0.5f;
    public float failShakeStrength = 10f;
    public int failShakeVibrato = 10;
    public float failShakeRandomness;
    public float indicatorTime = 5f;
    public float finishedDealyTime = 1f;
    public bool isLock;
    public List<CardMemoryCardItem> cardMemoryCardItems = new();
    public MasterInfoRhymeCardMemory? dataInfo;
    public List<int> keywordIndexList = new();
    public List<CardMemoryCardItem> selectedCardItems = new();
    public bool isPlay;
    public float currentIndicatorTime;
    public CardMemoryDataCollectionData dataCollectionData = new();
    public int maxCardCount = 2;

    // An attempt is being judged (its success or fail task runs): nothing may unlock the table meanwhile.
    private bool isChecking;
    // Counts the hand's appearances, so a hide that falls due after the next appearance does nothing.
    private int handShows;

    /// <summary>The action record's payload: the dealt words by table position, the attempt's two positions, the verdict.</summary>
    public sealed class CardMemoryDataCollectionData
    {
        public List<string>? randomInfo;
        public List<int>? cardMatched;
        public bool isCorrect;
    }

    public Transform? CardGroup => cardGroup;
    public Entity? CardTemplate => cardTemplate;
    public Animator? HandObject => handObject;
    public Entity? FinishedEffect => finishedEffect;
    public float StartDelayTime => startDelayTime;
    public float CardMoveDuration => cardMoveDuration;
    public float CardMoveDelayTime => cardMoveDelayTime;
    public float SuccessScaleValue => successScaleValue;
    public float SuccessScaleDuration => successScaleDuration;
    public float FailShakeDuration => failShakeDuration;
    public float FailShakeStrength => failShakeStrength;
    public int FailShakeVibrato => failShakeVibrato;
    public float FailShakeRandomness => failShakeRandomness;
    public float IndicatorTime => indicatorTime;
    public float FinishedDealyTime => finishedDealyTime;
    public bool IsChecking => isChecking;

    /// <summary>Locks or unlocks every card's taps, then the game's own flag.</summary>
    public bool IsLock
    {
        get => isLock;
        set
        {
            foreach (var card in cardMemoryCardItems) card.IsLock = value;
            isLock = value;
        }
    }

    /// <summary>Every card's pair has been found.</summary>
    public bool IsClear => cardMemoryCardItems.All(c => c.IsClear);

    protected override CharacterIndex Character => CharacterIndex.tavi;
    protected override float OutroDelay => 1f;
    protected override bool TutorialByDefault => true;
    protected override bool RecordsGoalAchieved => false;

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableRhymeCardMemory.GetInfo(exerciseID);

    protected override string? RowProblem(IExerciseRow row) => RowProblem((MasterInfoRhymeCardMemory)row, maxCardCount);

    /// <summary>
    /// Why a row cannot be dealt, or null: its keyword, picture and voice lists pair up, a keyword shown twice is
    /// the same keyword, and the table holds whole pairs, at least one, of different keywords.
    /// </summary>
    public static string? RowProblem(MasterInfoRhymeCardMemory row, int cardsPerAttempt)
    {
        var keywords = Keywords(row, out var problem);
        if (problem is not null) return problem;
        var sets = row.CardMemorySets;
        if (sets < cardsPerAttempt || sets % cardsPerAttempt != 0)
            return string.Format("CardMemorySets {0} is not a positive multiple of {1}", sets, cardsPerAttempt);
        if (sets / cardsPerAttempt > keywords.Count)
            return string.Format("CardMemorySets {0} needs {1} keywords, the row has {2}", sets, sets / cardsPerAttempt, keywords.Count);
        return RowWords.Unreadable(("CardMemoryKeyword", row.CardMemoryKeyword), CardMemoryScene.WordBox(sets));
    }

    /// <summary>The indexes of the row's different keywords: one that comes twice alike is dealt as one pair.</summary>
    public static List<int> Keywords(MasterInfoRhymeCardMemory row, out string? problem) =>
        RowWords.DistinctWords(("CardMemoryKeyword", row.CardMemoryKeyword), ("CardMemoryImg", row.CardMemoryImg), ("CardMemoryKeywordAudio", row.CardMemoryKeywordAudio), out problem);

    protected override void OnRowLoaded(IExerciseRow row)
    {
        dataInfo = (MasterInfoRhymeCardMemory)row;
        CommonGlobalStateData.masterdata_version = dataInfo.Version;
    }

    protected override void StartExercise(bool withTutorial) => StartGame();

    public void StartGame()
    {
        InitKeywordIndex();
        LoadCardItem(dataInfo!.CardMemorySets);
        StartRoutine(IntroRoutine());
    }

    // ---- dealing ----

    /// <summary>The first sets/2 different keywords of a shuffled order, each on two positions, in shuffled positions.</summary>
    public void InitKeywordIndex()
    {
        var shuffled = Keywords(dataInfo!, out _);
        shuffled.Shuffle(SharedRandom.Generator);
        var pairs = dataInfo!.CardMemorySets / maxCardCount;
        keywordIndexList.Clear();
        for (var i = 0; i < dataInfo.CardMemorySets; i++) keywordIndexList.Add(shuffled[i % pairs]);
        keywordIndexList.Shuffle(SharedRandom.Generator);
    }

    public void LoadCardItem(int count)
    {
        for (var position = 0; position < count; position++)
        {
            var e = EngineObject.Instantiate(cardTemplate!, cardGroup);
            e.name = string.Format("card{0}", position);
            e.SetActive(true);
            e.transform.ResetTransform();
            var card = e.GetComponent<CardMemoryCardItem>()!;
            cardMemoryCardItems.Add(card);
            card.InitKeyword(this, position, dataInfo!, keywordIndexList[position]);
            card.OnCompleteFlip = OnCompleteCardItem;
        }
    }

    /// <summary>Deals the keywords to the face-down positions anew and notes the words as dealt.</summary>
    public void ShuffleCard()
    {
        keywordIndexList.Shuffle(SharedRandom.Generator);
        dataCollectionData.randomInfo = new List<string>();
        for (var position = 0; position < cardMemoryCardItems.Count; position++)
        {
            var keyword = keywordIndexList[position];
            cardMemoryCardItems[position].InitKeyword(this, position, dataInfo!, keyword);
            dataCollectionData.randomInfo.Add(dataInfo!.CardMemoryKeyword[keyword]);
        }
    }

    // ---- the opening: preview, tutorial, gather and deal ----

    private IEnumerator IntroRoutine()
    {
        IsLock = true;
        foreach (var card in cardMemoryCardItems) card.IsFront = true;
        yield return new WaitSeconds(startDelayTime);
        foreach (var card in cardMemoryCardItems) card.IsFront = false;
        PlayFlipSound();
        if (GlobalStateData.IsTutorial) yield return TutorialRoutine();
        yield return new WaitSeconds(1f);

        var places = cardMemoryCardItems.Select(c => c.transform.localPosition).ToList();
        foreach (var card in cardMemoryCardItems) card.transform.TweenLocalMove(Vector3.Zero, cardMoveDuration);
        PlaySuffleSound();
        yield return new WaitSeconds(cardMoveDelayTime);

        for (var i = 0; i < cardMemoryCardItems.Count; i++) cardMemoryCardItems[i].transform.TweenLocalMove(places[i], cardMoveDuration);
        PlaySuffleSound();
        ShuffleCard();
        yield return new WaitSeconds(cardMoveDuration);

        Debug.Log("BGM Play!!");
        RuntimeExtension.PlaySound(dataInfo!.SoundBG, true, 1, null);
        isPlay = true;
        IsLock = false;
        StartRoutine(IndicatorRoutine());
    }

    private IEnumerator TutorialRoutine()
    {
        var count = cardMemoryCardItems.Count;
        var first = SharedRandom.Range(0, count);
        int second;
        do second = SharedRandom.Range(0, count);
        while (second == first);
        ShowHand(cardMemoryCardItems[first].transform, 0, 0, 0);
        yield return new WaitSeconds(1.5f);
        HideHand();
        yield return new WaitSeconds(1.5f);
        ShowHand(cardMemoryCardItems[second].transform, 0, 0, 0);
        yield return new WaitSeconds(1.5f);
        HideHand();
        yield return new WaitSeconds(2f);
    }

    public void ShowHand(Transform target, float x, float y, float z)
    {
        if (handObject is null) return;
        handShows++;
        handObject.entity.SetActive(true);
        handObject.SetInteger(HandTypeParameter, 0);
        handObject.SetTrigger(HandFadeIn);
        handObject.transform.SetParent(target, false);
        handObject.transform.ResetTransform();
        handObject.transform.localPosition = new Vector3(x, y, z);
    }

    /// <summary>Fades the hand out and puts it away a little later, unless it has been shown again by then.</summary>
    public void HideHand()
    {
        if (handObject is null) return;
        handObject.SetTrigger(HandFadeOut);
        var shown = handShows;
        var hand = handObject;
        void PutAway()
        {
            if (handShows == shown && !hand.IsDestroyed) hand.entity.SetActive(false);
        }
        if (AppManager._instance is { } root) root.StartDelayAction(HandHideDelay, PutAway);
        else StartRoutine(After(HandHideDelay, PutAway));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    // ---- play ----

    /// <summary>The end of a card's turn: during play it resets the idle time and collects a turned-up card into the attempt.</summary>
    public void OnCompleteCardItem(bool isFront, CardMemoryCardItem cardItem)
    {
        if (!isPlay) return;
        // Unlocked only when no card is still turning and no attempt is being judged: a card turning back
        // after a mismatch must not open the table while the child's next card is on its way up.
        IsLock = isChecking || cardMemoryCardItems.Any(c => c.IsTurning);
        currentIndicatorTime = 0f;
        HideIndicator();
        if (isFront && selectedCardItems.Count < maxCardCount && !selectedCardItems.Contains(cardItem))
        {
            selectedCardItems.Add(cardItem);
            PlayFlipSound();
        }
        if (selectedCardItems.Count == maxCardCount && !isChecking) CheckClear();
    }

    /// <summary>Stops the hint pulse of every card that lies face down.</summary>
    public void HideIndicator()
    {
        foreach (var card in cardMemoryCardItems)
            if (!card.IsFront) card.HideIndicator();
    }

    private void CheckClear()
    {
        if (selectedCardItems.Count != maxCardCount) return;
        var first = selectedCardItems[0];
        var second = selectedCardItems[1];
        isChecking = true;
        StartRoutine(first.KeywordIndex == second.KeywordIndex ? SuccessRoutine() : FailRoutine());
        SendDataCollectionData(first, second);
    }

    private IEnumerator SuccessRoutine()
    {
        IsLock = true;
        foreach (var card in selectedCardItems)
        {
            Tweens.Sequence()
                .Append(card.transform.TweenScale(successScaleValue, successScaleDuration))
                .Append(card.transform.TweenScale(1f, successScaleDuration));
            card.IsClear = true;
            card.ShowEffect();
        }
        var done = false;
        RuntimeExtension.PlaySound(dataInfo!.SoundCorrect, false, 0, () => done = true);
        yield return new WaitUntil(() => done);
        done = false;
        selectedCardItems[0].PlayKeywordVoice(() => done = true);
        yield return new WaitUntil(() => done);
        selectedCardItems.Clear();
        if (IsClear) yield return FinishedRoutine();
        isChecking = false;
        IsLock = false;
    }

    private IEnumerator FailRoutine()
    {
        IsLock = true;
        RuntimeExtension.PlaySound(dataInfo!.SoundWrong, false, 0, null);
        foreach (var card in selectedCardItems)
        {
            var shaken = card;
            card.transform.TweenShakePosition(failShakeDuration, failShakeStrength, failShakeVibrato, failShakeRandomness, false, true)
                .OnComplete(() => shaken.IsFront = false);
        }
        yield return new WaitSeconds(failShakeDuration);
        selectedCardItems.Clear();
        isChecking = false;
        IsLock = false;
    }

    private IEnumerator FinishedRoutine()
    {
        isPlay = false;
        isComplete = true;
        PlayCompelteSound();
        finishedEffect?.SetActive(true);
        yield return new WaitSeconds(finishedDealyTime);
        CompleteExercise();
    }

    /// <summary>One record per attempt: the two positions in turning order and whether they carry the same keyword.</summary>
    public void SendDataCollectionData(CardMemoryCardItem firstItem, CardMemoryCardItem secondItem)
    {
        dataCollectionData.cardMatched ??= new List<int>();
        dataCollectionData.cardMatched.Clear();
        dataCollectionData.cardMatched.Add(firstItem.PositionIndex);
        dataCollectionData.cardMatched.Add(secondItem.PositionIndex);
        dataCollectionData.isCorrect = firstItem.KeywordIndex == secondItem.KeywordIndex;
        LogActionResponse(dataCollectionData);
    }

    // ---- idle hint ----

    /// <summary>Counts unlocked play time; past the hint time every face-down card pulses once, and the count starts again.</summary>
    private IEnumerator IndicatorRoutine()
    {
        while (isPlay)
        {
            if (!isLock)
            {
                currentIndicatorTime += Time.deltaTime;
                if (currentIndicatorTime > indicatorTime)
                {
                    yield return PulseFaceDownCards();
                    currentIndicatorTime = 0f;
                }
            }
            yield return null;
        }
    }

    private IEnumerator PulseFaceDownCards()
    {
        var faceDown = cardMemoryCardItems.Where(c => !c.IsFront).ToList();
        if (faceDown.Count == 0) yield break;
        foreach (var card in faceDown) card.ShowIndicator();
        yield return new WaitSeconds(faceDown[0].IndicatorScaleDuration * 2f);
    }

    // ---- sounds ----

    private void PlayEffect(int index) =>
        RuntimeExtension.PlayOneShotSound(index < dataInfo!.SoundEffect.Count ? dataInfo.SoundEffect[index] : "", 0, null);

    public void PlaySuffleSound() => PlayEffect(0);
    public void PlayFlipSound() => PlayEffect(1);
    public void PlayCompelteSound() => PlayEffect(2);

    // ---- back ----

    /// <summary>Leaves for the lesson page: the close is recorded before the sounds stop. Acts once.</summary>
    public void OnClickBackButton()
    {
        Debug.Log("OnClickBackButton");
        // A second tap before the scene has changed would pop the scene stack once more.
        if (backPressed) return;
        backPressed = true;
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
        SoundManager.AllStop();
        AppManager._instance?.BeforeSceneChange(null);
    }

    public override void OnClickBack(Selectable? control) => OnClickBackButton();
}
