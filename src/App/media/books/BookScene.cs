using System.Numerics;
using Common;
using Dirod2.Engine;
using VuntoBook2.Assets;
using VuntoBook2.Books;
using VuntoBook2.Narration;
using VuntoBook2.Pages;
using VuntoBook2.UI;

namespace Dirod2
{

    /// <summary>
    /// The book scene's layout: a cloth cover with the open book on it (the page curl's images and masks), the two
    /// off-screen page canvases, the drag regions on each half, the round navigation buttons and the loading cover.
    /// </summary>
    public static class BookScene
    {
        public static readonly Vector2 BookSize = new(1088, 612);
        /// <summary>The width of the fold's shadow down the middle of the book.</summary>
        public const float SpineWidth = 40f;

        public static void Register(EngineHost host) =>
            host.RegisterScene(SceneLevel.Exercise_Book.ToString(), (int)SceneLevel.Exercise_Book, Build);

        public static void Build(Scene scene)
        {
            // The pages wait here, outside every canvas: only the renderers show them.
            var pageParent = Entity.CreateUI("PageParent");
            pageParent.rectTransform.sizeDelta = new Vector2(Book.ReferenceWidth, Book.ReferenceHeight);

            var rendererA = PageCanvas("PageRendererCurrent");
            var rendererB = PageCanvas("PageRendererTransition");

            var root = PopupLook.Canvas("BookCanvas", "Background", new Color(0.36f, 0.55f, 0.78f));
            // The cover peeks out around the pages.
            var cover = Entity.CreateUI("Cover", root.transform);
            cover.rectTransform.sizeDelta = BookSize + new Vector2(36, 36);
            var coverImage = cover.AddComponent<Image>();
            coverImage.sprite = PopupLook.RoundedSprite;
            coverImage.type = Image.Type.Sliced;
            coverImage.color = new Color(0.62f, 0.27f, 0.22f);

            var bookEntity = Entity.CreateUI("Book", root.transform);
            bookEntity.SetActive(false);
            bookEntity.rectTransform.sizeDelta = BookSize;
            // Nothing of a turn (the fold's shadow, the clipping planes) is drawn beyond the book's pages.
            bookEntity.AddComponent<RectMask2D>();
            var animator = bookEntity.AddComponent<BookAnimatorCurl>();
            var narrator = bookEntity.AddComponent<Narrator>();
            bookEntity.AddComponent<BookSoundManager>();
            var book = bookEntity.AddComponent<Book>();
            book.pageParent = pageParent.rectTransform;
            book.currentPageRenderer = rendererA;
            book.transitionPageRenderer = rendererB;

            var pagesParent = Entity.CreateUI("Pages", bookEntity.transform);
            pagesParent.rectTransform.Stretch();
            animator.pagesParent = pagesParent.rectTransform;
            animator.nextLeftPageImage = Half(pagesParent.transform, "NextLeftPage", left: true);
            animator.nextRightPageImage = Half(pagesParent.transform, "NextRightPage", left: false);
            animator.leftPageImage = Sheet(pagesParent.transform, "LeftPage", 0.5f);
            animator.rightPageImage = Sheet(pagesParent.transform, "RightPage", 0f);
            animator.clippingPlane = Clip(bookEntity.transform, "ClippingPlane");
            animator.nextPageClip = Clip(bookEntity.transform, "NextPageClip");
            animator.shadowLeft = Shadow(bookEntity.transform, "ShadowLeft", flip: false);
            animator.shadowRight = Shadow(bookEntity.transform, "ShadowRight", flip: true);
            Spine(bookEntity.transform);

            // Touches on the shown page reach the page's own buttons and words.
            var proxy = Entity.CreateUI("PageProxy", bookEntity.transform);
            proxy.rectTransform.Stretch();
            var proxyImage = proxy.AddComponent<Image>();
            proxyImage.color = new Color(1, 1, 1, 0);
            var raycaster = proxy.AddComponent<BookPageRaycaster>();
            raycaster.proxyArea = proxy.rectTransform;
            raycaster.book = book;
            bookEntity.AddComponent<BookInputModule>().book = book;

            book.regions =
            [
                Region(bookEntity.transform, "LeftRegion", BookPageTurnRegion.PageSide.Left, book),
            Region(bookEntity.transform, "RightRegion", BookPageTurnRegion.PageSide.Right, book),
        ];

            var buttons = new[]
            {
            NavButton(root.transform, "PreviousButton", "◀", new Vector2(-594, 0), () => book.ClickButton(0)),
            NavButton(root.transform, "FirstButton", "«", new Vector2(-594, 160), () => book.ClickButton(1)),
            NavButton(root.transform, "RepeatButton", "♪", new Vector2(594, 160), () => book.ClickButton(2)),
            NavButton(root.transform, "NextButton", "▶", new Vector2(594, 0), () => book.ClickButton(3)),
        };
            book.navigationButtons = buttons;
            book.navigationButton = buttons.Select(b => (Graphic)b.image!).ToArray();

            // The way out before the end (and the back key's button): the lesson page, with the book's record.
            var leaving = false;
            var back = PopupLook.Button(root.transform, "BackButton", "<", PopupLook.No, new Vector2(84, 84), new Vector2(-594, 300), () =>
            {
                // A second tap during the scene change would go back past the lesson page.
                if (leaving) return;
                leaving = true;
                AppManager._instance?.BeforeSceneChange();
            });
            back.entity.AddComponent<BackButtonKeyBinding>().button = back;

            var block = Entity.CreateUI("LoadingBlock", root.transform);
            block.rectTransform.Stretch();
            block.AddComponent<Image>().color = new Color(0.36f, 0.55f, 0.78f);
            book.loadingBlock = block;

            var loader = bookEntity.AddComponent<BookLoader>();
            loader.Book = book;
            var assetLoader = bookEntity.AddComponent<Books.BookAssetLoader>();
            assetLoader.bookLoader = loader;
            // Everything wakes together, the asset builder after the loader it hands the book to.
            bookEntity.SetActive(true);
        }

