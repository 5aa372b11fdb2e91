using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.FlashCards;

/// <summary>The game rig on the flash-cards scene, with steps that play its cards.</summary>
internal sealed class FlashCardsRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeFlashcard>? editRow = null)
    : GameRig(pack, SceneLevel.Exercise_FlashCards, new ExerciseInfo(ContentId, ExerciseType.rhyme_flashcard, exerciseId),
        editRow is null ? null : () => editRow(MasterTableRhymeFlashcard.GetInfo(exerciseId)!))
{
    public const long ContentId = 9101;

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

    /// <summary>The face-down card at the centre of the row.</summary>
    public FlashCardsCard? CentreCard =>
        Game.cardList.FirstOrDefault(c => c.State == CardState.Back && c.transform.localPosition.X + Game.CardParentX == 0f);

    /// <summary>Flips the centre card, reveals its word and waits until it is in the hat.</summary>
    public FlashCardsCard RevealCentreCard()
    {
        var card = CentreCard ?? throw new InvalidOperationException("no card at the centre");
        card.OnClick();
        Until(() => card.State == CardState.FrontAble, 5, "flip");
        card.OnClick();
        Until(() => card.State == CardState.MoveToHat && card.transform.localScale == System.Numerics.Vector3.Zero, 15, "drop");
        return card;
    }

    /// <summary>Reveals every card of the round and waits for the review page.</summary>
    public void PlayRound()
    {
        while (Game.cardList.Any(c => c.State == CardState.Back))
        {
            Until(() => Game.Stage == GameStage.CardSelect && CentreCard is not null || Game.Stage == GameStage.HatAnimation1, 5, "next card");
            if (Game.Stage != GameStage.CardSelect) break;
            RevealCentreCard();
        }
        Until(() => Game.Stage == GameStage.Review && Game.cardList.All(c => c.State == CardState.NarrationAble), 15, "review");
    }
}
