using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: on the packed sample content it opens the generic video screen on a clip
/// request for the farm song, which shows its subtitles (the song screen itself plays from the lesson page).
/// </summary>
public static class SongGallery
{
    public const string SubtitleName = "SubtitleGallery";
    public const string VideoScreen = "VideoScreen";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(SubtitleName, -1, _ => OpenSubtitles());
        host.RegisterScene(VideoScreen, -1, SongScene.BuildGeneric);
    }

    private static void OpenSubtitles()
    {
        GalleryScreen.Create(Color.black);
        FlashCardsGallery.UseSampleContent();
        VideoDataStorage.videoInfo = new VideoInfo("song_farm", "On the Farm", 2, 1);
        SceneManager.LoadScene(VideoScreen, LoadSceneMode.Single);
    }
}
