using System.Collections;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// An autopilot scene only: once the start-up has loaded the catalogue and the progress store, it starts the
/// current profile afresh and opens the lessons scene. Every exercise is the app's own scene. "WellDoneRoad" does
/// the same with every exercise of the first lesson cleared, so that its page opens with the result box.
/// </summary>
public sealed class LessonsRoad(bool clearFirstLesson) : SceneDefinition
{
    public const string Name = "LessonsRoad";
    public const string WellDoneName = "WellDoneRoad";
    private const int FirstLesson = 1;

    public static void Register(EngineHost host)
    {
        host.RegisterScene(Name, -1, () => new LessonsRoad(false));
        host.RegisterScene(WellDoneName, -1, () => new LessonsRoad(true));
    }

    public override void Build(Scene scene) => new Entity("LessonsRoad").AddComponent<Starter>().clearFirstLesson = clearFirstLesson;

    private sealed class Starter : Behaviour
    {
        public bool clearFirstLesson;

        protected override void Start() => StartRoutine(Run());

        /// <summary>Waits for the start-up's catalogue and store, starts the current profile afresh and opens the lessons.</summary>
        private IEnumerator Run()
        {
            while (!MasterDataLoader.IsLoaded || AppManager._instance?.dataController is not { IsLoad: true }) yield return null;
            var store = AppManager._instance.dataController;
            if (store is StorageDataController local)
            {
                local.DeleteSaveFile();
                local.Load(null);
                if (clearFirstLesson && local.DataInfo is { } records)
                {
                    var lesson = records.GetDataInfo(FirstLesson);
                    if (lesson is null) records.AddDataInfo(lesson = new LessonDataInfo(FirstLesson) { IsLock = false });
                    foreach (var row in LessonDataInfo.CountedContents(FirstLesson)) lesson.ClearExercise(row.ContentMid);
                    local.Save(null);
                }
            }
            AppManager._instance.NextSceneChange(SceneLevel.LessonsScene);
        }
    }
}
