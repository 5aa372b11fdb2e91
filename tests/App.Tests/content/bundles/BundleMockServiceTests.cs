/*
 * Runs the bundle manager against a real MockServer instead of the rig's own loopback handler. The
 * test packs two bundles, starts the mock on the rig's folder, logs in for an access token and
 * then downloads through signed addresses. The login must come before Start, which already asks
 * for signed addresses.
 */
using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Web;

namespace Dirod2.Tests.Content.Bundles;

/// <summary>The bundle manager against the loopback mock service: signed addresses from message 3003, bundles served from its content folder.</summary>
public sealed class BundleMockServiceTests : IAsyncLifetime
{
    private readonly BundleRig rig = new();
    private MockServer? mock;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The mock is null when a test fails before starting it. Clearing the pools closes SQLite
    /// connections that would otherwise keep the database file open.
    /// </summary>
    public async Task DisposeAsync()
    {
        rig.Dispose();
        if (mock is not null) await mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task A_signed_run_from_the_mock_service_fetches_the_bundle_with_its_dependencies_and_stores_each_with_its_hash()
    {
        rig.Pack(("a", ["b"]), ("b", []));
        mock = await MockServer.StartAsync(new MockOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(rig.Root, "mock.db"),
            ContentFolder = rig.Root,
            AutoVerify = true,
            Quiet = true,
        });

        // A signed-in parent: the mock signs only for a valid access token.
        rig.Host.MakeCurrent();
        // The rig points the web transport at its own server; it has to be redirected before the
        // login is sent.
        var transport = WebRequestManager.instance!;
        transport.uri = mock.BaseUrl + "version/";
        GlobalAuthLoginAck? login = null;
        MockLogin.Start(ack => login = ack);
        rig.WaitFor(() => login is not null);
        ((FakeAppState)rig.Host.GetService<IWebAppState>()!).accessToken = login!.accessToken;

        // "packed" is the rig's output folder as seen from the mock's content folder.
        Assert.True(rig.Start(BundleRig.Settings(downloadUri: "packed")));
        var (finished, failed) = (rig.Finished, rig.Failed);
        AssetbundleManager.StartDownloadAssetbundle("a", true);
        Assert.True(rig.AwaitRun(finished, failed));

        // The manifest and other files come from the same folder, so only the two bundle names are
        // kept.
        var fetched = mock.ContentRequests().Where(r => r.StartsWith("GET packed/", StringComparison.Ordinal)).Select(r => r["GET packed/".Length..])
            .Where(n => n is "a" or "b").ToList();
        Assert.Equal(["a", "b"], fetched.Order());
        foreach (var name in new[] { "a", "b" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Packed, name)), File.ReadAllBytes(rig.StoredFile(name)));
            Assert.True(File.Exists(rig.HashFile(name)));
        }
        Assert.Equal("hello from a", Resources.Load<TextAsset>("a/hello")?.text);
    }
}
