/*
 * Bends a page sheet round a fold line that follows one corner, for a finger, the idle hint or a
 * timed automatic turn. DragRightPage or DragLeftPage lays out the images through StartTurn; Step
 * then moves the target point, and UpdatePageCurl derives corner, fold and mask angles from it.
 * StopDragging, or the end of the automatic path, starts a tween to one side; a tween to the far
 * side tells the Book to change page. OnTweenFinished is the common way back to rest.
 * flipDirection picks the images' roles, so it must be set before a curl is drawn.
 */
using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace VuntoBook2.Books;

/// <summary>What the book controller asks of its page-turn animation.</summary>
public abstract class BookAnimator : Behaviour
{
    public abstract bool IsAnimating { get; }
    public abstract bool IsDragged { get; }
    public abstract void SetTexturesDirty();
    public abstract void Iniinitialize();
    /// <summary>
    /// Returns false when there is no earlier page and otherwise starts the turn; the caller then
    /// puts the target page in the transition renderer and calls SetTexturesDirty.
    /// </summary>
    public abstract bool DragLeftPage();
    public abstract bool DragRightPage(bool hint);
    public abstract void UpdateDragging(Vector2 point);
    public abstract void StopDragging();
    /// <summary>
    /// The three button turns need a successful DragRightPage or DragLeftPage first, which places
    /// the images they move.
    /// </summary>
    public abstract void OnNextPageButton();
    public abstract void OnBackPageButton();
    public abstract void OnFirstPageButton();
}

/// <summary>
/// Named after the way the sheet travels: Left is a forward turn, Right a backward one.
/// </summary>
public enum FlipDirection { None = 0, Left = 1, Right = 2 }

/// <summary>
/// The page curl: the dragged corner folds the sheet along a line that follows it; the back of the sheet shows
/// the page turned to and the part under it is revealed. Geometry is in the book rectangle's local space.
/// </summary>
public sealed class BookAnimatorCurl : BookAnimator
{
    /// <summary>
    /// The path an automatic forward turn's corner takes in local space; a backward turn uses it
    /// with X negated.
    /// </summary>
    public static readonly Vector2 AutoForwardFrom = new(427, -240), AutoForwardTo = new(-122, -50);
    public const float AutoTurnSeconds = 0.8f;

    public RectTransform? pagesParent;
    public RectTransform? clippingPlane;
    public RectTransform? nextPageClip;
    public RectTransform? shadowLeft, shadowRight;
    public RawImage? leftPageImage, rightPageImage, nextLeftPageImage, nextRightPageImage;
    public float smoothTime = 0.5f;
    public float tweenTime = 0.15f;
    public bool useShadowEffect = true;

    private RectTransform? rectTransform;
    private Canvas? canvas;
    private Book? book;
    private FlipDirection flipDirection;
    private bool isDragging;
    private bool isHint;
    private Vector2 lastDragPosition, dragSmoothVelocity, destinationPosition, corner;
    private Routine? tween;
    private bool autoPageCurl;
    private bool goToFirst;
    private float autoPageCurlTime;
    private float pageWidthLocalSpace, diagonalLength;
    private Vector2 spineBottom, spineTop, edgeBottomLeft, edgeBottomRight;
    private bool isSetUp;
    private Vector2 restSize;

    public override bool IsAnimating => isDragging || tween is { IsDone: false };
    public override bool IsDragged => isDragging;
    public FlipDirection Direction => flipDirection;
    public Vector2 Corner => corner;
    public Vector2 DestinationPosition => destinationPosition;
    public bool AutoPageCurl => autoPageCurl;
    public (Vector2 spineBottom, Vector2 spineTop, Vector2 edgeBottomLeft, Vector2 edgeBottomRight, float pageWidth, float diagonal) Geometry =>
        (spineBottom, spineTop, edgeBottomLeft, edgeBottomRight, pageWidthLocalSpace, diagonalLength);

    private int CurrentPageIndex => book?.CurrentPageIndex ?? 0;
    private int PageCount => Book.PageCount;

    protected override void Start() => Setup();

