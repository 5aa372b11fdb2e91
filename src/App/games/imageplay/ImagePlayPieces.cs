using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The six draggable answer pictures, laid out in one of four fixed orders that keep picture 0 in place.</summary>
public class ImagePlayAnswer : Behaviour
{
    public ImagePlayAnswerItem[] items = [];

    public List<List<int>> shuffles =
    [
        [0, 3, 1, 5, 2, 4],
        [0, 2, 1, 4, 3, 5],
        [0, 5, 3, 4, 1, 2],
        [0, 4, 1, 5, 3, 2],
    ];

    public void Init(List<string> imagePaths)
    {
        for (var i = 0; i < items.Length && i < imagePaths.Count; i++) items[i].Init(imagePaths[i]);
        ShufflePos();
    }

    public void ShufflePos() => ShufflePos(SharedRandom.Range(0, shuffles.Count));

    /// <summary>Item i takes the scene position of item <c>shuffles[order][i]</c>.</summary>
    public void ShufflePos(int order)
    {
        var slots = items.Select(item => item.transform.localPosition).ToArray();
        for (var i = 1; i < items.Length; i++) items[i].transform.localPosition = slots[shuffles[order][i]];
    }

    /// <summary>The picture's home in the screen's common frame (its parent's).</summary>
    public Vector3 FindPos(int index) => items[index].transform.localPosition;

    public void ClearIndex(int index) => items[index].item?.SetActive(false);

    /// <summary>One random picture whose place is still empty pulses.</summary>
    public void Affordance(Dictionary<int, bool> clears)
    {
        var open = clears.Where(c => !c.Value).Select(c => c.Key).Order().ToList();
        if (open.Count == 0) return;
        var pick = open[SharedRandom.Range(0, open.Count)];
        if (pick < items.Length) items[pick].Affordance();
    }

    public void ApplicationPauseReset(int index)
    {
        if (index >= 0 && index < items.Length) items[index].ApplicationPauseReset();
    }
}

