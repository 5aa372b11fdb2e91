using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Roads;

/// <summary>A fault of the service at a step of the online start-up ends in one box; its retry starts again and gets through.</summary>
public sealed class StartupFaultRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    public static TheoryData<string, int?, string> Faults()
    {
        var data = new TheoryData<string, int?, string>();
        // The version check: the first request of every start.
        foreach (var kind in new[] { "500", "timeout", "2101", "empty" }) data.Add("version", null, kind);
        return data;
    }

    private static MockFault Fault(string path, int? msgType, string kind) => kind switch
    {
        "500" => new MockFault { Path = path, MsgType = msgType, HttpStatus = 500 },
        "timeout" => new MockFault { Path = path, MsgType = msgType, DelayMs = 4000 },
        "2101" => new MockFault { Path = path, MsgType = msgType, ErrCode = 2101 },
        _ => new MockFault { Path = path, MsgType = msgType, Body = "empty" },
    };

    [Theory, MemberData(nameof(Faults))]
    public async Task A_start_up_fault_ends_in_a_box_whose_retry_gets_through(string path, int? msgType, string kind)
    {
        await using var road = await OnlineRoad.StartAsync(pack, webContent: false);
        road.Mock.AddFault(Fault(path, msgType, kind));
        road.Launch();

        road.RunUntil(() => MessageBoxPopup.IsShowing, "the fault's box");
        // One box, not a loop: the fault was met once and nothing started again by itself.
        road.Driver.Step(120);
        Assert.True(MessageBoxPopup.IsShowing);
        Assert.Equal(1, road.Sent(1105));

        road.Press();
        road.TapToStart();
        Assert.InRange(road.Sent(1105), 1, 2);
        Assert.IsType<StorageDataController>(OnlineRoad.Root.dataController);
    }
}
