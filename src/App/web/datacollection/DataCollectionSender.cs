using System.Collections;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace DataCollection;

/// <summary>
/// The learning-data sending queue: records are kept as JSON texts in memory and in "datacollection.data",
/// and posted one at a time, oldest first; a record leaves the queue only once the service accepted it.
/// The changes of a frame are appended to the queue's journal and flushed to disk at the end of that frame, and
/// the journal is folded into the queue file now and then, so records survive a killed process without the
/// whole queue being rewritten for every change. Each record gets a stable id when it is queued, so a service
/// can tell a post repeated after a lost reply. A failed post waits with a capped back-off. Answers about the
/// address or the service never count against a record; a record the service refuses for itself several times in
/// a row, whatever the codes, is moved to "datacollection.rejected" (kept, bounded in size) so that it cannot hold
/// up the records behind it.
/// </summary>
public sealed class DataCollectionSender : Behaviour
{
    public const string FileName = "datacollection.data";
    public const string RejectedFileName = "datacollection.rejected";
    /// <summary>Permanent refusals of one record in a row, whatever their codes, before it is moved aside.</summary>
    public const int MaxRefusals = 5;
    public const float FirstBackOffSeconds = 1f;
    public const float MaxBackOffSeconds = 60f;
    /// <summary>How long past the transport's own time limit a post may stay without a callback before it counts as failed.</summary>
    public const float CallbackGraceSeconds = 5f;
    /// <summary>The member that carries a record's id in its JSON text; services that do not know it ignore it.</summary>
    public const string RecordIdMember = "recordId";

    public static DataCollectionSender? instance;

    public string path = "";
    public DataCollectionSenderData dataCollectionSenderData = new();
    /// <summary>The journal is folded into the queue file once it holds this many changes and more than the queue has entries.</summary>
    public int compactAfterChanges = 4096;
    /// <summary>The first pause after a failed post; it doubles with every failure in a row, up to 60 times this.</summary>
    public float firstBackOffSeconds = FirstBackOffSeconds;
    /// <summary>The size the rejected-records file is kept under; beyond it the oldest records go, with a warning.</summary>
    public long rejectedLimitBytes = 1 << 20;

    private bool loaded;
    private bool dirty;
    private bool saveScheduled;
    private bool saveFailing;
    private bool heldLogged;
    // Changes of the queue, and how many of them the copy kept beside unreadable files holds.
    private long edits;
    private long keptEdits = -1;
    private float nextHeldRead;
    /// <summary>How often, at most, files that could not be read are tried again while the queue changes.</summary>
    public const float HeldReadSeconds = 1f;
    private Routine? sendLoop;
    private int failures;
    private int refusals;
    private readonly List<string> refusedWith = new();
    private string? refusedRecord;
    private PostResult lastPost = new();
    private DataCollectionQueueFile? store;
    private bool compactDue;

    public static DataCollectionSender? Instance => instance;

    /// <summary>Posts failed in a row; the next back-off is based on it.</summary>
    public int FailureCount => failures;

    public bool IsSending => sendLoop is { IsDone: false };

    private string RejectedPath => Path.Combine(Path.GetDirectoryName(path) ?? ".", RejectedFileName);

    protected override void Awake()
    {
        instance = this;
        // Kept across scene loads and restarts of the app, with its queue and its running loop.
        EngineObject.DontDestroyOnLoad(entity);
        path = string.Format("{0}/" + FileName, Application.persistentDataPath);
    }

    protected override void Start()
    {
        if (!loaded) Load();
    }

