/*
 * Checks the code that names, writes, hashes and locates files on disk, mostly against real files
 * in a TempFolder that is removed afterwards. The atomic write tests share one rule: at every
 * moment the target holds a complete old or new version, and temp files do not pile up. That is
 * tried with exceptions, a blocked path and a child process killed in the middle of saving. The
 * remaining tests cover file names, MD5 values, storage folders and how a damaged file is set
 * aside and logged.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Storage;

/// <summary>
/// A valid name is a single path part of plain ASCII characters that does not start with a dot.
/// Dots further in are fine, so "a..b" passes while ".." fails.
/// </summary>
public class SafeNameTests
{
    [Theory]
    [InlineData("common", true)]
    [InlineData("level_01-a.v2", true)]
    [InlineData("Ab9", true)]
    [InlineData("a..b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("../x", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("a b", false)]
    [InlineData("a\0b", false)]
    [InlineData("한글", false)]
    [InlineData("c:x", false)]
    public void Names_follow_the_rule(string? name, bool valid)
    {
        Assert.Equal(valid, SafeName.IsValid(name));
        // Combine must refuse by itself what IsValid refuses, so a caller that skips the check
        // still cannot build such a path.
        if (!valid) Assert.Throws<InvalidDataException>(() => SafeName.Combine("/tmp", name!));
    }

    /// <summary>
    /// One character above MaxLength is the smallest length that has to fail.
    /// </summary>
    [Fact]
    public void Over_long_names_are_refused() => Assert.False(SafeName.IsValid(new string('a', SafeName.MaxLength + 1)));
}

[SupportedOSPlatform("linux")]
public class AtomicFileTests
{
    [Fact]
    public void Replaces_content_and_leaves_no_temp_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.data");
        AtomicFile.WriteAllText(path, "a much longer first version");
        // The second text is shorter on purpose: writing over the first in place without
        // truncating would leave its tail behind.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["save.data"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Create_if_absent_keeps_a_file_made_first()
    {
        using var dir = new TempFolder();
        var path = dir.File("device-id");
        Assert.True(AtomicFile.TryCreate(path, [1]));
        // The second call reports false and leaves the first caller's byte, so of several creators
        // just one wins. The single file left shows that the losing call cleaned up its temp file.
        Assert.False(AtomicFile.TryCreate(path, [2]));
        Assert.Equal([1], File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.data");
        AtomicFile.WriteAllText(path, "old");
        // Some bytes are written before the exception, so the old content survives only if they
        // went somewhere other than the target. The exception must also reach the caller.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new but cut"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// The two faults fail at different points: the full disk while the content is written, the
    /// directory when the finished file has to take its place at the path.
    /// </summary>
    [Theory]
    [InlineData("the disk is full")]
    [InlineData("a directory is in the way")]
    public void A_kept_write_that_fails_says_so_once_keeps_the_last_good_file_and_succeeds_once_the_fault_clears(string fault)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var messages = new List<string>();
        void On(string m, string _, LogType t) => messages.Add($"{t}: {m}");
        EngineLog.logMessageReceived += On;
        try
        {
            var inTheWay = fault.Contains("directory");
            // A directory at the target path cannot be replaced by a file, which makes the write
            // fail without faking anything.
            if (inTheWay) Directory.CreateDirectory(path);
            else Assert.True(AtomicFile.TryWriteAllBytes(path, "good"u8));
            // Three failures in a row may log one error between them, so a save repeated often
            // does not flood the log.
            for (var i = 0; i < 3; i++)
                Assert.False(inTheWay
                    ? AtomicFile.TryWriteAllBytes(path, "new"u8)
                    : AtomicFile.TryWrite(path, s => throw new IOException("No space left on device")));
            Assert.Single(messages, m => m.StartsWith("Error") && m.Contains("could not be written"));
            if (inTheWay) Assert.True(Directory.Exists(path));
            else Assert.Equal("good", File.ReadAllText(path));

            // Removing the directory clears the fault. This delete is not recursive, so it would
            // throw if a failed write had left something inside.
            if (inTheWay) Directory.Delete(path);
            Assert.True(AtomicFile.TryWriteAllBytes(path, "new"u8));
            Assert.Equal("new", File.ReadAllText(path));
            // Entries and not just files are counted, so a leftover folder would be noticed too.
            Assert.Single(Directory.GetFileSystemEntries(dir.Path));
            // Failing again after a success is said again.
            Assert.False(AtomicFile.TryWrite(path, s => throw new IOException("No space left on device")));
            Assert.Equal(2, messages.Count(m => m.StartsWith("Error")));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests.
            EngineLog.logMessageReceived -= On;
        }
    }

    [Fact]
    public void Owner_only_mode_is_applied_and_kept_by_later_saves()
    {
        using var dir = new TempFolder();
        var path = dir.File("secret");
        // The mode is read and write for the owner and nothing for others, 0600 in octal. A save
        // that replaces the file has to carry it over, or the new file would get the default
        // permissions.
        AtomicFile.WriteAllBytes(path, [1, 2, 3], UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        AtomicFile.WriteAllBytes(path, [4]);   // a later save keeps the file owner-only
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_sweep_removes_only_our_temp_names_and_keeps_one_a_live_save_holds()
    {
        using var dir = new TempFolder();
        // A temp name is a dot, the target's name, a dot, eight lower-case hex digits and ".tmp".
        string[] ours = [dir.File(".a.save.0123abcd.tmp"), dir.File(".datacollection.data.ffffffff.tmp")];
        // Each name breaks the pattern in one way: upper-case hex, three digits instead of eight,
        // no leading dot, an empty target name, and no hex part.
        string[] others = [dir.File(".a.save.0123ABCD.tmp"), dir.File(".a.save.123.tmp"), dir.File("a.0123abcd.tmp"), dir.File("..0123abcd.tmp"), dir.File(".x.tmp")];
        foreach (var f in ours.Concat(others)) File.WriteAllText(f, "x");
        var live = dir.File(".b.save.00000001.tmp");
        // This name does fit the pattern, so only the open handle with FileShare.None tells the
        // sweep that a save is still using it.
        using var writer = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        Assert.Equal(2, AtomicFile.RemoveStaleTemps(dir.Path));
        Assert.All(ours, f => Assert.False(File.Exists(f)));
        Assert.All(others.Append(live), f => Assert.True(File.Exists(f), f));
    }

    /// <summary>Kills of the CI run; set DIROD2_SAVE_KILLS (for example 1000) for the long run by hand.</summary>
    private static readonly int SaveKills = int.TryParse(Environment.GetEnvironmentVariable("DIROD2_SAVE_KILLS"), out var k) ? k : 12;

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_save_and_the_next_start_leaves_no_temp_file()
    {
        // Each round starts a child that saves to the path, kills it after a short wait and
        // inspects the folder. The same folder serves all rounds, so a later child starts from the
        // save that an earlier one left.
        using var dir = new TempFolder();
        var path = dir.File("progress.save");
        var child = Path.Combine(AppContext.BaseDirectory, "AtomicSaveChild.dll");
        // This name has no hex part, so the sweep has to leave it alone in every round.
        File.WriteAllText(dir.File(".other.tmp"), "not one of ours");
        long lastSeen = 0;
        for (var round = 0; round < SaveKills; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            // Waiting for this line keeps the start-up time of the runtime out of the delay below.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // The delay runs from 20 ms in round 0 to 125 ms in round 7 and then repeats, so the
            // kills land at different points of a save.
            Thread.Sleep(20 + 15 * (round % 8));
            p.Kill();
            p.WaitForExit();

            // The kill may leave the temp file of the save it cut short; the start-up sweep removes it.
            Assert.True(Directory.GetFiles(dir.Path, ".progress.save.*.tmp").Length <= 1);
            AtomicFile.RemoveStaleTemps(dir.Path);
            Assert.Equal([dir.File(".other.tmp"), path], Directory.GetFiles(dir.Path).Order());

            var bytes = File.ReadAllBytes(path);
            // A whole save is an 8-byte number followed by 512 KiB of filler, 524,296 bytes in
            // all.
            Assert.Equal(8 + (512 << 10), bytes.Length);
            var n = BitConverter.ToInt64(bytes, 0);
            Assert.True(n >= 1);
            // Every filler byte equals the save number modulo 251, so save 300 is filled with 49.
            // IndexOfAnyExcept gives -1 when no byte differs; a mix of two neighbouring saves
            // would give an index of 0 or more.
            Assert.True(bytes.AsSpan(8).IndexOfAnyExcept((byte)(n % 251)) < 0, $"save {n} is torn");
            lastSeen = n;
        }
        // The value stays 0 when no round has run, so a SaveKills of 0 fails here instead of
        // passing without a test.
        Assert.True(lastSeen >= 1);
    }
}

public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Bytes_hash_to_lower_case_hex(string text, string expected) =>
        Assert.Equal(expected, Md5.OfBytes(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_file_larger_than_one_read_hashes_like_its_bytes_on_a_worker_too()
    {
        using var dir = new TempFolder();
        // 3 MiB plus 17 bytes gives 3,145,745, an odd length that leaves a partly filled last
        // read. The fixed seed makes the content the same in each run.
        var bytes = new byte[(3 << 20) + 17];
        new Random(7).NextBytes(bytes);
        var path = dir.Write("big.bin", bytes);
        Assert.Equal(Md5.OfBytes(bytes), Md5.OfFile(path));

        using var host = new EngineHost();
        var op = Md5.OfFileAsync(path);
        // The operation is finished by a worker while the driver keeps the host running, so the
        // result is read only after isDone.
        new FrameDriver(host).WaitFor(() => op.isDone, "the hash");
        Assert.Equal(1f, op.progress);
        Assert.Equal(Md5.OfBytes(bytes), op.result);
        Assert.Null(op.error);
    }

    [Fact]
    public void A_missing_file_fails_the_operation_with_its_reason()
    {
        // Starting the operation must not throw for a missing file; the failure is stored in error
        // and result stays null.
        var op = Md5.OfFileAsync("/nonexistent/dirod2/file");
        op.WaitForCompletion();
        Assert.True(op.isDone);
        Assert.Null(op.result);
        Assert.Contains("nonexistent", op.error);
    }
}

[SupportedOSPlatform("linux")]
public class StorageLocationTests
{
    [Fact]
    public void The_shared_root_is_three_folders_above_the_persistent_folder()
    {
        using var dir = new TempFolder();
        using var host = new EngineHost(new HostOptions { DataRoot = dir.Path });
        var loc = StorageLocations.Of(host);
        Assert.Equal(Application.PersistentDataPathOf(host), loc.PersistentDataPath);
        // Going up three folders from the persistent folder has to end at the shared root, so
        // moving either one alone breaks this relation.
        Assert.Equal(Path.GetFullPath(Path.Combine(loc.PersistentDataPath, "..", "..", "..")), loc.SharedDeviceRoot);
        Assert.Equal(Path.Combine(dir.Path, "Poruvela"), loc.SharedDeviceRoot);

        loc.EnsurePersistentDataPath();
        Assert.True(Directory.Exists(loc.PersistentDataPath));
        // The folder is open to its owner alone, 0700 in octal; the execute bit is what lets the
        // owner enter it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(loc.SharedDeviceRoot));
    }

    [Fact]
    public void Disk_space_of_a_path_not_yet_made_is_that_of_its_parent()
    {
        using var dir = new TempFolder();
        // Neither "not" nor "yet" exists, so the lookup has to climb to the nearest folder that
        // does.
        var space = DiskSpace.Of(dir.File("not", "yet"));
        Assert.True(space.TotalBytes > 0);
        Assert.InRange(space.FreeBytes, 0, space.TotalBytes);
        // Total sizes are compared because free space can change between the two calls.
        Assert.Equal(DiskSpace.Of(dir.Path).TotalBytes, space.TotalBytes);
    }
}

public class OwnFileTests
{
    /// <summary>
    /// This text is put both in the file and in the exceptions, so finding it in the log reveals a
    /// leak from either source.
    /// </summary>
    private const string Secret = "sess-5ecret-1";

    /// <summary>
    /// Runs a reader that must fail and returns its real exception, so the cases use the messages
    /// the library truly produces. The last throw stands outside the try block; inside it, the
    /// catch would return it as if the reader had failed.
    /// </summary>
    private static Exception Thrown(Action read)
    {
        try
        {
            read();
        }
        catch (Exception e)
        {
            return e;
        }
        throw new InvalidOperationException("nothing was thrown");
    }

    /// <summary>
    /// Each case is a function, so its exception is made when the test runs. The wrapped case
    /// carries the text in both the outer message and the inner exception, so leaving out just one
    /// of them is not enough.
    /// </summary>
    public static TheoryData<string, Func<Exception>> Faults => new()
    {
        // The readers' own messages quote what they met: a whole damaged literal, a number's text.
        { "JSON literal", () => Thrown(() => System.Text.Json.JsonDocument.Parse("{\"eventQueue\":[tru" + Secret + "]}")) },
        { "serializer", () => Thrown(() => System.Text.Json.JsonSerializer.Deserialize<int[]>("[nul" + Secret + "]")) },
        { "number", () => Thrown(() => int.Parse(Secret)) },
        { "wrapped", () => new InvalidDataException("the file is damaged: " + Thrown(() => int.Parse(Secret)).Message, Thrown(() => int.Parse(Secret))) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_file_is_named_with_its_reason_and_none_of_its_text_reaches_the_log(string kind, Func<Exception> fault)
    {
        var folder = Directory.CreateTempSubdirectory("dirod2-ownfile-").FullName;
        var log = new StringWriter();
        // The log is static, so it is reset before its output is redirected and again at the end,
        // before the writer goes out of use.
        EngineLog.Reset();
        EngineLog.Output = log;
        try
        {
            var file = Path.Combine(folder, "queue.data");
            File.WriteAllText(file, Secret);
            // The callback throws in place of parsing, and Read has to turn that into Damaged
            // instead of passing it on.
            Assert.Equal(OwnFileRead.Damaged, OwnFile.Read<int>(file, "queue file", _ => throw fault(), out _));

            // The damaged file must still be there under the suffixed name, so its content is not
            // lost.
            Assert.True(File.Exists(file + OwnFile.BadSuffix), kind);
            Assert.Contains(file, log.ToString());
            Assert.DoesNotContain(Secret, log.ToString());
        }
        finally
        {
            EngineLog.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
