using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;

namespace Dirod2.Tests.Games;

/// <summary>The games on the sample pack, as a child sees them: every shown element lies on the 1280 × 720 canvas.</summary>
public sealed class ScreenFitRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private static Rect RectOf(Entity e) => CanvasBounds.Visible(e.transform).First(v => v.path == CanvasBounds.PathOf(e.transform)).rect;

    [Fact]
    public void The_flash_card_review_shows_each_page_whole_with_round_arrows_clear_of_the_cards_and_the_back_button()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        rig.PlayRound();
        rig.Driver.RunSeconds(0.6f);
        var nav = game.navigation!;
        var screen = game.transform;
        var back = EngineObject.FindObjectOfType<FlashCardBackButton>()!;
        var arrows = new[] { nav.transform.Find("Prev")!.entity, nav.transform.Find("Next")!.entity };

        for (var page = 0; page < 2; page++)
        {
            Assert.Empty(CanvasBounds.Outside(screen));
            var shown = CanvasBounds.Visible(screen);
            var cards = game.cardList.Where(c => shown.Any(v => v.path == CanvasBounds.PathOf(c.transform))).ToList();
            // Page 1 holds the first four cards, page 2 the other two, each card whole.
            Assert.Equal(page == 0 ? 4 : 2, cards.Count);
            foreach (var card in cards)
            {
                var r = RectOf(card.entity);
                Assert.Equal(255f, r.width, 1f);
                foreach (var arrow in arrows) Assert.False(RectOf(arrow).Overlaps(r), $"{arrow.name} covers {card.name}");
            }
            foreach (var arrow in arrows)
            {
                Assert.False(RectOf(arrow).Overlaps(RectOf(back.entity)));
                Assert.NotEqual(back.GetComponent<Image>()!.sprite, arrow.GetComponent<Image>()!.sprite);
            }
            nav.OnClick(true);
            rig.Until(() => !nav.isMove, 2, "page move");
        }
    }
}
