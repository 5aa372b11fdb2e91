using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the coloring exercise on the first sample row (an apple of three
/// parts) on the packed sample content as a first play in the first lesson, and leaves stroke starts a script can drag from: "Strokes/X{x}Y{y}" at
/// screen pixels, for the left edges of the three parts' drawing areas, every 10 pixels from y 90 to 630.
/// </summary>
public sealed class ColoringGallery : SceneDefinition
{
    public const string Name = "ColoringGallery";
    public static readonly int[] StrokeColumns = [236, 275, 428];

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new ColoringGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(ColoringScene.Backdrop).AddComponent<Launcher>();
    }

    private sealed class Launcher : Behaviour
    {
        protected override void Start()
        {
            var strokes = new Entity("Strokes", rect: false);
            EngineObject.DontDestroyOnLoad(strokes);
            foreach (var x in StrokeColumns)
                for (var y = 90; y <= 630; y += 10)
                    new Entity("X" + x + "Y" + y, rect: false, strokes.transform).transform.position = new Vector3(x, y, 0);
            // The first lesson's record makes this a first play: the tutorial shows before the first part.
            GlobalStateData.lessonID = 1;
            FlashCardsGallery.Launch(new ExerciseInfo(110000001007L, ExerciseType.rhyme_coloring, 1));
        }
    }
}
