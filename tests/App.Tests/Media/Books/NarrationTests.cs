/*
 * Checks how a text block is split into words, how its highlight moves and how the narrator times
 * a page. Block builds a text block with word times and recorded hooks, and Clip supplies audio of
 * a chosen length. Time passes only through the narrator's Step, so the tests choose the exact
 * moment they look at. The total narration time is static and outlives a test, which is why
 * Dispose clears it.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using VuntoBook2.Assets;
using VuntoBook2.Books;
using VuntoBook2.Narration;
using VuntoBook2.Pages;

namespace Dirod2.Tests.Media.Books;

/// <summary>Word splitting and highlighting of a text block, and the narrator's timing over a page.</summary>
public sealed class NarrationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose()
    {
        // The narration time and the log are static, so they are reset here; otherwise the next
        // test would start with this one's leftovers.
        host.Dispose();
        Book.NarrationDuratioinTime = 0;
        EngineLog.Reset();
    }

    /// <summary>
    /// Both ends of a range are inclusive, and punctuation takes an index without belonging to a
    /// word: in "Hello, world." the comma is 5, so the second word is 6-10. Text inside a tag pair
    /// is one word, so "big red" gives 0-5. A tag left open gives no words.
    /// </summary>
    [Theory]
    [InlineData("The cat sat.", "0-2 3-5 6-8")]
    [InlineData("Hello, world.", "0-4 6-10")]
    [InlineData("<b>big red</b> fox", "0-5 6-8")]
    [InlineData("Who is on the farm? A cat!", "0-2 3-4 5-6 7-9 10-13 15-15 16-18")]
    [InlineData("농장에 누가 있나요? 고양이!", "0-2 3-4 5-7 9-11")]
    // A word the cleaning changes inside (points of an abbreviation) ends the split instead of breaking the page.
    [InlineData("Go U.S.A. now", "0-1")]
    [InlineData("<b>open tag never closes", "")]
    public void Words_are_counted_in_drawn_characters_without_tags_or_spaces(string text, string expected)
    {
        var ranges = BookPageText.SplitRanges(text).Select(r => $"{r.start}-{r.end}");
        Assert.Equal(expected, string.Join(" ", ranges));
    }

    /// <summary>
    /// Builds a block with one sentence word and one pair of hooks for each (start, end) pair, in
    /// seconds. The returned list fills as hooks run, so it shows their order. No audio clip is
    /// set; a test that reads a page has to assign one.
    /// </summary>
    private static (BookPageText block, List<string> hooks) Block(Entity parent, string text, params (float start, float end)[] words)
    {
        var e = Entity.CreateUI("Text", parent.transform);
        // The entity stays inactive until the text, word times and hooks are in place, so the
        // block never becomes active half set up.
        e.SetActive(false);
        e.rectTransform.sizeDelta = new System.Numerics.Vector2(1600, 200);
        e.AddComponent<Text>();
        e.AddComponent<BookTextEffects>();
        var block = e.AddComponent<BookPageText>();
        block.NarratorText = text;
        block.NarratorSentence = new NarratorSentence(new AudioAssetLink("Assets/AssetBundle/Books/Resources/test/clip.ogg"),
            words.Select(w => new NarratorSentence.Word(w.start, w.end)).ToArray());
        var hooks = new List<string>();
        block.WordHighlightEvents = Enumerable.Range(0, words.Length).Select(i =>
        {
            var h = new BookPageText.WordHighlightEvent(i);
            h.BeginHighlightEvent!.AddListener(() => hooks.Add("begin " + i));
            h.EndHighlightEvent!.AddListener(() => hooks.Add("end " + i));
            return h;
        }).ToArray();
        e.SetActive(true);
        return (block, hooks);
    }

    /// <summary>
    /// At 1000 samples a second in one channel, the sample count is the length in milliseconds: 2.5
    /// s gives 2500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", (int)(seconds * 1000), 1, 1000);

    [Fact]
    public void Highlighting_runs_the_end_hook_of_the_old_word_before_the_begin_hook_of_the_new_and_repeats_only_when_forced()
    {
        // Traced: 1 begins; 1 again does nothing; 2 ends 1 and begins 2; the forced 2 begins again
        // without an end; -1 ends 2; a second -1 does nothing.
        var (block, hooks) = Block(new Entity("Page"), "The cat sat.", (0, 1), (1, 2), (2, 3));
        block.HighlightWord(1, false);
        block.HighlightWord(1, false);
        block.HighlightWord(2, false);
        block.HighlightWord(2, true);
        block.HighlightWord(-1, false);
        block.HighlightWord(-1, false);
        Assert.Equal(["begin 1", "end 1", "begin 2", "begin 2", "end 2"], hooks);
    }

    [Theory]
    // Seconds since the page's reading began → the word lit (-1: none).
    [InlineData(0.40f, -1)]
    [InlineData(0.51f, 0)]
    [InlineData(0.89f, 0)]
    [InlineData(0.91f, 1)]
    [InlineData(1.45f, -1)]
    [InlineData(2.60f, -1)]
    public void The_narrator_lights_each_word_from_its_start_time_to_its_end_time(float at, int expected)
    {
        var page = new Entity("Page");
        // The gap from 1.4 to 1.6 is deliberate: at 1.45 s no word may be lit, while 0.9 is
        // shared, so word 1 follows word 0 directly.
        var (block, _) = Block(page, "Who is here", (0.5f, 0.9f), (0.9f, 1.4f), (1.6f, 2.0f));
        block.NarratorSentence!.AudioClip = Clip(2.5f);
        var bookPage = page.AddComponent<BookPage>();
        bookPage.PageTexts = [block];
        var narrator = new Entity("Narrator").AddComponent<Narrator>();
        narrator.ReadPage(bookPage);
        // The half-frame margin rounds to the nearest whole frame, so float drift cannot add one:
        // 0.51 s runs 31 frames, about 0.517 s, just past the first word's start.
        for (var t = 0f; t + Dt / 2 < at; t += Dt) narrator.Step(Dt);
        Assert.Equal(expected, block.HighlightedWord);
        // This holds even at 2.60 s, after the 2.5 s clip has ended, because the pause after a
        // clip still counts as reading.
        Assert.True(narrator.IsReading);
    }

    [Fact]
    public void A_page_of_two_blocks_reads_the_second_after_the_first_clip_and_its_pause_and_counts_the_time_read()
    {
        var page = new Entity("Page");
        var (first, _) = Block(page, "One", (0, 1));
        var (second, _) = Block(page, "Two", (0, 1));
        first.NarratorSentence!.AudioClip = Clip(3);
        second.NarratorSentence!.AudioClip = Clip(4);
        var bookPage = page.AddComponent<BookPage>();
        bookPage.PageTexts = [first, second];
        var narrator = new Entity("Narrator").AddComponent<Narrator>();
        narrator.ReadPage(bookPage);
        // Cleared after ReadPage and before the first step, so the total covers just the frames
        // stepped below.
        Book.NarrationDuratioinTime = 0;
        var switched = -1f;
        var ended = -1f;
        // Twelve seconds run past the expected end, so the total also shows that counting stops
        // with the reading. A moment that never comes stays -1 and fails its check.
        for (var frame = 1; frame <= 12 * 60; frame++)
        {
            narrator.Step(Dt);
            if (switched < 0 && narrator.ReadingPageText == second) switched = frame * Dt;
            if (ended < 0 && !narrator.IsReading) ended = frame * Dt;
        }
        // The 3 s clip and a 2 s pause put the switch at 5 s; the 4 s clip and another 2 s pause
        // put the end at 11 s.
        Assert.Equal(5f, switched, 0.05f);
        Assert.Equal(11f, ended, 0.05f);
        Assert.Equal(11f, Book.NarrationDuratioinTime, 0.1f);
    }

    [Fact]
    public void Stopping_the_books_sounds_also_ends_the_reading_and_a_page_without_text_is_not_read()
    {
        var page = new Entity("Page");
        var (block, _) = Block(page, "One two", (0, 1), (1, 2));
        block.NarratorSentence!.AudioClip = Clip(3);
        var bookPage = page.AddComponent<BookPage>();
        bookPage.PageTexts = [block];
        var narrator = new Entity("Narrator").AddComponent<Narrator>();
        narrator.ReadPage(bookPage);
        narrator.Step(0.5f);
        Assert.Equal(0, block.HighlightedWord);
        narrator.StopReadingAll();
        Assert.False(narrator.IsReading);
        Assert.Equal(-1, block.HighlightedWord);

        // This page has been given no text blocks, so there is nothing to start reading.
        var empty = new Entity("Empty").AddComponent<BookPage>();
        narrator.ReadPage(empty);
        Assert.False(narrator.IsReading);
    }

    [Fact]
    public void A_touched_word_without_its_own_audio_is_lit_and_the_reason_is_logged()
    {
        var errors = new List<string>();
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        var (block, _) = Block(new Entity("Page"), "One two", (0, 1), (1, 2));
        var narrator = new Entity("Narrator").AddComponent<Narrator>();
        // The word has a start and an end but no clip of its own. It is lit all the same, and the
        // missing sound is reported as an error in the log, not thrown.
        narrator.ReadWord(block, 1);
        Assert.Equal(1, block.HighlightedWord);
        Assert.Contains("Attempted to play a part of an audio clip when reading a word with the narrator. This is not yet supported.", errors);
        // With two words the valid indexes are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => narrator.ReadWord(block, 2));
    }
}