    protected override void OnDestroy()
    {
        Save();
        store?.Dispose();
        store = null;
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && dirty) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (dirty) Save();
    }

    // ---- producers ----

    /// <summary>
    /// Appends the record's JSON text, with a new record id, to the queue; it is on disk at the end of this frame.
    /// </summary>
    public void SendEvent<T>(T sendData) => Append(WithRecordId(WireJson.ToJson(sendData), Guid.NewGuid().ToString("N")));

    /// <summary>The JSON text of a record with its id as the last member; a text that is not a JSON object is kept as it is.</summary>
    public static string WithRecordId(string json, string id)
    {
        var end = json.LastIndexOf('}');
        if (end < 0 || json.AsSpan(end + 1).Trim().Length > 0 || json.TrimStart() is not ['{', ..]) return json;
        var empty = json.AsSpan(1, end - 1).Trim().Length == 0;
        return string.Concat(json[..end], empty ? "" : ",", "\"" + RecordIdMember + "\":\"" + id + "\"", json[end..]);
    }

    private void Append(string entry)
    {
        dataCollectionSenderData.Add(entry);
        edits++;
        store?.NoteAdded(entry ?? "");
        Changed();
    }

    private void RemoveHead()
    {
        if (dataCollectionSenderData.Count == 0) return;
        dataCollectionSenderData.Next();
        edits++;
        store?.NoteRemoved();
        Changed();
    }

    // ---- sending ----

    /// <summary>Starts the send loop; while one runs, a further request changes nothing.</summary>
    public void StartSendEventQueue()
    {
        if (IsSending)
        {
            Debug.Log("DataCollectionSender: the send loop is running already.");
            return;
        }
        sendLoop = StartRoutine(SendEventQueue());
    }

    /// <summary>The send loop: posts the head once the network is there; never ends.</summary>
    public IEnumerator SendEventQueue()
    {
        while (true)
        {
            yield return null;
            if (!loaded) Load();
            var data = dataCollectionSenderData;
            if (data.Count == 0) continue;
            Debug.LogFormat("dataCollectionSenderData Count : {0}", data.Count);
            var sendData = data.GetEvent();
            if (sendData.Length == 0)
            {
                // Only a damaged file brings an empty entry; it must not hold up the records behind it.
                Debug.LogWarning("DataCollectionSender: dropped an empty entry at the head of the queue.");
                RemoveHead();
                continue;
            }
            while (!WebRequestManager.IsNetwork) yield return null;
            yield return SendEventData(sendData);

            var post = lastPost;
            if (post.accepted)
            {
                failures = 0;
                NoteRefusal(null, null);
                continue;
            }
            // A post that may pass later neither counts towards moving the head aside nor breaks the row.
            if (RefusalOf(post.status, post.errCode) is { } refusal && NoteRefusal(refusal, sendData) >= MaxRefusals && MoveAside(sendData))
            {
                NoteRefusal(null, null);
                failures = 0;
                continue;
            }
            failures++;
            var wait = BackOffSeconds(failures) * (firstBackOffSeconds / FirstBackOffSeconds);
            Debug.LogFormat("DataCollectionSender: the post failed (status {0}, errCode {1}); next try in {2} s.",
                post.status, post.errCode?.ToString() ?? "none", wait);
            yield return new WaitRealSeconds(wait);
        }
    }

    /// <summary>One post of one entry and the wait for its outcome; an accepted entry is removed from the head.</summary>
    public IEnumerator SendEventData(string sendData)
    {
        var post = new PostResult();
        lastPost = post;
        var transport = WebRequestManager.instance;
        var data = dataCollectionSenderData;
        var started = WebRequestManager.PostDataCollection(sendData, (success, status, errCode) =>
        {
            // A callback that comes after the loop gave up on the post changes nothing.
            if (post.done) return;
            post.done = true;
            post.accepted = success;
            post.status = status;
            post.errCode = errCode;
            if (!success || !ReferenceEquals(data, dataCollectionSenderData) || !ReferenceEquals(data.GetEvent(), sendData)) return;
            RemoveHead();
            Debug.LogFormat("DataCollection Sender Next, Remain Count : {0}", data.Count);
        });
        if (!started)
        {
            Debug.LogWarning("DataCollectionSender: no transport to post with.");
            post.done = true;
            yield break;
        }
        var deadline = Time.realtimeSinceStartup + (transport?.delayTime ?? 10) + CallbackGraceSeconds;
        while (!post.done)
        {
            // A restart destroys the transport with its request: that callback never comes.
            if (transport is null || transport.IsDestroyed || Time.realtimeSinceStartup > deadline)
            {
                Debug.LogWarning("DataCollectionSender: the post ended without an answer.");
                post.done = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>1 s, doubling with every failure in a row, at most 60 s.</summary>
    public static float BackOffSeconds(int failuresInARow) =>
        failuresInARow <= 1 ? FirstBackOffSeconds : MathF.Min(MaxBackOffSeconds, FirstBackOffSeconds * MathF.Pow(2, MathF.Min(failuresInARow - 1, 16)));

    /// <summary>
    /// An HTTP status that refuses the record itself: a 4xx other than those about the address, the account or the
    /// way there (401, 402, 403, 404, 405, 406, 407, 410, 411, 414, 421, 426, 431, 451) and those that say "later"
    /// (408, 429). Every record meets the same answer about the address, so counting it would empty the queue.
    /// </summary>
    public static bool IsPermanentRefusal(long status) =>
        status is >= 400 and < 500 and not (401 or 402 or 403 or 404 or 405 or 406 or 407 or 408 or 410 or 411 or 414 or 421 or 426 or 429 or 431 or 451);

    /// <summary>Reply codes that tell of the service's own state or of the app's version, not of the record: they may pass later.</summary>
    private static readonly HashSet<int> PassingCodes =
    [
        (int)ErrCode.END,
        (int)ErrCode.SYS_VERSION_UPGRADE_REQUIRED,
        (int)ErrCode.SYS_DB_CONNECT_FAILED,
        (int)ErrCode.SYS_DB_ERROR,
        (int)ErrCode.SYS_EXTERNAL_CONNECT_FAILED,
        (int)ErrCode.SYS_WENDLO_CONNECT_FAILED,
        (int)ErrCode.SYS_INTERNAL_SERVER_ERROR,
        (int)ErrCode.ZQMS_FUNCTION_TIMEOUT,
        (int)ErrCode.ZQMS_TOO_MANY_REQUESTS,
        (int)ErrCode.ZQMS_ITEM_NOT_READY,
    ];

    /// <summary>
    /// The answer of a post that refused the record itself ("HTTP 400", "errCode 1004"), or null when the post may
    /// pass later: accepted, no reply or a cut one, a time-out, an answer about the address or the service (see
    /// <see cref="IsPermanentRefusal"/>, 5xx), or a reply code of the service's state.
    /// </summary>
    public static string? RefusalOf(long status, int? errCode)
    {
        if (IsPermanentRefusal(status)) return "HTTP " + status;
        if (status is < 200 or >= 300 || errCode is not { } code || code == (int)ErrCode.NONE || PassingCodes.Contains(code)) return null;
        return "errCode " + code;
    }

    /// <summary>
    /// Counts a permanent refusal of <paramref name="record"/> in the current row, whatever its code (another record
    /// starts a new row); a null refusal ends the row. Returns the row's length.
    /// </summary>
    private int NoteRefusal(string? refusal, string? record)
    {
        if (refusal is null || !ReferenceEquals(record, refusedRecord))
        {
            refusals = 0;
            refusedWith.Clear();
        }
        refusedRecord = refusal is null ? null : record;
        if (refusal is null) return 0;
        refusals++;
        if (!refusedWith.Contains(refusal)) refusedWith.Add(refusal);
        return refusals;
    }

    private bool MoveAside(string sendData)
    {
        // A rejected file that cannot be read now is never replaced: the record stays at the head until it can be.
        if (!DataCollectionQueueFile.TryReadFile(RejectedPath, "rejected-records file", out var rejected)) return false;
        rejected ??= new DataCollectionSenderData();
        rejected.Add(sendData);
        var dropped = rejected.TrimOldest(rejectedLimitBytes);
        try
        {
            AtomicFile.WriteAllBytes(RejectedPath, rejected.ToJsonBytes(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DataCollectionSender: the refused record could not be moved aside: " + OwnFile.Reason(e));
            return false;
        }
        Debug.LogWarningFormat("DataCollectionSender: a record refused {0} times ({1}) was moved to {2}.", refusals, string.Join(", ", refusedWith), RejectedFileName);
        if (dropped > 0)
            Debug.LogWarningFormat("DataCollectionSender: {0} kept under {1} bytes: its {2} oldest records were dropped.", RejectedFileName, rejectedLimitBytes, dropped);
        if (ReferenceEquals(dataCollectionSenderData.GetEvent(), sendData)) RemoveHead();
        return true;
    }

    // ---- the queue file ----

    /// <summary>
    /// Reads the queue file and its journal (see <see cref="DataCollectionQueueFile.Read"/>): a missing file gives an
    /// empty queue; the records of damaged files, set aside as ".bad", come back and are written at once. Records
    /// queued before the first load stay behind the loaded ones. Otherwise the files on disk stay as they are until
    /// the first change, which writes a fresh queue file with an empty journal. While the files cannot be read (a
    /// fault that may pass) nothing is written over them: the queue lives in memory and every save reads them again.
    /// </summary>
    public void Load()
    {
        RemoveUnfinishedSaves();
        var before = loaded ? null : dataCollectionSenderData;
        store?.Dispose();
        store = new DataCollectionQueueFile(path);
        var data = store.Read();
        dataCollectionSenderData = data;
        loaded = true;
        if (before is { Count: > 0 })
        {
            foreach (var entry in before.eventQueue) data.Add(entry);
            Changed();
        }
        Debug.LogFormat("Load dataCollectionSenderData Count : {0}", data.Count);
        if (store.Held) LogHeld(store);
        // Records taken back from damaged files are on disk again before anything is sent.
        if (store.NeedsSave) Save();
    }

    /// <summary>Once for each time the files cannot be read.</summary>
    private void LogHeld(DataCollectionQueueFile file)
    {
        if (heldLogged) return;
        heldLogged = true;
        Debug.LogErrorFormat("DataCollectionSender: the queue cannot be read now ({0}); nothing is written over it, and it is read again at the next change and start.", file.HeldReason);
    }

    /// <summary>Reads the files again after a fault that may pass; once they read, their records go before the ones kept in memory.</summary>
    private bool ReadHeldFiles()
    {
        // A failed save is tried again every frame; a read of the whole queue need not be.
        if (Time.realtimeSinceStartup < nextHeldRead) return false;
        nextHeldRead = Time.realtimeSinceStartup + HeldReadSeconds;
        var fresh = new DataCollectionQueueFile(path);
        var read = fresh.Read();
        if (fresh.Held)
        {
            fresh.Dispose();
            LogHeld(fresh);
            return false;
        }
        store?.Dispose();
        store = fresh;
        heldLogged = false;
        // In place, so a post in flight keeps its queue; those kept beside the files while they could not be read are in once.
        DataCollectionQueueFile.AddNew(read, dataCollectionSenderData.eventQueue);
        dataCollectionSenderData.eventQueue = read.eventQueue;
        Debug.LogFormat("Load dataCollectionSenderData Count : {0}", dataCollectionSenderData.Count);
        return true;
    }

    /// <summary>Writes the whole queue as the queue file, atomically, with an empty journal; false (logged) when it could not be written.</summary>
    public bool Save()
    {
        if (!loaded)
        {
            Load();
            // Records queued before the load are still to be written; without them the files stay as they are.
            if (!dirty) return true;
        }
        if (store is { Held: true })
        {
            // Nothing new to keep: the files stay as they are until the next start or change.
            if (!dirty) return true;
            if (!ReadHeldFiles())
            {
                // This run's records wait beside them, for the next start to take back; written again only once they changed.
                if (keptEdits != edits && store.KeepHeld(dataCollectionSenderData)) keptEdits = edits;
                return false;
            }
        }
        try
        {
            store ??= new DataCollectionQueueFile(path);
            store.Compact(dataCollectionSenderData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteFailed(e);
        }
        dirty = false;
        compactDue = false;
        saveFailing = false;
        return true;
    }

    /// <summary>Logs the first of a run of failed writes; the next write folds the journal into a fresh queue file.</summary>
    private bool WriteFailed(Exception e)
    {
        if (!saveFailing) Debug.LogError("DataCollectionSender: the queue could not be saved: " + e.Message);
        saveFailing = true;
        // A journal write may have lost its end; a fresh queue file sets it right.
        compactDue = true;
        return false;
    }

    /// <summary>Marks the queue changed; the changes are committed once, at the end of the frame.</summary>
    private void Changed()
    {
        dirty = true;
        if (saveScheduled || EngineHost.Current is not { } host) return;
        saveScheduled = true;
        host.AtEndOfFrame(SaveAtEndOfFrame);
    }

    private void SaveAtEndOfFrame()
    {
        saveScheduled = false;
        if (!dirty || IsDestroyed) return;
        // A failed write is tried again at the end of the next frame.
        if (!Commit()) Changed();
    }

    /// <summary>Appends this frame's changes to the journal, or folds the journal into the queue file when it has grown long.</summary>
    private bool Commit()
    {
        if (store is not { IsOpen: true } || compactDue || store.JournalLines > Math.Max(compactAfterChanges, dataCollectionSenderData.Count)) return Save();
        try
        {
            store.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteFailed(e);
        }
        dirty = false;
        saveFailing = false;
        return true;
    }

    /// <summary>Removes the temp files of saves that the end of the process cut short; no save runs while the queue loads.</summary>
    private void RemoveUnfinishedSaves()
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        foreach (var name in new[] { FileName, Path.ChangeExtension(FileName, DataCollectionQueueFile.JournalSuffix.TrimStart('.')), Path.ChangeExtension(FileName, DataCollectionQueueFile.HeldSuffix.TrimStart('.')), RejectedFileName })
            AtomicFile.RemoveStaleTemps(folder, name);
    }

    private sealed class PostResult
    {
        public bool done;
        public bool accepted;
        public long status;
        public int? errCode;
    }
}