/// <summary>
/// One answer picture: follows the finger while dragged, samples the drag line for the learning data, and at
/// the drop tells which place it landed on; goes home when the place is not its own. A drag begun while drags are
/// locked (the celebration of a drop, the tutorial's first seconds) lifts the picture a little while it waits, and
/// is taken once the lock ends if the finger is still down.
/// </summary>
public class ImagePlayAnswerItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int indexEmpty = -1;
    public const int indexWrong = -2;

    public float lineRecordInterval = 0.2f;
    public Vector3 DragScale = new(1.5f, 1.5f, 1f);
    public float ResetDuration = 0.5f;
    public Vector3 WaitScale = new(1.15f, 1.15f, 1f);
    public int index;
    public Entity? item;
    public Image? affordance;
    public bool isAffordance;
    public Color color = Color.white;
    public bool isColorUp = true;
    public List<Vector2> lineCoordinates = new();
    public bool isDraging;
    public float increaseDragingTime;
    private readonly List<RaycastResult> hits = new();
    // A drag begun under the lock, and the finger's last screen point.
    private bool waiting;
    private Vector2 waitingAt;

    public bool IsWaiting => waiting;

    private static ImagePlayManager? Game => ImagePlayManager.Instance;

    public void Init(string path)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) return;
        if (item?.GetComponent<Image>() is { } image) image.ChangeSprite(sprite);
        if (affordance is not null)
        {
            affordance.ChangeSprite(sprite);
            color = affordance.color with { a = 0.01f };
        }
        item?.SetActive(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Game is not { } game || isDraging || waiting) return;
        if (!game.CanBeginDrag)
        {
            // Only a game being played keeps the finger waiting; the intro and the review take no drag.
            if (game.State is not (ImagePlayState.Tutorial or ImagePlayState.Game)) return;
            waiting = true;
            waitingAt = eventData.position;
            if (item is not null) item.transform.TweenScale(WaitScale, 0.15f).SetTarget(item);
            return;
        }
        BeginDrag(game);
    }

    private void BeginDrag(ImagePlayManager game)
    {
        game.currentAnswerItemIndex = index;
        game.IsDrag = true;
        game.PlayVoice(index);
        if (game.State == ImagePlayState.Tutorial) game.StopAffordanceTutorial();
        lineCoordinates.Clear();
        isDraging = true;
        increaseDragingTime = 0f;
        // Drawn over the other pictures while it travels.
        transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (waiting)
        {
            waitingAt = eventData.position;
            TakeWaiting();
        }
        if (isDraging) MoveTo(eventData.position);
    }

    private void MoveTo(Vector2 screen)
    {
        if (item?.transform is not RectTransform rect) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screen, null, out var world)) return;
        Tweens.Kill(item);
        rect.position = world;
        rect.localScale = DragScale;
    }

    /// <summary>A waiting drag is taken once drags are allowed again, where the finger is now.</summary>
    private void TakeWaiting()
    {
        if (!waiting || Game is not { CanBeginDrag: true } game) return;
        waiting = false;
        BeginDrag(game);
        MoveTo(waitingAt);
    }

    protected override void Update()
    {
        if (isAffordance) UpdateAffordance();
        if (waiting) TakeWaiting();
        if (isDraging) UpdateLineCoordinate();
    }

    private void UpdateLineCoordinate()
    {
        increaseDragingTime += Time.deltaTime;
        if (increaseDragingTime <= lineRecordInterval || item is null) return;
        var p = item.transform.position;
        lineCoordinates.Add(new Vector2(p.X, p.Y));
        increaseDragingTime = 0f;
    }

    // The end of a drag this picture began is always handled, even under a drag lock: otherwise it would stay
    // enlarged under the finger's last point for good.
    public void OnEndDrag(PointerEventData eventData)
    {
        if (waiting)
        {
            // Let go before the lock ended: the picture settles back where it waits.
            waiting = false;
            GoHome();
            return;
        }
        if (!isDraging || Game is not { } game) return;
        game.currentAnswerItemIndex = -1;
        game.IsDrag = false;
        var r = FindIndex(eventData);
        if (r < 0)
        {
            if (r == indexWrong) game.PlaySound(game.soundWrong);
            GoHome();
        }
        else
        {
            game.StartRoutine(game.DelayPlaySoundCorrect(r));
            game.ApplyClearIndex(r);
        }
        lineCoordinates.Clear();
        isDraging = false;
    }

    /// <summary>The place under the drop: this picture's own index, <see cref="indexWrong"/> or <see cref="indexEmpty"/>; records the drop.</summary>
    public int FindIndex(PointerEventData eventData)
    {
        var game = Game;
        hits.Clear();
        game?.RayCaster?.RaycastAll(eventData, hits);
        var coordinate = lineCoordinates.Count > 0 ? lineCoordinates[^1] : Vector2.Zero;
        var word = game?.WordAt(index) ?? "";
        var place = hits.Select(h => h.gameObject?.GetComponent<ImagePlayQuestionItem>()).FirstOrDefault(p => p is not null);
        if (place is null)
        {
            game?.DataCollectionAction(word, coordinate, lineCoordinates, "null", false, false);
            return indexEmpty;
        }
        var own = place.FindIndex() == index;
        game?.DataCollectionAction(word, coordinate, lineCoordinates, game.WordAt(place.FindIndex()), own, false);
        return own ? index : indexWrong;
    }

    private void GoHome()
    {
        if (item is null) return;
        item.transform.TweenLocalMove(Vector3.Zero, ResetDuration).SetTarget(item);
        item.transform.TweenScale(Vector3.One, ResetDuration).SetTarget(item);
    }

    public void Affordance() => StartRoutine(DelayFlickOutline());

    private IEnumerator DelayFlickOutline()
    {
        var game = Game;
        var repeat = game?.AffordanceRepeat ?? 2;
        var half = game?.AnswerAffordanceDelay ?? 0.5f;
        isAffordance = true;
        affordance.Activate();
        if (affordance is not null) color = affordance.color;
        for (var i = 0; i < repeat; i++)
        {
            color.a = 0.01f;
            isColorUp = true;
            yield return new WaitSeconds(half);
            isColorUp = false;
            yield return new WaitSeconds(0.5f);
        }
        isAffordance = false;
        affordance.Deactivate();
        yield return null;
    }

    private void UpdateAffordance()
    {
        var intensity = Game?.AnswerAffordanceIntensity ?? 1.5f;
        color.a += (isColorUp ? 1f : -1f) * intensity * Time.deltaTime;
        if (affordance is not null) affordance.color = color;
    }

    public void ApplicationPauseReset()
    {
        if (Game is { } game)
        {
            game.currentAnswerItemIndex = -1;
            game.IsDrag = false;
        }
        GoHome();
        lineCoordinates.Clear();
        isDraging = false;
        waiting = false;
    }
}

/// <summary>The question picture's six places, in place order.</summary>
public class ImagePlayQuestion : Behaviour
{
    public ImagePlayQuestionItem[] items = [];

    public void Init()
    {
        for (var i = 0; i < items.Length; i++) items[i].Init(i);
    }

    public void ClearIndex(int index) => items[index].Clear();

