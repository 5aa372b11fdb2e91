/*
 * Describes, as static schemas, how a profile's app data is laid out as a binary record. Three
 * entry schemas (favourites, rhymes, lessons) are nested as list elements inside the schema of
 * embed_ProfileDataMergeLocalReq. Static fields initialise from top to bottom, so the entry
 * schemas must stay above AppData, which reads them while it is built.
 */
using Dirod2;

namespace Common;

/// <summary>The binary record form of the per-profile app-data file "AppData.mergedata".</summary>
internal static class LearningRecordTypes
{
    // Class names in the stream are the records' full names, as for the app's other records.
    private static string Name<T>() => typeof(T).FullName!;

    /// <summary>
    /// One schema serves both booksFavs and songsFavs, so a change here alters the entries of both
    /// lists.
    /// </summary>
    private static readonly RecordType Favs = RecordType.Define<FavsDataForEmbed>(Name<FavsDataForEmbed>(),
        RecordMember.Int32("iMid"), RecordMember.Int32("isActive"), RecordMember.Int64("dateTm"));

    /// <summary>
    /// Differs from Lesson by the 64-bit seedValue between scoreStar and exerciseIds.
    /// </summary>
    private static readonly RecordType Rhyme = RecordType.Define<RhymeDataForEmbed>(Name<RhymeDataForEmbed>(),
        RecordMember.Int32("lessonId"), RecordMember.Int32("scoreStar"), RecordMember.Int64("seedValue"),
        RecordMember.ListOf("exerciseIds", RecordShape.Int64), RecordMember.Int64("dateTm"));

    private static readonly RecordType Lesson = RecordType.Define<LessonDataForEmbed>(Name<LessonDataForEmbed>(),
        RecordMember.Int32("lessonId"), RecordMember.Int32("scoreStar"),
        RecordMember.ListOf("exerciseIds", RecordShape.Int64), RecordMember.Int64("dateTm"));

    /// <summary>
    /// Runs during AppData's initialiser; were Lesson declared below AppData, it would still be
    /// null here.
    /// </summary>
    private static RecordMember Lessons(string name) => RecordMember.ListOf(name, RecordShape.Of(Lesson));

    /// <summary>
    /// Member names are plain strings, so the compiler does not catch a misspelt one.
    /// </summary>
    private static readonly RecordType AppData = RecordType.Define<embed_ProfileDataMergeLocalReq>(Name<embed_ProfileDataMergeLocalReq>(),
        RecordMember.Enum<MsgType>("msgType"),
        RecordMember.String("session"), RecordMember.String("logAccId"), RecordMember.String("profId"),
        RecordMember.ListOf("zaredEdozi", RecordShape.Int32), RecordMember.Int32("iZaredEdozItar"), RecordMember.Int64("dateTmZaredEdozItar"),
        RecordMember.ListOf("booksFavs", RecordShape.Of(Favs)), RecordMember.ListOf("songsFavs", RecordShape.Of(Favs)),
        RecordMember.ListOf("rhymeLessons", RecordShape.Of(Rhyme)),
        Lessons("dirod2Lessons"), Lessons("genius1Lessons"), Lessons("rudedi2Lessons"), Lessons("genius3Lessons"),
        Lessons("genius4Lessons"), Lessons("genius5Lessons"), Lessons("genius6Lessons"), Lessons("genius7Lessons"),
        Lessons("genius8Lessons"), Lessons("genius9Lessons"), Lessons("genius10Lessons"));

    /// <summary>
    /// Each read builds a new sequence over the same four schema instances, nested ones first.
    /// </summary>
    public static IEnumerable<RecordType> All => [Favs, Rhyme, Lesson, AppData];
}
