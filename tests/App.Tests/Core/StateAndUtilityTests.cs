/*
 * Checks the app's global state and its helper code: conversions, text checks, shuffles, scene
 * lookups, waits, sounds and app launching. Most of what is tested is static, so a test first
 * assigns its own settings, catalogue, resources, sound or launcher and then reads the result
 * through the static members or extension methods. The nested fakes record the calls they get, so
 * tests can compare order and arguments as well as results. Error log messages collect in a list
 * that several tests inspect. A separate class at the end checks the service addresses after a
 * state reset.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

public sealed class StateAndUtilityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the context exists before the log
    /// handler is attached.
    /// </summary>
    private readonly AppTestContext ctx = new();
    /// <summary>
    /// Holds only messages of type Error. A test that needs warnings has to attach its own handler.
    /// </summary>
    private readonly List<string> errors = new();

    public StateAndUtilityTests() =>
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Knows one app id key, made of the app's mid name, two underscores and the market region. Any
    /// other region gets null, which is how the missing row case is reached.
    /// </summary>
    private sealed class Catalogue(string? appId) : ICatalogueLookup
    {
        public UITextRow? GetUIText(string key) => null;
        public string? GetAppID(string key) => key == "Dirod2__EU" ? appId : null;
    }

    [Theory]
    [InlineData(AccountType.KoreaEmbed, "Vunto_KoreaEmbed")]
    [InlineData(AccountType.Ombrel, "Vunto_Ombrel")]
    [InlineData(AccountType.Brevant, "Vunto")]
    public void The_root_folder_follows_the_settings_asset_not_the_field(AccountType edition, string folder)
    {
        // The edition goes only into the settings asset. The static accountType field keeps
        // Quorvane, so a folder that changes with the edition can only have come from the asset.
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = edition };
        Assert.Equal(AccountType.Quorvane, GlobalStateData.accountType);
        Assert.Equal(folder, GlobalStateData.AppDataRootFolder);
    }

    [Fact]
    public void A_layer_set_recursively_reaches_the_active_colliders_and_renderers_below_and_not_the_user_interface()
    {
        var root = new Entity("Model");
        // Parents each new entity directly under root, so the Find calls below reach it by its
        // plain name.
        Entity Child(string name) => new Entity(name) { transform = { parent = root.transform } };
        Child("Box").AddComponent<BoxCollider>();
        Child("Mesh").AddComponent<MeshRenderer>();
        var hidden = Child("Hidden");
        hidden.AddComponent<MeshRenderer>();
        // Must happen before SetLayer: being inactive is the only thing that sets this entity
        // apart from Mesh, which does get the layer.
        hidden.SetActive(false);
        var label = Entity.CreateUI("Label", root.transform);
        label.AddComponent<Image>();
        // Has neither collider nor renderer, so the recursive call passes it by.
        var plain = Child("Plain");

        root.SetLayer(5, true);
        // Root, Box and Mesh take layer 5; the inactive, user interface and bare entities stay on
        // 0.
        Assert.Equal([5, 5, 5, 0, 0, 0], new[] { root, root.transform.Find("Box")!.entity, root.transform.Find("Mesh")!.entity, hidden, label, plain }.Select(e => e.layer));
        root.SetLayer(7, false);
        // Without recursion only the root moves to 7, and Box keeps the 5 from the earlier call.
        Assert.Equal((7, 5), (root.layer, root.transform.Find("Box")!.entity.layer));
    }

    [Fact]
    public void A_world_point_lands_on_the_canvas_from_its_centre_and_a_sprite_loads_into_a_renderer()
    {
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
        var canvas = Entity.CreateUI("Canvas").AddComponent<Canvas>();
        canvas.entity.rectTransform.sizeDelta = new Vector2(1280, 720);
        Assert.Equal(Vector2.Zero, canvas.WorldToCanvas(Vector3.Zero, cam));
        // A point one orthographicSize above the centre lies on the top edge of the view, which is
        // half the canvas height: 720 / 2 = 360.
        Assert.Equal(360f, canvas.WorldToCanvas(new Vector3(0, cam.orthographicSize, 0), cam).Y, 3);

        var root = ctx.Folder("sprites");
        Directory.CreateDirectory(Path.Combine(root, "Pics"));
        // Width and height differ so that swapped dimensions would show up in the sprite's rect.
        var tex = new Texture2D(4, 2);
        File.WriteAllBytes(Path.Combine(root, "Pics", "dot.png"), tex.EncodeToPNG());
        Resources.Builtin = new BuiltinResourceSource(root);
        var renderer = new Entity("Sprite").AddComponent<SpriteRenderer>();
        "Pics/dot".LoadSprite(renderer);
        Assert.Equal((4f, 2f), (renderer.sprite!.rect.width, renderer.sprite.rect.height));
        // Four pixels across give 0.04 world units, which is 100 pixels to the unit.
        Assert.Equal(0.04f, renderer.bounds.size.X, 4);
        "".LoadSprite(renderer);
        "Pics/dot".LoadSprite(null);
        // The empty path must leave the sprite loaded earlier in place, and the null renderer must
        // be accepted without an exception.
        Assert.NotNull(renderer.sprite);
    }

    [Fact]
    public void Without_a_settings_asset_the_root_stays_and_no_app_id_is_looked_up()
    {
        // The app ships a settings asset: look in an empty resources folder instead.
        Resources.Builtin = new BuiltinResourceSource(ctx.Folder("no-resources"));
        Assert.Equal("Vunto", GlobalStateData.AppDataRootFolder);
        Assert.Equal("", GlobalStateData.WendloAppID);
        // A failed lookup logs an error, as the missing row test shows, so an empty list means
        // that no lookup was tried.
        Assert.Empty(errors);
    }

    /// <summary>
    /// The full id is the catalogue value, a dot and the release year. The dashboard id is the
    /// first three dotted parts of that: "a.b.c" with "d" gives "a.b.c.d" and then "a.b.c", while
    /// "1.2" has only two parts and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("1", "2", "1.2", "")]
    [InlineData("a.b", "c", "a.b.c", "a.b.c")]
    [InlineData("a.b.c", "d", "a.b.c.d", "a.b.c")]
    public void App_ids_are_built_from_the_catalogue_row_and_the_release_year(string appId, string year, string full, string dashboard)
    {
        GlobalStateData.appIdentificationMid = "Dirod2";
        CommonGlobalStateData.settings = new AssetbundleSettings { marketRegion = "EU", releaseYear = year };
        CatalogueLookup.Current = new Catalogue(appId);
        Assert.Equal(full, GlobalStateData.WendloAppID);
        Assert.Equal(dashboard, GlobalStateData.WendloDashboardAppID);
    }

    [Fact]
    public void A_missing_app_id_row_is_logged_and_cached_nothing()
    {
        GlobalStateData.appIdentificationMid = "Dirod2";
        // The fake has a row for EU only, so US makes the lookup return null.
        CommonGlobalStateData.settings = new AssetbundleSettings { marketRegion = "US" };
        CatalogueLookup.Current = new Catalogue("1.2");
        Assert.Equal("", GlobalStateData.WendloAppID);
        // The message carries the whole key that was looked up, which shows how mid name and
        // region are joined.
        Assert.Contains("not found MasterInfoAppID : Dirod2__US", errors);
    }

    [Fact]
    public void Defaults_hold_and_the_wifi_option_stores_false_when_first_read()
    {
        Assert.Equal(("v1.0.0", "Launcher", 11, SceneLevel.AppManagerScene, Setting_Options.DefinitionState.SD),
            (GlobalStateData.version, GlobalStateData.launcher_appIdentificationMid, GlobalStateData.subjectGroupID, GlobalStateData.lastSceneLevel, GlobalStateData.definitionState));
        Assert.Equal(new ExerciseInfo(0, ExerciseType.none, 0), GlobalStateData.exerciseInfo);
        Assert.Equal((1280, 720), (GlobalStateData.DiviceResolutionWidth, GlobalStateData.DiviceResolutionHeight));
        Assert.Equal("com.poruvela.launcher", GlobalStateData.launcher_identification);
        // The order of these three lines matters: the backing field is null until the property is
        // read, and that read itself writes false into it.
        Assert.Null(GlobalStateData.option_useWifi);
        Assert.False(GlobalStateData.Option_useWifi);
        Assert.False(GlobalStateData.option_useWifi);
        // The count and the number of the last scene are fixed together, so adding, removing or
        // renumbering a scene level fails here.
        Assert.Equal(26, Enum.GetValues<SceneLevel>().Length);
        Assert.Equal(25, (int)SceneLevel.Exercise_Trace);
    }

    /// <summary>
    /// The only record is lesson 1 with content 100 cleared. Lesson 9 has no record and content 200
    /// is not cleared, so both count as tutorial; only lesson 1 with content 100 does not.
    /// </summary>
    [Theory]
    [InlineData(9, 100, true)]
    [InlineData(1, 100, false)]
    [InlineData(1, 200, true)]
    public void Tutorial_unless_the_current_content_is_cleared(int lesson, long content, bool tutorial)
    {
        var records = new ContentDataInfo();
        var lessonRecord = new LessonDataInfo(1);
        lessonRecord.ClearExercise(100);
        records.AddDataInfo(lessonRecord);
        var store = new Dirod2.Tests.Lessons.FakeDataController(records);
        store.Load(null);
        // The state holds a function rather than the store itself, so the store is fetched when it
        // is needed.
        GlobalStateData.DataController = () => store;
        GlobalStateData.lessonID = lesson;
        GlobalStateData.exerciseInfo = new ExerciseInfo(content, ExerciseType.rhyme_play, 1);
        Assert.Equal(tutorial, GlobalStateData.IsTutorial);
    }

    // ---- conversions

    [Fact]
    public void Number_conversions()
    {
        // A megabyte is 1024 * 1024 bytes here: 3 * 1,048,576 = 3,145,728, and 1,572,864 /
        // 1,048,576 = 1.5.
        Assert.Equal(3_145_728L, 3.MegabytesToBytes());
        Assert.Equal(1.5, 1_572_864L.BytesToMegabytes());
        // The result is rounded to whole milliseconds, not cut off: about 1.5 becomes 2, and about
        // -1.5 becomes -2.
        Assert.Equal(2.0, 0.0015f.ConvertSecondsToMilliseconds());
        Assert.Equal(-2.0, (-0.0015f).ConvertSecondsToMilliseconds());
        // Values out of range throw instead of wrapping round; an unchecked cast would turn
        // uint.MaxValue into -1.
        Assert.Throws<OverflowException>(() => uint.MaxValue.ToInt32());
        Assert.Throws<OverflowException>(() => (-1).ToUInt());
        // A null string counts as zero, but text that is no number throws.
        Assert.Equal(0u, ((string?)null).ToUInt());
        Assert.Throws<FormatException>(() => "x".ToUInt());
        // A number without a matching member is still cast to the enum, whereas a name must exist
        // and match in case.
        Assert.Equal((AccountType)77, 77.ToEnum<AccountType>());
        Assert.Equal(AccountType.Ombrel, "Ombrel".ToEnum<AccountType>());
        Assert.Throws<ArgumentException>(() => "ombrel".ToEnum<AccountType>());
        Assert.Equal(5, 9.Clamp(0, 5));
    }

    /// <summary>
    /// The first letter is raised and the rest lowered. Empty input has no first letter and comes
    /// back as it is.
    /// </summary>
    [Theory]
    [InlineData("aBC", "Abc")]
    [InlineData("", "")]
    public void Upper_first_char(string input, string expected) => Assert.Equal(expected, input.ToUpperFirstCharOnly());

    /// <summary>
    /// Hyphens and blanks are dropped, while dots and underscores stay, so a file name keeps its
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("my-file name.txt", "myfilename.txt")]
    [InlineData("a_b.c", "a_b.c")]
    public void Special_chars_removed(string input, string expected) => Assert.Equal(expected, input.RemoveSpecialChars());

    /// <summary>
    /// A blank counts as special; Korean letters do not, so the check is not limited to ASCII
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("with blank", true)]
    [InlineData("한글이름", false)]
    [InlineData("abc123", false)]
    public void Special_chars_found(string input, bool expected) => Assert.Equal(expected, input.HasSpecialChars());

    /// <summary>
    /// An address inside a longer sentence is enough for a match. There must be something before
    /// the at sign and a dotted domain after it.
    /// </summary>
    [Theory]
    [InlineData("kim@example.com", true)]
    [InlineData("write to kim@example.com today", true)]
    [InlineData("kim@example", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    public void Email_pattern_is_searched_anywhere(string text, bool valid) => Assert.Equal(valid, text.IsValidEmail());

    /// <summary>
    /// The result is the index of the highest set bit: 12 is 8 + 4 and gives 3. A negative mask has
    /// its sign bit set and gives 31; zero, with no bit set, also gives 31.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 3)]
    [InlineData(12, 3)]
    [InlineData(0, 31)]
    [InlineData(-4, 31)]
    public void Layer_of_a_mask(int mask, int layer) => Assert.Equal(layer, mask.ToLayer());

    [Fact]
    public void Md5_of_files()
    {
        var f = Path.Combine(ctx.Root, "empty.bin");
        File.WriteAllBytes(f, []);
        // The file has no bytes, so this is the MD5 digest of empty input in lower-case hex. A
        // missing file gives an empty string instead of an exception.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", f.CalculateMD5FromFile());
        Assert.Equal("", Path.Combine(ctx.Root, "none").CalculateMD5FromFile());
    }

    /// <summary>
    /// Counts only calls to Next(int), the overload that the expected shuffle below also draws
    /// from.
    /// </summary>
    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws { get; private set; }
        public override int Next(int maxValue)
        {
            Draws++;
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void Shuffles_walk_from_the_end_with_the_given_generator()
    {
        var r = new CountingRandom(5);
        var one = new List<int> { 1 };
        one.Shuffle(r);
        new List<int>().Shuffle(r);
        // Lists of one or no elements must not draw at all, so the generator's sequence stays
        // untouched for later use.
        Assert.Equal(0, r.Draws);

        var list = Enumerable.Range(0, 10).ToList();
        // The returned sequence is ignored: the list itself is compared below, so the shuffle has
        // to work in place.
        list.ShuffleAndReturnAsIEnumerable(new Random(3));
        var expected = Enumerable.Range(0, 10).ToList();
        var g = new Random(3);
        // Repeats the expected algorithm with an equal seed: draw an index below n, then swap that
        // element with the last one not yet placed. Ten elements take nine draws. A different
        // bound, direction or number of draws in the helper would give another order.
        for (var n = expected.Count; n > 1;)
        {
            var i = g.Next(n);
            n--;
            (expected[i], expected[n]) = (expected[n], expected[i]);
        }
        Assert.Equal(expected, list);
        // Only the first 2 is removed, and the order of the rest is kept. The LINQ set operation
        // of the same name would drop both.
        Assert.Equal([1, 3, 2], new List<int> { 2, 1, 3, 2 }.Except(2));
    }

    [Fact]
    public void Signed_approximation_and_depth_first_search()
    {
        // The difference is signed, first vector minus second: -5 on each axis is below 0.1 and
        // passes, while +1 on X is above it and fails. Swapping the operands can therefore change
        // the answer.
        Assert.True(new Vector3(0, 0, 0).IsApproximate(new Vector3(5, 5, 5), 0.1f));
        Assert.False(new Vector3(1, 0, 0).IsApproximate(Vector3.Zero, 0.1f));

        var root = new Entity("root");
        var a = new Entity("a");
        a.transform.SetParent(root.transform);
        var deep = new Entity("x");
        deep.transform.SetParent(a.transform);
        var shallow = new Entity("x");
        shallow.transform.SetParent(root.transform);
        // The first child "a" is searched to the bottom before its sibling is looked at, so the
        // deeper "x" wins. A search level by level would return the shallow one.
        Assert.Same(deep.transform, root.transform.FindTrasnform("x"));
        Assert.Equal(2, root.transform.FindContainsAll("x").Length);
    }

    [Fact]
    public void Waits_run_at_once_for_no_time_and_after_the_time_otherwise()
    {
        var host = new Entity("h").AddComponent<UITextDisplayer>();
        var ran = 0;
        // With zero seconds the action runs inside the call, before any frame is stepped.
        host.WaitForSeconds(0, () => ran++);
        Assert.Equal(1, ran);
        host.WaitForSeconds(0.5f, () => ran++);
        // Half a second is 30 steps of 1/60. Twenty steps reach about 0.33 s, too early; the next
        // twenty reach about 0.67 s.
        for (var i = 0; i < 20; i++) ctx.Host.Step(1 / 60f);
        Assert.Equal(1, ran);
        for (var i = 0; i < 20; i++) ctx.Host.Step(1 / 60f);
        Assert.Equal(2, ran);
    }

    /// <summary>
    /// Stands in for the sound backend. A loaded clip is simply its path, so the recorded calls
    /// show which path was asked for, and a path ending in "missing" fails to load.
    /// </summary>
    private sealed class FakeSound : ISoundShortcuts
    {
        public List<string> Calls { get; } = new();
        public Action? Pending { get; private set; }
        public object? LoadClip(string path) => path.EndsWith("missing") ? null : path;
        public float Play(object clip, bool loop, int index, bool oneShot)
        {
            Calls.Add($"{(oneShot ? "shot" : "play")} {clip} {index} {loop}");
            // This length should come back as the delay before the completion action.
            return 1.5f;
        }
        public void Stop(int index) => Calls.Add($"stop {index}");
        /// <summary>
        /// Keeps the action without running it, so the test decides when the sound has ended.
        /// </summary>
        public bool StartDelayAction(float seconds, Action action)
        {
            Calls.Add($"delay {seconds}");
            Pending = action;
            return true;
        }
    }

    [Fact]
    public void Sounds_stop_the_effect_source_first_and_complete_after_their_length()
    {
        var sound = new FakeSound();
        RuntimeExtension.Sound = sound;
        var done = 0;
        RuntimeExtension.PlaySound("tap", true, 2, () => done++);
        RuntimeExtension.PlayOneShotSound("Game", "pop", 11, null);
        // Source 0 is stopped although the sound plays on source 2. A name without a folder is
        // looked up under Sounds. The one-shot stops nothing, and with a null action it starts no
        // delay.
        Assert.Equal(["stop 0", "play Sounds/tap 2 True", "delay 1.5", "shot Game/pop 11 False"], sound.Calls);
        Assert.Equal(0, done);
        sound.Pending!();
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Writes launches and web addresses into one list, the latter marked with "url:", so a single
    /// comparison covers what was opened and in which order.
    /// </summary>
    private sealed class FakeLauncher(params string[] installed) : IAppLauncher
    {
        public List<string> Opened { get; } = new();
        public bool IsInstalled(string identification) => installed.Contains(identification);
        public bool OpenLauncher(string identification, string message)
        {
            Opened.Add(identification + "|" + message);
            return true;
        }
        public void OpenURL(string url) => Opened.Add("url:" + url);
    }

    [Fact]
    public void Opening_an_app_falls_back_to_its_store_page()
    {
        var launcher = new FakeLauncher("com.a");
        DefineUtil.Launcher = launcher;
        Assert.False(DefineUtil.HasInstalled(""));
        // An empty identification ends the call early: neither a launch nor a store page appears
        // in the list below.
        Assert.False(DefineUtil.OpenApplication("", "m", "g", "a"));
        Assert.True(DefineUtil.OpenApplication("com.a", "hello", "g", "a"));
        // Not installed, so the store page is opened instead, and the result is still false.
        Assert.False(DefineUtil.OpenApplication("com.b", "hello", "g", "a"));
        // The desktop is neither store platform: an empty address.
        Assert.Equal(["com.a|hello", "url:"], launcher.Opened);
    }

    [Fact]
    public void Sound_shortcuts_complete_at_once_when_nothing_can_play()
    {
        var done = 0;
        RuntimeExtension.PlaySound("", false, 0, () => done++);
        RuntimeExtension.PlaySound("bundle", "missing", false, 0, () => done++);
        RuntimeExtension.PlayOneShotSound("missing", 0, () => done++);
        // The cast keeps this call from binding to the overload that takes a string path.
        RuntimeExtension.PlaySound((object?)null, false, 0, () => done++);
        // Three completions for four calls: the test fixes the total, not which call leaves its
        // action out.
        Assert.Equal(3, done);
        Assert.Contains("not load Resources : bundle/missing", errors);
        // A failed load logs the full path, including the Sounds folder added when the caller
        // names none.
        Assert.Contains("not load Resources : Sounds/missing", errors);
    }

    [Fact]
    public void The_table_of_apps_comes_from_the_catalogue_in_table_order()
    {
        using var catalogue = new Dirod2.Tests.Content.Catalogue.TempCatalogue();
        catalogue.Create("app_identification");
        catalogue.Insert("app_identification",
            ["Launcher", 1, "com.l.g", "com.l.a", "https://g/l", "https://a/l", "", "l", 1, "", "", "", "", "", ""],
            ["NoSuchApp", 1, "com.x", "com.x", "", "", "", "x", 1, "", "", "", "", "", ""],
            ["Dirod2", 1, "com.d.g", "com.d.a", "https://g/d", "https://a/d", "", "d", 0, "", "", "", "", "", ""]);
        using (var conn = catalogue.OpenReadOnly()) Assert.True(new Quorvane.MasterTableAppIdentification().Load(conn));
        var warnings = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };

        var manager = new Entity("Scheme").AddComponent<UrlSchemeManager>();
        // Before the infos are set, a lookup answers null and does not throw.
        Assert.Null(manager.GetIdentificationInfo(UrlSchemeManager.IdentificationType.Launcher));
        manager.SetIdentificationInfos();

        // The row with an unknown name is skipped with a warning. Launcher comes first although
        // its enum number is 38 and that of Dirod2 is 9, so the order is that of the rows.
        Assert.Equal([UrlSchemeManager.IdentificationType.Launcher, UrlSchemeManager.IdentificationType.Dirod2],
            manager.identificationInfos!.Select(i => i.identificationType));
        var launcher = manager.GetIdentificationInfo(UrlSchemeManager.IdentificationType.Launcher)!;
        // Not iOS: the Android package id and both store links.
        Assert.Equal(("com.l.g", "https://g/l", "https://a/l"), (launcher.identification, launcher.googlePlayUri, launcher.appStoreUri));
        // The answer follows the ninth column of the inserted rows: 1 for Launcher, 0 for Dirod2.
        Assert.True(manager.UseApplication(UrlSchemeManager.IdentificationType.Launcher));
        Assert.False(manager.UseApplication(UrlSchemeManager.IdentificationType.Dirod2));
        Assert.Contains("unknown app identification : NoSuchApp", warnings);
        // Distinct keeps members that share a number from being counted twice.
        Assert.Equal(40, Enum.GetValues<UrlSchemeManager.IdentificationType>().Distinct().Count());
        Assert.Equal((9, 38), ((int)UrlSchemeManager.IdentificationType.Dirod2, (int)UrlSchemeManager.IdentificationType.Launcher));
    }
}

public sealed class ServiceAddressTests
{
    [Fact]
    public void After_a_reset_the_service_addresses_refuse_even_while_a_local_service_runs_on_the_built_in_one()
    {
        // Has to come before the addresses are read, because they are static and the reset is what
        // redirects them.
        AppState.ResetForTests();
        foreach (var address in new[] { WebRequestManager.versionUri, WebRequestManager.defaultDataCollectionUri })
        {
            var uri = new Uri(address);
            // A port other than the built-in one keeps a service running on the developer's
            // machine from answering.
            Assert.NotEqual(new Uri(WebRequestManager.DefaultVersionUri).Port, uri.Port);
            using var client = new System.Net.Sockets.TcpClient();
            var refused = Assert.Throws<System.Net.Sockets.SocketException>(() => client.Connect(uri.Host, uri.Port));
            // The exact code matters: a timeout or an unknown host would also throw a
            // SocketException, but neither means that the port refused.
            Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
    }
}
