using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the construction game on the first sample row (lesson 4) as a
/// lesson page would, with the shared random seeded so that the same keyword's puzzle comes up every time.
/// </summary>
public sealed class ConstructionGallery : SceneDefinition
{
    public const string Name = "ConstructionGallery";
    public const int Seed = 3;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new ConstructionGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.78f, 0.91f, 1f));
        Open();
    }

    /// <summary>The seeded game on the lesson-4 row, with the pins the scripts drag by.</summary>
    /// <param name="editRows">Changes the loaded catalogue before the game starts (a row as downloaded content may have it).</param>
    internal static void Open(Action? editRows = null)
    {
        SharedRandom.InitState(Seed);
        // The fourth lesson, whose record shows the game not yet cleared: a first play, with the hand.
        GlobalStateData.lessonID = 4;
        FlashCardsGallery.Launch(new ExerciseInfo(110000004002L, ExerciseType.common_construction, 4), editRows: editRows);
        // The script drags by object path; pins "Construction/Pins/Part{n}" follow loose part n on the screen.
        if (pinsHooked) return;
        pinsHooked = true;
        EngineHost.RequireCurrent().AddFrameHook(FramePhase.Animation, MovePins);
    }

    private static bool pinsHooked;
    private static readonly Dictionary<string, string> pinNames = new();

    private static void MovePins()
    {
        if (Construction.ConstructionManager.instance is not { Quest: { IsDestroyed: false } quest, canvas: { } canvas } || Camera.main is not { } cam) return;
        var pins = canvas.transform.Find("Pins") ?? Entity.CreateUI("Pins", canvas.transform).transform;
        foreach (var sample in quest.Samples)
        {
            var part = sample.transform.parent!.name;
            // Made once per part: a name built every frame would count as the scene's allocation in the scene bench.
            if (!pinNames.TryGetValue(part, out var name)) pinNames[part] = name = "Part" + part;
            var pin = pins.Find(name) ?? Entity.CreateUI(name, pins).transform;
            pin.position = cam.WorldToScreenPoint(sample.transform.position) with { Z = 0 };
        }
    }
}
