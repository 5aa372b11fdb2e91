/*
 * Covers how the bundle manager gets its settings and how the catalogue loader depends on it.
 * AssetBundleManagerInitializer listens for the manager's start report and then starts
 * MasterDataLoader, which reads its catalogue from a bundle. Tests that use this chain therefore
 * create the loader and the initializer, step one frame, and only then call rig.Start. The loader
 * and the catalogue registry hold static state, so it is reset before and after each test.
 */
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Catalogue;
using Quorvane;

namespace Dirod2.Tests.Content.Bundles;

/// <summary>The settings asset, the initializer, the local-folder route and the catalogue's bundle route.</summary>
public sealed class BundleStartupTests : IDisposable
{
    private readonly BundleRig rig = new();

    public BundleStartupTests()
    {
        // Static state outlives a test instance, so leftovers of an earlier test must go before
        // this one starts.
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
    }

    public void Dispose()
    {
        rig.Dispose();
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
    }

    [Fact]
    public void The_shipped_settings_asset_is_the_embedded_edition_reading_the_local_content_folder()
    {
        var settings = CommonGlobalStateData.assetbundleSettings;
        Assert.NotNull(settings);
        Assert.Equal(AccountType.Brevant, settings.AccountTypeValue);
        Assert.NotEqual("", settings.JenkinsBuildNumber);
        var row = settings.GetSettingsInfo(Application.platform);
        Assert.NotNull(row);
        Assert.StartsWith("file://", row.DownloadUri);
        Assert.NotEqual("", row.ManifestName);
    }

    [Fact]
    public void A_settings_object_made_in_code_starts_online_and_empty_and_the_first_row_of_a_platform_wins()
    {
        var s = new AssetbundleSettings();
        Assert.Equal(AccountType.Quorvane, s.accountType);
        // One check for four fields: text in any of them would show up in the joined string.
        Assert.Equal("", s.MasterDataDownloadUri + s.JenkinsBuildNumber + s.MarketRegion + s.ReleaseYear);
        Assert.Null(s.GetSettingsInfo(RuntimePlatform.Android));
        s.AddSettingsInfo(RuntimePlatform.LinuxPlayer, "first", "m1");
        s.AddSettingsInfo(RuntimePlatform.LinuxPlayer, "second", "m2");
        // Both rows are for the same platform; the later one does not replace the earlier.
        Assert.Equal("first", s.GetSettingsInfo(RuntimePlatform.LinuxPlayer)!.DownloadUri);
        s.ClearInfo();
        Assert.Null(s.GetSettingsInfo(RuntimePlatform.LinuxPlayer));
    }

