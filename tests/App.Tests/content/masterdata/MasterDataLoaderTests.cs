/*
 * Drives MasterDataLoader through its two ways of getting the catalogue database: a web download
 * checked against a list of MD5 sums, and an asset bundle. The constructor registers fake services
 * with an EngineHost, a test fills in their replies, and Start adds the loader component and
 * initializes it. Web tests then run frames until the loader reports loaded or failed, while
 * bundle tests end the download themselves through FakeBundle. The loader's flags, the tables and
 * the log are static, so they are reset both before and after each test.
 */
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Quorvane;

namespace Dirod2.Tests.Content.Catalogue;

/// <summary>
/// xUnit makes a new instance for each test case, so each one has its own data folder, fakes and
/// log.
/// </summary>
public sealed class MasterDataLoaderTests : IDisposable
{
    const string Phase = "qa";
    /// <summary>
    /// Must contain the same phase as Phase, because the loader looks for this name in the hash
    /// list.
    /// </summary>
    const string DbName = "master_data_qa.bytes";
    const string Uri = "https://cdn.test/md";

    readonly string root = Directory.CreateTempSubdirectory("dirod2-loader-").FullName;
    readonly EngineHost host;
    readonly FakeBundle bundle = new();
    readonly FakeSigner signer = new();
    readonly FakeTransfers transfers = new();
    readonly FakeNotices notices = new();
    readonly List<(string Text, LogType Type)> log = [];
    string? downloadUri = Uri;

    public MasterDataLoaderTests()
    {
        EngineLog.Reset();
        EngineLog.Output = null;
        // Keeps each message with its type, as several outcomes can only be told apart by what was
        // logged.
        EngineLog.logMessageReceived += (text, _, type) => log.Add((text, type));
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
        host = new EngineHost(new HostOptions { DataRoot = root });
        // The address is passed as a function, so a test can still set downloadUri to null after
        // the constructor has run.
        host.SetService(new MasterDataServices(bundle, signer, transfers, notices, () => downloadUri));
    }

    public void Dispose()
    {
        host.Dispose();
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
        EngineLog.Reset();
        // A folder that can't be deleted is left behind and doesn't fail a test that has already
        // passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string DbPath => MasterData.DatabasePath(Phase);

    /// <summary>A catalogue file's bytes: every loaded table, with one lesson titled <paramref name="title"/>.</summary>
    static byte[] Catalogue(string title, params string[] leaveOut)
    {
        using var db = new TempCatalogue();
        // Leaving a table out makes the file a valid database that lacks one table the loader
        // needs. "lesson" can't be left out, since a row is added to it below.
        foreach (var table in CatalogueRegistry.LoadList.Where(t => !leaveOut.Contains(t.Name)))
            db.Execute(CatalogueSchema.CreateTableSql(table));
        // A table outside the load list gets a row as well, so that a test can show the loader
        // passes it over.
        db.Create("genius_lesson");
        db.Insert("genius_lesson", [1, 1, 1, "other line", 0]);
        db.Insert("lesson", [1, 1, 2, title, "", "", ""]);
        // Read before the temporary database is disposed of on return.
        return File.ReadAllBytes(db.Path);
    }

    static string Md5(byte[] bytes) => MasterData.CalculateMD5FromByte(bytes);

    void OnDisk(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, bytes);
    }

    /// <summary>
    /// With listedMd5 null the list names only another file, and with hashListError the list
    /// transfer itself fails. The replies are stored under signed addresses, so a request for an
    /// unsigned one gets a 404.
    /// </summary>
    void Serve(byte[] database, string? listedMd5, string? hashListError = null)
    {
        transfers.Texts["signed:" + Uri + "/master_data_hash.txt"] = hashListError == null
            ? (null, listedMd5 == null ? "other.bytes\tabc\n" : $"other.bytes\tabc\n{DbName}\t{listedMd5}\n")
            : (hashListError, "");
        transfers.Files["signed:" + Uri + "/" + DbName] = (null, database);
    }

