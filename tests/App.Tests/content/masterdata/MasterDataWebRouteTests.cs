/*
 * Runs the catalogue load over HTTP from start to finish: a server on the local machine offers a
 * database file and a hash list, and MasterDataLoader decides whether to fetch. InitializeAsync
 * builds an empty database in the served folder, starts the server and registers the services.
 * Each test then signs in, writes the hash list, calls Load and compares file bytes and the number
 * of database requests. The loader and the table registry keep static state, so DisposeAsync
 * resets both.
 */
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Content.Catalogue;

/// <summary>The catalogue's web route against the loopback mock service, through the real signing and HTTP adapters.</summary>
public sealed class MasterDataWebRouteTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-mdweb-").FullName;
    private readonly WebRig rig = new();
    private MockServer mock = null!;
    private string served = "";
    private string local = "";

    public async Task InitializeAsync()
    {
        var content = Path.Combine(folder, "content", "masterdata");
        Directory.CreateDirectory(content);
        served = Path.Combine(content, MasterData.DatabaseFileName("qa"));
        // Without pooling, disposing the connection closes the file, so the later hashing, copying
        // and byte comparison see a finished database.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={served};Pooling=False"))
        {
            db.Open();
            foreach (var table in CatalogueRegistry.LoadList)
            {
                using var create = db.CreateCommand();
                create.CommandText = CatalogueSchema.CreateTableSql(table);
                create.ExecuteNonQuery();
            }
        }
        mock = await MockServer.StartAsync(new MockOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "mock.db"),
            ContentFolder = Path.Combine(folder, "content"),
            AutoVerify = true,
            Quiet = true,
        });
        // The host is made current before the service is registered and before the local path is
        // asked for below.
        rig.Host.MakeCurrent();
        rig.Transport.uri = mock.BaseUrl + "version/";
        rig.Host.SetService(new MasterDataServices(
            new NoBundles(), new WebMasterDataSigner(), new HttpMasterDataTransfers(), new WebUiMasterDataNotices(), () => "masterdata"));
        local = MasterData.DatabasePath("qa");
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
        Directory.Delete(folder, recursive: true);
    }

    private sealed class NoBundles : IMasterDataBundle
    {
        public bool IsReady => false;
        /// <summary>
        /// Fails at once, so no load here can succeed by way of a bundle.
        /// </summary>
        public void StartDownload(string bundleName, Action onFinished, Action<string> onFailed) => onFailed("no bundles here");
        public byte[]? LoadBytes(string resourcePath) => null;
    }

    private void SignIn() => rig.SignInAtMock(mock.BaseUrl);

    private void WriteHashList(string md5) =>
        File.WriteAllText(Path.Combine(folder, "content", "masterdata", MasterDataLoader.HashListName), $"{MasterData.DatabaseFileName("qa")}\t{md5}\n");

    /// <summary>
    /// Counts only requests for the database file itself; fetches of the hash list don't disturb
    /// the expected number.
    /// </summary>
    private int DatabaseGets() => mock.ContentRequests().Count(p => p == "GET masterdata/" + MasterData.DatabaseFileName("qa"));

    private void Load()
    {
        MasterDataLoader.useAssetbundle = false;
        var loader = new Entity("MasterDataLoader").AddComponent<MasterDataLoader>();
        loader.Initialize("qa");
        // Waiting for either flag lets a failed load end the wait, and the caller's IsLoaded
        // assertion then reports it.
        rig.WaitFor(() => MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed);
    }

    [Fact]
    public void Without_a_local_file_the_catalogue_is_downloaded_once_then_not_again_while_its_md5_matches()
    {
        SignIn();
        WriteHashList(MasterData.CalculateMD5FromFile(served));
        Load();
        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(local));
        Assert.Equal(1, DatabaseGets());

        // Clears the loader's state but leaves the local file, so the second load has a file whose
        // MD5 equals the listed one.
        MasterDataLoader.ResetState();
        Load();
        Assert.True(MasterDataLoader.IsLoaded);
        Assert.Equal(1, DatabaseGets());
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void A_download_whose_md5_differs_from_the_list_keeps_the_old_file()
    {
        SignIn();
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.Copy(served, local);
        // Changed after the copy, so the served and local bytes differ and an overwrite would
        // show.
        File.AppendAllText(served, "changed on the server");
        // Matches neither file: the local mismatch causes one request, and the downloaded bytes
        // fail the check too.
        WriteHashList("0123456789abcdef0123456789abcdef");
        var before = File.ReadAllBytes(local);
        Load();
        Assert.Equal(1, DatabaseGets());
        Assert.Equal(before, File.ReadAllBytes(local));
        Assert.True(MasterDataLoader.IsLoaded);
        Assert.False(File.Exists(local + ".download"));
    }
}
