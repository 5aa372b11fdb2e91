/*
 * Plays the coloring exercise inside the whole app, from tapping its tile on the lesson page to
 * finding it cleared in the save file. One driver steps the app throughout: it opens the lesson,
 * paints the three parts with ColoringHands, presses done and waits for the lesson page to return.
 * The result is then checked in three places: the tile, the file on disk and the sent records.
 */
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;
using Dirod2.Tests.Lessons.Exercise;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The real road: the lesson page's tile, the launch table's bundles through the loading scene, the local progress file.</summary>
public sealed class ColoringRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private const int ColoringSlot = 6;

    [Fact]
    public void Launched_from_its_tile_every_part_is_painted_to_the_outro_and_done_saves_it_cleared()
    {
        var app = new AppTestContext(AppTestContext.GameHost());
        var driver = new FrameDriver(app.Host);
        try
        {
            var records = SamplePackApp.OpenFirstLessonOnTheRealRoad(driver, pack, SceneLevel.Exercise_Coloring, ColoringScene.Build);
            // The path is built after the lesson is open because it needs the current profile's
            // ID.
            var file = Path.Combine(Application.persistentDataPath, ProfileManager.Instance!.CurrentProfile!.profile_ID + ".save");
            var tile = LessonRoad.Tile(ColoringSlot);
            Assert.Equal(ExerciseType.rhyme_coloring, tile.Type);

            driver.Tap("LearningCanvas/Content/Exercise" + ColoringSlot);
            for (var part = 0; part < 3; part++)
            {
                // Waiting for the matching Index as well as EnablePaint keeps a scribble from
                // landing on the part before. The limit is 60 * 40 = 2400 steps.
                driver.RunUntil(() => ColoringManager.Instance is { EnablePaint: true } g && g.Index == part, 60 * 40, "part " + part);
                ColoringHands.Scribble(driver, ColoringManager.Instance!.Rect!);
            }
            driver.RunUntil(() => SequenceManager.instance is { ableButton: true }, 60 * 20, "outro");
            driver.Tap("Sequence/DoneButton");
            // Both conditions are needed: the lesson page must exist and the coloring game must be
            // gone.
            driver.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>() is not null && ColoringManager.Instance is null, 600, "lesson page");
            driver.Step(2);

            Assert.True(LessonRoad.Tile(ColoringSlot).IsSuccess);
            using var stream = File.OpenRead(file);
            // Decodes the file itself, so a clear that was held in memory and not written would
            // fail here.
            Assert.True(RecordCodec.Read<ContentDataInfo>(stream).GetDataInfo(1)!.IsClearExercise(tile.ContentID));
            Assert.Equal("unit_open", records.Lines[0]);
            Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], records.Lines.TakeLast(2));
            Assert.True(records.Results.Single().isCompleted);
        }
        finally
        {
            app.Dispose();
        }
    }
}
