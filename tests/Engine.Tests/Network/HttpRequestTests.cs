/*
 * Runs HttpRequest against a loopback server in the same process, covering bodies, headers,
 * downloads to file, aborts, failures and time limits. A test queues or fixes a reply on the
 * server, sends a request, and steps host frames until isDone turns true. The transfer goes on in
 * real time, but its completion shows only when a frame is stepped, so a test that stepped no
 * frames would wait for ever. Downloads go to a temporary folder, and a ".part" file beside the
 * target marks one in progress.
 */
using System.Security.Cryptography;
using System.Text;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Network;

public sealed class HttpRequestTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly LoopbackServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-http-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so server, host and folder are not shared. The
    /// folder goes last, once the server and host that may still be busy with a transfer are gone.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Steps frames until the request is done; the transfer itself runs in real time.</summary>
    private void StepUntilDone(HttpRequest request, List<float>? progress = null) =>
        new FrameDriver(host).WaitFor(() =>
        {
            // Sampled at each poll, including the one that finds the request done, so the list
            // ends with the final progress.
            progress?.Add(request.downloadProgress);
            return request.isDone;
        }, "the request");

    [Fact]
    public void Post_sends_the_exact_body_bytes_as_application_json_and_no_other_header()
    {
        // Accented and Korean letters take several bytes in UTF-8, so a wrong encoding would show
        // in the body comparison.
        const string json = "{\"msgType\":1105,\"name\":\"Kim \u00e9\u00e8 \uD55C\uAE00\",\"n\":[]}";
        server.Enqueue("/api/", LoopbackReply.Json("{\"errCode\":0}"));

        var request = HttpRequest.PostJson(server.Url("/api/"), json).Send();
        StepUntilDone(request);

        Assert.Equal(HttpResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"errCode\":0}", request.text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(Encoding.UTF8.GetBytes(json), seen.Body);
        // An exact match, so a charset suffix would fail.
        Assert.Equal("application/json", seen.ContentType);
        // Only what HTTP itself needs: no credentials, agent, cookies or accept headers.
        Assert.Equal(["content-length", "content-type", "host"], seen.Headers.Keys.Order().ToArray());
    }

    [Fact]
    public void Completion_is_seen_only_between_frames()
    {
        server.Always("/t", LoopbackReply.Text("hello"));
        var request = HttpRequest.Get(server.Url("/t")).Send();
        // The server has the request, and the pause gives its short reply time to arrive. No frame
        // has run since Send, so isDone must still be false.
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(5)));
        Thread.Sleep(50);
        Assert.False(request.isDone);
        StepUntilDone(request);
        Assert.Equal("hello", request.text);
    }

    [Fact]
    public void Get_to_file_creates_folders_reaches_full_progress_and_writes_every_byte()
    {
        // Random bytes make a lost, repeated or misplaced chunk change the hash.
        var payload = RandomNumberGenerator.GetBytes(3_000_000);
        server.Always("/bundles/a.bundle", LoopbackReply.Bytes(payload));
        var target = Path.Combine(folder, "deep", "er", "a.bundle");
        var progress = new List<float>();

        var request = HttpRequest.GetFile(server.Url("/bundles/a.bundle"), target).Send();
        StepUntilDone(request, progress);

        Assert.Equal(HttpResult.Success, request.result);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(payload.Length, request.contentLength);
        Assert.Equal(SHA256.HashData(payload), SHA256.HashData(File.ReadAllBytes(target)));
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void Aborted_get_to_file_leaves_no_file()
    {
        // The wait below ends at 100,000 bytes, under the stall mark and far under the full size,
        // so Abort meets a download that has begun and cannot have finished.
        server.Always("/big", LoopbackReply.Bytes(new byte[1_000_000]) with { Stall = 200_000 });
        var target = Path.Combine(folder, "big.bin");
        var request = HttpRequest.GetFile(server.Url("/big"), target).Send();

        new FrameDriver(host).WaitFor(() => request.downloadedBytes >= 100_000, "the download under way");
        Assert.True(File.Exists(target + ".part"), "the download should be under way");
        request.Abort();
        StepUntilDone(request);

        Assert.Equal(HttpResult.Aborted, request.result);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }

    /// <summary>
    /// The status is kept apart from the result: a reply cut after 1,000 of 50,000 bytes still
    /// reports 200, yet its result is ConnectionError. Only the 500 reply is a ProtocolError.
    /// </summary>
    public static TheoryData<string, LoopbackReply, HttpResult, long> Failures => new()
    {
        { "server error", LoopbackReply.Status500, HttpResult.ProtocolError, 500 },
        { "cut short", LoopbackReply.Bytes(new byte[50_000]) with { CutAfter = 1000 }, HttpResult.ConnectionError, 200 },
        { "dropped", new LoopbackReply { Drop = true }, HttpResult.ConnectionError, 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_get_to_file_reports_the_failure_and_leaves_no_file(string name, LoopbackReply reply, HttpResult expected, long status)
    {
        server.Always("/f", reply);
        // The row's name serves as a folder that does not exist yet, so failure is also tested
        // where folders have to be made.
        var target = Path.Combine(folder, name, "f.bin");
        var request = HttpRequest.GetFile(server.Url("/f"), target).Send();
        StepUntilDone(request);

        Assert.Equal(expected, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.NotEqual("", request.error);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void Own_time_limit_ends_a_request_that_gets_no_reply()
    {
        server.Always("/slow", LoopbackReply.Text("late") with { Delay = TimeSpan.FromSeconds(30) });
        var request = HttpRequest.Get(server.Url("/slow"));
        // Set before Send and far below the 30 s delay. A timeout has no result value of its own
        // here; the error text tells it from other connection errors.
        request.timeout = 1;
        request.Send();
        StepUntilDone(request);
        Assert.Equal(HttpResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void Head_tells_the_size_without_the_body()
    {
        server.Always("/size", LoopbackReply.Bytes(new byte[12345]));
        var request = HttpRequest.Head(server.Url("/size")).Send();
        StepUntilDone(request);
        Assert.Equal(HttpResult.Success, request.result);
        // The length comes from the reply's header, since HEAD carries no body; bytes is then
        // empty, not null.
        Assert.Equal(12345, request.contentLength);
        Assert.Empty(request.bytes);
        Assert.Equal("HEAD", server.Requests.Single().Method);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        // Read the port first, then close the server so that nothing listens there. Dispose runs
        // again after the test, so the server has to bear a second call. With no reply at all the
        // status is 0.
        var port = server.Port;
        server.Dispose();
        var request = HttpRequest.Get($"http://127.0.0.1:{port}/").Send();
        StepUntilDone(request);
        Assert.Equal(HttpResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
    }
}
