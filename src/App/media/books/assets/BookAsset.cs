using System.Numerics;
using System.Text.Json.Serialization;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Books;
using VuntoBook2.Narration;
using VuntoBook2.Pages;

namespace VuntoBook2
{
    public static class VuntoBookVersion
    {
        public const string VersionString = "1.0.1";
        public const string DllVersionString = "1.0.0";
        public static readonly Version Version = new(VersionString);
    }
}

namespace VuntoBook2.Assets
{
    /// <summary>A book as the controller sees it: its name and its page templates in reading order.</summary>
    public sealed class BookAsset
    {
        public const string DefaultBookName = "New Book";

        private string displayName = DefaultBookName;

        public string DisplayName { get => displayName; set => displayName = value ?? ""; }
        public BookPageTemplate[]? Pages { get; set; }
        public int PageCount => Pages?.Length ?? 0;

        public BookPageTemplate GetPage(int index)
        {
            if (index < 0 || index >= PageCount) throw new ArgumentOutOfRangeException(nameof(index));
            return Pages![index];
        }
    }

    /// <summary>
    /// One language's text of a page: the words shown, the narration clip, the times of its words (each may have a
    /// clip of its own, spoken when the word is tapped), words with colours of their own, and what a word's highlight
    /// starts and ends.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BookPageTextData
    {
        public string text { get; set; } = "";
        public string audio { get; set; } = "";
        public float length { get; set; }
        public List<BookPageWordData> words { get; set; } = new();
        public List<BookWordColorData> colors { get; set; } = new();
        public List<BookWordHookData> hooks { get; set; } = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BookPageWordData
    {
        public string word { get; set; } = "";
        public float start { get; set; }
        public float end { get; set; }
        public string audio { get; set; } = "";
    }

    /// <summary>
    /// A page template as the content ships it (a JSON asset of the book's bundle): "BookPage" pages with a picture,
    /// a narrated text per language and the objects placed on the page with their animations, or the common
    /// "BookLastPage". <see cref="Instantiate"/> makes the page's objects.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BookPageTemplate
    {
        public const float Width = Book.ReferenceWidth;
        public const float Height = Book.ReferenceHeight;
        public const string Root = AssetLink<Texture2D>.AuthoringRoot;
        /// <summary>How far the end page's controls keep from a page's edges, the spine's fold included.</summary>
        public const float EndPageMargin = 120f;

        public string template { get; set; } = "";
        public string book { get; set; } = "";
        public int index { get; set; }
        public string image { get; set; } = "";
        public string picture { get; set; } = "";
        public string keyword { get; set; } = "";
        public string button { get; set; } = "";
        public string title { get; set; } = "";
        public Dictionary<string, BookPageTextData> texts { get; set; } = new();
        public List<BookPageObjectData> objects { get; set; } = new();

        [JsonIgnore] public bool IsLastPage => template == "BookLastPage";
        /// <summary>The asset the template came from, for messages.</summary>
        [JsonIgnore] public string Name { get; private set; } = "";

        /// <summary>The page templates among a bundle's text assets, in the bundle's order (its pictures and other data are skipped).</summary>
        public static List<BookPageTemplate> All(IEnumerable<TextAsset> assets) =>
            assets.Select(From).OfType<BookPageTemplate>().ToList();

        /// <summary>
        /// The template a text asset holds, or null when it holds none (logged when it is a damaged one). The
        /// problems of its parts are logged; the page is built without the parts they concern.
        /// </summary>
        public static BookPageTemplate? From(TextAsset? asset)
        {
            if (asset is null) return null;
            var t = Parse(asset.bytes, asset.name, out var problems);
            foreach (var p in problems) Debug.LogError(string.Format("The book page {0}: {1}", asset.name, p));
            return t;
        }

        /// <summary>
        /// The template in JSON bytes, or null when they hold none (not a JSON object, or no "template"); every
        /// problem found names its field. Unreadable JSON gives null and its one problem.
        /// </summary>
        public static BookPageTemplate? Parse(ReadOnlySpan<byte> json, string name, out List<string> problems)
        {
            problems = new();
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (json.IsEmpty || json[0] != (byte)'{') return null;
            BookPageTemplate? t;
            try
            {
                t = System.Text.Json.JsonSerializer.Deserialize(json, BookJsonContext.Default.BookPageTemplate);
            }
            catch (System.Text.Json.JsonException e)
            {
                problems.Add(e.Path is { Length: > 1 } path ? $"{path[2..]}: {e.Message}" : $"cannot be read: {e.Message}");
                return null;
            }
            if (t is not { template.Length: > 0 }) return null;
            t.Name = name;
            problems.AddRange(BookPageParts.Problems(t));
            return t;
        }

        /// <summary>The folder of the page's assets: the book's bundle, or the common pages.</summary>
        [JsonIgnore] public string Folder => IsLastPage ? BookLoader.CommonBundle + "/Pages" : book;

        /// <summary>The text of the app's language, else English, else any.</summary>
        public BookPageTextData? TextFor(SystemLanguage language) => TextFor(texts, language);

        public static BookPageTextData? TextFor(Dictionary<string, BookPageTextData> texts, SystemLanguage language)
        {
            var key = language == SystemLanguage.Korean ? "ko" : "en";
            return texts.GetValueOrDefault(key) ?? texts.GetValueOrDefault("en") ?? texts.Values.FirstOrDefault();
        }

        public Entity Instantiate(Transform parent)
        {
            var root = Entity.CreateUI(IsLastPage ? "PageEnd" : $"Page{index:00}", parent);
            // Built inactive, so that every part is in place before the page's components wake.
            root.SetActive(false);
            var rt = root.rectTransform;
            rt.sizeDelta = new Vector2(Width, Height);
            BookPageText[]? blocks = null;
            var background = root.AddComponent<RawImage>();
            background.color = Color.white;
            if (IsLastPage) BuildLastPage(root);
            else
            {
                if (picture.Length > 0) BuildPicture(root);
                var built = BookPageParts.Build(this, root);
                // Read in this order: the page's own text, then the objects' texts.
                blocks = [.. BuildTextBlock(root, built) is { } own ? [own] : Array.Empty<BookPageText>(), .. built.Texts];
            }
            var page = root.AddComponent<BookPage>();
            page.PageTexture = new TextureAssetLink($"{Root}{Folder}/{image}.bytes");
            root.SetActive(true);
            page.PageTexts = blocks ?? root.GetComponentsInChildren<BookPageText>(true).ToArray();
            return root;
        }

        /// <summary>The page's own text block along its bottom, or none when the page has no text.</summary>
        private BookPageText? BuildTextBlock(Entity root, BookPageParts.Built built)
        {
            if (TextFor(LocalizedTextManager.Language) is not { } data) return null;
            // A soft paper strip along the bottom keeps the words readable over any picture.
            var strip = Entity.CreateUI("TextStrip", root.transform);
            var srt = strip.rectTransform;
            srt.anchorMin = new Vector2(0.5f, 0f);
            srt.anchorMax = new Vector2(0.5f, 0f);
            srt.pivot = new Vector2(0.5f, 0f);
            srt.sizeDelta = new Vector2(1720, 250);
            srt.anchoredPosition = new Vector2(0, 50);
            var panel = strip.AddComponent<Image>();
            panel.sprite = PopupLook.RoundedSprite;
            panel.type = Image.Type.Sliced;
            panel.color = new Color(1f, 0.99f, 0.94f, 0.92f);
            panel.raycastTarget = false;

            var block = BookPageParts.TextBlock(this, strip, data, BookPageParts.TextLook.Page, built);
            block.entity.rectTransform.offsetMin = new Vector2(60, 30);
            block.entity.rectTransform.offsetMax = new Vector2(-60, -30);
            // The page speaks its words with a little bounce of the strip when it starts.
            var bounce = strip.AddComponent<AnimationScale>();
            bounce.ScaleFrom = new Vector3(0.96f, 0.96f, 1f);
            bounce.ScaleTo = Vector3.One;
            bounce.Length = 0.5f;
            bounce.PlayOnStart = true;
            return block;
        }

        /// <summary>The page's keyword picture: it breathes while the page is read and spins when tapped.</summary>
        private void BuildPicture(Entity root)
        {
            var e = Entity.CreateUI("Picture", root.transform);
            e.rectTransform.sizeDelta = new Vector2(620, 620);
            e.rectTransform.anchoredPosition = new Vector2(0, 170);
            var raw = e.AddComponent<RawImage>();
            raw.raycastTarget = true;
            var image = e.AddComponent<BookPageImage>();
            image.Texture = new TextureAssetLink($"{Root}{Folder}/{picture}.bytes");
            image.AlphaHitTestThreshold = 0.3f;
            var breathe = e.AddComponent<AnimationScale>();
            breathe.ScaleFrom = Vector3.One;
            breathe.ScaleTo = new Vector3(1.06f, 0.96f, 1f);
            breathe.Style = TweenStyle.PingPongRepeat;
            breathe.Length = 2.4f;
            breathe.PlayOnStart = true;
            var spin = e.AddComponent<AnimationRotateOnClick>();
            spin.Axis = RotationAxis.Z;
            spin.RotationPerClick = 360f;
            spin.MaxRotationPerSecond = 720f;
            spin.Falloff = 240f;
            spin.ReturnThreshold = 90f;
        }

        private void BuildLastPage(Entity root)
        {
            var last = root.AddComponent<BookLastPage>();
            // The words and the button sit on the right-hand page, clear of the spine's fold; the picture has the left one.
            var group = PopupLook.Group(root.transform, "EndControls", new Vector2(Width / 2f - 2f * EndPageMargin, Height - 2f * EndPageMargin), new Vector2(Width / 4f, 0f));
            var heading = PopupLook.Label(group.transform, "Title", (string.IsNullOrEmpty(title) ? "The End" : title).ToShownText(), 150, TextAnchor.MiddleCenter);
            heading.rectTransform.anchorMin = new Vector2(0f, 0.5f);
            heading.rectTransform.anchorMax = new Vector2(1f, 0.5f);
            heading.rectTransform.sizeDelta = new Vector2(0f, 240f);
            heading.rectTransform.anchoredPosition = new Vector2(0f, 150f);
            heading.raycastTarget = false;
            var label = (string.IsNullOrEmpty(button) ? "Done" : button).ToShownText();
            var b = PopupLook.Button(group.transform, "DoneButton", label, PopupLook.Yes, new Vector2(440, 140), new Vector2(0, -170), null);
            b.onClick.AddPersistentListener(last, nameof(BookLastPage.LastPageClick), last.LastPageClick);
            foreach (var t in b.GetComponentsInChildren<Text>(true)) t.fontSize = 88;
            // The pulse owns the button's scale.
            b.transition = Selectable.Transition.ColorTint;
            var pulse = b.entity.AddComponent<AnimationScale>();
            pulse.ScaleFrom = Vector3.One;
            pulse.ScaleTo = new Vector3(1.08f, 1.08f, 1f);
            pulse.Style = TweenStyle.PingPongRepeat;
            pulse.Length = 1.6f;
            pulse.PlayOnStart = true;
        }
    }

    [JsonSerializable(typeof(BookPageTemplate))]
    internal sealed partial class BookJsonContext : JsonSerializerContext;
}
