using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Roads;

/// <summary>
/// A fault of the service at a step of the online start-up ends in a box and nothing starts again by itself; once
/// the fault clears, the box's button leads through the start to the lessons.
/// </summary>
public sealed class StartupFaultRoadTests(BuiltPack pack, ReturningParentFolder parent) : IClassFixture<BuiltPack>, IClassFixture<ReturningParentFolder>
{
    private static readonly string[] Kinds = ["500", "timeout", "2101", "empty"];

    /// <summary>
    /// The version check of a fresh install (the first request of every start), then the requests of a returning
    /// signed-in parent's start: the token refresh, the signed addresses, the catalogue's hash list over the web,
    /// the kid-profile list and the consent look-up.
    /// </summary>
    public static TheoryData<string, string> Faults()
    {
        var data = new TheoryData<string, string>();
        foreach (var step in new[] { "version", "refresh", "signing", "kid list", "consent" })
            foreach (var kind in Kinds) data.Add(step, kind);
        // A content file has no message to answer with a code or leave empty.
        data.Add("catalogue", "500");
        data.Add("catalogue", "timeout");
        return data;
    }

    private static MockFault Fault(string step, string kind)
    {
        // Count 0: every such request fails until the test clears the faults.
        var aimed = step switch
        {
            "version" => new MockFault { Path = "version", Count = 0 },
            "refresh" => new MockFault { Path = "api", MsgType = (int)MsgType.GLOBAL_AUTH_REFRESH_TOKEN_REQ, Count = 0 },
            "signing" => new MockFault { Path = "api", MsgType = (int)MsgType.BUCKET_GA_ASSET_GET_SIGNED_URL_REQ, Count = 0 },
            "kid list" => new MockFault { Path = "api", MsgType = (int)MsgType.PROFILE_GA_LIST_REQ, Count = 0 },
            "consent" => new MockFault { Path = "api", MsgType = (int)MsgType.ACCEPT_TERMS_INFO_REQ, Count = 0 },
            _ => new MockFault { Path = "content", File = "masterdata/", Count = 0 },
        };
        return kind switch
        {
            "500" => aimed with { HttpStatus = 500 },
            // Far past the app's own time limit, whatever the machine's load: the reply never comes in time.
            "timeout" => aimed with { DelayMs = 120_000 },
            "2101" => aimed with { ErrCode = (int)ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN },
            _ => aimed with { Body = "empty" },
        };
    }

    [Theory, MemberData(nameof(Faults))]
    public async Task A_start_up_fault_ends_in_a_box_whose_button_gets_through_once_the_fault_clears(string step, string kind)
    {
        await using var road = step == "version" ? await OnlineRoad.StartAsync(pack, webContent: false) : await parent.StartAsync(pack);
        int Met() => step switch
        {
            "version" => road.Sent(1105),
            "catalogue" => road.Fetched("masterdata/"),
            _ => road.Sent(Fault(step, kind).MsgType!.Value),
        };
        road.Mock.AddFault(Fault(step, kind));
        road.Launch();

        road.RunUntil(() => MessageBoxPopup.IsShowing, "the fault's box");
        // What the same failure leads to settles (a failed bundle signing lets the catalogue ask, too): each such
        // request sent once, or once more after a token refresh. Then no loop: the box stays and nothing is sent again.
        road.Idle(120, TimeSpan.FromSeconds(1));
        var met = Met();
        Assert.InRange(met, 1, 4);
        road.Idle(240, TimeSpan.FromSeconds(2));
        Assert.True(MessageBoxPopup.IsShowing);
        Assert.Equal(met, Met());

        road.Mock.ClearFaults();
        // The box, and at most one more that the same failure leads to on the way (a plain box, then the restart box).
        road.Press();
        road.RunUntil(() => MessageBoxPopup.IsShowing || IntroManager._instance is { ChainStep: 12 }, "another box or the end of the start-up");
        if (MessageBoxPopup.IsShowing && !Core.StartupRig.IsSizeQuestion) road.Press();
        road.TapToStart();
        // One start, and at most one more after the box.
        Assert.InRange(road.Sent(1105), 1, 2);
        if (step != "version") Assert.Equal("Mina", ProfileManager.Instance!.CurrentProfile!.name);
    }
}
