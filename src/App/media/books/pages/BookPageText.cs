/*
 * Splits a text block into words, measures where each is drawn, and colours them as the narration
 * or a touch asks. BookPageText.Setup shows the text, builds the word list with SplitRanges and
 * turns the word colours into sorted colour regions. HighlightWord then hands either the default
 * regions or a copy with one word changed to BookTextEffects, which rebuilds the mesh in
 * ModifyMesh. A touch goes through ClickAt and WordAt to Narrator.ReadWord, which calls
 * HighlightWord in turn. Word positions are counted in drawn characters, without tags and spaces,
 * as the mesh code needs.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Common;
using Dirod2.Engine;
using VuntoBook2.Narration;

namespace VuntoBook2.Pages;

/// <summary>
/// One narrated text block of a page: its words with their rectangles, the highlight that follows the
/// narration, per-word colours and hooks, and a touch that reads the touched word.
/// </summary>
public sealed partial class BookPageText : Behaviour, IPageObject, IPointerClickHandler
{
    public static readonly char[] DefaultSplitCharacters = [' ', '"', '?', '!', ',', '.', '\r', '\n', '\t', '\v'];

    public struct Word(int startIndex, int endIndex, Rect area)
    {
        public int startIndex = startIndex;
        public int endIndex = endIndex;
        public Rect area = area;
        public readonly int StartIndex => startIndex;
        public readonly int EndIndex => endIndex;
        /// <summary>
        /// Both ends are inclusive, so a word from 0 to 4 has length 5.
        /// </summary>
        public readonly int Length => endIndex - startIndex + 1;
        public readonly Rect Area => area;
        public readonly string GetWordText(string sentenceText) => sentenceText.Substring(startIndex, Length);
    }

    public struct WordColor(int wordIndex, bool overrideRegularColors, bool overrideHighlightColors,
        Color textColor, Color outlineColor, Color highlightTextColor, Color highlightOutlineColor)
    {
        public int wordIndex = wordIndex;
        /// <summary>
        /// The two flags work separately: the first applies a colour pair while the word is at
        /// rest, the second while it is highlighted.
        /// </summary>
        public readonly bool overrideRegularColors = overrideRegularColors, overrideHighlightColors = overrideHighlightColors;
        public readonly Color textColor = textColor, outlineColor = outlineColor, highlightTextColor = highlightTextColor, highlightOutlineColor = highlightOutlineColor;
        public int WordIndex { readonly get => wordIndex; set => wordIndex = value; }
    }

    public sealed class WordHighlightEvent(int wordIndex, UIEvent? beginHighlightEvent = null, UIEvent? endHighlightEvent = null)
    {
        public int WordIndex { get; set; } = wordIndex;
        /// <summary>
        /// A hook without events gets empty ones, so listeners can be added later. The property may
        /// still be set to null, which the calls below allow for.
        /// </summary>
        public UIEvent? BeginHighlightEvent { get; set; } = beginHighlightEvent ?? new UIEvent();
        public UIEvent? EndHighlightEvent { get; set; } = endHighlightEvent ?? new UIEvent();
        public void OnBeginHighlight() => BeginHighlightEvent?.Invoke();
        public void OnEndHighlight() => EndHighlightEvent?.Invoke();
    }

    private RectTransform? rectTransform;
    private Text? text;
    private BookTextEffects? textEffects;
    private string narratorText = "Text";
    private NarratorSentence? narratorSentence;
    private string extraSplitCharacters = "";
    private WordColor[] wordColors = [];
    private WordHighlightEvent[] wordHighlightEvents = [];
    private char[] wordSplitCharacters = DefaultSplitCharacters;
    private Word[] words = [];
    /// <summary>
    /// The index from the last HighlightWord call, -1 for none. It lets repeated calls return early
    /// and tells whose end hook to run.
    /// </summary>
    private int previousHighlightIndex = -1;
    private BookTextEffects.ColorRegion[] defaultColorRegions = [];
    /// <summary>
    /// Working buffer with one slot more than the defaults, for a highlighted word that has no
    /// default region.
    /// </summary>
    private BookTextEffects.ColorRegion[] highlightColorRegions = [];

    public Color TextColor { get; set; } = Color.white;
    public Color OutlineColor { get; set; } = new(0.2274f, 0.4392f, 0.7529f, 0.2274f);
    public Color HighlightTextColor { get; set; } = new(0.1451f, 0.1372f, 0.4823f, 1f);
    public Color HighlightOutlineColor { get; set; } = Color.white;

    public string NarratorText { get => narratorText; set => narratorText = value ?? ""; }
    public NarratorSentence? NarratorSentence
    {
        get => narratorSentence;
        set => narratorSentence = value ?? throw new ArgumentException("A text block needs its sentence.", nameof(value));
    }
    public string ExtraSplitCharacters { get => extraSplitCharacters; set => extraSplitCharacters = value ?? ""; }
    /// <summary>
    /// Regular colours take effect only when Setup runs again, while highlight colours are read at
    /// each HighlightWord call.
    /// </summary>
    public WordColor[] WordColors { get => wordColors; set => wordColors = value ?? []; }
    public WordHighlightEvent[] WordHighlightEvents { get => wordHighlightEvents; set => wordHighlightEvents = value ?? []; }
    public IReadOnlyList<Word> Words => words;
    public int HighlightedWord => previousHighlightIndex;
    public Text? TextElement => text;

    protected override void Awake() => Setup();

    /// <summary>Takes its parts, splits the words and shows the default colours (done when the block is made).</summary>
    public void Setup()
    {
        rectTransform = (RectTransform)transform;
        text = GetComponent<Text>();
        if (text is not null) text.color = TextColor;
        textEffects = GetComponent<BookTextEffects>();
        textEffects?.SetupDefaultColors(TextColor, OutlineColor);
        InitSplitCharacters();
        SplitWords();
        SetupColorRegions();
    }

    private void InitSplitCharacters()
    {
        if (extraSplitCharacters.Length == 0)
        {
            wordSplitCharacters = DefaultSplitCharacters;
            return;
        }
        // Works on a copy, because the default array is shared by the blocks. Characters already
        // present are skipped: extras of "!;" add only the semicolon.
        var list = DefaultSplitCharacters.ToList();
        foreach (var c in extraSplitCharacters)
            if (!list.Contains(c)) list.Add(c);
        wordSplitCharacters = list.ToArray();
    }

    public bool IsSplitCharacter(char c) => Array.IndexOf(wordSplitCharacters, c) >= 0;

    public static bool checkChar(char c) => c == '<';

    public int WordCount()
    {
        var t = narratorText;
        // Turns each default split character into a space, so "Well, done!" counts 2. Characters
        // from ExtraSplitCharacters are not used here.
        foreach (var c in DefaultSplitCharacters) t = t.Replace(c, ' ');
        return t.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
    }

    // Downloaded text: the patterns run without backtracking.
    [GeneratedRegex(@"<(\w*|/)(=|\w*)(\d*|)>", RegexOptions.NonBacktracking)]
    private static partial Regex TagPattern();

    /// <summary>
    /// Only the first ^ negates. The later ones and the | are plain characters and are kept, like
    /// letters, digits, Hangul syllables, white space, both apostrophes and the hyphen. The last
    /// hyphen has to stay at the end, where it stands for itself. "Don't stop!" becomes "Don't
    /// stop".
    /// </summary>
    [GeneratedRegex(@"[^a-zA-Z0-9가-힣|^\s^'^’^-^-]", RegexOptions.NonBacktracking)]
    private static partial Regex CleanPattern();

    /// <summary>Collapses runs of spaces, empties a lone space and trims.</summary>
    public static string Normalise(string s)
    {
        while (s.Contains("  ")) s = s.Replace("  ", " ");
        if (s == " ") s = "";
        return s.Trim(' ');
    }

    /// <summary>
    /// Line breaks become spaces so that words on two lines do not join. A tag such as
    /// &lt;size=20&gt; matches the pattern and is removed.
    /// </summary>
    public static string PlainText(string narratorText) => Normalise(TagPattern().Replace(narratorText, "").Replace("\n", " "));

    /// <summary>
    /// Punctuation is dropped before the split and empty entries are left out, so "Oh ... no" gives
    /// two words.
    /// </summary>
    public static string[] CleanedWords(string plain) => CleanPattern().Replace(plain, "").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The word ranges of a text in drawn-character indexes (no tags, no spaces); the areas are left empty.</summary>
    public static List<(int start, int end, int a, int b)> SplitRanges(string narratorText)
    {
        // Each entry holds two ranges, both inclusive: start and end in drawn characters, a and b
        // in the raw text. "Hi, you" gives 0-1 with 0-1, then 3-5 with 4-6: the comma counts as
        // drawn, the space does not.
        var result = new List<(int, int, int, int)>();
        var p = PlainText(narratorText);
        var l = CleanedWords(p);
        // c is where the raw scan goes on, k the number of cleaned words used up, and s where the
        // search in the plain text goes on.
        int c = 0, k = 0, s = 0;
        var n = narratorText.Length;
        while (k < l.Length)
        {
            int a = -1, b = -1;
            var j = c;
            while (j < n)
            {
                // A tagged span is taken whole: a is set just after the first '>', b just before
                // the '<' of the closing tag, and c on the second '>'. In "<b>big cat</b>" that
                // gives a 3, b 9 and c 13, so both words share one range.
                if (narratorText[j] == '<')
                {
                    var closes = 0;
                    for (var q = j + 1; q < n; q++)
                    {
                        if (narratorText[q] == '<') b = q - 1;
                        else if (narratorText[q] == '>')
                        {
                            closes++;
                            if (closes == 1) a = q + 1;
                            else
                            {
                                c = q;
                                break;
                            }
                        }
                    }
                    if (closes < 2) return result; // an unclosed tag ends the words found so far
                    break;
                }
                if (string.CompareOrdinal(narratorText, j, l[k], 0, l[k].Length) == 0)
                {
                    a = j;
                    b = j + l[k].Length - 1;
                    c = j + l[k].Length;
                    break;
                }
                j++;
            }
            // For example "3.5" is cleaned to "35", which the raw text "3.5" does not contain. The
            // words found before it are kept.
            if (j >= n || a < 0 || b < a) return result; // a word that does not occur literally ends the split
            var spanText = narratorText.Substring(a, b - a + 1);
            var w = Normalise(spanText);
            // A tag around spaces alone uses up no word. The loop still moves on, because c
            // already stands on the closing '>'.
            if (w.Length == 0) continue;
            var parts = spanText.Split(' ').Length;
            // Searching from s lets a repeated word find its own place: in "no no" the second one
            // is found at 3, not at 0.
            var pos = p.IndexOf(w, Math.Min(s, p.Length), StringComparison.Ordinal);
            if (pos < 0) return result;
            // The plain text has one space between words, so k spaces lie before this word and are
            // taken off. For the second "no" that is 3 - 1 = 2.
            var start = pos - k;
            // Takes off the spaces inside the span and one more for the inclusive end. "big cat"
            // has 7 characters and 2 parts, so from start 0 it ends at 5.
            var end = start + w.Length - parts;
            result.Add((start, end, a, b));
            // Adds the spaces back to turn the drawn index into a position in the plain text.
            s = k + end + 1;
            // Steps over the character after a plain word, or over the '>' that closed a tagged
            // span.
            c += 1;
            k += parts;
        }
        return result;
    }

    private void SplitWords()
    {
        while (narratorText.EndsWith(' ')) narratorText = narratorText[..^1];
        // Changes the stored text itself, so the text shown and the text split are the same and
        // their indexes agree.
        narratorText = narratorText.Replace(" \n", "\n").Replace('\r', ' ');
        TextLayout? layout = null;
        if (text is not null)
        {
            // Set before the layout is taken, since the word areas are measured from this text.
            text.text = narratorText;
            layout = text.cachedTextGenerator;
        }
        var ranges = SplitRanges(narratorText);
        if (ranges.Count < CleanedWords(PlainText(narratorText)).Length)
            Debug.LogError(string.Format("BookPageText: only {0} words of \"{1}\" could be matched", ranges.Count, narratorText), this);
        // The areas need the raw range a to b, because the layout is indexed by raw text; the word
        // itself keeps the drawn range.
        words = ranges.Select(r => new Word(r.start, r.end, layout is null ? default : WordArea(layout, r.a, r.b))).ToArray();
    }

    private static Rect WordArea(TextLayout layout, int a, int b)
    {
        var chars = layout.characters;
        if (a >= chars.Count) return default;
        var width = 0f;
        for (var i = a; i <= b && i < chars.Count; i++) width += chars[i].charWidth;
        UILineInfo? line = null;
        // Keeps the last line that starts at or before the word: with lines starting at 0, 12 and
        // 25, character 14 lies on the second. This expects the lines in order.
        foreach (var l in layout.lines)
            if (l.startCharIdx <= a) line = l;
        var x = chars[a].cursorPos.X;
        // The rectangle starts at the line's lower edge, hence topY minus height. It is placed by
        // the word's first character only.
        return line is { } li ? new Rect(x, li.topY - li.height, width, li.height) : new Rect(x, 0, width, 0);
    }

    private void SetupColorRegions()
    {
        var regions = new List<BookTextEffects.ColorRegion>();
        for (var i = 0; i < wordColors.Length; i++)
        {
            var wc = wordColors[i];
            // A colour for a word that does not exist is logged and left out, as it would index
            // past the word list below.
            if (wc.wordIndex < 0 || wc.wordIndex >= words.Length)
            {
                Debug.LogError(string.Format("Word color at index {0} was referring to a word outside of the region: {1} (0-{2})", i, wc.wordIndex, words.Length - 1), this);
                continue;
            }
            if (wc.overrideRegularColors)
                regions.Add(new BookTextEffects.ColorRegion(words[wc.wordIndex].startIndex, words[wc.wordIndex].endIndex, wc.textColor, wc.outlineColor));
        }
        // The mesh code walks the regions from left to right, so they have to be in order of
        // start.
        regions.Sort();
        defaultColorRegions = regions.ToArray();
        highlightColorRegions = new BookTextEffects.ColorRegion[defaultColorRegions.Length + 1];
        // Forced, because the previous index may already be -1 and the call would then return
        // without setting the default colours.
        HighlightWord(-1, true);
    }

    public void ClearHighlighting() => HighlightWord(-1, false);

    public void HighlightWord(int wordIndex, bool forced)
    {
        if (!forced && wordIndex == previousHighlightIndex) return;
        if (wordIndex < 0 || wordIndex >= words.Length)
        {
            textEffects?.SetColorRegions(defaultColorRegions, defaultColorRegions.Length);
            // The end hook runs only if a word was highlighted before.
            if (previousHighlightIndex != -1) HookOf(previousHighlightIndex)?.OnEndHighlight();
        }
        else
        {
            var word = words[wordIndex];
            var tc = HighlightTextColor;
            var oc = HighlightOutlineColor;
            // There is no break, so the last matching entry decides the colours.
            foreach (var wc in wordColors)
                if (wc.wordIndex == wordIndex && wc.overrideHighlightColors)
                {
                    tc = wc.highlightTextColor;
                    oc = wc.highlightOutlineColor;
                }
            Array.Copy(defaultColorRegions, highlightColorRegions, defaultColorRegions.Length);
            var at = Array.FindIndex(defaultColorRegions, r => r.startIndex == word.startIndex);
            // The word already has a region, so it is recoloured in place. The order stays right
            // and the spare slot is left out of the count.
            if (at >= 0)
            {
                highlightColorRegions[at] = new BookTextEffects.ColorRegion(defaultColorRegions[at].startIndex, defaultColorRegions[at].endIndex, tc, oc);
                textEffects?.SetColorRegions(highlightColorRegions, defaultColorRegions.Length);
            }
            else
            {
                // Without a region of its own the word goes into the spare slot, and the sort
                // moves it to its place among the others.
                highlightColorRegions[^1] = new BookTextEffects.ColorRegion(word.startIndex, word.endIndex, tc, oc);
                Array.Sort(highlightColorRegions);
                textEffects?.SetColorRegions(highlightColorRegions, highlightColorRegions.Length);
            }
            // The old word's end hook runs before the new word's begin hook. HighlightedWord still
            // gives the old index during both, as it is updated last.
            if (previousHighlightIndex != -1 && previousHighlightIndex != wordIndex) HookOf(previousHighlightIndex)?.OnEndHighlight();
            HookOf(wordIndex)?.OnBeginHighlight();
        }
        previousHighlightIndex = wordIndex;
    }

    /// <summary>
    /// Finds the first hook with this index; further hooks for the same word do not run.
    /// </summary>
    private WordHighlightEvent? HookOf(int wordIndex) => Array.Find(wordHighlightEvents, e => e.WordIndex == wordIndex);

    /// <summary>The word under a point in the block's local coordinates, or -1.</summary>
    public int WordAt(Vector2 local)
    {
        for (var i = 0; i < words.Length; i++)
            if (words[i].area.Contains(local)) return i;
        return -1;
    }

    public void OnPointerClick(PointerEventData eventData) => ClickAt(eventData.position, null);

    /// <summary>Reads the word under a screen point (seen through <paramref name="camera"/>).</summary>
    public void ClickAt(Vector2 screenPoint, IUiCamera? camera)
    {
        if (Narrator.Current is not { } narrator) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform ??= (RectTransform)transform, screenPoint, camera, out var local)) return;
        // The index into the text's words is used as the index into the sentence's words, so both
        // lists have to be in the same order.
        var i = WordAt(local);
        // Only timed words can be read alone.
        if (i < 0 || narratorSentence is null || i >= narratorSentence.WordCount) return;
        narrator.ReadWord(this, i);
    }

    // ---- page object ----

    private void ShowText(string value)
    {
        text ??= GetComponent<Text>();
        if (text is not null) text.text = value;
    }

    /// <summary>
    /// Unload empties only the visible text and narratorText is kept, so a later load can show it
    /// again.
    /// </summary>
    public void Load()
    {
        ShowText(narratorText);
        narratorSentence?.Load();
    }

    public IEnumerator LoadAsync(bool loadConcurrently)
    {
        ShowText(narratorText);
        // This block is the host that runs the audio routines, and the wait covers the sentence
        // and its words.
        if (narratorSentence is not null) yield return narratorSentence.LoadAsync(this, loadConcurrently);
    }

    public void Unload()
    {
        ShowText("");
        narratorSentence?.Unload();
    }

    public void EnableEditorPreview() => ShowText(narratorText);
    public void DisableEditorPreview() => ShowText("");
    public void PrepareForBuild() => ShowText("");

    public void UnloadAssets() => narratorSentence?.Unload();

    protected override void OnDestroy() => UnloadAssets();
}

/// <summary>Colours and outlines the characters of a text: colour regions for words, a default outline for the rest.</summary>
public sealed class BookTextEffects : BaseMeshEffect
{
    /// <summary>
    /// The mesh is read as six vertices in a row for each drawn character: character 3 owns
    /// vertices 18 to 23.
    /// </summary>
    public const int VerticesPerCharacter = 6;
    public const int MinQuality = 0;
    public const int MaxQuality = 20;
    /// <summary>
    /// Outline copies per quality level: level 1 draws 4, level 20 draws 80, and level 0 draws no
    /// outline.
    /// </summary>
    public const int QualityStep = 4;

    public readonly struct ColorRegion : IComparable
    {
        public readonly int startIndex;
        public readonly int endIndex;
        public readonly Color textColor;
        public readonly Color outlineColor;

        public ColorRegion(int startIndex, int endIndex, Color textColor, Color outlineColor)
        {
            // Both ends are inclusive, so a region covers at least one character.
            if (startIndex < 0) throw new ArgumentOutOfRangeException(nameof(startIndex));
            if (endIndex < startIndex) throw new ArgumentOutOfRangeException(nameof(endIndex));
            this.startIndex = startIndex;
            this.endIndex = endIndex;
            this.textColor = textColor;
            this.outlineColor = outlineColor;
        }

        /// <summary>
        /// Orders by start only, which is what sorting for ModifyMesh needs.
        /// </summary>
        public int CompareTo(object? obj) => obj is ColorRegion r ? startIndex.CompareTo(r.startIndex) : 0;
    }

    /// <summary>
    /// Working list shared by all instances. ModifyMesh fills and empties it within one call, so
    /// two calls must not overlap.
    /// </summary>
    private static readonly List<UIVertex> verts = new();
    private float outlineSize = 1f;
    private int outlineQuality;
    private bool useGraphicAlpha = true;
    private Color textColor = Color.white;
    private Color outlineColor = new(0f, 0f, 0f, 0.5f);
    private ColorRegion[]? colorRegions;
    private int colorRegionCount;

    public float OutlineSize { get => outlineSize; set { outlineSize = value; SetDirty(); } }
    public int OutlineQuality { get => outlineQuality; set { outlineQuality = Math.Clamp(value, MinQuality, MaxQuality); SetDirty(); } }
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; SetDirty(); } }

    public void SetupDefaultColors(Color text, Color outline)
    {
        textColor = text;
        outlineColor = outline;
        SetDirty();
    }

    public void SetColorRegions(ColorRegion[]? regions, int count)
    {
        // A null array goes only with a count of 0; otherwise the count may be anything from 0 to
        // the array's length.
        if (regions is null ? count != 0 : count < 0 || count > regions.Length) throw new ArgumentOutOfRangeException(nameof(count));
        // Keeps the caller's array, not a copy. After changing its contents the caller has to call
        // this again to have the mesh rebuilt.
        colorRegions = regions;
        colorRegionCount = count;
        SetDirty();
    }

    /// <summary>The regions in use: what is coloured now besides the default colours.</summary>
    public IReadOnlyList<ColorRegion> ColorRegions => colorRegions is null ? [] : new ArraySegment<ColorRegion>(colorRegions, 0, colorRegionCount);

    public void SetDirty() => Changed();

    public override void ModifyMesh(List<UIVertex> vertices)
    {
        // A disabled effect or an empty mesh leaves the vertices untouched.
        if (!isActiveAndEnabled || vertices.Count == 0) return;
        verts.Clear();
        verts.AddRange(vertices);
        var n = verts.Count;
        // Room for the text and its outline copies: 12 vertices at quality 1 become 12 * 5 = 60.
        var final = n * (QualityStep * outlineQuality + 1);
        if (verts.Capacity < final) verts.Capacity = final;
        if (colorRegions is not null)
        {
            int cursor = 0, lastEnd = 0;
            for (var i = 0; i < colorRegionCount; i++)
            {
                var r = colorRegions[i];
                // Regions past the drawn characters are cut to them.
                var s = Math.Min(VerticesPerCharacter * r.startIndex, n);
                var e = Math.Min(VerticesPerCharacter * r.endIndex + VerticesPerCharacter, n);
                // Characters between two regions get the default outline and keep their own text
                // colour.
                if (cursor < s) Outline(cursor, s, outlineColor);
                cursor = e;
                // Colours the text before the outline is made, because Outline copies these
                // vertices and may use their alpha.
                ColorRange(s, e, r.textColor);
                Outline(s, e, r.outlineColor);
                lastEnd = r.endIndex;
            }
            if (lastEnd < n / VerticesPerCharacter - 1 && cursor < n) Outline(cursor, n, outlineColor);
        }
        else Outline(0, n, outlineColor);
        vertices.Clear();
        vertices.AddRange(verts);
        verts.Clear();
    }

    private static void ColorRange(int s, int e, Color c)
    {
        Color32 c32 = c;
        for (var i = s; i < e; i++)
        {
            var v = verts[i];
            v.color = c32;
            verts[i] = v;
        }
    }

    private void Outline(int s, int e, Color c)
    {
        var k = QualityStep * outlineQuality;
        for (var i = 0; i < k; i++)
        {
            // Spreads the copies evenly around the character. With 4 copies of size 1 the offsets
            // are (0, 1), (1, 0), (0, -1) and (-1, 0), apart from rounding.
            var angle = 6.2831855f / k * i;
            Shadow(s, e, c, MathF.Sin(angle) * outlineSize, MathF.Cos(angle) * outlineSize);
            var len = e - s;
            // Shadow has put the unshifted characters at the end of the list, so the next round
            // starts from them. For 6 vertices, round one works on 0 to 5 and round two on 6 to
            // 11. Adding at the end moves no earlier vertex, so the ranges of later regions stay
            // valid.
            s = verts.Count - len;
            e = verts.Count;
        }
    }

    private void Shadow(int s, int e, Color c, float dx, float dy)
    {
        Color32 c32 = c;
        for (var i = s; i < e; i++)
        {
            var v = verts[i];
            // The untouched copy goes to the end and the vertex in place becomes the shadow. The
            // text thus comes after its outline in the list and is drawn over it.
            verts.Add(v);
            v.position = new Vector3(v.position.X + dx, v.position.Y + dy, v.position.Z);
            // Scales the outline's alpha by the character's, so both fade together: 128 and 128
            // give 128 * 128 / 255 = 64.
            var a = useGraphicAlpha ? (byte)(v.color.a * c32.a / 255) : c32.a;
            v.color = new Color32(c32.r, c32.g, c32.b, a);
            verts[i] = v;
        }
    }
}
