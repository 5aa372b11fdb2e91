/*
 * Exercises LogManager and LogManagerDummy on real files under the rig's temporary data root:
 * line-based record files, one binary app-data file per profile, and the folder operations around
 * them. Most tests use the rig's recorder through log; those that write records with LogRecord, or
 * name a profile when storing app data, call Dummy first, which puts a LogManagerDummy in its
 * place. Both share one stopped clock, so file names can be predicted.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>A clock stopped at a chosen UTC moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Settable, so a test can move time forward between two records.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class LogManagerTests : IDisposable
{
    private readonly LearningRig rig = new(withSender: false);
    private readonly LogManager log;
    private readonly FixedClock clock = new(new DateTimeOffset(2024, 3, 3, 9, 5, 7, TimeSpan.Zero));

    public LogManagerTests()
    {
        log = rig.Recorder;
        log.Clock = clock;
    }

    /// <summary>
    /// The rig's Dispose also asserts that neither the session id nor the token reached the log, so
    /// each test here checks that too.
    /// </summary>
    public void Dispose() => rig.Dispose();

    private string LogRoot => Path.Combine(Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder, "Log");
    private string Folder(string profile) => Path.Combine(LogRoot, profile);

    /// <summary>
    /// Creates the profile's folder if needed, overwrites a file of the same name and returns the
    /// full path.
    /// </summary>
    private string Touch(string profile, string name, string text = "")
    {
        Directory.CreateDirectory(Folder(profile));
        var file = Path.Combine(Folder(profile), name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Destroys the rig's recorder at once, so only the new one stays in the scene. After this call
    /// a test must use the returned object instead of log, and the clock has to be set again
    /// because the new component does not have it.
    /// </summary>
    private LogManagerDummy Dummy()
    {
        EngineObject.DestroyImmediate(log.entity);
        var dummy = new Entity("LogManager").AddComponent<LogManagerDummy>();
        dummy.Clock = clock;
        return dummy;
    }

    [Fact]
    public void Listing_a_folder_renames_closed_record_files_to_log_and_leaves_out_the_app_data()
    {
        Touch("P", "a.recordData", "1\n");
        Touch("P", "b.log", "2\n");
        Touch("P", LogManager.AppDataFileName);
        Touch("P", ".a.recordData.1234.tmp");

        var files = log.GetProfileLogFiles(Folder("P"))!;

        // Sorted before comparing, so the test does not depend on the order of the directory
        // listing. The app-data file and the dotted .tmp file must both be missing from it.
        Assert.Equal([Path.Combine(Folder("P"), "a.log"), Path.Combine(Folder("P"), "b.log")], files.Order());
        Assert.False(File.Exists(Path.Combine(Folder("P"), "a.recordData")));
        Assert.Equal([Path.Combine(Folder("P"), LogManager.AppDataFileName)], log.GetProfileAppDataFile(Folder("P")));
        Assert.Equal([Folder("P")], log.GetProfileLogFolders()!.Select(Path.GetFullPath));
        // A missing folder gives null, not an empty list.
        Assert.Null(log.GetProfileLogFiles(Folder("missing")));
    }

    [Fact]
    public void Without_a_log_folder_the_folder_list_is_null_with_a_warning()
    {
        Assert.Null(log.GetProfileLogFolders());
        Assert.Contains("[Warning]", rig.Log);
    }

    [Fact]
    public void Writing_lines_to_a_taken_name_takes_the_first_free_numbered_one()
    {
        // x.log and x.log_1 are both taken, so the lines must go to x.log_2.
        var x = Touch("P", "x.log", "old\n");
        Touch("P", "x.log_1", "old1\n");

        // The record carries the real session secret on purpose: the file must keep it whole,
        // while the line logged on reading must not show it.
        var record = WireJson.ToJson(new DataCollectionCommonExerciseReq { sessionId = "V2_" + LearningRig.SessionSecret });

        log.WriteLogFile([record, "{\"b\":2}"], x);

        Assert.Equal(record + "\n{\"b\":2}\n", File.ReadAllText(x + "_2"));
        Assert.Equal("old\n", File.ReadAllText(x));
        Assert.Equal([record, "{\"b\":2}"], log.ReadLogFile(x + "_2"));
        // Each line read is logged, without its session id.
        Assert.Contains("ReadLine : {\"msgType\":5501", rig.Log);
    }

    [Fact]
    public void The_gate_closes_the_readers_and_writers()
    {
        var x = Touch("P", "x.log", "line\n");
        // With the gate open and no app data stored the star count is 0; with the gate closed it
        // is -1, so the two cases can be told apart.
        Assert.Equal(0, log.mergeDataZaredEdoziStar("P"));

        log.LogEnabled = false;
        Assert.Null(log.ReadLogFile(x));
        Assert.Equal(-1, log.mergeDataZaredEdoziStar("P"));
        Assert.False(log.RecordBookFavs([new FavsDataForEmbed { iMid = 1 }]));
        Assert.Null(log.GetProfileAppDataLoad("P"));
        Assert.Equal("", log.GetProfileAppDataFilePath("P"));
        log.WriteLogFile(["y"], Path.Combine(Folder("P"), "y.log"));
        Assert.False(File.Exists(Path.Combine(Folder("P"), "y.log")));
    }

    [Fact]
    public void A_record_file_is_named_by_its_utc_second_and_the_product_and_a_second_one_in_that_second_is_kept_apart()
    {
        var dummy = Dummy();
        Assert.True(dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "one", sessionId = "V2_" + LearningRig.SessionSecret }, "P"));
        var first = dummy.OpenFilePath!;
        Assert.Equal(Path.Combine(Folder("P"), "2024_03_03T09_05_07_" + Application.productName + ".recordData"), Path.GetFullPath(first));

        // The clock stands still, so the next record would get the same file name. The number goes
        // before the extension here, giving _1.recordData, whereas WriteLogFile adds it after the
        // extension.
        dummy.FileClose();
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "two" }, "P");
        var second = dummy.OpenFilePath!;

        Assert.NotEqual(first, second);
        Assert.EndsWith("_1.recordData", second);
        Assert.Contains("\"eventName\":\"one\"", File.ReadAllText(first));
        Assert.DoesNotContain("\"two\"", File.ReadAllText(first));
        Assert.Single(File.ReadAllLines(second));

        // Listing the folder for upload closes the file being written, so it is listed whole.
        Assert.Equal(2, dummy.GetProfileLogFiles(Folder("P"))!.Count(f => f.EndsWith(LogManager.LogExtension)));
        Assert.False(dummy.IsFileStream);
    }

    [Fact]
    public void Pausing_closes_the_record_file_and_the_next_record_opens_a_new_one_with_its_own_time()
    {
        var dummy = Dummy();
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "a" }, "P");
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "b" }, "P");
        var first = dummy.OpenFilePath!;
        Assert.Equal(2, File.ReadAllLines(first).Length);

        rig.Host.SetPaused(true);
        Assert.False(dummy.IsFileStream);
        rig.Host.SetPaused(false);
        // One minute later the name holds 09_06_07, which shows that the time is read when the new
        // file is opened.
        clock.Now = clock.Now.AddMinutes(1);
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "c" }, "P");

        Assert.Contains("2024_03_03T09_06_07_", dummy.OpenFilePath);
        Assert.Equal(2, File.ReadAllLines(first).Length);
    }

    [Fact]
    public void A_record_for_another_profile_goes_into_that_profiles_folder()
    {
        var dummy = Dummy();
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "a" }, "P");
        // No FileClose comes between the two records; the change of profile alone must move the
        // writing to Q's folder.
        dummy.LogRecord(new DataCollectionCommonExerciseReq { eventName = "b" }, "Q");

        Assert.StartsWith(Folder("Q"), Path.GetFullPath(dummy.OpenFilePath!));
        Assert.Single(Directory.GetFiles(Folder("P")));
    }

    [Fact]
    public void With_less_than_one_percent_free_no_record_file_is_written()
    {
        // One two-hundredth of the total is 0.5 percent, below the limit of one percent.
        rig.Platform.StorageSpace.FreeBytes = rig.Platform.StorageSpace.TotalBytes / 200;
        var dummy = Dummy();
        dummy.LogRecord(new DataCollectionCommonExerciseReq(), "P");
        dummy.WriteLogFile(["x"], Path.Combine(Folder("P"), "x.log"));

        Assert.False(dummy.IsFileStream);
        // Not even the profile's folder may be created.
        Assert.False(Directory.Exists(Folder("P")));
    }

    [Fact]
    public void Folders_are_renamed_and_deleted_only_when_nothing_would_be_lost()
    {
        Assert.False(log.LogFolderRename("P", "P"));
        Touch("P", "a.log", "1\n");
        Touch("Q", "b.log", "2\n");

        // Q holds b.log and P holds a.log, so both the rename onto Q and the deletion of P must be
        // refused.
        Assert.False(log.LogFolderRename("P", "Q"));
        Assert.False(log.DeleteFolder("P"));
        Assert.True(File.Exists(Path.Combine(Folder("P"), "a.log")));

        log.DeleteFile(Path.Combine(Folder("Q"), "b.log"));
        // With Q's only file gone, the same rename now succeeds.
        Assert.True(log.LogFolderRename("P", "Q"));
        Assert.True(File.Exists(Path.Combine(Folder("Q"), "a.log")));
        Assert.False(Directory.Exists(Folder("P")));

        log.DeleteFile(Path.Combine(Folder("Q"), "a.log"));
        Assert.True(log.DeleteFolder("Q"));
        Assert.False(Directory.Exists(Folder("Q")));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Profile_ids_that_are_not_safe_names_never_become_paths(string id)
    {
        var dummy = Dummy();
        dummy.LogRecord(new DataCollectionCommonExerciseReq(), id);
        dummy.SaveAppData(id, new embed_ProfileDataMergeLocalReq());
        Assert.False(dummy.RecordZaredEdozi([1], 2, 3, id));
        Assert.False(dummy.DeleteFolder(id));
        Assert.False(dummy.LogFolderRename(id, "P"));

        Assert.False(dummy.IsFileStream);
        var data = Path.Combine(rig.Root, "data");
        // The existence check comes first because enumerating a missing directory throws.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Any());
        Assert.Contains("refused the profile id", rig.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paths_outside_the_log_folder_are_refused(bool climbingOutOfTheLogFolder)
    {
        var existing = Path.Combine(rig.Root, "keep.log");
        var fresh = Path.Combine(rig.Root, "new.log");
        File.WriteAllText(existing, "x\n");
        // The plain outside path, or one that starts in the log folder and climbs out with "..".
        string Spelled(string file) => climbingOutOfTheLogFolder ? Path.Combine(LogRoot, Path.GetRelativePath(LogRoot, file)) : file;

        Assert.Null(log.ReadLogFile(Spelled(existing)));
        log.WriteLogFile(["x"], Spelled(fresh));
        log.DeleteFile(Spelled(existing));

        Assert.True(File.Exists(existing));
        Assert.False(File.Exists(fresh));
        Assert.Contains("not inside the log folder", rig.Log);
    }

    [Fact]
    public void The_app_data_record_keeps_every_list_through_its_binary_file()
    {
        // The writers called without a profile id store under the current profile, which the fake
        // otherwise gives as kid-1.
        rig.Profiles.CurrentProfileId = "P";
        Assert.True(log.RecordBookFavs([new FavsDataForEmbed { iMid = 5, isActive = 1, dateTm = 1700000000000 }]));
        Assert.True(log.RecordSongFavs([new FavsDataForEmbed { iMid = 6 }]));
        Assert.True(log.RecordRhymeLessons([new RhymeDataForEmbed { lessonId = 2, scoreStar = 3, seedValue = 99, exerciseIds = [7L, 8L], dateTm = 4 }]));
        Assert.True(log.RecordZaredEdozi([1, 2, 3], 12, 1234L));
        // A second write replaces the book list, leaving 9 and not 5 and 9, and must leave the
        // songs, lessons and stars stored before it intact.
        Assert.True(log.RecordBookFavs([new FavsDataForEmbed { iMid = 9 }]));

        var r = log.GetProfileAppDataLoad("P")!;
        Assert.Equal((LearningRig.SessionSecret, "acc-7", "P"), (r.session, r.logAccId, r.profId));
        Assert.Equal([9], r.booksFavs.Select(f => f.iMid));
        Assert.Equal(6, Assert.Single(log.mergeDataSongsFavs("P")!).iMid);
        Assert.Equal([7L, 8L], Assert.Single(log.mergeDataRhymeLessons("P")!).exerciseIds);
        Assert.Equal([1, 2, 3], log.mergeDataZaredEdozi("P"));
        Assert.Equal(12, log.mergeDataZaredEdoziStar("P"));
        Assert.Equal(1234L, r.dateTmZaredEdozItar);
        Assert.Equal(Path.Combine(Folder("P"), LogManager.AppDataFileName), Path.GetFullPath(log.GetProfileAppDataFilePath("P")));
        // A list that was never recorded comes back empty, not null.
        Assert.Empty(r.dirod2Lessons);
    }

    [Fact]
    public void A_damaged_app_data_file_reads_as_none_and_is_kept_aside()
    {
        var file = Touch("P", LogManager.AppDataFileName, "not a record");

        Assert.Null(log.GetProfileAppDataLoad("P"));
        // After the damaged file the star count is 0, the same as for a profile with no app data.
        Assert.Equal(0, log.mergeDataZaredEdoziStar("P"));
        Assert.Equal("not a record", File.ReadAllText(file + ".bad"));
    }

    [Fact]
    public void The_dummys_writers_store_the_named_profiles_record()
    {
        var dummy = Dummy();
        // Q is named explicitly while the current profile is still kid-1, so the record must take
        // its profId from the argument.
        Assert.True(dummy.RecordZaredEdozi([4], 1, 2, "Q"));
        Assert.True(dummy.RecordBookFavs([new FavsDataForEmbed { iMid = 3 }], "Q"));
        var r = dummy.GetProfileAppDataLoad("Q")!;
        Assert.Equal("Q", r.profId);
        Assert.Equal([4], r.zaredEdozi);
        Assert.Equal(3, Assert.Single(r.booksFavs).iMid);
        dummy.LogEnabled = false;
        Assert.False(dummy.RecordSongFavs([], "Q"));
    }
}
