/*
 * Finds the song row for the current exercise as the screen awakes, turns it into a clip request
 * and leaves preparing, showing and playing to the base class. The clip's end and a back press
 * meet in RecordAndGoBackToPrevScene, which acts once and calls RecordLog before it stops the
 * clip. RecordLog sends the learning record, then fills the shared VideoDataStorage.
 */
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common.Songs;

/// <summary>
/// The video-song screen of a lesson: plays the song row's clip (no subtitles) and, on leaving, records the
/// exercise result (message 5403) with the watched share. Songs never report to the lesson-progress store.
/// </summary>
public class VideoSetterSongs : VideoSetterBase
{
    protected override void Awake()
    {
        base.Awake();
        var row = MasterTableSongs.GetInfo(DataCollectionData.ExerciseID);
        if (row is null)
        {
            Debug.LogWarning("No song information");
            GoBack();
            return;
        }
        SetVideoAndPlay(row);
    }

    public void SetVideoAndPlay(MasterInfoSongs? row)
    {
        if (row is null)
        {
            Debug.LogError("VideoSetter::SetVideoAndPlay - Master info is null!");
            return;
        }
        // CurrentClipName and Version read currentInfo, so it is set before LoadVideo builds the
        // path: a FileName of "abc" loads "abc/abc".
        currentInfo = new VideoInfo(row.FileName, row.Name, row.SongsMid, row.Version);
        LoadVideo();
    }

    public override void OnLoopPointReached(VideoPlayer player) => RecordAndGoBackToPrevScene();

    public override void RecordAndGoBackToPrevScene() => base.RecordAndGoBackToPrevScene();

    public override void RecordLog()
    {
        // Closes the open segment before the totals are read; the base rewinds the player and
        // zeroes totalTime only after this method returns.
        base.RecordLog();
        var c = controller;
        var percentage = c?.GetPlayingPercentage() ?? 0;
        // isCompleted needs the full share: 0.98 leaves 0.02 and gives false, while 1 or more is
        // clamped to 0 and gives true.
        var record = new DataCollectionRhymeExerciseReq
        {
            accId = CommonDataCollectionManager.AccID,
            profId = LearningDataServices.CurrentProfileId ?? "",
            sessionId = CommonDataCollectionManager.SessioniD,
            lessonId = DataCollectionData.LessonID,
            subjectMid = DataCollectionData.SubjectID,
            contentId = DataCollectionData.ExerciseID,
            contentsMid = DataCollectionData.ContentID,
            contentTypeMid = DataCollectionData.ExerciseType,
            playingDuration = c?.GetTotalTime() ?? 0,
            actionCompletionTimestamp = DefineUtil.GetCurrUnixTimeMilliseconds(),
            exercisePercentage = percentage,
            isCompleted = Math.Max(0, 1 - percentage) <= double.Epsilon,
            version = Version,
            appId = CommonGlobalStateData.appIdentificationMid,
            contentAdditionalFields = "",
        };
        LogManager.Instance?.LogRecord(record);
        Debug.Log(CommonDataCollectionManager.Dump(record));
        VideoDataStorage.videoPlayData = new VideoPlayData(DataCollectionData.ExerciseID, c?.GetCurrentVideoTime() ?? 0,
            DefineUtil.GetCurrUnixTimeMilliseconds(), c?.GetTotalTime() ?? 0, c?.GetPlayingPercentage() ?? 0);
        // Runs last, so the callback finds the play data already stored.
        VideoDataStorage.videoInfo.onComplete?.Invoke();
    }
}
