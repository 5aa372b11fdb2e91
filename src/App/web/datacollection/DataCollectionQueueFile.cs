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
    /// <summary>What a set-aside file is renamed to once its records are back in the queue file.</summary>
    public const string RecoveredSuffix = ".recovered";
    /// <summary>Where the queue is kept while its own files cannot be read: beside them, never over them.</summary>
    public const string HeldSuffix = ".held";

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string queuePath;
    private readonly string journalPath;
    private readonly MemoryStream pending = new();
    // Files set aside before whose records the last read took back: renamed once the queue is written.
    private readonly List<string> recovered = new();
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
    public string HeldPath => Path.ChangeExtension(queuePath, HeldSuffix.TrimStart('.'));
    public string JournalPath => journalPath;

    /// <summary>Changes written to the journal since the last compaction.</summary>
    public long JournalLines => journalLines;

    /// <summary>Changes noted but not yet committed.</summary>
    public bool HasPending => pending.Length > 0;

    /// <summary>A journal is open for appending (after the first <see cref="Compact"/>).</summary>
    public bool IsOpen => journal is not null;

    // ---- reading ----

    /// <summary>
    /// The last <see cref="Read"/> met a fault that may pass (permission, too many open files, I/O): both files were
    /// left as they are, and nothing may be written over them until a read succeeds.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>Why the last <see cref="Read"/> was held: the file and the fault, fit for the log.</summary>
    public string HeldReason { get; private set; } = "";

    /// <summary>The last <see cref="Read"/> set right damage or took back records set aside: the queue should be written at once.</summary>
    public bool NeedsSave { get; private set; }

    /// <summary>
    /// Reads the queue file and replays the journal over it. A missing queue file is an empty queue. A queue file
    /// that does not parse is set aside as ".bad"; its records that still read one by one come back, and so do the
    /// entries its journal added (its removals cannot be placed on a damaged file, so removed records may be posted
    /// again, with their ids). A journal line that cannot be read is skipped, the rest replayed. Records of files set
    /// aside before (".bad") come back too, each record id once; once the queue is written those files are renamed
    /// ".recovered", so they are not taken again. A read that fails for a reason that may pass leaves everything as
    /// it is (<see cref="Held"/>).
    /// </summary>
    public DataCollectionSenderData Read()
    {
        fileHash = null;
        Held = false;
        HeldReason = "";
        NeedsSave = false;
        recovered.Clear();
        var queueBytes = ReadBytes(queuePath, out var fault);
        var journalBytes = fault is null ? ReadBytes(journalPath, out fault) : null;
        if (fault is not null)
        {
            Held = true;
            HeldReason = fault;
            // What an earlier run kept beside them goes on from memory, so the next keeping replaces none of it.
            var kept = new DataCollectionSenderData();
            if (ReadBytes(HeldPath, out _) is { } heldBytes) AddNew(kept, SalvageRecords(heldBytes));
            return kept;
        }

        // Files set aside before, read first: setting a damaged queue file aside now replaces an older one.
        var earlier = new List<(string file, List<string> records)>();
        foreach (var bad in new[] { queuePath + OwnFile.BadSuffix, journalPath + OwnFile.BadSuffix, HeldPath })
            if (ReadBytes(bad, out _) is { } badBytes) earlier.Add((bad, SalvageRecords(badBytes)));

        DataCollectionSenderData data;
        var baseKnown = true;
        try
        {
            data = queueBytes is null ? new DataCollectionSenderData() : DataCollectionSenderData.FromJsonBytes(queueBytes);
        }
        // Whatever the reader throws, the file is damaged, not fatal.
        catch (Exception e)
        {
            OwnFile.SetAside(queuePath, "queue file", e);
            data = new DataCollectionSenderData();
            baseKnown = false;
            TakeBack(queuePath + OwnFile.BadSuffix, SalvageRecords(queueBytes), data);
        }
        if (baseKnown) fileHash = Hash(queueBytes);
        if (journalBytes is not null)
        {
            var unreadable = Replay(journalBytes, baseKnown ? fileHash : null, data);
            if (unreadable > 0)
            {
                EngineLog.Write(LogType.Error, $"The queue journal {journalPath} is damaged ({unreadable} lines cannot be read); the rest of it was replayed", force: true);
                NeedsSave = true;
            }
        }
        foreach (var (file, records) in earlier) TakeBack(file, records, data);
        return data;
    }

    /// <summary>Takes the records of a file set aside back into the queue, each record id once; the file is renamed once the queue is written.</summary>
    private void TakeBack(string file, List<string> records, DataCollectionSenderData data)
    {
        var added = AddNew(data, records);
        EngineLog.Write(LogType.Warning, $"{added} records of the set-aside {Path.GetFileName(file)} went back into the queue", force: true);
        if (!recovered.Contains(file)) recovered.Add(file);
        NeedsSave = true;
    }

    /// <summary>
    /// A whole queue in its usual form, read from <paramref name="file"/>; null when there is none or when it cannot
    /// be read now. A damaged file is kept aside as ".bad" (logged), and gives the records that still read one by one.
    /// </summary>
    public static DataCollectionSenderData? ReadFile(string file, string what) =>
        TryReadFile(file, what, out var data) ? data : null;

    /// <inheritdoc cref="ReadFile"/>
    /// <returns>False, with nothing touched, when the file cannot be read now (a fault that may pass); an empty queue when there is no file.</returns>
    public static bool TryReadFile(string file, string what, out DataCollectionSenderData? data)
    {
        data = null;
        var bytes = ReadBytes(file, out var fault);
        if (fault is not null)
        {
            EngineLog.Write(LogType.Error, $"The {what} cannot be read now ({fault}); it is left as it is and read again later", force: true);
            return false;
        }
        if (bytes is null) return true;
        try
        {
            data = DataCollectionSenderData.FromJsonBytes(bytes);
        }
        catch (Exception e)
        {
            OwnFile.SetAside(file, what, e);
            data = new DataCollectionSenderData();
            foreach (var record in SalvageRecords(bytes)) data.Add(record);
        }
        return true;
    }

    /// <summary>
    /// The bytes of a file; null when there is none, or when reading met a fault that may pass (permission, too many
    /// open files, I/O): then <paramref name="fault"/> names the file and the fault. Such a file is never set aside,
    /// since it may read at the next try, and nothing may replace it.
    /// </summary>
    private static byte[]? ReadBytes(string file, out string? fault)
    {
        fault = null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = file + ": " + OwnFile.Reason(e);
            return null;
        }
    }

    /// <summary>Appends the records whose id (or, without one, whose text) the queue does not hold yet; gives how many.</summary>
    public static int AddNew(DataCollectionSenderData data, IEnumerable<string> records)
    {
        var held = new HashSet<string>(data.eventQueue.Select(KeyOf), StringComparer.Ordinal);
        var added = 0;
        foreach (var record in records)
        {
            if (!held.Add(KeyOf(record))) continue;
            data.Add(record);
            added++;
        }
        return added;
    }

    /// <summary>A record's id member when it has one, else its whole text.</summary>
    public static string KeyOf(string record)
    {
        if (record.Length == 0 || record[0] != '{') return "text:" + record;
        try
        {
            using var doc = JsonDocument.Parse(record);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(DataCollectionSender.RecordIdMember, out var id)
                   && id.ValueKind == JsonValueKind.String
                ? "id:" + id.GetString()
                : "text:" + record;
        }
        catch (JsonException)
        {
            return "text:" + record;
        }
    }

    /// <summary>
    /// The records in a damaged queue file or journal that still read: every JSON string in it whose text is a JSON
    /// object, in order. An entry's own quotes are escaped, so its text runs from one unescaped quote to the next; where
    /// damage broke that pairing, the next quote is tried as a start, so one damaged entry costs only itself.
    /// </summary>
    public static List<string> SalvageRecords(ReadOnlySpan<byte> bytes)
    {
        var records = new List<string>();
        var start = -1;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'"' || IsEscaped(bytes, i)) continue;
            if (start >= 0 && TryReadString(bytes[start..(i + 1)], out var text) && IsJsonObject(text))
            {
                records.Add(text);
                start = -1;
            }
            else start = i;
        }
        return records;
    }

    private static bool IsEscaped(ReadOnlySpan<byte> bytes, int quote)
    {
        var slashes = 0;
        for (var j = quote - 1; j >= 0 && bytes[j] == (byte)'\\'; j--) slashes++;
        return slashes % 2 == 1;
    }

    private static bool IsJsonObject(string text)
    {
        if (text.Length < 2 || text[0] != '{') return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Replays the journal's changes over <paramref name="data"/> and gives the number of lines that could not be read
    /// (skipped). With <paramref name="snapshotHash"/> null, or a journal without its header, the queue file it
    /// applies to is not known: only its additions are taken, each record id once.
    /// </summary>
    private static int Replay(ReadOnlySpan<byte> bytes, string? snapshotHash, DataCollectionSenderData data)
    {
        var first = true;
        var addsOnly = snapshotHash is null;
        var unreadable = 0;
        var added = new List<string>();
        while (bytes.Length > 0)
        {
            var end = bytes.IndexOf((byte)'\n');
            // Cut short by the end of the process: never committed.
            if (end < 0) break;
            var line = bytes[..end];
            bytes = bytes[(end + 1)..];
            if (first)
            {
                first = false;
                if (line.Length > 0 && line[0] == (byte)'#')
                {
                    // Written before the queue file was last replaced: its changes are in that file already.
                    if (!addsOnly && !Encoding.ASCII.GetString(line[1..]).Equals(snapshotHash, StringComparison.Ordinal)) return 0;
                    continue;
                }
                unreadable++;
                addsOnly = true;
            }
            if (line.Length == 1 && line[0] == (byte)'-')
            {
                if (addsOnly) continue;
                if (data.Count > 0) data.Next();
                else unreadable++;
                continue;
            }
            if (line.Length > 1 && line[0] == (byte)'+' && TryReadString(line[1..], out var entry))
            {
                if (addsOnly) added.Add(entry);
                else data.Add(entry);
                continue;
            }
            unreadable++;
        }
        if (addsOnly) AddNew(data, added);
        return unreadable;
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
        FinishRecovery();
    }

    /// <summary>
    /// Keeps the queue beside files that cannot be read now, for the next read to take back; false when that could
    /// not be written either (the queue then lives in memory only).
    /// </summary>
    public bool KeepHeld(DataCollectionSenderData data)
    {
        try
        {
            AtomicFile.WriteAllBytes(HeldPath, data.ToJsonBytes(), OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The queue file now holds the records taken back: their set-aside files are kept, under a name no read takes again.</summary>
    private void FinishRecovery()
    {
        foreach (var bad in recovered)
        {
            if (!File.Exists(bad)) continue;
            var kept = Path.ChangeExtension(bad, RecoveredSuffix.TrimStart('.'));
            try
            {
                File.Move(bad, kept, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Write(LogType.Error, $"The set-aside {bad} could not be renamed ({OwnFile.Reason(e)}); its records may come back once more, with their ids", force: true);
            }
        }
        recovered.Clear();
        NeedsSave = false;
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
