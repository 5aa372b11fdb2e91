using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The words of a game's row: entry i of each of the row's word lists describes word i, so the lists are read
/// together by index and never one without the others.
/// </summary>
public static class RowWords
{
    /// <summary>What the child sees and hears of one word: its caption, its picture and its voice.</summary>
    public readonly record struct Word(string Text, string Picture, string Voice);

    /// <summary>Why the lists cannot be paired by index (they differ in length), or null.</summary>
    public static string? Unpaired(params (string name, IReadOnlyCollection<string> list)[] lists)
    {
        if (lists.Length == 0 || lists.All(l => l.list.Count == lists[0].list.Count)) return null;
        return string.Format("{0} differ in length ({1})", string.Join(", ", lists.Select(l => l.name)), string.Join(", ", lists.Select(l => l.list.Count)));
    }

    /// <summary>Why one of the lists has an empty entry (a word that would have nothing there), or null.</summary>
    public static string? EmptyEntry(params (string name, IReadOnlyList<string> list)[] lists)
    {
        foreach (var (name, list) in lists)
            for (var i = 0; i < list.Count; i++)
                if (string.IsNullOrWhiteSpace(list[i])) return string.Format("{0} entry {1} is empty", name, i);
        return null;
    }

    /// <summary>Why a caption of the list can't be read in a place of <paramref name="box"/> (it would not fit there at the readable size in the games' face), or null.</summary>
    public static string? Unreadable((string name, IReadOnlyList<string> list) captions, System.Numerics.Vector2 box)
    {
        for (var i = 0; i < captions.list.Count; i++)
            if (!Dirod2.Engine.Text.FitsAtReadableSize(captions.list[i], box, Common.PopupLook.Font))
                return string.Format("{0} entry {1} does not fit {2} × {3} at a readable size", captions.name, i, box.X, box.Y);
        return null;
    }

    /// <summary>Why one of the captions shows nothing the child can read (see <see cref="VisibleText.IsBlank"/>), or null.</summary>
    public static string? BlankCaption(string name, IReadOnlyList<string> captions)
    {
        for (var i = 0; i < captions.Count; i++)
            if (VisibleText.IsBlank(captions[i])) return string.Format("{0} entry {1} shows nothing readable", name, i);
        return null;
    }

    /// <summary>Why a row's caption, picture and voice lists can't be read together (they don't pair, or a caption shows nothing), or null.</summary>
    public static string? Problem((string name, IReadOnlyList<string> list) text, (string name, IReadOnlyList<string> list) picture,
        (string name, IReadOnlyList<string> list) voice) =>
        Unpaired(text, picture, voice) ?? BlankCaption(text.name, text.list);

    /// <summary>
    /// The indexes of the row's different words (see <see cref="Distinct"/>); none, with the <see cref="Problem"/>,
    /// when the lists can't be read together. <paramref name="pictureOf"/> gives the picture a word shows from its
    /// caption and its picture entry, when that is not the entry itself.
    /// </summary>
    public static List<int> DistinctWords((string name, IReadOnlyList<string> list) text, (string name, IReadOnlyList<string> list) picture,
        (string name, IReadOnlyList<string> list) voice, out string? problem, Func<string, string, string>? pictureOf = null)
    {
        problem = Problem(text, picture, voice);
        if (problem is not null) return [];
        return Distinct(text.list.Select((t, i) => new Word(t, pictureOf?.Invoke(t, picture.list[i]) ?? picture.list[i], voice.list[i])).ToList(), out problem);
    }

    /// <summary>
    /// The indexes of the different words, in row order. Two entries alike in caption, picture and voice are the
    /// same word (the first is kept); two that share a caption, a picture or a voice but differ otherwise cannot be
    /// told apart by the child while the game tells them apart, so <paramref name="problem"/> names them. Captions
    /// are compared as the child sees them, pictures and voices as the game looks them up.
    /// </summary>
    public static List<int> Distinct(IReadOnlyList<Word> words, out string? problem)
    {
        problem = null;
        var kept = new List<int>();
        var keys = words.Select(Key).ToList();
        for (var i = 0; i < words.Count; i++)
        {
            var w = keys[i];
            var same = kept.FindIndex(k => Shared(keys[k], w) is not null);
            if (same < 0)
            {
                kept.Add(i);
                continue;
            }
            var first = keys[kept[same]];
            if (first == w) continue;
            problem = string.Format("words {0} (\"{1}\") and {2} (\"{3}\") share a {4} but differ", kept[same], words[kept[same]].Text, i, words[i].Text, Shared(first, w));
            return kept;
        }
        return kept;
    }

    /// <summary>An asset name as the look-up matches it: letter case aside, in composed form.</summary>
    public static string NameKey(string name) => VisibleText.Composed(name).ToUpperInvariant();

    private static Word Key(Word w) => new(VisibleText.Seen(w.Text), NameKey(w.Picture), NameKey(w.Voice));

    // An empty picture or voice is a word without one, not one shared with every other such word.
    private static string? Shared(Word a, Word b) =>
        a.Text == b.Text ? "caption"
        : a.Picture.Length > 0 && a.Picture == b.Picture ? "picture"
        : a.Voice.Length > 0 && a.Voice == b.Voice ? "voice"
        : null;
}
