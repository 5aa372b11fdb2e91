using System.Numerics;
using Common;
using Construction;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.Construction;

public sealed class ConstructionGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new ConstructionRig(pack);
        rig.Errors.Clear();
        rig.LaunchAndWaitForPuzzle();
        var game = rig.Game;
        rig.WaitForPlay();
        Assert.Equal(4, game.allAnswerCount);
        for (var n = 1; n <= 4; n++)
        {
            rig.DropOn(n, n);
            Assert.True(rig.Part(n).IsSubmitted);
        }
        rig.Until(() => game.canvas!.transform.Find("CompleteButton")!.entity.activeSelf, 20, "complete button");
        game.canvas!.transform.Find("CompleteButton")!.entity.GetComponent<Button>()!.onClick.Invoke();
        rig.PressDoneAndReturn();
        Assert.Contains(ConstructionRig.ContentId, rig.Store.Cleared);
        Assert.Equal([true, true, true, true], rig.Drops());
        Assert.DoesNotContain(rig.Errors, e => !e.StartsWith("not found UiText key") && !e.StartsWith("not load Resources : Dufa/"));
    }
}