        internal static PageRenderer PageCanvas(string name)
        {
            var e = Entity.CreateUI(name);
            var camera = e.AddComponent<Camera>();
            camera.backgroundColor = new Color(1f, 1f, 1f, 1f);
            var canvas = e.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
            var scaler = e.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
            var parent = Entity.CreateUI("PageHolder", e.transform);
            parent.rectTransform.Stretch();
            return new PageRenderer { camera = camera, canvasScaler = scaler, parent = parent.rectTransform };
        }

        private static RawImage Half(Transform parent, string name, bool left)
        {
            var e = Entity.CreateUI(name, parent);
            var rt = e.rectTransform;
            // Hung at the spine's foot, so that it keeps its size under whichever mask holds it.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
            rt.pivot = new Vector2(left ? 1f : 0f, 0f);
            rt.sizeDelta = new Vector2(BookSize.X / 2, BookSize.Y);
            rt.anchoredPosition = Vector2.Zero;
            var image = e.AddComponent<RawImage>();
            image.uvRect = new Rect(left ? 0f : 0.5f, 0f, 0.5f, 1f);
            image.raycastTarget = false;
            return image;
        }

        private static RawImage Sheet(Transform parent, string name, float u)
        {
            var e = Entity.CreateUI(name, parent);
            e.rectTransform.sizeDelta = new Vector2(BookSize.X / 2, BookSize.Y);
            // The turning sheet is paper: drawn opaque under the page it shows, so the page beneath never shows through.
            var paper = e.AddComponent<Image>();
            paper.color = Color.white;
            paper.raycastTarget = false;
            var image = e.AddComponent<RawImage>();
            image.uvRect = new Rect(u, 0f, 0.5f, 1f);
            image.raycastTarget = false;
            e.SetActive(false);
            return image;
        }

        private static RectTransform Clip(Transform parent, string name)
        {
            var e = Entity.CreateUI(name, parent);
            e.AddComponent<RectMask2D>();
            return e.rectTransform;
        }

        private static RectTransform Shadow(Transform parent, string name, bool flip)
        {
            var e = Entity.CreateUI(name, parent);
            var rt = e.rectTransform;
            rt.pivot = new Vector2(flip ? 0f : 1f, 0.12f);
            var image = e.AddComponent<RawImage>();
            image.texture = ShadowTexture(flip);
            image.raycastTarget = false;
            e.SetActive(false);
            return rt;
        }

        [ProcessWide]
        private static Texture2D? shadow, shadowFlipped;

        /// <summary>A soft dark band that fades out across its width.</summary>
        private static Texture2D ShadowTexture(bool flip)
        {
            ref var cached = ref flip ? ref shadowFlipped : ref shadow;
            if (cached is { IsReleased: false }) return cached;
            var t = SpritePainter.Paint("PageShadow", 64, 1, (x, _) =>
            {
                var f = flip ? x / 63f : 1f - x / 63f;
                return new Color(0f, 0f, 0f, 0.35f * (1f - f) * (1f - f));
            });
            t.wrapMode = TextureWrapMode.Clamp;
            return cached = t;
        }

