using System.Text;

namespace Dirod2.Engine;

/// <summary>
/// Replaces a file's content so that a reader sees either the old file or the new one, never a torn one:
/// write a temp file in the same folder, flush it to disk, rename it over the target.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var tmp = CreateTemp(path, mode, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, Encoding? encoding = null, UnixFileMode? mode = null) =>
        WriteAllBytes(path, (encoding ?? Utf8NoBom).GetBytes(text), mode);

    /// <summary>Streams the new content through <paramref name="write"/>; the target is replaced only when it returns.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        var tmp = CreateTemp(path, mode, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