    MasterDataLoader Start(bool useAssetbundle, string phase = Phase)
    {
        // Set before Initialize, which picks the route from it.
        MasterDataLoader.useAssetbundle = useAssetbundle;
        var loader = new Entity("MasterDataLoader").AddComponent<MasterDataLoader>();
        loader.Initialize(phase);
        return loader;
    }

    /// <summary>
    /// Stops on either flag, so the caller still has to assert which of the two was set.
    /// </summary>
    void RunUntilDone() =>
        new FrameDriver(host).WaitFor(() => MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed, "the catalogue loaded or failed");

    /// <summary>
    /// Null when the lesson table was never constructed or has no row 1. The title tells which
    /// catalogue was read.
    /// </summary>
    static string? LessonTitle() => MasterTableLesson.GetInfo(1)?.LessonTitle;

    [Fact]
    public void WebRouteWithoutALocalFileDownloadsOnceAndLoads()
    {
        var served = Catalogue("served");
        Serve(served, Md5(served));

        Start(useAssetbundle: false);
        RunUntilDone();

        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal(["signed:" + Uri + "/" + DbName], transfers.FileRequests);
        // The hash list is signed first, then the database.
        Assert.Equal([Uri + "/master_data_hash.txt", Uri + "/" + DbName], signer.Requested);
        Assert.Equal(served, File.ReadAllBytes(DbPath));
        Assert.Equal("served", LessonTitle());
        // Null and not empty: the table was never even constructed, although the file contains it.
        Assert.Null(MasterTableGeniusLesson.GetDic());
        Assert.False(File.Exists(DbPath + ".download"));
        Assert.Empty(notices.Boxes);
    }

    [Fact]
    public void WebRouteWithTheListedMd5OnDiskDownloadsNothing()
    {
        var local = Catalogue("local");
        OnDisk(local);
        // The served file differs from the local one, so a needless download would show in the
        // title.
        Serve(Catalogue("served"), Md5(local));

        Start(useAssetbundle: false);
        RunUntilDone();

        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Empty(transfers.FileRequests);
        Assert.Equal("local", LessonTitle());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WebRouteDownloadWithAnotherMd5KeepsTheOldFile(bool oldFileOnDisk)
    {
        var old = Catalogue("old");
        if (oldFileOnDisk)
            OnDisk(old);
        // The first 4096 bytes of one catalogue are served with the MD5 of another, as if the
        // transfer had been cut short.
        Serve(Catalogue("truncated")[..4096], Md5(Catalogue("expected")));

        Start(useAssetbundle: false);
        RunUntilDone();

        Assert.Single(transfers.FileRequests);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("the file on disk is kept"));
        Assert.False(File.Exists(DbPath + ".download"));
        if (oldFileOnDisk)
        {
            Assert.True(MasterDataLoader.IsLoaded);
            Assert.Equal(old, File.ReadAllBytes(DbPath));
            Assert.Equal("old", LessonTitle());
        }
        else
        {
            // With no older file to fall back on, the load fails, and the rejected bytes must not
            // end up under the final name.
            Assert.True(MasterDataLoader.IsFailed);
            Assert.False(MasterDataLoader.IsLoaded);
            Assert.False(File.Exists(DbPath));
        }
    }

    [Fact]
    public void WebRouteHashListFailureShowsOneBoxAndLoadsTheOlderFile()
    {
        OnDisk(Catalogue("older"));
        Serve(Catalogue("served"), "x", hashListError: "Cannot resolve destination host");

        Start(useAssetbundle: false);
        RunUntilDone();

        // False means the box has no action on OK: on this route the loader goes on with the file
        // it has.
        Assert.Equal([("DNS_FAILURE", false)], notices.Boxes);
        Assert.Empty(transfers.FileRequests);
        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal("older", LessonTitle());
    }

