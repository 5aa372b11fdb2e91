/*
 * Checks that the catalogue tables read SQLite rows into their row objects exactly, and which
 * inputs they refuse. A test usually builds a temporary database with TempCatalogue, opens it
 * read-only, constructs a table class and calls Load, then looks at the result through the static
 * GetDic and GetInfo. Those dictionaries belong to the table class and not to the instance, so
 * constructing a table again replaces what an earlier load left. The list parsers in CatalogueList
 * are also tested directly, without a database. The last test compares the parallel load of the
 * whole load list with loading the same tables one after another.
 */
using System.Collections;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Microsoft.Data.Sqlite;
using Quorvane;

namespace Dirod2.Tests.Content.Catalogue;

public class CatalogueTablesTests
{
    /// <summary>
    /// Compared with the registry's load list as a sequence, so both the names and their order must
    /// agree.
    /// </summary>
    static readonly string[] LoaderTables =
    [
        "app_asset", "app_id", "app_identification", "books", "common_construction", "constant_value", "content",
        "content_type", "course", "email", "error", "kidsapp_dashboard", "lesson", "message", "rhyme_card_memory",
        "rhyme_coloring", "rhyme_drawing", "rhyme_flashcard", "rhyme_play", "rhyme_quiz", "rhyme_quiztime",
        "rhyme_shadow_matching", "rhyme_tracing", "songs", "subject", "subject_group", "ui_agreements",
        "ui_countrycode", "ui_text",
    ];

    /// <summary>
    /// Gives one test case per registered table, including those outside the load list, so a newly
    /// registered table is covered without a change here.
    /// </summary>
    public static TheoryData<string> AllTables() => new(CatalogueRegistry.All.Select(t => t.Name));

    /// <summary>A value per column and row that no other column holds, with what the row must show for it.</summary>
    static (object Cell, object Expected) Sample(CatalogueColumn column, int index, int row, bool isKey) => column.Kind switch
    {
        CatalogueColumnKind.Int when isKey => (row == 0 ? 3 : 1, row == 0 ? 3 : 1),
        CatalogueColumnKind.Long when isKey => row == 0 ? (5_000_000_000L, 5_000_000_000L) : (1L, 1L),
        CatalogueColumnKind.Text when isKey => row == 0 ? ("Key", "Key") : ("key", "key"),
        CatalogueColumnKind.Int => (1000 * (row + 1) + index, 1000 * (row + 1) + index),
        CatalogueColumnKind.Long => (4_000_000_000L + index + row, 4_000_000_000L + index + row),
        CatalogueColumnKind.Real => (index + row + 0.5, index + row + 0.5),
        CatalogueColumnKind.Text => ($"{column.Name}:{row}", $"{column.Name}:{row}"),
        CatalogueColumnKind.TextList => ($"{column.Name};;{row};", new[] { column.Name, "", row.ToString(), "" }),
        CatalogueColumnKind.IntList => ($" -{index} ;+{row}", new[] { -index, row }),
        CatalogueColumnKind.LongList => ($"2147483648;-{index + row}", new[] { 2147483648L, -(index + row) }),
        CatalogueColumnKind.Flag => (row == 0 ? 1 : 2, row == 0),
        CatalogueColumnKind.Date => ($"2024-05-0{row + 1}T10:00:{index:00}", new DateTime(2024, 5, row + 1, 10, 0, index)),
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };

