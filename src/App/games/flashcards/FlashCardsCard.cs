/*
 * Drives one card from face-down to reviewed. OnClick acts only on a matching pair of the game
 * manager's Stage and the card's own state, and the routines it starts move both on: a side card
 * is brought to the centre, a centred one is flipped, and a flipped one has its word revealed and
 * spoken before it drops into the hat. The manager fills in the word, picture, clip and PositionX,
 * then starts the intro, and later calls StartReview and EndReview to bring the card back out and
 * finally destroy it.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// A card passes through Back, Flipping, FrontAble, FrontNotAble and MoveToHat, then NarrationAble
/// in the review, where a replay goes through NarrationNotAble and back. OnClick answers only in
/// Back, FrontAble and NarrationAble; the other states hold taps off while something is running.
/// </summary>
public enum CardState
{
    Back = 0,
    Flipping = 1,
    FrontAble = 2,
    FrontNotAble = 3,
    MoveToHat = 4,
    NarrationAble = 5,
    NarrationNotAble = 6,
}

/// <summary>One flash card: a button with a back face and a picture front that reveals its word; runs its own animations.</summary>
public class FlashCardsCard : Behaviour
{
    /// <summary>
    /// Also the distance over which a face-down card shrinks to SideScale. The manager lays cards
    /// out with its own constant of the same value; the two must match for a direct neighbour of
    /// the centre card to sit exactly at SideScale.
    /// </summary>
    public const float CARDTERM = 130f;
    private const float SideScale = 0.88f;
    private const float ReviewScale = 1.11f;
    private const float ReplayScale = 1.22f;

    public Image? keywordImage;
    /// <summary>
    /// Index 0 is the placeholder shown when the front first appears, index 1 the word that
    /// replaces it in ChangeString.
    /// </summary>
    public Text?[] text = new Text?[2];
    public AnimationCurve cardFlipAniCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve idleAniCurve = new(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, 0), new Keyframe(0.75f, -1), new Keyframe(1, 0));
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Sprite?[] cardImage = new Sprite?[2];
    public Entity? particleEff;
    private AudioClip? soundClip;
    private FlashCardsGameManager? gamemanager;
    private CardState state;
    private float positionX;
    /// <summary>
    /// Kept so that StartFlip can stop a running wobble; null when none runs.
    /// </summary>
    private Routine? idle;

    public AudioClip? SoundClip { get => soundClip; set => soundClip = value; }
    public FlashCardsGameManager? Gamemanager { get => gamemanager; set => gamemanager = value; }
    public CardState State { get => state; set => state = value; }
    public float PositionX { get => positionX; set => positionX = value; }

    private Image? face;
    private Image Face => face ??= GetComponent<Image>()!;
    private Vector3 Pos { get => transform.localPosition; set => transform.localPosition = value; }
    /// <summary>
    /// Read back from the caption, so the collected data carries the text as displayed, with real
    /// line breaks.
    /// </summary>
    private string Word => text[1]?.text ?? "";

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (gamemanager is null) return;
        switch (gamemanager.Stage)
        {
            case GameStage.CardSelect when state == CardState.Back:
                // Zero means the card stands at the centre, since its place is its own x plus the
                // row's. A card at 260 sends the row to -260, so the sum becomes 0 and the next
                // tap flips it.
                if (Pos.X + gamemanager.CardParentX != 0f) gamemanager.MoveCard(-Pos.X);
                else
                {
                    gamemanager.Stage = GameStage.KeywordSelect;
                    // Set before the routine starts, so a second tap during the turn matches no
                    // case.
                    state = CardState.Flipping;
                    StartFlip();
                }
                break;
            case GameStage.KeywordSelect when state == CardState.FrontAble:
                gamemanager.FlashCardDataCollection(Word, false);
                // Closes the card to further taps at once; otherwise the 1.1 second wait in
                // ChangeString would let a word be revealed and counted twice.
                state = CardState.FrontNotAble;
                gamemanager.WandStart(true);
                StartRoutine(ChangeString());
                break;
            case GameStage.Review when state == CardState.NarrationAble:
                gamemanager.FlashCardDataCollection(Word, true);
                StartRoutine(PlayKeyword(soundClip, Word));
                break;
        }
    }

    // ---- faces ----

    public void SetKeywordText(string str)
    {
        if (text[1] is not { } caption) return;
        // Table text holds a line break as the two characters backslash and n. A caption with two
        // lines also moves to y -96.
        if (str.Contains("\\n"))
        {
            str = str.Replace("\\n", "\n");
            caption.transform.localPosition = new Vector3(0, -96, 0);
        }
        caption.text = str;
    }

    public void SetKeywordImage(Sprite? value)
    {
        if (keywordImage is not null) keywordImage.sprite = value;
    }

    public void SetCardImage(bool value)
    {
        Face.sprite = cardImage[value ? 1 : 0];
        keywordImage?.entity.SetActive(value);
        text[0]?.entity.SetActive(value);
        // The word is hidden only on the way to the back. Showing the front leaves it alone, so
        // the placeholder stands there until ChangeString swaps them.
        if (!value) text[1]?.entity.SetActive(false);
    }

    public void MakeCard()
    {
        state = CardState.Back;
        SetCardImage(false);
    }

    // ---- side-scale rule ----

    public void SetCardScale(float posX)
    {
        // Only face-down cards follow the side-scale rule; the others have their scale set by
        // their own animations. At 65 from the centre the scale is 0.94, and from 130 on it stays
        // 0.88. Nearer than 65 the card also becomes the last sibling, which draws it on top and
        // makes it the one the idle hint picks.
        if (state != CardState.Back) return;
        var d = MathF.Abs(Pos.X + posX);
        if (d < CARDTERM)
        {
            var s = Mathf.Lerp(1f, SideScale, d / CARDTERM);
            transform.localScale = new Vector3(s, s, s);
            if (d < CARDTERM / 2) transform.SetAsLastSibling();
        }
        else transform.localScale = new Vector3(SideScale, SideScale, SideScale);
    }

    public void SetCardFirst(float posX) => SetCardScale(posX);

    // ---- animations ----

    private void SetScale(float s) => transform.localScale = new Vector3(s, s, 1f);

    private IEnumerator Turn(float from, float to)
    {
        // Two halves of 0.15 seconds: the card swells to 1.2 while turning to the midpoint, then
        // shrinks back. For 0 to 180 the midpoint is 90, where the card is edge-on and the face
        // can change unseen.
        var mid = (from + to) / 2;
        yield return TimedStep.Run(0.15f, t => TurnStep(Mathf.Lerp(1f, 1.2f, cardFlipAniCurve.Evaluate(t)), Mathf.Lerp(from, mid, t)));
        yield return TimedStep.Run(0.15f, t => TurnStep(Mathf.Lerp(1f, 1.2f, cardFlipAniCurve.Evaluate(1 - t)), Mathf.Lerp(mid, to, t)));
    }

    private void TurnStep(float s, float angle)
    {
        SetScale(s);
        // Brings any angle into 0 to 360, negative ones included, so 360 counts as 0 and shows the
        // back.
        var a = ((angle % 360f) + 360f) % 360f;
        var front = a > 90f && a < 270f;
        // The front is drawn turned back by half a turn: a UI face seen from behind would be mirrored or culled.
        transform.localEulerAngles = new Vector3(0, front ? angle - 180f : angle, 0);
        SetCardImage(front);
    }

    public void StartFlip()
    {
        // The wobble writes the rotation every frame and would fight the turn. It may be stopped
        // mid-tilt, so the rotation is reset as well.
        StopRoutine(idle);
        idle = null;
        transform.localRotation = Quaternion.Identity;
        gamemanager?.EffectPlay(1);
        StartRoutine(Flip());
    }

    private IEnumerator Flip()
    {
        yield return Turn(0, 180);
        if (gamemanager is not null) gamemanager.Stage = GameStage.KeywordSelect;
        state = CardState.FrontAble;
    }

    public void StartTutorialCardFlip(bool value) => StartRoutine(value ? Turn(0, 180) : Turn(180, 360));

    public void StartCardIntro() => StartRoutine(CardIntro());

    public IEnumerator CardIntro()
    {
        yield return TimedStep.Run(0.5f, t => Pos = new Vector3(Mathf.Lerp(0, positionX, animationCurve.Evaluate(t)), 0, 0));
        // Opens the row for taps. All cards run the same 0.5 seconds and set the same stage, so
        // the order in which they finish does not matter.
        if (gamemanager is not null) gamemanager.Stage = GameStage.CardSelect;
    }

    public void StartMoveCard(float moveX) => StartRoutine(MoveCard(moveX));

    private IEnumerator MoveCard(float moveX)
    {
        var x = Pos.X;
        yield return TimedStep.Run(0.5f, t =>
        {
            Pos = new Vector3(Mathf.Lerp(x, x + moveX, t), 0, 0);
            // Rescaled on every step, so the card that slides into the centre grows to full size
            // and comes to the top.
            SetCardScale(gamemanager?.CardParentX ?? 0f);
        });
        // Lets the next card be chosen; the stage has been KeywordSelect since the last flip.
        if (gamemanager is not null) gamemanager.Stage = GameStage.CardSelect;
    }

    public void StartCardIdle(bool value) => idle = StartRoutine(IdleCard());

    public IEnumerator IdleCard()
    {
        yield return TimedStep.Run(0.5f, t =>
        {
            var e = transform.localEulerAngles;
            // Tilts to 6 degrees a quarter of the way through, to -6 at three quarters, and ends
            // level.
            transform.localEulerAngles = new Vector3(e.X, e.Y, idleAniCurve.Evaluate(t) * 6f);
        });
        idle = null;
    }

    private IEnumerator ChangeString()
    {
        // Gives the wand time to wave before the word appears.
        yield return new WaitSeconds(1.1f);
        gamemanager?.EffectPlay(6);
        particleEff?.SetActive(true);
        text[0]?.entity.SetActive(false);
        text[1]?.entity.SetActive(true);
        state = CardState.FrontNotAble;
        if (gamemanager is not null)
        {
            gamemanager.Count++;
            gamemanager.SetUIText();
        }
        yield return PlayCardSound(soundClip, Word);
    }

    private IEnumerator PlayCardSound(AudioClip? clip, string audioName)
    {
        yield return new WaitSeconds(1f);
        SoundManager.PlayOneShot(clip, 1f, 0, null);
        CommonDataCollectionManager.AudioPlayed(audioName);
        CommonDataCollectionManager.TextDisplayed(audioName);
        // A card without a clip still waits 0.2 seconds before it drops.
        yield return new WaitSeconds((clip?.length ?? 0f) + 0.2f);
        StartRoutine(RemoveCard(() => gamemanager?.CheckFinish()));
        // Called while the state is still not Back, so the card does not count itself among those
        // that slide into its place.
        gamemanager?.SortCard(Pos.X);
        state = CardState.MoveToHat;
    }

    private IEnumerator RemoveCard(Action act)
    {
        gamemanager?.EffectPlay(2);
        var x = Pos.X;
        yield return TimedStep.Run(0.5f, t =>
        {
            Pos = new Vector3(x, Mathf.Lerp(0, -500, t), 0);
            SetScale(Mathf.Lerp(1f, 0.5f, t));
        });
        // Hides the card without deactivating it, as the review uses the same entity again.
        transform.localScale = Vector3.Zero;
        act();
    }

    public void StartReview(Vector3 pos) => StartRoutine(Review(pos));

    private IEnumerator Review(Vector3 pos)
    {
        CommonDataCollectionManager.TextDisplayed(Word);
        // Makes the card visible again after RemoveCard left its scale at zero. It then grows from
        // 0.555 to 1.11, which is ReviewScale, while rising out of the hat.
        SetScale(0.555f);
        yield return TimedStep.Run(0.2f, t =>
        {
            SetScale(0.555f + 0.555f * t);
            Pos = new Vector3(0, Mathf.Lerp(-500, -300, t), 0);
        });
        SetScale(ReviewScale);
        var from = new Vector3(0, -300, 0);
        yield return TimedStep.Run(0.25f, t => Pos = Vector3.Lerp(from, pos, t));
        // Taps count only once the card has reached its slot.
        state = CardState.NarrationAble;
    }

    public void EndReview() => StartRoutine(ReviewExit());

    private IEnumerator ReviewExit()
    {
        // Runs Review backwards from wherever the card stands, 0.45 seconds in all. The manager's
        // EndReview waits longer than that before it drops its list of cards.
        var from = Pos;
        var low = new Vector3(0, -300, 0);
        yield return TimedStep.Run(0.25f, t => Pos = Vector3.Lerp(from, low, t));
        yield return TimedStep.Run(0.2f, t =>
        {
            SetScale(ReviewScale - 0.555f * t);
            Pos = new Vector3(0, Mathf.Lerp(-300, -500, t), 0);
        });
        EngineObject.Destroy(entity);
    }

    private IEnumerator PlayKeyword(AudioClip? clip, string audioName)
    {
        SoundManager.PlayOneShot(clip, 1f, 0, null);
        CommonDataCollectionManager.AudioPlayed(audioName);
        // Leaving Review for the length of the replay blocks the other cards and the finish
        // button, so words do not overlap.
        if (gamemanager is not null) gamemanager.Stage = GameStage.ReviewReading;
        state = CardState.NarrationNotAble;
        // At least 0.2 seconds, so the card reaches its full replay size even with a short or
        // missing clip.
        var hold = MathF.Max(clip?.length ?? 0f, 0.2f);
        var elapsed = 0f;
        while (true)
        {
            // Grows for 0.2 seconds; after that the ratio passes 1, and holding the size relies on
            // Lerp clamping it.
            SetScale(Mathf.Lerp(ReviewScale, ReplayScale, elapsed / 0.2f));
            if (elapsed > hold) break;
            yield return null;
            elapsed += Time.deltaTime;
        }
        yield return TimedStep.Run(0.2f, t => SetScale(Mathf.Lerp(ReplayScale, ReviewScale, t)));
        if (gamemanager is not null) gamemanager.Stage = GameStage.Review;
        state = CardState.NarrationAble;
    }
}
