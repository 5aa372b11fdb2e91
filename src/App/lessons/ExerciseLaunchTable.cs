using Common;
using Common.Songs;
using Dirod2.Engine;
using Quorvane;
using VuntoBook2.Books;

namespace Dirod2;

/// <summary>
/// Launches the exercises of a lesson: songs and books store their own context for their players; the games, trace
/// and coloring exercises open the scene their <see cref="GameEntry"/> names, with its bundles.
/// </summary>
public static class ExerciseLaunchTable
{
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
                    if (GameEntries.Of(type) is not { } game) return false;
                    if (game.Version(exerciseId) is not { } v) return Missing(game.Table, exerciseId);
                    (bundles, version, scene) = (game.BundlesOf(exerciseId), v, game.Scene);
                    break;
                }
        }

        CommonGlobalStateData.masterdata_version = version;
        // The root manager has already said why a bundle cannot come now.
        foreach (var bundle in bundles)
            if (!LessonSeams.Current.CanDownload(bundle)) return false;

        SharedRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(contentId, type, exerciseId);
        LessonSeams.Current.ShowStart();
        LessonSeams.Current.StartLoading(bundles, scene, null);
        return true;
    }

    /// <summary>A launchable content whose row is missing stops the launch without a scene change.</summary>
    private static bool Missing(string table, int exerciseId)
    {
        Debug.LogError($"GotoExercise: {table} has no row {exerciseId}");
        return false;
    }
}
