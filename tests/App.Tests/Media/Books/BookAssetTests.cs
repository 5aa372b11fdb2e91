/*
 * Checks how a book's pictures and page data are found, loaded, shared and freed. The constructor
 * resets the static loader and texture manager, packs one good and one broken picture into a
 * bundle and registers it; Dispose undoes that, so no test sees another's textures. Loads end only
 * while the host runs frames, which is why tests wait through Wait and Until rather than by
 * blocking. Logged errors are gathered in a list, since a failed picture shows as a log line and a
 * null asset rather than an exception.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using VuntoBook2.Assets;
using VuntoBook2.Pages;

namespace Dirod2.Tests.Media.Books;

/// <summary>The book's loader, links and textures over a small bundle of compressed pictures.</summary>
public sealed class BookAssetTests : IDisposable
{
    /// <summary>
    /// Taken from the link type itself, so the test paths follow if the prefix that links strip is
    /// changed.
    /// </summary>
    private const string Root = AssetLink<Texture2D>.AuthoringRoot;
    private readonly EngineHost host = HeadlessHost.Create();
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-book-assets-").FullName;
    private readonly List<string> errors = new();
    private readonly AssetBundle bundle;

    public BookAssetTests()
    {
        EngineLog.Reset();
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        AssetLoader.Reset();
        TextureManager.Reset();
        // Sides of unequal length, so that the size check would notice width and height being
        // swapped.
        var png = new Texture2D(4, 2);
        png.Fill(Color.red);
        var files = new List<BundleAssetFile>();
        // The nine bytes of "broken" can be found and read from the bundle; they fail only when
        // converted to a texture.
        foreach (var (name, bytes) in new[]
                 {
                     ("pic", CompressedTexture.Pack(CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.CanRead, png.EncodeToPNG())),
                     ("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }),
                 })
        {
            var path = Path.Combine(folder, name + ".bytes");
            File.WriteAllBytes(path, bytes);
            files.Add(new BundleAssetFile(name, AssetKinds.Bytes, ".bytes", path));
        }
        using var stream = new MemoryStream();
        BundlePacker.WriteBundle(stream, "testbook", files);
        // Loaded from a copy in memory, so the bundle doesn't depend on the files in the temporary
        // folder.
        bundle = AssetBundle.LoadFromMemory(stream.ToArray())!;
        AssetLoader.AddAssetBundle(bundle);
    }

    public void Dispose()
    {
        bundle.Unload(true);
        AssetLoader.Reset();
        TextureManager.Reset();
        host.Dispose();
        EngineLog.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Frames until the request is done (bundle loads finish on the main thread).</summary>
    private T Wait<T>(T request) where T : AssetLoadRequest
    {
        Until(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// Runs the host's frames on the test's own thread until the condition holds; blocking here
    /// instead would keep the load from finishing.
    /// </summary>
    private void Until(Func<bool> done) => new FrameDriver(host).WaitFor(done, "the load");

    /// <summary>
    /// The resource path loses the authoring prefix and the extension and gets forward slashes. The
    /// name is what follows the last forward slash, so "a\b\c.png" keeps its backslashes in the
    /// name "a\b\c" while its resource path is "a/b/c".
    /// </summary>
    [Theory]
    [InlineData("book07/p.png", "p", ".png", "book07/p")]
    [InlineData(Root + "cover", "cover", "", "cover")]
    [InlineData("a\\b\\c.png", "a\\b\\c", ".png", "a/b/c")]
    [InlineData(Root + "book07/Pages/p01.bytes", "p01", ".bytes", "book07/Pages/p01")]
    [InlineData("", "", "", null)]
    public void A_link_takes_its_name_extension_and_resource_path_from_its_authoring_path(string path, string name, string extension, string? resource)
    {
        var link = new AudioAssetLink(path);
        Assert.Equal((name, extension, resource), (link.AssetName, link.AssetExtension, link.ResourcePath));
    }

    [Fact]
    public void Two_links_share_one_texture_counted_twice_and_the_last_release_frees_it()
    {
        var a = new TextureAssetLink(Root + "testbook/pic.bytes");
        var b = new TextureAssetLink(Root + "testbook/pic.bytes");
        var ra = a.LoadAsync()!;
        var rb = b.LoadAsync()!;
        // Asking the same link again hands back the running request and takes no further
        // reference: three calls, yet a count of 2 below.
        Assert.Same(ra, a.LoadAsync());
        Wait(ra);
        Wait(rb);
        var texture = a.LoadedAsset!;
        Assert.Same(texture, b.LoadedAsset);
        // HasAlpha and CanRead, packed with the picture in the constructor, show up here as RGBA32
        // and a readable texture.
        Assert.Equal((4, 2, TextureFormat.RGBA32, true), (texture.width, texture.height, texture.format, texture.isReadable));
        Assert.Equal(2, TextureManager.ReferenceCount(texture));
        // The count goes from 2 to 1, which keeps the texture for b; only b's own Unload takes it
        // to 0.
        a.Unload();
        Assert.False(texture.IsReleased);
        b.Unload();
        Assert.True(texture.IsReleased);
        Assert.Null(TextureManager.FindLoadedTexture(a));
        // Loaded again after it was freed: converted anew.
        Assert.NotSame(texture, a.Load());
    }

    [Fact]
    public void A_link_given_up_while_loading_ends_empty_and_leaves_the_other_link_its_texture()
    {
        var a = new TextureAssetLink(Root + "testbook/pic.bytes");
        var b = new TextureAssetLink(Root + "testbook/pic.bytes");
        var ra = a.LoadAsync()!;
        var rb = b.LoadAsync()!;
        // Called before any frame has run, so both loads are still pending. The request ends at
        // once as done and aborted, which means that IsDone alone doesn't promise an asset.
        a.Unload();
        Assert.True(ra.IsDone && ra.IsAborted);
        Wait(rb);
        Assert.Null(a.LoadedAsset);
        Assert.NotNull(b.LoadedAsset);
        Assert.False(b.LoadedAsset!.IsReleased);
        // One reference, not two: the abandoned load must not leave a count behind, or b's Unload
        // would never free the texture.
        Assert.Equal(1, TextureManager.ReferenceCount(b.LoadedAsset));
    }

    [Fact]
    public void Missing_and_broken_pictures_are_logged_and_the_page_still_loads()
    {
        // Called directly, the conversion throws; through a link, as below, the same failure is
        // logged and the request ends with a null asset.
        var bad = Assert.Throws<InvalidDataException>(() => TextureManager.ConvertTexture(new TextureAssetLink("x.bytes"), new TextAsset("broken", new byte[9])));
        Assert.Equal("The provided data is not of valid format.", bad.Message);
        var broken = new TextureAssetLink(Root + "testbook/broken.bytes");
        Assert.Null(Wait(broken.LoadAsync()!).Asset);
        Assert.Contains(errors, e => e.StartsWith("Failed to convert asset: The provided data is not of valid format."));

        // No request comes back when there is nothing to load, so a caller must check for null
        // before waiting on it.
        Assert.Null(AssetLoader.LoadAssetAsync<TextAsset>(new AudioAssetLink("")));
        Assert.Contains("Unable to load the asset from resources: ", errors);

        var e = new Entity("Page");
        // Kept inactive until the link is set, so the page doesn't wake up without its texture.
        e.SetActive(false);
        e.AddComponent<RawImage>();
        var page = e.AddComponent<BookPage>();
        page.PageTexture = new TextureAssetLink(Root + "testbook/none.bytes");
        e.SetActive(true);
        page.StartRoutine(page.LoadPageAsync(true));
        // IsLoaded must come true even though the picture is missing; otherwise one lost file
        // would hold up the book.
        Until(() => page.IsLoaded);
        Assert.Contains($"Failed to load book page background2: {Root}testbook/none.bytes", errors);
    }

    [Fact]
    public void The_book_asset_answers_its_pages_and_refuses_an_index_outside_them()
    {
        // GetPage goes by position from 0, not by the template's index field: with two pages, 1 is
        // the last and 2 is already outside. "BookLastPage" as the template is what makes
        // IsLastPage true.
        var asset = new BookAsset { Pages = [new BookPageTemplate { index = 1 }, new BookPageTemplate { template = "BookLastPage" }] };
        Assert.Equal((2, "New Book", true), (asset.PageCount, asset.DisplayName, asset.GetPage(1).IsLastPage));
        Assert.Throws<ArgumentOutOfRangeException>(() => asset.GetPage(2));
        Assert.Equal(0, new BookAsset().PageCount);
    }

    /// <summary>
    /// French has no text on the page and so gets the "en" one, while Korean finds its own.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "농장")]
    [InlineData(SystemLanguage.English, "farm")]
    [InlineData(SystemLanguage.French, "farm")]
    public void A_page_is_read_in_the_apps_language_and_in_English_otherwise(SystemLanguage language, string expected)
    {
        var page = new BookPageTemplate
        {
            texts = new() { ["en"] = new BookPageTextData { text = "farm" }, ["ko"] = new BookPageTextData { text = "농장" } },
        };
        Assert.Equal(expected, page.TextFor(language)!.text);
    }
}
