using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace DataCollection;

/// <summary>
/// The queue on disk: "datacollection.data" holds the whole queue in its usual form, and "datacollection.journal"
/// the changes made since, one line each, so a change costs one appended line instead of a rewrite of the queue.
/// The journal's first line names the queue file it applies to (a hash of its bytes); after a compaction has
/// replaced the queue file, an old journal no longer matches and is left out, so a kill between the two writes
/// neither loses nor repeats a change. A queue file without a journal (as older versions left it) reads as it is.
/// </summary>
/// <remarks>
/// Journal lines: "#" and the hex SHA-256 of the queue file (the hash of no bytes when there is none); "+" and a
/// JSON string: an entry appended at the tail; "-": the head removed. A last line without its line feed is a
/// write the end of the process cut short: it was never committed and is left out.
/// </remarks>
public sealed class DataCollectionQueueFile : IDisposable
{
    public const string JournalSuffix = ".journal";

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string queuePath;
    private readonly string journalPath;
    private readonly MemoryStream pending = new();
    private FileStream? journal;
    private long journalLines;
    private bool pendingAdds;
    // The hash of the queue file as last read or written; null when not known.
    private string? fileHash;

    public DataCollectionQueueFile(string queuePath)
    {
        this.queuePath = queuePath;
        // "datacollection.data" → "datacollection.journal", beside it.
        journalPath = Path.ChangeExtension(queuePath, JournalSuffix.TrimStart('.'));
    }

    public string QueuePath => queuePath;
    public string JournalPath => journalPath;

    /// <summary>Changes written to the journal since the last compaction.</summary>
    public long JournalLines => journalLines;

    /// <summary>Changes noted but not yet committed.</summary>
    public bool HasPending => pending.Length > 0;

    /// <summary>A journal is open for appending (after the first <see cref="Compact"/>).</summary>
    public bool IsOpen => journal is not null;

    // ---- reading ----

    /// <summary>
    /// Reads the queue file and replays the journal over it. A missing queue file is an empty queue; one that cannot be
    /// read, whatever the reason, is kept aside as ".bad" with a logged error, and so is a journal that cannot be
    /// read (what was replayed before its damage is kept).
    /// </summary>
    public DataCollectionSenderData Read()
    {
        fileHash = null;
        byte[]? snapshot = null;
        if (OwnFile.Read(queuePath, "queue file", bytes => DataCollectionSenderData.FromJsonBytes(snapshot = bytes), out var data) == OwnFileRead.Damaged)
        {
            // The changes were made on top of the damaged file; without it they cannot be replayed.
            if (File.Exists(journalPath)) OwnFile.SetAside(journalPath, "queue journal", "its queue file is damaged");
            return new DataCollectionSenderData();
        }
        data ??= new DataCollectionSenderData();
        var snapshotHash = fileHash = Hash(snapshot);
        OwnFile.Read(journalPath, "queue journal", bytes =>
        {
            Replay(bytes, snapshotHash, data);
            return data;
        }, out _);
        return data;
    }

    /// <summary>
    /// A whole queue in its usual form, read from <paramref name="file"/>; null when there is none, or when it cannot
    /// be read (kept aside as ".bad", logged).
    /// </summary>
    public static DataCollectionSenderData? ReadFile(string file, string what) =>
        OwnFile.Read(file, what, bytes => DataCollectionSenderData.FromJsonBytes(bytes), out var data) == OwnFileRead.Read ? data : null;

    /// <summary>Replays the journal's changes over <paramref name="data"/>; a whole line that cannot be read throws, the changes before it kept.</summary>
    private static void Replay(ReadOnlySpan<byte> bytes, string snapshotHash, DataCollectionSenderData data)
    {
        var first = true;
        while (bytes.Length > 0)
        {
            var end = bytes.IndexOf((byte)'\n');
            // Cut short by the end of the process: never committed.
            if (end < 0) return;
            var line = bytes[..end];
            bytes = bytes[(end + 1)..];
            if (first)
            {
                first = false;
                if (line.Length > 0 && line[0] == (byte)'#')
                {
                    // Written before the queue file was last replaced: its changes are in that file already.
                    if (!Encoding.ASCII.GetString(line[1..]).Equals(snapshotHash, StringComparison.Ordinal)) return;
                    continue;
                }
                throw new InvalidDataException("it has no header");
            }
            if (line.Length == 1 && line[0] == (byte)'-' && data.Count > 0)
            {
                data.Next();
                continue;
            }
            if (line.Length > 1 && line[0] == (byte)'+' && TryReadString(line[1..], out var entry))
            {
                data.Add(entry);
                continue;
            }
            throw new InvalidDataException("a line cannot be read");
        }
    }

