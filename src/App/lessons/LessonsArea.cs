using Dirod2.Engine;

namespace Dirod2;

/// <summary>Plugs the lessons area into the root manager, the web facade and the global state.</summary>
public static class LessonsArea
{
    /// <summary>Installs the stores and registers the lessons area's scenes on <paramref name="host"/>.</summary>
    public static void Register(EngineHost host)
    {
        Install(host);
        host.RegisterScene(LessonsSceneDefinition.Name, (int)Common.SceneLevel.LessonsScene, () => new LessonsSceneDefinition());
        host.RegisterScene(LearningSceneDefinition.Name, (int)Common.SceneLevel.LearningScene, () => new LearningSceneDefinition());
        host.RegisterScene(ExerciseTestSceneDefinition.Name, (int)Common.SceneLevel.ExerciseTest, () => new ExerciseTestSceneDefinition());
    }

    /// <summary>The lessons area's services on <paramref name="host"/>; what the host has already (a test's, another edition's) is kept.</summary>
    public static void Install(EngineHost host)
    {
        host.GetOrAddService(() => new LessonSeams());
        host.GetOrAddService(() => new ProgressStores(profileId => new StorageDataController(profileId), () => new WebDataController()));
        host.GetOrAddService(() => new LessonBackEnd(() => new GADirod2EventStructure()));
        GlobalStateData.DataController = () => AppManager._instance?.dataController;
    }

    internal static void ResetForTests()
    {
        Common.Songs.DataCollectionData.ResetForTests();
        VuntoBook2.Books.BookLoader.ResetLaunchForTests();
        Quorvane.LoopScroll.LoopScrollManager.ResetPreviousIndex();
    }
}
