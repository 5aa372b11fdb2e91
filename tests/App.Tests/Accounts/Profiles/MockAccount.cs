using Common;
using Dirod2.MockService;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>The loopback web service in this process with one parent account and its credentials.</summary>
internal sealed class MockAccount : IAsyncDisposable
{
    private readonly string folder;

    private MockAccount(string folder, MockServer server, string accountId)
    {
        this.folder = folder;
        Server = server;
        AccountId = accountId;
        const long day = 24 * 3_600_000L;
        AccessToken = server.Store.GrantToken("access", accountId, "device-1", day);
        Session = server.Store.GrantToken("session", accountId, "device-1", day);
    }

    public MockServer Server { get; }
    public string AccountId { get; }
    public string AccessToken { get; }
    public string Session { get; }
    public string ApiUrl => Server.BaseUrl + "api/";

    public static async Task<MockAccount> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("dirod2-profiles-mock-").FullName;
        var server = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), AutoVerify = true, Quiet = true });
        server.Store.CreateAccount("parent@example.org", "Secret12", out var account);
        return new MockAccount(folder, server, account!.AccountId);
    }

    /// <summary>Profiles made on the server, a few milliseconds apart so that newest-first has one order.</summary>
    public Profile[] Add(params string[] names) =>
        names.Select(n =>
        {
            Thread.Sleep(3);
            return Server.Store.AddProfile(AccountId, n, 2018, 1, 2);
        }).ToArray();

    public List<Profile> Profiles => Server.Store.Profiles(AccountId);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A profile rig of one edition whose transport talks to the loopback web service, signed in by the subclass.</summary>
public abstract class WebProfileTestsBase : IAsyncLifetime
{
    private protected readonly ProfileRig rig;
    private protected MockAccount mock = null!;

    private protected WebProfileTestsBase(AccountType edition) => rig = new ProfileRig(edition);

    private protected IProfileManager M => rig.Manager;

    /// <summary>Puts the account's credentials into the global state.</summary>
    private protected abstract void SignIn();

    public async Task InitializeAsync()
    {
        mock = await MockAccount.StartAsync();
        rig.MakeCurrent();
        rig.Transport.uri = mock.ApiUrl;
        SignIn();
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
    }
}
