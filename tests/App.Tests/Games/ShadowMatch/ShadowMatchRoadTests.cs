/*
 * Plays the shadow-match game once through the app's own navigation, from a tap on a lesson tile
 * to the tile showing success. ShadowMatchHands does the dragging, while a FrameDriver advances
 * the host. The tile's content ID links the steps: the launched game must carry it, and the save
 * file must list it as cleared.
 */
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Lessons;
using Exercise_ShadowMatch;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games.ShadowMatch;

/// <summary>The real road: the lessons scene, the lesson page, the launch table and loading scene, the local progress file.</summary>
public sealed class ShadowMatchRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public void Launched_from_the_real_lesson_page_the_game_plays_to_its_outro_and_done_saves_it_cleared()
    {
        var app = new AppTestContext(AppTestContext.GameHost());
        var host = app.Host;
        try
        {
            var driver = new FrameDriver(host);
            var hands = new ShadowMatchHands { Driver = driver };
            // The real game over the road's stand-in.
            SamplePackApp.OpenFirstLessonOnTheRealRoad(driver, pack, SceneLevel.Exercise_ShadowMatch, ShadowMatchScene.Build);
            var file = Path.Combine(Application.persistentDataPath, ProfileManager.Instance!.CurrentProfile!.profile_ID + ".save");
            var tile = LessonRoad.Tile(5);
            Assert.Equal(ExerciseType.rhyme_shadow_matching, tile.Type);

            driver.Tap("LearningCanvas/Content/Exercise5");
            hands.Until(() => ShadowMatchGameManager.instance is { isGameStart: true }, 30, "game start");
            Assert.Equal(tile.ContentID, CommonGlobalStateData.exerciseInfo.contentID);
            // The same 1.6 s that ShadowMatchRig waits, so the frames have faded in before the
            // first drag.
            driver.RunSeconds(1.6f);
            hands.PlayToTheOutro();
            driver.Tap("Sequence/DoneButton");
            // Both conditions matter: the lesson page must exist and the game must be gone, or the
            // checks below could run in the middle of the scene change.
            hands.Until(() => EngineObject.FindObjectOfType<LearningManager>() is not null && ShadowMatchGameManager.instance is null, 10, "lesson page");
            driver.Step(2);

            Assert.True(LessonRoad.Tile(5).IsSuccess);
            using var stream = File.OpenRead(file);
            Assert.True(RecordCodec.Read<ContentDataInfo>(stream).GetDataInfo(1)!.IsClearExercise(tile.ContentID));
        }
        finally
        {
            app.Dispose();
        }
    }
}