    private static bool TryReadString(ReadOnlySpan<byte> json, out string value)
    {
        value = "";
        try
        {
            var r = new Utf8JsonReader(json);
            if (!r.Read() || r.TokenType != JsonTokenType.String) return false;
            value = r.GetString() ?? "";
            return !r.Read();
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- writing ----

    /// <summary>Notes an entry appended at the tail; written by the next <see cref="Commit"/>.</summary>
    public void NoteAdded(string entry)
    {
        pendingAdds = true;
        pending.WriteByte((byte)'+');
        using (var w = new Utf8JsonWriter(pending, new JsonWriterOptions { Encoder = Encoder, SkipValidation = true }))
            w.WriteStringValue(entry);
        pending.WriteByte((byte)'\n');
    }

    /// <summary>Notes the removal of the head; written by the next <see cref="Commit"/>.</summary>
    public void NoteRemoved()
    {
        pending.WriteByte((byte)'-');
        pending.WriteByte((byte)'\n');
    }

    /// <summary>
    /// Appends the noted changes to the journal in one write. A batch that appends entries is flushed to disk before
    /// this returns, so what was queued survives a power loss too. A batch of removals only is left to the system
    /// to write back: it survives the end of the process, and should a power loss undo it, the record is posted
    /// again with its id, which lets the service tell the repeat.
    /// </summary>
    /// <exception cref="IOException">Nothing or only part was written; the changes stay noted for the next try.</exception>
    public void Commit()
    {
        if (pending.Length == 0) return;
        if (journal is null) throw new InvalidOperationException("The queue journal is not open; compact first.");
        var start = journal.Position;
        try
        {
            journal.Write(pending.GetBuffer(), 0, (int)pending.Length);
            journal.Flush(flushToDisk: pendingAdds);
        }
        catch (IOException)
        {
            // Drop the part of the batch that did get written, so a retry does not repeat it.
            TryTruncate(journal, start);
            throw;
        }
        journalLines += CountLines(pending);
        pending.SetLength(0);
        pendingAdds = false;
    }

    /// <summary>
    /// Writes the whole queue as the queue file (atomically) and starts an empty journal for it; the noted changes are
    /// dropped, since <paramref name="data"/> holds them.
    /// </summary>
    public void Compact(DataCollectionSenderData data)
    {
        var bytes = data.ToJsonBytes();
        var hash = Hash(bytes);
        // An unchanged queue file is not written again; the hash of what was read or written tells, else the file.
        if (!string.Equals(fileHash ?? CurrentHash(), hash, StringComparison.Ordinal))
        {
            fileHash = null;
            AtomicFile.WriteAllBytes(queuePath, bytes, OwnerOnly);
            fileHash = hash;
        }
        journal?.Dispose();
        journal = null;
        AtomicFile.WriteAllText(journalPath, "#" + hash + "\n", mode: OwnerOnly);
        journal = new FileStream(journalPath, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 });
        journal.Seek(0, SeekOrigin.End);
        journalLines = 0;
        pending.SetLength(0);
        pendingAdds = false;
    }

    public void Dispose()
    {
        journal?.Dispose();
        journal = null;
    }

    private string? CurrentHash()
    {
        try { return File.Exists(queuePath) ? Hash(File.ReadAllBytes(queuePath)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string Hash(byte[]? bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes ?? []));

    private static long CountLines(MemoryStream s) => s.GetBuffer().AsSpan(0, (int)s.Length).Count((byte)'\n');

    private static void TryTruncate(FileStream s, long length)
    {
        try
        {
            s.SetLength(length);
            s.Position = length;
        }
        catch (IOException) { }
    }
}
