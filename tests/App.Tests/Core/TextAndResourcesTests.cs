/*
 * Checks how text keys become sentences in the current language, and how the static Resources
 * facade chooses between asset bundles and built-in files. Text tests read a small table that the
 * constructor writes into a temporary folder, so a lookup runs from key to table row to language
 * column, with fallbacks when a step fails. Language, catalogue, bundles and built-in source are
 * static settings, which a test must set before the lookup that depends on them. Two tests leave
 * the small table and read the shipped one, to prove that it is complete. Small fakes stand in for
 * the catalogue and the bundles and record what they were asked.
 */
using Common;
using Dirod2.Engine;
using Dirod2;

namespace Dirod2.Tests.Core;

public sealed class TextAndResourcesTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    /// <summary>
    /// Filled by the log handler set in the constructor; tests read it both to demand a certain
    /// message and to prove that a lookup stayed quiet.
    /// </summary>
    private readonly List<string> errors = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own folder,
    /// table and empty error list.
    /// </summary>
    public TextAndResourcesTests()
    {
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var root = ctx.Folder("res");
        Directory.CreateDirectory(Path.Combine(root, "Table"));
        // Several rows are uneven on purpose: KO_EMPTY has no Korean, GREAT JOB! has no French,
        // and FIVE_FIELDS has five cells where the header has six. two_lines is in lower case and
        // holds a backslash and an n, not a real line break, so the reader has to handle both.
        File.WriteAllText(Path.Combine(root, "Table", "UI_LOCAL_MSG.txt"),
            "KEY\tKO\tEN\tFR\tES\tZH\n" +
            "DNS_FAILURE\t네트워크\tNo network\tPas de réseau\tSin red\t无网络\n" +
            "two_lines\t하나\\n둘\tone\\ntwo\tun\\ndeux\tuno\\ndos\t一\\n二\n" +
            "KO_EMPTY\t\tEnglish only\tf\te\tz\n" +
            "FIVE_FIELDS\tk\te\tf\ts\n" +
            "FMT\t{0}/{1}\t{0} of {1}\t{0} sur {1}\t{0} de {1}\t{0}/{1}\n" +
            "GREAT JOB!\t잘했어요!\tGreat job!\t\t¡Bien!\t很好！\n" +
            "ACCOUNT_GUEST\t게스트\tGuest\tInvité\tInvitado\t访客\n");
        Resources.Builtin = new BuiltinResourceSource(root);
    }

    public void Dispose() => ctx.Dispose();

    private sealed class Catalogue : ICatalogueLookup
    {
        /// <summary>
        /// Compares with the upper-case key exactly. Tests ask for "from_catalogue", so they pass
        /// only if the key is upper-cased before it reaches the catalogue.
        /// </summary>
        public UITextRow? GetUIText(string key) => key == "FROM_CATALOGUE" ? new UITextRow(key, "카탈로그", "catalogue", "catalogue-fr", "catálogo", "目录") : null;
        public string? GetAppID(string key) => key == "Dirod2__EU" ? "12.34" : null;
    }

    /// <summary>
    /// Keys are trimmed and upper-cased first: "  dns_failure " finds DNS_FAILURE. A language
    /// without a column, such as German, gets the English text, but an empty Korean cell does not
    /// fall back to English: it gives the key. A row short of a field counts as no row, and a miss
    /// gives the upper-cased key.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "  dns_failure ", "No network")]
    [InlineData(SystemLanguage.Korean, "DNS_FAILURE", "네트워크")]
    [InlineData(SystemLanguage.ChineseSimplified, "DNS_FAILURE", "无网络")]
    [InlineData(SystemLanguage.German, "DNS_FAILURE", "No network")]
    [InlineData(SystemLanguage.French, "two_lines", "un\ndeux")]
    [InlineData(SystemLanguage.Korean, "ko_empty", "KO_EMPTY")]
    [InlineData(SystemLanguage.English, "five_fields", "FIVE_FIELDS")]
    [InlineData(SystemLanguage.English, "missing key", "MISSING KEY")]
    [InlineData(SystemLanguage.Spanish, "from_catalogue", "catálogo")]
    public void Lookups_and_their_fallbacks(SystemLanguage language, string key, string expected)
    {
        CatalogueLookup.Current = new Catalogue();
        LocalizedTextManager.Language = language;
        Assert.Equal(expected, key.ToLocalizedText());
    }

    [Theory]
    [InlineData(SystemLanguage.Korean, "Great job!", "잘했어요!")]
    [InlineData(SystemLanguage.Spanish, " Great job! ", "¡Bien!")]
    // An empty column and a text without a row both show the text as it is.
    [InlineData(SystemLanguage.French, "Great job!", "Great job!")]
    [InlineData(SystemLanguage.Korean, "Lesson 1. Yummy Fruit", "Lesson 1. Yummy Fruit")]
    [InlineData(SystemLanguage.Korean, "from_catalogue", "카탈로그")]
    [InlineData(SystemLanguage.Korean, "one\\ntwo", "one\ntwo")]
    public void Content_texts_show_their_translation_or_stay_as_they_are(SystemLanguage language, string text, string shown)
    {
        CatalogueLookup.Current = new Catalogue();
        LocalizedTextManager.Language = language;
        Assert.Equal(shown, text.ToShownText());
        // Unlike a key lookup, a content text without a translation is an ordinary case and must
        // log no error.
        Assert.Empty(errors);
    }

    /// <summary>
    /// The stored name is compared as a whole with the ACCOUNT_GUEST text of the languages, which
    /// is why "Guests" stays. "Minjun" has the same guest picture and stays too, so the picture
    /// alone does not make a name the guest's.
    /// </summary>
    [Theory]
    [InlineData("Guest", SystemLanguage.Korean, "게스트")]
    [InlineData("게스트", SystemLanguage.English, "Guest")]
    [InlineData("Invité", SystemLanguage.ChineseSimplified, "访客")]
    [InlineData("Minjun", SystemLanguage.Korean, "Minjun")]
    [InlineData("Guests", SystemLanguage.Korean, "Guests")]
    public void The_guest_name_made_in_one_language_shows_in_the_current_one(string stored, SystemLanguage language, string shown)
    {
        LocalizedTextManager.Language = language;
        var kid = new ProfileInfo("id", PM_Common_Online.GuestImage, ProfileInfo.Gender.BOY, stored, "2019", 0, 0);
        Assert.Equal(shown, PM_Common_Online.ShownName(kid));
    }

    [Fact]
    public void Misses_are_logged_and_a_missing_table_still_answers_with_the_key()
    {
        // A key without a row and a row with an empty cell both answer with the key, but log
        // different messages; the two halves here keep them apart.
        Assert.Equal("NOPE", "nope".ToLocalizedText());
        Assert.Contains("not found UiText key : NOPE", errors);
        LocalizedTextManager.Language = SystemLanguage.Korean;
        "KO_EMPTY".ToLocalizedText();
        Assert.Contains("found UI text is null or empty, key : KO_EMPTY", errors);

        // Forgets the rows already read. Otherwise DNS_FAILURE could still be answered from the
        // first table after the source has changed to an empty folder.
        LocalizedTextManager.ResetForTests();
        Resources.Builtin = new BuiltinResourceSource(ctx.Folder("empty"));
        Assert.Equal("DNS_FAILURE", "DNS_FAILURE".ToLocalizedText());
        Assert.Contains("not found LocalTable : [Table/UI_LOCAL_MSG]", errors);
    }

    [Fact]
    public void Formatting_fills_arguments_and_a_failure_gives_the_key()
    {
        // No language is set here, so the test relies on English being the current one: "{0} of
        // {1}" with 2 and 5 gives "2 of 5".
        Assert.Equal("2 of 5", "fmt".ToLocalizedText(2, 5));
        // The pattern needs two arguments and gets one, so formatting throws. The exception is
        // logged and the key comes back as the caller wrote it, in lower case, unlike a missing
        // key.
        Assert.Equal("fmt", "fmt".ToLocalizedText(2));
        Assert.Contains(errors, e => e.StartsWith("fmt : Exception - "));
    }

    [Theory]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(SystemLanguage.German, "en")]
    public void Language_codes(SystemLanguage language, string code)
    {
        LocalizedTextManager.Language = language;
        Assert.Equal(code, LocalizedTextManager.GetLanguageAsCode());
    }

    [Fact]
    public void The_displayer_shows_its_key_at_start_and_again_on_request()
    {
        var e = Entity.CreateUI("Label");
        var text = e.AddComponent<Text>();
        var shown = e.AddComponent<UITextDisplayer>();
        shown.SetTextKey("dns_failure");
        // The key is only set so far; the first frame starts the component, which then writes the
        // text.
        ctx.Host.Step(1 / 60f);
        Assert.Equal("No network", text.text);
        LocalizedTextManager.Language = SystemLanguage.French;
        // Changing the language does not redraw a label by itself. Whoever changes it has to call
        // SetText on the displayers already on screen.
        Assert.Equal("No network", text.text);
        shown.SetText();
        Assert.Equal("Pas de réseau", text.text);
    }

    [Fact]
    public void The_shipped_table_covers_every_language_for_every_key()
    {
        var lines = File.ReadAllLines(Path.Combine(BuiltinResourceSource.DefaultRoot, "Table", "UI_LOCAL_MSG.txt"));
        // Keeps the loop below from passing on an almost empty table.
        Assert.True(lines.Length > 40);
        var keys = new HashSet<string>();
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            // One key and five languages; a sentence that holds a tab would split into a seventh
            // field and fail here.
            Assert.Equal(6, f.Length);
            Assert.All(f, cell => Assert.False(string.IsNullOrWhiteSpace(cell), line));
            // Lookups upper-case the key they are given, so the table keeps its keys in that form.
            Assert.Equal(f[0].ToUpperInvariant(), f[0]);
            // Add returns false for a key seen before, which makes a duplicate row fail with its
            // key as the message.
            Assert.True(keys.Add(f[0]), f[0]);
        }
        foreach (var key in new[] { "DNS_FAILURE", "STORAGE_CAPACITY", "POPUP_FILE_DOESNOT_EXIST", "NEW_VERSION", "QUIT", "POP_UP_DOWNLOAD_CONTENT", "COMMON_POPUP_REGION_CONFIRM" })
            Assert.Contains(key, keys);
    }

    /// <summary>Keys the app's own code hands to the text table as literals.</summary>
    private static IEnumerable<string> LiteralKeysInTheApp()
    {
        var src = Path.Combine(Codegen.Program.FindRepoRoot(AppContext.BaseDirectory), "src", "App");
        // Finds only a literal directly before the call, with or without white space between:
        // "quit".ToLocalizedText( yields QUIT. A key held in a variable or put together at run
        // time is not found, so it needs a check of its own.
        var literal = new System.Text.RegularExpressions.Regex("\"([A-Za-z0-9_]+)\"\\s*\\.ToLocalizedText\\(");
        return Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value.ToUpperInvariant()))
            .Distinct();
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void Every_error_code_and_every_key_the_app_names_has_a_sentence_in_each_language(SystemLanguage language)
    {
        Resources.Builtin = new BuiltinResourceSource(BuiltinResourceSource.DefaultRoot);
        // Has to come before the first lookup, so that the shipped table is read and not the small
        // one from the constructor.
        LocalizedTextManager.ResetForTests();
        LocalizedTextManager.Language = SystemLanguage.English;
        var codes = Enum.GetNames<ErrCode>();
        // The English sentences are taken before the language changes, because they are the
        // reference for the untranslated check at the end.
        var english = codes.ToDictionary(c => c, c => c.ToLocalizedText());
        LocalizedTextManager.Language = language;

        // A lookup that gives back its own key has found no text.
        var raw = codes.Concat(LiteralKeysInTheApp()).Where(k => k.ToLocalizedText() == k).ToList();
        Assert.True(raw.Count == 0, "no text for " + string.Join(", ", raw));
        // Also catches a name that isn't all upper case: its miss comes back upper-cased, differs
        // from the name and so passes the comparison above, but it is still logged.
        Assert.Empty(errors);
        // English compared with itself would report every code.
        if (language != SystemLanguage.English)
        {
            // A column copied from the English one reads as English to a French, Spanish or Chinese parent.
            var untranslated = codes.Where(c => c.ToLocalizedText() == english[c]).ToList();
            Assert.True(untranslated.Count == 0, "English text in the other column for " + string.Join(", ", untranslated));
        }
    }

    // ---- resource facade

    private sealed class FakeBundle(string name) : IResourceSource
    {
        public List<string> Asked { get; } = new();
        public object? Load(string asset, Type type)
        {
            // Noted before the answer, so requests that end in null are recorded as well.
            Asked.Add(asset);
            return asset == "card_memory_img_card_3" ? new TextAsset(asset, "from " + name) : null;
        }
        public IReadOnlyList<object> LoadAll(string path, Type type) => [new TextAsset("all", name)];
    }

    private sealed class FakeBundles(bool use, params string[] loaded) : IBundleSource
    {
        public Dictionary<string, FakeBundle> Bundles { get; } = loaded.ToDictionary(n => n, n => new FakeBundle(n));
        public bool UseAssetbundle => use;
        public IResourceSource? GetAssetBundle(string bundleName) => Bundles.GetValueOrDefault(bundleName);
    }

    /// <summary>
    /// The first segment in lower case names the bundle and the last one the asset; folders between
    /// them are dropped, as in "Sounds/a/b". Without a slash the asset name is empty.
    /// </summary>
    [Theory]
    [InlineData("CardMemory3/card_memory_img_card_3", "cardmemory3", "card_memory_img_card_3")]
    [InlineData("Sounds/a/b", "sounds", "b")]
    [InlineData("Sequence", "sequence", "")]
    public void Paths_split_into_bundle_and_asset(string path, string bundle, string asset)
    {
        Assert.Equal(bundle, Resources.GetBundleName(path));
        Assert.Equal(asset, Resources.GetAssetName(path));
    }

    [Fact]
    public void A_loaded_bundle_answers_alone_otherwise_the_built_in_resources()
    {
        var bundles = new FakeBundles(true, "cardmemory3", "table");
        Resources.Bundles = bundles;
        Assert.Equal("from cardmemory3", Resources.Load<TextAsset>(string.Format("CardMemory{0}/card_memory_img_card_{0}", 3))!.text);
        // The bundle lacks the asset: no second try among the built-ins.
        Assert.Null(Resources.Load<TextAsset>("Table/UI_LOCAL_MSG"));
        // Both bundles were asked once, by the lower-cased last segment: UI_LOCAL_MSG arrives as
        // ui_local_msg.
        Assert.Equal(["card_memory_img_card_3", "ui_local_msg"], bundles.Bundles.Values.SelectMany(b => b.Asked));

        // A bundle named table is present, but bundles are switched off, so the built-in file
        // answers.
        Resources.Bundles = new FakeBundles(false, "table");
        Assert.StartsWith("KEY\t", Resources.Load<TextAsset>("Table/UI_LOCAL_MSG")!.text);
        Assert.Null(Resources.Load("Table/../../escape"));
        Assert.Single(Resources.LoadAll<TextAsset>("Table"));
    }

    [Fact]
    public void Pending_loads_answer_only_for_the_matching_mode()
    {
        Resources.Bundles = new FakeBundles(false);
        var builtin = Resources.LoadAsync<TextAsset>("Table/UI_LOCAL_MSG");
        Assert.True(builtin.isDone);
        Assert.NotNull(Resources.GetObject(builtin));

        var bundles = new FakeBundles(true, "cardmemory3");
        Resources.Bundles = bundles;
        // The request was made for the built-in files; once bundles are in use it no longer gives
        // an object, though it had finished.
        Assert.Null(Resources.GetObject(builtin));
        var fromBundle = Resources.LoadAsync("CardMemory3/card_memory_img_card_3");
        // A pending load hands the bundle the full path with its capitals, where Load hands it the
        // short lower-case name. The fake knows only the short name, so the result below is null.
        Assert.Equal("CardMemory3/card_memory_img_card_3", bundles.Bundles["cardmemory3"].Asked.Single());
        Assert.Null(Resources.GetObject(fromBundle));
    }
}
