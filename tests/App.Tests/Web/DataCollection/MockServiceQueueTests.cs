using Common;
using Dirod2.MockService;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>The sending queue against the loopback mock web service, which stores the learning records it accepts.</summary>
public sealed class MockServiceQueueTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-mock-learning-").FullName;
    private LearningRig rig = null!;
    private MockServer mock = null!;

    public async Task InitializeAsync()
    {
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), Quiet = true });
        // The rig's host is current on the thread that runs the test.
        rig = new LearningRig();
        rig.Transport.datacollectionUri = mock.BaseUrl + "datacollection/";
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Exercise_events_recorded_offline_reach_the_service_in_order_once_the_network_returns()
    {
        rig.Host.MakeCurrent();
        rig.Network = false;
        rig.Sender.StartSendEventQueue();
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.AudioPlayed("cat.mp3");
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.done);
        var queued = rig.Queue.eventQueue.ToList();
        rig.Step(120);
        Assert.Empty(mock.Store.Records());

        rig.Network = true;
        rig.StepUntil(() => rig.Queue.Count == 0);

        Assert.Equal(queued, mock.Store.Records());
    }

    [Fact]
    public void Refused_posts_keep_the_head_until_the_service_takes_it_and_nothing_is_stored_twice()
    {
        rig.Host.MakeCurrent();
        mock.AddFault(new MockFault { Path = "datacollection", HttpStatus = 500, Count = 2 });
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.GoalAchieved();
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.StepUntil(() => rig.Queue.Count == 0);

        Assert.Equal(queued, mock.Store.Records());
    }
}
