/*
 * Checks the progress records in memory, without a store or save file: LessonDataInfo holds one
 * lesson's clears and stars, and ContentDataInfo holds the list of lessons. The records are built
 * by hand or from a service lesson. Only the last test loads a catalogue, because IsClearLesson
 * weighs a lesson's clears against the contents listed there.
 */
using Common;
using Quorvane;
using Dirod2.Content.Catalogue;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Lessons;

public sealed class ProgressRecordTests : IDisposable
{
    private readonly AppTestContext app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Clears_keep_one_entry_per_exercise_and_track_the_last_new_clear()
    {
        var lesson = new LessonDataInfo(1);
        Assert.True(lesson.IsLock);
        lesson.ClearExercise(10);
        var first = lesson.LastClearExerciseInfo;
        lesson.ClearExercise(20);
        // Clearing 10 again neither adds an entry nor makes it the last clear: 10, 20, 10 leaves a
        // count of 2 with 20 as the last.
        lesson.ClearExercise(10);
        Assert.Equal(2, lesson.ClearExerciseCount);
        Assert.Equal(20, lesson.LastClearExerciseInfo!.ContentID);

        lesson.ResetExercise(20);
        // Resetting the last clear leaves null; it does not fall back to 10, which is still
        // cleared.
        Assert.Null(lesson.LastClearExerciseInfo);
        Assert.False(lesson.IsClearExercise(20));

        lesson.ClearExercise(30);
        var last = lesson.LastClearExerciseInfo;
        lesson.InitExercise();
        Assert.Equal(0, lesson.ClearExerciseCount);
        // InitExercise empties the list but keeps the last clear, unlike ResetExercise on that
        // same exercise.
        Assert.Same(last, lesson.LastClearExerciseInfo);
        Assert.NotSame(first, last);
    }

    [Fact]
    public void A_service_lesson_is_unlocked_with_its_stars_and_one_clear_per_listed_id()
    {
        var lesson = new LessonDataInfo(new GeniusLesson { lessonId = 4, scoreStar = 3, exerciseIds = [7, 8, 7] });
        Assert.False(lesson.IsLock);
        Assert.Equal(3, lesson.StarCount);
        // The repeated 7 is dropped and the order of first appearance is kept.
        Assert.Equal([7L, 8L], lesson.ExerciseClears.Select(e => e.ContentID));
    }

    [Fact]
    public void Lookups_take_the_first_record_and_updates_only_replace()
    {
        var all = new ContentDataInfo { TotalStarCount = -5 };
        // A negative total is held at 0.
        Assert.Equal(0, all.TotalStarCount);
        var first = new LessonDataInfo(1) { IsLock = false };
        all.AddDataInfo(first);
        all.AddDataInfo(new LessonDataInfo(1));
        Assert.Same(first, all.GetDataInfo(1));
        Assert.True(all.IsOpen(1));
        Assert.False(all.IsClear(1));

        // No record has ID 9, so the update is ignored instead of adding one.
        all.UpdateDataInfo(new LessonDataInfo(9));
        Assert.False(all.IsDataInfo(9));
        var starred = new LessonDataInfo(new GeniusLesson { lessonId = 1, scoreStar = 2 });
        all.UpdateDataInfo(starred);
        Assert.Same(starred, all.GetDataInfo(1));
        Assert.True(all.IsClear(1));

        all.DeleteDataInfo(1);
        Assert.NotSame(starred, all.GetDataInfo(1));
        all.ClearDataInfo();
        Assert.Empty(all.LessonDataInfos);
    }

    [Theory]
    // Songs, books, type 0 and closed contents never count; a lesson of only those is cleared with no clears.
    [InlineData(new[] { 10, 11, 0 }, new[] { 1, 1, 1 }, new long[0], true)]
    [InlineData(new[] { 60, 61, 10 }, new[] { 1, 0, 1 }, new long[] { 1 }, true)]
    [InlineData(new[] { 60, 61, 62 }, new[] { 1, 1, 1 }, new long[] { 1, 2 }, false)]
    [InlineData(new[] { 60, 61, 62 }, new[] { 1, 1, 1 }, new long[] { 1, 2, 3 }, true)]
    // A clear of a content not in the table still counts.
    [InlineData(new[] { 60, 61 }, new[] { 1, 1 }, new long[] { 1, 99 }, true)]
    public void A_lesson_is_cleared_once_its_counted_contents_are(int[] types, int[] open, long[] cleared, bool isClear)
    {
        // Content IDs are positions plus one, so types 60, 61, 10 with the second closed leave
        // only content 1 to clear. The two appended rows, 50 in another lesson and 51 under
        // subject 12, are never cleared, yet lessons still come out cleared, so neither may count.
        var rows = types.Select((t, i) => new LessonCatalogue.Row(i + 1, 1, t, 1, open[i]))
            .Append(new LessonCatalogue.Row(50, 2, 62, 1)).Append(new LessonCatalogue.Row(51, 1, 63, 1, 1, Subject: 12));
        using var catalogue = LessonCatalogue.Load([1, 2], [.. rows]);
        var lesson = new LessonDataInfo(1);
        foreach (var c in cleared) lesson.ClearExercise(c);
        // Totals are compared, not IDs: clears 1 and 99 make two, which satisfies a lesson with
        // contents 1 and 2.
        Assert.Equal(isClear, lesson.IsClearLesson);
    }
}
