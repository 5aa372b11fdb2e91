/*
 * Draws book pages into textures and decides when a turn may start, where it leads and what is
 * read. Loading creates the pages inactive under pageParent; a PageRenderer borrows one, shows it
 * to its camera and hands it back. A button, drag or idle hint asks the animator to start, then
 * puts the target page in the transition renderer. When a turn completes, the animator calls
 * NextPage, PreviousPage or FirstPage, which load the new neighbours and lead to StartNarration,
 * where the turn flags are cleared. The page array and drag flag are static, so they serve one
 * Book.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using VuntoBook2.Assets;
using VuntoBook2.Narration;
using VuntoBook2.Pages;

namespace VuntoBook2.Books;

/// <summary>One of the book's two off-screen renderers: a camera that draws one page canvas into a texture.</summary>
public sealed class PageRenderer
{
    public Camera? camera;
    public CanvasScaler? canvasScaler;
    public RectTransform? parent;
    public Book? book;
    public RenderTexture? renderTexture;
    public RectTransform? currentPage;

    /// <summary>
    /// The camera's enabled flag doubles as the record of whether a page is on show, so Texture
    /// turns null as soon as RemovePage switches the camera off.
    /// </summary>
    public bool IsActive => camera is { enabled: true };
    public Texture? Texture => IsActive ? renderTexture : null;

    public void Setup(Book book, int textureWidth, int textureHeight, float scaleFactor, RenderTextureFormat format)
    {
        this.book = book;
        format = SupportedFormat(format, SystemInfo.SupportsRenderTextureFormat);
        if (canvasScaler is not null) canvasScaler.scaleFactor = scaleFactor;
        renderTexture = new RenderTexture(textureWidth, textureHeight, 0, format)
        {
            name = "PageRenderer",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        if (camera is null) return;
        camera.targetTexture = renderTexture;
        camera.enabled = false;
    }

    /// <summary>The format asked for when the device draws it; else 32-bit ARGB when it draws that; else its own.</summary>
    public static RenderTextureFormat SupportedFormat(RenderTextureFormat format, Func<RenderTextureFormat, bool> supports) =>
        supports(format) ? format : supports(RenderTextureFormat.ARGB32) ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;

    public void AddPage(RectTransform? page)
    {
        // Adding the page already shown changes nothing, which spares it being switched off and on
        // again. A null page just empties the renderer.
        if (page is not null && ReferenceEquals(page, currentPage)) return;
        RemovePage();
        if (page is null) return;
        currentPage = page;
        page.entity.SetActive(true);
        page.SetParent(parent, true);
        page.localPosition = Vector3.Zero;
        page.localScale = Vector3.One;
        if (camera is not null) camera.enabled = true;
    }

    /// <summary>
    /// Hands the borrowed page back inactive under the book's pageParent, with position and scale
    /// reset, and can be called when no page is held. A page whose entity is already destroyed is
    /// only forgotten.
    /// </summary>
    public void RemovePage()
    {
        if (currentPage is { } page)
        {
            if (!page.entity.IsDestroyed)
            {
                page.entity.SetActive(false);
                page.SetParent(book?.pageParent, true);
                page.localPosition = Vector3.Zero;
                page.localScale = Vector3.One;
            }
            currentPage = null;
        }
        if (camera is not null) camera.enabled = false;
    }

    public void Destroy()
    {
        renderTexture?.Release();
        renderTexture = null;
    }
}

/// <summary>
/// The book controller: makes the pages from the templates, keeps the current page and its neighbours loaded,
/// shows pages through the two renderers, turns pages (drag, buttons, idle hint) and starts each page's narration.
/// </summary>
public sealed class Book : Behaviour
{
    public const int ReferenceWidth = 2048;
    public const int ReferenceHeight = 1152;
    public const float TurnPageHintScreenX = 0.835f;
    public const float TurnPageHintScreenY = 0.5f;

    public bool allowInteractionWhileAnimating;
    public float hintPageTurnInterval = 6f;
    public float hintPageTurnDuration = 1f;
    public RectTransform? pageParent;
    public PageRenderer currentPageRenderer = new();
    public PageRenderer transitionPageRenderer = new();
    public Button?[] navigationButtons = new Button?[4];
    public Text? bookPageNumber;
    public BookPageTurnRegion[] regions = [];
    public Graphic[] navigationButton = [];
    public Entity? loadingBlock;

    private RectTransform? rectTransform;
    private BookAnimator? animator;
    private Narrator? narrator;
    private int currentPageIndex;
    private bool isHintingPageTurn;
    private float pageTurnHintTimer;
    private float nextPageTurnHintTimer;
    /// <summary>
    /// Set from a button's turn until StartNarration; while it is set, drags and further button
    /// turns are refused.
    /// </summary>
    private bool isAutoPageCurl;
    private float startExeciseTime;

    private static BookPage[]? pages;
    private static int maxPage;
    /// <summary>
    /// Goes false on release, whereas the animator counts as dragged until its closing tween has
    /// ended.
    /// </summary>
    private static bool isDragging;
    private static float narrationDuratioinTime;

    internal static void ResetStatics() => (pages, maxPage, isDragging, narrationDuratioinTime) = (null, 0, false, 0f);

    public static int PageCount => pages?.Length ?? 0;
    public static IReadOnlyList<BookPage>? Pages => pages;
    public static int MaxPage => maxPage;
    public static bool IsDragging => isDragging;
    public static float NarrationDuratioinTime { get => narrationDuratioinTime; set => narrationDuratioinTime = value; }
    public bool IsAutoPageCurl => isAutoPageCurl;
    public bool IsHintingPageTurn => isHintingPageTurn;
    public float StartExeciseTime => startExeciseTime;
    public BookAnimator? Animator => animator;
    public Narrator? Narrator => narrator;
    public RectTransform RectTransform => rectTransform ??= (RectTransform)transform;

    public int CurrentPageIndex
    {
        get => currentPageIndex;
        set
        {
            // The inner Math.Max keeps the upper bound at 0 for an empty book, because Math.Clamp
            // throws when the maximum is below the minimum.
            currentPageIndex = Math.Clamp(value, 0, Math.Max(0, PageCount - 1));
            UpdatePages();
        }
    }

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        animator = GetComponent<BookAnimator>();
        narrator = GetComponent<Narrator>();
        // One book at a time: nothing of an earlier book's pages is kept.
        pages = null;
        maxPage = 0;
        isDragging = false;
        SetupPageRenderers();
        startExeciseTime = Time.time;
        narrationDuratioinTime = 0f;
    }

    private void SetupPageRenderers()
    {
        var format = PageTextureFormat(SystemInfo.graphicsMemorySize, SystemInfo.systemMemorySize);
        // Half the reference size, 1024 by 576, goes with a canvas scale of 0.5, so a page laid
        // out at 2048 by 1152 fills the texture.
        currentPageRenderer.Setup(this, ReferenceWidth / 2, ReferenceHeight / 2, 0.5f, format);
        transitionPageRenderer.Setup(this, ReferenceWidth / 2, ReferenceHeight / 2, 0.5f, format);
    }

    /// <summary>
    /// The pages' colour depth by memory (MB): the graphics memory, or the system's when the device reports none;
    /// above 512 MB 32 bits, else 16.
    /// </summary>
    public static RenderTextureFormat PageTextureFormat(int graphicsMemorySize, int systemMemorySize) =>
        (graphicsMemorySize > 0 ? graphicsMemorySize : systemMemorySize) > 512 ? RenderTextureFormat.ARGB32 : RenderTextureFormat.RGB565;

    // ---- loading ----

    public IEnumerator LoadAsync(BookAsset? bookAsset)
    {
        // As an iterator, this method throws at the first step of the routine, not at the call,
        // whereas Load throws at once.
        if (bookAsset is null) throw new ArgumentException("There is no book to load.", nameof(bookAsset));
        Unload();
        pages = new BookPage[bookAsset.PageCount];
        for (var i = 0; i < bookAsset.PageCount; i++)
        {
            var instance = bookAsset.GetPage(i).Instantiate(pageParent!);
            // Two pauses per page spread the work of creating instances: a ten-page book gives
            // control back twenty times before UpdatePagesAsync.
            yield return null;
            pages[i] = instance.GetComponent<BookPage>()!;
            instance.SetActive(false);
            yield return null;
        }
        currentPageIndex = 0;
        yield return UpdatePagesAsync();
    }

    public void Load(BookAsset? bookAsset)
    {
        if (bookAsset is null) throw new ArgumentException("There is no book to load.", nameof(bookAsset));
        Unload();
        pages = new BookPage[bookAsset.PageCount];
        for (var i = 0; i < bookAsset.PageCount; i++)
        {
            var instance = bookAsset.GetPage(i).Instantiate(pageParent!);
            pages[i] = instance.GetComponent<BookPage>()!;
            instance.SetActive(false);
        }
        currentPageIndex = 0;
        UpdatePages();
    }

    public void Unload()
    {
        if (pages is null) return;
        foreach (var p in pages) p?.UnloadPage();
        pages = null;
    }

    /// <summary>
    /// Keeps a window of three: with page 4 current, indexes 3, 4 and 5 stay and other loaded pages
    /// are unloaded.
    /// </summary>
    public void UnloadPagesNotNeeded()
    {
        if (pages is null) return;
        for (var i = 0; i < pages.Length; i++)
            if ((i < currentPageIndex - 1 || i > currentPageIndex + 1) && pages[i].IsLoadingOrLoaded) pages[i].UnloadPage();
    }

    private (BookPage current, BookPage? next, BookPage? previous) ShowCurrent()
    {
        UnloadPagesNotNeeded();
        var current = pages![currentPageIndex];
        var next = currentPageIndex < pages.Length - 1 ? pages[currentPageIndex + 1] : null;
        var previous = currentPageIndex >= 1 ? pages[currentPageIndex - 1] : null;
        // The transition renderer lets go first: after a completed turn it holds the very page
        // that becomes current, and a later RemovePage would switch that page off and move it away
        // from the current renderer.
        transitionPageRenderer.RemovePage();
        currentPageRenderer.AddPage(current.RectTransform);
        animator?.SetTexturesDirty();
        return (current, next, previous);
    }

    public IEnumerator UpdatePagesAsync()
    {
        if (pages is null || pages.Length == 0) yield break;
        var (current, next, previous) = ShowCurrent();
        // Touch stays off until the loads below have been waited for, so the drag regions and
        // button graphics start nothing meanwhile.
        BlockTouch(false);
        var tasks = new List<Routine>();
        foreach (var page in new[] { current, next, previous })
        {
            if (page is null || page.IsLoadingOrLoaded) continue;
            page.entity.SetActive(true);
            // The loads are started together and awaited afterwards, so they overlap instead of
            // running one after another.
            tasks.Add(StartRoutine(page.LoadPageAsync(true)));
        }
        foreach (var t in tasks) yield return t;
        StartNarration();
        LoadingPopup.Hide();
        BlockTouch(true);
        if (loadingBlock is { activeSelf: true }) loadingBlock.SetActive(false);
    }

    public void UpdatePages()
    {
        if (pages is null || pages.Length == 0) return;
        var (current, next, previous) = ShowCurrent();
        foreach (var page in new[] { current, next, previous })
        {
            if (page is null || page.IsLoadingOrLoaded) continue;
            page.entity.SetActive(true);
            page.LoadPage();
        }
        StartNarration();
        LoadingPopup.Hide();
    }

    // ---- page changes (the animator calls these when a turn completes) ----

    public void NextPage(bool async) => GoTo(currentPageIndex + 1, async);
    public void PreviousPage(bool async) => GoTo(currentPageIndex - 1, async);
    public void FirstPage(bool async) => GoTo(0, async);

    private void GoTo(int index, bool async)
    {
        // Stops the old page while currentPageIndex still points at it; after the next line the
        // new page would be stopped instead.
        StopCurrentPage();
        currentPageIndex = Math.Clamp(index, 0, Math.Max(0, PageCount - 1));
        if (async) StartRoutine(UpdatePagesAsync());
        else UpdatePages();
        if (Debug.runtimeLogger.logEnabled && bookPageNumber is not null) bookPageNumber.text = string.Format("Page {0}", currentPageIndex + 1);
    }

    public void StopCurrentPage()
    {
        if (pages is not null && currentPageIndex < pages.Length) pages[currentPageIndex].StopAllAnimations();
        narrator?.StopReadingAll();
    }

    /// <summary>
    /// Ends a turn: both turn flags are cleared here, before the page check, so a turn is closed
    /// even if there is nothing to read.
    /// </summary>
    public void StartNarration()
    {
        isAutoPageCurl = false;
        isDragging = false;
        if (pages is null || currentPageIndex < 0 || currentPageIndex >= pages.Length) return;
        maxPage = Math.Max(maxPage, currentPageIndex);
        var first = currentPageIndex == 0;
        var last = !first && currentPageIndex == pages.Length - 1;
        for (var i = 0; i < navigationButtons.Length; i++)
        {
            // On the first page slots 0 and 1 are off, on the last slots 2 and 3; in between all
            // are on. A one-page book counts as first.
            var on = first ? i >= 2 : last ? i < 2 : true;
            if (navigationButtons[i] is { } b)
            {
                if (on) TurnButtonOn(b);
                else TurnButtonOff(b);
            }
        }
        if (pages[currentPageIndex].IsLoaded) narrator?.ReadPage(pages[currentPageIndex]);
    }

    public static void TurnButtonOff(Button button)
    {
        button.transition = Selectable.Transition.SpriteSwap;
        button.interactable = false;
    }

    /// <summary>
    /// Reverses the order of TurnButtonOff: interactable changes before the transition leaves
    /// SpriteSwap, so both switches take place under the sprite transition.
    /// </summary>
    public static void TurnButtonOn(Button button)
    {
        button.interactable = true;
        button.transition = Selectable.Transition.ColorTint;
    }

    /// <summary>
    /// Despite its name, true lets touches through and false shuts them out, for the drag regions
    /// and the button graphics together.
    /// </summary>
    public void BlockTouch(bool value)
    {
        foreach (var r in regions) r.enabled = value;
        foreach (var g in navigationButton) g.raycastTarget = value;
    }

    public Texture? GetCurrentTexture() => currentPageRenderer.Texture;
    public Texture? GetTransitionTexture() => transitionPageRenderer.Texture;

    // ---- navigation buttons ----

    public void ClickButton(int index)
    {
        switch (index)
        {
            case 0: AutoTurnPageBack(); break;
            case 1: AutoTurnPageFirst(); break;
            case 2: RepeatNarration(); break;
            case 3: AutoTurnPageFront(); break;
        }
    }

    /// <summary>
    /// Ends the hint's bookkeeping but leaves the corner lifted; the caller decides whether to
    /// release it with OnEndPageDrag or take it over.
    /// </summary>
    private void ClearHint()
    {
        isHintingPageTurn = false;
        pageTurnHintTimer = nextPageTurnHintTimer = 0f;
    }

    private void AutoTurnPageBack() => AutoTurnBackTo(currentPageIndex - 1);

    private void AutoTurnPageFirst() => AutoTurnBackTo(0);

    /// <summary>An automatic backward turn to the previous page or, through the first-page turn, to page 0.</summary>
    private void AutoTurnBackTo(int target)
    {
        if (isAutoPageCurl || animator is null || pages is null) return;
        // The hint has lifted the right corner, the wrong one for turning back, so it is released
        // first. This must precede setting isAutoPageCurl, which makes OnEndPageDrag do nothing.
        if (isHintingPageTurn)
        {
            ClearHint();
            OnEndPageDrag();
        }
        if (currentPageIndex <= 0 || !animator.DragLeftPage()) return;
        isAutoPageCurl = isDragging = true;
        // Page 0 may lie outside the loaded window: from page 5, the window holds 4, 5 and 6.
        if (target == 0) pages[0].LoadPage();
        transitionPageRenderer.AddPage(pages[target].RectTransform);
        animator.SetTexturesDirty();
        if (target == 0 && currentPageIndex > 1) animator.OnFirstPageButton();
        else animator.OnBackPageButton();
    }

    private void AutoTurnPageFront()
    {
        if (isAutoPageCurl || animator is null || pages is null) return;
        // The hint already lifts the corner this turn needs, so only its state is cleared;
        // DragRightPage starts the turn afresh.
        if (isHintingPageTurn) ClearHint();
        if (currentPageIndex >= pages.Length - 1 || !animator.DragRightPage(false)) return;
        isAutoPageCurl = isDragging = true;
        transitionPageRenderer.AddPage(pages[currentPageIndex + 1].RectTransform);
        animator.SetTexturesDirty();
        animator.OnNextPageButton();
    }

    private void RepeatNarration()
    {
        if (animator is null) return;
        // A finger's drag or an automatic turn may not be cut short, but a hint may, although the
        // animator reports it as dragged.
        if (!isHintingPageTurn && (animator.IsDragged || isAutoPageCurl)) return;
        ClearHint();
        StopCurrentPage();
        animator.Iniinitialize();
        StartNarration();
    }

    // ---- drags ----

    private bool CanStartDrag => animator is not null && (!animator.IsAnimating || allowInteractionWhileAnimating);

    public void OnBeginRightPageDrag(Vector2 point, bool hint)
    {
        if (isAutoPageCurl || pages is null) return;
        if (isHintingPageTurn)
        {
            // The finger takes over the corner the hint has lifted, so the turn goes on from there
            // with no new start.
            ClearHint();
            OnPageDrag(point);
            return;
        }
        if (!CanStartDrag || currentPageIndex >= pages.Length - 1 || !animator!.DragRightPage(hint)) return;
        isDragging = true;
        transitionPageRenderer.AddPage(pages[currentPageIndex + 1].RectTransform);
        // DragRightPage filled the images before this page was in the transition renderer, so they
        // need filling again.
        animator.SetTexturesDirty();
        animator.UpdateDragging(point);
    }

    public void OnBeginLeftPageDrag(Vector2 point)
    {
        if (isAutoPageCurl || pages is null) return;
        if (isHintingPageTurn)
        {
            ClearHint();
            OnEndPageDrag();
            return;
        }
        if (!CanStartDrag || currentPageIndex <= 0 || !animator!.DragLeftPage()) return;
        isDragging = true;
        transitionPageRenderer.AddPage(pages[currentPageIndex - 1].RectTransform);
        animator.SetTexturesDirty();
        animator.UpdateDragging(point);
    }

    // An automatic turn owns the corner: a finger's moves and release are not its to decide.
    public void OnPageDrag(Vector2 point)
    {
        if (isDragging && !isAutoPageCurl) animator?.UpdateDragging(point);
    }

    /// <summary>
    /// Clears the flag and lets the animator decide by the corner's place whether the page turns or
    /// falls back.
    /// </summary>
    public void OnEndPageDrag()
    {
        if (!isDragging || isAutoPageCurl) return;
        isDragging = false;
        animator?.StopDragging();
    }

    // ---- idle hint ----

    protected override void Update() => Step(Time.deltaTime);

    public void Step(float dt)
    {
        // Empties the transition renderer once a turn is over. This matters when a sheet falls
        // back, since no page change then calls ShowCurrent to do it.
        if (animator is not null && !animator.IsAnimating && transitionPageRenderer.IsActive)
        {
            transitionPageRenderer.RemovePage();
            animator.SetTexturesDirty();
        }
        if (isHintingPageTurn)
        {
            pageTurnHintTimer += dt;
            if (pageTurnHintTimer >= hintPageTurnDuration)
            {
                ClearHint();
                OnEndPageDrag();
            }
            return;
        }
        // Reading or dragging sets the idle time back to zero, so with the default values the hint
        // comes 6 seconds after both have ended and is let go 1 second later.
        if (narrator is { IsReading: true } || isDragging)
        {
            nextPageTurnHintTimer = 0f;
            return;
        }
        nextPageTurnHintTimer += dt;
        if (nextPageTurnHintTimer >= hintPageTurnInterval)
        {
            nextPageTurnHintTimer = 0f;
            StartTurnPageHint();
        }
    }

    public void StartTurnPageHint()
    {
        if (isDragging || pages is null || currentPageIndex >= pages.Length - 1) return;
        var rt = RectTransform;
        // The drag needs a screen point, so the rectangle's size is scaled first: 2048 by 1152 at
        // scale 1 gives (1710.08, 576).
        var size = rt.rect.size * new Vector2(rt.lossyScale.X, rt.lossyScale.Y);
        var point = size * new Vector2(TurnPageHintScreenX, TurnPageHintScreenY);
        OnBeginRightPageDrag(point, true);
        // The start can be refused, for instance by CanStartDrag; isDragging then stays false and
        // no hint is recorded.
        isHintingPageTurn = isDragging;
        pageTurnHintTimer = nextPageTurnHintTimer = 0f;
    }

    /// <summary>
    /// Without abort the corner stays up and the drag goes on; with it the corner is released too.
    /// </summary>
    public void StopTurnPageHint(bool abort)
    {
        ClearHint();
        if (abort) OnEndPageDrag();
    }

    protected override void OnDestroy()
    {
        currentPageRenderer.Destroy();
        transitionPageRenderer.Destroy();
        // Sent before pages is cleared, as the test for a loaded book depends on it.
        if (pages is not null) BookRecords.Send(this, currentPageIndex);
        pages = null;
        maxPage = 0;
        isDragging = false;
        AssetLoader.ClearAssetBundle();
    }
}
