/*
 * Identifies an exercise by three values that equality, operators and hash all use together. It is
 * a struct, so assigning it makes a copy, and changing that copy leaves
 * CommonGlobalStateData.exerciseInfo as it was.
 */
namespace Common;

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

    /// <summary>
    /// Both operators and the object overload end here; a new field must join this test and
    /// GetHashCode together.
    /// </summary>
    public readonly bool Equals(ExerciseInfo o) => contentID == o.contentID && exerciseType == o.exerciseType && exerciseID == o.exerciseID;
    public override readonly bool Equals(object? obj) => obj is ExerciseInfo o && Equals(o);
    /// <summary>
    /// HashCode.Combine is seeded per process, so the result must not be stored or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(contentID, exerciseType, exerciseID);
    public static bool operator ==(ExerciseInfo a, ExerciseInfo b) => a.Equals(b);
    public static bool operator !=(ExerciseInfo a, ExerciseInfo b) => !a.Equals(b);
    public override readonly string ToString() => $"({contentID}, {exerciseType}, {exerciseID})";
}
