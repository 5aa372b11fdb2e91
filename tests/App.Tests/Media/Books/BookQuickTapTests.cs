/*
 * Drives the sample book through simulated pointer input and checks that very short taps land
 * where they should. A test starts from a rig whose page 0 has been read out, turns a word or
 * button into a screen point, queues a tap there and steps frames by hand before looking at the
 * result. The order matters: queued input has no effect until the driver steps, and screen points
 * hold only for the page that is current when they are computed.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using VuntoBook2.Animation;
using VuntoBook2.Books;
using VuntoBook2.Pages;

namespace Dirod2.Tests.Media.Books;

/// <summary>
/// Taps on the page as a quick finger makes them: the press and the release within one frame, two taps in one
/// frame, taps while the idle hint lifts the corner. Each reaches what it lands on, once.
/// </summary>
public sealed class BookQuickTapTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>The button looks pressed: its pressed tint, scale or picture is what it shows.</summary>
    private static bool DrawnPressed(Selectable b) => b.transition switch
    {
        Selectable.Transition.ColorTint => b.targetGraphic!.tintColor == b.colors.pressedColor * b.colors.colorMultiplier,
        Selectable.Transition.Scale => (b.targetGraphic?.transform ?? b.transform).localScale.X == b.scales.pressedScale,
        Selectable.Transition.SpriteSwap => b.image!.overrideSprite is { } s && ReferenceEquals(s, b.spriteState.pressedSprite),
        _ => false,
    };

    /// <summary>
    /// Waits for the narrator to finish because reading lights words by itself; afterwards no word
    /// is lit, so a highlight seen later comes from the tap.
    /// </summary>
    private static BookRig OpenRead(BuiltPack pack)
    {
        var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        rig.Until(() => !rig.Narrator.IsReading, 15, "page 0 read");
        return rig;
    }

    private static (BookPageText text, Vector2 screen) Word(BookRig rig, int index)
    {
        // Single throws unless the page has exactly one text block, so this helper suits page 0
        // but not every page.
        var text = rig.CurrentPage.PageTexts.Single();
        return (text, rig.OnPageAt(text.entity.rectTransform, text.Words[index].Area.center));
    }

    /// <summary>
    /// Local zero is the button's pivot; OnPageAt turns it into a fraction of the page and then
    /// into a screen point.
    /// </summary>
    private static Vector2 OnButton(BookRig rig, Button button) => rig.OnPageAt(button.entity.rectTransform, Vector2.Zero);

    [Fact]
    public void A_quick_tap_on_a_word_lights_it_and_plays_its_clip()
    {
        using var rig = OpenRead(pack);
        var (text, red) = Word(rig, 3);
        rig.Driver.QuickTapAt(red);
        rig.Driver.Step();
        Assert.Equal(3, text.HighlightedWord);
        Assert.True(BookRig.Plays(text.NarratorSentence!.Words[3].AudioClip), "the word's own clip plays");
    }

    [Fact]
    public void A_quick_tap_on_a_page_button_presses_it_once_and_leaves_it_drawn_released_and_Done_leaves_the_book()
    {
        using var rig = OpenRead(pack);
        // Turns are made one at a time, each waited for, since a press during a running turn is
        // ignored. The ding button is on page 2.
        for (var next = 1; next <= 2; next++)
        {
            rig.Book.ClickButton(3);
            rig.WaitPageReady(next);
        }
        var ding = rig.CurrentPage.GetComponentsInChildren<Button>(true).First(b => b.entity.name == "DingButton");
        var clicks = 0;
        ding.onClick.AddListener(() => clicks++);
        rig.Driver.QuickTapAt(OnButton(rig, ding));
        rig.Driver.Step();
        Assert.Equal(1, clicks);
        Assert.False(ding.interactable);
        // The click locks the button for a while, so the drawn state is checked only after it
        // unlocks, plus one frame to redraw.
        rig.Until(() => ding.interactable, 4, "the button on again");
        rig.Driver.Step();
        Assert.False(DrawnPressed(ding), "the button is drawn pressed");
        Assert.Equal(1, clicks);

        for (var next = 3; next < Book.PageCount; next++)
        {
            rig.Book.ClickButton(3);
            rig.WaitPageReady(next);
        }
        var done = rig.CurrentPage.GetComponentInChildren<Button>()!;
        rig.Driver.QuickTapAt(OnButton(rig, done));
        rig.Until(() => EngineObject.FindObjectOfType<LearningManager>() is not null && EngineObject.FindObjectOfType<Book>() is null, 10, "lesson page");
    }

    [Fact]
    public void Two_quick_taps_in_one_frame_reach_both_of_their_targets()
    {
        using var rig = OpenRead(pack);
        var spin = rig.CurrentPage.GetComponentInChildren<AnimationRotateOnClick>()!;
        var (text, red) = Word(rig, 3);
        var input = rig.Host.Input;
        // All six events are queued before the first step, so one frame has to handle both taps in
        // order: first the picture, then word 3. Keeping just the last press would leave the
        // picture still.
        foreach (var at in new[] { rig.OnPage(0.5f, 0.65f), red })
        {
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, at));
            input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
            input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
        }
        rig.Driver.Step(3);
        Assert.True(spin.IsSpinning, "the picture spins");
        Assert.Equal(3, text.HighlightedWord);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_while_the_hint_lifts_the_corner_reaches_the_word_under_it(bool quick)
    {
        using var rig = OpenRead(pack);
        var book = rig.Book;
        rig.Until(() => book.IsHintingPageTurn, 7.5f, "hint");
        // Ten frames are about 0.17 s into a hint lasting one second, so the corner is up and the
        // hint is still running when the tap comes.
        rig.Driver.Step(10);
        Assert.True(book.IsHintingPageTurn);
        var (text, red) = Word(rig, 3);
        if (quick) rig.Driver.QuickTapAt(red);
        else rig.Driver.TapAt(red);
        rig.Driver.Step();
        Assert.Equal(3, text.HighlightedWord);
        Assert.True(BookRig.Plays(text.NarratorSentence!.Words[3].AudioClip), "the word's own clip plays");
        // The hint has to end by itself with page 0 still shown, which proves that the tap was not
        // taken as a page turn.
        rig.Until(() => !book.IsHintingPageTurn && !rig.Curl.IsAnimating, 1.5f, "the corner down");
        Assert.Equal(0, book.CurrentPageIndex);
    }
}
