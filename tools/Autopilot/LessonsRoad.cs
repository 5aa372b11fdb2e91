using System.Collections;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// An autopilot scene only: once the start-up has loaded the catalogue and the progress store, it starts the
/// current profile afresh and opens the lessons scene. Every exercise is the app's own scene.
/// </summary>
public sealed class LessonsRoad : SceneDefinition
{
    public const string Name = "LessonsRoad";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new LessonsRoad());

    public override void Build(Scene scene) => new Entity("LessonsRoad").AddComponent<Starter>();

    private sealed class Starter : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        /// <summary>Waits for the start-up's catalogue and store, starts the current profile afresh and opens the lessons.</summary>
        private static IEnumerator Run()
        {
            while (!MasterDataLoader.IsLoaded || AppManager._instance?.dataController is not { IsLoad: true }) yield return null;
            var store = AppManager._instance.dataController;
            if (store is StorageDataController local)
            {
                local.DeleteSaveFile();
                local.Load(null);
            }
            AppManager._instance.NextSceneChange(SceneLevel.LessonsScene);
        }
    }
}
