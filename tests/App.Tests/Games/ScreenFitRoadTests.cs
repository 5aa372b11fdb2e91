/*
 * Plays the construction game, the book and the flash-card review through their rigs and checks
 * where things land on screen. Quads in the 3D scene are projected through the main camera by
 * OnScreen, while canvas elements are measured by CanvasBounds; both give Rects that Inside or
 * Overlaps can compare. Each test first brings its rig to a settled state and only then measures.
 * The book test measures again after each frame, because its shadow moves during the turn.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.Construction;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Media.Books;
using Construction;
using System.Numerics;

namespace Dirod2.Tests.Games;

/// <summary>The games on the sample pack, as a child sees them: every shown element lies on the 1280 × 720 canvas.</summary>
public sealed class ScreenFitRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Visible is asked about the whole subtree, so the entry is picked by the element's own path.
    /// An element that is not shown has no entry, and First then throws and fails the test.
    /// </summary>
    private static Rect RectOf(Entity e) => CanvasBounds.Visible(e.transform).First(v => v.path == CanvasBounds.PathOf(e.transform)).rect;

    /// <summary>The screen rect of a part of a quad: <paramref name="min"/> to <paramref name="max"/> in its own −0.5..0.5 square.</summary>
    private static Rect OnScreen(Transform quad, Vector2 min, Vector2 max)
    {
        // All four corners are projected because a turned quad can have its screen extremes at any
        // of them; two opposite corners would not be enough.
        var corners = new[] { new Vector3(min.X, min.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(min.X, max.Y, 0), new Vector3(max.X, min.Y, 0) }
            .Select(c => Camera.main!.WorldToScreenPoint(quad.TransformPoint(c))).ToList();
        return Rect.MinMaxRect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Touching edges count as inside, so a rect lies inside itself.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    [Theory]
    [InlineData(4, "car")]
    [InlineData(4, "bus")]
    [InlineData(6, "teddy bear")]
    public void Constructions_loose_parts_show_centred_on_their_cards_and_the_cards_inside_the_board(int exercise, string keyword)
    {
        using var rig = new ConstructionRig(pack, exercise, row => ConstructionRig.OnlyKeyword(row, keyword));
        rig.LaunchAndWaitForPuzzle();
        rig.WaitForPlay();
        var board = OnScreen(GameObjectOf("Paint"), new Vector2(-0.5f), new Vector2(0.5f));
        Assert.True(Inside(board, new Rect(0, 0, CanvasBounds.Width, CanvasBounds.Height)));
        foreach (var part in rig.Quest.Samples)
        {
            var image = part.transform;
            // The bounds are in the quad's own units and extent is the full size, hence the halves
            // below: centre 0 and extent 1 would give −0.5 to 0.5, the whole quad.
            var (centre, extent) = ConstructionQuestTemplate.ContentBounds(part.spriteRen!.Material!.mainTexture as Texture2D);
            var drawn = OnScreen(image, centre - extent / 2, centre + extent / 2);
            var card = OnScreen(image.Find("Card")!, new Vector2(-0.5f), new Vector2(0.5f));
            Assert.True(Inside(drawn, card), $"part {part.answerIndex}: {drawn} outside its card {card}");
            // Lying inside the card is not enough, as a small part could still sit in a corner;
            // the two centres must be less than 2 screen units apart.
            Assert.True(Vector2.Distance(drawn.center, card.center) < 2f, $"part {part.answerIndex} off its card's centre: {drawn.center} vs {card.center}");
            // Clear of the board's rim.
            Assert.True(Inside(card, Rect.MinMaxRect(board.xMin + 20, board.yMin + 20, board.xMax - 20, board.yMax - 20)), $"part {part.answerIndex}: card {card} on the board's edge {board}");
        }
    }

    [Fact]
    public void A_page_curl_keeps_its_shadow_on_the_book_and_turns_an_opaque_sheet()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        var curl = rig.Curl;
        var bookRect = ((RectTransform)rig.Book.transform).WorldRect;
        rig.Book.ClickButton(3);
        var frames = 0;
        var shadowSeen = false;
        // Through the turn, frame by frame: whatever of the shadow shows lies on the book.
        while (frames++ < 60)
        {
            rig.Driver.Step();
            var shown = CanvasBounds.Visible(rig.Book.transform.parent!);
            foreach (var (path, r) in shown.Where(v => v.path.Contains("/Shadow")))
            {
                shadowSeen = true;
                // One unit of slack on each side absorbs rounding at the book's edge.
                Assert.True(Inside(r, Rect.MinMaxRect(bookRect.xMin - 1, bookRect.yMin - 1, bookRect.xMax + 1, bookRect.yMax + 1)), $"frame {frames}: {path} {r} beyond the book {bookRect}");
            }
            // The turning sheet is drawn on opaque paper before its page.
            var sheet = curl.rightPageImage!.entity;
            if (!sheet.activeInHierarchy) continue;
            var graphics = sheet.GetComponents<Graphic>().ToList();
            // Paper is the first enabled Image with full alpha. If there is none, IndexOf gives -1
            // and the pattern fails, so missing paper is reported just like paper that comes after
            // the page.
            Assert.True(graphics.IndexOf(graphics.OfType<Image>().FirstOrDefault(g => g.enabled && g.color.a >= 1f)!) is >= 0 and var paper
                && paper < graphics.IndexOf(curl.rightPageImage), "the sheet has no opaque paper under its page");
        }
        // Without this the loop would also pass if no shadow had ever been shown.
        Assert.True(shadowSeen);
    }

    private static Transform GameObjectOf(string name) => EngineObject.Find(name)!.transform;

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
            // A card counts as being on this page when its path is among the visible elements, so
            // the cards of the other page drop out.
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
                // The back button must not share its sprite with an arrow, or a child could not
                // tell them apart.
                Assert.NotEqual(back.GetComponent<Image>()!.sprite, arrow.GetComponent<Image>()!.sprite);
            }
            // The next pass measures the page this click brings in, so the move has to be over
            // first; rects read halfway would belong to neither page.
            nav.OnClick(true);
            rig.Until(() => !nav.isMove, 2, "page move");
        }
    }
}
