using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.FlashCards;

/// <summary>The game rig on the flash-cards scene, with steps that play its cards.</summary>
internal sealed class FlashCardsRig : GameRig
{
    public const long ContentId = 9101;

    public FlashCardsRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeFlashcard>? editRow = null)
        : base(pack, SceneLevel.Exercise_FlashCards, new ExerciseInfo(ContentId, ExerciseType.rhyme_flashcard, exerciseId),
            editRow is null ? null : () => editRow(MasterTableRhymeFlashcard.GetInfo(exerciseId)!)) =>
        // The game's scene finds the app's own built-ins (the overlay's character poses) beside the pack's.
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);

    public FlashCardsGameManager Game => EngineObject.FindObjectOfType<FlashCardsGameManager>()!;

    /// <summary>Opens the game as the lesson page does and steps until the cards have fanned out.</summary>
    public void LaunchAndWaitForCards()
    {
        Launch();
        WaitStage(GameStage.CardSelect, 60);
    }

    public void WaitStage(GameStage stage, float seconds = 30) =>
        Until(() => Game.Stage == stage && Game.cardList.All(c => !IsAnimating(c)), seconds, "stage " + stage);

    private static bool IsAnimating(FlashCardsCard c) => c.State == CardState.Flipping;

    private FlashCardsPlayer.Until Waiter => (condition, seconds, what) => Until(condition, seconds, what);

    /// <summary>The face-down card at the centre of the row.</summary>
    public FlashCardsCard? CentreCard => FlashCardsPlayer.CentreCard(Game);

    /// <summary>Flips the centre card, reveals its word and waits until it is in the hat.</summary>
    public FlashCardsCard RevealCentreCard() => FlashCardsPlayer.RevealCentreCard(Game, Waiter);

    /// <summary>Reveals every card of the round and waits for the review page.</summary>
    public void PlayRound() => FlashCardsPlayer.PlayRound(Game, Waiter);
}
