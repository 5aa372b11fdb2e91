using Common;
using Dirod2.Engine;
using VuntoBook2.Narration;
using VuntoBook2.Pages;

namespace VuntoBook2.Assets;

/// <summary>Building the narrated text blocks.</summary>
public static partial class BookPageParts
{
    /// <summary>How a text block looks: its size and its colours, regular and lit.</summary>
    public readonly record struct TextLook(int FontSize, Color Text, Color Outline, Color Highlight, Color HighlightOutline)
    {
        /// <summary>The page's own text along its bottom.</summary>
        public static readonly TextLook Page = new(96, new Color(0.20f, 0.18f, 0.33f), new Color(1f, 1f, 1f, 0.9f),
            new Color(0.93f, 0.33f, 0.20f), new Color(1f, 0.93f, 0.45f));
    }

    /// <summary>
    /// A narrated text block filling <paramref name="host"/>: the text, its outline, its sentence with each word's
    /// own clip, its word colours and its hooks.
    /// </summary>
    public static BookPageText TextBlock(BookPageTemplate t, Entity host, BookPageTextData data, TextLook look, Built built)
    {
        var e = Entity.CreateUI("Text", host.transform);
        e.rectTransform.Stretch();
        var text = e.AddComponent<Text>();
        text.font = PopupLook.Font;
        text.fontSize = look.FontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.supportRichText = true;
        text.raycastTarget = true;
        var effects = e.AddComponent<BookTextEffects>();
        effects.OutlineQuality = 2;
        effects.OutlineSize = 3f;
        var block = e.AddComponent<BookPageText>();
        block.TextColor = look.Text;
        block.OutlineColor = look.Outline;
        block.HighlightTextColor = look.Highlight;
        block.HighlightOutlineColor = look.HighlightOutline;
        block.NarratorText = data.text;
        var root = $"{BookPageTemplate.Root}{t.Folder}/";
        block.NarratorSentence = new NarratorSentence(new AudioAssetLink(SafeName.IsValid(data.audio) ? $"{root}{data.audio}.ogg" : ""),
            data.words.Select(w => new NarratorSentence.Word(w.start, w.end, SafeName.IsValid(w.audio) ? new AudioAssetLink($"{root}{w.audio}.ogg") : null)).ToArray());
        block.WordColors = WordColors(data);
        block.WordHighlightEvents = WordHooks(data, built);
        return block;
    }

    /// <summary>A text block's word colours as the block takes them.</summary>
    public static BookPageText.WordColor[] WordColors(BookPageTextData data) =>
        data.colors.Select(c => new BookPageText.WordColor(c.word, c.text.Length > 0, c.highlightText.Length > 0,
            ColorOf(c.text, Color.white), ColorOf(c.outline, Color.white), ColorOf(c.highlightText, Color.white), ColorOf(c.highlightOutline, Color.white))).ToArray();

    /// <summary>A text block's word hooks, bound to the page's objects.</summary>
    public static BookPageText.WordHighlightEvent[] WordHooks(BookPageTextData data, Built built) =>
        data.hooks.Select(h =>
        {
            var hook = new BookPageText.WordHighlightEvent(h.word);
            built.Bind(hook.BeginHighlightEvent!, h.begin);
            built.Bind(hook.EndHighlightEvent!, h.end);
            return hook;
        }).ToArray();
}
