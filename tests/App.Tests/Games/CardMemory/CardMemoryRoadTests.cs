/*
 * Plays one card-memory game end to end through the lesson page on a game host. The frame driver
 * opens the lesson, taps the tile, clears the pairs by tapping card backs, waits out the outro and
 * returns to the page. The checks then read three separate traces of the finished game: the tile,
 * the stored progress, and the records collected since the lesson was opened.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;
using Dirod2.Tests.Lessons.Exercise;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games.CardMemory;

/// <summary>The real road: the lesson page's tile, the loading scene, the game on the sample bundles, its outro, the page again.</summary>
public sealed class CardMemoryRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>, IDisposable
{
    private const int CardMemorySlot = 4;
    private const long CardMemoryContent = 110000001005;

    private readonly AppTestContext app = new(AppTestContext.GameHost());
    private EngineHost host => app.Host;

    public void Dispose()
    {
        app.Dispose();
    }

    [Fact]
    public void The_game_launched_from_its_tile_is_played_to_the_outro_and_done_returns_to_the_page_with_its_mark()
    {
        var driver = new FrameDriver(host);
        // Every other exercise stays a stand-in; this one is the game.
        var records = SamplePackApp.OpenFirstLessonOnTheRealRoad(driver, pack, SceneLevel.Exercise_CardMemory, CardMemoryScene.Build);
        Assert.Equal(ExerciseType.rhyme_card_memory, LessonRoad.Tile(CardMemorySlot).Type);

        driver.Tap("LearningCanvas/Content/Exercise" + CardMemorySlot);
        driver.RunUntil(() => EngineObject.FindObjectOfType<CardMemoryManager>() is { isPlay: true, IsLock: false }, 60 * 40, "play");
        var game = EngineObject.FindObjectOfType<CardMemoryManager>()!;
        Assert.Equal(new ExerciseInfo(CardMemoryContent, ExerciseType.rhyme_card_memory, 1), game.exerciseInfo);
        // Looks the table up afresh after each pair and ends when no uncleared card is left. A
        // pair that failed to clear would be picked again, so the loop relies on each match
        // succeeding.
        while (game.cardMemoryCardItems.FirstOrDefault(c => !c.IsClear) is { } card)
        {
            // Single throws unless exactly one other card has the same keyword, so the sample rows
            // must deal keywords in twos.
            foreach (var turn in new[] { card, game.cardMemoryCardItems.Single(c => c != card && c.KeywordIndex == card.KeywordIndex) })
            {
                driver.Tap("CardMemory/CardGroup/" + turn.name + "/Back");
                driver.RunUntil(() => !turn.IsTurning, 60);
            }
            // The pair is judged after the second turn, so IsClear is read again once the judging
            // has ended.
            driver.RunUntil(() => !game.IsChecking, 60 * 10, "pair");
        }
        driver.RunUntil(() => SequenceManager.instance is { ableButton: true }, 60 * 20, "outro");
        SequenceManager.instance!.OnEndGameButton();
        driver.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>() is not null, 600, "lesson page");
        driver.Step(5);

        Assert.True(LessonRoad.Tile(CardMemorySlot).IsSuccess);
        Assert.True(AppManager._instance!.dataController!.DataInfo!.GetDataInfo(1)!.IsClearExercise(CardMemoryContent));
        var lines = records.Lines;
        Assert.Equal("unit_open", lines[0]);
        // One correct response per pair: four passes of the loop, eight cards.
        Assert.Equal(4, lines.Count(l => l.StartsWith("action_response") && l.EndsWith("\"isCorrect\":true}")));
        Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], lines.TakeLast(2));
        Assert.True(records.Results.Single().isCompleted);
    }
}
