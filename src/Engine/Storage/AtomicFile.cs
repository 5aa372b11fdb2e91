using System.Text;

namespace Dirod2.Engine;

/// <summary>
/// Replaces a file's content so that a reader sees either the old file or the new one, never a torn one:
/// write a temp file in the same folder, flush it to disk, rename it over the target.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null) =>
        Save(path, s => s.Write(bytes), mode, overwrite: true);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null) => WriteAllBytes(path, bytes.ToArray(), mode);

    public static void WriteAllText(string path, string text, Encoding? encoding = null, UnixFileMode? mode = null) =>
        WriteAllBytes(path, (encoding ?? Utf8NoBom).GetBytes(text), mode);

    /// <summary>Streams the new content through <paramref name="write"/>; the target is replaced only when it returns.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null) => Save(path, write, mode, overwrite: true);

    /// <summary>
    /// <see cref="WriteAllBytes(string, byte[], UnixFileMode?)"/> for the app's own files, which a failed write must
    /// never stop: a write that fails (full disk, read-only folder, a directory in the way) gives false, leaves the
    /// last good file whole, and is logged once for its path until a write of it succeeds again. The caller keeps
    /// its state and writes again at its next change.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var copy = bytes.ToArray();
        return TryWrite(path, s => s.Write(copy), mode);
    }

    /// <inheritdoc cref="TryWriteAllBytes(string, ReadOnlySpan{byte}, UnixFileMode?)"/>
    public static bool TryWrite(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        try
        {
            Save(path, write, mode, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Failing)
            {
                if (Failing.Add(Path.GetFullPath(path)))
                    EngineLog.Write(LogType.Error, $"{path} could not be written ({e.GetType().Name}: {e.Message}); the app goes on and writes it at the next change", force: true);
            }
            return false;
        }
        lock (Failing)
        {
            if (Failing.Remove(Path.GetFullPath(path))) EngineLog.Write(LogType.Log, $"{path} is written again", force: true);
        }
        return true;
    }

    /// <summary>Paths whose last write failed, so that a failing write is said once.</summary>
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);

    /// <summary>Makes the file whole, unless it exists already (another process made it first); false then.</summary>
    public static bool TryCreate(string path, byte[] bytes, UnixFileMode? mode = null) =>
        Save(path, s => s.Write(bytes), mode, overwrite: false);

    private static bool Save(string path, Action<Stream> write, UnixFileMode? mode, bool overwrite)
    {
        var tmp = CreateTemp(path, mode, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (overwrite)
            {
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            try
            {
                File.Move(tmp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                TryDelete(tmp);
                return false;
            }
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Without a <paramref name="mode"/> the new file keeps the old one's permissions.</summary>
    private static string CreateTemp(string path, UnixFileMode? mode, out FileStream stream)
    {
        var full = Path.GetFullPath(path);
        if (mode is null && !OperatingSystem.IsWindows() && File.Exists(full)) mode = File.GetUnixFileMode(full);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("The path has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        for (var attempt = 0; ; attempt++)
        {
            var tmp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Random.Shared.Next():x8}.tmp");
            try
            {
                stream = new FileStream(tmp, options);
                return tmp;
            }
            catch (IOException) when (attempt < 8 && File.Exists(tmp)) { }
        }
    }

    /// <summary>
    /// Deletes the temp files that saves cut short by the end of a process left behind: files named as this class
    /// names them (of <paramref name="targetName"/> only, when given). A temp file that a live save still holds open
    /// is locked and kept. Returns how many were deleted.
    /// </summary>
    public static int RemoveStaleTemps(string folder, string? targetName = null, bool recursive = false)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, targetName is null ? ".*.tmp" : $".{targetName}.*.tmp",
                new EnumerationOptions { RecurseSubdirectories = recursive, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var file in files)
            if (IsTempName(Path.GetFileName(file), targetName) && TryRemoveStaleTemp(file)) removed++;
        return removed;
    }

    /// <summary>Deletes a temp file unless a live save holds it; false when it is held or cannot be deleted.</summary>
    internal static bool TryRemoveStaleTemp(string file)
    {
        try
        {
            // A writer holds its temp file with an exclusive lock until it has renamed it.
            using (new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None))
                File.Delete(file);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>".{name}.{8 hex digits}.tmp", the name <see cref="CreateTemp"/> gives.</summary>
    internal static bool IsTempName(string fileName, string? targetName = null)
    {
        const int tail = 1 + 8 + 4; // ".xxxxxxxx.tmp"
        if (fileName.Length < 1 + 1 + tail || fileName[0] != '.' || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var hex = fileName.AsSpan(fileName.Length - tail + 1, 8);
        if (fileName[^tail] != '.' || hex.ContainsAnyExcept("0123456789abcdef")) return false;
        var name = fileName.AsSpan(1, fileName.Length - 1 - tail);
        return targetName is null ? name.Length > 0 : name.SequenceEqual(targetName);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
