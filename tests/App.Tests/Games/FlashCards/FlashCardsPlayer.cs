using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Games.FlashCards;

/// <summary>Plays the running flash-cards scene the way a child does: every card flipped and revealed, each review finished.</summary>
internal static class FlashCardsPlayer
{
    /// <summary>Steps until the condition holds, for at most that many seconds of game time.</summary>
    public delegate void Until(Func<bool> condition, float seconds, string what);

    public static FlashCardsGameManager? Game => EngineObject.FindObjectOfType<FlashCardsGameManager>();

    public static Until On(FrameDriver driver) => (condition, seconds, what) => driver.RunUntil(condition, (int)(seconds / driver.Dt), what);

    /// <summary>The face-down card at the centre of the row.</summary>
    public static FlashCardsCard? CentreCard(FlashCardsGameManager game) =>
        game.cardList.FirstOrDefault(c => c.State == CardState.Back && c.transform.localPosition.X + game.CardParentX == 0f);

    /// <summary>Flips the centre card, reveals its word and waits until it is in the hat.</summary>
    public static FlashCardsCard RevealCentreCard(FlashCardsGameManager game, Until until)
    {
        var card = CentreCard(game) ?? throw new InvalidOperationException("no card at the centre");
        card.OnClick();
        until(() => card.State == CardState.FrontAble, 5, "flip");
        card.OnClick();
        until(() => card.State == CardState.MoveToHat && card.transform.localScale == System.Numerics.Vector3.Zero, 15, "drop");
        return card;
    }

    /// <summary>Reveals every card of the round and waits for the review page.</summary>
    public static void PlayRound(FlashCardsGameManager game, Until until)
    {
        while (game.cardList.Any(c => c.State == CardState.Back))
        {
            until(() => game.Stage == GameStage.CardSelect && CentreCard(game) is not null || game.Stage == GameStage.HatAnimation1, 5, "next card");
            if (game.Stage != GameStage.CardSelect) break;
            RevealCentreCard(game, until);
        }
        until(() => game.Stage == GameStage.Review && game.cardList.All(c => c.State == CardState.NarrationAble), 15, "review");
    }

    /// <summary>From the scene's first frame to the outro's buttons: the intro, every round and its review.</summary>
    public static FlashCardsGameManager PlayToOutro(Until until)
    {
        until(() => Game is { Stage: GameStage.CardSelect }, 60, "the dealt cards");
        var game = Game!;
        while (true)
        {
            PlayRound(game, until);
            game.OnClickFinishButton();
            if (game.Stage == GameStage.Done) break;
            until(() => game.Stage == GameStage.CardSelect, 30, "the next round");
        }
        until(() => SequenceManager.instance is { ableButton: true }, 20, "outro buttons");
        return game;
    }
}
