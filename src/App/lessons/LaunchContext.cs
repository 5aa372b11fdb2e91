namespace Common.Songs
{
    /// <summary>The context of the song screen, written by the lesson page's launch; unset values read as the lowest value.</summary>
    public static class DataCollectionData
    {
        private static int lessonID = int.MinValue;
        private static int subjectID = int.MinValue;
        private static int exerciseID = int.MinValue;
        private static long contentID = long.MinValue;
        private static int exerciseType = int.MinValue;
        private static float startExerciseTime = float.MinValue;

        public static int LessonID { get => lessonID; set => lessonID = value; }
        public static int SubjectID { get => subjectID; set => subjectID = value; }
        public static int ExerciseID { get => exerciseID; set => exerciseID = value; }
        public static long ContentID { get => contentID; set => contentID = value; }
        public static int ExerciseType { get => exerciseType; set => exerciseType = value; }
        public static float StartExerciseTime { get => startExerciseTime; set => startExerciseTime = value; }

        public static void InitRhymeData(int lessonID, int subjectID, int exerciseID, long contentID, int exerciseType, float startExerciseTime)
        {
            LessonID = lessonID;
            SubjectID = subjectID;
            ExerciseID = exerciseID;
            ContentID = contentID;
            ExerciseType = exerciseType;
            StartExerciseTime = startExerciseTime;
        }

        internal static void ResetForTests() => InitRhymeData(int.MinValue, int.MinValue, int.MinValue, long.MinValue, int.MinValue, float.MinValue);
    }
}

namespace VuntoBook2.Books
{
    /// <summary>The book scene's launch parameters (the scene component itself belongs to the book engine).</summary>
    public partial class BookLoader
    {
        public static string bookName = "";
        public static int lessonId;
        public static int subjectMid;
        public static int contentId;
        public static long contentsMid;
        public static int contentTypeMid;
        public static int mid;
        public static int version;
        /// <summary>Not written by the launch: selects the record form at the end of the book.</summary>
        public static int projectType;

        internal static void ResetLaunchForTests()
        {
            bookName = "";
            lessonId = subjectMid = contentId = contentTypeMid = mid = version = projectType = 0;
            contentsMid = 0;
        }
    }
}