    /// <summary>
    /// Sample gives row 0 the larger number key (3, then 1) and text keys that differ only in case
    /// ("Key", then "key"). The test therefore also fails if rows come back sorted by key or if
    /// keys are compared without regard to case.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTables))]
    public void EveryColumnReadsBackByItsExactName(string name)
    {
        using var db = new TempCatalogue();
        var table = TempCatalogue.Table(name);
        // An extra column the classes do not know is passed over.
        db.Create(name, "not_a_column");
        // Indexed as samples[row][column]. Column 0 is treated as the key, so each table
        // description must list its key first.
        var samples = Enumerable.Range(0, 2)
            .Select(row => table.Columns.Select((c, i) => Sample(c, i, row, i == 0)).ToArray())
            .ToArray();
        db.Insert(name, samples.Select(r => r.Select(s => s.Cell).ToArray()).ToArray());

        // The connection is closed before any row is examined, so the rows must be held in memory
        // in full.
        using (var conn = db.OpenReadOnly())
            Assert.True(table.ConstructAndLoad(conn));

        var rows = table.Rows!.Cast<object>().ToList();
        Assert.Equal(2, rows.Count);
        // Row r is compared with sample r, which makes insertion order part of what is checked.
        for (var r = 0; r < rows.Count; r++)
        {
            Assert.IsType(table.RowType, rows[r]);
            for (var i = 0; i < table.Columns.Count; i++)
            {
                var column = table.Columns[i];
                // GetProperty is case-sensitive, so the record type must spell the property
                // exactly as the database column. The row type is looked up by column.Property
                // instead, which may be spelled differently.
                Assert.NotNull(table.RecordType.GetProperty(column.Name));
                var actual = table.RowType.GetProperty(column.Property)!.GetValue(rows[r]);
                var expected = samples[r][i].Expected;
                // A string is itself enumerable, so it is excluded here and compared whole. Real
                // lists are compared item by item, whatever collection type the row uses.
                if (expected is IEnumerable list and not string)
                    Assert.Equal(list.Cast<object>(), ((IEnumerable)actual!).Cast<object>());
                else
                    Assert.Equal(expected, actual);
            }
        }
    }

    [Fact]
    public void TheLoadListIsTheLoadersTwentyNineTablesAndNoOther()
    {
        Assert.Equal(LoaderTables, CatalogueRegistry.LoadList.Select(t => t.Name));
        var others = CatalogueRegistry.All.Where(t => !t.InLoadList).ToList();
        // Tables outside the load list are counted too, so adding or removing one means changing
        // this number.
        Assert.Equal(83, others.Count);
        Assert.All(others, t => Assert.StartsWith("Quorvane.MasterInfo", t.RowType.FullName));
        // For these two tables the row type and the record type have unrelated names, so the pairs
        // are pinned by type.
        Assert.Contains(others, t => t.RowType == typeof(MasterInfoZaredEdoziContents) && t.RecordType == typeof(master_info_quick_clips_contents_tmp));
        Assert.Contains(others, t => t.RowType == typeof(MasterInfoZaredEdoziQuestion) && t.RecordType == typeof(master_info_quick_clips_question_tmp));
    }

