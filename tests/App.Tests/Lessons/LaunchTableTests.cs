/*
 * Checks how ExerciseLaunchTable.Launch turns an exercise type and id into bundles, a scene and
 * the static launch context. The constructor loads a small catalogue and replaces the StartLoading
 * seam, so a launch ends as an entry in loads instead of a scene change. Each test then calls
 * Launch and reads its result, that list and the static fields. xUnit creates a new instance per
 * test, so loads starts empty, and Dispose releases the catalogue and context again.
 */
using Common;
using Common.Songs;
using Dirod2.Engine;
using Dirod2.Tests.Core;
using Quorvane;
using VuntoBook2.Books;

namespace Dirod2.Tests.Lessons;

public sealed class LaunchTableTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly IDisposable catalogue;
    private readonly List<(string[] bundles, SceneLevel scene)> loads = new();

    public LaunchTableTests()
    {
        catalogue = LessonCatalogue.Load([[1, 1, 2, "Lesson 1", "lesson_01", "", ""]], [], db =>
        {
            // Game tables get row 3 with version 7, songs row 5 with version 8 and books row 6
            // with version 9. The different numbers show which table a launch read.
            foreach (var table in GameEntries.All.Select(g => g.Table)) db.Insert(table, LessonCatalogue.Filled(table, 3, 7));
            db.Insert("songs", LessonCatalogue.Filled("songs", 5, 8, "song_farm", "Farm"));
            db.Insert("books", LessonCatalogue.Filled("books", 6, 9, "book_farm", "Farm"));
        });
        GlobalStateData.lessonID = 1;
        LessonSeams.Current.StartLoading = (bundles, scene, _) => loads.Add((bundles, scene));
    }

    public void Dispose()
    {
        // Reverse order of creation: ctx comes from a field initializer, which runs before the
        // constructor body loads the catalogue.
        catalogue.Dispose();
        ctx.Dispose();
    }

    /// <summary>
    /// The last cell lists the expected bundles in order, split at commas. Games build names from
    /// the id 3, some with an underscore and some without; songs and books use the name in their
    /// row's third cell.
    /// </summary>
    [Theory]
    [InlineData(ExerciseType.rhyme_flashcard, 3, SceneLevel.Exercise_FlashCards, "FlashCards_scene,Keyword_3")]
    [InlineData(ExerciseType.rhyme_play, 3, SceneLevel.Exercise_ImagePlay, "ImagePlay_scene,ImagePlay_3")]
    [InlineData(ExerciseType.rhyme_card_memory, 3, SceneLevel.Exercise_CardMemory, "CardMemory_Scene,CardMemory3")]
    [InlineData(ExerciseType.common_construction, 3, SceneLevel.Exercise_Construction, "Construction_3,Construction_scenes")]
    [InlineData(ExerciseType.rhyme_shadow_matching, 3, SceneLevel.Exercise_ShadowMatch, "ShadowMatch3,ShadowMatch_scene")]
    [InlineData(ExerciseType.rhyme_coloring, 3, SceneLevel.Exercise_Coloring, "Coloring3,Coloring_scene")]
    [InlineData(ExerciseType.rhyme_tracing, 3, SceneLevel.Exercise_Trace, "Trace3,Trace_scene")]
    [InlineData(ExerciseType.rhyme_quiztime, 3, SceneLevel.Exercise_QuizTime, "Keyword_3,QuizTime3,QuizTimeScene")]
    [InlineData(ExerciseType.song, 5, SceneLevel.Exercise_Song, "song_farm")]
    [InlineData(ExerciseType.book, 6, SceneLevel.Exercise_Book, "book_farm,BookPageCommon")]
    public void Each_type_opens_its_scene_with_its_bundles_as_the_current_exercise(ExerciseType type, int id, SceneLevel scene, string bundles)
    {
        Assert.True(ExerciseLaunchTable.Launch(900, type, id));
        // Single also proves that one launch makes exactly one loading request.
        var (sent, opened) = Assert.Single(loads);
        Assert.Equal(bundles.Split(','), sent);
        Assert.Equal(scene, opened);
        Assert.Equal(new ExerciseInfo(900, type, id), CommonGlobalStateData.exerciseInfo);
        Assert.Equal(type switch { ExerciseType.song => 8, ExerciseType.book => 9, _ => 7 }, CommonGlobalStateData.masterdata_version);
    }

    [Fact]
    public void Songs_and_books_get_their_context_and_books_overwrite_every_launch_field()
    {
        // MinValue before the launch means that the numbers checked afterwards must have come from
        // Launch.
        Assert.Equal(int.MinValue, DataCollectionData.LessonID);
        Assert.Equal(long.MinValue, DataCollectionData.ContentID);
        ExerciseLaunchTable.Launch(901, ExerciseType.song, 5);
        Assert.Equal((1, 11, 5, 901L, 10), (DataCollectionData.LessonID, DataCollectionData.SubjectID, DataCollectionData.ExerciseID, DataCollectionData.ContentID, DataCollectionData.ExerciseType));

        BookLoader.projectType = 4;
        // Refusing the download makes Launch return false, which lets the test see what was
        // written before that point.
        LessonSeams.Current.CanDownload = _ => false;
        Assert.False(ExerciseLaunchTable.Launch(902, ExerciseType.book, 6));
        // The context is written before any download is asked for.
        Assert.Equal(("book_farm", 1, 11, 6, 902L, 11, 6, 9, 4),
            (BookLoader.bookName, BookLoader.lessonId, BookLoader.subjectMid, BookLoader.contentId, BookLoader.contentsMid,
             BookLoader.contentTypeMid, BookLoader.mid, BookLoader.version, BookLoader.projectType));
        Assert.Equal("book_farm", GlobalStateData.selectedFileName);
        // The one entry is the song's; the refused book added none.
        Assert.Single(loads);
    }

    /// <summary>
    /// The first three cases use id 3, which the game tables do have, so the type alone stops them.
    /// The last two use known types with id 99, which has no row.
    /// </summary>
    [Theory]
    [InlineData(ExerciseType.none, 3)]
    [InlineData(ExerciseType.rhyme_sticker, 3)]
    [InlineData((ExerciseType)30, 3)]
    [InlineData(ExerciseType.rhyme_flashcard, 99)]
    [InlineData(ExerciseType.book, 99)]
    public void Other_types_and_missing_rows_open_nothing(ExerciseType type, int id)
    {
        Assert.False(ExerciseLaunchTable.Launch(900, type, id));
        Assert.Empty(loads);
        Assert.Equal(ExerciseType.none, CommonGlobalStateData.exerciseInfo.exerciseType);
    }

    [Fact]
    public void A_refused_bundle_stops_the_launch_at_the_first_refusal()
    {
        var asked = new List<string>();
        // Accepts Keyword_3 and refuses QuizTime3, so the third bundle, QuizTimeScene, must not be
        // asked for.
        LessonSeams.Current.CanDownload = b => { asked.Add(b); return b != "QuizTime3"; };
        Assert.False(ExerciseLaunchTable.Launch(900, ExerciseType.rhyme_quiztime, 3));
        Assert.Equal(["Keyword_3", "QuizTime3"], asked);
        Assert.Empty(loads);
        // The version is set before the downloads are checked and stays set after a refusal.
        Assert.Equal(7, CommonGlobalStateData.masterdata_version);
    }
}
