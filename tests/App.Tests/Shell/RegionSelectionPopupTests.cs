/*
 * Tests the popup in which the player picks a server region, from measuring the response times to
 * handing over the choice. A loopback server plays the regions: Region registers a path with a
 * delayed, broken or missing reply, and Open shows the popup and waits until the pings are
 * finished. The tests then look at the sorted rows, tap or drag the list, and save through a
 * confirmation box. Whatever the popup passes to its callback ends up in the saved list.
 */
using System.Net;
using System.Net.Sockets;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Shell;

public sealed class RegionSelectionPopupTests : IDisposable
{
    /// <summary>
    /// Paths of the main frame and of the list that opens over it. The driver finds its tap targets
    /// by these names.
    /// </summary>
    private const string Frame = "RegionSelectionPopup/Frame/Face/";
    private const string List = "RegionSelectionPopup/RegionSelection/ListFrame/Face/";
    private readonly ShellRig rig = new();
    /// <summary>
    /// Filled by the popup's callback. The test class is created anew for each test, so it starts
    /// out empty.
    /// </summary>
    private readonly List<regionURL> saved = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A ping reply that arrives after the given delay, which sets the region's place in the order.
    /// A code other than 0 makes the reply count as a failure.
    /// </summary>
    private static LoopbackReply Pong(int delayMs, int errCode = 0) =>
        LoopbackReply.Json($$"""{"msgType":1108,"errCode":{{errCode}}}""") with { Delay = TimeSpan.FromMilliseconds(delayMs) };

    /// <summary>
    /// The path comes from the name in lower case, so regions in one test need names that differ in
    /// more than case, or they would share one reply.
    /// </summary>
    private regionURL Region(string name, LoopbackReply reply)
    {
        var path = "/" + name.ToLowerInvariant() + "/";
        rig.Server.Always(path, reply);
        return new regionURL { regionName = name, URI = rig.Server.Url(path), DataCollectionURI = rig.Server.Url(path + "dc/") };
    }

    /// <summary>
    /// The scene has to be loaded before the popup can be found, and the pings have to be finished
    /// before there are rows to check. The longer limit of 15 seconds leaves room for slow and
    /// silent regions.
    /// </summary>
    private RegionSelectionPopup Open(List<regionURL> regions)
    {
        RegionSelectionPopup.Show(regions, saved.Add);
        rig.WaitFor(() => SceneManager.IsSceneLoaded(RegionSelectionPopup.SceneName), what: "picker scene");
        var popup = EngineObject.FindObjectOfType<RegionSelectionPopup>()!;
        rig.WaitFor(() => popup.IsPingFinished, seconds: 15, what: "pings");
        rig.Driver.Step();
        return popup;
    }

    /// <summary>Taps save and waits for the two-button confirmation.</summary>
    private void AskToSave()
    {
        rig.Driver.Tap(Frame + "SaveButton");
        rig.WaitFor(() => MessageBoxPopup.IsShowing, what: "confirmation box");
        Assert.True(MessageBoxPopup.isMultiButton);
        Assert.Equal("COMMON_POPUP_REGION_CONFIRM".ToLocalizedText(), MessageBoxPopup.message);
    }

    private void SaveAndConfirm()
    {
        AskToSave();
        MessageBoxPopup.ClickYesButton();
        // Gives the callback and the closing of the scene a few frames to run before the test
        // checks them.
        rig.Driver.Step(3);
    }

