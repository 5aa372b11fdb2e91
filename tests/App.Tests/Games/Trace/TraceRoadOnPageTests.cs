/*
 * Runs one tracing exercise from end to end in a hosted app and checks what it leaves behind.
 * Input goes through one FrameDriver: taps for the tile and the done button, drags through
 * TraceHands for the strokes. Each step waits for the state the next one needs, so their order
 * matters; the lesson tile, the stored progress and the records are read only once the lesson page
 * is back.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games.Trace;

/// <summary>The real road: the lesson page's tile, the launch table's bundles through the loading scene, the exercise, its outro, the page again.</summary>
public sealed class TraceRoadOnPageTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private const long TraceContent = 110000001008;

    [Fact]
    public void The_tile_opens_the_exercise_on_its_bundles_and_done_after_tracing_marks_it_cleared()
    {
        var app = new AppTestContext(AppTestContext.GameHost());
        var host = app.Host;
        try
        {
            var driver = new FrameDriver(host);
            var records = SamplePackApp.OpenFirstLessonOnTheRealRoad(driver, pack, SceneLevel.Exercise_Trace, TraceScene.Build);
            // The slot is found by exercise type, so the tile may sit in any of the nine places;
            // First throws if none has it.
            var slot = Enumerable.Range(0, 9).First(i => EngineObject.Find("LearningCanvas/Content/Exercise" + i)?.GetComponent<LearningExerciseItem>() is { Type: ExerciseType.rhyme_tracing });

            driver.Tap("LearningCanvas/Content/Exercise" + slot);
            var hands = new TraceHands(driver);
            // Ready is false while no TraceGameManager exists, so this one wait also spans the
            // loading scene.
            hands.Until(() => hands.Ready, 40, "first paint");
            Assert.Equal(new ExerciseInfo(TraceContent, ExerciseType.rhyme_tracing, 1), hands.Game.exerciseInfo);
            Assert.NotNull(hands.Game.imageData);
            hands.TraceAll();
            // RunUntil counts frames, whereas hands.Until takes seconds and converts them by the
            // driver's Dt.
            driver.RunUntil(() => SequenceManager.instance is { ableButton: true }, 60 * 20, "outro");
            driver.Tap("Sequence/DoneButton");
            // Waits for both, since the page's manager being there doesn't prove that the game's
            // is gone.
            driver.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>() is not null && EngineObject.FindObjectOfType<TraceGameManager>() is null, 600, "lesson page");
            driver.Step(5);

            Assert.True(LessonRoad.Tile(slot).IsSuccess);
            Assert.True(AppManager._instance!.dataController!.DataInfo!.GetDataInfo(1)!.IsClearExercise(TraceContent));
            Assert.Equal("unit_open", records.Lines[0]);
            // A stroke's first point isn't recorded as reached: strokes of 12, 12 and 6 points
            // give 11 + 11 + 5 = 27, and two paints give 54.
            Assert.Equal(54, records.Lines.Count(l => l.StartsWith("action_response") && l.Contains("\"tracingOutcome\":1")));
            // These must be the very last records, in this order; anything logged after them fails
            // the test.
            Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], records.Lines.TakeLast(2));
            Assert.True(records.Results.Single().isCompleted);
        }
        finally
        {
            app.Dispose();
        }
    }
}
