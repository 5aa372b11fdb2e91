using System.Text.Json;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.ContentBuilder;

/// <summary>What a pack holds, as far as the reference check asks: bundle names are lower case.</summary>
public interface IPackContents
{
    bool HasBundle(string bundle);

    /// <summary>True when the bundle holds an asset of that name (any case) and kind.</summary>
    bool Has(string bundle, string asset, string kind);

    /// <summary>The names of the bundle's assets of that kind.</summary>
    IEnumerable<string> AssetNames(string bundle, string kind);

    /// <summary>The bytes of a JSON asset; null when there is none.</summary>
    byte[]? ReadJson(string bundle, string asset);
}

/// <summary>
/// Walks the loaded catalogue and names every bundle and asset a row points at (pictures, voices, models, videos,
/// subtitles, book pages, templates, launch lists), plus the rows a content row points at, and reports each one
/// the pack lacks. Resource paths follow the app's rule: the first part names the bundle, the last the asset.
/// </summary>
public static class PackReferences
{
    const string SoundsBundle = "Sounds";

    /// <summary>
    /// Every problem found; empty for a sound pack. The catalogue tables must be loaded. <paramref name="readPictures"/>
    /// gets (bundle, asset), both lower case, of each picture whose pixels an exercise reads.
    /// </summary>
    public static List<string> Check(IPackContents pack, ISet<(string bundle, string asset)>? readPictures = null)
    {
        var problems = new List<string>();
        CheckRows(new Checker(pack, problems, readPictures ?? new HashSet<(string, string)>()));
        return problems;
    }

    sealed class Checker(IPackContents pack, List<string> problems, ISet<(string bundle, string asset)> readPictures)
    {
        /// <summary>A picture whose pixels are read (masks, stroke maps, part outlines), so it must stay readable.</summary>
        public void ReadPicture(string row, string path)
        {
            Asset(row, path, AssetKinds.Texture);
            var parts = path.Split('/');
            if (parts.Length >= 2) readPictures.Add((parts[0].ToLowerInvariant(), parts[^1].ToLowerInvariant()));
        }

        public void Asset(string row, string path, string kind)
        {
            var parts = path.Split('/');
            if (parts.Length < 2 || parts[^1].Length == 0)
                problems.Add($"{row}: '{path}' names no bundle and asset");
            else if (!pack.Has(parts[0].ToLowerInvariant(), parts[^1], kind))
                problems.Add($"{row}: no {kind} {path}");
        }

        public void Sound(string row, string name)
        {
            if (name.Length > 0) Asset(row, $"{SoundsBundle}/{name}", AssetKinds.Audio);
        }

        public void Sounds(string row, IEnumerable<string> names)
        {
            foreach (var n in names) Sound(row, n);
        }

        public void Bundle(string row, string bundle)
        {
            if (!pack.HasBundle(bundle.ToLowerInvariant())) problems.Add($"{row}: no bundle {bundle}");
        }

        /// <summary>A JSON template; its parsed root, or null (reported) when missing or unreadable.</summary>
        public JsonElement? Json(string row, string path)
        {
            Asset(row, path, AssetKinds.Json);
            var parts = path.Split('/');
            if (pack.ReadJson(parts[0].ToLowerInvariant(), parts[^1]) is not { } bytes) return null;
            try { return JsonDocument.Parse(bytes).RootElement.Clone(); }
            catch (JsonException ex)
            {
                problems.Add($"{row}: {path} is not valid JSON: {ex.Message}");
                return null;
            }
        }

        public IEnumerable<string> Names(string bundle, string kind) => pack.AssetNames(bundle.ToLowerInvariant(), kind);

        public byte[]? ReadJson(string bundle, string asset) => pack.ReadJson(bundle.ToLowerInvariant(), asset);

        public void Problem(string text) => problems.Add(text);
    }

