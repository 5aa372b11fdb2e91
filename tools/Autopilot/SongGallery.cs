using Common;
using Common.Songs;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// Debug scenes of the autopilot only, on the packed sample content: "SongGallery" opens the song screen on the
/// first sample song as a lesson page would; "SubtitleGallery" opens the generic video screen on a clip request
/// for the farm song, which shows its subtitles.
/// </summary>
public static class SongGallery
{
    public const string SongName = "SongGallery";
    public const string SubtitleName = "SubtitleGallery";
    public const string VideoScreen = "VideoScreen";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(SongName, -1, _ => OpenSong());
        host.RegisterScene(SubtitleName, -1, _ => OpenSubtitles());
        host.RegisterScene(VideoScreen, -1, SongScene.BuildGeneric);
    }

    private static void OpenSong()
    {
        GalleryScreen.Create(Color.black);
        FlashCardsGallery.UseSampleContent();
        DataCollectionData.InitRhymeData(1, GlobalStateData.subjectGroupID, 1, 110000001001L, (int)ExerciseType.song, Time.realtimeSinceStartup);
        AppManager._instance!.NextSceneChange(SceneLevel.Exercise_Song);
    }

    private static void OpenSubtitles()
    {
        GalleryScreen.Create(Color.black);
        FlashCardsGallery.UseSampleContent();
        VideoDataStorage.videoInfo = new VideoInfo("song_farm", "On the Farm", 2, 1);
        SceneManager.LoadScene(VideoScreen, LoadSceneMode.Single);
    }
}