    /// <summary>Fixes the book's corners and the mask sizes (done when the scene starts).</summary>
    public void Setup()
    {
        // Also called at the start of a drag, so a turn begun before Start has its geometry; later
        // calls return here.
        if (isSetUp) return;
        isSetUp = true;
        rectTransform = (RectTransform)transform;
        canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        book = GetComponent<Book>();
        var scale = canvas?.scaleFactor ?? 1f;
        var r = rectTransform.rect;
        // w2 is half the book's width less half a unit, h2 its whole height, both in scaled units:
        // 1024 by 576 at scale 1 gives 511.5 and 576. The corners are measured from position,
        // which must therefore be the book's centre.
        var w2 = (r.width * scale - 1f) / 2f;
        var h2 = r.height * scale;
        Show(leftPageImage, false);
        Show(rightPageImage, false);
        var p = rectTransform.position;
        spineBottom = ToLocal(p + new Vector3(0, -h2 / 2f, 0));
        spineTop = ToLocal(p + new Vector3(0, h2 / 2f, 0));
        edgeBottomLeft = ToLocal(p + new Vector3(-w2, -h2 / 2f, 0));
        edgeBottomRight = ToLocal(p + new Vector3(w2, -h2 / 2f, 0));
        pageWidthLocalSpace = Vector2.Distance(spineBottom, edgeBottomRight);
        var w = w2 / scale;
        var h = h2 / scale;
        diagonalLength = MathF.Sqrt(w * w + h * h);
        restSize = nextLeftPageImage?.rectTransform.sizeDelta ?? new Vector2(w, h);
        // The masks are larger than a page so that they can tilt with the fold: a page of 511.5 by
        // 576 gives 1023 by 1599 here and 511.5 by 882.9 for the others.
        if (clippingPlane is not null) clippingPlane.sizeDelta = new Vector2(2 * w, h + 2 * w);
        foreach (var m in new[] { nextPageClip, shadowLeft, shadowRight })
            if (m is not null) m.sizeDelta = new Vector2(w, h + 0.6f * w);
        UpdateTextures();
    }

    private Vector2 ToLocal(Vector3 world) => rectTransform!.InverseTransformPoint(world).XY();

    private Vector3 ToWorld(Vector2 local) => rectTransform!.TransformPoint(local.ToVector3());

