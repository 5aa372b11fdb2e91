using System.Globalization;
using System.Text;

namespace Dirod2.Engine;

/// <summary>What of a text the child can see: one normal form for drawing and comparing, and the characters that leave no mark.</summary>
public static class VisibleText
{
    /// <summary>
    /// The text in composed form (NFC): an "e" followed by a combining accent becomes one "é", which the faces draw
    /// as one glyph; the mark alone would be dropped or drawn beside its letter. The same text when it is composed already.
    /// </summary>
    public static string Composed(string text) => text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    /// <summary>
    /// Whether the character leaves no mark on its own: spaces and line breaks, controls, format and zero-width
    /// characters, marks without a letter to sit on, and the Hangul fillers.
    /// </summary>
    public static bool LeavesNoMark(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark => true,
        _ => r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800,
    };

    /// <summary>
    /// Whether a caption shows nothing the child can read: none of it leaves a mark, or one of its characters is
    /// drawn by no face the app ships (it would come out as a gap or a box).
    /// </summary>
    public static bool IsBlank(string? caption)
    {
        if (caption is null) return true;
        var seen = false;
        foreach (var r in Composed(caption).EnumerateRunes())
        {
            if (LeavesNoMark(r)) continue;
            if (!ShippedFaces.Draws(r.Value)) return true;
            seen = true;
        }
        return !seen;
    }

    /// <summary>The caption as the child tells it from another: composed, without what leaves no mark (a run of spaces inside reads as one), in one letter case.</summary>
    public static string Seen(string caption)
    {
        var sb = new StringBuilder(caption.Length);
        var space = false;
        foreach (var r in Composed(caption).EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r)) space = sb.Length > 0;
            else if (!LeavesNoMark(r))
            {
                if (space) sb.Append(' ');
                space = false;
                sb.Append(r.ToString());
            }
        }
        return sb.ToString().ToUpperInvariant();
    }
}
