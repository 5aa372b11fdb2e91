/*
 * Checks the subtitle parser in two parts: reading a file into blocks while listing what it had to
 * skip, and answering which block is due at a given time. Files are written in short form and
 * compared as one line of text per file. GetForTime keeps a position between calls, so the order
 * in which a test asks for times is part of what it checks.
 */
using System.Globalization;
using System.Text;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Media.Songs;

public sealed class SubtitleSrtParserTests : IDisposable
{
    public SubtitleSrtParserTests() => EngineLog.Reset();

    public void Dispose() => EngineLog.Reset();

    private static SubtitleSrtParser Parse(string text) => new(new TextAsset("clip_us", text));

    /// <summary>
    /// Turns the parsed blocks into one comparable line, with invariant numbers and visible line
    /// breaks. It needs a parser built from an asset, since Subtitles is null without one.
    /// </summary>
    private static string Blocks(SubtitleSrtParser p) =>
        string.Join(" / ", p.Subtitles!.Select(b => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", b.Index, b.From, b.To, b.Text.Replace("\n", "\\n"))));

    /// <summary>
    /// A block needs a number, then a time line, then text up to an empty line. Non-empty lines
    /// passed over while a time line is awaited count as one problem each, and so does a file that
    /// ends there. In the 24-hour row those are the bad time line, "Late" and the "2", so the next
    /// cue keeps number 1. A cue without a number costs one problem and takes the next number. Five
    /// days are 5 * 86400 = 432000 seconds.
    /// </summary>
    public static TheoryData<string, string, string, int> Files => new()
    {
        // name, file ("|" is a line break), blocks ("index|from|to|text"), problems
        { "plain", "1|00:00:01,000 --> 00:00:02,500|Hello|World|", "1|1|2.5|Hello\\nWorld", 0 },
        { "no final empty line", "1|00:00:01,000 --> 00:00:02,500|Hello|World", "1|1|2.5|Hello\\nWorld", 0 },
        { "dot fractions, minutes", "7|00:01:02.500 --> 00:01:04,000|Hi|", "7|62.5|64|Hi", 0 },
        { "two blocks", "1|00:00:00,300 --> 00:00:02,100|A||2|00:00:02,300 --> 00:00:04,100|B|", "1|0.3|2.1|A / 2|2.3|4.1|B", 0 },
        { "overlapping cues are both kept", "1|00:00:01,000 --> 00:00:05,000|Long||2|00:00:02,000 --> 00:00:03,000|Inside|", "1|1|5|Long / 2|2|3|Inside", 0 },
        { "a block without its number keeps its cue", "1|00:00:01,000 --> 00:00:02,000|A||00:00:03,000 --> 00:00:04,000|B||3|00:00:05,000 --> 00:00:06,000|C|",
            "1|1|2|A / 2|3|4|B / 3|5|6|C", 1 },
        { "a missing time line: the next one takes the number", "1|Lost||2|00:00:03,000 --> 00:00:04,000|B|", "1|3|4|B", 2 },
        { "hours above 23 do not parse", "1|24:00:00,000 --> 24:00:01,000|Late||2|00:00:03,000 --> 00:00:04,000|Ok|", "1|3|4|Ok", 3 },
        { "seconds above 59 do not parse", "1|00:00:61,000 --> 00:00:62,000|Bad||", "", 3 },
        { "a lone number is days", "1|5 --> 10|Days|", "1|432000|864000|Days", 0 },
        { "no empty line between blocks", "1|00:00:01,000 --> 00:00:02,000|A|2|00:00:03,000 --> 00:00:04,000|B|",
            "1|1|2|A\\n2\\n00:00:03,000 --> 00:00:04,000\\nB", 0 },
        { "stray text before the first block", "WEBVTT-ish||1|00:00:01,000 --> 00:00:02,000|A|", "1|1|2|A", 1 },
        { "a block that ends before it starts is kept and named", "1|00:00:05,000 --> 00:00:04,000|Back|", "1|5|4|Back", 1 },
        { "a file cut after a number", "1|00:00:01,000 --> 00:00:02,000|A||2", "1|1|2|A", 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_blocks_with_every_line_break_and_names_what_it_skips(string name, string file, string blocks, int problems)
    {
        // A carriage return with line feed must count as one break. Read as two, it would put an
        // empty line after each line and end blocks early.
        foreach (var lineBreak in new[] { "\r\n", "\n", "\r" })
        {
            var parser = Parse(file.Replace("|", lineBreak));
            Assert.True(blocks == Blocks(parser), $"{name} ({Escape(lineBreak)}): {Blocks(parser)}");
            Assert.True(problems == parser.Problems.Count, $"{name}: {string.Join("; ", parser.Problems)}");
        }
    }

    private static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");

    [Fact]
    public void A_byte_order_mark_in_bytes_or_text_hides_nothing()
    {
        const string file = "1\r\n00:00:01,000 --> 00:00:02,500\r\nHello\r\n";
        // The mark can arrive as three leading bytes or as a character already in the text. Left
        // in place it would stick to the first "1" and spoil the block number.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(file)).ToArray();
        Assert.Equal("1|1|2.5|Hello", Blocks(new SubtitleSrtParser(new TextAsset("a", bytes))));
        Assert.Equal("1|1|2.5|Hello", Blocks(Parse("\uFEFF" + file)));
        Assert.Equal(1.5, Parse(file).Subtitles![0].Length, 9);
    }

    [Fact]
    public void Without_an_asset_there_are_no_blocks_and_no_answers()
    {
        var parser = new SubtitleSrtParser((TextAsset?)null);
        // The list is null rather than empty here, so code that walks the blocks has to check for
        // it.
        Assert.Null(parser.Subtitles);
        Assert.Null(parser.GetForTime(1f));
    }

    [Fact]
    public void A_block_is_answered_once_when_it_becomes_due()
    {
        var parser = Parse("1\n00:00:01,000 --> 00:00:02,500\nHello\nWorld\n");
        var block = parser.Subtitles![0];
        Assert.Same(block, parser.GetForTime(1.2f));
        // The block runs to 2.5 s and still holds 1.3 and 2.0, yet the answer is null. Null means
        // nothing new to show, not that the current line should be cleared.
        Assert.Null(parser.GetForTime(1.3f));
        Assert.Null(parser.GetForTime(2.0f));
        // A jump back to a time no block holds.
        Assert.Null(parser.GetForTime(0.5f));
    }

    [Fact]
    public void Jumps_ahead_and_back_find_the_block_that_holds_the_time()
    {
        var parser = Parse("1\n00:00:00,300 --> 00:00:02,100\nA\n\n2\n00:00:02,300 --> 00:00:04,100\nB\n\n3\n00:00:04,300 --> 00:00:06,100\nC\n\n4\n00:00:06,300 --> 00:00:08,100\nD\n");
        string? At(float t) => parser.GetForTime(t)?.Text;
        // The times are asked in this order on one parser: A becomes due, is not repeated at 1 s,
        // 2.2 s falls into the gap before 2.3 s, and then B is due.
        Assert.Equal(["A", null, null, "B"], new[] { 0.4f, 1f, 2.2f, 2.4f }.Select(At));
        // Ahead past the next block: the scan finds D; then it is due from the counter once more.
        Assert.Equal("D", At(7f));
        Assert.Equal("D", At(7.1f));
        Assert.Null(At(7.2f));
        // Past the last block the counter starts again; a jump back then scans for the block.
        Assert.Equal("B", At(3f));
    }
}
