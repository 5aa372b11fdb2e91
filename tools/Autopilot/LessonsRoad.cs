using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Microsoft.Data.Sqlite;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// An autopilot scene only: stands in for the start-up chain (catalogue from the desktop build's content pack,
/// the kid profiles, the progress store) and then opens the lessons scene. Exercise scenes are stand-ins with a
/// done button until the games land.
/// </summary>
public sealed class LessonsRoad : SceneDefinition
{
    public const string Name = "LessonsRoad";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(Name, -1, () => new LessonsRoad());
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l.ToString().StartsWith("Exercise_")))
            if (!host.IsSceneRegistered(level.ToString())) host.RegisterScene(level.ToString(), (int)level, StandInExercise);
    }

    public override void Build(Scene scene) => new Entity("LessonsRoad").AddComponent<Starter>();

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

        private static IEnumerator Run()
        {
            var desktop = FindDesktopOutput();
            Resources.Builtin = new BuiltinResourceSource(Path.Combine(desktop, "Resources"));
            using (var db = new SqliteConnection($"Data Source={Path.Combine(desktop, "Content", "masterdata", "master_data_qa.bytes")};Mode=ReadOnly;Pooling=False"))
            {
                db.Open();
                foreach (var table in CatalogueRegistry.LoadList) table.ConstructAndLoad(db);
            }
            while (AppManager._instance is null || ProfileManager.Instance is null) yield return null;
            ProfileManager.Instance.OnInitialize(null, null);
            MasterDataLoader.IsLoaded = true;
            while (AppManager._instance.dataController is not { IsLoad: true }) yield return null;
            AppManager._instance.NextSceneChange(SceneLevel.LessonsScene);
        }

        /// <summary>The desktop app's build output, which holds the content pack.</summary>
        private static string FindDesktopOutput()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dirod2.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("LessonsRoad: the repository is not above the autopilot");
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, "net10.0");
        }
    }
}
