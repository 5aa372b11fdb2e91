using Dirod2.Engine;

namespace Dirod2;

/// <summary>Plugs the lessons area into the root manager, the web facade and the global state.</summary>
public static class LessonsArea
{
    /// <summary>Installs the stores and registers the lessons area's scenes on <paramref name="host"/>.</summary>
    public static void Register(EngineHost host)
    {
        Install();
        host.RegisterScene(LessonsSceneDefinition.Name, (int)Common.SceneLevel.LessonsScene, () => new LessonsSceneDefinition());
        host.RegisterScene(LearningSceneDefinition.Name, (int)Common.SceneLevel.LearningScene, () => new LearningSceneDefinition());
        host.RegisterScene(ExerciseTestSceneDefinition.Name, (int)Common.SceneLevel.ExerciseTest, () => new ExerciseTestSceneDefinition());
    }

    public static void Install()
    {
        // A factory already set (tests, another edition) is kept.
        AppManager.LocalStoreFactory ??= profileId => new StorageDataController(profileId);
        AppManager.WebStoreFactory ??= () => new WebDataController();
        WebServerManager.LessonBackEndFactory ??= () => new GADirod2EventStructure();
        GlobalStateData.DataController = () => AppManager._instance?.dataController;
    }

    internal static void ResetForTests()
    {
        LessonSeams.ResetForTests();
        Common.Songs.DataCollectionData.ResetForTests();
        VuntoBook2.Books.BookLoader.ResetLaunchForTests();
        Quorvane.LoopScroll.LoopScrollManager.ResetPreviousIndex();
    }
}