        private static void Spine(Transform parent)
        {
            var e = Entity.CreateUI("Spine", parent);
            e.rectTransform.sizeDelta = new Vector2(SpineWidth, BookSize.Y);
            var image = e.AddComponent<RawImage>();
            var t = SpritePainter.Paint("Spine", 32, 1, (x, _) => new Color(0.25f, 0.15f, 0.1f, 0.22f * (1f - MathF.Abs(x - 15.5f) / 15.5f)));
            t.wrapMode = TextureWrapMode.Clamp;
            image.texture = t;
            image.raycastTarget = false;
        }

        private static BookPageTurnRegion Region(Transform parent, string name, BookPageTurnRegion.PageSide side, Book book)
        {
            var e = Entity.CreateUI(name, parent);
            var rt = e.rectTransform;
            rt.anchorMin = new Vector2(side == BookPageTurnRegion.PageSide.Left ? 0f : 0.5f, 0f);
            rt.anchorMax = new Vector2(side == BookPageTurnRegion.PageSide.Left ? 0.5f : 1f, 1f);
            rt.sizeDelta = Vector2.Zero;
            var region = e.AddComponent<BookPageTurnRegion>();
            region.page = side;
            region.SetBook(book);
            return region;
        }

        private static Button NavButton(Transform parent, string name, string glyph, Vector2 position, Action onClick)
        {
            var b = PopupLook.Button(parent, name, glyph, new Color(1f, 0.76f, 0.28f), new Vector2(84, 84), position, onClick);
            b.spriteState = new SpriteState { disabledSprite = FadedRounded };
            return b;
        }

        [ProcessWide]
        private static Sprite? faded;

        /// <summary>The buttons' rounded shape, see-through: the picture of a button that is off.</summary>
        private static Sprite FadedRounded
        {
            get
            {
                if (faded is { texture: Texture2D { IsReleased: false } }) return faded;
                var round = PopupLook.RoundedSprite;
                var source = (Texture2D)round.texture;
                var t = new Texture2D(source.width, source.height) { name = "RoundedFaded" };
                var px = source.GetPixels32();
                for (var i = 0; i < px.Length; i++) px[i].a = (byte)(px[i].a * 0.35f);
                t.SetPixels32(px);
                t.Apply();
                return faded = Sprite.Create(t, round.rect, round.pivot, round.pixelsPerUnit, round.border);
            }
        }
    }

}

namespace VuntoBook2.UI
{
    /// <summary>
    /// The shown page is only a texture: a point on it is mapped to the page's own canvas, where the book's input
    /// module finds the page's buttons, words and tap objects.
    /// </summary>
    public sealed class BookPageRaycaster : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public RectTransform? proxyArea;
        public IUiCamera? proxyCamera;
        public Book? book;
        private Vector2 lastPointerPosition;

        public Vector2 LastPointerPosition => lastPointerPosition;

        /// <summary>The point of the page's texture under a screen point; false outside the picture.</summary>
        public bool TransformPosition(Vector2 screenPoint, int displayIndex, out Vector2 newScreenPoint)
        {
            newScreenPoint = Vector2.Zero;
            if (proxyArea is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(proxyArea, screenPoint, proxyCamera, out var local)) return false;
            var r = proxyArea.rect;
            var p = local + proxyArea.pivot * r.size;
            var u = p.X / r.width;
            var v = p.Y / r.height;
            if (u < 0 || u > 1 || v < 0 || v > 1) return false;
            var texture = book?.currentPageRenderer.renderTexture;
            var size = texture is null ? new Vector2(Screen.width, Screen.height) : new Vector2(texture.width, texture.height);
            newScreenPoint = new Vector2(u * size.X, v * size.Y);
            return true;
        }

        /// <summary>
        /// The page's raycast targets under the event's position, mapped onto the page, topmost first; none when the
        /// position is off the picture. The event's position is left as it was.
        /// </summary>
        private readonly List<Graphic> pageGraphics = new();

        public void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            results.Clear();
            if (!TransformPosition(eventData.position, 0, out var mapped)) return;
            lastPointerPosition = mapped;
            if (book?.currentPageRenderer.currentPage is not { } page) return;
            // Every pointer, every frame: the list is kept.
            var graphics = pageGraphics;
            page.GetComponentsInChildren(false, graphics);
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, mapped, null)) continue;
                if (g.GetComponent<ICanvasRaycastFilter>() is { } filter && !filter.IsRaycastLocationValid(mapped, null)) continue;
                results.Add(new RaycastResult { gameObject = g.entity, graphic = g, screenPosition = mapped, index = results.Count });
            }
            graphics.Clear();
        }

        // A swipe is the regions' business, never a click.
        public void OnBeginDrag(PointerEventData eventData) { }
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
    }
}
