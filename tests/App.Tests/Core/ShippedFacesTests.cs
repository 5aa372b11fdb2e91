/*
 * Checks through ShippedFaces.Draws which code points the shipped fonts cover: sample letters for
 * each language, whole Hangul and GB2312 ranges, and values that must be refused. The failing code
 * points are collected first, so one run names all the gaps.
 */
using System.Text;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

/// <summary>The faces the app ships, read from their own character maps, draw every letter of the served languages.</summary>
public sealed class ShippedFacesTests
{
    [Theory]
    [InlineData("French", "àâæçéèêëîïôœùûüÿÀÂÆÇÉÈÊËÎÏÔŒÙÛÜŸ«»’")]
    [InlineData("Spanish", "áéíóúüñÁÉÍÓÚÜÑ¿¡ªº")]
    [InlineData("English", "ABCXYZabcxyz0189!?.,'\"-")]
    [InlineData("money and spaces", "€₩$ \u00A0\u2009\u202F")]
    [InlineData("Chinese words the level-one hanzi lack", "草莓冰淇淋")]
    public void Every_letter_of_a_served_language_is_drawn(string what, string letters)
    {
        // Runes rather than chars keep a surrogate pair together as one code point.
        var missing = letters.EnumerateRunes().Where(r => !ShippedFaces.Draws(r.Value)).Select(r => $"U+{r.Value:X4}").ToList();
        Assert.True(missing.Count == 0, $"{what}: {string.Join(" ", missing)}");
    }

    [Fact]
    public void Every_hangul_syllable_and_every_hanzi_of_gb2312_is_drawn()
    {
        // The end is exclusive: 0xD7A4 - 0xAC00 gives 11172 syllables, the last being U+D7A3.
        var missing = Enumerable.Range(0xAC00, 0xD7A4 - 0xAC00).Where(cp => !ShippedFaces.Draws(cp)).ToList();
        Assert.Empty(missing);

        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var hanzi = new List<int>();
        // Rows 0xB0-0xD7 are level one, 0xD8-0xF7 level two.
        for (var hi = 0xB0; hi <= 0xF7; hi++)
            for (var lo = 0xA1; lo <= 0xFE; lo++)
                if (gb2312.GetString([(byte)hi, (byte)lo]) is [var c] && c != '\uFFFD' && char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.OtherLetter)
                    hanzi.Add(c);
        // Guards the decoding loop itself: if it found too few characters, the coverage check
        // below could pass without testing them.
        Assert.Equal(6763, hanzi.Count);
        Assert.Empty(hanzi.Where(cp => !ShippedFaces.Draws(cp)).Select(cp => $"U+{cp:X4}"));
    }

    /// <summary>
    /// -1 and 0x110000 lie just outside the Unicode range and must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0x1F353)] // an emoji strawberry
    [InlineData(0xE000)] // private use
    [InlineData(0x10FFFF)]
    [InlineData(-1)]
    [InlineData(0x110000)]
    public void A_character_no_shipped_face_has_is_not_drawn(int codepoint) => Assert.False(ShippedFaces.Draws(codepoint));
}
