/*
 * Checks how the transport treats each kind of reply, using a loopback server whose answers are
 * scripted per path: Enqueue lines up replies to be given in turn, Always sets a standing one. A
 * test scripts the server, sends, and then steps frames through Settle or WaitFor, since callbacks
 * arrive only while frames run. Outcomes are read from three places: the replies list for the
 * caller, rig.Server for what was posted, and rig.State and rig.Ui for refreshes, cleared accounts
 * and message boxes. The token refresh itself is scripted through rig.State.
 */
using System.Text.Json;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Web;

public sealed class WebRequestManagerTests : IDisposable
{
    private readonly WebRig rig = new();
    /// <summary>
    /// Every callback adds an entry, so Assert.Single on this list fails both when the caller was
    /// never answered and when it was answered twice.
    /// </summary>
    private readonly List<(bool success, GAProfileListAck? ack, string error)> replies = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The default token differs from the "new-token" of the rig's refresh, so a posted body shows
    /// whether it was sent before or after the refresh.
    /// </summary>
    private void SendProfileList(string token = "old-token") =>
        WebRequestManager.Send<GAProfileListReq, GAProfileListAck>(
            new GAProfileListReq { accessToken = token, accountType = 1 }, (s, a, e) => replies.Add((s, a, e)));

    [Fact]
    public void A_reply_that_takes_longer_than_ten_seconds_of_frames_is_a_dns_failure()
    {
        // The delay is real time while the limit is counted in frames, so the test reaches the
        // limit without waiting a minute.
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":0}") with { Delay = TimeSpan.FromSeconds(60) });
        SendProfileList();

        var frames = rig.WaitFor(() => replies.Count > 0);

        // Ten seconds at 60 frames a second make 600 frames; the range allows a few frames around
        // that.
        Assert.InRange(frames, 599, 603);
        Assert.Equal((false, null, "DNS_FAILURE"), Assert.Single(replies));
    }

    [Fact]
    public void An_expired_access_token_is_refreshed_once_and_the_request_resent_with_the_new_token()
    {
        rig.Server.Enqueue("/api/", LoopbackReply.Json("{\"msgType\":1322,\"errCode\":2101}"))
            .Enqueue("/api/", LoopbackReply.Json("{\"msgType\":1322,\"errCode\":0,\"profiles\":[{\"profId\":\"p1\"}]}"));
        SendProfileList();
        // Two requests are expected, the first send and the resend.
        rig.Settle(2);

        Assert.Equal(1, rig.State.RefreshCalls);
        var bodies = rig.Api.Select(r => r.BodyText).ToArray();
        // Whole bodies are compared, so the order of the members and the untouched accountType
        // must survive the change of token.
        Assert.Equal("""{"msgType":1321,"accessToken":"old-token","accountType":1}""", bodies[0]);
        Assert.Equal("""{"msgType":1321,"accessToken":"new-token","accountType":1}""", bodies[1]);
        var (success, ack, _) = Assert.Single(replies);
        Assert.True(success);
        Assert.Equal("p1", Assert.Single(ack!.profiles).profId);
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void A_session_request_is_resent_unchanged_after_a_refresh()
    {
        rig.Server.Enqueue("/api/", LoopbackReply.Json("{\"errCode\":2101}")).Enqueue("/api/", LoopbackReply.Json("{\"errCode\":0}"));
        var done = false;
        WebRequestManager.Send<ProfileListReq, ProfileListAck>(new ProfileListReq { session = "s", logAccId = "a" }, (_, _, _) => done = true);
        rig.Settle(2);

        Assert.True(done);
        var bodies = rig.Api.Select(r => r.Body).ToArray();
        // The request carries a session and no accessToken, so there is nothing to replace and the
        // resend must equal the first body.
        Assert.Equal(bodies[0], bodies[1]);
    }

    [Fact]
    public void A_second_expired_token_after_the_resend_fails_the_caller_and_ends_in_the_restart_box()
    {
        // The resend gets 2101 as well. Without a limit of one refresh for each request this would
        // go round for ever.
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":2101}"));
        SendProfileList();
        rig.Settle(2);
        // A further 60 frames give a third request or a second refresh time to appear before the
        // counts are checked.
        for (var i = 0; i < 60; i++) rig.Host.Step(WebRig.Dt);

        Assert.Equal(2, rig.Api.Count());
        Assert.Equal(1, rig.State.RefreshCalls);
        Assert.Equal((false, null, "ZQMS_EXPIRED_ACCESS_TOKEN"), Assert.Single(replies));
        Assert.Equal(1, rig.Ui.LoadingHidden);
        Assert.Equal("restart:ZQMS_EXPIRED_ACCESS_TOKEN", rig.Ui.PressOnlyBox());
    }

    [Fact]
    public void A_failed_refresh_shows_its_code_and_restarts_without_resending()
    {
        // The tuple is success, code and new token. With no token to send, the request cannot be
        // repeated.
        rig.State.RefreshOutcome = (false, ErrCode.ZQMS_DEVICE_NOT_FOUND, "");
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":2101}"));
        SendProfileList();
        rig.Settle();

        Assert.Single(rig.Api);
        // The caller gets the code of the failed refresh, not the 2101 that led to it.
        Assert.Equal((false, null, "ZQMS_DEVICE_NOT_FOUND"), Assert.Single(replies));
        Assert.Equal("restart:ZQMS_DEVICE_NOT_FOUND", rig.Ui.PressOnlyBox());
    }

    [Fact]
    public void An_expired_refresh_token_clears_the_stored_account_and_restarts_on_the_button()
    {
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":2206}"));
        SendProfileList();
        rig.Settle();

        Assert.Equal((false, null, "ZQMS_EXPIRED_REFRESH_TOKEN"), Assert.Single(replies));
        // Checked before the press, so that the clear on the last line can only come from the
        // button.
        Assert.Equal(0, rig.State.AccountCleared);
        Assert.Equal("restart:ZQMS_EXPIRED_REFRESH_TOKEN", rig.Ui.PressOnlyBox());
        Assert.Equal(1, rig.State.AccountCleared);
    }

    [Fact]
    public void Without_a_callback_the_codes_have_no_effect()
    {
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":2101}"));
        // The reply is the same 2101 that starts a refresh in the tests above. With a null
        // callback it must lead to neither a refresh nor a box.
        WebRequestManager.Send<GAProfileListReq, GAProfileListAck>(new GAProfileListReq(), null);
        rig.Settle();
        Assert.Equal(0, rig.State.RefreshCalls);
        Assert.Empty(rig.Ui.Boxes);
    }

    /// <summary>
    /// Each row holds a label, the reply and the expected error text. An empty text leaves the
    /// wording open and asks only that there is some, as for the reply cut after 5 bytes. An
    /// errCode given as text makes the whole reply unreadable, even though it spells zero.
    /// </summary>
    public static TheoryData<string, LoopbackReply, string> BrokenReplies => new()
    {
        { "empty body", LoopbackReply.Text(""), "Empty reply" },
        { "not JSON", LoopbackReply.Text("<html>gateway</html>"), "Unreadable reply" },
        { "JSON of another shape", LoopbackReply.Json("{\"profiles\":{\"no\":\"list\"}}"), "Unreadable reply" },
        { "errCode as text", LoopbackReply.Json("{\"errCode\":\"0\"}"), "Unreadable reply" },
        { "server error", LoopbackReply.Status500, "HTTP 500 Internal Server Error" },
        { "cut short", LoopbackReply.Json("{\"errCode\":0,\"profiles\":[]}") with { CutAfter = 5 }, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_broken_reply_fails_cleanly_with_one_callback(string name, LoopbackReply reply, string error)
    {
        _ = name;
        rig.Server.Always("/api/", reply);
        SendProfileList();
        rig.Settle();

        var (success, ack, text) = Assert.Single(replies);
        Assert.False(success);
        Assert.Null(ack);
        if (error.Length > 0) Assert.Equal(error, text);
        else Assert.NotEqual("", text);
        // A broken reply is left to the caller to handle; unlike an expired token it opens no box.
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void A_changed_address_applies_to_the_next_request()
    {
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":0}")).Always("/region2/", LoopbackReply.Json("{\"errCode\":0}"));
        SendProfileList();
        rig.Settle(1);
        // Changed only after the first request has settled. The second is sent through the same
        // transport object, so the address has to be read at each send.
        rig.Transport.Uri = rig.Server.Url("/region2/");
        SendProfileList();
        rig.Settle(2);

        Assert.Equal(["/api/", "/region2/"], rig.Server.Requests.Select(r => r.Path));
        Assert.All(replies, r => Assert.True(r.success));
    }

    /// <summary>
    /// The status is looked at as well as the body: errCode 0 with HTTP 500 is not delivery. With
    /// HTTP 200 a plain "OK" counts, while an object that breaks off after its errCode does not.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"errCode\":0}", true)]
    [InlineData(200, "{\"msgType\":5502,\"errCode\":0,\"other\":[1]}", true)]
    // A success that names no code is delivery, whatever its body.
    [InlineData(200, "{}", true)]
    [InlineData(200, "[]", true)]
    [InlineData(200, "", true)]
    [InlineData(200, " \n", true)]
    [InlineData(200, "OK", true)]
    [InlineData(200, "<html><body>OK</body></html>", true)]
    [InlineData(200, "{\"errCode\":1004}", false)]
    [InlineData(200, "{\"errCode\":9999}", false)]
    // A code that is not a number, or a reply cut short, says nothing: tried again.
    [InlineData(200, "{\"errCode\":\"0\"}", false)]
    [InlineData(200, "{\"errCode\":0", false)]
    [InlineData(500, "{\"errCode\":0}", false)]
    public void A_learning_record_counts_as_delivered_on_a_success_unless_its_reply_names_another_code(int status, string body, bool delivered)
    {
        rig.Server.Always("/dc/", LoopbackReply.Json(body, status));
        const string record = "{\"msgType\":5501,\"eventName\":\"unit_open\"}";
        var results = new List<bool>();
        WebRequestManager.SendDataCollection(record, results.Add);
        rig.Settle();

        // Comparing the whole list checks the result and also that the callback ran just once.
        Assert.Equal([delivered], results);
        // One post for each call, even when it fails: trying again is up to the caller, such as
        // the sending queue.
        var seen = Assert.Single(rig.Server.RequestsTo("/dc/"));
        Assert.Equal(record, seen.BodyText);
        Assert.Equal("application/json", seen.ContentType);
    }

    [Fact]
    public void Raw_json_is_posted_as_given_and_resent_with_the_new_token_after_a_refresh()
    {
        rig.Server.Enqueue("/api/", LoopbackReply.Json("{\"errCode\":2101}")).Enqueue("/api/", LoopbackReply.Json("{\"errCode\":0,\"x\":1}"));
        (bool, string, string)? got = null;
        // The space after the comma is deliberate: it shows below whether the text was passed
        // through or written anew.
        WebRequestManager.SendAsJson("{\"msgType\":1321, \"accessToken\":\"old-token\"}", (s, text, e) => got = (s, text, e));
        rig.Settle(2);

        Assert.Equal((true, "{\"errCode\":0,\"x\":1}", ""), got);
        // The first body still has the space, so it went out untouched. The second has lost it,
        // because changing the token parses the JSON and writes it again.
        Assert.Equal(["{\"msgType\":1321, \"accessToken\":\"old-token\"}", "{\"msgType\":1321,\"accessToken\":\"new-token\"}"],
            rig.Api.Select(r => r.BodyText));
    }

    [Fact]
    public void Change_access_token_rewrites_only_that_member_and_keeps_the_order()
    {
        // ChangeAccessToken takes the new value from here, not from an argument.
        rig.State.accessToken = "fresh";
        // 2.50 must keep its last zero, so numbers are carried over as written. The Replace turns
        // the escape in the expected text into the letter itself, because the rewritten JSON holds
        // the character and not its escape.
        Assert.Equal("""{"b":[1,2.50],"accessToken":"fresh","a":"x\u00e9"}""".Replace("\\u00e9", "\u00e9"),
            WebRequestManager.ChangeAccessToken("""{"b":[1,2.50],"accessToken":"stale","a":"x\u00e9"}"""));
        Assert.Equal("{\"session\":\"s\"}", WebRequestManager.ChangeAccessToken("{\"session\":\"s\"}"));
        // Text that does not parse comes back unchanged instead of throwing.
        Assert.Equal("not json", WebRequestManager.ChangeAccessToken("not json"));
    }

    [Fact]
    public void A_second_transport_removes_its_own_object_and_the_first_stays_registered()
    {
        var second = new Entity("AppManager (2)");
        second.AddComponent<WebRequestManager>();
        // One frame is enough for the second transport to find the first one registered and remove
        // the entity it sits on.
        rig.Host.Step(WebRig.Dt);

        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Transport, WebRequestManager.instance);

        // With the registered transport gone, a send must neither throw nor post anything; ten
        // frames give a stray request time to reach the server.
        EngineObject.Destroy(rig.Transport.entity);
        rig.Host.Step(WebRig.Dt);
        SendProfileList();
        for (var i = 0; i < 10; i++) rig.Host.Step(WebRig.Dt);
        Assert.Empty(rig.Server.Requests);
    }
}
