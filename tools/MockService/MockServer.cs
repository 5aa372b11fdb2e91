/*
 * Runs the mock web service on a loopback port and lets tests script failures. StartAsync builds
 * the web application, opens the store, maps the routes and only then starts listening. Posted
 * messages pass through one local function, which notes the message type, takes a matching fault
 * and then hands the body to MockApi or stores it as a learning record. Content requests have
 * their own route, which checks the signed address before serving a file. The fault list and the
 * request logs are shared between requests under one lock.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dirod2.MockService;

public sealed record MockOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = 18080;
    /// <summary>
    /// A relative path is resolved against the working directory, and MockStore creates the folder
    /// when it is missing.
    /// </summary>
    public string DatabasePath { get; init; } = Path.Combine("out", "mock-service.db");
    /// <summary>The content pack folder served under /content/ (signed addresses only); none serves nothing.</summary>
    public string? ContentFolder { get; init; }
    public string RegionName { get; init; } = "Local";
    public int AccessTokenSeconds { get; init; } = 3600;
    /// <summary>New accounts count as verified at once (desktop runs without e-mail).</summary>
    public bool AutoVerify { get; init; }
    /// <summary>Versions below this get SYS_VERSION_UPGRADE_REQUIRED.</summary>
    public string? MinimumVersion { get; init; }
    public bool Quiet { get; init; }
}

/// <summary>
/// A scripted fault for the next <see cref="Count"/> requests to <see cref="Path"/> ("api", "version",
/// "datacollection", "content" or "*"); 0 means every request from now on.
/// </summary>
public sealed record MockFault
{
    /// <summary>
    /// The four POST routes and the content route pass their own name here; both data collection
    /// routes use "datacollection".
    /// </summary>
    public string Path { get; init; } = "*";
    public int DelayMs { get; init; }
    /// <summary>Answer with this code instead of handling the request.</summary>
    public int? ErrCode { get; init; }
    public int? HttpStatus { get; init; }
    /// <summary>
    /// "empty" for a 200 without a body, "short" for the real reply cut in half, "drop" for the request handled
    /// (a learning record stored) and the connection closed before any reply.
    /// </summary>
    public string? Body { get; init; }
    /// <summary>The request handled as usual (a learning record stored), answered 200 with this text as the whole body.</summary>
    public string? ReplyText { get; init; }
    /// <summary>
    /// Copied into the live list by AddFault and counted down there, so the fault object itself
    /// keeps its first value.
    /// </summary>
    public int Count { get; init; } = 1;
    /// <summary>Only requests of this message number are hit (any when unset).</summary>
    public int? MsgType { get; init; }
    /// <summary>How many hit requests pass untouched before the fault applies.</summary>
    public int Skip { get; init; }
    /// <summary>Only content requests for files whose path in the content folder starts with this are hit (any when unset).</summary>
    public string? File { get; init; }
}

[JsonSerializable(typeof(MockFault))]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class MockJsonContext : JsonSerializerContext;

/// <summary>The loopback web service: 127.0.0.1 only.</summary>
public sealed class MockServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Guards activeFaults, contentRequests and messageTypes, because requests run concurrently and
    /// tests read the lists meanwhile.
    /// </summary>
    private readonly Lock faultGate = new();
    /// <summary>
    /// The second part is the number of hits still to come; 0 means without end.
    /// </summary>
    private readonly List<(MockFault fault, int left)> activeFaults = new();

    private MockServer(WebApplication app, MockStore store)
    {
        this.app = app;
        Store = store;
    }

    public MockStore Store { get; }
    /// <summary>
    /// Empty until StartAsync has read the bound address, since port 0 is only resolved when the
    /// server listens. It ends with '/', which MockContent.SignedUrl relies on when it appends
    /// "content/".
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    private readonly List<string> contentRequests = new();

    /// <summary>Every content request so far, as "METHOD path", oldest first.</summary>
    public IReadOnlyList<string> ContentRequests()
    {
        // Returns a copy, so a caller can go through it while new requests are still being added.
        lock (faultGate) return contentRequests.ToList();
    }

    private void NoteContentRequest(string line)
    {
        lock (faultGate) contentRequests.Add(line);
    }

    private readonly List<int> messageTypes = new();

    /// <summary>The msgType of every web message received so far (0 when unreadable), oldest first.</summary>
    public IReadOnlyList<int> MessageTypes()
    {
        lock (faultGate) return messageTypes.ToList();
    }

    private void NoteMessage(string body)
    {
        int type;
        // Parsed before the lock is taken, so a large body does not hold up other requests.
        try { type = MockApi.MsgTypeOf(body); } catch (JsonException) { type = 0; }
        lock (faultGate) messageTypes.Add(type);
    }

    public void AddFault(MockFault fault)
    {
        lock (faultGate) activeFaults.Add((fault, fault.Count));
    }

    public void ClearFaults()
    {
        lock (faultGate) activeFaults.Clear();
    }

    /// <summary>
    /// Finds the first fault in the order added that fits the request, and uses up one of its skips
    /// or hits. With Skip 2 and Count 1, the first two fitting requests pass untouched, the third
    /// gets the fault, and the entry is gone for the fourth.
    /// </summary>
    private MockFault? TakeFault(string path, int msgType = 0, string file = "")
    {
        lock (faultGate)
        {
            for (var i = 0; i < activeFaults.Count; i++)
            {
                var (fault, left) = activeFaults[i];
                if (fault.Path != "*" && fault.Path != path) continue;
                // Content requests pass message type 0, so a fault limited to another message
                // number does not hit them.
                if (fault.MsgType is { } only && only != msgType) continue;
                if (fault.File is { } prefix && !file.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (fault.Skip > 0)
                {
                    // A skipped request ends the search: faults later in the list are neither
                    // applied nor counted for it.
                    activeFaults[i] = (fault with { Skip = fault.Skip - 1 }, left);
                    return null;
                }
                // An entry at 0 matches neither branch and therefore stays until ClearFaults.
                if (left == 1) activeFaults.RemoveAt(i);
                else if (left > 1) activeFaults[i] = (fault, left - 1);
                return fault;
            }
            return null;
        }
    }

    /// <summary>
    /// Returns once the server is listening and BaseUrl is set. The caller owns the result and must
    /// dispose it to stop the server and close the database.
    /// </summary>
    public static async Task<MockServer> StartAsync(MockOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Logging.ClearProviders();
        if (!options.Quiet) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var store = new MockStore(options.DatabasePath);
        var server = new MockServer(app, store);
        // A new key for each start, so content addresses signed before a restart no longer verify.
        var key = RandomNumberGenerator.GetBytes(32);
        // MockApi gets a function rather than the text, because BaseUrl is still empty at this
        // point.
        var api = new MockApi(store, options, () => server.BaseUrl, key);
        var log = options.Quiet ? TextWriter.Null : Console.Out;

        // Handles one posted message. The order decides what a fault leaves behind: a scripted
        // status or error code replaces the handling, so nothing is stored, while ReplyText and
        // Body only change the answer after the message has taken effect.
        async Task<IResult> Message(HttpContext ctx, string path)
        {
            var body = await ReadBody(ctx);
            server.NoteMessage(body);
            int bodyType;
            try { bodyType = MockApi.MsgTypeOf(body); } catch (JsonException) { bodyType = 0; }
            var fault = server.TakeFault(path, bodyType);
            if (fault?.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted);
            if (fault?.HttpStatus is { } status) return Results.Text("scripted failure", "text/plain", statusCode: status);
            string reply;
            if (fault?.ErrCode is { } code)
            {
                int type;
                try { type = MockApi.MsgTypeOf(body); } catch (JsonException) { type = 0; }
                reply = MockApi.Error(type, (ErrCode)code);
            }
            else if (path == "datacollection")
            {
                // The result is ignored on purpose of the reply: a repeated record gets the same
                // success answer as a new one.
                store.AddRecord(ctx.Request.Path, body);
                reply = "{\"errCode\":0}";
            }
            else reply = api.Handle(body);
            log.WriteLine($"{ctx.Request.Path} msgType {SafeType(body)} -> {reply.Length} bytes");
            if (fault?.ReplyText is { } text) return Results.Text(text, "text/plain");
            // For "short", the 13 characters of {"errCode":0} are cut to the first 6, {"errC,
            // which no JSON reader accepts.
            return fault?.Body switch
            {
                "empty" => Results.Text("", "application/json"),
                "short" => Results.Text(reply[..(reply.Length / 2)], "application/json"),
                "drop" => new DropConnection(),
                _ => Results.Text(reply, "application/json"),
            };
        }

        app.MapPost("/version/", async ctx => await (await Message(ctx, "version")).ExecuteAsync(ctx));
        app.MapPost("/api/", async ctx => await (await Message(ctx, "api")).ExecuteAsync(ctx));
        app.MapPost("/datacollection/", async ctx => await (await Message(ctx, "datacollection")).ExecuteAsync(ctx));
        // Shares the fault name of the route above, but the record is stored with the path really
        // requested.
        app.MapPost("/datacollectiondev/", async ctx => await (await Message(ctx, "datacollection")).ExecuteAsync(ctx));
        app.MapMethods("/content/{**path}", ["GET", "HEAD"], async ctx =>
        {
            var path = (string?)ctx.Request.RouteValues["path"] ?? "";
            server.NoteContentRequest(ctx.Request.Method + " " + path);
            // Of the fault's effects, only the delay and the HTTP status act on content; ErrCode,
            // Body and ReplyText are not read here.
            var fault = server.TakeFault("content", file: path);
            if (fault?.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted);
            var result = fault?.HttpStatus is { } status
                ? Results.StatusCode(status)
                : Content(options.ContentFolder, path, ctx.Request.Query["expires"], ctx.Request.Query["sig"], key);
            await result.ExecuteAsync(ctx);
        });
        app.MapPost("/_mock/faults", async ctx =>
        {
            var fault = await JsonSerializer.DeserializeAsync(ctx.Request.Body, MockJsonContext.Default.MockFault, ctx.RequestAborted);
            // The deserializer gives null when the body is the JSON literal null.
            if (fault is null) { ctx.Response.StatusCode = 400; return; }
            server.AddFault(fault);
            ctx.Response.StatusCode = 204;
        });
        app.MapDelete("/_mock/faults", ctx =>
        {
            server.ClearFaults();
            ctx.Response.StatusCode = 204;
            return Task.CompletedTask;
        });

        await app.StartAsync(cancel);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = new Uri(address).GetLeftPart(UriPartial.Authority).Replace("localhost", "127.0.0.1") + "/";
        return server;
    }

    private static async Task<string> ReadBody(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(ctx.RequestAborted);
    }

    private static string SafeType(string body)
    {
        try { return MockApi.MsgTypeOf(body).ToString(); }
        catch (JsonException) { return "?"; }
    }

    private static readonly FileExtensionContentTypeProvider Types = new();

    /// <summary>
    /// Answers 404 for a missing folder or an ill-formed path, 403 for a bad or expired signature,
    /// and 404 for a file that does not exist. The signature comes before the file lookup, so an
    /// unsigned request does not learn whether a file exists.
    /// </summary>
    private static IResult Content(string? folder, string path, string? expires, string? sig, byte[] key)
    {
        if (folder is null || !MockContent.IsSafeRelativePath(path)) return Results.NotFound();
        if (!MockContent.Verify(path, expires, sig, key)) return Results.StatusCode(403);
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        // The separator matters: without it, a root of "/data/pack" would also accept
        // "/data/pack2/x".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Results.NotFound();
        // An extension the provider does not know is sent as plain bytes.
        if (!Types.TryGetContentType(full, out var type)) type = "application/octet-stream";
        return Results.File(full, type, enableRangeProcessing: false);
    }

    /// <summary>Closes the connection without a reply.</summary>
    private sealed class DropConnection : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Aborting resets the connection, so the client sees a transport error instead of an
            // HTTP status.
            httpContext.Abort();
            return Task.CompletedTask;
        }
    }

    public async Task WaitForShutdownAsync(CancellationToken cancel) => await app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        // The server stops first, because request handlers use the store that is closed last.
        await app.StopAsync();
        await app.DisposeAsync();
        Store.Dispose();
    }
}
