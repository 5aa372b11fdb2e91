using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: packs the sample content into a temporary folder, serves its catalogue,
/// bundles and sounds, and opens the flash-cards game on the first sample row as a lesson page would.
/// </summary>
public sealed class FlashCardsGallery : SceneDefinition
{
    public const string Name = "FlashCardsGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new FlashCardsGallery());

    // Run after the start-up has opened the intro: the game replaces it as a lesson page would open it.
    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.99f, 0.93f, 0.78f));
        Launch(new ExerciseInfo(110000001001L, ExerciseType.rhyme_flashcard, 1));
    }

    /// <summary>
    /// Packs the sample content, serves it and opens the scene of <paramref name="exercise"/>'s game with it current
    /// (the other games' galleries too); <paramref name="patch"/> changes a copy of the sources first and
    /// <paramref name="editRows"/> the loaded catalogue.
    /// </summary>
    internal static void Launch(ExerciseInfo exercise, Action<string>? patch = null, Action? editRows = null)
    {
        var scene = GameEntries.Of(exercise.exerciseType)?.Scene ?? throw new ArgumentException($"{exercise.exerciseType} is not a game");
        UseSampleContent(patch);
        editRows?.Invoke();
        CommonGlobalStateData.exerciseInfo = exercise;
        SequenceManager.ShowStart = true;
        AppManager._instance!.NextSceneChange(scene);
    }

    // The sample content as packed once in this run; a changed copy is packed on its own each time.
    private static string? samplePack;

    /// <summary>
    /// Packs the sample content (a copy changed by <paramref name="patch"/>) into a temporary folder and serves its
    /// catalogue, bundles and sounds; the catalogue is loaded afresh each time, so that rows edited before are not kept.
    /// </summary>
    public static void UseSampleContent(Action<string>? patch = null)
    {
        var root = patch is null ? samplePack ??= Pack(null) : Pack(patch);
        var content = Path.Combine(root, "Content");
        // The pack's copies first; the app's own resources (the overlay's characters, the fonts) behind them.
        Resources.Builtin = LayeredResourceSource.OverApp(Path.Combine(root, "Resources"));
        Resources.Bundles = new PackBundles(Path.Combine(content, ContentPack.BundlesFolder));

        const string phase = "qa";
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(phase))!);
        File.Copy(Path.Combine(content, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(phase)), MasterData.DatabasePath(phase), true);
        if (!new MasterData().Load(phase)) throw new InvalidOperationException("the sample catalogue did not load");
    }

    /// <summary>A temporary folder with the sample content (a copy changed by <paramref name="patch"/>) packed in it.</summary>
    private static string Pack(Action<string>? patch)
    {
        var root = Directory.CreateTempSubdirectory("dirod2-autopilot-pack-").FullName;
        var source = SampleContent();
        if (patch is not null)
        {
            var copy = Path.Combine(root, "source");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            patch(copy);
            source = copy;
        }
        ContentPack.Build(source, Path.Combine(root, "Content"), Path.Combine(root, "Resources"));
        return root;
    }

    /// <summary>The content/ folder of the checkout the autopilot runs in (or was built in, when run from elsewhere).</summary>
    private static string SampleContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "catalogue"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content/ folder above the working folder or the autopilot's own folder");
    }
}
