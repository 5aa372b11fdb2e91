using System.Text;
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>What a read of one of the app's own files found.</summary>
public enum OwnFileRead
{
    /// <summary>There is no such file.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>The file could not be read or parsed; it was set aside and the error logged.</summary>
    Damaged,
}

/// <summary>
/// Reading the files the app writes itself (preferences, queues, saves, caches). Such a file that does not read
/// back is damaged, not fatal, whatever its reader throws: it is kept beside it as "&lt;name&gt;.bad" (replacing an
/// older one), an error is logged, and the caller goes on from an empty state, so that its next write replaces it.
/// </summary>
public static class OwnFile
{
    public const string BadSuffix = ".bad";

    /// <summary>
    /// What <paramref name="parse"/> makes of the bytes of <paramref name="path"/>. <paramref name="what"/> names the
    /// file in the log; <paramref name="badPath"/> is where a damaged file goes (by default the path with ".bad" added).
    /// </summary>
    public static OwnFileRead Read<T>(string path, string what, Func<byte[], T> parse, out T? value, string? badPath = null)
    {
        value = default;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return OwnFileRead.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return OwnFileRead.Missing;
        }
        catch (Exception e)
        {
            SetAside(path, what, e, badPath);
            return OwnFileRead.Damaged;
        }
        try
        {
            value = parse(bytes);
            return OwnFileRead.Read;
        }
        catch (Exception e)
        {
            value = default;
            SetAside(path, what, e, badPath);
            return OwnFileRead.Damaged;
        }
    }

    /// <summary>Renames a damaged file to its ".bad" name and logs why; a rename that fails is logged too.</summary>
    public static void SetAside(string path, string what, Exception why, string? badPath = null) =>
        SetAside(path, what, Reason(why), badPath);

    /// <summary>
    /// Why a read failed, fit for the log: never a piece of the file. A JSON reader quotes the text it met (a whole
    /// literal, up to the end of the line) and a number parser quotes its input, and our files hold session ids, so
    /// those say only where the damage is.
    /// </summary>
    public static string Reason(Exception e) => e switch
    {
        JsonException j => j.LineNumber is { } line
            ? $"not valid JSON at line {line + 1}, byte {j.BytePositionInLine + 1}"
            : "not valid JSON",
        DecoderFallbackException d => d.Index >= 0 ? $"not valid text at byte {d.Index}" : "not valid text",
        FormatException or OverflowException => e.GetType().Name,
        _ when e.InnerException is { } inner && Quotes(inner) => e.GetType().Name + " (" + Reason(inner) + ")",
        _ => e.GetType().Name + ": " + e.Message,
    };

    // Exceptions whose message may carry the text that was being read.
    private static bool Quotes(Exception e) =>
        e is JsonException or DecoderFallbackException or FormatException or OverflowException
        || (e.InnerException is { } inner && Quotes(inner));

    /// <inheritdoc cref="SetAside(string, string, Exception, string?)"/>
    public static void SetAside(string path, string what, string why, string? badPath = null)
    {
        badPath ??= path + BadSuffix;
        EngineLog.Write(LogType.Error, $"The {what} {path} is damaged and was put aside as {Path.GetFileName(badPath)} ({why}); starting empty", force: true);
        try
        {
            File.Move(path, badPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(LogType.Error, $"The {what} {path} could not be put aside: {e.Message}", force: true);
        }
    }
}
