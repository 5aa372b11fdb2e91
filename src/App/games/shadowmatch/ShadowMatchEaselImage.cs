/*
 * Runs one easel picture from setup to its place in a frame. Awake finds the two children and
 * makes the picture untouchable until OnGameStart, while InitializeDragParts gives it its word,
 * sound and sprites. A drag goes from OnBeginDrag through OnDrag to OnEndDrag, which ends either
 * in SettleIn, where the picture moves under the matching frame, or in ReturnToEasel. The
 * picture's raycastTarget and the blank's active state carry the state between these steps, and
 * IsPlaced reads the outcome from the blank and the child count.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Exercise_ShadowMatch;

/// <summary>
/// One picture on an easel (child 0 the blank left behind, child 1 the picture): tapped it speaks its word,
/// dragged onto its own shadow it settles in the frame, dropped anywhere else it flies back.
/// </summary>
public class ShadowMatchEaselImage : ShadowMatchPiece, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float DragScale = 1.2f;

    public Transform? dragTarget;
    public Sprite? blankImage;
    /// <summary>
    /// The key a drop is judged by: it has to equal the frame's KeywordTitle, so the picture and
    /// its shadow must be initialized with the same word.
    /// </summary>
    public string keywordTitle = "";
    public string keywordSoundPath = "";
    public Transform? parentEaselUI;
    public Entity? blankObject;
    public Image? dragImage;
    public Button? dragImageButton;
    public Canvas? canvas;
    public List<RaycastResult> raycastResults = new();

    public string KeywordTitle => keywordTitle;

    protected override void Awake()
    {
        dragTarget = transform.GetChild(1);
        dragImage = dragTarget.entity.GetComponent<Image>();
        dragImageButton = dragTarget.entity.GetComponent<Button>();
        dragImageButton?.onClick.AddListener(OnButtonClick);
        parentEaselUI = transform.parent;
        blankObject = transform.GetChild(0).entity;
        if (blankObject.GetComponent<Image>() is { } blank) blank.sprite = blankImage;
        canvas = EngineObject.Find("UI")?.GetComponent<Canvas>();
        // Not touchable before the game starts.
        if (dragImage is not null) dragImage.raycastTarget = false;
    }

    public void InitializeDragParts(string keyWord, string imagePath, string soundPath, int mid)
    {
        keywordTitle = keyWord;
        keywordSoundPath = soundPath;
        if (dragImage is not null) dragImage.sprite = ShadowMatchPictures.Load(keyWord, imagePath, mid, ShadowMatchPictures.Picture);
        blankImage = ShadowMatchPictures.Load(keyWord, imagePath, mid, ShadowMatchPictures.Blank);
        if (blankObject?.GetComponent<Image>() is { } blank) blank.sprite = blankImage;
    }

    public override void OnGameStart()
    {
        if (dragImage is not null) dragImage.raycastTarget = true;
    }

    public void OnButtonClick()
    {
        Debug.Log("Image Clicked");
        RuntimeExtension.PlayOneShotSound(keywordSoundPath, 0, null);
        CommonDataCollectionManager.AudioPlayed(keywordTitle);
        Game?.RecordAction(keywordTitle, null, "", false);
    }

    public void EaselAffordance()
    {
        if (dragTarget is null) return;
        var target = dragTarget;
        // The hint grows the picture and brings it back within 0.6 s. Naming the picture as the
        // sequence's target ties the hint to it, so the KillTweens at the start of a drag can stop
        // it.
        Tweens.Sequence()
            .Append(target.TweenScale(DragScale, 0.35f).SetEase(Ease.OutExpo))
            .Append(target.TweenScale(1f, 0.25f).SetEase(Ease.OutExpo))
            .SetTarget(target);
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        Debug.Log("Drag BEGIN");
        raycastResults.Clear();
        // With the picture out of the raycast, the pointer hits what lies beneath it instead of
        // the picture itself. After a drag only the flight back or a resumed app turns this on
        // again, so a settled picture stays untouchable.
        if (dragImage is not null) dragImage.raycastTarget = false;
        if (dragTarget is null) return;
        dragTarget.KillTweens();
        dragTarget.TweenScale(DragScale, 0.3f).SetEase(Ease.OutBack);
        // Moves the whole piece, not just its picture, behind its siblings in order, so that it is
        // drawn over them while dragged.
        transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (dragTarget is RectTransform rect
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var world))
            dragTarget.position = world;
        blankObject?.SetActive(true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Debug.Log("Drag END");
        if (dragTarget is null) return;
        // Nothing under the pointer means no attempt: the picture flies back without a record or
        // the wrong-answer sound.
        if (eventData.pointerCurrentRaycast.gameObject is null)
        {
            Debug.Log("Now pointer is out of screen");
            ReturnToEasel();
            return;
        }
        // Adding the three local positions expresses the drop in the space of the easel's parent,
        // as long as no scale or rotation lies between. A picture at (10, 200) in a piece at
        // (-285, 0) on an easel at (0, -150) is recorded at (-275, 50).
        var drop = dragTarget.localPosition + transform.localPosition + (parentEaselUI?.localPosition ?? Vector3.Zero);
        Game?.RecordAction(keywordTitle, new Vector2(drop.X, drop.Y), "", false);

        eventData.eventSystem.RaycastAll(eventData, raycastResults);
        // A miss does not end the loop, since another frame under the same point may still fit.
        // Each frame hit is told of the attempt first, which counts a match before the picture
        // starts to settle.
        foreach (var result in raycastResults)
        {
            if (result.gameObject?.GetComponent<ShadowMatchFrameImage>() is not { } frame) continue;
            Debug.Log(string.Format("Get Frame is : [{0}]", frame.entity.name));
            frame.OnMatchTried(keywordTitle);
            if (frame.KeywordTitle == keywordTitle)
            {
                SettleIn(frame);
                return;
            }
            RuntimeExtension.PlayOneShotSound(ShadowMatchGameManager.AnswerWrongSound, 0, null);
        }
        ReturnToEasel();
    }

    /// <summary>
    /// The move and the frame's own fade both take 0.3 s, so the frame swaps to its matched sprite
    /// about when the picture arrives. The picture then fades for another 0.3 s and uncovers it,
    /// and only after that is the word spoken.
    /// </summary>
    private void SettleIn(ShadowMatchFrameImage frame)
    {
        var target = dragTarget!;
        target.SetParent(frame.transform);
        target.KillTweens();
        target.TweenScale(1f, 0.3f).SetEase(Ease.InBack);
        target.TweenLocalMove(Vector3.Zero, 0.3f).OnComplete(() =>
        {
            Game?.EffectPlay(0);
            RuntimeExtension.PlayOneShotSound(ShadowMatchGameManager.AnswerCorrectSound, 0, null);
            dragImage?.TweenFade(0f, 0.3f).OnComplete(() =>
            {
                RuntimeExtension.PlayOneShotSound(keywordSoundPath, 0, null);
                CommonDataCollectionManager.AudioPlayed(keywordTitle);
                if (dragImage is not null) dragImage.enabled = false;
            });
        });
    }

    private void ReturnToEasel()
    {
        var target = dragTarget!;
        target.KillTweens();
        target.TweenScale(1f, 0.5f).SetEase(Ease.InBack);
        // Touch comes back and the blank disappears only on arrival, so the picture cannot be
        // grabbed in flight. Local zero is its rest place because it is still a child of this
        // piece.
        target.TweenLocalMove(Vector3.Zero, 0.5f).OnComplete(() =>
        {
            if (dragImage is not null) dragImage.raycastTarget = true;
            blankObject?.SetActive(false);
        });
    }

    /// <summary>True once the picture has gone to its frame.</summary>
    public bool IsPlaced => blankObject is { activeSelf: true } && transform.childCount == 1;

    protected override void OnApplicationPause(bool paused)
    {
        // Acts on resume only. A placed picture is left alone, since touch would be switched on
        // again and its blank hidden.
        if (paused || IsPlaced || dragTarget is null) return;
        // A drag the pause cut off ends with the picture back at rest.
        dragTarget.KillTweens();
        dragTarget.localPosition = Vector3.Zero;
        dragTarget.localScale = Vector3.One;
        if (dragImage is not null) dragImage.raycastTarget = true;
        blankObject?.SetActive(false);
    }
}