    static void CheckRows(Checker c)
    {
        var lessons = Rows(MasterTableLesson.GetDic(), "lesson");
        foreach (var (id, r) in lessons)
        {
            c.Asset($"lesson {id}", "Lesson/" + r.LessonThumbnail, AssetKinds.Texture);
            foreach (var s in r.RewardSticker) c.Asset($"lesson {id} sticker", s, AssetKinds.Texture);
            c.Sounds($"lesson {id}", r.RewardStickerSound);
        }
        foreach (var (id, r) in Rows(MasterTableContentType.GetDic(), "content_type"))
        {
            c.Sound($"content_type {id}", r.StartNarrationSound);
            c.Sound($"content_type {id}", r.EndNarrationSound);
        }
        foreach (var (id, r) in Rows(MasterTableSongs.GetDic(), "songs"))
        {
            var row = $"songs {id}";
            c.Asset(row, $"{r.FileName}/{r.FileName}", AssetKinds.Video);
            c.Asset(row, $"{r.FileName}/{r.FileName}_us", AssetKinds.Bytes);
            c.Asset(row, $"{r.FileName}/{r.FileName}_kr", AssetKinds.Bytes);
            c.Asset(row, "ExerciseIcon/" + r.FileName, AssetKinds.Texture);
        }
        foreach (var (id, r) in Rows(MasterTableBooks.GetDic(), "books"))
            CheckBook(c, $"books {id}", r.FileName);
        c.Json("book end page", "BookPageCommon/PageEnd");

        foreach (var (id, r) in Rows(MasterTableRhymeFlashcard.GetDic(), "rhyme_flashcard"))
        {
            var row = $"rhyme_flashcard {id}";
            foreach (var p in r.KeywordImage) c.Asset(row, p, AssetKinds.Texture);
            c.Sounds(row, [.. r.KeywordAudio, .. r.EffectSound, r.BgSound, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeQuiztime.GetDic(), "rhyme_quiztime"))
        {
            var row = $"rhyme_quiztime {id}";
            foreach (var p in r.KeywordImage) c.Asset(row, p, AssetKinds.Texture);
            foreach (var w in r.KeywordText) c.Asset(row, $"QuizTime{id}/KeywordFormlets/{ModelName(w)}", AssetKinds.Model);
            c.Sounds(row, [.. r.KeywordAudio, .. r.EffectSound, r.BgSound, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymePlay.GetDic(), "rhyme_play"))
        {
            var row = $"rhyme_play {id}";
            c.Json(row, $"ImagePlay_{id}/ImagePlayQ_{id}");
            foreach (var p in r.ImageKeyword) c.Asset(row, $"ImagePlay_{id}/{p}", AssetKinds.Texture);
            c.Sounds(row, [.. r.SoundKeyword, r.SoundBgm, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeCardMemory.GetDic(), "rhyme_card_memory"))
        {
            var row = $"rhyme_card_memory {id}";
            c.Asset(row, $"CardMemory{id}/card_memory_img_card_{id}", AssetKinds.Texture);
            foreach (var p in r.CardMemoryImg) c.Asset(row, $"CardMemory{id}/{p}", AssetKinds.Texture);
            c.Sounds(row, [.. r.CardMemoryKeywordAudio, .. r.SoundEffect, r.SoundBG, r.SoundAllert, r.SoundCorrect, r.SoundWrong,
                r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableCommonConstruction.GetDic(), "common_construction"))
        {
            var row = $"common_construction {id}";
            foreach (var w in r.KeywordText) c.Json(row, $"Construction_{id}/Quest_{ModelName(w)}");
            foreach (var m in r.Keyword3dOBJ) c.Asset(row, $"Construction_{id}/{m}", AssetKinds.Model);
            // The parts' drawn pixels place them on their cards.
            foreach (var p in r.KeywordImage) c.ReadPicture(row, $"Construction_{id}/{p}");
            foreach (var p in r.KeywordBg) c.Asset(row, $"Construction_{id}/{p}", AssetKinds.Texture);
            c.Sounds(row, [.. r.KeywordAudio, .. r.EffectAudio, r.BackgroundMusic, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeShadowMatching.GetDic(), "rhyme_shadow_matching"))
        {
            var row = $"rhyme_shadow_matching {id}";
            foreach (var entry in r.KeywordPathDC)
                foreach (var p in entry.Split(','))
                    c.Asset(row, $"ShadowMatch{id}/{p}", AssetKinds.Texture);
            c.Sounds(row, [.. r.SoundKeyword, r.SoundBgm, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeColoring.GetDic(), "rhyme_coloring"))
        {
            var row = $"rhyme_coloring {id}";
            CheckColoring(c, row, id);
            c.Sounds(row, [r.SoundBG, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeTracing.GetDic(), "rhyme_tracing"))
        {
            var row = $"rhyme_tracing {id}";
            if (r.ResourcePath.Count < 5) c.Problem($"{row}: resource_path has {r.ResourcePath.Count} of the 5 pictures");
            // The first picture is the stroke map the points are read from.
            for (var i = 0; i < r.ResourcePath.Count; i++)
                if (i == 0) c.ReadPicture(row, $"Trace{id}/{r.ResourcePath[i]}");
                else c.Asset(row, $"Trace{id}/{r.ResourcePath[i]}", AssetKinds.Texture);
            c.Asset(row, $"Trace{id}/{r.Arrow}", AssetKinds.Model);
            c.Sounds(row, [.. r.SoundEffect, r.SoundBg, r.IntroSentenceAudio, .. r.CloseSentenceAudio]);
        }
        foreach (var (id, r) in Rows(MasterTableRhymeDrawing.GetDic(), "rhyme_drawing"))
            c.Sounds($"rhyme_drawing {id}", [r.SoundBG, r.ApodanceSound, r.AllclearSound, r.EraserSound, r.CrayonSound, .. r.CrayonAudio,
                r.CheckSound, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);
        foreach (var (id, r) in Rows(MasterTableRhymeQuiz.GetDic(), "rhyme_quiz"))
            c.Sounds($"rhyme_quiz {id}", [r.SoundBG, r.SoundAllert, r.SoundCorrect, r.SoundCorrectTrain, r.SoundWrong, .. r.CardMemoryKeywordAudio,
                r.SoundTrain, r.IntroSentenceAudio, .. r.OutroSentenceAudio]);

        CheckContents(c, lessons.Select(l => l.Key).ToHashSet());
    }

    /// <summary>Each content row's lesson, type, exercise row, next content, launch bundles and lesson-page icon.</summary>
    static void CheckContents(Checker c, HashSet<int> lessons)
    {
        var contents = Rows(MasterTableContent.GetDic(), "content");
        var types = Rows(MasterTableContentType.GetDic(), "content_type").Select(t => t.Key).ToHashSet();
        var courses = Rows(MasterTableCourse.GetDic(), "course").Select(t => t.Key).ToHashSet();
        var subjects = Rows(MasterTableSubject.GetDic(), "subject").Select(t => t.Key).ToHashSet();
        foreach (var (id, r) in contents)
        {
            var row = $"content {id}";
            if (!lessons.Contains(r.LessonIdex)) c.Problem($"{row}: no lesson {r.LessonIdex}");
            if (!courses.Contains(r.CourseMid)) c.Problem($"{row}: no course {r.CourseMid}");
            if (!subjects.Contains(r.SubjectMid)) c.Problem($"{row}: no subject {r.SubjectMid}");
            if (!types.Contains(r.ContentTypeMid)) c.Problem($"{row}: no content_type {r.ContentTypeMid}");
            if (r.ContentNext != 0 && MasterTableContent.GetInfo(r.ContentNext) is null) c.Problem($"{row}: the next content {r.ContentNext} does not exist");
            var x = r.ContentIdex;
            var game = GameEntries.Of((ExerciseType)r.ContentTypeMid);
            (string[] bundles, string? scene)? launch = r.ContentTypeMid switch
            {
                10 => MasterTableSongs.GetInfo(x) is { } s ? ([s.FileName], null) : null,
                11 => MasterTableBooks.GetInfo(x) is { } b ? ([b.FileName, "BookPageCommon"], null) : null,
                _ when game is not null => game.Version(x) is null ? null : (game.BundlesOf(x), game.SceneBundle),
                _ => ([], null),
            };
            if (launch is not { } l)
            {
                c.Problem($"{row}: type {r.ContentTypeMid} has no row {x} in its table");
                continue;
            }
            foreach (var bundle in l.bundles) c.Bundle(row, bundle);
            if (l.scene is { } scene) c.Json(row, scene + "/scene");
            if (game is not null) c.Asset(row, game.IconPath(x), AssetKinds.Texture);
        }
    }

    /// <summary>
    /// A book: its pages in file-name order, each page's template read as the app reads it (every problem named by
    /// its field), its picture (a compressed texture), both narrations and every picture and clip its parts name.
    /// </summary>
    static void CheckBook(Checker c, string row, string bundle)
    {
        c.Asset(row, "ExerciseIcon/" + bundle, AssetKinds.Texture);
        c.Asset(row, bundle + "/page01", AssetKinds.Json);
        // Page templates are "pageNN"; their pictures and voices carry a suffix.
        foreach (var page in c.Names(bundle, AssetKinds.Json).Where(n => n.StartsWith("page", StringComparison.OrdinalIgnoreCase) && !n.Contains('_')).Order(StringComparer.Ordinal))
        {
            var at = $"{row} {bundle}/{page}";
            if (c.ReadJson(bundle, page) is not { } json) continue;
            var template = VuntoBook2.Assets.BookPageTemplate.Parse(json, page, out var problems);
            foreach (var p in problems) c.Problem($"{at}: {p}");
            if (template is null)
            {
                if (problems.Count == 0) c.Problem($"{at}: names no template");
                continue;
            }
            if (template.image.Length > 0) c.Asset(at, $"{bundle}/{template.image}", AssetKinds.Bytes);
            else c.Problem($"{at}: no image");
            if (template.picture.Length > 0) c.Asset(at, $"{bundle}/{template.picture}", AssetKinds.Bytes);
            foreach (var language in new[] { "en", "ko" })
            {
                if (template.texts.TryGetValue(language, out var t) && t.audio.Length > 0) c.Asset(at, $"{bundle}/{t.audio}", AssetKinds.Audio);
                else c.Problem($"{at}: no {language} narration");
            }
            foreach (var (field, asset, kind) in VuntoBook2.Assets.BookPageParts.Assets(template)) c.Asset($"{at} {field}", $"{bundle}/{asset}", kind);
        }
    }

    /// <summary>A coloring board: the template, the finale, and outline and masks (read) of every part the template counts.</summary>
    static void CheckColoring(Checker c, string row, int id)
    {
        var folder = $"Coloring{id}";
        c.Asset(row, folder + "/Direction", AssetKinds.Model);
        c.Asset(row, folder + "/bg", AssetKinds.Texture);
        if (c.Json(row, folder + "/Assistance") is not { } json) return;
        if (!json.TryGetProperty("planes", out var planes) || !planes.TryGetInt32(out var count) || count < 1)
        {
            c.Problem($"{row}: {folder}/Assistance has no plane count");
            return;
        }
        // The masks' pixels bound the paint and count the coverage; the outline is only shown.
        for (var n = 0; n < count; n++)
        {
            c.Asset(row, $"{folder}/plane{n}", AssetKinds.Texture);
            c.ReadPicture(row, $"{folder}/plane{n}_mask");
            c.ReadPicture(row, $"{folder}/plane{n}_mask_low");
        }
    }

    /// <summary>The model name of a keyword: spaces and "\n" sequences become "_".</summary>
    public static string ModelName(string keyword) => keyword.Replace("\\n", "_").Replace(' ', '_');

    static IEnumerable<KeyValuePair<TKey, TRow>> Rows<TKey, TRow>(OrderedDictionary<TKey, TRow>? table, string name) where TKey : notnull =>
        table ?? throw new InvalidOperationException($"The catalogue table {name} is not loaded.");
}
