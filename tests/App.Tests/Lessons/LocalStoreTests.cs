/*
 * Exercises the profile store that keeps lesson progress in a save file. Tests act through one
 * StorageDataController and often check the result through a second one built with the same name,
 * which sees only what reached the disk. The save folder comes from the test context, and the
 * lesson list comes from a loaded catalogue of lessons 1 to 3. The damage test rewrites the file
 * through reflection helpers that swap one private field while the records are serialised.
 */
using Common;
using Quorvane;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Lessons;

public sealed class LocalStoreTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    /// <summary>
    /// Not readonly, because one test swaps in a larger catalogue; Dispose then releases whichever
    /// one is current.
    /// </summary>
    private IDisposable catalogue;

    public LocalStoreTests() =>
        catalogue = LessonCatalogue.Load([1, 2, 3], new LessonCatalogue.Row(101, 1, 60, 1), new LessonCatalogue.Row(102, 1, 61, 1));

    public void Dispose()
    {
        catalogue.Dispose();
        ctx.Dispose();
    }

    /// <summary>
    /// Asserts that the load callback has already run, exactly once, when Load returns, so callers
    /// can read DataInfo without waiting. Missing and damaged files go through here too and must
    /// still end with IsLoad true.
    /// </summary>
    private static StorageDataController Loaded(string name)
    {
        var store = new StorageDataController(name);
        var called = 0;
        store.Load(() => called++);
        Assert.Equal(1, called);
        Assert.True(store.IsLoad);
        return store;
    }

    private static void ClearCurrent(IDataController store, int lesson, long content, Action? then = null)
    {
        // ClearContent takes only a callback, so the lesson and exercise to clear travel through
        // global state and must be set before the call.
        GlobalStateData.lessonID = lesson;
        GlobalStateData.exerciseInfo = new ExerciseInfo(content, ExerciseType.rhyme_flashcard, 1);
        store.ClearContent(then);
    }

    /// <summary>
    /// Null and empty names share the fallback file. GetFullPath normalises the store's path so
    /// that separator differences cannot fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("", "gamedata.save")]
    [InlineData(null, "gamedata.save")]
    [InlineData("kid-7", "kid-7.save")]
    public void The_file_is_named_after_the_profile_in_the_persistent_folder(string? name, string file) =>
        Assert.Equal(Path.Combine(ctx.Persistent, file), Path.GetFullPath(new StorageDataController(name).Path!));

    [Fact]
    public void A_new_profile_sees_every_lesson_unlocked_and_writes_nothing_until_a_lesson_opens()
    {
        var store = Loaded("kid");
        Assert.Equal([1, 2, 3], store.DataInfo!.LessonDataInfos.Select(l => l.ID));
        Assert.All(store.DataInfo.LessonDataInfos, l => Assert.False(l.IsLock));
        Assert.False(File.Exists(store.Path));

        var opened = false;
        // The file is looked for inside the callback, not after OpenLesson returns, so a write
        // that came later would fail the test.
        store.OpenLesson(2, () => opened = File.Exists(store.Path));
        Assert.True(opened, "the file is written before the callback");
        Assert.Equal(3, Loaded("kid").DataInfo!.LessonDataInfos.Count);
    }

    [Fact]
    public void A_clear_is_written_before_its_callback_and_survives_a_restart_with_shared_references()
    {
        var store = Loaded("kid");
        var persisted = false;
        // Loading a second store inside the callback reads the disk at that moment, so progress
        // held only in memory would not pass.
        ClearCurrent(store, 1, 101, () => persisted = Loaded("kid").DataInfo!.GetDataInfo(1)!.IsClearExercise(101));
        Assert.True(persisted);

        var again = Loaded("kid");
        var lesson = again.DataInfo!.GetDataInfo(1)!;
        // The last clear must come back as the same object as the list entry. A reload that
        // produced two equal copies would fail here.
        Assert.Same(lesson.ExerciseClears[0], lesson.LastClearExerciseInfo);
        lesson.ResetExercise(101);
        Assert.Null(lesson.LastClearExerciseInfo);
    }

    [Fact]
    public void A_pending_completion_reaches_the_action_once_and_a_repeat_clear_sets_none()
    {
        var store = Loaded("kid");
        var seen = new List<(int, ExerciseInfo)>();
        // With no clear pending and no action set, Apply must do nothing.
        store.Apply();
        ClearCurrent(store, 1, 101);
        store.Apply(); // no action yet: stays pending
        store.OnCompleteContent = (l, e) => seen.Add((l, e));
        store.Apply();
        // The previous call delivered the completion and used it up, so this one adds no second
        // entry to seen.
        store.Apply();
        Assert.Equal([(1, new ExerciseInfo(101, ExerciseType.rhyme_flashcard, 1))], seen);

        var called = false;
        ClearCurrent(store, 1, 101, () => called = true);
        Assert.True(called);
        // The action is set again so that the unchanged count can only mean the repeat clear left
        // nothing pending, not that no action was there to receive it.
        store.OnCompleteContent = (l, e) => seen.Add((l, e));
        store.Apply();
        Assert.Single(seen);
        Assert.Equal(1, store.DataInfo!.GetDataInfo(1)!.ClearExerciseCount);
    }

    [Fact]
    public void A_replay_empties_the_lesson_but_only_a_save_writes_it()
    {
        var store = Loaded("kid");
        ClearCurrent(store, 1, 101);
        // Empties the lesson in memory only: a fresh load still finds 101 cleared, and the count
        // on disk drops to 0 only after Save.
        store.TryContent(store.DataInfo!.GetDataInfo(1)!, null);
        Assert.True(Loaded("kid").DataInfo!.GetDataInfo(1)!.IsClearExercise(101));
        var saved = false;
        store.Save(() => saved = true);
        Assert.True(saved);
        Assert.Equal(0, Loaded("kid").DataInfo!.GetDataInfo(1)!.ClearExerciseCount);
    }

    [Theory]
    [InlineData("half")]
    [InlineData("garbage")]
    [InlineData("foreign")]
    [InlineData("no lesson list")]
    [InlineData("an empty lesson")]
    [InlineData("no clear list")]
    [InlineData("an empty clear")]
    public void An_unreadable_file_is_set_aside_and_the_profile_starts_fresh(string damage)
    {
        var store = Loaded("kid");
        ClearCurrent(store, 1, 101);
        var bytes = File.ReadAllBytes(store.Path!);
        // Well-formed files whose lists are missing or hold a null: the store must not load them as progress.
        var records = store.DataInfo!;
        var lessons = Field<List<LessonDataInfo>>(records, "lessonDataInfos");
        var clears = Field<List<ExerciseDataInfo>>(lessons[0], "exerciseClears");
        // Damage starts from a file that really held a clear. The "foreign" case takes the default
        // arm: a properly encoded record, but a single lesson where the whole progress record is
        // expected.
        File.WriteAllBytes(store.Path!, damage switch
        {
            "half" => bytes[..(bytes.Length / 2)],
            "garbage" => [1, 2, 3, 4, 5],
            "no lesson list" => WithField(records, "lessonDataInfos", null),
            "an empty lesson" => WithField(records, "lessonDataInfos", new List<LessonDataInfo> { lessons[0], null! }),
            "no clear list" => WithField(lessons[0], "exerciseClears", null, records),
            "an empty clear" => WithField(lessons[0], "exerciseClears", new List<ExerciseDataInfo> { clears[0], null! }, records),
            _ => RecordCodec.ToBytes(new LessonDataInfo(5)),
        });
        var errors = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        var fresh = Loaded("kid");
        Assert.Equal(3, fresh.DataInfo!.LessonDataInfos.Count);
        // Nothing is salvaged, not even in the "an empty clear" case, where the list still holds
        // one good entry.
        Assert.Equal(0, fresh.DataInfo.ClearContetntCount);
        Assert.True(File.Exists(Path.Combine(ctx.Persistent, "kid.bad")));
        // The damaged file has been moved away and the fresh profile has not been written yet, so
        // no save file is left under the normal name.
        Assert.False(File.Exists(store.Path));
        Assert.Contains(errors, e => e.Contains("kid.bad"));
    }

    /// <summary>
    /// Finds the field by its string name on the object's runtime type, so renaming a private field
    /// in the records breaks these tests at run time, not at compile time.
    /// </summary>
    private static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(o)!;

    /// <summary>The save file's bytes with one private field of a record replaced (the field is put back after).</summary>
    private static byte[] WithField(object o, string name, object? value, ContentDataInfo? root = null)
    {
        // When the changed object is a lesson, root must be passed, because the whole progress
        // record is what gets serialised; without it the object itself is cast to ContentDataInfo.
        // The finally block matters because these are the store's live records, not copies.
        var field = o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var old = field.GetValue(o);
        field.SetValue(o, value);
        try { return RecordCodec.ToBytes(root ?? (ContentDataInfo)o); }
        finally { field.SetValue(o, old); }
    }

    [Fact]
    public void Lessons_added_to_the_catalogue_later_get_a_record_and_old_ones_keep_theirs()
    {
        var store = Loaded("kid");
        ClearCurrent(store, 1, 101);
        catalogue.Dispose();
        // Lesson 4 is new. The reload must merge the saved records with the catalogue, keeping the
        // clear of 101 and adding a record for 4.
        catalogue = LessonCatalogue.Load([1, 2, 3, 4], new LessonCatalogue.Row(101, 1, 60, 1));
        var later = Loaded("kid");
        Assert.Equal([1, 2, 3, 4], later.DataInfo!.LessonDataInfos.Select(l => l.ID));
        Assert.True(later.DataInfo.GetDataInfo(1)!.IsClearExercise(101));
    }

    [Fact]
    public void A_clear_for_a_lesson_without_a_record_still_calls_back()
    {
        var store = Loaded("kid");
        var called = false;
        // Lesson 42 is not in the catalogue, so there is no record to mark. The callback must run
        // regardless, or a caller waiting on it would never continue, and the clear count stays 0.
        ClearCurrent(store, 42, 101, () => called = true);
        Assert.True(called);
        Assert.Equal(0, store.DataInfo!.ClearContetntCount);
    }
}
