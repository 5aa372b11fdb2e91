using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// An autopilot scene only: once the start-up has loaded the catalogue and the progress store, it starts the
/// current profile afresh and opens the lessons scene. Exercise scenes the script does not play are stand-ins with
/// a done button.
/// </summary>
public sealed class LessonsRoad : SceneDefinition
{
    public const string Name = "LessonsRoad";

    /// <summary>The exercises scripts/lessons.json and scripts/song.json play for real; every other exercise is a stand-in, so the script stays the same while games land.</summary>
    private static readonly SceneLevel[] Played = [SceneLevel.Exercise_Song, SceneLevel.Exercise_FlashCards, SceneLevel.Exercise_ImagePlay];

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new LessonsRoad());

    // Only this road's run swaps the other exercise scenes for stand-ins; the games' own scripts keep their scenes.
    public override void Build(Scene scene)
    {
        var host = EngineHost.Current!;
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l.ToString().StartsWith("Exercise_") && !Played.Contains(l)))
            host.RegisterScene(level.ToString(), (int)level, StandInExercise);
        new Entity("LessonsRoad").AddComponent<Starter>();
    }

    private static void StandInExercise(Scene scene)
    {
        var root = Entity.CreateUI("Exercise");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var back = Entity.CreateUI("Background", root.transform);
        back.rectTransform.Stretch();
        back.AddComponent<Image>().color = new Color(0.98f, 0.90f, 0.70f);
        var label = PopupLook.Group(root.transform, "Label", new Vector2(900, 100), new Vector2(0, 120));
        PopupLook.Label(label.transform, "Text", CommonGlobalStateData.exerciseInfo.exerciseType.ToString(), 44, TextAnchor.MiddleCenter);
        PopupLook.Button(root.transform, "DoneButton", "Done", PopupLook.Yes, new Vector2(300, 100), Vector2.Zero,
            () => AppManager._instance!.dataController!.ClearContent(() => AppManager._instance.BeforeSceneChange()));
    }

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
