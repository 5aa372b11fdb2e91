/*
 * Checks VisibleText by example: IsBlank decides whether a caption fails to show, and Seen reduces
 * captions to a form in which those that look alike are equal.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class VisibleTextTests
{
    /// <summary>
    /// One character no face can draw makes the whole caption blank, as with "apple" plus an emoji.
    /// Invisible characters around visible ones do not, and a combining accent counts only with a
    /// letter under it.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("  \t\n", true)]
    [InlineData("\u200B", true)]
    [InlineData("\u200B\u2060\uFEFF\u00A0", true)]
    [InlineData("\u3164", true)]
    [InlineData("\u0301", true)]
    [InlineData("\U0001F34E", true)]
    [InlineData("apple\U0001F34E", true)]
    [InlineData("\uE000", true)]
    [InlineData("a", false)]
    [InlineData("\u200Bapple\u200B", false)]
    [InlineData("cafe\u0301", false)]
    [InlineData("사과", false)]
    [InlineData("草莓", false)]
    [InlineData("€", false)]
    public void A_caption_is_blank_when_nothing_of_it_can_be_seen_or_a_face_lacks_a_character(string caption, bool blank) =>
        Assert.Equal(blank, VisibleText.IsBlank(caption));

    [Theory]
    [InlineData("apple", "Apple")]
    [InlineData("apple", " app\u200Ble ")]
    [InlineData("café", "CAFE\u0301")]
    [InlineData("teddy bear", "teddy \u00A0bear")]
    public void Captions_that_look_alike_are_seen_alike(string a, string b) => Assert.Equal(VisibleText.Seen(a), VisibleText.Seen(b));

    /// <summary>
    /// Seen evens out case and the width of spaces, but it must keep the space itself and the
    /// accent.
    /// </summary>
    [Theory]
    [InlineData("teddy bear", "teddybear")]
    [InlineData("cafe", "café")]
    public void Captions_that_look_different_are_told_apart(string a, string b) => Assert.NotEqual(VisibleText.Seen(a), VisibleText.Seen(b));
}
