/*
 * Drives the consent popup by simulated taps on a headless app and checks what reaches the
 * loopback server, the stored preference and the completion callback. xUnit builds the class anew
 * for each test, so the constructor gives every test a fresh popup and a zero count. Most tests
 * then go through PassAgreementPages to the data page and press start there. Server replies have
 * to be set up before that press, because the press is what sends the save.
 */
using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Shell;

public sealed class PrivacyPolicyPopupTests : IDisposable
{
    private const string Frame = "PrivacyPolicy_Canvas/Frame/Face/";
    private readonly ShellRig rig = new();
    private readonly PrivacyPolicyPopup popup;
    /// <summary>
    /// A count and not a flag, so a callback that fires twice shows up as 2.
    /// </summary>
    private int completed;

    public PrivacyPolicyPopupTests()
    {
        var copy = Templates.Instantiate(PrivacyPolicyPopup.TemplatePath)!;
        popup = copy.GetComponent<PrivacyPolicyPopup>()!;
        popup.onComplete = () => completed++;
        // Gives the new popup one frame before a test taps it.
        rig.Driver.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Asks the server again on each read, so a later read also sees requests made since.
    /// </summary>
    private IEnumerable<LoopbackRequest> Saves => rig.Server.RequestsTo("/api/");
    private Button Start => popup.startButton!;
    private Toggle DataToggle => popup.toggleArray[^1];

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so single ones stay JSON: Reply(0)
    /// gives {"msgType":2804,"errCode":0}.
    /// </summary>
    private static LoopbackReply Reply(int errCode) => LoopbackReply.Json($$"""{"msgType":2804,"errCode":{{errCode}}}""");

    /// <summary>Agrees on the terms and privacy pages, waiting out each page step.</summary>
    private void PassAgreementPages()
    {
        rig.Driver.Tap(Frame + "Page_Terms/AgreeToggle");
        // The next page's toggle unlocks only after the page step, so a tap without this wait
        // would hit a locked control.
        rig.Driver.RunSeconds(0.6f);
        rig.Driver.Tap(Frame + "Page_Privacy/AgreeToggle");
        rig.Driver.RunSeconds(0.6f);
        // The state counts the answers given: 0 on terms, 1 on privacy, 2 on data.
        Assert.Equal(2, popup.popupState);
    }

    [Fact]
    public void Three_quick_taps_on_start_save_once_and_complete_once()
    {
        rig.Server.Always("/api/", Reply(0));
        PassAgreementPages();
        rig.Driver.Tap(Frame + "Page_Data/AgreeToggle");

        // Nothing waits between the taps, so the later two come before the test has seen any
        // completion.
        for (var i = 0; i < 3; i++) rig.Driver.TapAt(rig.Driver.CenterOf(Frame + "Page_Data/StartButton"));
        rig.WaitFor(() => completed > 0, what: "onComplete");
        // Runs on past the first completion; a late second save or callback would otherwise come
        // after the asserts and go unseen.
        rig.Driver.RunSeconds(1.5f);

        Assert.Equal(1, completed);
        var save = Assert.Single(Saves);
        using var body = JsonDocument.Parse(save.BodyText);
        Assert.Equal(2803, body.RootElement.GetProperty("msgType").GetInt32());
        Assert.True(body.RootElement.GetProperty("termsOfService").GetBoolean());
        Assert.True(body.RootElement.GetProperty("privacyPolicy").GetBoolean());
        Assert.True(body.RootElement.GetProperty("dataPrivacy").GetBoolean());
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        Assert.True(rig.Recorder.logEnabled);
        Assert.False(popup.entity.activeSelf);
    }

    [Fact]
    public void Pages_advance_one_answer_each_and_start_follows_the_data_toggle()
    {
        Assert.True(popup.popup_obj[0].activeSelf);
        Assert.False(popup.popup_obj[1].activeSelf);
        Assert.All(popup.toggleArray.Skip(1), t => Assert.False(t.interactable));

        // The terms toggle locks at once, so a second tap on it is not a second answer.
        rig.Driver.Tap(Frame + "Page_Terms/AgreeToggle");
        Assert.False(popup.toggleArray[0].interactable);
        rig.Driver.TapAt(rig.Driver.CenterOf(Frame + "Page_Terms/AgreeToggle"));
        Assert.True(popup.termsOfService);
        rig.Driver.RunSeconds(0.6f);
        Assert.False(popup.popup_obj[0].activeSelf);
        Assert.True(popup.popup_obj[1].activeSelf);
        Assert.True(popup.toggleArray[1].interactable);

        rig.Driver.Tap(Frame + "Page_Privacy/AgreeToggle");
        rig.Driver.RunSeconds(0.6f);
        Assert.False(Start.interactable);
        // The hint cannot be found until the locked start button is tapped, and it is gone again
        // once the box is ticked.
        Assert.Null(EngineObject.Find(Frame + "Page_Data/StartHint"));
        rig.Driver.Tap(Frame + "Page_Data/StartButton");
        rig.Driver.RunSeconds(1f);
        Assert.Empty(Saves);
        // The locked start says why.
        Assert.Equal("Tick the box below to start", EngineObject.Find(Frame + "Page_Data/StartHint")!.GetComponent<Text>()!.text);

        rig.Driver.Tap(Frame + "Page_Data/AgreeToggle");
        Assert.True(Start.interactable);
        Assert.Null(EngineObject.Find(Frame + "Page_Data/StartHint"));
        rig.Driver.Tap(Frame + "Page_Data/AgreeToggle");
        Assert.False(Start.interactable);
        Assert.False(popup.dataCollection);
        // Unticking locks start again but does not step back a page.
        Assert.Equal(2, popup.popupState);
    }

    /// <summary>
    /// An HTTP 500 gives a plain box with DNS_FAILURE; a proper reply carrying the error code gives
    /// a restart box naming that code.
    /// </summary>
    [Theory]
    [InlineData(false, "plain:DNS_FAILURE")]
    [InlineData(true, "restart:PROFILE_MAX_COUNT")]
    public void A_failed_save_keeps_the_popup_open_and_start_sends_again(bool replied, string box)
    {
        if (replied) rig.Server.Enqueue("/api/", Reply((int)ErrCode.PROFILE_MAX_COUNT));
        else rig.Server.Enqueue("/api/", LoopbackReply.Status500);
        // The queued failure answers the first save and this standing reply the second, which
        // makes two saves in the end.
        rig.Server.Always("/api/", Reply(0));
        PassAgreementPages();
        rig.Driver.Tap(Frame + "Page_Data/AgreeToggle");

        rig.Driver.Tap(Frame + "Page_Data/StartButton");
        rig.WaitFor(() => rig.Ui.Boxes.Count > 0, what: "failure box");
        rig.Driver.Step();

        Assert.Equal(box, rig.Ui.PressOnlyBox());
        Assert.True(popup.entity.activeSelf);
        Assert.Equal(0, completed);
        Assert.Equal(0, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        Assert.False(rig.Recorder.logEnabled);
        Assert.True(Start.interactable);
        // Start opens again for the retry while the answer stays locked, so consent cannot be
        // withdrawn between the two saves.
        Assert.False(DataToggle.interactable);

        rig.Driver.Tap(Frame + "Page_Data/StartButton");
        rig.WaitFor(() => completed > 0, what: "second save");
        Assert.Equal(2, Saves.Count());
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
    }

    [Fact]
    public void Without_the_web_service_the_consent_is_taken_locally()
    {
        // Only the root manager's build flag matters here, not its start-up: it sits on an inactive object.
        var holder = new Entity("Root");
        // Has to come before AddComponent, or the manager would be added to an active object.
        holder.SetActive(false);
        var root = holder.AddComponent<AppManager>();
        root.useWebServer = false;
        AppManager._instance = root;
        // Also covers finishing without a callback, so the outcome is read from the popup, the
        // preference and the log switch.
        popup.onComplete = null;
        PassAgreementPages();
        rig.Driver.Tap(Frame + "Page_Data/AgreeToggle");
        rig.Driver.Tap(Frame + "Page_Data/StartButton");
        rig.Driver.RunSeconds(0.6f);

        // Checks all requests and not just Saves, so a call to any other path fails the test too.
        Assert.Empty(rig.Server.Requests);
        Assert.False(popup.entity.activeSelf);
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        Assert.True(rig.Recorder.logEnabled);
    }
}