    /// <summary>
    /// Empty text gives no items at all, while ";" gives two empty ones: apart from empty text,
    /// there is one more item than there are semicolons. Spaces are kept and no other separator
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("a;b;c", new[] { "a", "b", "c" })]
    [InlineData("abc", new[] { "abc" })]
    [InlineData("", new string[0])]
    [InlineData("a;;b", new[] { "a", "", "b" })]
    [InlineData("a;", new[] { "a", "" })]
    [InlineData(";", new[] { "", "" })]
    [InlineData(" a ; b ", new[] { " a ", " b " })]
    [InlineData("x|y", new[] { "x|y" })]
    public void TextListsSplitAtEverySemicolonKeepingEmptyItems(string text, string[] expected)
    {
        var items = new List<string>();
        CatalogueList.Text(text, items, "c");
        Assert.Equal(expected, items);
    }

    /// <summary>
    /// Number pieces may carry spaces and a sign, unlike text items, which keep their spaces.
    /// 2147483648 is one above the largest int, so it parses as a long but must overflow as an int
    /// instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(" 12 ;-3;+4", new long[] { 12, -3, 4 }, true)]
    [InlineData("", new long[0], true)]
    [InlineData("2147483648", new[] { 2147483648L }, false)]
    public void NumberListsParseDecimalPieces(string text, long[] expected, bool fitsInt32)
    {
        var longs = new List<long>();
        CatalogueList.Int64(text, longs, "c");
        Assert.Equal(expected, longs);
        var ints = new List<int>();
        if (fitsInt32)
        {
            CatalogueList.Int32(text, ints, "c");
            Assert.Equal(expected.Select(v => (int)v), ints);
        }
        else
        {
            Assert.Throws<OverflowException>(() => CatalogueList.Int32(text, ints, "c"));
        }
    }

    /// <summary>
    /// An empty piece is an error here although text lists keep it, so "1;" fails on its second
    /// piece. Fractions, group separators and hex are refused, and the last case is one above the
    /// largest long.
    /// </summary>
    [Theory]
    [InlineData("1;;2")]
    [InlineData("1;")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("0x1F")]
    [InlineData("9223372036854775808")]
    public void BadNumberListsFailWithAFormatOrRangeError(string text)
    {
        var e = Record.Exception(() => CatalogueList.Int64(text, [], "c"));
        Assert.True(e is FormatException or OverflowException, e?.ToString());
        // The third argument of the parsers is the column name, which has to appear in the message
        // so that a bad cell can be found.
        Assert.Contains("column c", e!.Message);
    }

    /// <summary>
    /// Rows are numbered from 1, so the second use of key 7 is reported as row 2. Loading stops
    /// there: the first row stays and key 8 is never stored, which is why exactly one entry is
    /// expected.
    /// </summary>
    [Fact]
    public void ADuplicateKeyFailsAtTheSecondRowAndKeepsTheFirst()
    {
        using var db = new TempCatalogue();
        db.Create("lesson");
        db.Insert("lesson", [7, 1, 2, "first", "", "", ""], [7, 1, 2, "second", "", "", ""], [8, 1, 2, "third", "", "", ""]);
        using var conn = db.OpenReadOnly();

        var e = Assert.Throws<CatalogueLoadException>(() => new MasterTableLesson().Load(conn));

        Assert.True(("lesson", 2) == (e.Table, e.Row), e.Message);
        Assert.Equal("first", Assert.Single(MasterTableLesson.GetDic()!).Value.LessonTitle);
    }

    [Fact]
    public void KeysAreFoundByExactValueAndWalkedInQueryOrder()
    {
        using var db = new TempCatalogue();
        db.Create("content");
        // The keys are neither ascending nor descending, and two of them exceed the int range, so
        // sorting or narrowing them would show.
        db.Insert("content", [5_000_000_000L, 1], [3L, 1], [2_147_483_648L, 1]);
        db.Create("constant_value");
        db.Insert("constant_value", ["data_collection_limit", 1, "5"], ["Data_Collection_Limit", 1, "6"]);
        using var conn = db.OpenReadOnly();
        new MasterTableContent().Load(conn);
        new MasterTableConstantValue().Load(conn);

        Assert.Equal([5_000_000_000L, 3L, 2_147_483_648L], MasterTableContent.GetDic()!.Keys);
        // Position 1 holds key 3, the second row inserted. GetInfo must return the same object
        // that the dictionary holds, not an equal copy.
        Assert.Same(MasterTableContent.GetDic()!.GetAt(1).Value, MasterTableContent.GetInfo(3));
        Assert.Equal(2_147_483_648L, MasterTableContent.GetInfo(2_147_483_648L)!.ContentMid);
        Assert.Null(MasterTableContent.GetInfo(705_032_704)); // 5_000_000_000 cut to 32 bits
        Assert.Equal("5", MasterTableConstantValue.GetInfo("data_collection_limit")!.ConstantText);
        Assert.Equal("6", MasterTableConstantValue.GetInfo("Data_Collection_Limit")!.ConstantText);
        // Text keys are case-sensitive: two spellings are separate entries, and a third one finds
        // nothing.
        Assert.Null(MasterTableConstantValue.GetInfo("DATA_COLLECTION_LIMIT"));
        Assert.Throws<ArgumentNullException>(() => MasterTableConstantValue.GetInfo(null!));

        // Loading again without a new constructor fails at the first row, whose key is present.
        var again = new MasterTableContent();
        // This first load succeeds because the constructor has just started an empty dictionary.
        // The next one meets key 5,000,000,000 again at row 1.
        again.Load(conn);
        Assert.Equal(1, Assert.Throws<CatalogueLoadException>(() => again.Load(conn)).Row);
    }

    /// <summary>
    /// Needs MasterTableSongs not to have been constructed when the test starts. Lookups then
    /// return null instead of throwing, and an empty database table still counts as a successful
    /// load.
    /// </summary>
    [Fact]
    public void BeforeTheConstructorATableHasNoDictionaryAndAfterItAnEmptyOne()
    {
        using var db = new TempCatalogue();
        db.Create("songs");
        Assert.Null(MasterTableSongs.GetDic());
        Assert.Null(MasterTableSongs.GetInfo(1));

        using var conn = db.OpenReadOnly();
        var table = new MasterTableSongs();
        Assert.Empty(MasterTableSongs.GetDic()!);
        Assert.True(table.Load(conn));
        Assert.Empty(MasterTableSongs.GetDic()!);
    }

    [Fact]
    public void AMissingTableFailsItsLoadAndStoresNothing()
    {
        using var db = new TempCatalogue();
        using var conn = db.OpenReadOnly();

        var e = Assert.Throws<CatalogueLoadException>(() => new MasterTableCourse().Load(conn));

        // Row 0 means the failure came before any row was read. The SQLite error is kept as the
        // inner exception.
        Assert.Equal(("course", 0), (e.Table, e.Row));
        Assert.IsType<SqliteException>(e.InnerException);
        Assert.Empty(MasterTableCourse.GetDic()!);
    }

    [Fact]
    public void ColumnsMatchByExactNameAndMissingOnesKeepTheirDefaults()
    {
        using var db = new TempCatalogue();
        // keyword_image in lower case is not keyword_Image; "type" and the lists are missing altogether.
        db.Execute("CREATE TABLE common_construction (common_construction_mid INTEGER, version INTEGER, keyword_image TEXT, BackgroundMusic TEXT)");
        db.Execute("INSERT INTO common_construction VALUES (4, 2, 'a;b', 'bgm')");
        using var conn = db.OpenReadOnly();
        new MasterTableCommonConstruction().Load(conn);

        var row = MasterTableCommonConstruction.GetInfo(4)!;
        // The cell holds 'a;b', so a match that ignored case would give two items here.
        Assert.Empty(row.KeywordImage);
        Assert.Empty(row.OutroSentence);
        Assert.Equal("", row.Type);
        Assert.Equal((2, "bgm"), (row.Version, row.BackgroundMusic));
    }

    /// <summary>
    /// NULL is accepted for numbers and plain text, but a NULL in reward_sticker fails the row.
    /// 4294967296 is 2 to the power 32: cutting it to 32 bits would silently give 0, so the load
    /// must report the range instead.
    /// </summary>
    [Theory]
    [InlineData("NULL, 1, 'title', '', ''", null)] // a NULL number key is stored under 0
    [InlineData("1, NULL, NULL, '', ''", null)]
    [InlineData("1, 1, 't', NULL, ''", "reward_sticker")]
    [InlineData("1, 4294967296, 't', '', ''", "32-bit range")]
    [InlineData("1, 1, 't', '', 'a;b'", null)]
    public void NullAndOverflowFollowOneRule(string values, string? failure)
    {
        using var db = new TempCatalogue();
        // There is no version column, so the Version of 0 expected below is the default and not a
        // value read.
        db.Execute("CREATE TABLE lesson (lesson_mid INTEGER, rhyme_type INTEGER, lesson_title TEXT, reward_sticker TEXT, reward_sticker_sound TEXT)");
        db.Execute($"INSERT INTO lesson VALUES ({values})");
        using var conn = db.OpenReadOnly();

        var e = Record.Exception(() => new MasterTableLesson().Load(conn));

        if (failure == null)
        {
            Assert.Null(e);
            var row = Assert.Single(MasterTableLesson.GetDic()!).Value;
            Assert.NotNull(row.LessonTitle);
            Assert.Equal(0, row.Version);
        }
        else
        {
            Assert.Contains(failure, Assert.IsType<CatalogueLoadException>(e).Message);
            Assert.Empty(MasterTableLesson.GetDic()!);
        }
    }

    /// <summary>
    /// A text key has no counterpart to the 0 that a NULL number key falls back to, so the row
    /// fails. The row before it stays loaded.
    /// </summary>
    [Fact]
    public void ANullTextKeyFailsTheRow()
    {
        using var db = new TempCatalogue();
        db.Create("ui_text");
        db.Insert("ui_text", ["hello", 1, "ko"], [null, 1, "en"]);
        using var conn = db.OpenReadOnly();

        var e = Assert.Throws<CatalogueLoadException>(() => new MasterTableUIText().Load(conn));

        Assert.Equal(2, e.Row);
        Assert.Equal("ko", MasterTableUIText.GetInfo("hello")!.KoKr);
    }

    /// <summary>
    /// French culture writes decimals with a comma and puts the day first. Under it "03/04/2020"
    /// would be 3 April, but the table must read 4 March, and 1.25 must stay 1.25. Row 3 has an
    /// empty date, which fails the load after the first two rows are stored.
    /// </summary>
    [Fact]
    public void TheTestTableConvertsItsCellsTheSameUnderEveryCulture()
    {
        using var db = new TempCatalogue();
        db.Create("test");
        db.Insert("test",
            ["a", 1, 1, 0, 0, 1.25, "03/04/2020", "", "", ""],
            ["b", 1, -1, 0, 0, 0, "2020-03-04T05:06:07Z", "", "", ""],
            ["c", 1, 0, 0, 0, 0, "", "", "", ""]);
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            using var conn = db.OpenReadOnly();
            var e = Assert.Throws<CatalogueLoadException>(() => new MasterTableTest().Load(conn));
            Assert.Equal(3, e.Row);
        }
        finally
        {
            // The thread may go on to run other tests, so its culture is put back even when an
            // assertion throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }

        var a = MasterTableTest.GetInfo("a")!;
        Assert.Equal((true, 1.25, new DateTime(2020, 3, 4)), (a.TestCheck, a.TestStatus, a.EndDate));
        var b = MasterTableTest.GetInfo("b")!;
        // The cell is -1: a flag is true for 1, not for just any nonzero number.
        Assert.False(b.TestCheck);
        Assert.Equal((new DateTime(2020, 3, 4, 5, 6, 7), DateTimeKind.Utc), (b.EndDate, b.EndDate.Kind));
        Assert.Equal(DateTime.MinValue, new MasterInfoTest().EndDate);
    }

    [Fact]
    public void TheParallelLoadGivesWhatLoadingEveryTableInTurnGives()
    {
        using var db = new TempCatalogue();
        // As 7 and 40 share no factor, (r * 7) % 40 + 1 gives each number from 1 to 40 once, in
        // the order 1, 8, 15 and so on. A number key is then 5 * r + r % 5, for example 43 for 8,
        // which stays unique because each r has its own block of five.
        foreach (var table in CatalogueRegistry.LoadList)
        {
            db.Create(table.Name);
            // Rows inserted out of key order, so that the query order shows in the dictionaries.
            db.Insert(table.Name, Enumerable.Range(0, 40).Select(r => (r * 7) % 40 + 1)
                .Select(r => table.Columns.Select((c, i) => (object)(c.Kind switch
                {
                    CatalogueColumnKind.Text or CatalogueColumnKind.TextList when i == 0 => $"{table.Name}_{r}",
                    CatalogueColumnKind.Int or CatalogueColumnKind.Long or CatalogueColumnKind.Flag => r * (i + 1) % 5 + (i == 0 ? 5 * r : 0),
                    CatalogueColumnKind.Real => r / 8.0,
                    CatalogueColumnKind.Text => $"{c.Name}:{r}",
                    CatalogueColumnKind.TextList => $"{c.Name};{r};;x",
                    CatalogueColumnKind.IntList or CatalogueColumnKind.LongList => $"{r};-{i}",
                    _ => $"2024-05-01T10:{r:00}:00",
                })).ToArray()).ToArray());
        }
        using var host = new EngineHost(new HostOptions { DataRoot = db.Folder });
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath("p"))!);
        File.Copy(db.Path, MasterData.DatabasePath("p"));

        Assert.True(new MasterData().Load("p"));
        // Taken as text before ResetAll, because the second load fills the same static
        // dictionaries.
        var parallel = Snapshot();
        CatalogueRegistry.ResetAll();
        using (var conn = db.OpenReadOnly())
        {
            foreach (var table in CatalogueRegistry.LoadList)
                table.ConstructAndLoad(conn);
        }

        // Row lines start with '|' and table names do not, so this counts 1160 rows. Without it,
        // two empty snapshots would pass as equal.
        Assert.Equal(29 * 40, parallel.Count(line => line.StartsWith('|')));
        Assert.Equal(Snapshot(), parallel);
    }

    /// <summary>Every loaded row of the load list as text, table by table in dictionary order.</summary>
    static List<string> Snapshot() => CatalogueRegistry.LoadList.SelectMany(table =>
        new[] { table.Name }.Concat(table.Rows!.Cast<object>().Select(row => "|" + string.Join("|", table.Columns.Select(c =>
            table.RowType.GetProperty(c.Property)!.GetValue(row) is var v && v is IEnumerable list and not string
                ? string.Join(",", list.Cast<object>())
                : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)))))).ToList();
}