    [Fact]
    public void WebRouteDatabaseTransferFailureKeepsTheFileOnDisk()
    {
        var older = Catalogue("older");
        OnDisk(older);
        var served = Catalogue("served");
        Serve(served, Md5(served));
        // Replaces the reply set by Serve. The fake writes nothing when it has an error, even
        // though bytes are given.
        transfers.Files["signed:" + Uri + "/" + DbName] = ("HTTP/1.1 503 Service Unavailable", served);

        Start(useAssetbundle: false);
        RunUntilDone();

        Assert.Equal([("DNS_FAILURE", false)], notices.Boxes);
        Assert.Equal(older, File.ReadAllBytes(DbPath));
        Assert.True(MasterDataLoader.IsLoaded);
    }

    /// <summary>
    /// The test that decides whether to download is case-sensitive, so an upper-case sum never
    /// equals the computed lower-case one. The check after the download must still accept it, or
    /// the first start, with no file on disk, would fail.
    /// </summary>
    [Fact]
    public void WebRouteUpperCaseListedMd5DownloadsAtEveryStart()
    {
        var served = Catalogue("served");
        Serve(served, Md5(served).ToUpperInvariant());

        for (var start = 0; start < 2; start++)
        {
            // Clears IsLoaded from the previous start, or RunUntilDone would return at once.
            MasterDataLoader.ResetState();
            Start(useAssetbundle: false);
            RunUntilDone();
            Assert.True(MasterDataLoader.IsLoaded);
        }

        Assert.Equal(2, transfers.FileRequests.Count);
    }

    [Theory]
    [InlineData("unlisted")]
    [InlineData("no settings")]
    [InlineData("signing fails")]
    [InlineData("bad phase")]
    [InlineData("disk error")]
    public void WebRouteWithoutACatalogueEndsFailed(string situation)
    {
        Serve(Catalogue("served"), situation == "unlisted" ? null : "x");
        if (situation == "no settings")
            downloadUri = null;
        if (situation == "signing fails")
            signer.Fail = true;
        if (situation == "disk error")
            transfers.FileError = new IOException("No space left on device");

        Start(useAssetbundle: false, phase: situation == "bad phase" ? "../qa" : Phase);
        RunUntilDone();

        Assert.True(MasterDataLoader.IsFailed);
        Assert.False(MasterDataLoader.IsLoaded);
        Assert.Equal(MasterDataLoader.NetworkFailureKey, MasterDataLoader.FailureKey);
        // Only the disk error happens during the file transfer. The other situations must stop
        // before the database is requested.
        Assert.Equal(situation == "disk error" ? 1 : 0, transfers.FileRequests.Count);
        if (situation == "unlisted")
            Assert.Contains(log, l => l.Type == LogType.Error && l.Text == "not found MasterData : " + DbPath);
        if (situation == "bad phase")
            Assert.Empty(signer.Requested);
    }

    /// <summary>
    /// The first two fields count and a third is ignored. A line without a tab is skipped, and for
    /// a repeated name the first sum wins with a warning.
    /// </summary>
    [Fact]
    public void HashListLinesAreNameTabMd5()
    {
        var list = MasterDataLoader.ParseHashList("a.bytes\tmd5a\tthird\r\nno tab here\nb.bytes\tmd5b\na.bytes\tlater\n\n");

        Assert.Equal(new Dictionary<string, string> { ["a.bytes"] = "md5a", ["b.bytes"] = "md5b" }, list);
        Assert.Contains(log, l => l.Type == LogType.Warning && l.Text.Contains("a.bytes twice"));
    }

    [Fact]
    public void BundleRouteWaitsForTheManagerInFifthsOfASecond()
    {
        bundle.ReadyAt = 0.5;
        bundle.Assets["MasterData/master_data_qa"] = Catalogue("bundled");

        Start(useAssetbundle: true);
        // The two-second limit ends the loop if the download never starts.
        while (bundle.Started == null && host.Clock.timeAsDouble < 2)
            host.Step(1f / 60);

        // The manager is polled at 0, 0.2, 0.4 and 0.6 seconds. It is ready from 0.5, so the
        // fourth test is the first to succeed.
        Assert.Equal(4, bundle.ReadyTests);
        Assert.Equal(0.6, host.Clock.timeAsDouble, 2);
        Assert.Equal("MasterData", bundle.Started);
        Assert.False(MasterDataLoader.IsLoaded);

        bundle.Finish();

        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal("bundled", LessonTitle());
    }

