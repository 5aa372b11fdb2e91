namespace Common;

/// <summary>
/// The content and exercise types; member names are the catalogue's exercise table names. Only the types this
/// app launches are listed; the lessons area adds the other content lines' members (25 to 59, 69, 77 to 81).
/// </summary>
public enum ExerciseType
{
    none = 0,
    song = 10,
    book = 11,
    rhyme_flashcard = 60,
    rhyme_play = 61,
    rhyme_card_memory = 62,
    common_construction = 63,
    rhyme_shadow_matching = 64,
    rhyme_coloring = 65,
    rhyme_tracing = 66,
    rhyme_quiztime = 67,
    rhyme_sticker = 68,
}

/// <summary>The current exercise: catalogue content id, exercise type and exercise id within the content.</summary>
public struct ExerciseInfo : IEquatable<ExerciseInfo>
{
    public long contentID;
    public ExerciseType exerciseType;
    public int exerciseID;

    public ExerciseInfo(long contentID, ExerciseType exerciseType, int exerciseID)
    {
        this.contentID = contentID;
        this.exerciseType = exerciseType;
        this.exerciseID = exerciseID;
    }

    /// <summary>No exercise: (0, none, 0).</summary>
    public void Reset() => this = new ExerciseInfo(0, ExerciseType.none, 0);

    public readonly bool Equals(ExerciseInfo o) => contentID == o.contentID && exerciseType == o.exerciseType && exerciseID == o.exerciseID;
    public override readonly bool Equals(object? obj) => obj is ExerciseInfo o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(contentID, exerciseType, exerciseID);
    public static bool operator ==(ExerciseInfo a, ExerciseInfo b) => a.Equals(b);
    public static bool operator !=(ExerciseInfo a, ExerciseInfo b) => !a.Equals(b);
    public override readonly string ToString() => $"({contentID}, {exerciseType}, {exerciseID})";
}
