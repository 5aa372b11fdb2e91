/*
 * Each override fills the request it is given from GlobalStateData as it stands at the call,
 * overwriting what the caller put in those fields, and only then passes the same object to the
 * matching base overload.
 */
using Common;

namespace Dirod2;

/// <summary>This app's record builder: adds the current lesson and subject (and, for events, the current content).</summary>
public sealed class DataCollectionManager : CommonDataCollectionManager
{
    public override void DataCollectionLogRecord(DataCollectionRhymeExerciseReq req)
    {
        req.lessonId = GlobalStateData.lessonID;
        req.subjectMid = GlobalStateData.subjectGroupID;
        base.DataCollectionLogRecord(req);
    }

    public override void DataCollectionLogRecord(DataCollectionRhymeLessonReq req)
    {
        req.lessonId = GlobalStateData.lessonID;
        req.subjectMid = GlobalStateData.subjectGroupID;
        base.DataCollectionLogRecord(req);
    }

    public override void DataCollectionLogRecord(DataCollectionCommonExerciseReq req)
    {
        req.lessonId = GlobalStateData.lessonID;
        req.subjectMid = GlobalStateData.subjectGroupID;
        // Read once, so the three content fields below describe the same exercise.
        var exercise = GlobalStateData.exerciseInfo;
        req.contentId = exercise.exerciseID;
        req.contentsMid = exercise.contentID;
        // Stored as its integer value, so renumbering the exercise types would change what new
        // records mean.
        req.contentTypeMid = (int)exercise.exerciseType;
        base.DataCollectionLogRecord(req);
    }
}
