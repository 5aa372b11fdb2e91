/*
 * Checks how the content build reacts to broken or removed sources. Each test instance gets its
 * own copy of the sample assets and catalogue, damages it through Delete, Edit or EditTsv, and
 * runs ContentPack.Build on it. The theory expects a failure with a specific message and an empty
 * output folder, while the rebuild test expects success and looks at which resource copies
 * disappear.
 */
using Dirod2.ContentBuilder;
using Quorvane;

namespace Dirod2.Tests.Content.Pack;

/// <summary>Builds from a copy of the sample sources that a test changes.</summary>
public sealed class ContentPackFaultTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("dirod2-pack-fault-").FullName;
    string Source => Path.Combine(root, "content");
    string Out => Path.Combine(root, "out");

    public ContentPackFaultTests()
    {
        foreach (var file in Directory.GetFiles(BuiltPack.Source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(BuiltPack.Source, file);
            // Takes only paths beginning with these two names, the folders the tests below edit;
            // other content is left out of the copy.
            if (!rel.StartsWith("assets", StringComparison.Ordinal) && !rel.StartsWith("catalogue", StringComparison.Ordinal)) continue;
            var target = Path.Combine(Source, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        CatalogueRegistry.ResetAll();
        // A file still held open only leaves a temporary folder behind; it doesn't fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Delete(string rel) => File.Delete(Path.Combine(Source, rel));

    void Edit(string rel, Func<string, string> edit) => File.WriteAllText(Path.Combine(Source, rel), edit(File.ReadAllText(Path.Combine(Source, rel))));

    void EditTsv(string table, Func<string[], string[]> edit)
    {
        var path = Path.Combine(Source, "catalogue", table + ".tsv");
        File.WriteAllLines(path, edit(File.ReadAllLines(path)));
    }

    static string[] SetCell(string[] lines, int line, int column, string value)
    {
        var cells = lines[line].Split('\t');
        cells[column] = value;
        lines[line] = string.Join('\t', cells);
        return lines;
    }

    /// <summary>
    /// The first value selects a case in the theory's switch and the second must occur in the
    /// exception message. A name without a matching case would leave the sources intact, so the
    /// build would succeed and the test fail.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "keyword picture", "no texture Keyword_1/apple" },
        { "tracing sound", "no audio Sounds/sfx_reach" },
        { "book narration", "no audio book_fruit/page02_en" },
        { "book word clip", "books 1 book_fruit/page01 texts.ko.words[2].audio: no audio book_fruit/page01_ko_w2" },
        { "book page part", "books 1 book_fruit/page03: objects[0].animations[2].children: no animation with id 'bellSwing'" },
        { "coloring mask", "no texture Coloring1/plane2_mask_low" },
        { "song subtitle", "no bytes song_farm/song_farm_kr" },
        { "quiz model", "no model QuizTime6/KeywordFormlets/teddy_bear" },
        { "scene bundle", "no bundle QuizTimeScene" },
        { "lesson of content", "no lesson 9" },
        { "exercise row", "type 64 has no row 2 in its table" },
        { "header case", "the header is" },
        { "bad integer", "is not a 32-bit integer" },
        { "long key overflow", "is not a 64-bit integer" },
        { "duplicate key", "is used by an earlier row" },
        { "short row", "2 cells, the table has 3 columns" },
        { "unknown table", "names no table the catalogue loads" },
        { "missing table", "the app's load needs every table" },
    };

    [Fact]
    public void A_rebuild_removes_the_copies_of_a_removed_source_file_only()
    {
        var res = Path.Combine(root, "res");
        ContentPack.Build(Source, Out, res);
        // Sits in the same folder as built copies, so a rebuild that cleared the whole folder
        // would be caught.
        var foreign = Path.Combine(res, "Sounds", "app_own.ogg");
        File.WriteAllText(foreign, "x");
        Assert.True(File.Exists(Path.Combine(res, "Sounds", "sfx_done.ogg")));

        // The source lies in a nested coloring folder, but its copy is directly under Sounds.
        Delete("assets/Sounds/coloring/sfx_done.ogg");
        ContentPack.Build(Source, Out, res);

        Assert.False(File.Exists(Path.Combine(res, "Sounds", "sfx_done.ogg")));
        Assert.True(File.Exists(foreign));
    }

    /// <summary>A broken source fails the build, naming what is wrong, before any bundle is written.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_source_fails_the_build_with_the_reason(string fault, string expected)
    {
        switch (fault)
        {
            case "keyword picture": Delete("assets/Keyword_1/apple.png"); break;
            case "tracing sound": Delete("assets/Sounds/sfx_reach.ogg"); break;
            case "book narration": Delete("assets/book_fruit/page02_en.ogg"); break;
            case "book word clip": Delete("assets/book_fruit/page01_ko_w2.ogg"); break;
            // Renames only the definition, so the reference to bellSwing on the same page no
            // longer resolves.
            case "book page part": Edit("assets/book_fruit/page03.json", j => j.Replace("\"id\": \"bellSwing\"", "\"id\": \"bellSwung\"")); break;
            case "coloring mask": Delete("assets/Coloring1/plane2_mask_low.png"); break;
            case "song subtitle": Delete("assets/song_farm/song_farm_kr.srt"); break;
            case "quiz model": Delete("assets/QuizTime6/KeywordFormlets/teddy_bear.gltf"); break;
            case "scene bundle": Directory.Delete(Path.Combine(Source, "assets", "QuizTimeScene"), true); break;
            case "lesson of content": EditTsv("content", l => SetCell(l, 1, 4, "9")); break;
            // Drops the line whose first cell is exactly 2; the tab in the prefix keeps keys such
            // as 20.
            case "exercise row": EditTsv("rhyme_shadow_matching", l => l.Where(x => !x.StartsWith("2\t", StringComparison.Ordinal)).ToArray()); break;
            case "header case": EditTsv("common_construction", l => SetCell(l, 0, 3, "keyword_image")); break;
            case "bad integer": EditTsv("lesson", l => SetCell(l, 1, 2, "two")); break;
            // Twenty digits, beyond the 64-bit maximum of 9223372036854775807.
            case "long key overflow": EditTsv("content", l => SetCell(l, 1, 0, "99999999999999999999")); break;
            // Appends a second copy of the first data row, so its key occurs twice.
            case "duplicate key": EditTsv("ui_text", l => [.. l, l[1]]); break;
            case "short row": EditTsv("course", l => [.. l, "2\t1"]); break;
            case "unknown table": File.WriteAllText(Path.Combine(Source, "catalogue", "genius_lesson.tsv"), "genius_lesson_mid\tversion\n"); break;
            case "missing table": Delete("catalogue/rhyme_quiz.tsv"); break;
        }

        var ex = Assert.ThrowsAny<Exception>(() => ContentPack.Build(Source, Out, Path.Combine(root, "res")));
        // Limits the failure to these two exception families, so a null reference or an index
        // error in the build doesn't pass as a reported fault.
        Assert.True(ex is InvalidDataException or IOException, ex.ToString());
        Assert.Contains(expected, ex.Message);
        // GetFileSystemEntries throws for a missing folder, so this passes only if Out exists and
        // holds nothing.
        Assert.Equal([], Directory.GetFileSystemEntries(Out));
    }
}
