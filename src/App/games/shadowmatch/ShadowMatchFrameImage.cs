using Common;
using Dirod2.Engine;

namespace Exercise_ShadowMatch;

/// <summary>One shadow frame on a board: it tells the game whether a dropped picture fits and then shows the picture with a sparkle.</summary>
public class ShadowMatchFrameImage : ShadowMatchPiece
{
    public string keywordTitle = "";
    public Sprite? correctImage;
    public int order;
    public Entity? particle;
    public Image? mainImage;
    public string keywordSoundPath = "";

    public string KeywordTitle => keywordTitle;

    protected override void Awake()
    {
        mainImage ??= GetComponent<Image>();
        if (mainImage is null) return;
        mainImage.color = new Color(0, 0, 0, 0);
        mainImage.entity.GetComponent<Button>()?.onClick.AddListener(FrameImageButtonClicked);
    }

    public void Initialize(string keyWord, string imagePath, string soundPath, int mid)
    {
        keywordTitle = keyWord;
        keywordSoundPath = soundPath;
        correctImage = ShadowMatchPictures.Load(keyWord, imagePath, mid, ShadowMatchPictures.Attached);
        if (mainImage is not null) mainImage.sprite = ShadowMatchPictures.Load(keyWord, imagePath, mid, ShadowMatchPictures.Shadow);
    }

    /// <summary>The frames appear one after another.</summary>
    public override void OnGameStart() => mainImage?.TweenColor(Color.white, 1f).SetDelay(order * 0.25f).SetEase(Ease.OutSine);

    public void OnMatchTried(string keyword)
    {
        var isSuccess = keywordTitle == keyword;
        Game?.ReceiveResultofMatching(isSuccess, keyword);
        if (isSuccess && mainImage is not null)
        {
            // Both fades only time the changes: the frame is opaque already.
            mainImage.TweenFade(1f, 0.3f).OnComplete(() => mainImage.sprite = correctImage);
            mainImage.TweenFade(1f, 0.3f).SetDelay(0.3f).OnComplete(() => particle?.SetActive(true));
        }
        Game?.RecordAction(keyword, null, keywordTitle, isSuccess);
    }

    public void FrameImageButtonClicked()
    {
        RuntimeExtension.PlayOneShotSound(keywordSoundPath, 0, null);
        CommonDataCollectionManager.AudioPlayed(keywordTitle);
        Game?.RecordAction(keywordTitle, null, "", false);
    }
}
