using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The developer test scene's exercise button: a press makes its exercise current (no content, no learning records)
/// with the intro on; what the button opens is the scene's business.
/// </summary>
public sealed class SetupExericeseInfo : Behaviour
{
    public ExerciseType exerciseType;
    public int exerciseID;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        SoundManager.AllStop();
        SequenceManager.showStart = true;
        if (LogManager.Instance is { } records) records.logEnabled = false;
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(0, exerciseType, exerciseID);
    }
}

/// <summary>The developer test scene: one button per game, trace and coloring exercise of the catalogue, and back.</summary>
public sealed class ExerciseTestSceneDefinition : SceneDefinition
{
    public static readonly string Name = SceneLevel.ExerciseTest.ToString();

    public override void Build(Scene scene)
    {
        var root = LessonLook.Screen("ExerciseTestCanvas");
        SceneLook.Label(root, "Title", "Exercise test", 48, new Vector2(0, 290), new Vector2(900, 70));
        var back = LessonLook.Round(root.transform, "BackButton", "<", PopupLook.No, 84, new Vector2(-570, 300),
            () => AppManager._instance?.BeforeSceneChange());
        back.entity.AddComponent<BackButtonKeyBinding>().button = back;

        var slot = 0;
        foreach (var game in GameEntries.All)
        {
            // The first exercise of the type that the catalogue has.
            var type = game.Type;
            var id = Enumerable.Range(1, 50).FirstOrDefault(i => game.Version(i) is not null);
            if (id == 0) continue;
            var (bundles, level) = (game.BundlesOf(id), game.Scene);
            var at = new Vector2(-330 + slot % 3 * 330, 150 - slot / 3 * 140);
            var button = PopupLook.Button(root.transform, type.ToString(), $"{type} {id}", PopupLook.Bright[slot % PopupLook.Bright.Length],
                new Vector2(310, 110), at, null);
            var setter = button.entity.AddComponent<SetupExericeseInfo>();
            setter.exerciseType = type;
            setter.exerciseID = id;
            button.onClick.AddListener(() => LessonSeams.Current.StartLoading(bundles, level, null));
            slot++;
        }
    }
}
