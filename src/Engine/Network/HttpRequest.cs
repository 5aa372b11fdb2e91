using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Dirod2.Engine;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    InProgress,
    Success,
    /// <summary>No connection, name resolution failure, a broken transfer or the request's own time limit.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The reply arrived but could not be stored (for example the target file could not be written).</summary>
    DataProcessingError,
    Aborted,
}

/// <summary>
/// One HTTP request. The transfer runs on an <see cref="HttpClient"/> task; the host's poller completes the
/// operation on the main thread at the start of the first frame after the transfer ended, so
/// <see cref="AsyncOperation.isDone"/> and the results change only between frames.
/// </summary>
public sealed class HttpRequest : AsyncOperation, IDisposable
{
    private enum Kind { PostJson, GetBytes, GetFile, Head }

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        UseCookies = false,
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Kind kind;
    private readonly byte[]? body;
    private readonly CancellationTokenSource cancel = new();
    private Task? work;
    private long received;
    private long expected = -1;
    private volatile bool aborted;

    // Written by the transfer task, published to the main thread by Complete().
    private HttpResult pendingResult = HttpResult.InProgress;
    private string pendingError = "";
    private long pendingStatus;
    private byte[]? pendingBytes;
    private Dictionary<string, string>? pendingHeaders;

    private HttpRequest(Kind kind, string url, byte[]? body, string? filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an absolute http or https address.", nameof(url));
        this.kind = kind;
        this.url = url;
        this.body = body;
        this.filePath = filePath is null ? null : Path.GetFullPath(filePath);
    }

    /// <summary>A POST whose body is <paramref name="json"/> as UTF-8, with the content type "application/json" and no other header.</summary>
    public static HttpRequest PostJson(string url, string json) =>
        new(Kind.PostJson, url, Encoding.UTF8.GetBytes(json ?? ""), null);

    /// <summary>A GET whose reply is kept in memory (<see cref="bytes"/>, <see cref="text"/>).</summary>
    public static HttpRequest Get(string url) => new(Kind.GetBytes, url, null, null);

    /// <summary>A GET streamed into <paramref name="path"/>; its folders are created, and a partial file is removed on abort or failure.</summary>
    public static HttpRequest GetFile(string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new(Kind.GetFile, url, null, path);
    }

    /// <summary>A headers-only request (HEAD); <see cref="contentLength"/> tells the size of the resource.</summary>
    public static HttpRequest Head(string url) => new(Kind.Head, url, null, null);

    public string url { get; }
    public string? filePath { get; }

    /// <summary>The time limit of the whole transfer in whole seconds; 0 or less means none.</summary>
    public int timeout { get; set; }

    public HttpResult result { get; private set; } = HttpResult.InProgress;
    /// <summary>Empty on success; otherwise a readable description of what went wrong.</summary>
    public string error { get; private set; } = "";
    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public long responseCode { get; private set; }
    public bool isSent => work is not null;

    /// <summary>Sent, and its transfer has not ended yet.</summary>
    internal bool IsTransferRunning => !isDone && work is { IsCompleted: false };

    /// <summary>The reply body (GET and POST); empty before completion and for file downloads.</summary>
    public byte[] bytes { get; private set; } = [];
    public string text => Encoding.UTF8.GetString(bytes);

