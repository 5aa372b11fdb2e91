using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.CardMemory;

/// <summary>The game rig on the card-memory scene and the sample card-memory rows (8 cards of 6 keywords).</summary>
internal sealed class CardMemoryRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeCardMemory>? editRow = null)
    : PackGameRig(pack, new ExerciseInfo(ContentId, ExerciseType.rhyme_card_memory, exerciseId),
        editRow is null ? null : () => editRow(MasterTableRhymeCardMemory.GetInfo(exerciseId)!))
{
    public const long ContentId = 9201;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_CardMemory;

    public CardMemoryManager Game => EngineObject.FindObjectOfType<CardMemoryManager>()!;
    public List<CardMemoryCardItem> Cards => Game.cardMemoryCardItems;

    /// <summary>No attempt is judged and no card moves: the table waits for the child.</summary>
    public bool Idle => !Game.IsChecking && Cards.All(c => !c.IsTurning);

    /// <summary>Opens the game as the lesson page does (with the intro); steps until the cards have been dealt for play.</summary>
    public void LaunchAndWaitForPlay()
    {
        SequenceManager.ShowStart = true;
        Go(Scene);
        Until(() => Game is { isPlay: true, IsLock: false }, 40, "play");
    }

    /// <summary>Taps the card's back as the child would, through the screen.</summary>
    public void TapBack(CardMemoryCardItem card) => Driver.Tap(Path(card) + "/Back");

    public void TapFront(CardMemoryCardItem card) => Driver.Tap(Path(card) + "/Front");

    private static string Path(CardMemoryCardItem card) => "CardMemory/CardGroup/" + card.name;

    /// <summary>Turns a face-down card up and steps until its turn has ended.</summary>
    public void TurnUp(CardMemoryCardItem card)
    {
        TapBack(card);
        Assert.True(card.IsTurning);
        Until(() => !card.IsTurning, 1, "turn");
    }

    public CardMemoryCardItem PartnerOf(CardMemoryCardItem card) =>
        Cards.Single(c => c != card && c.KeywordIndex == card.KeywordIndex);

    /// <summary>Turns both cards of a pair and steps until the table is unlocked again.</summary>
    public void Match(CardMemoryCardItem card)
    {
        var partner = PartnerOf(card);
        TurnUp(card);
        TurnUp(partner);
        Until(() => Idle && !Game.IsLock || !Game.isPlay, 10, "match");
    }
}
