using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Quorvane;
using VuntoBook2.Books;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: packs the sample content, opens its bundles and serves its catalogue,
/// then opens the farm picture book as the lesson page's launch would.
/// </summary>
public sealed class BookGallery : SceneDefinition
{
    public const string Name = "BookGallery";
    public const int BookId = 2;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new BookGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.36f, 0.55f, 0.78f));
        var root = Directory.CreateTempSubdirectory("dirod2-autopilot-book-").FullName;
        var content = Path.Combine(root, "Content");
        ContentPack.Build(ContentFolder(), content, Path.Combine(root, "Resources"));
        Resources.Builtin = new BuiltinResourceSource(Path.Combine(root, "Resources"));
        var bundles = Path.Combine(content, ContentPack.BundlesFolder);
        Resources.Bundles = new OpenBundles(bundles);

        const string phase = "qa";
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(phase))!);
        File.Copy(Path.Combine(content, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(phase)), MasterData.DatabasePath(phase), true);
        if (!new MasterData().Load(phase)) throw new InvalidOperationException("the sample catalogue did not load");

        var row = MasterTableBooks.GetInfo(BookId) ?? throw new InvalidOperationException("the sample has no book " + BookId);
        foreach (var name in new[] { row.FileName, BookLoader.CommonBundle }) Resources.Bundles.GetAssetBundle(name.ToLowerInvariant());
        BookLoader.bookName = row.FileName;
        BookLoader.contentId = BookId;
        BookLoader.contentTypeMid = (int)ExerciseType.book;
        BookLoader.mid = row.BooksMid;
        BookLoader.version = row.Version;
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(120000002002L, ExerciseType.book, BookId);
        AppManager._instance!.NextSceneChange(SceneLevel.Exercise_Book);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "catalogue"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content/ folder above the working folder");
    }

    /// <summary>The packed bundles, each opened once with the engine's loader.</summary>
    private sealed class OpenBundles(string folder) : IBundleSource
    {
        private readonly Dictionary<string, IResourceSource?> open = new();

        public bool UseAssetbundle => true;

        public IResourceSource? GetAssetBundle(string bundleName)
        {
            if (open.TryGetValue(bundleName, out var found)) return found;
            var file = Path.Combine(folder, bundleName);
            var bundle = File.Exists(file) ? AssetBundle.LoadFromFile(file) : null;
            return open[bundleName] = bundle is null ? null : new Source(bundle);
        }

        private sealed class Source(AssetBundle bundle) : IResourceSource
        {
            public object? Load(string name, Type type) => bundle.LoadAsset(name, type);
            public IReadOnlyList<object> LoadAll(string name, Type type) => bundle.LoadAllAssets(type);
        }
    }
}
