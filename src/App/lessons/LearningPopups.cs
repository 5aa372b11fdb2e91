using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The base of the learning scene's popups: a root that scales in on show and out on hide.</summary>
public class LearningCommonPopup : Behaviour
{
    public Transform? popupRoot;
    public float scaleDuration = 0.3f;
    protected Action? onCloseAction;

    public Action? OnCloseAction { set => onCloseAction = value; }

    public virtual void Show()
    {
        entity.SetActive(true);
        if (popupRoot is null) return;
        popupRoot.localScale = Vector3.Zero;
        popupRoot.TweenScale(1f, scaleDuration);
    }

    public virtual void Hide()
    {
        if (popupRoot is null)
        {
            Closed();
            return;
        }
        popupRoot.TweenScale(0f, scaleDuration).onComplete = Closed;
    }

    /// <summary>Deactivates the popup and calls the close action once.</summary>
    protected void Closed()
    {
        entity.SetActive(false);
        var close = onCloseAction;
        onCloseAction = null;
        close?.Invoke();
    }
}

/// <summary>The lesson result popup: a random title picture, and replay or back to the lessons.</summary>
public sealed class LearningQuizResultPopup : LearningCommonPopup
{
    public Image? titleImage;
    public Sprite?[] imageList = [];
    private Action? onReplay;
    private Action? onMain;

    public Image? TitleImage => titleImage;
    public Sprite?[] ImageList => imageList;
    public Action? OnReplay { set => onReplay = value; }
    public Action? OnMain { set => onMain = value; }

    public override void Show()
    {
        base.Show();
        if (titleImage is null) return;
        titleImage.sprite = null;
        if (imageList.Length > 0) titleImage.sprite = imageList[SharedRandom.Range(0, imageList.Length)];
    }

    public void OnClickCloseButton()
    {
        Debug.Log("OnClickCloseButton");
        Hide();
    }

    public void OnClickReplayButton()
    {
        Debug.Log("OnClickReplayButton");
        Hide();
        onReplay?.Invoke();
    }

    public void OnClickMainButton()
    {
        Debug.Log("OnClickMainButton");
        Hide();
        onMain?.Invoke();
    }
}