    [Theory]
    [InlineData(null, "not found AssetbundleSettings")]
    [InlineData("""{"settingsInfos":null}""", "not found AssetbundleSettings")]
    [InlineData("""{"settingsInfos":[{"TargetPlatform":11,"DownloadUri":"bundles","ManifestName":"bundles"}]}""", "not found AssetbundleInfo [LinuxPlayer]")]
    public void Without_a_usable_settings_asset_the_manager_never_becomes_ready_and_every_operation_is_a_no_op(string? json, string logged)
    {
        // Initialize(null) makes the manager look up the settings asset itself, so the built-in
        // resources are pointed at a folder holding just the case's file, or nothing. The three
        // cases are no asset, an asset without rows, and a row for another platform.
        var resources = Directory.CreateDirectory(Path.Combine(rig.Root, "resources")).FullName;
        if (json is not null) File.WriteAllText(Path.Combine(resources, "AssetbundleSettings.json"), json);
        Resources.Builtin = new BuiltinResourceSource(resources);
        AssetbundleManager.UseAssetbundle = true;
        var reported = false;
        AssetbundleManager.OnInitialize += _ => reported = true;
        AssetbundleManager.Create();
        AssetbundleManager.Initialize(null);
        // rig.Start cannot be used here: it waits for a report that must not come. A few frames
        // give delayed work its chance to show.
        rig.Driver.Step(3);
        Assert.False(reported);
        Assert.Contains(logged, rig.Log);
        Assert.False(AssetbundleManager.IsReady);

        long? size = null;
        bool? loaded = null;
        AssetbundleManager.StartDownloadAssetbundle("a", true);
        AssetbundleManager.CheckAssetbundleSize("a", s => size = s);
        AssetbundleManager.StartLoadAssetbundle("a", ok => loaded = ok);
        rig.Driver.Step(3);
        // The callbacks stay silent instead of reporting failure, so a caller waiting for one
        // would wait without end.
        Assert.Equal((0, 0), (rig.Finished, rig.Failed));
        Assert.Null(size);
        Assert.Null(loaded);
        Assert.False(AssetbundleManager.IsCached("a"));
        Assert.False(AssetbundleManager.HasBundleNameInManifest("a"));
        Assert.Equal("", AssetbundleManager.FindSignedURL("a"));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Method == "POST");
    }

    [Fact]
    public void Without_bundles_in_use_the_manager_is_ready_at_once_and_a_run_finishes_without_a_request()
    {
        // UseAssetbundle is not switched on here, so bundles are out of use.
        bool? reported = null;
        AssetbundleManager.OnInitialize += ok => reported = ok;
        AssetbundleManager.Create();
        AssetbundleManager.Initialize(null);
        // The report comes within Initialize and the run below ends within its own call, so no
        // frame is stepped.
        Assert.True(reported);
        Assert.True(AssetbundleManager.IsReady);
        AssetbundleManager.StartDownloadAssetbundle(MasterDataLoader.BundleName, false);
        Assert.Equal(1, rig.Finished);
        // Without bundles, any name counts as cached, even one that does not exist.
        Assert.True(AssetbundleManager.IsCached("anything"));
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void The_shipped_local_folder_route_loads_the_sample_packs_catalogue_and_bundles_without_the_web_service()
    {
        // The desktop build puts the pack in "Content" beside the app; here it goes to a temporary folder.
        var source = Path.Combine(Codegen.Program.FindRepoRoot(AppContext.BaseDirectory), "content");
        var pack = ContentPack.Build(source, Path.Combine(rig.Root, "Content"), Path.Combine(rig.Root, "Resources"));
        var bundles = Path.Combine(rig.Root, "Content", ContentPack.BundlesFolder);
        var shipped = CommonGlobalStateData.assetbundleSettings!.GetSettingsInfo(Application.platform)!;
        // The shipped address is relative to the app. The test checks its text and then starts the
        // manager with the absolute path of the temporary pack.
        Assert.Equal("file://Content/" + ContentPack.BundlesFolder, shipped.DownloadUri);
        Assert.Equal(ContentPack.ManifestName, shipped.ManifestName);

        // The loader takes its bundle access, signer and notices from this service, so it is
        // registered before the loader is created.
        rig.Host.SetService(new MasterDataServices(new MasterDataBundle(), new MasterDataSigner(), null!, new Notices(), () => null));
        new Entity("MasterDataLoader").AddComponent<MasterDataLoader>();
        new Entity("Initializer").AddComponent<AssetBundleManagerInitializer>();
        // This frame lets the initializer hook itself up before rig.Start makes the manager
        // report.
        rig.Driver.Step();
        Assert.True(rig.Start(BundleRig.Settings("file://" + bundles, shipped.ManifestName)));
        var strategy = Assert.IsType<LocalStorageAssetbundleInfo>(AssetbundleManager.AssetbundleInfo);
        Assert.Equal(bundles, strategy.StoragePath);
        rig.WaitFor(() => MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed);
        Assert.True(MasterDataLoader.IsLoaded, string.Join("\n", rig.Log));

        // The catalogue load has cleared the manager's end callbacks; without setting them again
        // AwaitRun would never see the run end.
        rig.Listen();
        var (finished, failed) = (rig.Finished, rig.Failed);
        AssetbundleManager.StartDownloadAllAssetbundle();
        Assert.True(rig.AwaitRun(finished, failed));
        Assert.Equal(pack.Bundles.Count, AssetbundleManager.DownloadMaxCount);
        Assert.All(pack.Bundles, b => Assert.True(AssetbundleManager.IsLoadedBundle(b.Name)));
        Assert.NotNull(Resources.Load<Texture2D>("Keyword_1/apple"));
        Assert.Empty(rig.Server.Requests);

        // A bundle file missing from the folder is "not found", which the screens show as such.
        AssetbundleManager.UnloadAssetbundle("keyword_2");
        File.Delete(Path.Combine(bundles, "keyword_2"));
        Assert.False(AssetbundleManager.IsCached("keyword_2"));
        Assert.False(rig.Run("keyword_2"));
        Assert.Equal($"not found bundleFile : [{Path.Combine(bundles, "keyword_2")}]", AssetbundleManager.ErrorMessage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_initializer_starts_the_catalogue_loader_once_the_manager_reports_well_or_not(bool manifestServed)
    {
        rig.Pack("other");
        // The failure is permanent, unlike a queued reply, so a repeated request could not rescue
        // the start.
        if (!manifestServed) rig.Server.Always($"/bucket/{BundleRig.Location}/{BundleRig.Manifest}", LoopbackReply.Status500);
        var loader = new Entity("MasterDataLoader").AddComponent<MasterDataLoader>();
        Assert.Null(Resources.Bundles);
        var initializer = new Entity("Initializer").AddComponent<AssetBundleManagerInitializer>();
        rig.Driver.Step();
        // The initializer finds the loader in the scene by itself; the test never assigns it.
        Assert.Same(loader, initializer.masterDataLoader);
        Assert.False(AssetbundleManager.UseCacheStorage);
        Assert.False(AssetBundleManagerInitializer.IsInitialized);

        Assert.Equal(manifestServed, rig.Start(BundleRig.Settings()));
        // A failed start must release the catalogue loader too, so this holds in both cases, as do
        // the checks below.
        Assert.True(AssetBundleManagerInitializer.IsInitialized);
        Assert.IsType<StorageAssetbundleInfo>(AssetbundleManager.AssetbundleInfo);
        Assert.Contains("######### MasterDataLoader Initialize phase : qa", rig.Log);
        Assert.NotNull(Resources.Bundles);
    }

    [Fact]
    public void An_initializer_destroyed_before_the_manager_reports_hears_nothing()
    {
        rig.Pack("other");
        var initializer = new Entity("Initializer").AddComponent<AssetBundleManagerInitializer>();
        // Destroyed before any frame is stepped, so the later successful start must leave
        // IsInitialized false.
        EngineObject.DestroyImmediate(initializer.entity);
        Assert.True(rig.Start());
        Assert.False(AssetBundleManagerInitializer.IsInitialized);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_catalogue_comes_through_the_bundle_route_or_fails_with_the_managers_error(bool fits)
    {
        using (var db = new TempCatalogue())
        {
            // Empty tables are enough: the loader needs each table of the load list to exist, not
            // to hold rows.
            foreach (var table in CatalogueRegistry.LoadList) db.Execute(CatalogueSchema.CreateTableSql(table));
            var dir = Directory.CreateDirectory(Path.Combine(rig.Root, "source", "MasterData")).FullName;
            File.Copy(db.Path, Path.Combine(dir, "master_data_qa.bytes"));
        }
        rig.Bundles = BundlePacker.Pack(Path.Combine(rig.Root, "source"), rig.Packed, BundleRig.Manifest);
        // Without free space the bundle run fails as disk full, which the loader turns into the
        // STORAGE_CAPACITY message box.
        if (!fits) rig.Platform.StorageSpace.FreeBytes = 0;
        var notices = new Notices();
        rig.Host.SetService(new MasterDataServices(new MasterDataBundle(), new MasterDataSigner(), null!, notices, () => null));
        new Entity("MasterDataLoader").AddComponent<MasterDataLoader>();
        new Entity("Initializer").AddComponent<AssetBundleManagerInitializer>();
        rig.Driver.Step();

        Assert.True(rig.Start());
        rig.WaitFor(() => MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed);
        Assert.Equal(fits, MasterDataLoader.IsLoaded);
        Assert.Equal(fits ? [] : ["STORAGE_CAPACITY"], notices.Boxes);
        // Both callbacks are released after success and failure alike, so the next user of the
        // manager finds free slots.
        Assert.Null(AssetbundleManager.OnFinished);
        Assert.Null(AssetbundleManager.OnFailedDownload);
        // The hash file shows that the catalogue was downloaded and stored as an ordinary bundle.
        if (fits) Assert.True(File.Exists(Path.Combine(rig.Persistent, "AssetData", "MasterData", "MasterData_hash")));
    }

    /// <summary>
    /// Records the text keys of message boxes and never calls onOk, so no follow-up action runs
    /// during a test.
    /// </summary>
    private sealed class Notices : IMasterDataNotices
    {
        public readonly List<string> Boxes = new();
        public void ShowMessageBox(string textKey, Action? onOk) => Boxes.Add(textKey);
        public void RestartApplication() { }
    }
}
