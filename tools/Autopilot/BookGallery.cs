using Common;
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
        FlashCardsGallery.UseSampleContent();

        var row = MasterTableBooks.GetInfo(BookId) ?? throw new InvalidOperationException("the sample has no book " + BookId);
        foreach (var name in new[] { row.FileName, BookLoader.CommonBundle }) Resources.Bundles!.GetAssetBundle(name.ToLowerInvariant());
        BookLoader.bookName = row.FileName;
        BookLoader.contentId = BookId;
        BookLoader.contentTypeMid = (int)ExerciseType.book;
        BookLoader.mid = row.BooksMid;
        BookLoader.version = row.Version;
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(120000002002L, ExerciseType.book, BookId);
        AppManager._instance!.NextSceneChange(SceneLevel.Exercise_Book);
    }
}
