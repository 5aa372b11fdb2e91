/*
 * Holds three stages that surround the colouring: a hand that demonstrates the stroke, a turning
 * 3D model dressed in the painted materials, and a photo of the screen. The first and the last
 * keep a callback in finishAction and invoke it when their animation or wait is over, which hands
 * control back to the caller. For the model, Init must come before Show: it loads the model under
 * rootModel and hides root, and Show assigns the materials before revealing it. ShowFade only
 * triggers the black overlay's animation.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>A short animation before the first part of a first play: a hand shows how to rub the crayon over the part.</summary>
public sealed class ColoringTutorial : Behaviour
{
    /// <summary>
    /// Compared with the animator's state on layer 0; until that state is entered Update does
    /// nothing, so the trigger may take effect some frames after Play.
    /// </summary>
    public const string StateName = "ColoringTutorial";
    public Animator? animator;
    public Entity? root;
    /// <summary>The hand, moved by the animation's time.</summary>
    public Transform? hand;
    /// <summary>Crayon marks shown one by one behind the hand, in path order.</summary>
    public Entity?[] trail = [];
    public bool isPlay;
    public Action? finishAction;

    protected override void Awake() => root?.SetActive(false);

    /// <summary>Three strokes back and forth over the middle of the drawing area, 0..1 along the way.</summary>
    public static Vector3 PathAt(float t) => new(MathF.Sin(t * MathF.PI * 6f) * 140f, 60f - t * 120f, 0);

    public void Play(Action? action)
    {
        finishAction = action;
        isPlay = true;
        root?.SetActive(true);
        animator?.SetTrigger("Play");
    }

    protected override void Update()
    {
        if (!isPlay || animator is null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName(StateName)) return;
        var t = state.normalizedTime;
        // At t = 0.25 the sine is at -1, which puts the hand at (-140, 30).
        if (hand is not null) hand.localPosition = PathAt(t);
        // Mark i appears once t reaches (i + 1) / length: with ten marks, t = 0.55 shows the first
        // five.
        for (var i = 0; i < trail.Length; i++) trail[i]?.SetActive((i + 1f) / trail.Length <= t);
        if (t < 0.95f) return;
        // Cleared before the callback runs, so a callback that calls Play again starts a new run
        // that is not cancelled here.
        isPlay = false;
        root?.SetActive(false);
        finishAction?.Invoke();
    }
}

/// <summary>The finale: a 3D model of the picture whose pieces wear the painted parts, over a background, behind a fade.</summary>
public sealed class ColoringDirection3D : Behaviour
{
    public string Key = "m{0}";
    public string DirectionPath = "Coloring{0}/Direction";
    public string BGPath = "Coloring{0}/bg";
    public Image? bg;
    public Transform? root;
    public Transform? rootModel;
    public Animator? animatorBlack;

    public void Init(int exerciseID)
    {
        var path = string.Format(DirectionPath, exerciseID);
        if (Resources.Load<MediaAsset>(path) is { } asset && rootModel is not null)
        {
            try
            {
                var model = GltfModel.Load(asset.bytes, asset.name).Instantiate(null);
                // The model's own placement is saved before it gets its parent and written back
                // after, so it keeps the same local values under rootModel.
                var (p, r, s) = (model.transform.localPosition, model.transform.localRotation, model.transform.localScale);
                model.transform.SetParent(rootModel, false);
                model.transform.localPosition = p;
                model.transform.localRotation = r;
                model.transform.localScale = s;
            }
            catch (InvalidDataException e)
            {
                // A broken model is only logged, and the background below is still loaded.
                Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            }
        }
        if (Resources.Load<Sprite>(string.Format(BGPath, exerciseID)) is { } sprite && bg is not null) bg.sprite = sprite;
        root?.entity.SetActive(false);
    }

    public void ShowFade() => StartRoutine(DelayFade());

    private IEnumerator DelayFade()
    {
        if (animatorBlack is null) yield break;
        animatorBlack.entity.SetActive(true);
        // Leaves the overlay active for a frame before its trigger is set.
        yield return WaitEndOfFrame.Instance;
        animatorBlack.SetTrigger("Run");
    }

    public void Show(IReadOnlyList<Material> paintMaterials)
    {
        var count = ColoringManager.Instance?.Count ?? paintMaterials.Count;
        var keys = Enumerable.Range(0, count).Select(i => string.Format(Key, i)).ToArray();
        // Passing true includes inactive renderers, needed for those under root, which Init has
        // switched off and which is switched on only after the loop.
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            Debug.Log(string.Format("-- {0}", r.name));
            var name = r.name.ToLowerInvariant();
            // The comparison is ordinal and the keys are lower case, hence the lowered name:
            // "Body_M2" receives paintMaterials[2]. A renderer that matches no key, or whose index
            // has no material, keeps its own.
            var k = Array.FindIndex(keys, key => name.Contains(key, StringComparison.Ordinal));
            if (k >= 0 && k < paintMaterials.Count) r.sharedMaterial = paintMaterials[k];
        }
        root?.entity.SetActive(true);
        // The model turns gently to show it is a thing and not a picture.
        if (rootModel is null) return;
        rootModel.localEulerAngles = new Vector3(0, -16, 0);
        rootModel.TweenLocalRotate(new Vector3(0, 16, 0), 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy()
    {
        // The turn loops without end, so it has to be killed along with this component.
        if (rootModel is not null) Tweens.Kill(rootModel);
    }
}

/// <summary>Photographs the finale into the gallery, shows the photo in a frame for a moment, then lets the exercise go on.</summary>
public sealed class ColoringScreenCapture : Behaviour
{
    public int AvailableSpaceOnline = 10;
    public int AvailableSpaceEmbedded = 500;
    public string ImageName = "Coloring";
    public float ImageWidth = 800f;
    public float FrameWidth = 840f;
    public float FrameHeightAdd = 62f;
    public string soundCapturePath = "coloring/coloring_screenshot_01";
    public Screenshot? screenshot;
    public Entity? root;
    public Image? frame;
    public Image? image;
    public Entity?[] screenDecors = [];
    public Animator? animator;
    public Action? finishAction;

    protected override void Awake() => root?.SetActive(false);

    /// <summary>
    /// Embedded devices are held to the higher threshold, 500 against 10 by default; exactly the
    /// threshold is enough.
    /// </summary>
    public bool IsAvailableSpace() =>
        CommonDeviceState.GetAvailableSpace >= (EmbeddedChecker.isEmbeded ? AvailableSpaceEmbedded : AvailableSpaceOnline);

    public void Apply(Action? action)
    {
        finishAction = action;
        if (!IsAvailableSpace())
        {
            // With too little space no photo is taken: the exercise finishes from the message
            // box's callback, and the gallery opens a frame later.
            MessageBoxPopup.ShowMessageBox("POPUP_INSUFFICIENT_STORAGE".ToLocalizedText(), () => StartRoutine(DelayFinishWithGalary()));
            return;
        }
        // Switched on before the capture is requested, so that they are in the picture;
        // DelayFinish hides them again.
        foreach (var d in screenDecors) d?.SetActive(true);
        // A null texture leaves the image's present sprite in place, and the rest of the sequence
        // runs on regardless.
        screenshot?.TakeScreenshot(ImageName, texture =>
        {
            if (texture is not null && image is not null)
                image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        });
        var ratio = (float)Screen.width / Screen.height;
        Debug.Log(string.Format("ratio : {0}", ratio));
        if (image is not null) image.rectTransform.sizeDelta = new Vector2(ImageWidth, ImageWidth / ratio);
        // The sizes follow the screen's shape: at a ratio of 2 the photo is 800 x 400 and the
        // frame 840 x 451, that is 420 + 31.
        if (frame is not null) frame.rectTransform.sizeDelta = new Vector2(FrameWidth, FrameWidth / ratio + FrameHeightAdd / ratio);
        RuntimeExtension.PlaySound(soundCapturePath, false, 0, null);
        StartRoutine(DelayFinish());
    }

    private IEnumerator DelayFinishWithGalary()
    {
        yield return WaitEndOfFrame.Instance;
        // Runs before the gallery opens, with a frame between them, so the caller's finish work is
        // started first.
        finishAction?.Invoke();
        yield return WaitEndOfFrame.Instance;
        VuntoGalleryManager.OpenGallery();
    }

    private IEnumerator DelayFinish()
    {
        // The capture happens at the end of the first of these frames, with the decorations on the photo.
        for (var i = 0; i < 4; i++) yield return WaitEndOfFrame.Instance;
        foreach (var d in screenDecors) d?.SetActive(false);
        yield return WaitEndOfFrame.Instance;
        // Shown only after the capture frames have passed, which keeps the frame out of its own
        // photo.
        root?.SetActive(true);
        animator?.SetTrigger("Play");
        // The photo stays up for the manager's hold time, or 2 seconds without a manager, before
        // the callback lets the exercise continue.
        yield return new WaitSeconds(ColoringManager.Instance?.ScreenCaptureHoldDuration ?? 2f);
        finishAction?.Invoke();
    }
}
