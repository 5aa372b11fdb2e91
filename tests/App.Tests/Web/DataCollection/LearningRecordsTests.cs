/*
 * Pins the JSON text that WireJson makes of the data-collection records. Whole strings are
 * compared, so a renamed, reordered or dropped field fails the test, and unset strings must appear
 * as "" and unset numbers as 0.
 */
namespace Dirod2.Tests.Web.DataCollection;

public sealed class LearningRecordsTests
{
    [Fact]
    public void The_exercise_result_and_event_records_write_their_fields_in_wire_order()
    {
        Assert.Equal(
            """{"msgType":5403,"accId":"","profId":"","sessionId":"","contentsMid":0,"subjectMid":0,"lessonId":0,"contentTypeMid":0,"contentId":0,"playingDuration":0,"actionCompletionTimestamp":0,"exercisePercentage":0,"isCompleted":false,"version":0,"appId":"","contentAdditionalFields":""}""",
            WireJson.ToJson(new DataCollectionRhymeExerciseReq()));
        // Case counts: this record ends in appID and eventName, while the exercise result above
        // spells its field appId.
        Assert.Equal(
            """{"msgType":5501,"accId":"","profId":"","sessionId":"","contentsMid":0,"subjectMid":0,"lessonId":0,"contentTypeMid":0,"contentId":0,"timestamp":0,"specificField":"","version":0,"appID":"","eventName":""}""",
            WireJson.ToJson(new DataCollectionCommonExerciseReq()));
        // A reply without an errCode member must read as UNKNOWN.
        Assert.Equal(ErrCode.UNKNOWN, WireJson.FromJson<DataCollectionAllTogetherV2Ack>("{}").errCode);
    }

    [Fact]
    public void The_mixed_batch_writes_each_record_as_its_own_type_and_the_stored_batch_keeps_texts()
    {
        // The two elements have different types, and the second has no msgType, so each must be
        // written by its runtime type.
        var mixed = new DataCollectionAllTogetherReq
        {
            session = "s",
            logAccId = "a",
            dataCollectionPackets = [new DataCollectionZaredEdoziUnlockReq { contentsMid = 3 }, new DataCollectionRhymeLessonQuiz { answerList = [1, 2] }],
        };
        Assert.Equal(
            """{"msgType":5001,"session":"s","logAccId":"a","dataCollectionPackets":[{"msgType":5101,"accId":"","profId":"","sessionId":"","contentsMid":3,"actionCompletionTimestamp":0,"version":0},{"actionCompletionTimestamp":0,"playingDuration":0,"answerPosition":[],"answerList":[1,2],"version":0}]}""",
            WireJson.ToJson(mixed));

        // Here an element is already JSON text and must stay a string, with its quotes escaped,
        // not become a nested object.
        var stored = new DataCollectionAllTogetherV2Req { dataCollectionPackets = ["""{"msgType":5501}"""] };
        Assert.Equal("""{"msgType":5003,"session":"","logAccId":"","dataCollectionPackets":["{\"msgType\":5501}"]}""", WireJson.ToJson(stored));
    }
}
