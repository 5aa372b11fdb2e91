/*
 * Shows and closes the learning scene's popups, with their star and stamp animations. The common
 * base grows and shrinks popupRoot, and the ways of closing meet in Closed, which deactivates the
 * entity and hands control to the close action. The star popup ignores Hide and closes from Update
 * once its last effect reports back, while the stamp popup turns Hide into a flight that ends in
 * Closed. In both flights tweens handle scale and timing, and Update adds the curve's height while
 * isMove is set. Durations and curve times are in seconds and have to fit each other.
 */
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

    /// <summary>
    /// Closed clears this action as it fires, so a popup that is shown again needs it assigned
    /// again.
    /// </summary>
    public Action? OnCloseAction { set => onCloseAction = value; }

    public virtual void Show()
    {
        entity.SetActive(true);
        if (popupRoot is null) return;
        // Starting from zero makes a reopened popup grow from nothing, whatever scale the last
        // hide or flight left behind.
        popupRoot.localScale = Vector3.Zero;
        popupRoot.TweenScale(1f, scaleDuration);
    }

    public virtual void Hide()
    {
        // Without a root there is nothing to shrink, so the close action runs inside this call
        // instead of after scaleDuration.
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
        // The field is emptied before the call, so an action that assigns a new OnCloseAction, for
        // instance to show the popup again, does not have it wiped afterwards.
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
        // Clearing first means an empty imageList leaves no picture, not the one from the last
        // showing.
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
        // Hide only starts the shrinking when there is a root, so onReplay runs at once, while the
        // popup is still visible and before the close action.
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

/// <summary>A popup that shows a number of stars one after the other and then sends each flying off.</summary>
public sealed class LearningStarPopup : LearningCommonPopup
{
    public Image[] starImages = [];
    public float startDelay = 0.5f;
    public float starDelay = 0.3f;
    public LearningStarEffect? learningStarEffect;
    /// <summary>
    /// Set by the completing star's callback and consumed by Update, which does the closing.
    /// </summary>
    public bool isHide;

    /// <summary>The popup closes once its last star has flown; it has no other way out.</summary>
    public override void Hide() { }

    /// <summary>
    /// Hides the stars left from an earlier showing, then leaves the timing to the Stars routine.
    /// </summary>
    public void Show(int count)
    {
        base.Show();
        isHide = false;
        foreach (var star in starImages) star.entity.SetActive(false);
        StartRoutine(Stars(count));
    }

    /// <summary>
    /// Lights the first count stars one by one, then sends them off in reverse. With count 3 the
    /// stars 0, 1, 2 appear, then 2, 1, 0 fly, and star 0 is the completing one because i + 1
    /// reaches 3 there.
    /// </summary>
    private System.Collections.IEnumerator Stars(int count)
    {
        yield return new WaitSeconds(startDelay);
        var shown = new List<Image>();
        for (var i = 0; i < starImages.Length; i++)
        {
            if (i >= count) continue;
            shown.Add(starImages[i]);
            starImages[i].entity.SetActive(true);
            yield return new WaitSeconds(starDelay);
        }
        shown.Reverse();
        for (var i = 0; i < shown.Count; i++)
        {
            // The count-th effect, the last one sent, closes the popup when it ends.
            var completing = i + 1 == count;
            Fly(shown[i], completing);
            yield return new WaitSeconds(starDelay);
        }
    }

    private void Fly(Image star, bool completing)
    {
        if (learningStarEffect is null) return;
        // The effect hangs beside the popup, not under it, so it does not take on the popup's own
        // scale or active state.
        var effect = EngineObject.Instantiate(learningStarEffect, entity.transform.parent);
        effect.transform.position = star.transform.position;
        // Each flight gets a callback, but only the completing one raises isHide; the earlier ones
        // end without effect on the popup.
        effect.StartMove(star, null, () => { if (completing) isHide = true; });
    }

    protected override void Update()
    {
        if (!isHide) return;
        isHide = false;
        Closed();
    }
}

/// <summary>One flying star: a copy of the star picture that rises along a curve while it pulses, then vanishes.</summary>
public sealed class LearningStarEffect : Behaviour
{
    public float moveStartDelayTime = 0.1f;
    public AnimationCurve moveCurve = AnimationCurve.Linear(0, 0, 1, 300);
    public float scaleSize = 1.5f;
    public float startScaleDelayTime = 0.1f;
    public float endScaleDelayTime = 0.2f;
    public Transform? starTransform;
    public bool isMove;
    public float currentTime;

    /// <summary>The target is not used by the motion.</summary>
    public void StartMove(Image starImage, Transform? targetTransform, Action? onComplete)
    {
        // The copy flies in place of the star, which is hidden so that it does not show twice. The
        // zeroed local position puts the copy on the effect, which the popup has already moved to
        // the star.
        var copy = EngineObject.Instantiate(starImage.entity, entity.transform);
        starImage.entity.SetActive(false);
        entity.SetActive(true);
        copy.SetActive(true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        starTransform = copy.transform;
        StartRoutine(Move(onComplete));
    }

    /// <summary>
    /// Pulses the effect's own transform while Update lifts the copy inside it. The flight lasts as
    /// long as the pulse: with the defaults 0.1 s up and 0.2 s down, so the linear curve, 300 units
    /// per second, lifts the star about 90 units before it is destroyed.
    /// </summary>
    private System.Collections.IEnumerator Move(Action? onComplete)
    {
        yield return new WaitSeconds(moveStartDelayTime);
        currentTime = 0;
        isMove = true;
        var scale = transform.localScale;
        var up = transform.TweenScale(scale * scaleSize, startScaleDelayTime);
        yield return up.WaitForCompletion();
        var down = transform.TweenScale(scale, endScaleDelayTime);
        yield return down.WaitForCompletion();
        // The callback comes before Destroy because this routine runs on the entity being
        // destroyed.
        onComplete?.Invoke();
        EngineObject.Destroy(entity);
    }

    protected override void Update()
    {
        if (!isMove || starTransform is null) return;
        starTransform.localPosition = Vector3.UnitY * moveCurve.Evaluate(currentTime);
        currentTime += Time.deltaTime;
    }
}

/// <summary>A popup that shows a stamp; on hide the stamp spins, grows and flies onto a target picture, which then shows it.</summary>
public sealed class LearningStampPopup : LearningCommonPopup
{
    public Image? stampImage;
    public float angleValue = 720f;
    public float rotateDelayTime = 0.5f;
    public float moveDelayTime = 0.3f;
    // A hop over the flight: up and back down to the line by the time the stamp lands.
    public AnimationCurve moveCurve = new(new Keyframe(0, 0), new Keyframe(0.15f, 80), new Keyframe(0.3f, 0));
    public Ease moveEase = Ease.Linear;
    public float scaleSize = 1.5f;
    public float startScaleDelayTime = 0.1f;
    public float endScaleDelayTime = 0.2f;
    public Image? targetImage;
    /// <summary>
    /// Raised by the first Hide and lowered by Show, so further Hide calls cannot launch a second
    /// stamp.
    /// </summary>
    public bool isHide;
    public Transform? stampTransform;
    public float currentTime;
    public bool isMove;

    /// <summary>
    /// Resets the flight state too; currentTime has to be 0 here because Fly starts the hop without
    /// resetting it.
    /// </summary>
    public void Show(Sprite? sprite, Image? target)
    {
        base.Show();
        if (stampImage is not null) stampImage.sprite = sprite;
        targetImage = target;
        isHide = false;
        currentTime = 0f;
        isMove = false;
    }

    public override void Hide()
    {
        if (isHide) return;
        isHide = true;
        if (stampImage is null || targetImage is null)
        {
            // Nothing to fly: close as the other popups do.
            base.Hide();
            return;
        }
        // The holder sits outside the popup, so shrinking popupRoot to zero below does not take
        // the flying stamp with it. The holder spins, scales and travels, while the copy inside it
        // carries the hop.
        var holder = Entity.CreateUI("StampHolder", entity.transform.parent);
        holder.transform.position = stampImage.transform.position;
        var copy = EngineObject.Instantiate(stampImage.entity, holder.transform);
        copy.SetActive(true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        stampTransform = copy.transform;
        var target = targetImage.transform;
        var targetParent = target.parent;
        if (popupRoot is not null) popupRoot.localScale = Vector3.Zero;

        // The default 720 degrees gives two full turns about the local Y axis in 0.5 s; the flight
        // starts only when they are done.
        var spin = holder.transform.TweenLocalRotate(new Vector3(0, angleValue, 0), rotateDelayTime, RotateMode.LocalAxisAdd);
        spin.onComplete = () => Fly(holder, target, targetParent);
    }

    private void Fly(Entity holder, Transform target, Transform? targetParent)
    {
        var h = holder.transform;
        h.localRotation = Quaternion.Identity;
        var grown = h.localScale * scaleSize;
        // The stamp lands at the scale of the target's parent, or at 1 when the target has none.
        var landed = targetParent?.localScale ?? Vector3.One;
        // Growing and settling take 0.1 + 0.2 s by default, the same 0.3 s as the move and the
        // last key of moveCurve. Change one of these and the others need to follow, or the stamp
        // lands at the wrong size or height.
        Tweens.Sequence()
            .Append(h.TweenScale(grown, startScaleDelayTime))
            .Append(h.TweenScale(landed, endScaleDelayTime));
        stampTransform?.TweenRotateQuaternion(target.rotation, moveDelayTime);
        isMove = true;
        var move = h.TweenMove(target.position, moveDelayTime, snapping: true).SetEase(moveEase);
        move.onComplete = () =>
        {
            isMove = false;
            var sprite = stampImage!.sprite;
            EngineObject.Destroy(holder);
            // Dropping the reference along with the holder keeps Update from moving a destroyed
            // copy.
            stampTransform = null;
            targetImage!.sprite = sprite;
            Closed();
        };
    }

    protected override void Update()
    {
        if (stampTransform is null) return;
        // During the spin the copy stays on the holder's centre; once isMove is set it gets the
        // curve's height on top of the holder's path, 80 units at 0.15 s by default.
        if (!isMove)
        {
            stampTransform.localPosition = Vector3.Zero;
            return;
        }
        stampTransform.localPosition = Vector3.UnitY * moveCurve.Evaluate(currentTime);
        currentTime += Time.deltaTime;
    }
}
