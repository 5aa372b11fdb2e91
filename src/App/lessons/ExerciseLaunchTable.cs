using Common;
using Common.Songs;
using Dirod2.Engine;
using Quorvane;
using VuntoBook2.Books;

namespace Dirod2;

/// <summary>
/// What each launchable exercise type needs: its catalogue table, the bundles of its scene ({0} = exercise id)
/// and the scene. Songs and books also store their own context for their players.
/// </summary>
public static class ExerciseLaunchTable
{
    private sealed record Entry(string Table, Func<int, int?> Version, string[] Bundles, SceneLevel Scene);

    private static readonly Dictionary<ExerciseType, Entry> Exercises = new()
    {
        [ExerciseType.rhyme_flashcard] = new(MasterTableRhymeFlashcard.TableName, id => MasterTableRhymeFlashcard.GetInfo(id)?.Version,
            ["FlashCards_scene", "Keyword_{0}"], SceneLevel.Exercise_FlashCards),
        [ExerciseType.rhyme_play] = new(MasterTableRhymePlay.TableName, id => MasterTableRhymePlay.GetInfo(id)?.Version,
            ["ImagePlay_scene", "ImagePlay_{0}"], SceneLevel.Exercise_ImagePlay),
        [ExerciseType.rhyme_card_memory] = new(MasterTableRhymeCardMemory.TableName, id => MasterTableRhymeCardMemory.GetInfo(id)?.Version,
            ["CardMemory_Scene", "CardMemory{0}"], SceneLevel.Exercise_CardMemory),
        [ExerciseType.common_construction] = new(MasterTableCommonConstruction.TableName, id => MasterTableCommonConstruction.GetInfo(id)?.Version,
            ["Construction_{0}", "Construction_scenes"], SceneLevel.Exercise_Construction),
        [ExerciseType.rhyme_shadow_matching] = new(MasterTableRhymeShadowMatching.TableName, id => MasterTableRhymeShadowMatching.GetInfo(id)?.Version,
            ["ShadowMatch{0}", "ShadowMatch_scene"], SceneLevel.Exercise_ShadowMatch),
        [ExerciseType.rhyme_coloring] = new(MasterTableRhymeColoring.TableName, id => MasterTableRhymeColoring.GetInfo(id)?.Version,
            ["Coloring{0}", "Coloring_scene"], SceneLevel.Exercise_Coloring),
        [ExerciseType.rhyme_tracing] = new(MasterTableRhymeTracing.TableName, id => MasterTableRhymeTracing.GetInfo(id)?.Version,
            ["Trace{0}", "Trace_scene"], SceneLevel.Exercise_Trace),
        [ExerciseType.rhyme_quiztime] = new(MasterTableRhymeQuiztime.TableName, id => MasterTableRhymeQuiztime.GetInfo(id)?.Version,
            ["Keyword_{0}", "QuizTime{0}", "QuizTimeScene"], SceneLevel.Exercise_QuizTime),
    };

    /// <summary>The catalogue table of an exercise type, or null for songs, books and types that are not launched.</summary>
    public static string? TableOf(ExerciseType type) => Exercises.GetValueOrDefault(type)?.Table;

    /// <summary>Whether the exercise's table has a row with that key.</summary>
    public static bool HasRow(ExerciseType type, int exerciseId) =>
        Exercises.TryGetValue(type, out var e) && e.Version(exerciseId) is not null;

    /// <summary>The bundles ({0} filled in) and scene of a game, trace or coloring exercise; false for other types.</summary>
    public static bool TryGetScene(ExerciseType type, int exerciseId, out string[] bundles, out SceneLevel scene)
    {
        (bundles, scene) = ([], SceneLevel.AppManagerScene);
        if (!Exercises.TryGetValue(type, out var entry)) return false;
        bundles = [.. entry.Bundles.Select(b => string.Format(System.Globalization.CultureInfo.InvariantCulture, b, exerciseId))];
        scene = entry.Scene;
        return true;
    }

    /// <summary>
    /// Launches an exercise: stores its context and version, checks that every bundle may be downloaded, seeds the
    /// shared random generator, makes it the current exercise and hands its bundles to the loading scene.
    /// False when nothing was opened.
    /// </summary>
    public static bool Launch(long contentId, ExerciseType type, int exerciseId)
    {
        string[] bundles;
        int version;
        SceneLevel scene;
        switch (type)
        {
            case ExerciseType.song:
                {
                    DataCollectionData.InitRhymeData(GlobalStateData.lessonID, GlobalStateData.subjectGroupID, exerciseId, contentId,
                        (int)ExerciseType.song, Time.realtimeSinceStartup);
                    var row = MasterTableSongs.GetInfo(exerciseId);
                    if (row is null) return Missing(MasterTableSongs.TableName, exerciseId);
                    (bundles, version, scene) = ([row.FileName], row.Version, SceneLevel.Exercise_Song);
                    break;
                }
            case ExerciseType.book:
                {
                    var row = MasterTableBooks.GetInfo(exerciseId);
                    if (row is null) return Missing(MasterTableBooks.TableName, exerciseId);
                    BookLoader.bookName = row.FileName;
                    BookLoader.lessonId = GlobalStateData.lessonID;
                    BookLoader.subjectMid = GlobalStateData.subjectGroupID;
                    BookLoader.contentId = exerciseId;
                    BookLoader.contentsMid = contentId;
                    BookLoader.contentTypeMid = (int)ExerciseType.book;
                    BookLoader.mid = row.BooksMid;
                    BookLoader.version = row.Version;
                    GlobalStateData.selectedFileName = row.FileName;
                    (bundles, version, scene) = ([row.FileName, "BookPageCommon"], row.Version, SceneLevel.Exercise_Book);
                    break;
                }
            default:
                {
                    if (!TryGetScene(type, exerciseId, out bundles, out scene)) return false;
                    var entry = Exercises[type];
                    if (entry.Version(exerciseId) is not { } v) return Missing(entry.Table, exerciseId);
                    version = v;
                    break;
                }
        }

        CommonGlobalStateData.masterdata_version = version;
        // The root manager has already said why a bundle cannot come now.
        foreach (var bundle in bundles)
            if (!LessonSeams.CanDownload(bundle)) return false;

        SharedRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(contentId, type, exerciseId);
        LessonSeams.ShowStart();
        LessonSeams.StartLoading(bundles, scene, null);
        return true;
    }

    /// <summary>A launchable content whose row is missing stops the launch without a scene change.</summary>
    private static bool Missing(string table, int exerciseId)
    {
        Debug.LogError($"GotoExercise: {table} has no row {exerciseId}");
        return false;
    }
}
