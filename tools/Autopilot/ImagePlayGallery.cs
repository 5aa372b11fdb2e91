using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>A debug scene of the autopilot only: opens the image-play game on the first sample row as a lesson page would.</summary>
public sealed class ImagePlayGallery : SceneDefinition
{
    public const string Name = "ImagePlayGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new ImagePlayGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.80f, 0.92f, 0.99f));
        // The first lesson, whose record shows the game not yet cleared: a first play, with the finger.
        GlobalStateData.lessonID = 1;
        FlashCardsGallery.Launch(new ExerciseInfo(110000001004L, ExerciseType.rhyme_play, 1));
    }
}
