/*
 * Checks BuiltinResources, which loads loose files below a root folder by a path without
 * extension, with the requested type choosing among them. The constructor fills a new TempFolder
 * for each test and opens the resources on it, and some tests add more files before they load.
 * Waiting for asynchronous loads and catching logged errors is borrowed from AssetBundleTests.
 * Templates come from a registry in code but are reached through the same Load call.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Content;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly BuiltinResources resources;

    public sealed class Settings
    {
        public List<int> rows { get; set; } = [];
    }

    public BuiltinResourcesTests()
    {
        dir.Write("MasterData/master_data_qa.bytes", [0, 1, 2]);
        dir.Write("AssetbundleSettings.json", """{"rows":[3]}""");
        dir.Write("Textures/Cat.png", ContentFixtures.Image(2, 2, jpeg: false));
        dir.Write("Textures/more/dog.jpg", ContentFixtures.Image(3, 2, jpeg: true));
        dir.Write("Textures/readme.txt", "not a picture");
        dir.Write("Sounds/tap.wav", [9, 9]);
        dir.Write("Broken/bad.png", [1, 2, 3]);
        // Some tests write fonts and icons after this point and still load them, so the set of
        // files must not be fixed here.
        resources = new BuiltinResources(dir.Path);
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Resources_load_by_path_without_extension_and_by_type()
    {
        Assert.Equal([0, 1, 2], resources.Load<TextAsset>("MasterData/master_data_qa")!.bytes);
        Assert.Equal([3], resources.LoadJson("AssetbundleSettings", ResourceJson.Default.Settings)!.rows);
        var cat = resources.Load<Texture2D>("Textures/Cat")!;
        Assert.Equal((2, 2), (cat.width, cat.height));
        // The path differs from the file in case and still has to find the same cached texture.
        Assert.Same(cat, resources.Load<Sprite>("Textures/cat")!.texture);
        Assert.Same(cat, resources.Load("Textures/Cat"));
        Assert.Equal([9, 9], resources.Load<MediaAsset>("Sounds/tap")!.bytes);
        Assert.Null(resources.Load<Texture2D>("Textures/readme"));
        Assert.Null(resources.Load("Nothing/here"));
    }

    [Fact]
    public void A_font_file_is_mapped_not_copied_and_an_empty_one_has_no_bytes()
    {
        dir.Write("Fonts/Face.ttf", [0, 1, 0, 0, 7, 7]);
        dir.Write("Fonts/Empty.ttf", []);
        var face = resources.Load<Font>("Fonts/Face")!;
        Assert.Equal([0, 1, 0, 0, 7, 7], face.Data.ToArray());
        // This succeeds only when the memory is backed by a MappedFile; bytes copied into an array
        // would fail it.
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager<byte, MappedFile>(face.Data, out _));
        // .NET refuses to map a file of length zero, so an empty font is a case of its own.
        Assert.True(resources.Load<Font>("Fonts/Empty")!.Data.IsEmpty);
    }

    [Fact]
    public void Folder_loads_take_every_matching_file_below_the_folder()
    {
        // The search goes down into Textures/more, and names keep their capitals here, unlike
        // names in a bundle.
        Assert.Equal(["Cat", "dog"], resources.LoadAll<Texture2D>("Textures").Select(t => t.name));
        Assert.Equal(["readme"], resources.LoadAll<TextAsset>("Textures").Select(t => t.name));
        Assert.Empty(resources.LoadAll<Texture2D>("Missing"));
    }

    [Fact]
    public void A_bad_file_is_a_logged_null_and_paths_cannot_leave_the_root()
    {
        var errors = AssetBundleTests.CaptureErrors(() => Assert.Null(resources.Load<Texture2D>("Broken/bad")));
        Assert.Single(errors);
        Assert.Throws<ArgumentException>(() => resources.Load("../outside"));
        // The path starts inside the root but steps back twice, from Textures to the root and then
        // above it, so checking only its beginning would not do.
        Assert.Throws<ArgumentException>(() => resources.LoadAll("Textures/../.."));
    }

    [Fact]
    public void Templates_and_async_loads_work_through_the_host()
    {
        using var host = new EngineHost();
        Templates.Register("Prefabs/Popup", () => new Entity("Popup"));
        // No such file exists; the path is answered by the registered template.
        var template = resources.Load<Template>("Prefabs/Popup")!;
        Assert.Equal("Popup", template.Instantiate().name);

        var op = resources.LoadAsync<Texture2D>("Textures/more/dog");
        AssetBundleTests.Run(host, op);
        Assert.Equal(3, Assert.IsType<Texture2D>(op.asset).width);
    }

    [Fact]
    public void A_folder_with_a_readable_list_decodes_only_the_pictures_it_names_readable()
    {
        dir.Write("Icons/a.png", ContentFixtures.Image(2, 2, jpeg: false));
        dir.Write("Icons/B.png", ContentFixtures.Image(2, 2, jpeg: false));
        // The list names pictures without extension and ignores case, so b stands for B.png. A
        // list rules its own folder, and a.png, which it does not name, is decoded as not
        // readable.
        dir.Write("Icons/" + BuiltinResources.ReadableList, "b\n");
        dir.Write("Icons/none/c.png", ContentFixtures.Image(2, 2, jpeg: false));
        dir.Write("Icons/none/" + BuiltinResources.ReadableList, "");

        Assert.False(resources.Load<Texture2D>("Icons/a")!.isReadable);
        Assert.True(resources.Load<Sprite>("Icons/B")!.texture is Texture2D { isReadable: true });
        Assert.False(resources.Load<Texture2D>("Icons/none/c")!.isReadable);
        // Without a list every picture stays readable, as before.
        Assert.True(resources.Load<Texture2D>("Textures/Cat")!.isReadable);
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(BuiltinResourcesTests.Settings))]
internal sealed partial class ResourceJson : System.Text.Json.Serialization.JsonSerializerContext;
