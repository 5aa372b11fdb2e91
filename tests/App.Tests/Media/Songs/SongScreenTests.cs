/*
 * Plays songs and clips through the real video screens and checks what the viewer sees and what is
 * recorded on leaving. Each test makes its own SongRig over the shared pack, launches a song or
 * opens the generic screen, then steps frames until the clip reaches a position. Taps, drags and
 * keys drive the controls. Leaving a launched song queues one exercise result and fills the static
 * play data, while the generic screen fills only the play data and calls its completion callback.
 * Results are therefore read after the screen has been left.
 */
using System.Numerics;
using Common;
using Common.Songs;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Media.Songs;

/// <summary>
/// The pack is built once for the class and shared, while the rig is made per test because it
/// replaces static state such as the play-time clock and restores it on disposal.
/// </summary>
public sealed class SongScreenTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Gives the point at a fraction of the slider's width, at mid height. On a clip of 8.6 s, 0.75
    /// stands for 6.45 s.
    /// </summary>
    private static Vector2 SliderAt(float fraction)
    {
        var rect = EngineObject.Find("Song/Controller/UnderBar/Slider")!.rectTransform.WorldRect;
        return new Vector2(rect.xMin + fraction * rect.width, rect.center.Y);
    }

    [Fact]
    public void A_song_plays_from_the_lesson_page_to_its_end_across_a_pause_and_back_with_its_record()
    {
        using var rig = new SongRig(pack);
        rig.LaunchSong(2);
        Assert.Equal(["song_farm"], rig.Bundles);
        var controller = rig.Controller;
        Assert.Equal("On the Farm", controller.titleText!.text);
        Assert.True(controller.IsUiOn);
        Assert.Same(SongScene.PauseSprite, controller.playButtonImage!.sprite);
        // The picture rises from black over the first second.
        rig.PlayUntil(0.5);
        Assert.InRange(EngineObject.Find("Song/Video")!.GetComponent<RawImage>()!.color.r, 0.45f, 0.56f);
        rig.Step(10);
        // The clock text cuts the fraction, so 8.6 s shows as 0:08, whereas the play record below
        // rounds it to 9.
        Assert.Equal((8.6f, "0:08"), (controller.totalTime, controller.allTimeText!.text));

        rig.PlayUntil(2);
        rig.Tap("Song/Controller/UnderBar/PlayButton");
        Assert.False(rig.Player.isPlaying);
        Assert.Same(SongScene.PlaySprite, controller.playButtonImage.sprite);
        var paused = rig.Time;
        // Clip time must stand still for these 60 frames, but wall time runs on and adds about a
        // second to playingDuration at the end.
        rig.Step(60);
        Assert.Equal(paused, rig.Time);
        rig.Tap("Song/Controller/UnderBar/PlayButton");
        Assert.True(rig.Player.isPlaying);
        // And falls back to black over the last second.
        rig.PlayUntil(8.1);
        // At 8.1 s half a second of the 8.6 s is left, so brightness is about half. The range
        // allows for the frame on which the position is reached.
        Assert.InRange(EngineObject.Find("Song/Video")!.GetComponent<RawImage>()!.color.r, 0.45f, 0.52f);

        rig.Until(() => rig.OnLessonPage, 12, "back on the lesson page");
        var record = Assert.Single(rig.Results);
        // The pause splits the viewing into two segments that meet at the same rounded second, so
        // no second is lost and all 9 of 9 count.
        Assert.Equal((1.0, true, 1), (record.GetProperty("exercisePercentage").GetDouble(), record.GetProperty("isCompleted").GetBoolean(), record.GetProperty("version").GetInt32()));
        Assert.Equal((2, SongRig.ContentId, 10, 3, 11), (record.GetProperty("contentId").GetInt32(), record.GetProperty("contentsMid").GetInt64(),
            record.GetProperty("contentTypeMid").GetInt32(), record.GetProperty("lessonId").GetInt32(), record.GetProperty("subjectMid").GetInt32()));
        Assert.Equal(("", "Dirod2"), (record.GetProperty("contentAdditionalFields").GetString(), record.GetProperty("appId").GetString()));
        // Wall time on the screen: about 8.6 s of clip plus the pause.
        Assert.InRange(record.GetProperty("playingDuration").GetInt64(), 9_500, 9_800);
        var played = VideoDataStorage.videoPlayData;
        Assert.Equal((2, 9L, 1.0), (played.videoMid, played.exitPlayingSec, played.completionRate));
        // Songs do not count towards the lesson.
        Assert.Empty(rig.Store.Cleared);
    }

    [Fact]
    public void A_seek_skips_seconds_and_two_back_taps_record_once_and_step_back_once()
    {
        using var rig = new SongRig(pack);
        rig.LaunchSong(2);
        rig.PlayUntil(4);
        var collector = rig.Controller.PlayTimeCollector!;
        // The press lands near the start, but only the release position decides where playback
        // resumes: 0.75 * 8.6 = 6.45 s.
        rig.DragBetween(SliderAt(0.05f), SliderAt(0.75f));
        Assert.InRange(rig.Time, 6.44, 6.46);
        // The segment up to the press closed there; a new one opened at the released position.
        var first = Assert.Single(collector.Segments);
        Assert.InRange(first.EndTime, 4.0, 4.1);
        rig.PlayUntil(7.4);

        var back = EngineObject.Find("Song/Controller/AboveTap/BackButton")!.GetComponent<Button>()!;
        // Two clicks and a direct call ask to leave three times before any frame has passed. Only
        // the first may record and change the scene; the button is then no longer interactable.
        back.onClick.Invoke();
        back.onClick.Invoke();
        rig.Controller.videoSetter!.RecordAndGoBackToPrevScene();
        Assert.False(back.interactable);
        rig.Until(() => rig.OnLessonPage, 2, "lesson page");
        // Extra frames give a second step back time to show itself, which would move the app off
        // the lesson page.
        rig.Step(5);
        Assert.Equal(SceneLevel.LearningScene, Root.GetCurrentScene());

        var record = Assert.Single(rig.Results);
        // Seconds 0-3 and 6 seen of 9: the drag skipped 4 and 5, and leaving at 7.4 ends the last segment.
        Assert.Equal((0.5555, false), (record.GetProperty("exercisePercentage").GetDouble(), record.GetProperty("isCompleted").GetBoolean()));
        Assert.Equal(7L, VideoDataStorage.videoPlayData.exitPlayingSec);
    }

    [Fact]
    public void The_back_key_leaves_the_song_like_its_back_button()
    {
        using var rig = new SongRig(pack);
        rig.LaunchSong(2);
        rig.PlayUntil(2);
        // Escape must go through the same recording path as the button, so one result is expected
        // here too.
        rig.Key(KeyCode.Escape);
        rig.Until(() => rig.OnLessonPage, 2, "lesson page");
        Assert.Single(rig.Results);
    }

    private static AppManager Root => AppManager._instance!;

    [Fact]
    public void A_tap_on_the_video_hides_and_shows_the_controls_but_not_while_they_move()
    {
        using var rig = new SongRig(pack);
        rig.LaunchSong(1);
        rig.Step(30);
        var controller = rig.Controller;
        // IsUiOn flips as soon as the tap is taken, not when the animation ends. The second tap is
        // ignored because the controls are still moving; otherwise the flag would turn true again.
        rig.Tap("Song/TapArea");
        Assert.False(controller.IsUiOn);
        rig.Tap("Song/TapArea"); // the hide animation is still running
        Assert.False(controller.IsUiOn);
        rig.Step(30);
        // Find returns null for the bar once the hide has finished, and finds it again after the
        // show.
        Assert.Null(EngineObject.Find("Song/Controller/UnderBar"));
        rig.Tap("Song/TapArea");
        Assert.True(controller.IsUiOn);
        rig.Step(30);
        Assert.NotNull(EngineObject.Find("Song/Controller/UnderBar"));
        // The song screen loads no subtitles: it shows no subtitle settings.
        Assert.Null(EngineObject.Find("Song/Controller/AboveTap/SettingButton"));
        Assert.False(EngineObject.FindObjectOfType<LanguageSetter>()!.languagePanel!.activeSelf);
    }

    [Fact]
    public void A_song_screen_opened_without_a_launch_goes_back_at_once_without_a_record()
    {
        using var rig = new SongRig(pack);
        // Changing the scene directly skips the launch table, so no song has been chosen. The
        // screen must notice this and return without queuing a result.
        Root.NextSceneChange(SceneLevel.Exercise_Song);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.Exercise_Song.ToString()), 2, "song scene");
        rig.Until(() => rig.OnLessonPage, 2, "back");
        Assert.Empty(rig.Results);
        Assert.Equal(long.MinValue, DataCollectionData.ContentID);
    }

    [Fact]
    public void The_generic_screen_shows_subtitles_in_the_chosen_language_and_records_only_its_play_data()
    {
        using var rig = new SongRig(pack);
        var done = 0;
        // The callback counts its calls so that the end can be shown to report exactly once.
        rig.OpenGeneric(new VideoInfo("song_farm", "On the Farm", 2, 1, () => done++));
        var overlay = EngineObject.Find("Video/Controller")!;
        var setter = overlay.GetComponent<LanguageSetter>()!;
        var displayer = overlay.GetComponent<SubtitleDisplayer>()!;
        var subtitle = EngineObject.Find("Video/Controller/Subtitle")!.GetComponent<Text>()!;
        var group = setter.languagePanel!.transform.Find("Togglegroup")!;
        Assert.Equal(["US", "KR"], group.Children.Where(c => c.entity.activeSelf).Select(c => c.entity.name));
        Assert.Equal((SubtitleSrtParser.eLanguage.US, false), (setter.selectedLang, setter.languagePanel.activeSelf));
        Assert.True(setter.settingButton!.interactable);

        rig.PlayUntil(0.9);
        Assert.Equal("The cat says meow", subtitle.text);
        Assert.Equal(1f, subtitle.renderAlpha);
        rig.PlayUntil(1.9);
        // The line is fading out by now. The wide range accepts whichever frame first passes 1.9
        // s.
        Assert.InRange(subtitle.renderAlpha, 0.05f, 0.7f);

        // Korean from the panel: the parser is replaced; the next block comes from the Korean file.
        rig.Tap("Video/Controller/AboveTap/SettingButton");
        Assert.True(setter.languagePanel.activeSelf);
        rig.Tap("Video/Controller/AboveTap/LanguagePanel/Togglegroup/KR/Toggle");
        Assert.Equal(SubtitleSrtParser.eLanguage.KR, displayer.playingLanguage);
        rig.PlayUntil(2.6);
        Assert.Equal("강아지는 멍멍", subtitle.text);

        // Off clears the line and keeps it clear.
        rig.Tap("Video/Controller/AboveTap/LanguagePanel/OnOff");
        Assert.Equal(("", false), (subtitle.text, displayer.isShowSubtitle));
        rig.PlayUntil(4.6);
        Assert.Equal("", subtitle.text);

        // The controller is tested for null first because reading Player needs one, and the screen
        // may already have gone when the clip ends.
        rig.Until(() => rig.Controller is null || rig.Player is { isPlaying: false }, 6, "the end");
        rig.Step(5);
        Assert.Empty(rig.Results);
        Assert.Equal((1, 2, 1.0), (done, VideoDataStorage.videoPlayData.videoMid, VideoDataStorage.videoPlayData.completionRate));
        // The request is cleared on the way out, so a later opening cannot pick up this clip
        // again.
        Assert.True(VideoDataStorage.videoInfo.IsNullOrEmpty);
    }
}
