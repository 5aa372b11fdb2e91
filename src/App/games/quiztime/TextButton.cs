using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace QuizTime;

/// <summary>
/// One of the two written-word buttons shown after the reels matched: blinks for attention, speaks its word
/// when pressed, glides to the centre when it was the right answer and shakes when it was not.
/// </summary>
public class TextButton : Behaviour, IPointerDownHandler
{
    public const int SelectVoiceSource = 5;

    private Routine? blink;
    private Routine? showing;
    public Action<int>? OnClickEventAction;
    public Image? affordance;
    public Entity?[] button = new Entity?[2];
    public List<Text> keywordText = new();
    private string strKeyword = "";
    public int textButtonIndex;
    public float posX;
    public float posY;
    public QuizTimeDataInfo? dataInfo;
    public bool isOnClickButton;
    public bool isAnswer;

    public string StrKeyword => strKeyword;

    protected override void Awake()
    {
        posX = transform.localPosition.X;
        posY = transform.localPosition.Y;
        affordance.Deactivate();
    }

    public void InitializeButton()
    {
        affordance.Deactivate();
        transform.localPosition = new Vector3(posX, posY, 0);
        transform.localRotation = Quaternion.Identity;
        entity.SetActive(false);
    }

    public void SetTextButton(QuizTimeDataInfo info, int idx, Action<int>? eventAction)
    {
        dataInfo = info;
        strKeyword = (info.keyword ?? "").Replace("\\n", "\n");
        foreach (var caption in keywordText) caption.text = strKeyword;
        textButtonIndex = idx;
        OnClickEventAction ??= eventAction;
    }

    public void ShowTextButton()
    {
        CommonDataCollectionManager.TextDisplayed(strKeyword);
        entity.SetActive(true);
        isOnClickButton = false;
        isAnswer = false;
        DisabledButtonImage();
        StopRoutine(showing);
        showing = StartRoutine(FirstBlinks());
    }

    private IEnumerator FirstBlinks()
    {
        yield return new WaitSeconds(0.5f);
        AffordanceAnimation(0f);
        yield return new WaitSeconds(2f);
        AffordanceAnimation(5f);
    }

    /// <summary>The selected look: speaks the word; the button takes presses again once the voice has ended.</summary>
    public void ShowSelectButtonImage()
    {
        var word = dataInfo?.keyword ?? "";
        CommonDataCollectionManager.AudioPlayed(word);
        RuntimeExtension.PlayOneShotSound(dataInfo?.audioPath ?? "", SelectVoiceSource, () => isOnClickButton = false);
        button[0].Deactivate();
        button[1].Activate();
        AffordanceStart();
    }

    public void DisabledButtonImage()
    {
        isOnClickButton = false;
        button[0].Activate();
        button[1].Deactivate();
        AffordanceStart();
    }

    public void AffordanceStart() => AffordanceAnimation(5f);

    private void AffordanceAnimation(float time)
    {
        StopRoutine(blink);
        blink = StartRoutine(Blink(time));
    }

    private IEnumerator Blink(float time)
    {
        affordance.Deactivate();
        while (true)
        {
            yield return new WaitSeconds(time);
            for (var i = 0; i < 2; i++)
            {
                affordance.Activate();
                yield return new WaitSeconds(0.5f);
                affordance.Deactivate();
                yield return new WaitSeconds(0.5f);
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData) => OnKeyDown(eventData.position);

    /// <summary>
    /// A press counts when the ray through where it landed meets this button's own collider; a press released within
    /// the same frame (a quick tap) counts as well.
    /// </summary>
    public void OnKeyDown(Vector2 point)
    {
        if (isOnClickButton || isAnswer) return;
        if (!Physics.RaycastScreen(point, out var hit, Camera.main) || hit.collider.entity != entity) return;
        isOnClickButton = true;
        OnClickEventAction?.Invoke(textButtonIndex);
    }

    /// <summary>The right answer: the button glides to the middle of the screen, then <paramref name="complete"/>.</summary>
    public void PlayAnswer(Action? complete)
    {
        isOnClickButton = true;
        affordance.Deactivate();
        StopRoutine(blink);
        StopRoutine(showing);
        var centre = GetComponentInParent<Canvas>()?.rootCanvas.transform.position.X ?? 0f;
        transform.TweenMoveX(centre, 1f).OnComplete(() => complete?.Invoke());
    }

    public void PlayWrongAnswer(Action? complete) =>
        transform.TweenPunchRotation(new Vector3(0, 0, -8), 0.5f, 10, 1f).OnComplete(() => complete?.Invoke());
}
