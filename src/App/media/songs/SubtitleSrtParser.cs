using System.Globalization;
using Dirod2.Engine;

namespace Common;

/// <summary>One numbered subtitle: its text shows from <see cref="From"/> to <see cref="To"/> seconds.</summary>
public class SubtitleBlock
{
    public static readonly SubtitleBlock Blank = new(0, 0, 0, "");

    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Text = text;
    }

    public int Index { get; }
    public double From { get; }
    public double To { get; }
    public double Length => To - From;
    /// <summary>The block's lines joined by "\n".</summary>
    public string Text { get; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} [{1} - {2}] {3}", Index, From, To, Text);
}

/// <summary>
/// Reads the SRT subtitles of a clip (numbered blocks of a time line and text lines, parted by empty lines) and
/// answers, frame by frame, which block has just become due. Lines that do not fit are skipped and named in
/// <see cref="Problems"/>; a bad file never fails as a whole.
/// </summary>
public class SubtitleSrtParser
{
    public enum eLanguage { NONE = 0, US = 1, KR = 2, JP = 3, CN = 4, ES = 5 }
    public enum eReadState { Index = 0, Time = 1, Text = 2 }

    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];
    private static readonly string[] Arrow = ["-->"];

    private List<SubtitleBlock>? subtitles;
    private SubtitleBlock? buffSubtitle;
    private int subtitleCouter;
    private readonly List<string> problems = new();

    public SubtitleSrtParser(TextAsset? textAsset) => Load(textAsset);

    /// <summary>Reads the subtitles of clip <paramref name="textAssetPath"/> in <paramref name="languageType"/> ("abc/abc_kr").</summary>
    public SubtitleSrtParser(string textAssetPath, eLanguage languageType) =>
        Load(Resources.Load<TextAsset>(AssetPath(textAssetPath, languageType == eLanguage.NONE ? "" : Suffix(languageType))));

    /// <summary>The blocks in file order; null when no text asset was given.</summary>
    public IReadOnlyList<SubtitleBlock>? Subtitles => subtitles;

    /// <summary>The lines that did not fit, each with its line number and why.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The language's part of a subtitle asset's name ("us", "kr").</summary>
    public static string Suffix(eLanguage language) => language.ToString().ToLowerInvariant();

    /// <summary>"{clip}/{clip}_{suffix}": the clip's bundle and its subtitle asset.</summary>
    public static string AssetPath(string clipName, string suffix) => string.Format("{0}/{0}_{1}", clipName, suffix);

    public void Load(TextAsset? textAsset)
    {
        if (textAsset is null)
        {
            Debug.LogWarning("Subtitle file is null");
            return;
        }
        Parse(textAsset.text);
    }

    private void Parse(string text)
    {
        // A byte-order mark would hide the first block's number.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split(LineBreaks, StringSplitOptions.None);
        subtitles = new List<SubtitleBlock>();
        problems.Clear();
        var state = eReadState.Index;
        var gathered = "";
        int index = 0, lastIndex = 0;
        double from = 0, to = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            switch (state)
            {
                case eReadState.Index:
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
                        state = eReadState.Time;
                    else if (TryTimeLine(line, out from, out to))
                    {
                        // A block without its number keeps its cue; it takes the number after the last one.
                        index = lastIndex + 1;
                        Problem(i, $"a time line without a block number before it; numbered {index}");
                        state = eReadState.Text;
                    }
                    else if (line.Trim().Length > 0) Problem(i, $"skipped \"{line}\": a block number was expected");
                    break;
                case eReadState.Time:
                    if (TryTimeLine(line, out from, out to))
                    {
                        if (to < from) Problem(i, $"block {index} ends before it starts");
                        state = eReadState.Text;
                    }
                    else if (line.Trim().Length > 0) Problem(i, $"skipped \"{line}\": not a time line of block {index}");
                    break;
                case eReadState.Text:
                    if (gathered.Length > 0 && line.Length > 0) gathered += "\n";
                    gathered += line;
                    if (line.Length == 0 || i == lines.Length - 1)
                    {
                        subtitles.Add(new SubtitleBlock(index, from, to, gathered));
                        lastIndex = index;
                        gathered = "";
                        state = eReadState.Index;
                    }
                    break;
            }
        }
        if (state == eReadState.Time) Problem(lines.Length - 1, $"the file ends before the time line of block {index}");
    }

    private void Problem(int line, string why)
    {
        var message = string.Format(CultureInfo.InvariantCulture, "Subtitle line {0}: {1}", line + 1, why);
        problems.Add(message);
        Debug.LogWarning(message);
    }

    /// <summary>"00:01:02,500 --> 00:01:04,000": two time spans (commas read as decimal points).</summary>
    private static bool TryTimeLine(string line, out double from, out double to)
    {
        from = to = 0;
        var parts = line.Replace(',', '.').Split(Arrow, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !TimeSpan.TryParse(parts[0], CultureInfo.InvariantCulture, out var start)
            || !TimeSpan.TryParse(parts[1], CultureInfo.InvariantCulture, out var end)) return false;
        from = start.TotalSeconds;
        to = end.TotalSeconds;
        return true;
    }

    /// <summary>The block that has just become due at <paramref name="time"/> seconds; null on every other call.</summary>
    public SubtitleBlock? GetForTime(float time)
    {
        if (subtitles is not { Count: > 0 }) return null;
        if (subtitleCouter >= subtitles.Count)
        {
            subtitleCouter = 0;
            return null;
        }
        double t = time;
        if (buffSubtitle is { } shown)
        {
            if (shown.From <= t && t < shown.To) return null;
            if (t < shown.From) return FindSubtitleByTime(time);
            if (t > subtitles[subtitleCouter].To) return FindSubtitleByTime(time);
        }
        var next = subtitles[subtitleCouter];
        if (next.From <= t && t < next.To)
        {
            buffSubtitle = next;
            subtitleCouter++;
            return next;
        }
        if (t > next.To) subtitleCouter++;
        return null;
    }

    /// <summary>The first block that holds <paramref name="time"/>, which becomes the next one expected; null when none does.</summary>
    public SubtitleBlock? FindSubtitleByTime(float time)
    {
        if (subtitles is null) return null;
        double t = time;
        for (var i = 0; i < subtitles.Count; i++)
        {
            if (subtitles[i].From > t || t >= subtitles[i].To) continue;
            subtitleCouter = i;
            return subtitles[i];
        }
        return null;
    }
}