    /// <summary>Reply headers by lower-case name.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>The size the server announced (Content-Length); -1 when unknown.</summary>
    public long contentLength => Interlocked.Read(ref expected);

    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>Share of the announced size received so far; 1 once the transfer succeeded.</summary>
    public float downloadProgress
    {
        get
        {
            if (result == HttpResult.Success) return 1f;
            var total = contentLength;
            return total > 0 ? Math.Clamp((float)downloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    public override float progress => isDone ? 1f : downloadProgress;

    /// <summary>Starts the transfer and registers the request with the current host's poller.</summary>
    public HttpRequest Send()
    {
        if (work is not null) throw new InvalidOperationException("The request was already sent.");
        var poller = EngineHost.RequireCurrent().GetOrAddService(() => new HttpPoller(EngineHost.RequireCurrent()));
        if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        work = Task.Run(RunAsync);
        poller.Track(this);
        return this;
    }

    /// <summary>Stops the transfer; the request completes as <see cref="HttpResult.Aborted"/> in a later frame.</summary>
    public void Abort()
    {
        if (isDone) return;
        aborted = true;
        if (work is null)
        {
            Publish(HttpResult.Aborted, "Request aborted", 0);
            Finish();
            return;
        }
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Completes the request when its transfer has ended. Main thread only; the host's poller calls it every frame.</summary>
    public bool Poll()
    {
        if (isDone) return true;
        if (work is not { IsCompleted: true }) return false;
        Finish();
        return true;
    }

    public void Dispose()
    {
        Abort();
        if (work is null || work.IsCompleted) cancel.Dispose();
    }

    private void Finish()
    {
        result = pendingResult;
        error = pendingError;
        responseCode = pendingStatus;
        bytes = pendingBytes ?? [];
        responseHeaders = pendingHeaders ?? new Dictionary<string, string>();
        Complete();
    }

    private void Publish(HttpResult r, string message, long status)
    {
        pendingResult = r;
        pendingError = message;
        pendingStatus = status;
    }

    private async Task RunAsync()
    {
        var token = cancel.Token;
        string? partPath = null;
        try
        {
            using var message = BuildMessage();
            var completion = kind == Kind.Head ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var reply = await Client.SendAsync(message, completion, token).ConfigureAwait(false);
            pendingStatus = (long)reply.StatusCode;
            pendingHeaders = CollectHeaders(reply);
            if (reply.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, length);

            if ((int)reply.StatusCode >= 400)
            {
                Publish(HttpResult.ProtocolError, $"HTTP {(int)reply.StatusCode} {reply.ReasonPhrase}".TrimEnd(), pendingStatus);
                return;
            }

            switch (kind)
            {
                case Kind.Head:
                    break;
                case Kind.GetFile:
                    partPath = filePath + ".part";
                    await using (var target = OpenTarget(partPath))
                    {
                        await CopyBodyAsync(reply, target, token).ConfigureAwait(false);
                        try { await target.FlushAsync(token).ConfigureAwait(false); }
                        catch (IOException ex) { throw new StoreFailure(ex); }
                    }
                    try { File.Move(partPath, filePath!, overwrite: true); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StoreFailure(ex); }
                    partPath = null;
                    break;
                default:
                    using (var buffer = new MemoryStream())
                    {
                        await CopyBodyAsync(reply, buffer, token).ConfigureAwait(false);
                        pendingBytes = buffer.ToArray();
                    }
                    break;
            }
            Publish(HttpResult.Success, "", pendingStatus);
        }
        catch (OperationCanceledException)
        {
            if (aborted) Publish(HttpResult.Aborted, "Request aborted", pendingStatus);
            else Publish(HttpResult.ConnectionError, "Request timeout", pendingStatus);
        }
        catch (HttpRequestException ex)
        {
            Publish(HttpResult.ConnectionError, DescribeConnectionFailure(ex), pendingStatus);
        }
        catch (StoreFailure ex)
        {
            Publish(HttpResult.DataProcessingError, $"Failed to write '{filePath}': {ex.InnerException!.Message}", pendingStatus);
        }
        catch (IOException ex)
        {
            Publish(HttpResult.ConnectionError, $"Transfer failed: {ex.Message}", pendingStatus);
        }
        catch (Exception ex)
        {
            Publish(HttpResult.ConnectionError, ex.Message, pendingStatus);
        }
        finally
        {
            if (partPath is not null) TryDelete(partPath);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var method = kind switch
        {
            Kind.PostJson => HttpMethod.Post,
            Kind.Head => HttpMethod.Head,
            _ => HttpMethod.Get,
        };
        var message = new HttpRequestMessage(method, url) { Version = HttpVersion.Version11 };
        if (kind == Kind.PostJson)
        {
            // ByteArrayContent rather than StringContent: the content type must be exactly "application/json" (no charset).
            var content = new ByteArrayContent(body!);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Content = content;
        }
        return message;
    }

    private async Task CopyBodyAsync(HttpResponseMessage reply, Stream target, CancellationToken token)
    {
        await using var source = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[81920];
        int n;
        while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            try { await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StoreFailure(ex); }
            Interlocked.Add(ref received, n);
        }
        var announced = contentLength;
        if (announced >= 0 && downloadedBytes < announced)
            throw new IOException($"the reply ended after {downloadedBytes} of {announced} bytes");
    }

    private static FileStream OpenTarget(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StoreFailure(ex); }
    }

    /// <summary>The reply could not be stored: told apart from a broken transfer.</summary>
    private sealed class StoreFailure(Exception inner) : Exception(inner.Message, inner);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage reply)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in reply.Headers) all[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        foreach (var h in reply.Content.Headers) all[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
        return all;
    }

    private static string DescribeConnectionFailure(HttpRequestException ex)
    {
        var socket = ex.InnerException as System.Net.Sockets.SocketException;
        return socket?.SocketErrorCode switch
        {
            System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.TryAgain => "Cannot resolve destination host",
            System.Net.Sockets.SocketError.ConnectionRefused => "Cannot connect to destination host",
            _ => string.IsNullOrEmpty(ex.Message) ? "Connection failed" : ex.Message,
        };
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Completes the host's HTTP requests on the main thread, once per frame before any Update.</summary>
public sealed class HttpPoller : IBackgroundWork
{
    private readonly List<HttpRequest> pending = new();

    internal HttpPoller(EngineHost host)
    {
        host.AddFrameHook(FramePhase.Input, Poll, order: -100);
        host.TrackBackgroundWork(this);
    }

    public int PendingCount => pending.Count;

    int IBackgroundWork.Pending => PendingCount;

    int IBackgroundWork.Running
    {
        get
        {
            var n = 0;
            foreach (var r in pending)
                if (r.IsTransferRunning) n++;
            return n;
        }
    }

    internal void Track(HttpRequest request) => pending.Add(request);

    private void Poll()
    {
        if (pending.Count == 0) return;
        // Completion handlers may send new requests: walk a copy, in the order the requests were sent.
        foreach (var r in pending.ToArray())
            if (r.Poll()) pending.Remove(r);
    }
}