    [Theory]
    [InlineData("same")]
    [InlineData("older and longer")]
    public void BundleRouteCopiesTheAssetUnlessTheFileHasItsMd5(string onDisk)
    {
        var asset = Catalogue("bundled");
        // The extra 50,000 bytes make the old file longer than the asset, so a copy that didn't
        // shorten it would leave a tail.
        OnDisk(onDisk == "same" ? asset : [.. Catalogue("older"), .. new byte[50_000]]);
        var written = File.GetLastWriteTimeUtc(DbPath);
        bundle.Assets["MasterData/master_data_qa"] = asset;

        Start(useAssetbundle: true);
        // Works without running a frame, because ReadyAt is 0 and the download has already started
        // inside Start.
        bundle.Finish();

        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal(asset, File.ReadAllBytes(DbPath));
        var skipped = log.Any(l => l.Text == "File is same with text asset. skip copying.");
        Assert.Equal(onDisk == "same", skipped);
        if (skipped)
            Assert.Equal(written, File.GetLastWriteTimeUtc(DbPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BundleRouteReadsTheCatalogueFromMemoryWhenItsFileCantBeWritten(bool olderFileOnDisk)
    {
        var older = Catalogue("older");
        if (olderFileOnDisk) OnDisk(older);
        else Directory.CreateDirectory(DbPath); // a directory in the way
        bundle.Assets["MasterData/master_data_qa"] = Catalogue("bundled");
        // The copy can't be made: its temp file has a directory in the way.
        Directory.CreateDirectory(DbPath + ".tmp");

        Start(useAssetbundle: true);
        bundle.Finish();

        Assert.True(MasterDataLoader.IsLoaded);
        // The bundled title is expected even when a readable older file exists: the asset in
        // memory comes before the file on disk.
        Assert.Equal("bundled", LessonTitle());
        if (olderFileOnDisk) Assert.Equal(older, File.ReadAllBytes(DbPath));
        Assert.Single(log, l => l.Type == LogType.Error && l.Text.Contains("read from memory"));
    }

    /// <summary>
    /// The error text picks the message: a full disk gets its own, the connection error the network
    /// one. Unlike on the web route, the box has an action, and pressing OK restarts the
    /// application.
    /// </summary>
    [Theory]
    [InlineData("Disk full", "STORAGE_CAPACITY")]
    [InlineData("Cannot connect to destination host", "DNS_FAILURE")]
    public void BundleRouteDownloadFailureShowsTheRestartBox(string error, string textKey)
    {
        Start(useAssetbundle: true);
        bundle.Fail(error);

        Assert.True(MasterDataLoader.IsFailed);
        Assert.Equal([(textKey, true)], notices.Boxes);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text == $"MasterData assetbundle downlading is failed with {error}.");
        notices.PressOk();
        Assert.Equal(1, notices.Restarts);
    }

    [Theory]
    [InlineData("asset missing")]
    [InlineData("table missing")]
    [InlineData("not a database")]
    public void BundleRouteWithoutAReadableCatalogueEndsFailed(string situation)
    {
        // "message" lies between "lesson" and "rhyme_play" in the load list, which the checks at
        // the end rely on.
        if (situation == "table missing")
            bundle.Assets["MasterData/master_data_qa"] = Catalogue("bundled", leaveOut: "message");
        if (situation == "not a database")
            bundle.Assets["MasterData/master_data_qa"] = [.. Enumerable.Repeat((byte)0x5A, 4096)];

        Start(useAssetbundle: true);
        bundle.Finish();

        Assert.True(MasterDataLoader.IsFailed);
        Assert.False(MasterDataLoader.IsLoaded);
        // The intro's box says the content can't be read, not that the network is down.
        Assert.Equal(MasterDataLoader.UnreadableKey, MasterDataLoader.FailureKey);
        if (situation == "table missing")
        {
            // The tables before the missing one keep their rows; the later ones are not loaded.
            Assert.Equal("bundled", LessonTitle());
            // Null shows that the table was not constructed, as a constructed one would have an
            // empty dictionary.
            Assert.Null(MasterTableRhymePlay.GetDic());
            Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("message"));
        }
    }

    sealed class FakeBundle : IMasterDataBundle
    {
        public double ReadyAt;
        public int ReadyTests;
        public string? Started;
        public readonly Dictionary<string, byte[]> Assets = [];
        Action? onFinished;
        Action<string>? onFailed;

        public bool IsReady
        {
            get
            {
                // Each read counts as one poll, so a test must not read IsReady itself.
                ReadyTests++;
                // The small tolerance absorbs rounding in a clock that adds up frame times.
                return EngineHost.RequireCurrent().Clock.timeAsDouble >= ReadyAt - 1e-6;
            }
        }

        /// <summary>
        /// Only stores the callbacks. Nothing finishes until the test calls Finish or Fail, and
        /// both need this call first.
        /// </summary>
        public void StartDownload(string bundleName, Action finished, Action<string> failed)
        {
            Started = bundleName;
            onFinished = finished;
            onFailed = failed;
        }

        public byte[]? LoadBytes(string resourcePath) => Assets.GetValueOrDefault(resourcePath);
        public void Finish() => onFinished!();
        public void Fail(string error) => onFailed!(error);
    }

    sealed class FakeSigner : IMasterDataSigner
    {
        public bool Fail;
        public readonly List<string> Requested = [];

        /// <summary>
        /// Answers within the call, in the order of the addresses. A null list stands for failed
        /// signing.
        /// </summary>
        public void SignUrls(IReadOnlyList<string> urls, Action<IReadOnlyList<string>?> response)
        {
            Requested.AddRange(urls);
            response(Fail ? null : urls.Select(u => "signed:" + u).ToList());
        }
    }

    /// <summary>
    /// Is complete from the moment it is made, so the loader never sees a transfer in progress.
    /// </summary>
    sealed class FakeTransfer(string? error, string text) : IMasterDataTransfer
    {
        public bool isDone => true;
        public float progress => 1;
        public string? error { get; } = error;
        public string text { get; } = text;
    }

    sealed class FakeTransfers : IMasterDataTransfers
    {
        public readonly Dictionary<string, (string? Error, string Text)> Texts = [];
        public readonly Dictionary<string, (string? Error, byte[] Bytes)> Files = [];
        public readonly List<string> FileRequests = [];
        public Exception? FileError;

        public IMasterDataTransfer GetText(string url) =>
            Texts.TryGetValue(url, out var reply) ? new FakeTransfer(reply.Error, reply.Text) : new FakeTransfer("HTTP/1.1 404 Not Found", "");

        public IMasterDataTransfer GetFile(string url, string path)
        {
            // Recorded before any failure, so failed attempts count as requests too.
            FileRequests.Add(url);
            if (FileError != null)
                throw FileError;
            // For an unknown address reply is the default value with a null error, which is where
            // the 404 comes from.
            if (!Files.TryGetValue(url, out var reply) || reply.Error != null)
                return new FakeTransfer(reply.Error ?? "HTTP/1.1 404 Not Found", "");
            File.WriteAllBytes(path, reply.Bytes);
            return new FakeTransfer(null, "");
        }
    }

    sealed class FakeNotices : IMasterDataNotices
    {
        public readonly List<(string Key, bool HasAction)> Boxes = [];
        public int Restarts;
        Action? lastAction;

        public void ShowMessageBox(string textKey, Action? onOk)
        {
            Boxes.Add((textKey, onOk != null));
            lastAction = onOk;
        }

        /// <summary>
        /// Runs the action of the latest box, and does nothing if that box had none.
        /// </summary>
        public void PressOk() => lastAction?.Invoke();
        public void RestartApplication() => Restarts++;
    }
}