    [Fact]
    public void Regions_are_listed_fastest_first_and_saving_at_once_passes_the_fastest()
    {
        // Given in another order than the expected one, so the result shows real sorting: 50, 250
        // and 600 ms put Asia first and Europe last.
        var regions = new List<regionURL> { Region("Europe", Pong(600)), Region("Asia", Pong(50)), Region("America", Pong(250)) };
        var popup = Open(regions);

        Assert.Equal(["Asia", "America", "Europe"], popup.pingNregionDic.Select(p => p.Value));
        var rows = popup.scrollingScript!.regionObjects;
        Assert.Equal(["Region_Asia", "Region_America", "Region_Europe"], rows.Select(r => r.name));
        for (var i = 0; i < rows.Count; i++)
        {
            // Rows go down from 0 in steps of 80: 0, -80, -160.
            Assert.Equal(-80f * i, rows[i].transform.localPosition.Y);
            Assert.Equal($"{(int)popup.pingNregionDic[i].Key}ms", rows[i].transform.GetChild(0).entity.GetComponent<Text>()!.text);
            // One of three marks is lit by speed. The delays fall into the three ranges in turn,
            // 50 under 200, 250 between 200 and 500, and 600 above, so here the row number equals
            // the mark number.
            var marks = rows[i].transform.GetChild(1).Children;
            Assert.Equal([i == 0, i == 1, i == 2], marks.Select(m => m.entity.activeSelf));
        }
        foreach (var r in regions)
        {
            var ping = Assert.Single(rig.Server.RequestsTo(new Uri(r.URI).AbsolutePath));
            Assert.Contains("\"msgType\":1107", ping.BodyText);
        }
        // Other requests still go where they went.
        Assert.Equal(rig.Server.Url("/api/"), rig.Transport.uri);
        Assert.Equal("Asia", popup.selectedRegion);

        SaveAndConfirm();
        // The callback has to receive the very object that was passed in, not one with equal
        // fields.
        Assert.Same(regions[1], Assert.Single(saved));
        Assert.False(SceneManager.IsSceneLoaded(RegionSelectionPopup.SceneName));
        Assert.Null(RegionSelectionPopup.saveButtonClicked);
    }

    [Fact]
    public void When_no_region_answers_the_restart_box_tells_of_the_network()
    {
        // Port 0 makes the system pick a free port. Closing the listener again leaves a port on
        // which connections are refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var deadPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Set before the popup opens, so the silent region gives up after half a second.
        RegionSelectionPopup.PingTimeLimit = 0.5f;
        // Five ways to fail: a server error, a reply with an error code, no reply, a refused
        // connection, and an address that is not a web address. None may stop the others from
        // being handled.
        var regions = new List<regionURL>
        {
            Region("Broken", LoopbackReply.Status500),
            Region("Refusing", Pong(0, errCode: (int)ErrCode.UNKNOWN)),
            Region("Silent", new LoopbackReply { Stall = 0 }),
            new() { regionName = "Gone", URI = $"http://127.0.0.1:{deadPort}/" },
            new() { regionName = "Odd", URI = "file:///etc/passwd" },
        };
        var errors = new List<string>();
        EngineLog.logMessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };

        var popup = Open(regions);

