using System.Collections;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace DataCollection;

/// <summary>
/// The learning-data sending queue: records are kept as JSON texts in memory and in "datacollection.data",
/// and posted one at a time, oldest first; a record leaves the queue only once the service accepted it.
/// The file is replaced atomically at the end of every frame in which the queue changed, so records
/// survive a killed process. A failed post waits with a capped back-off; a record the service refuses
/// for good is moved to "datacollection.rejected" so that it cannot hold up the records behind it.
/// </summary>
public sealed class DataCollectionSender : Behaviour
{
    public const string FileName = "datacollection.data";
    public const string RejectedFileName = "datacollection.rejected";
    /// <summary>Permanent refusals of one record before it is moved aside.</summary>
    public const int MaxRefusals = 5;
    public const float FirstBackOffSeconds = 1f;
    public const float MaxBackOffSeconds = 60f;
    /// <summary>How long past the transport's own time limit a post may stay without a callback before it counts as failed.</summary>
    public const float CallbackGraceSeconds = 5f;

    public static DataCollectionSender? instance;

    public string path = "";
    public DataCollectionSenderData dataCollectionSenderData = new();

    private bool loaded;
    private bool dirty;
    private bool saveScheduled;
    private bool saveFailing;
    private Routine? sendLoop;
    private int failures;
    private int refusals;
    private PostResult lastPost = new();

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

    /// <summary>Appends the record's JSON text to the queue; it is written to the queue file at the end of this frame.</summary>
    public void SendEvent<T>(T sendData)
    {
        dataCollectionSenderData.Add(WireJson.ToJson(sendData));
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
                data.Next();
                Changed();
                continue;
            }
            while (!WebRequestManager.IsNetwork) yield return null;
            yield return SendEventData(sendData);

            var post = lastPost;
            if (post.accepted)
            {
                failures = 0;
                refusals = 0;
                continue;
            }
            if (IsPermanentRefusal(post.status) && ++refusals >= MaxRefusals)
            {
                refusals = 0;
                failures = 0;
                if (MoveAside(sendData)) continue;
            }
            failures++;
            var wait = BackOffSeconds(failures);
            Debug.LogFormat("DataCollectionSender: the post failed (status {0}); next try in {1} s.", post.status, wait);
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
        var started = WebRequestManager.PostDataCollection(sendData, (success, status) =>
        {
            // A callback that comes after the loop gave up on the post changes nothing.
            if (post.done) return;
            post.done = true;
            post.accepted = success;
            post.status = status;
            if (!success || !ReferenceEquals(data, dataCollectionSenderData) || !ReferenceEquals(data.GetEvent(), sendData)) return;
            data.Next();
            Changed();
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

    /// <summary>A 4xx that retrying will not change: not 408 (time-out) nor 429 (too many requests).</summary>
    public static bool IsPermanentRefusal(long status) => status is >= 400 and < 500 and not 408 and not 429;

    private bool MoveAside(string sendData)
    {
        var rejected = ReadQueueFile(RejectedPath, "rejected-records file") ?? new DataCollectionSenderData();
        rejected.Add(sendData);
        try
        {
            AtomicFile.WriteAllBytes(RejectedPath, rejected.ToJsonBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DataCollectionSender: the refused record could not be moved aside: " + e.Message);
            return false;
        }
        Debug.LogWarningFormat("DataCollectionSender: a record refused {0} times was moved to {1}.", MaxRefusals, RejectedFileName);
        if (ReferenceEquals(dataCollectionSenderData.GetEvent(), sendData))
        {
            dataCollectionSenderData.Next();
            Changed();
        }
        return true;
    }

    // ---- the queue file ----

    /// <summary>
    /// Reads the queue file; a missing file gives an empty queue, a damaged one is kept beside it as ".bad" and
    /// also gives an empty queue. Records queued before the first load stay behind the loaded ones.
    /// </summary>
    public void Load()
    {
        RemoveUnfinishedSaves();
        var before = loaded ? null : dataCollectionSenderData;
        var data = ReadQueueFile(path, "queue file") ?? new DataCollectionSenderData();
        if (before is { Count: > 0 })
        {
            foreach (var entry in before.eventQueue) data.Add(entry);
            Changed();
        }
        dataCollectionSenderData = data;
        loaded = true;
        Debug.LogFormat("Load dataCollectionSenderData Count : {0}", data.Count);
    }

    /// <summary>Replaces the queue file with the whole queue, atomically; false (logged) when it could not be written.</summary>
    public bool Save()
    {
        if (!loaded) Load();
        try
        {
            AtomicFile.WriteAllBytes(path, dataCollectionSenderData.ToJsonBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing) Debug.LogError("DataCollectionSender: the queue could not be saved: " + e.Message);
            saveFailing = true;
            return false;
        }
        dirty = false;
        saveFailing = false;
        return true;
    }

    /// <summary>Marks the queue changed; it is saved once, at the end of the frame.</summary>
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
        // A failed save is tried again at the end of the next frame.
        if (!Save()) Changed();
    }

    /// <summary>Removes the temp files of saves that the end of the process cut short; no save runs while the queue loads.</summary>
    private void RemoveUnfinishedSaves()
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        foreach (var temp in Directory.EnumerateFiles(folder, "." + FileName + ".*.tmp"))
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning(e.Message); }
        }
    }

    private static DataCollectionSenderData? ReadQueueFile(string file, string what)
    {
        if (!File.Exists(file)) return null;
        try
        {
            return DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            Debug.LogErrorFormat("DataCollectionSender: the {0} is damaged and was put aside as {1}.bad ({2})", what, Path.GetFileName(file), e.Message);
            try { File.Move(file, file + ".bad", overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { Debug.LogError(m.Message); }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("DataCollectionSender: the {0} could not be read ({1})", what, e.Message);
            return null;
        }
    }

    private sealed class PostResult
    {
        public bool done;
        public bool accepted;
        public long status;
    }
}
