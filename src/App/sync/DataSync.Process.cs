using System.Collections;
using System.Globalization;
using Dirod2;
using Quorvane;
using Dirod2.Engine;

namespace Common;

// The record upload shared by the decisions, and the steps before and after a sync.
public static partial class DataSync
{
    public const int DefaultLimitNumberOfLogs = 20;

    private static int limitNumberOfLogs = int.MinValue;

    /// <summary>Learning records per upload: "data_collection_limit" of the catalogue, 20 when missing or not a positive number.</summary>
    public static int LimitNumberOfLogs
    {
        get
        {
            if (limitNumberOfLogs == int.MinValue) limitNumberOfLogs = PositiveConstant("data_collection_limit", DefaultLimitNumberOfLogs);
            return limitNumberOfLogs;
        }
    }

    /// <summary>A positive count from the constant-value table; <paramref name="fallback"/> otherwise, so every batch holds at least one.</summary>
    internal static int PositiveConstant(string key, int fallback)
    {
        var text = MasterTableConstantValue.GetInfo(key)?.ConstantText;
        if (text is null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return fallback;
        if (n > 0) return n;
        Debug.LogErrorFormat("DataSync: the constant {0} is {1}; {2} is used", key, n, fallback);
        return fallback;
    }

    /// <summary>The profile's record folder: the one whose name is exactly the id (a folder whose path only contains it is another profile's).</summary>
    private static string? FolderOf(string[] folders, string profileId) =>
        folders.FirstOrDefault(f => Path.GetFileName(f.TrimEnd('/', '\\')) == profileId);

    // ---- record upload ----

    /// <summary>Uploads the record files of one folder in batches and deletes each file once all its lines were taken.</summary>
    public static IEnumerator SendLogsAndDelete(string folderPath)
    {
        if (LogManager.Instance is not { } log) yield break;
        if (log.GetProfileLogFiles(folderPath) is not { Length: > 0 } files) yield break;
        foreach (var file in files)
        {
            if (!file.Contains(LogManager.LogExtension, StringComparison.Ordinal)) continue;
            if (log.ReadLogFile(file) is not { Count: > 0 } lines) continue;
            yield return null;
            var sent = 0;
            while (sent < lines.Count)
            {
                var n = Math.Min(lines.Count - sent, LimitNumberOfLogs);
                var accepted = false;
                var answered = false;
                var request = new DataCollectionAllTogetherV2Req
                {
                    session = CommonGlobalStateData.sessionSet.session,
                    logAccId = CommonGlobalStateData.sessionSet.accId,
                    dataCollectionPackets = lines.GetRange(sent, n),
                };
                WebRequestManager.SendDataCollection<DataCollectionAllTogetherV2Req, DataCollectionAllTogetherV2Ack>(request, (success, ack, error) =>
                {
                    answered = true;
                    if (success && ack is not null)
                    {
                        Debug.LogFormat("DataCollectionAllTogetherV2Req errCode : {0}, response : {1}", ack.errCode, error);
                        accepted = ack.errCode == ErrCode.NONE;
                    }
                    else Debug.LogErrorFormat("DataCollectionAllTogetherV2Req Failed, errCode : {0}, response : {1}", ack?.errCode, error);
                });
                yield return new WaitUntil(() => answered);
                if (accepted)
                {
                    sent += n;
                    continue;
                }
                var again = true;
                yield return ShowMessageBoxPopupWithYesNo("DNS_FAILURE_RECONNECT".ToLocalizedText(), yes => again = yes);
                if (!again)
                {
                    AppManager.instance?.ReStartApplication();
                    yield break;
                }
            }
            log.DeleteFile(file);
        }
    }

    /// <summary>Uploads one profile's records, then deletes its app-data files and, when empty, its folder.</summary>
    public static IEnumerator SendLogsAndDeleteFiles(string profileId)
    {
        if (LogManager.Instance is not { } log) yield break;
        if (log.GetProfileLogFolders() is not { Length: > 0 } folders) yield break;
        if (FolderOf(folders, profileId) is not { } folder) yield break;
        Log(string.Format("Start SendLogsAndDeleteFiles : id - {0}", profileId));
        yield return SendLogsAndDelete(folder);
        foreach (var file in log.GetProfileAppDataFile(folder)) log.DeleteFile(file);
        RemoveWhenEmpty(log, folder);
        yield return null;
        Log(string.Format("Finished SendLogsAndDeleteFiles : id - {0}", profileId));
    }

    private static void RemoveWhenEmpty(LogManager log, string folder)
    {
        if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            log.DeleteFolder(Path.GetFileName(folder.TrimEnd('/', '\\')));
    }

    /// <summary>Uploads the records of every profile folder and removes the folders left empty.</summary>
    public static IEnumerator SendAllLogsAndDelete()
    {
        if (LogManager.Instance is not { } log) yield break;
        if (log.GetProfileLogFolders() is not { Length: > 0 } folders) yield break;
        foreach (var folder in folders)
        {
            yield return SendLogsAndDelete(folder);
            RemoveWhenEmpty(log, folder);
            yield return null;
        }
        yield return null;
    }

    // ---- pre-processing ----

    public static void PreProcess(Action? onComplete) => LoggedBehindLoading("PreProcess", PreProcessCoroutine, onComplete);

    /// <summary>
    /// Profiles deleted on the device since the last sync: their records are uploaded, and a server copy made or
    /// changed at or after the deletion is deleted too.
    /// </summary>
    public static IEnumerator PreProcessCoroutine(Action? onComplete)
    {
        LogManager.Instance?.FileClose();
        yield return null;
        var manager = ProfileManager.Instance;
        var deleted = manager?.ReadDeleteProfileFile();
        if (deleted is { Count: > 0 })
        {
            List<Profile>? server = null;
            yield return RequestServerList(list => server = list);
            foreach (var profile in deleted)
            {
                yield return SendLogsAndDeleteFiles(profile.profile_ID);
                var copy = server!.FirstOrDefault(s => s.profId == profile.profile_ID);
                if (copy is null || !ServerCopyToDelete(copy, profile.UpdateTime_packet)) continue;
                var accepted = false;
                SendDeleteRequest(profile.profile_ID, (success, ack, _) =>
                {
                    if (!success || ack is null) ShowDnsFailureMeesageBox();
                    else if (ack.errCode != ErrCode.NONE)
                        MessageBoxPopup.ShowMessageBox(ack.errCode.ToString().ToLocalizedText(), () => AppManager.instance?.ReStartApplication());
                    else accepted = true;
                });
                yield return new WaitUntil(() => accepted);
            }
            manager!.DeleteProfileFileDelete();
        }
        profilesToSync = new List<SyncProfile>();
        syncedProfiles = new List<SyncProfile>();
        onComplete?.Invoke();
    }

    /// <summary>The server copy of a profile deleted on the device at <paramref name="deletedAt"/> goes when it was made or changed since.</summary>
    internal static bool ServerCopyToDelete(Profile serverCopy, long deletedAt) => serverCopy.createTm >= deletedAt || serverCopy.updateTm >= deletedAt;

    public static void SendDeleteRequest(string profileId, Action<bool, embed_ProfileDeleteAck?, string>? onComplete)
    {
        Log(string.Format("Start SendDeleteRequest : id - {0}", profileId));
        WebRequestManager.Send<embed_ProfileDeleteReq, embed_ProfileDeleteAck>(DeleteRequest(profileId), (success, ack, error) =>
        {
            Log(string.Format("Finished SendDeleteRequest : id - {0}", profileId));
            onComplete?.Invoke(success, ack, error);
        });
    }

    // ---- post-processing ----

    public static void PostProcess(bool showLoadingPopup, Action? onComplete)
    {
        Log("Start PostProcess");
        void Go() => Run(PostProcessCoroutine(() =>
        {
            if (showLoadingPopup) LoadingPopup.Hide();
            if (onComplete is not null)
            {
                Log("Finished PostProcess");
                onComplete();
            }
            var now = Time.realtimeSinceStartup;
            Debug.LogFormat("StartTime = {0}, EndTime = {1}, ElapsedTime = {2}", syncStartTime, now, now - syncStartTime);
        }));
        if (showLoadingPopup) LoadingPopup.Show(Go);
        else Go();
    }

    /// <summary>Uploads the stored app data and records, takes the server's list as the device's and refreshes the cache.</summary>
    public static IEnumerator PostProcessCoroutine(Action? onComplete)
    {
        List<Profile>? server = null;
        yield return RequestServerList(list => server = list);
        var log = LogManager.Instance;
        foreach (var profile in server!)
        {
            if (log?.GetProfileAppDataLoad(profile.profId) is not { } record) continue;
            // An empty record would replace the service's data for the kid with nothing.
            if (LogManager.HoldsNothing(record))
            {
                Debug.LogWarningFormat("DataSync::PostProcessCoroutine - the app-data record of {0} holds nothing; not sent", profile.profId);
                continue;
            }
            var settled = false;
            var accepted = false;
            WebRequestManager.Send<embed_ProfileDataMergeLocalReq, embed_ProfileDataMergeLocalAck>(record, (success, ack, error) =>
            {
                if (!success || ack is null)
                {
                    Debug.LogErrorFormat("DataSync::PostProcessCoroutine - embed_ProfileDataMergeLocalReq error message : {0}", error);
                    ShowDnsFailureMeesageBox();
                    return;
                }
                if (ack.errCode == ErrCode.NONE)
                {
                    Debug.LogFormat("DataSync::PostProcessCoroutine - embed_ProfileDataMergeLocalReq Succeed : {0}", profile.profId);
                    accepted = true;
                    settled = true;
                    return;
                }
                Debug.LogErrorFormat("DataSync::PostProcessCoroutine - embed_ProfileDataMergeLocalReq errCode : {0}", ack.errCode);
                MessageBoxPopup.ShowMessageBox(ack.errCode.ToString().ToLocalizedText(), () => settled = true);
            });
            yield return new WaitUntil(() => settled);
            // A refused record stays for the next sync; deleting it would lose the profile's app data.
            if (accepted && log.GetProfileAppDataFilePath(profile.profId) is { Length: > 0 } path) log.DeleteFile(path);
        }
        yield return SendAllLogsAndDelete();
        ProfileManager.Instance?.SetProfileUpdate(server);
        yield return UserDataSaver.Save(server);
        onComplete?.Invoke();
    }
}
