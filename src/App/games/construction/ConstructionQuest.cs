/*
 * Runs one puzzle from its opening show to the last placed part. The quest collects its places and
 * parts, lets the places drift onto the loose parts, then steps a time state that decides which
 * hint the idle timer gives. Parts handle their own dragging and look for a place by raycast on
 * release; a matching place shows itself, plays its effect and reports to ConstructionManager,
 * whose count moves the quest to End. Picking is locked by the manager's canClick, which is set
 * after the intro, or later in a tutorial. Places, part holders and effects are matched by the
 * numbers in their entity names.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Construction;

/// <summary>
/// One construction puzzle: shows the object assembled, takes it apart into loose parts, and lets the child drag
/// each part back onto its place. A first-time player sees a hand glide from a part to its place; later an idle
/// child sees a part wiggle every 5 s. Tapping the picture speaks the word.
/// </summary>
public class ConstructionQuest : Behaviour
{
    /// <summary>
    /// The numeric order matters: SetNextTimeState advances by adding one. The idle timer runs only
    /// in Tutorial and Affordance.
    /// </summary>
    public enum TimeState
    {
        Intro = 0,
        Tutorial = 1,
        Affordance = 2,
        End = 3,
    }

    /// <summary>
    /// One limit serves both hints: the tutorial hand and the wiggle each come once fTime has
    /// passed it.
    /// </summary>
    public const float IdleSeconds = 5f;

    public Entity? quest;
    /// <summary>The voice its description names: the word this puzzle builds.</summary>
    public string voice = "";
    public List<ConstructionAnswer> answers = new();
    public List<ConstructionSample> samples = new();
    public ConstructionTutorial? tutorial;
    public Routine? tutoTask;
    /// <summary>
    /// Seconds since the last hint or pick-up; it stands still during Intro and End.
    /// </summary>
    public float fTime;
    public TimeState timeState = TimeState.Intro;

    public Entity? Quest => quest;
    public List<ConstructionAnswer> Answers => answers;
    public List<ConstructionSample> Samples => samples;

    private static ConstructionManager? Game => ConstructionManager.instance;

    protected override void Start()
    {
        InitailizeQuest();
        StartRoutine(Opening());
    }

    public void InitailizeQuest()
    {
        FindObjects();
        ShowAllAnswer(true);
        InitializeTutorial();
    }

    /// <summary>
    /// Clears the lists before walking the tree, so a second call does not enter a place or part
    /// twice.
    /// </summary>
    private void FindObjects()
    {
        quest = null;
        answers.Clear();
        samples.Clear();
        Walk(transform);
    }

    /// <summary>
    /// Depth-first, so the lists follow the tree's order, which Drift and the tutorial index into.
    /// An inactive entity is skipped with everything below it. A place must be a direct child of
    /// "Answers"; a part must sit on an entity named "image".
    /// </summary>
    private void Walk(Transform t)
    {
        if (!t.entity.activeSelf) return;
        if (t.name == "Quest") quest = t.entity;
        if (t.parent?.name == "Answers" && t.entity.GetComponent<ConstructionAnswer>() is { } a) answers.Add(a);
        if (t.name == "image" && t.entity.GetComponent<ConstructionSample>() is { } s) samples.Add(s);
        foreach (var child in t.Children) Walk(child);
    }

    private void InitializeTutorial()
    {
        if (Game is not { isTutorial: true } game) return;
        var count = Math.Min(answers.Count, samples.Count);
        if (count == 0)
        {
            // Nothing to show: the child may play at once rather than wait for a hand that never comes.
            Debug.LogWarning("No answer objects for the tutorial");
            game.isTutorial = false;
            return;
        }
        // One index serves both lists, so the hand points to the right place only if places and
        // parts stand in the same order in the tree.
        var a = SharedRandom.Range(0, count);
        tutorial = new ConstructionTutorial(samples[a].transform.position, answers[a].transform.position, game.HandParent, 3f);
        // A head start for the first hint: 3 of the 5 idle seconds count as passed, so the hand
        // appears about 2 s after the intro instead of 5.
        fTime = 3f;
    }

    private IEnumerator Opening()
    {
        yield return new WaitSeconds(2f);
        Game?.PlayEffectSound(SoundEffect.SeparatePart);
        // Each place runs its own drift, and this routine does not wait for them. After the 1 s
        // pause below, a place's alpha is down to about 0.05 (e to the power -3), so the loose
        // parts appear as the drawings fade out.
        foreach (var a in answers) a.GoToSamplePosition(null);
        yield return new WaitSeconds(1f);
        ShowAllSample(true);
        SetTimeStateAfterIntro();
    }

    private void SetTimeStateAfterIntro()
    {
        if (Game is { isTutorial: true }) timeState = TimeState.Tutorial;
        else
        {
            // Without a tutorial the parts unlock here; with one they stay locked until the hand
            // has finished its glide.
            if (Game is { } game) game.canClick = true;
            timeState = TimeState.Affordance;
        }
    }

    protected override void Update()
    {
        // Comes before the state check, so the word can be tapped during the intro and after the
        // last part too.
        CheckKeywordTap();
        if (timeState is TimeState.Intro or TimeState.End) return;
        fTime += Time.deltaTime;
        if (fTime <= IdleSeconds) return;
        if (timeState == TimeState.Tutorial) StartTutorial();
        else if (samples.Count > 0)
        {
            var sample = samples[SharedRandom.Range(0, samples.Count)];
            // A placed part gets no wiggle: the first unplaced one in list order takes its turn,
            // and when none is left nothing happens.
            if (sample.IsSubmitted) sample = GetNotSubmittedSample();
            sample?.StartAffordance();
        }
        fTime = 0f;
    }

    private void CheckKeywordTap()
    {
        if (!Input.GetPointer().pressed || ConstructionManager.IsVoicePlaying || Camera.main is not { } cam) return;
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(Input.mousePosition));
        // Looks at every collider under the pointer, not just the nearest, so a part lying in
        // front does not hide the picture.
        if (hits.Any(h => h.collider.name.Contains("Quest", StringComparison.Ordinal))) Game?.PlayKeywordSound();
    }

    public void StartTutorial()
    {
        if (tutorial is null)
        {
            // No hand to show: the parts must not stay locked.
            if (Game is { } game) game.canClick = true;
            return;
        }
        // The timer calls this again every 5 s until a part is picked. The old run is stopped
        // first, so two routines never move the same hand.
        if (tutoTask is not null) StopRoutine(tutoTask);
        tutoTask = StartRoutine(tutorial.ShowTutorial(() => { if (Game is { } g) g.canClick = true; }));
    }

    /// <summary>
    /// Stops the routine before destroying the hand it moves. Clearing tutorial as well means a
    /// later StartTutorial only unlocks the parts.
    /// </summary>
    public void StopTutorial()
    {
        if (tutoTask is not null) StopRoutine(tutoTask);
        tutoTask = null;
        if (Game?.HandParent is { } hand) EngineObject.Destroy(hand.entity);
        tutorial = null;
    }

    /// <summary>
    /// Called by the manager when the last part is placed: Affordance becomes End and the hints
    /// stop. End stays End on further calls.
    /// </summary>
    public void SetNextTimeState()
    {
        if (timeState == TimeState.Tutorial) StopTutorial();
        fTime = 0f;
        if (timeState < TimeState.End) timeState++;
    }

    public void ResetTimer() => fTime = 0f;

    public ConstructionSample? GetNotSubmittedSample() => samples.FirstOrDefault(s => !s.IsSubmitted);

    public void ShowAllAnswer(bool show)
    {
        if (answers.Count == 0) Debug.Log("No answer objects");
        foreach (var a in answers) a.ShowAnswer(show);
    }

    public void ShowAllSample(bool show)
    {
        if (samples.Count == 0) Debug.Log("No sample components");
        foreach (var s in samples) s.ShowSprite(show);
    }

    public void PlayCorrectEffects(int correctIndex)
    {
        if (transform.Find("FX") is not { } fx) return;
        // The place's number picks the effect: place "3" plays what lies under "FX/effect_3".
        // Without an "FX" child nothing plays.
        var name = "effect_" + correctIndex;
        foreach (var child in fx.Children)
            if (child.name == name)
                foreach (var effect in child.entity.GetComponentsInChildren<ConstructionEffect>())
                {
                    // Looping is turned off before Play, so the effect runs once per placed part.
                    effect.loop = false;
                    effect.Play();
                }
    }
}

/// <summary>A place of the puzzle: the part drawn where it belongs, hidden until the part is dropped on it.</summary>
public class ConstructionAnswer : Behaviour
{
    public Action? onCorrect;
    public int answerIndex;
    public QuestSprite? spriteRender;
    public Vector3 originPosition;
    public Vector3 samplePosition;

    public int AnswerIndex { get => answerIndex; set => answerIndex = value; }

    private ConstructionQuest? Quest => GetComponentInParent<ConstructionQuest>();

    protected override void Start()
    {
        spriteRender ??= GetComponent<QuestSprite>();
        // Kept in world space, because Drift moves the place away and must put it back where drops
        // are expected.
        originPosition = transform.position;
        answerIndex = int.TryParse(name, out var n) ? n : 0;
        if (answerIndex == 0) Debug.LogWarning("Pz check answer's name in engine");
        onCorrect = CorrectAnswer;
    }

    public void GoToSamplePosition(Action? onComplete) => StartRoutine(Drift(onComplete));

    /// <summary>
    /// Names count from 1 and the list from 0: place "2" drifts to samples[1]. This relies on the
    /// parts being found in the order of their numbers. Each frame covers 3 × deltaTime of the
    /// remaining way, so the move slows towards its end and stops within 0.01 units.
    /// </summary>
    private IEnumerator Drift(Action? onComplete)
    {
        var samples = Quest?.Samples ?? new List<ConstructionSample>();
        // A place numbered outside the parts has no loose part to drift to.
        if (!int.TryParse(name, out var n) || n < 1 || n > samples.Count)
        {
            Debug.LogWarning("Pz check answer's name in engine");
            ShowAnswer(false);
            onComplete?.Invoke();
            yield break;
        }
        samplePosition = samples[n - 1].transform.position;
        var alpha = 1f;
        while (Vector3.Distance(transform.position, samplePosition) > 0.01f)
        {
            var k = Time.deltaTime * 3f;
            transform.position = Vector3.Lerp(transform.position, samplePosition, k);
            alpha = Mathf.Lerp(alpha, 0f, k);
            if (spriteRender is not null) spriteRender.color = new Color(1f, 1f, 1f, alpha);
            yield return null;
        }
        // Hidden before it jumps home, so the jump is not seen.
        ShowAnswer(false);
        GoOriginPosition();
        onComplete?.Invoke();
    }

    public void GoOriginPosition() => transform.position = originPosition;

    public void ShowAnswer(bool show)
    {
        // Only the alpha changes. The entity stays active, so a hidden place can still be found by
        // the raycast of a drop.
        if (spriteRender is not null) spriteRender.color = new Color(1f, 1f, 1f, show ? 1f : 0f);
    }

    /// <summary>
    /// Reached through onCorrect when the matching part is dropped. FinishConstruction counts the
    /// place, so this must run once per place; the part's isSubmitted flag guards that.
    /// </summary>
    public void CorrectAnswer()
    {
        ShowAnswer(true);
        Quest?.PlayCorrectEffects(answerIndex);
        ConstructionManager.instance?.FinishConstruction();
    }
}

/// <summary>A loose part the child drags onto its place; its holder (named by the place's number) carries the animator.</summary>
public class ConstructionSample : Behaviour
{
    public bool isSubmitted;
    public QuestSprite? spriteRen;
    public Animator? animator;
    public Vector2 originPos;
    public Quaternion originRot = Quaternion.Identity;
    public Vector3 originScale = Vector3.One;
    public float zCoord;
    public int answerIndex;
    /// <summary>
    /// True only while an accepted pick-up lasts; moving and dropping depend on it.
    /// </summary>
    public bool isClick;
    /// <summary>
    /// True from a press on this part until the release, even when PickUp refused it because the
    /// parts are locked or this one is placed.
    /// </summary>
    public bool isClicked;
    public bool isDrag;
    private Routine? flyBack;

    public bool IsSubmitted => isSubmitted;

    /// <summary>
    /// The holder carries position and scale during a drag, while rotation is set on this transform
    /// itself.
    /// </summary>
    private Transform Holder => transform.parent ?? transform;
    private ConstructionQuest? Quest => GetComponentInParent<ConstructionQuest>();

    protected override void Start()
    {
        spriteRen ??= GetComponent<QuestSprite>();
        animator = Holder.entity.GetComponent<Animator>();
        answerIndex = int.TryParse(Holder.name, out var n) ? n : 0;
        ShowSprite(false);
        originPos = new Vector2(Holder.localPosition.X, Holder.localPosition.Y);
        originRot = transform.localRotation;
        originScale = Holder.localScale;
        // The holder's depth from the camera. Move passes it back to ScreenToWorldPoint, so a
        // dragged part follows the pointer without coming nearer or going farther.
        zCoord = Camera.main?.WorldToScreenPoint(Holder.position).Z ?? 0f;
    }

    public void ShowSprite(bool show)
    {
        if (animator is null) return;
        // Clears the opposite trigger first, so a request the animator has not yet used cannot
        // undo this one.
        animator.ResetTrigger(show ? "hidden" : "show");
        animator.SetTrigger(show ? "show" : "hidden");
    }

    public void StartAffordance() => animator?.SetTrigger("affordance");

    protected override void Update()
    {
        var pointer = Input.GetPointer();
        if (pointer.pressed && Camera.main is { } cam
            && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit) && hit.collider.entity == entity)
        {
            PickUp();
            isClicked = true;
        }
        else if (pointer.held && isClicked)
        {
            Move();
            isDrag = true;
        }
        // Not "else": a part picked up and let go within one frame is dropped in that frame.
        if (pointer.released && isClicked)
        {
            // A tap without a move is a drop where it lies, so a picked part never stays stuck to the pointer.
            SampleMouseUp();
            isClicked = false;
            isDrag = false;
        }
    }

    private void PickUp()
    {
        var game = ConstructionManager.instance;
        // A placed part is done: picking it again could count its place twice.
        if (game is not { canClick: true } || isSubmitted) return;
        var quest = Quest;
        if (game.isTutorial)
        {
            // The first pick-up ends the tutorial for good: the hand goes and the quest changes to
            // wiggle hints.
            game.isTutorial = false;
            if (quest is not null)
            {
                quest.StopTutorial();
                quest.timeState = ConstructionQuest.TimeState.Affordance;
            }
        }
        quest?.ResetTimer();
        game.PlayEffectSound(SoundEffect.PickPart);
        // A part may be caught while still flying home; without this stop the flight would pull
        // against the drag. Its home was stored in Start, so the next flight still ends at the
        // right spot.
        if (flyBack is not null) StopRoutine(flyBack);
        flyBack = null;
        // Straight and at full size while dragged; FlyBackSteps turns and scales it back towards
        // the values stored in Start.
        transform.localRotation = Quaternion.Identity;
        Holder.localScale = Vector3.One;
        isClick = true;
    }

    private void Move()
    {
        if (!isClick || Camera.main is not { } cam) return;
        var p = Input.mousePosition;
        Holder.position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, zCoord));
    }

    public void SampleMouseUp()
    {
        if (!isClick) return;
        isClick = false;
        ConstructionAnswer? place = null;
        var correct = false;
        // A wrong place does not end the search, since places may overlap. With part 2 over places
        // 3 and 2, the hit on 3 is only remembered and the hit on 2 makes the drop correct. After
        // the break, place is the matching one.
        if (Camera.main is { } cam)
            foreach (var hit in Physics.RaycastAll(cam.ScreenPointToRay(Input.mousePosition)))
            {
                if (hit.collider.entity.GetComponent<ConstructionAnswer>() is not { } a) continue;
                place = a;
                if (a.answerIndex != answerIndex) continue;
                correct = true;
                break;
            }
        var game = ConstructionManager.instance;
        if (correct)
        {
            // Set before the callback, so the code it runs already sees this part as placed. The
            // collider is switched off so the part takes no more presses.
            isSubmitted = true;
            if (GetComponent<Collider>() is { } collider) collider.enabled = false;
            place!.onCorrect?.Invoke();
            ShowSprite(false);
            game?.PlayEffectSound(SoundEffect.Success);
            ConstructionHelper.ConstructionDataCollection(true);
            return;
        }
        FlyBack(null);
        // Let go over no place at all: the part just flies back, with no fail sound and no record.
        if (place is null) return;
        game?.PlayEffectSound(SoundEffect.Fail);
        ConstructionHelper.ConstructionDataCollection(false);
    }

    public void FlyBack(Action? onComplete)
    {
        if (flyBack is not null) StopRoutine(flyBack);
        flyBack = StartRoutine(FlyBackSteps(onComplete));
    }

    private IEnumerator FlyBackSteps(Action? onComplete)
    {
        // Only X and Y were stored, so the holder always flies to a local Z of 0.
        var home = new Vector3(originPos.X, originPos.Y, 0f);
        while (Vector3.Distance(Holder.localPosition, home) > 0.01f)
        {
            var dt = Time.deltaTime;
            Holder.localPosition = Vector3.Lerp(Holder.localPosition, home, dt * 20f);
            transform.localRotation = Quaternion.Lerp(transform.localRotation, originRot, Math.Min(1f, dt * 10f));
            Holder.localScale = Vector3.Lerp(Holder.localScale, originScale, dt * 10f);
            yield return null;
        }
        flyBack = null;
        onComplete?.Invoke();
    }
}

/// <summary>The first-play hand: glides on the screen from a loose part to its place.</summary>
public sealed class ConstructionTutorial
{
    /// <summary>
    /// Measured in screen pixels, like the hand's path. The glide covers a share of the remaining
    /// way each frame and would not land exactly, so being this close counts as arrived.
    /// </summary>
    public const float minimumDistance = 1f;

    public Vector3 startPos;
    public Vector3 endPos;
    public RectTransform? hand;
    public float moveSpeed;

    /// <summary>
    /// Turns both world points into screen points once, so the path does not follow later camera
    /// moves. The hand starts hidden.
    /// </summary>
    public ConstructionTutorial(Vector3 startWorld, Vector3 endWorld, RectTransform? hand, float moveSpeed)
    {
        var cam = Camera.main;
        startPos = cam?.WorldToScreenPoint(startWorld) ?? startWorld;
        endPos = cam?.WorldToScreenPoint(endWorld) ?? endWorld;
        this.hand = hand;
        this.moveSpeed = moveSpeed;
        ShowHand(false);
    }

    public float MoveSpeed { set => moveSpeed = value; }

    /// <summary>
    /// Switches the images, not the entity: the holder is made active if needed and stays so, and
    /// only its pictures come and go.
    /// </summary>
    public void ShowHand(bool show)
    {
        if (hand is not { IsDestroyed: false })
        {
            Debug.LogWarning("No hand object in tutorial pz add");
            return;
        }
        if (!hand.entity.activeSelf) hand.entity.SetActive(true);
        foreach (var image in hand.entity.GetComponentsInChildren<Image>(true)) image.enabled = show;
    }

    /// <summary>
    /// At speed 3 a path of 400 pixels takes about 2 s (ln 400 / 3), well within the 5 s before the
    /// next run. onFinish, which unlocks the parts, comes only at the end, so stopping the routine
    /// early skips it.
    /// </summary>
    public IEnumerator ShowTutorial(Action? onFinish)
    {
        if (hand is not { IsDestroyed: false })
        {
            // Without a hand the parts would stay locked: the child may play at once.
            Debug.LogWarning("No hand object in tutorial pz add");
            onFinish?.Invoke();
            yield break;
        }
        ShowHand(true);
        hand.position = startPos with { Z = 0 };
        var end = new Vector2(endPos.X, endPos.Y);
        while (hand is { IsDestroyed: false } && Vector2.Distance(new Vector2(hand.position.X, hand.position.Y), end) > minimumDistance)
        {
            var p = Vector2.Lerp(new Vector2(hand.position.X, hand.position.Y), end, moveSpeed * Time.deltaTime);
            hand.position = new Vector3(p, 0);
            yield return null;
        }
        ShowHand(false);
        onFinish?.Invoke();
    }
}
