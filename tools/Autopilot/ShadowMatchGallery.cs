using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the shadow-match game on the first sample row as a lesson page
/// would, with the shared random seeded so that the pictures and shadows always stand at the same places.
/// </summary>
public sealed class ShadowMatchGallery : SceneDefinition
{
    public const string Name = "ShadowMatchGallery";
    public const int Seed = 7;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new ShadowMatchGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.72f, 0.89f, 0.98f));
        SharedRandom.InitState(Seed);
        FlashCardsGallery.Launch(new ExerciseInfo(110000001006L, ExerciseType.rhyme_shadow_matching, 1));
    }
}