    private Vector2 ScreenToLocal(Vector2 screen)
    {
        var camera = canvas is { renderMode: RenderMode.ScreenSpaceCamera } c ? c.worldCamera : null;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform!, screen, camera, out var local);
        return local;
    }

    private static void Show(Graphic? g, bool on) => g?.entity.SetActive(on);
    private static void Show(RectTransform? rt, bool on) => rt?.entity.SetActive(on);

    // ---- textures ----

    public override void SetTexturesDirty() => UpdateTextures();

    private void UpdateTextures()
    {
        // c is the page being left, t the one turned to, null while the transition renderer is
        // off. Turning forward, the sheet and the part it reveals on the right take t while the
        // left side keeps c; turning back mirrors this.
        var c = book?.GetCurrentTexture();
        var t = book?.GetTransitionTexture();
        switch (flipDirection)
        {
            case FlipDirection.Left:
                SetTexture(rightPageImage, t);
                SetTexture(leftPageImage, c);
                SetTexture(nextLeftPageImage, c);
                SetTexture(nextRightPageImage, t);
                break;
            case FlipDirection.Right:
                SetTexture(rightPageImage, c);
                SetTexture(leftPageImage, t);
                SetTexture(nextLeftPageImage, t);
                SetTexture(nextRightPageImage, c);
                break;
            default:
                SetTexture(rightPageImage, null);
                SetTexture(leftPageImage, null);
                SetTexture(nextLeftPageImage, c);
                SetTexture(nextRightPageImage, c);
                break;
        }
    }

    private static void SetTexture(RawImage? image, Texture? texture)
    {
        if (image is not null) image.texture = texture;
    }

    // ---- starting turns ----

    public override bool DragRightPage(bool hint)
    {
        Setup();
        if (CurrentPageIndex >= PageCount - 1) return false;
        // Stopping comes before isHint and StartTurn because it can reset both the hint flag and
        // the direction. The stopped tween's callback is not run, so its page change is dropped.
        StopTween();
        if (hint) isHint = true;
        StartTurn(FlipDirection.Left);
        return true;
    }

    public override bool DragLeftPage()
    {
        Setup();
        if (CurrentPageIndex <= 0) return false;
        StopTween();
        StartTurn(FlipDirection.Right);
        return true;
    }

    /// <summary>A forward turn lifts the right page's corner, a backward one the left page's.</summary>
    private void StartTurn(FlipDirection direction)
    {
        var forward = direction == FlipDirection.Left;
        isDragging = true;
        dragSmoothVelocity = Vector2.Zero;
        flipDirection = direction;
        destinationPosition = forward ? edgeBottomRight : edgeBottomLeft;
        SetPivot(nextPageClip, new Vector2(forward ? 0 : 1, 0.12f));
        SetPivot(clippingPlane, new Vector2(forward ? 1 : 0, 0.35f));
        var rest = forward ? nextRightPageImage : nextLeftPageImage;
        // A turned-over sheet is held by the opposite corner: when the right page is lifted, the
        // lower left corner of its back follows the finger, hence a pivot X of 0.
        var pivot = new Vector2(forward ? 0 : 1, 0);
        // The uncovered part goes first among its siblings, the sheet stays above it.
        PlaceAt(forward ? leftPageImage : rightPageImage, rest, pivot, first: true);
        PlaceAt(forward ? rightPageImage : leftPageImage, rest, pivot, first: false);
        (forward ? nextLeftPageImage : nextRightPageImage)?.transform.SetAsFirstSibling();
        Show(forward ? shadowLeft : shadowRight, useShadowEffect);
        UpdatePageCurl(destinationPosition);
        UpdateTextures();
    }

    private static void SetPivot(RectTransform? rt, Vector2 pivot)
    {
        if (rt is not null) rt.pivot = pivot;
    }

    /// <summary>Shows an image at a resting half's place (pivot to pivot), unturned.</summary>
    private static void PlaceAt(RawImage? image, RawImage? at, Vector2 pivot, bool first)
    {
        if (image is null || at is null) return;
        Show(image, true);
        image.rectTransform.pivot = pivot;
        image.rectTransform.sizeDelta = at.rectTransform.rect.size;
        image.transform.position = at.transform.position;
        image.transform.rotation = Quaternion.Identity;
        if (first) image.transform.SetAsFirstSibling();
    }

    private void StopTween()
    {
        // Does nothing without a running tween. Otherwise OnTweenFinished is called by hand,
        // because the stopped routine no longer reaches its callback and the images would stay in
        // mid-turn.
        if (tween is not { IsDone: false }) return;
        StopRoutine(tween);
        tween = null;
        OnTweenFinished();
    }

    // ---- dragging ----

    public override void UpdateDragging(Vector2 point) => lastDragPosition = ScreenToLocal(point);

    /// <summary>Sets the finger's place in the book's local space (tests and the hint).</summary>
    public void UpdateDraggingLocal(Vector2 local) => lastDragPosition = local;

    protected override void Update() => Step(Time.deltaTime);

    public void Step(float dt)
    {
        if (autoPageCurl)
        {
            autoPageCurlTime += dt;
            AutoStep(autoPageCurlTime / AutoTurnSeconds);
            return;
        }
        if (!isDragging) return;
        if (isHint) destinationPosition = SmoothDamp(destinationPosition, lastDragPosition, ref dragSmoothVelocity, smoothTime, dt);
        else destinationPosition = lastDragPosition;
        UpdatePageCurl(destinationPosition);
    }

    /// <summary>Critically damped smoothing towards a target, per axis.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float dt)
    {
        // velocity carries over from frame to frame and must be zero at the start of a turn, as
        // StartTurn sees to.
        var (vx, vy) = (velocity.X, velocity.Y);
        var result = new Vector2(Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, dt), Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt));
        velocity = new Vector2(vx, vy);
        return result;
    }

    // ---- the curl ----

    private (RawImage? sheet, RawImage? uncovered, RawImage? revealed, RectTransform? shadow, Vector2 bookCorner, float baseAngle) Roles() =>
        flipDirection == FlipDirection.Left
            ? (rightPageImage, leftPageImage, nextRightPageImage, shadowLeft, edgeBottomRight, 90f)
            : (leftPageImage, rightPageImage, nextLeftPageImage, shadowRight, edgeBottomLeft, -90f);

    public void UpdatePageCurl(Vector2 destination)
    {
        if (flipDirection == FlipDirection.None || clippingPlane is null || nextPageClip is null || pagesParent is null) return;
        var (sheet, uncovered, revealed, shadow, bookCorner, baseAngle) = Roles();
        if (shadow is not null)
        {
            // The shadow goes back to the mask's origin on each call, moves with the mask and is
            // handed to the sheet at the end, keeping its place on the fold.
            shadow.SetParent(clippingPlane, true);
            shadow.localPosition = Vector3.Zero;
            shadow.localRotation = Quaternion.Identity;
        }
        sheet?.transform.SetParent(clippingPlane, true);
        // The two flat images leave the masks before the masks move, keep their world place, and
        // go back under them afterwards; moved as children they would tilt with the fold.
        uncovered?.transform.SetParent(pagesParent, true);
        revealed?.transform.SetParent(pagesParent, true);
        corner = CalculateCornerPosition(destination);
        var (clipAngle, t1) = CalculateAngle(corner, bookCorner);
        // Atan2 can point either way along the fold, so the angle is brought to one side. With a
        // page width of 100 and the spine's foot at (0, 0), a corner pulled to (60, 20) gives
        // -116.57 and a mask angle of -26.57; the mirrored pull to (-60, 20) gives -63.43, raised
        // here to 116.57, and a mask angle of 26.57.
        if (flipDirection == FlipDirection.Right && clipAngle <= 0) clipAngle += 180;
        if (flipDirection == FlipDirection.Left && clipAngle >= -90) clipAngle -= 180;
        var t1World = ToWorld(t1);
        if (flipDirection == FlipDirection.Left) clippingPlane.pivot = new Vector2(1, 0.35f);
        var a = baseAngle + clipAngle;
        if (a <= -90) a += 90;
        clippingPlane.eulerAngles = new Vector3(0, 0, a);
        clippingPlane.position = t1World;
        // The sheet's lower edge runs from the corner to the fold point. For the pull to (60, 20)
        // the fold point is (75, 0), so the angle is Atan2(-20, 15), about -53.13 degrees. Turning
        // back, 180 is taken off because the pivot is at the other end of that edge.
        var sheetAngle = MathF.Atan2(t1.Y - corner.Y, t1.X - corner.X) * 57.29578f;
        if (flipDirection == FlipDirection.Right) sheetAngle -= 180;
        if (sheet is not null)
        {
            sheet.transform.position = ToWorld(corner);
            sheet.transform.eulerAngles = new Vector3(0, 0, sheetAngle);
        }
        nextPageClip.eulerAngles = new Vector3(0, 0, a);
        nextPageClip.position = t1World;
        revealed?.transform.SetParent(nextPageClip, true);
        if (uncovered is not null)
        {
            uncovered.transform.SetParent(clippingPlane, true);
            uncovered.transform.SetAsFirstSibling();
        }
        if (shadow is not null && sheet is not null) shadow.SetParent(sheet.transform, true);
    }

    /// <summary>Keeps the corner within reach of the page held at the spine.</summary>
    public Vector2 CalculateCornerPosition(Vector2 f)
    {
        var c = f;
        // The corner can be no further from the spine's foot than the page width, nor from its top
        // than the diagonal. With a 100 by 100 page, foot (0, 0) and top (0, 100), a point at (0,
        // -150) is first pulled to (0, -100), then to about (0, -41.4).
        if (Vector2.Distance(f, spineBottom) >= pageWidthLocalSpace)
        {
            var angle = MathF.Atan2(f.Y - spineBottom.Y, f.X - spineBottom.X);
            c = spineBottom + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * pageWidthLocalSpace;
        }
        if (Vector2.Distance(c, spineTop) > diagonalLength)
        {
            var angle = MathF.Atan2(c.Y - spineTop.Y, c.X - spineTop.X);
            c = spineTop + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * diagonalLength;
        }
        return c;
    }

    /// <summary>The fold's angle and its point on the bottom edge; the fold never passes the spine.</summary>
    public (float angle, Vector2 t1) CalculateAngle(Vector2 c, Vector2 bookCorner)
    {
        // The fold is the perpendicular bisector between the corner and its resting place, cut
        // with the bottom edge. For corner (60, 20) and resting place (100, 0) the middle is (80,
        // 10), the tangent is -0.5 and x is 80 - 5 = 75, which is 25 from both points.
        var m = (c + bookCorner) / 2f;
        var dy = bookCorner.Y - m.Y;
        var dx = bookCorner.X - m.X;
        var x = m.X - dy * MathF.Tan(MathF.Atan2(dy, dx));
        // Past the spine, x is held at the spine; the two halves of the test serve a right and a
        // left resting corner.
        if ((spineBottom.X > x && spineBottom.X < bookCorner.X) || (spineBottom.X < x && spineBottom.X > bookCorner.X)) x = spineBottom.X;
        var t1 = new Vector2(x, spineBottom.Y);
        return (MathF.Atan2(t1.Y - m.Y, t1.X - m.X) * 57.29578f, t1);
    }

    // ---- release ----

    public override void StopDragging()
    {
        if (!isDragging || autoPageCurl) return;
        dragSmoothVelocity = Vector2.Zero;
        // The sheet goes to the nearer bottom corner, measured from the limited corner and not the
        // finger; a tie completes the turn. Squared distances are enough for comparing.
        var dL = Vector2.DistanceSquared(corner, edgeBottomLeft);
        var dR = Vector2.DistanceSquared(corner, edgeBottomRight);
        var fallBack = flipDirection == FlipDirection.Left ? dR < dL : dR > dL;
        if (fallBack) TweenBack();
        else TweenForward();
    }

    private void TweenForward()
    {
        if (flipDirection == FlipDirection.None)
        {
            OnTweenFinished();
            return;
        }
        var toFirst = goToFirst;
        // The page change is asked for before OnTweenFinished hides the sheet and shows the
        // current texture on both halves again.
        if (flipDirection == FlipDirection.Left)
            tween = StartRoutine(TweenPageTo(edgeBottomLeft, tweenTime, () => { book?.NextPage(true); OnTweenFinished(); }));
        else
            tween = StartRoutine(TweenPageTo(edgeBottomRight, tweenTime, () =>
            {
                if (toFirst) book?.FirstPage(true);
                else book?.PreviousPage(true);
                OnTweenFinished();
            }));
    }

    private void TweenBack() =>
        tween = StartRoutine(TweenPageTo(flipDirection == FlipDirection.Left ? edgeBottomRight : edgeBottomLeft, tweenTime, OnTweenFinished));

    public IEnumerator TweenPageTo(Vector2 destination, float duration, Action onFinish)
    {
        var start = destinationPosition;
        var timer = 0f;
        // The first pass draws the starting point, and a duration of 0 or less goes straight to
        // the end. At 0.1 s a frame, 0.15 s gives progress 0, 0.67 and then the exact destination.
        while (timer < duration)
        {
            destinationPosition = Vector2.Lerp(start, destination, timer / duration);
            UpdatePageCurl(destinationPosition);
            yield return null;
            timer += Time.deltaTime;
        }
        destinationPosition = destination;
        UpdatePageCurl(destinationPosition);
        onFinish();
    }

    private void OnTweenFinished()
    {
        // The images must be out of the masks before these are straightened below, or they would
        // turn along with them.
        foreach (var image in new[] { leftPageImage, rightPageImage, nextLeftPageImage, nextRightPageImage })
            image?.transform.SetParent(pagesParent, true);
        foreach (var rest in new[] { nextLeftPageImage, nextRightPageImage })
        {
            if (rest is null) continue;
            rest.rectTransform.anchoredPosition = Vector2.Zero;
            rest.rectTransform.sizeDelta = restSize;
            rest.transform.localRotation = Quaternion.Identity;
            rest.transform.localScale = Vector3.One;
        }
        if (clippingPlane is not null) clippingPlane.localRotation = Quaternion.Identity;
        if (nextPageClip is not null) nextPageClip.localRotation = Quaternion.Identity;
        Show(leftPageImage, false);
        Show(rightPageImage, false);
        Show(shadowLeft, false);
        Show(shadowRight, false);
        isDragging = isHint = false;
        // Has to precede UpdateTextures, which takes its resting case from it.
        flipDirection = FlipDirection.None;
        tween = null;
        goToFirst = false;
        // An automatic turn ends with its tween.
        autoPageCurl = false;
        UpdateTextures();
    }

    /// <summary>
    /// Abandons a turn in whatever state it is, without a page change. OnTweenFinished is called
    /// even when no tween runs, because a held corner has none and StopTween alone would leave it
    /// up.
    /// </summary>
    public override void Iniinitialize()
    {
        isDragging = isHint = false;
        StopTween();
        OnTweenFinished();
    }

    // ---- automatic turns ----

    public void AutoPageSet()
    {
        autoPageCurl = true;
        autoPageCurlTime = 0f;
    }

    public override void OnNextPageButton() => StartAuto(FlipDirection.Left, false);
    public override void OnBackPageButton() => StartAuto(FlipDirection.Right, false);
    public override void OnFirstPageButton() => StartAuto(FlipDirection.Right, true);

    private void StartAuto(FlipDirection direction, bool toFirst)
    {
        autoPageCurlTime = 0f;
        autoPageCurl = true;
        goToFirst = toFirst;
        flipDirection = direction;
    }

    private void AutoStep(float r)
    {
        // The path ends past 0.8 s; the tween then covers the rest of the way and calls the Book.
        // goToFirst must still be set at this point, as TweenForward reads it.
        if (r > 1f)
        {
            TweenForward();
            autoPageCurl = false;
            UpdatePageCurl(destinationPosition);
            return;
        }
        // At 0.4 s r is 0.5, which gives (152.5, -145) forward and (-152.5, -145) back.
        var from = flipDirection == FlipDirection.Left ? AutoForwardFrom : new Vector2(-AutoForwardFrom.X, AutoForwardFrom.Y);
        var to = flipDirection == FlipDirection.Left ? AutoForwardTo : new Vector2(-AutoForwardTo.X, AutoForwardTo.Y);
        destinationPosition = Vector2.Lerp(from, to, Math.Clamp(r, 0f, 1f));
        UpdatePageCurl(destinationPosition);
    }
}