    /// <summary>The place's position in the common frame of the screen (the frame of the answer pictures and the finger).</summary>
    public Vector3 FindPos(int index)
    {
        var place = items[index].transform;
        var frame = ImagePlayManager.Instance?.answer?.transform;
        return frame is null ? place.localPosition : frame.InverseTransformPoint(place.position);
    }

    public void Review()
    {
        foreach (var item in items) item.Review();
    }
}

/// <summary>One place: shows its matched picture and word bubble when filled, blinks in review, speaks its word when tapped.</summary>
public class ImagePlayQuestionItem : Behaviour
{
    public Color StartColor = new(1f, 1f, 1f, 0f);
    public int index;
    /// <summary>The word the board gives this place.</summary>
    public string word = "";
    public Entity? on;
    public Entity? outline;
    public Entity? bubble;
    public Animator? animator;

    private static ImagePlayManager? Game => ImagePlayManager.Instance;

    /// <summary>The bubble shows <paramref name="caption"/>.</summary>
    public void ShowWord(string caption)
    {
        word = caption;
        if (bubble?.GetComponentInChildren<Text>(true) is { } label) label.text = caption;
    }

    public void Init(int index)
    {
        this.index = index;
        animator = bubble?.GetComponent<Animator>();
        if (bubble is null) return;
        foreach (var image in bubble.GetComponentsInChildren<Image>(true)) image.color = StartColor;
    }

    public int FindIndex() => index;

    public void Clear()
    {
        on.Activate();
        ShowBubble();
        Game?.DataCollectionTextDisplayed(Game.WordAt(index));
    }

    private void ShowBubble()
    {
        animator?.entity.SetActive(true);
        animator?.SetTrigger("Clear");
    }

    public void Review()
    {
        StartRoutine(DelayFlickOutline());
        animator?.SetTrigger("Review");
        Game?.DataCollectionTextDisplayed(Game.WordAt(index));
    }

    private IEnumerator DelayFlickOutline()
    {
        outline.Activate();
        for (var i = 0; i < (Game?.AffordanceRepeat ?? 2); i++)
        {
            yield return new WaitSeconds(0.5f);
            outline.Deactivate();
            yield return new WaitSeconds(0.2f);
            outline.Activate();
        }
    }

    public void OnClickItem()
    {
        if (Game is not { EnableClick: true } game) return;
        game.DelayClick();
        switch (game.State)
        {
            case ImagePlayState.Game:
                game.PlayVoice(index);
                game.DataCollectionTextDisplayed(game.WordAt(index));
                ShowBubble();
                break;
            case ImagePlayState.Review:
                game.PlayVoice(index);
                var p = transform.position;
                game.DataCollectionAction(game.WordAt(index), new Vector2(p.X, p.Y), null, "null", false, true);
                break;
        }
    }

    public void OnClickBubble()
    {
        if (Game is not { EnableClick: true } game) return;
        game.DelayClick();
        if (game.State == ImagePlayState.Review) game.PlayVoice(index);
    }
}

/// <summary>The screen's tutorial finger, clear effect and finish button.</summary>
public class ImagePlayUI : Behaviour
{
    public float FingerDuration = 1.5f;
    public Vector3 FingerPosShift = new(50, -50, 0);
    public Entity? finishButton;
    public Transform? fx;
    public Transform? finger;

    public void Init()
    {
        fx?.entity.SetActive(false);
        HideFinishButton();
    }

    public void ClearFX(Vector3 pos)
    {
        if (fx is null) return;
        fx.localPosition = pos;
        fx.entity.SetActive(false);
        fx.entity.SetActive(true);
    }

    public void ShowTutorial(Vector3 answer, Vector3 question)
    {
        if (finger is null) return;
        finger.KillTweens();
        finger.localPosition = answer + FingerPosShift;
        finger.entity.SetActive(true);
        finger.TweenLocalMove(question + FingerPosShift, FingerDuration).SetEase(Ease.InOutQuart).SetTarget(finger)
            .OnComplete(() => finger.entity.SetActive(false));
    }

    public void HideTutorial()
    {
        if (finger is null) return;
        finger.KillTweens(complete: true);
        finger.entity.SetActive(false);
    }

    public void ShowFinishButton()
    {
        if (finishButton is null) return;
        finishButton.SetActive(true);
        finishButton.transform.localScale = Vector3.Zero;
        finishButton.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).SetTarget(finishButton);
    }

    public void HideFinishButton()
    {
        if (finishButton is null) return;
        finishButton.KillTweens();
        finishButton.SetActive(false);
    }
}
