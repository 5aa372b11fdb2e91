using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the card-memory game on the first sample row, on the packed sample
/// content, with a fixed deal, so that a script can tap known pairs (card0/card5 and card1/card3 match).
/// </summary>
public sealed class CardMemoryGallery : SceneDefinition
{
    public const string Name = "CardMemoryGallery";
    public const int Seed = 20261227;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new CardMemoryGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(CardMemoryScene.Backdrop).AddComponent<Launcher>();
    }

    private sealed class Launcher : Behaviour
    {
        protected override void Start()
        {
            SharedRandom.InitState(Seed);
            FlashCardsGallery.Launch(new ExerciseInfo(110000001005L, ExerciseType.rhyme_card_memory, 1));
            // On the root manager's object, which outlives the scene change.
            AppManager._instance!.entity.AddComponent<PairsLog>();
        }
    }

    /// <summary>Prints the deal once play starts, for whoever writes a script against it.</summary>
    private sealed class PairsLog : Behaviour
    {
        protected override void Update()
        {
            if (EngineObject.FindObjectOfType<CardMemoryManager>() is not { isPlay: true } game) return;
            var pairs = game.cardMemoryCardItems.GroupBy(c => c.KeywordIndex).Select(g => string.Join("/", g.Select(c => c.name)));
            Console.WriteLine("card memory pairs: " + string.Join(", ", pairs));
            EngineObject.Destroy(this);
        }
    }
}
