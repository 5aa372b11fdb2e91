using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// One card of the card-memory table: a back and a front with the keyword's picture and word. It turns over in
/// two halves, speaks its word when its front is tapped, pulses as an idle hint and shows an effect once matched.
/// The game decides everything about pairs; the card only reports the end of each turn.
/// </summary>
public class CardMemoryCardItem : Behaviour
{
    public Entity? backImage;
    public Entity? keywordRoot;
    public Image? keywordBackground;
    public Image? keywordImage;
    public Text? keywordText;
    public Entity? successFX;
    public float flipDuration = 0.1f;
    public float touchScaleValue = 1.5f;
    public float touchScaleDuration = 0.1f;
    public float indicatorScaleValue = 1.5f;
    public float indicatorScaleDuration = 0.1f;
    public Action<bool, CardMemoryCardItem>? onCompleteFlip;
    public int positionIndex = -1;
    public int keywordIndex = -1;
    public bool isClear;
    public bool isLock;
    public string keywordVoice = "";
    public Sequence? indicatorSequence;
    public CardMemoryManager? cardMemoryManager;

    private Tween? turn;
    private bool isTurning;

    public Entity? BackImage => backImage;
    public Entity? KeywordRoot => keywordRoot;
    public Image? KeywordBackground => keywordBackground;
    public Image? KeywordImage => keywordImage;
    public Text? KeywordText => keywordText;
    public Entity? SuccessFX => successFX;
    public float TouchScaleValue => touchScaleValue;
    public float TouchScaleDuration => touchScaleDuration;
    public float IndicatorScaleValue => indicatorScaleValue;
    public float IndicatorScaleDuration => indicatorScaleDuration;
    public int PositionIndex => positionIndex;
    public int KeywordIndex => keywordIndex;
    public bool IsClear { get => isClear; set => isClear = value; }
    public bool IsLock { get => isLock; set => isLock = value; }
    public Action<bool, CardMemoryCardItem>? OnCompleteFlip { set => onCompleteFlip = value; }

    /// <summary>True from the start of a turn until its end has been reported.</summary>
    public bool IsTurning => isTurning;

    private string Word => keywordText?.text ?? "";

    /// <summary>The front shows; setting it turns the card.</summary>
    public bool IsFront
    {
        get => keywordRoot?.activeInHierarchy ?? false;
        set => Turn(value);
    }

    protected override void Awake()
    {
        backImage?.GetComponent<Button>()?.onClick.AddListener(OnClickBackButton);
        keywordRoot?.GetComponent<Button>()?.onClick.AddListener(OnClickFrontButton);
    }

    /// <summary>Deals a keyword: its front background, picture, word and voice; the face shown stays as it is.</summary>
    public void InitKeyword(CardMemoryManager manager, int positionIdx, MasterInfoRhymeCardMemory info, int keywordIdx)
    {
        cardMemoryManager = manager;
        positionIndex = positionIdx;
        keywordIndex = keywordIdx;
        var mid = info.RhymeCardMemoryMid;
        keywordBackground?.ChangeSprite(Resources.Load<Sprite>(string.Format("CardMemory{0}/card_memory_img_card_{0}", mid)));
        if (InRange(info.CardMemoryImg, keywordIdx))
            keywordImage?.ChangeSprite(Resources.Load<Sprite>(string.Format("CardMemory{0}/{1}", mid, info.CardMemoryImg[keywordIdx])));
        else Debug.LogError(string.Format("error CardMemoryImg.Count : {0}, index : {1}", info.CardMemoryImg.Count, keywordIdx));
        if (InRange(info.CardMemoryKeyword, keywordIdx))
        {
            if (keywordText is not null) keywordText.text = info.CardMemoryKeyword[keywordIdx];
        }
        else Debug.LogError(string.Format("error CardMemoryKeyword.Count : {0}, index : {1}", info.CardMemoryKeyword.Count, keywordIdx));
        if (InRange(info.CardMemoryKeywordAudio, keywordIdx)) keywordVoice = info.CardMemoryKeywordAudio[keywordIdx];
        else Debug.LogError(string.Format("error CardMemoryKeywordAudio.Count : {0}, index : {1}", info.CardMemoryKeywordAudio.Count, keywordIdx));
    }

    private static bool InRange<T>(List<T> list, int index) => index >= 0 && index < list.Count;

    // ---- turning ----

    /// <summary>Edge-on in one half, faces swapped, back flat in the other; then the end is reported. Taps do not matter here.</summary>
    private void Turn(bool front)
    {
        // A turn started over a running one takes its place.
        turn?.Kill();
        isTurning = true;
        var half = transform.TweenLocalRotate(new Vector3(0, 90, 0), flipDuration);
        turn = half;
        CommonDataCollectionManager.TextDisplayed(Word);
        half.OnComplete(() =>
        {
            keywordRoot?.SetActive(front);
            backImage?.SetActive(!front);
            var back = transform.TweenLocalRotate(Vector3.Zero, flipDuration);
            turn = back;
            back.OnComplete(() =>
            {
                turn = null;
                isTurning = false;
                onCompleteFlip?.Invoke(front, this);
            });
        });
    }

    // ---- sound ----

    /// <summary>Speaks the word on source 0; <paramref name="onComplete"/> after the clip, or at once when it cannot play.</summary>
    public void PlayKeywordVoice(Action? onComplete)
    {
        RuntimeExtension.PlaySound(keywordVoice, false, 0, onComplete);
        CommonDataCollectionManager.AudioPlayed(Word);
    }

    // ---- pulses and effect ----

    private Sequence Pulse(float scale, float duration) =>
        Tweens.Sequence().Append(transform.TweenScale(scale, duration)).Append(transform.TweenScale(1f, duration));

    public void ShowIndicator()
    {
        indicatorSequence?.Kill();
        var pulse = Pulse(indicatorScaleValue, indicatorScaleDuration);
        indicatorSequence = pulse;
        pulse.OnComplete(() => { if (indicatorSequence == pulse) indicatorSequence = null; });
    }

    /// <summary>Stops a running hint pulse where it is: the card keeps the scale it has now.</summary>
    public void HideIndicator()
    {
        if (indicatorSequence is null) return;
        indicatorSequence.Kill();
        indicatorSequence = null;
    }

    public void ShowEffect() => successFX?.SetActive(true);

    // ---- taps ----

    public void OnClickBackButton()
    {
        Debug.Log("OnClickBackButton");
        if (isLock) return;
        IsFront = true;
        if (cardMemoryManager is not null) cardMemoryManager.IsLock = true;
    }

    /// <summary>A tap on the front pulses the card and speaks its word; it never counts as a turn.</summary>
    public void OnClickFrontButton()
    {
        Debug.Log("OnClickFrontButton");
        if (isLock) return;
        Pulse(touchScaleValue, touchScaleDuration);
        PlayKeywordVoice(null);
    }
}
