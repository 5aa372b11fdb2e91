/*
 * Loads, shows and unloads the pictures and page objects of one book page. BookPage gathers the
 * IPageObject components below it in Awake, then loads its background first and those objects
 * after it, either at once or as a routine. The flags isLoading and isLoaded guard against a
 * second load, and clearing isLoading is also how UnloadPage tells a running LoadPageAsync to
 * stop. BookPageImage is one such page object; it also decides whether a touch hits its picture by
 * reading the alpha of the pixel under the point.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Assets;
using VuntoBook2.UI;

namespace VuntoBook2.Pages;

/// <summary>Something on a page that holds assets: loaded and unloaded with its page.</summary>
public interface IPageObject
{
    void Load();
    IEnumerator LoadAsync(bool loadConcurrently);
    void Unload();
    void EnableEditorPreview();
    void DisableEditorPreview();
    void PrepareForBuild();
}

/// <summary>The root of one book page: its background picture, its narrated text blocks and its page objects.</summary>
public sealed class BookPage : Behaviour
{
    private RectTransform? rectTransform;
    private RawImage? backgroundImage;
    /// <summary>
    /// Doubles as the cancel signal: LoadPageAsync tests it again after its waits and gives up once
    /// UnloadPage has cleared it.
    /// </summary>
    private bool isLoading;
    private bool isLoaded;
    private TextureAssetLink? pageTexture;
    private BookPageText[] pageTexts = [];
    /// <summary>
    /// A snapshot taken by GatherPageObjects. Objects added to the page later are not loaded or
    /// unloaded until it is gathered again.
    /// </summary>
    private IPageObject[] pageObjects = [];

    public RectTransform RectTransform => rectTransform ??= (RectTransform)transform;
    public bool IsLoading => isLoading;
    public bool IsLoaded => isLoaded;
    public bool IsLoadingOrLoaded => isLoading || isLoaded;
    public TextureAssetLink? PageTexture { get => pageTexture; set => pageTexture = value; }
    public BookPageText[] PageTexts { get => pageTexts; set => pageTexts = value ?? []; }
    public RawImage? BackgroundImage => backgroundImage;
    public IReadOnlyList<IPageObject> PageObjects => pageObjects;

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        backgroundImage = GetComponent<RawImage>();
        GatherPageObjects();
    }

    /// <summary>Every page object under the page, inactive ones included, depth first.</summary>
    public void GatherPageObjects()
    {
        var found = new List<IPageObject>();
        Gather(entity, found);
        pageObjects = found.ToArray();
    }

    private static void Gather(Entity e, List<IPageObject> found)
    {
        // Components of an entity come before those of its children, and the page's own entity is
        // searched too. This order is also the loading order.
        foreach (var c in e.Components)
            if (c is IPageObject o) found.Add(o);
        foreach (var child in e.transform.Children) Gather(child.entity, found);
    }

    private void ShowBackground(Texture2D? texture)
    {
        if (backgroundImage is not null) backgroundImage.texture = texture;
    }

    public void LoadPage()
    {
        if (IsLoadingOrLoaded) return;
        isLoading = true;
        // A missing background is logged but does not stop the load: the objects below still load
        // and the page counts as loaded.
        if (pageTexture is null) Debug.LogError("Failed to load book page background because none was set!", this);
        else
        {
            var texture = pageTexture.Load();
            if (texture is null) Debug.LogError(string.Format("Failed to load book page background1: {0}", pageTexture.AssetPath), this);
            ShowBackground(texture);
        }
        foreach (var o in pageObjects) o.Load();
        isLoading = false;
        isLoaded = true;
    }

    public IEnumerator LoadPageAsync(bool loadConcurrently)
    {
        if (isLoaded) yield break;
        // A second caller starts nothing and waits until the first load has ended. It may have
        // ended by an unload, so callers should check IsLoaded afterwards.
        if (isLoading)
        {
            while (isLoading) yield return null;
            yield break;
        }
        isLoading = true;
        if (pageTexture is null) Debug.LogError("Failed to load book page background because none was set!", this);
        else
        {
            var request = pageTexture.LoadAsync();
            if (request is null)
            {
                Debug.LogError(string.Format("Failed to load book page background3: {0}", pageTexture.AssetPath), this);
                ShowBackground(null);
            }
            else
            {
                if (!request.IsDone) yield return request;
                if (request.IsAborted) yield break;
                if (request.Asset is null) Debug.LogError(string.Format("Failed to load book page background2: {0}", pageTexture.AssetPath), this);
                ShowBackground(request.Asset);
                // The page was unloaded during the wait, so the texture that has just arrived is
                // given back and no page object is started.
                if (!isLoading)
                {
                    pageTexture.Unload();
                    yield break;
                }
            }
        }
        var handles = new List<Routine>();
        foreach (var o in pageObjects)
        {
            // Tested before each object, so an unload during a one-by-one load keeps the remaining
            // objects from starting.
            if (!isLoading) yield break;
            if (loadConcurrently) handles.Add(StartRoutine(o.LoadAsync(true)));
            else yield return o.LoadAsync(false);
        }
        // Only concurrent loading fills the list; the page is not marked as loaded until each
        // started routine has finished.
        foreach (var h in handles)
            yield return h;
        // An unload during the last waits must not be overwritten by marking the page as loaded.
        if (!isLoading) yield break;
        isLoading = false;
        isLoaded = true;
    }

    public void UnloadPage()
    {
        if (!IsLoadingOrLoaded) return;
        // Cleared first, so that a load still running sees the unload at its next test.
        isLoading = isLoaded = false;
        // Neither load method switches the entity on again; whoever shows the page has to do it.
        entity.SetActive(false);
        ShowBackground(null);
        pageTexture?.Unload();
        foreach (var o in pageObjects) o.Unload();
    }

    /// <summary>Stops and resets the page's running animations and frees its locked buttons.</summary>
    public void StopAllAnimations()
    {
        foreach (var a in GetComponentsInChildren<AnimationBase>()) a.StopAndReset();
        foreach (var d in GetComponentsInChildren<ButtonDisabler>()) d.ResetButton();
    }

    protected override void OnDestroy() => UnloadPage();
}

/// <summary>A picture on a page above its background; with an alpha threshold, touches on its clear parts fall through.</summary>
public sealed class BookPageImage : Behaviour, IPageObject, ICanvasRaycastFilter
{
    private RectTransform? rectTransform;
    private RawImage? image;
    private TextureAssetLink? texture;
    private float alphaHitTestThreshold;

    public TextureAssetLink? Texture { get => texture; set => texture = value; }
    /// <summary>
    /// Kept between 0 and 1. At 0 the pixel test is off and the whole rectangle takes touches.
    /// </summary>
    public float AlphaHitTestThreshold { get => alphaHitTestThreshold; set => alphaHitTestThreshold = Math.Clamp(value, 0f, 1f); }

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        image = GetComponent<RawImage>();
    }

    private void Show(Texture2D? t)
    {
        // Looked up here as well as in Awake, because the preview and build methods may run before
        // Awake.
        image ??= GetComponent<RawImage>();
        if (image is not null) image.texture = t;
    }

    public void Load()
    {
        if (texture is null)
        {
            Debug.LogError("Failed to load book page image because it was not set!", this);
            return;
        }
        var t = texture.Load();
        // A failed load leaves the picture as it was, unlike the page background, which is set to
        // null.
        if (t is null) Debug.LogError(string.Format("Failed to load book page image: {0}", texture.AssetPath), this);
        else Show(t);
    }

    public IEnumerator LoadAsync(bool loadConcurrently)
    {
        if (texture is null)
        {
            Debug.LogError("Failed to load book page image because it was not set!", this);
            yield break;
        }
        var request = texture.LoadAsync();
        if (request is null)
        {
            Debug.LogError(string.Format("Failed to load book page image: {0}", texture.AssetPath), this);
            yield break;
        }
        if (!request.IsDone) yield return request;
        // An aborted load changes nothing and is not logged.
        if (request.IsAborted) yield break;
        if (request.Asset is null) Debug.LogError(string.Format("Failed to load book page image: {0}", texture.AssetPath), this);
        else Show(request.Asset);
    }

    public void Unload() => UnloadImage();

    public void UnloadImage()
    {
        Show(null);
        texture?.Unload();
    }

    public void EnableEditorPreview() => Show(texture?.LoadForEditor());
    public void DisableEditorPreview() => Show(null);
    public void PrepareForBuild() => Show(null);

    protected override void OnDestroy() => UnloadImage();

    /// <summary>
    /// Turns the screen point into a texture pixel and compares its alpha with the threshold.
    /// Points outside the rectangle miss.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? camera)
    {
        var rt = rectTransform ??= (RectTransform)transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, camera, out var local)) return false;
        if (alphaHitTestThreshold <= 0f) return true;
        if (alphaHitTestThreshold > 1f) return false;
        var r = rt.rect;
        // Local points are measured from the pivot, so this moves the origin to the rectangle's
        // lower left corner. With pivot 0.5 and width 200, a local x of 50 becomes 150, and 0.75
        // after the division.
        var p = local + new Vector2(rt.pivot.X * r.width, rt.pivot.Y * r.height);
        var n = new Vector2(Math.Clamp(p.X / r.width, 0f, 1f), Math.Clamp(p.Y / r.height, 0f, 1f));
        if (image?.texture is not Texture2D tex) return true;
        var uv = image.uvRect;
        // The image may show only part of its texture. With uvRect from 0 to 0.5, the 0.75 above
        // becomes 0.375, which is pixel 150 of a texture 400 wide.
        var tx = Mathf.LerpUnclamped(uv.xMin, uv.xMax, n.X);
        var ty = Mathf.LerpUnclamped(uv.yMin, uv.yMax, n.Y);
        var px = Mathf.RoundToInt(tx * tex.width);
        var py = Mathf.RoundToInt(ty * tex.height);
        if (px < 0 || py < 0 || px >= tex.width || py >= tex.height) return false;
        // When the pixels cannot be read, the touch is accepted and the error logged, so the
        // picture still reacts.
        if (!tex.isReadable)
        {
            Debug.LogError(string.Format("Using an alpha hit test threshold greater than 0 on BookPageImage whose texture cannot be read.\nError: {0}",
                $"The texture {tex.name} is not readable."), this);
            return true;
        }
        return tex.GetPixel(px, py).a >= alphaHitTestThreshold;
    }
}
