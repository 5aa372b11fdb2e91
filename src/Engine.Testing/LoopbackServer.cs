/*
 * Serves scripted HTTP replies on a free loopback port and keeps a record of what clients sent.
 * The constructor binds a listener and starts an accept loop, which hands each connection to its
 * own task. That task reads and records the request, picks a reply by path, then plays it out,
 * including any delay, cut, stall or drop. Tests script and inspect the server from other threads,
 * so the shared state sits in concurrent collections. One cancellation source ends the loop and
 * wakes every held reply on dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dirod2.Engine.Testing;

/// <summary>What the server received.</summary>
public sealed record LoopbackRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Works with a lower-case name because Record stores header names that way; null when the
    /// client sent no such header.
    /// </summary>
    public string? ContentType => Headers.TryGetValue("content-type", out var v) ? v : null;
}

/// <summary>A scripted reply. Delays are real time; <see cref="Stall"/> never finishes the body.</summary>
public sealed record LoopbackReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    public string ContentType { get; init; } = "application/json";
    /// <summary>Wait before the status line is sent.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Send only this many bytes of the body, then close the connection (the announced length stays whole).</summary>
    public int? CutAfter { get; init; }
    /// <summary>Send this many bytes, then hold the connection open until the server is disposed.</summary>
    public int? Stall { get; init; }
    /// <summary>Close the connection before any of the announced body was sent.</summary>
    public bool Drop { get; init; }

    public static LoopbackReply Json(string json, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(json) };
    public static LoopbackReply Text(string text, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "text/plain; charset=utf-8" };
    public static LoopbackReply Bytes(byte[] body) => new() { Body = body, ContentType = "application/octet-stream" };
    /// <summary>
    /// Builds a new reply at each read, through Text, so it carries a plain-text body and not the
    /// default JSON type.
    /// </summary>
    public static LoopbackReply Status500 => Text("Internal Server Error", 500);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests: scripted replies per path (queued, then a standing reply),
/// or a handler; records every request. Dispose stops it and releases every delayed or stalled reply.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keys are paths as Normal returns them, compared case-sensitively and without a query, since
    /// Record takes the path from AbsolutePath.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<LoopbackReply>> queued = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LoopbackReply> standing = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> received = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        (listener, Port) = Bind();
        // Starts only after the listener is assigned and listening, because AcceptLoop uses that
        // field at once.
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Answers requests that nothing else scripted; by default 404.</summary>
    public Func<LoopbackRequest, LoopbackReply>? Handler { get; set; }

    /// <summary>
    /// A snapshot: requests that arrive later don't appear in a list already taken.
    /// </summary>
    public IReadOnlyList<LoopbackRequest> Requests => received.ToArray();
    /// <summary>
    /// Evaluated when enumerated, so going through the same result again later can show more
    /// requests.
    /// </summary>
    public IEnumerable<LoopbackRequest> RequestsTo(string path) => received.Where(r => r.Path == Normal(path));

    /// <summary>The next request to <paramref name="path"/> gets <paramref name="reply"/> (first in, first out).</summary>
    public LoopbackServer Enqueue(string path, LoopbackReply reply)
    {
        queued.GetOrAdd(Normal(path), _ => new()).Enqueue(reply);
        return this;
    }

    /// <summary>Every request to <paramref name="path"/> without a queued reply gets <paramref name="reply"/>.</summary>
    public LoopbackServer Always(string path, LoopbackReply reply)
    {
        standing[Normal(path)] = reply;
        return this;
    }

    /// <summary>Waits (real time) until at least <paramref name="count"/> requests arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (received.Count < count)
        {
            // Checked after the count, so a zero limit still succeeds when enough requests are
            // already recorded. Record counts a request once its body is read, which can be well
            // before its reply is sent.
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Gives a path exactly one leading slash: "a", "/a" and "//a" become "/a", and an empty path
    /// becomes "/".
    /// </summary>
    private static string Normal(string path) => "/" + path.TrimStart('/');

    private static (HttpListener, int) Bind()
    {
        for (var attempt = 0; ; attempt++)
        {
            // The listener's prefix needs a concrete port, so a probe on port 0 lets the system
            // choose a free one and is stopped before the listener takes it. Another process can
            // grab the port in between, hence the retry with a new port. Attempts 0 to 19 may
            // fail; a failure at attempt 20 reaches the caller.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                return (l, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                l.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that is how Dispose gets the
            // loop out of this wait.
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a delayed or stalled reply doesn't keep other requests from being
            // accepted. Serve handles its own exceptions.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            // Recording comes before the delay, so WaitForRequests can see a request whose reply
            // is still held back.
            var request = await Record(ctx.Request).ConfigureAwait(false);
            var reply = Pick(request);
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token).ConfigureAwait(false);
            if (reply.Drop)
            {
                // Announces at least one byte, so a dropped reply with an empty body still
                // promises something that never comes. Status and ContentType are not applied on
                // this branch.
                response.ContentLength64 = Math.Max(1, reply.Body.Length);
                await response.OutputStream.FlushAsync(stop.Token).ConfigureAwait(false);
                response.Abort();
                return;
            }
            response.StatusCode = reply.Status;
            response.ContentType = reply.ContentType;
            response.ContentLength64 = reply.Body.Length;
            // CutAfter takes precedence over Stall, and the body length caps both. With a 10-byte
            // body, a CutAfter of 4 sends 4 bytes, while 50 sends all 10 and then closes normally.
            var send = Math.Min(reply.Body.Length, reply.CutAfter ?? reply.Stall ?? reply.Body.Length);
            if (ctx.Request.HttpMethod != "HEAD" && send > 0)
            {
                await response.OutputStream.WriteAsync(reply.Body.AsMemory(0, send), stop.Token).ConfigureAwait(false);
                await response.OutputStream.FlushAsync(stop.Token).ConfigureAwait(false);
            }
            if (reply.Stall is not null)
            {
                // Ends only by cancellation, whose exception leads to the abort below; this holds
                // even when the whole body was already sent.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            if (reply.CutAfter is not null && send < reply.Body.Length)
            {
                response.Abort();
                return;
            }
            response.Close();
        }
        catch (Exception)
        {
            // Reached on dispose, when the client has gone, and when Handler throws: the client
            // then sees a broken connection, not a 500.
            try { response.Abort(); } catch (Exception) { }
        }
    }

    private async Task<LoopbackRequest> Record(HttpListenerRequest r)
    {
        using var buffer = new MemoryStream();
        if (r.HasEntityBody) await r.InputStream.CopyToAsync(buffer, stop.Token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in r.Headers.AllKeys)
            if (key is not null) headers[key.ToLowerInvariant()] = r.Headers[key] ?? "";
        var rec = new LoopbackRequest(r.HttpMethod, r.Url?.AbsolutePath ?? "/", r.Url?.Query ?? "", headers, buffer.ToArray());
        received.Enqueue(rec);
        return rec;
    }

    private LoopbackReply Pick(LoopbackRequest request)
    {
        // Each queued reply is used up by one request, even when several arrive in parallel. Once
        // the queue is empty the standing reply applies, then Handler; a missing Handler or a null
        // from it ends in the 404.
        if (queued.TryGetValue(request.Path, out var q) && q.TryDequeue(out var next)) return next;
        if (standing.TryGetValue(request.Path, out var always)) return always;
        return Handler?.Invoke(request) ?? LoopbackReply.Text("Not Found", 404);
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        // Cancelled before the listener stops, so that AcceptLoop sees the resulting exception as
        // a shutdown and held replies wake up.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (Exception) { }
    }
}