        Assert.Contains("WebRequestManager PingReq error", errors);
        // Five failures lead to one box, and its button is what asks for the restart.
        var (text, button) = Assert.Single(rig.Ui.Boxes);
        Assert.Equal("DNS_FAILURE".ToLocalizedText(), text);
        button!();
        Assert.Equal(1, rig.Ui.Restarts);
        Assert.Empty(popup.scrollingScript!.regionObjects);
        Assert.Equal("", popup.selectedRegion);
    }

    [Fact]
    public void A_region_that_never_answers_is_left_out_after_the_time_limit()
    {
        RegionSelectionPopup.PingTimeLimit = 0.5f;
        // The silent region uses up the limit of half a second and gets no row, while the quick
        // one is still listed.
        var popup = Open([Region("Silent", new LoopbackReply { Stall = 0 }), Region("Quick", Pong(10))]);
        Assert.Equal(["Quick"], popup.pingNregionDic.Select(p => p.Value));
    }

    [Fact]
    public void Picking_another_row_in_the_list_saves_that_region()
    {
        // The slowest goes first: the first ping of a run also pays for setting up the connection.
        var regions = new List<regionURL> { Region("C", Pong(400)), Region("A", Pong(10)), Region("B", Pong(150)) };
        var popup = Open(regions);
        var scroller = popup.scrollingScript!.regionVerticalScroller!;

        rig.Driver.Tap(Frame + "RegionSelectButton");
        Assert.True(popup.regionSelectionPopup!.activeSelf);
        // Tapping the row below the centred one brings it to the centre; tapping the centred row does nothing.
        rig.Driver.Tap(List + "Viewport/Panel/Region_B");
        rig.Driver.RunSeconds(0.5f);
        Assert.Equal(1, scroller.CenteredIndex);
        rig.Driver.Tap(List + "Viewport/Panel/Region_B");
        rig.Driver.RunSeconds(0.5f);
        Assert.Equal(1, scroller.CenteredIndex);
        Assert.Equal("B", scroller.result);

        // Centring a row does not choose it yet. The select button takes over the centred name,
        // updates the main text and closes the list.
        rig.Driver.Tap(List + "SelectButton");
        Assert.Equal("B", popup.SelectedRegion);
        Assert.Equal("B", popup.mainRegionText!.text);
        Assert.False(popup.regionSelectionPopup.activeSelf);

        SaveAndConfirm();
        Assert.Same(regions[2], Assert.Single(saved));
    }

    [Fact]
    public void A_drag_lets_go_on_the_nearest_row()
    {
        var popup = Open([Region("Slow", Pong(400)), Region("Fast", Pong(10)), Region("Middle", Pong(150))]);
        var scroller = popup.scrollingScript!.regionVerticalScroller!;
        rig.Driver.Tap(Frame + "RegionSelectButton");

        var from = rig.Driver.CenterOf(List + "Viewport");
        // With rows 80 apart, a drag of 110 is about 1.4 rows, so the nearest one is row 1 and the
        // panel comes to rest at 80.
        rig.Driver.DragBetween(from, from + new System.Numerics.Vector2(0, 110));
        rig.Driver.RunSeconds(0.5f);
        Assert.Equal(1, scroller.TargetIndex);
        Assert.Equal(80f, popup.scrollingScript.regionScrollingPanel!.anchoredPosition.Y, 0.5f);

        // Past the last row it stops half a row beyond and comes back.
        rig.Driver.DragBetween(from, from + new System.Numerics.Vector2(0, 400));
        rig.Driver.RunSeconds(0.5f);
        // The sorted rows are Fast, Middle and Slow, so index 2 is the last one, however far the
        // drag went.
        Assert.Equal(2, scroller.CenteredIndex);
        Assert.Equal("Slow", scroller.result);
    }

    [Fact]
    public void A_second_show_while_open_is_ignored_and_a_name_listed_twice_passes_its_first_entry()
    {
        var first = Region("Home", Pong(10));
        // Same name and address as the first entry but a different object, so the identity check
        // after saving can tell the two apart.
        var again = new regionURL { regionName = "Home", URI = first.URI, DataCollectionURI = "other" };
        Open([first, again]);

        var ignored = new List<regionURL>();
        RegionSelectionPopup.Show([Region("Elsewhere", Pong(10))], ignored.Add);
        rig.Driver.Step(3);
        // The list of the open popup is unchanged, so the second call has neither replaced the
        // regions nor, as checked at the end, its callback.
        Assert.Equal(["Home", "Home"], RegionSelectionPopup.regionURLsList.Select(r => r.regionName));

        // "No" keeps the picker.
        AskToSave();
        MessageBoxPopup.ClickNoButton();
        rig.Driver.Step(3);
        Assert.True(SceneManager.IsSceneLoaded(RegionSelectionPopup.SceneName));
        Assert.Empty(saved);

        SaveAndConfirm();
        Assert.Same(first, Assert.Single(saved));
        Assert.Empty(ignored);
    }

    [Fact]
    public void An_empty_list_pings_nothing_and_save_matches_nothing()
    {
        // With no regions the pings count as finished at once, and no network box appears, unlike
        // when all regions fail.
        var popup = Open([]);
        Assert.Empty(rig.Server.Requests);
        Assert.Empty(rig.Ui.Boxes);
        SaveAndConfirm();
        Assert.Empty(saved);
        // The confirmation is still shown and accepted, but with no region of the selected name
        // the callback is not run and the picker stays open.
        Assert.True(SceneManager.IsSceneLoaded(RegionSelectionPopup.SceneName));
        Assert.Same(popup, EngineObject.FindObjectOfType<RegionSelectionPopup>());
    }

    /// <summary>
    /// Mark 0 is for times below 200, mark 1 for 200 up to and including 500, and mark 2 for
    /// anything slower.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(199f, 0)]
    [InlineData(200f, 1)]
    [InlineData(500f, 1)]
    [InlineData(501f, 2)]
    public void Speed_marks_at_the_borders(float ping, int mark) => Assert.Equal(mark, ScrollingRegioinSelection.PingStateImageSelect(ping));
}
