/*
 * Runs the game from table row to completion: OnRowLoaded loads the words and deals the first
 * round, StartExercise plays the tutorial or goes straight to the intro, and the cards then report
 * back through MoveCard, SortCard and CheckFinish. The stage field is shared with the cards, which
 * both read and write it, and it decides which taps count. When no face-down card is left,
 * StartReview lays the round out in slots, and the finish button leads either to EndReview and a
 * second SetCard or to the end of the exercise.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// Cards react to taps only in CardSelect, KeywordSelect and Review, and the finish button only in
/// Review. The remaining stages cover animations and the end, when taps are ignored.
/// </summary>
public enum GameStage
{
    Init = 0,
    InitAnimation = 1,
    CardSelect = 2,
    KeywordSelect = 3,
    HatAnimation1 = 4,
    HatAnimation2 = 5,
    Review = 6,
    ReviewReading = 7,
    Done = 8,
}

/// <summary>
/// The flash-cards game: face-down cards fan out of a hat, the child brings one to the centre, flips it, taps
/// it for the wand to reveal and speak the word, and it drops into the hat; an empty row brings every card
/// back out for a review page. Twenty words play as two rounds of ten.
/// </summary>
public class FlashCardsGameManager : ExerciseFrame
{
    /// <summary>
    /// Spacing of the cards in the row, and the step by which SortCard closes a gap. Keep it equal
    /// to the constant of the same name in FlashCardsCard.
    /// </summary>
    public const int CARDTERM = 130;
    public const float RowY = 35f;
    public const float ReviewSlotStep = 285f;
    public static readonly Vector3 FirstReviewSlot = new(-469, -37, 0);
    private const float HatTop = 82f;

    public Entity? cards;
    public FlashCardWand? wand;
    public Transform? cardParent;
    public Text? UIText;
    public Entity? finishButton;
    public Transform?[] HatParent = new Transform?[2];
    public List<ParticleSystem> HatEffect = new();
    public FlashCardNavigation? navigation;
    /// <summary>Clips the card row to the review page while a review lasts.</summary>
    public Mask? reviewViewport;
    public AnimationCurve aniCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Animator? hand;
    public Animator? character;
    public float timeScale = 1f;
    public float tScale = 1f;
    public List<FlashCardsCard> cardList = new();
    /// <summary>
    /// Non-null while the row slides; MoveCard uses it to refuse a second slide.
    /// </summary>
    private Routine? rowMove;
    public GameStage stage;
    /// <summary>
    /// The stage Update saw last; a difference restarts the idle timer.
    /// </summary>
    public GameStage change;
    public int maxCount;
    /// <summary>
    /// Words revealed so far. It is not reset between rounds, so the second round counts on from 10
    /// towards 20.
    /// </summary>
    public int count;
    /// <summary>
    /// Cards in one round, which is also the index of the second round's first word.
    /// </summary>
    public int doCount;
    /// <summary>
    /// Rounds still to come after the current one.
    /// </summary>
    public int loop;
    public float timer;
    public List<Sprite?> cardImageList = new();
    public List<string> cardTextList = new();
    public List<AudioClip?> cardClipList = new();
    public List<AudioClip?> effClipList = new();
    public AudioClip? backgroundSound;

    /// <summary>The action record's payload: the tapped card's word caption and whether it was in the review.</summary>
    public sealed class AdditionalData
    {
        public string interactedWord = "";
        public bool inReview;
    }

    public GameStage Stage { get => stage; set => stage = value; }
    public int Count { get => count; set => count = value; }
    public float CardParentX => cardParent?.localPosition.X ?? 0f;

    protected override CharacterIndex Character => CharacterIndex.poru;
    protected override float OutroDelay => 1f;
    protected override bool TutorialByDefault => true;
    // The goal is recorded at the last round's end, before its review, not at the outro.
    protected override bool RecordsGoalAchieved => false;

    protected override IExerciseRow? GetRow(int exerciseID) => MasterTableRhymeFlashcard.GetInfo(exerciseID);

    protected override string? RowProblem(IExerciseRow row) => RowProblem((MasterInfoRhymeFlashcard)row);

    /// <summary>
    /// What keeps a row from being played, or null: it needs words, each with its caption, picture, word and voice
    /// lists that pair up by index, and no two different words sharing a caption, picture or voice. An empty picture
    /// or voice only leaves its own card without it; a word twice alike is just two cards of it.
    /// </summary>
    public static string? RowProblem(MasterInfoRhymeFlashcard row)
    {
        // The picture list is checked because LoadData takes its length as the number of words.
        if (row.KeywordImage.Count == 0) return "no words";
        RowWords.DistinctWords(("KeywordText", row.KeywordText), ("KeywordImage", row.KeywordImage), ("KeywordAudio", row.KeywordAudio), out var problem);
        // A pairing problem is reported first; only then is the caption text checked against the
        // space the card gives it.
        return problem ?? RowWords.Unreadable(("KeywordText", row.KeywordText), FlashCardsScene.CaptionSize);
    }

    protected override void Start()
    {
        // Update applies timeScale only when it differs from tScale, so the starting value is
        // taken as already in force.
        tScale = timeScale;
        base.Start();
    }

    protected override void OnRowLoaded(IExerciseRow row)
    {
        LoadData((MasterInfoRhymeFlashcard)row);
        count = 0;
        // Only exactly 20 words are split. Any other number, 12 for example, plays as a single
        // round.
        if (maxCount == 20)
        {
            doCount = 10;
            loop = 1;
        }
        else
        {
            doCount = maxCount;
            loop = 0;
        }
        SetUIText();
        SetCard(true);
    }

    private void LoadData(MasterInfoRhymeFlashcard table)
    {
        maxCount = table.KeywordImage.Count;
        // Every list keeps one place per entry, empty or not: card i shows picture i and speaks voice i.
        foreach (var path in table.KeywordImage)
            cardImageList.Add(string.IsNullOrEmpty(path) ? Missing<Sprite>("table.KeywordImage is null") : LoadSprite(path));
        cardTextList.AddRange(table.KeywordText);
        foreach (var name in table.KeywordAudio)
            cardClipList.Add(string.IsNullOrEmpty(name) ? Missing<AudioClip>("table.KeywordAudio is null") : LoadAudipClip(string.Format("Sounds/{0}", name)));
        foreach (var name in table.EffectSound)
            effClipList.Add(string.IsNullOrEmpty(name) ? Missing<AudioClip>("table.EffectSound is null") : LoadAudipClip(string.Format("Sounds/{0}", name)));
        if (string.IsNullOrEmpty(table.BgSound)) Debug.LogError("table.BgSound is null");
        else backgroundSound = LoadAudipClip(string.Format("Sounds/{0}", table.BgSound));
    }

    private static T? Missing<T>(string error) where T : class
    {
        Debug.LogError(error);
        return null;
    }

    private static Sprite? LoadSprite(string path)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Debug.LogError(string.Format("{0} is null !", path));
        return sprite;
    }

    private static AudioClip? LoadAudipClip(string path)
    {
        var clip = SoundManager.LoadClip(path);
        if (clip is null) Debug.LogError(string.Format("{0} is null !", path));
        return clip;
    }

    /// <summary>
    /// Gives null for an index past the end, so a short list leaves a card or effect without its
    /// asset. The index must not be negative.
    /// </summary>
    private static T? At<T>(List<T> list, int i) => i < list.Count ? list[i] : default;

    // ---- rounds ----

    private void SetCard(bool first)
    {
        stage = GameStage.Init;
        // The last page index at four cards a page: 10 cards give 2, so pages 0 to 2, and 4 cards
        // give 0.
        if (navigation is not null) navigation.MaxIndex = (doCount - 1) / 4;
        // The first half, rounded up, goes from the centre to the right and the rest to the left.
        // With 10 cards, 0 to 4 stand at 0 to 520 and 5 to 9 at -130 to -650.
        var half = (doCount + 1) / 2;
        for (var i = 0; i < doCount; i++)
        {
            // The second round takes words 10 to 19, which works because both rounds have the same
            // size.
            var word = first ? i : doCount + i;
            var e = EngineObject.Instantiate(cards!, cardParent);
            var card = e.GetComponent<FlashCardsCard>()!;
            card.Gamemanager = this;
            card.SetKeywordText(At(cardTextList, word) ?? "");
            card.SetKeywordImage(At(cardImageList, word));
            card.SoundClip = At(cardClipList, word);
            card.PositionX = i < half ? i * CARDTERM : -(i - half + 1) * CARDTERM;
            card.MakeCard();
            if (i == 0) card.SetCardFirst(card.PositionX);
            else e.transform.localScale = new Vector3(0.88f, 0.88f, 1f);
            // First-round cards wait at the centre for the intro to fan them out; later ones start
            // below the screen and are raised by ShowCardFromHat.
            e.transform.localPosition = first ? Vector3.Zero : new Vector3(0, -700, 0);
            // Each new card goes behind the earlier ones, so card 0 ends up last in the row, on
            // top and first in line for the idle hint.
            e.transform.SetAsFirstSibling();
            e.name = string.Format("card{0}", cardList.Count);
            // In the first round only card 0 shows until ShowCards, which leaves the tutorial a
            // single card to turn.
            e.SetActive(!first || i == 0);
            cardList.Add(card);
        }
        // The first round waits for StartExercise instead.
        if (!first) StartGame(false);
    }

    protected override void StartExercise(bool withTutorial) => StartGame(true);

    private void StartGame(bool first)
    {
        if (!first) StartRoutine(ShowCardFromHat());
        else if (tutorial) StartRoutine(Tutorial());
        else
        {
            ShowCards();
            StartRoutine(StartPoruIntro());
        }
    }

    private void ShowCards()
    {
        foreach (var card in cardList) card.entity.SetActive(true);
    }

    private IEnumerator ShowCardFromHat()
    {
        yield return new WaitSeconds(0.5f);
        var low = new Vector3(0, -700, 0);
        yield return TimedStep.Run(0.5f, t => { foreach (var c in cardList) c.transform.localPosition = Vector3.Lerp(low, Vector3.Zero, aniCurve.Evaluate(t)); });
        yield return new WaitSeconds(0.5f);
        WandStart(false);
        // The wand's swing clips last 1.5 seconds, so the cards fan out as the swing ends.
        yield return new WaitSeconds(1.5f);
        StartCardIntro();
    }

    private IEnumerator Tutorial()
    {
        hand?.entity.SetActive(true);
        // Card 0, the only active one at this point.
        var card = cardList.LastOrDefault(c => c.entity.activeSelf);
        hand?.SetInteger("type", 0);
        // The waits follow the keys of the hand's tap clip, which presses at 1.9 and 2.5 seconds.
        // The hand is frozen at each press while the card turns, and the 0.6 seconds between is
        // the clip time from one press to the next. Change the clip and these waits together. The
        // flips leave the card's state at Back and the stage at Init, so taps do nothing
        // meanwhile.
        yield return new WaitSeconds(1.9f);
        SetHandSpeed(0f);
        card?.StartTutorialCardFlip(true);
        yield return new WaitSeconds(1f);
        SetHandSpeed(1f);
        yield return new WaitSeconds(0.6f);
        SetHandSpeed(0f);
        card?.StartTutorialCardFlip(false);
        yield return new WaitSeconds(0.5f);
        hand?.SetTrigger("fadeout");
        SetHandSpeed(1f);
        yield return new WaitSeconds(1.5f);
        ShowCards();
        StartRoutine(StartPoruIntro());
        hand?.entity.SetActive(false);
    }

    private void SetHandSpeed(float speed)
    {
        if (hand is not null) hand.speed = speed;
    }

    private IEnumerator StartPoruIntro()
    {
        SoundManager.Play(backgroundSound, true, 1f, 99, null);
        character?.SetTrigger("Start");
        yield return new WaitSeconds(0.5f);
        StartCardIntro();
    }

    private void StartCardIntro()
    {
        EffectPlay(0);
        foreach (var card in cardList) card.StartCardIntro();
    }

    // ---- play ----

    public void MoveCard(float to)
    {
        // The stage stays CardSelect during a slide, so rowMove is what stops a second one. The
        // argument is the row's new x, not a distance.
        if (stage != GameStage.CardSelect || rowMove is not null || cardParent is null) return;
        timer = 0f;
        rowMove = StartRoutine(MoveRow(to));
    }

    private IEnumerator MoveRow(float to)
    {
        var from = CardParentX;
        yield return TimedStep.Run(0.3f, t =>
        {
            cardParent!.localPosition = new Vector3(Mathf.Lerp(from, to, aniCurve.Evaluate(t)), RowY, 0);
            // The cards' distance from the centre changes with the row, so their scale and drawing
            // order are refreshed on every step.
            foreach (var card in cardList) card.SetCardScale(CardParentX);
        });
        rowMove = null;
    }

    public void SortCard(float posX)
    {
        var slid = false;
        // Cards on the right close the gap by one step: with the centre card gone from 0, those at
        // 130 and 260 move to 0 and 130. Only if there are none do the left ones move right.
        // Moving both sides would put two cards in one place.
        foreach (var card in cardList.Where(c => c.State == CardState.Back && c.transform.localPosition.X > posX))
        {
            card.StartMoveCard(-CARDTERM);
            slid = true;
        }
        if (slid) return;
        foreach (var card in cardList.Where(c => c.State == CardState.Back && c.transform.localPosition.X < posX))
            card.StartMoveCard(CARDTERM);
    }

    public void CheckFinish()
    {
        if (cardList.Any(c => c.State == CardState.Back)) return;
        stage = GameStage.HatAnimation1;
        // Review slots and the hat are measured from the middle, so the offset left by the last
        // MoveCard has to go.
        if (cardParent is not null) cardParent.localPosition = new Vector3(0, RowY, 0);
        StartRoutine(StartReview());
        // With 20 words the first round ends with loop at 1 and records nothing; the goal is
        // recorded when the second ends.
        if (loop == 0) CommonDataCollectionManager.GoalAchieved();
    }

    private void SetHatsY(float y)
    {
        foreach (var hat in HatParent) if (hat is not null) hat.localPosition = new Vector3(0, y, 0);
    }

    private IEnumerator StartReview()
    {
        foreach (var effect in HatEffect) effect.Play();
        yield return new WaitSeconds(0.5f);
        yield return TimedStep.Run(0.3f, t => SetHatsY(Mathf.Lerp(0, HatTop, aniCurve.Evaluate(t))));
        // Turned on before the cards come out, so slots beyond the first page stay hidden.
        if (reviewViewport is not null) reviewViewport.enabled = true;
        // Runs alongside the hat's exit. With ten cards the last one lands about 1.35 seconds in,
        // after the stage turns to Review at 1.1, and its own state holds off taps until then.
        StartRoutine(GoToReview());
        EffectPlay(3);
        // The curve is read backwards, so the hat goes from HatTop down to -748.
        yield return TimedStep.Run(0.6f, t => SetHatsY(Mathf.Lerp(-748, HatTop, aniCurve.Evaluate(1 - t))));
        yield return new WaitSeconds(0.5f);
        stage = GameStage.Review;
        navigation?.ShowNavigation(true);
        finishButton?.transform.TweenScale(1f, 1f).SetEase(Ease.OutElastic);
    }

    private IEnumerator GoToReview()
    {
        // One slot for each card, as SetCard adds exactly doCount cards to an empty list.
        var slots = AddPos(doCount);
        for (var i = 0; i < cardList.Count; i++)
        {
            if (i > 0) yield return new WaitSeconds(0.1f);
            cardList[i].StartReview(slots[i]);
        }
    }

    /// <summary>
    /// The first page's slots have x -469, -184, 101 and 386; the fifth card, at 671, begins the
    /// next page.
    /// </summary>
    public static List<Vector3> AddPos(int n) =>
        Enumerable.Range(0, n).Select(i => FirstReviewSlot + new Vector3(i * ReviewSlotStep, 0, 0)).ToList();

    public void OnClickFinishButton()
    {
        // Also refuses while a word is being replayed, since the stage is then ReviewReading.
        if (stage != GameStage.Review) return;
        finishButton?.transform.TweenScale(0f, 1f).SetEase(Ease.OutElastic);
        if (loop > 0)
        {
            stage = GameStage.HatAnimation2;
            // Lowered before the next round is dealt, so that round's CheckFinish records the goal
            // and its finish button completes the exercise.
            loop--;
            StartRoutine(EndReview());
        }
        else
        {
            stage = GameStage.Done;
            CompleteExercise();
        }
    }

    private IEnumerator EndReview()
    {
        navigation?.ShowNavigation(false);
        var rowX = CardParentX;
        // Moves the row's page offset into the cards before the row is reset, so nothing jumps on
        // screen. With the row at -1140, a card at 671 becomes -469. The cards need the row at 0
        // because they leave through x 0, above the hat.
        foreach (var card in cardList) card.transform.localPosition += new Vector3(rowX, 0, 0);
        if (cardParent is not null) cardParent.localPosition = new Vector3(0, RowY, 0);
        for (var i = 0; i < cardList.Count; i++)
        {
            if (i > 0) yield return new WaitSeconds(0.05f);
            cardList[i].EndReview();
        }
        // Longer than a card's 0.45 second exit, so the last card is gone before the clipping ends
        // and the hat returns.
        yield return new WaitSeconds(0.6f);
        if (reviewViewport is not null) reviewViewport.enabled = false;
        yield return TimedStep.Run(0.4f, t => SetHatsY(Mathf.Lerp(-473, HatTop, aniCurve.Evaluate(t))));
        yield return TimedStep.Run(0.3f, t => SetHatsY(Mathf.Lerp(0, HatTop, aniCurve.Evaluate(1 - t))));
        // The cards have destroyed themselves by now; the list must be empty before SetCard fills
        // it again.
        cardList.Clear();
        SetCard(false);
    }

    // ---- called by the cards and the wand ----

    public void WandStart(bool value)
    {
        // The wand is given this manager on first use. True comes from a card about to reveal its
        // word, false from ShowCardFromHat.
        if (wand is null) return;
        wand.Gamemanager ??= this;
        wand.ChangeAlpha(value);
    }

    /// <summary>
    /// The index is the place in the row's EffectSound list: 0 for the fan-out, 1 for a flip, 2 for
    /// the drop into the hat, 3 for the hat leaving before the review, 6 for the word's reveal.
    /// Reordering the list changes which sound plays where.
    /// </summary>
    public void EffectPlay(int index) => SoundManager.PlayOneShot(At(effClipList, index), 1f, 0, null);

    public void SetUIText()
    {
        if (UIText is not null) UIText.text = string.Format("{0}<size=40> </size>/<size=40> </size>{1}", count, maxCount);
    }

    public void FlashCardDataCollection(string str, bool value) =>
        LogActionResponse(new AdditionalData { interactedWord = str, inReview = value });

    // ---- every frame ----

    protected override void Update()
    {
        // Written only on a change, so a time scale set elsewhere is not overwritten every frame.
        if (timeScale != tScale)
        {
            Time.timeScale = timeScale;
            tScale = timeScale;
        }
        if (stage != change)
        {
            change = stage;
            timer = 0f;
        }
        else if (!Input.GetPointer().down && stage is GameStage.CardSelect or GameStage.KeywordSelect)
        {
            timer += Time.deltaTime;
            if (timer <= IdleHintSeconds) return;
            if (cardParent is { childCount: > 0 })
                cardParent.GetChild(cardParent.childCount - 1).entity.GetComponent<FlashCardsCard>()?.StartCardIdle(stage == GameStage.CardSelect);
            timer = 0f;
        }
        else timer = 0f;
    }
}
