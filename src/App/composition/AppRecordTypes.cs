namespace Common;

// The record types of the areas above core, gathered where the app is put together.
public static partial class RecordTypes
{
    private static partial IEnumerable<RecordType> AppTypes() => [.. AccountRecords.All, .. LearningRecordTypes.All, .. Dirod2.LessonRecords.All];
}
