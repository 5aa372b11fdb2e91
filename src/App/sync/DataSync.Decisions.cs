using System.Collections;
using Dirod2;
using Dirod2.Engine;

namespace Common;

// Merge, keep and delete: each decision moves the profiles it handled from ProfilesToSync to SyncedProfiles.
public static partial class DataSync
{
    private static bool IsLive(SyncProfile p) => p.syncedType is not (eSyncedType.DELETED or eSyncedType.MERGE_DELETED);

    private static bool LiveWithId(string id) => syncedProfiles.Any(p => IsLive(p) && p.id == id);

    private static bool LiveWithName(string name) => syncedProfiles.Any(p => IsLive(p) && p.name == name);

    private static string Describe(string key, SyncProfile p) => key.ToLocalizedText(p.name, p.gender.ToString(), p.birthYear);

    private static void Settle(SyncProfile value, eSyncedType outcome)
    {
        profilesToSync.Remove(value);
        syncedProfiles.Add(value.syncedType == eSyncedType.NONE ? new SyncProfile(value, outcome) : value);
    }

    private static SyncProfile Rename(SyncProfile value, string newName)
    {
        profilesToSync.Remove(value);
        var renamed = new SyncProfile(value, newName);
        profilesToSync.Add(renamed);
        return renamed;
    }

    public static void Merge(SyncProfile target, List<SyncProfile> fromList, Action? onComplete) =>
        BehindLoading(MergeCoroutine(target, fromList, null), onComplete);

    public static void Keep(IEnumerable<ProfileSyncItem> items, Action? onComplete)
    {
        var profiles = items.Select(i => i.Profile).ToList();
        BehindLoading(KeepCoroutine(profiles, null), onComplete);
    }

    public static void Delete(IEnumerable<ProfileSyncItem> items, Action? onComplete)
    {
        var profiles = items.Select(i => i.Profile).ToList();
        BehindLoading(DeleteCoroutine(profiles, null), onComplete);
    }

    // ---- keep ----

    public static IEnumerator KeepCoroutine(SyncProfile syncProfile, Action? onComplete) => KeepOne(syncProfile, _ => onComplete?.Invoke());

    /// <summary>
    /// Creates or writes the profile on the server and settles it. A refused create or edit leaves the profile
    /// undecided (the device's list is replaced by the server's afterwards, so settling it would lose it).
    /// </summary>
    private static IEnumerator KeepOne(SyncProfile syncProfile, Action<bool> onComplete)
    {
        var profile = CreateProfile(syncProfile);
        List<Profile>? server = null;
        yield return RequestServerList(list => server = list);
        var ok = true;
        if (syncProfile.isLocal)
        {
            if (server!.Any(s => s.profId == profile.profId)) yield return SendEditRequest(profile, r => ok = r);
            else yield return SendCreateRequest(profile, r => ok = r);
        }
        else if (!server!.Any(s => Equals(s, profile)))
        {
            yield return SendEditRequest(profile, r => ok = r);
        }
        if (!ok)
        {
            onComplete(false);
            yield break;
        }
        Settle(syncProfile, eSyncedType.KEPT);
        yield return null;
        onComplete(true);
    }

    public static IEnumerator KeepCoroutine(List<SyncProfile> profiles, Action? onComplete)
    {
        foreach (var original in profiles)
        {
            var profile = original;
            if (LiveWithId(profile.id))
            {
                yield return ShowMessageBoxPopup("POPUP_SYNC_CHECK_PROFILE_ID".ToLocalizedText());
                onComplete?.Invoke();
                yield break;
            }
            if (LiveWithName(profile.name))
            {
                var newName = "";
                while (newName.Length == 0) yield return RenameProfilePopup.Show(profile, n => newName = n ?? "");
                profile = Rename(profile, newName);
                if (!profile.isLocal) yield return SendEditRequest(CreateProfile(profile), null);
            }
            var yes = false;
            yield return ShowMessageBoxPopupWithYesNo(Describe("POPUP_SYNC_KEEP_PROFILE", profile), a => yes = a);
            if (!yes) continue;
            var kept = false;
            yield return KeepOne(profile, r => kept = r);
            if (!kept) break;
            yield return ShowMessageBoxPopup(Describe("POPUP_SYNC_SUCCESSED_KEPT", profile));
        }
        onComplete?.Invoke();
    }

    // ---- delete ----

    public static IEnumerator DeleteCoroutine(SyncProfile syncProfile, Action? onComplete)
    {
        yield return SendLogsAndDeleteFiles(syncProfile.id);
        if (!syncProfile.isLocal)
        {
            if (LiveWithId(syncProfile.id)) Log("Already kept or merged. Don't do anything.");
            else yield return SendDeleteRequest(CreateProfile(syncProfile), null);
        }
        Settle(syncProfile, eSyncedType.DELETED);
        yield return null;
        onComplete?.Invoke();
    }

    public static IEnumerator DeleteCoroutine(List<SyncProfile> profiles, Action? onComplete)
    {
        // Only live settled profiles survive the sync; deleted ones do not count.
        if (!syncedProfiles.Any(IsLive) && profiles.Count >= profilesToSync.Count)
        {
            yield return ShowMessageBoxPopup("CANT_DELETE_PROFILE".ToLocalizedText());
            onComplete?.Invoke();
            yield break;
        }
        foreach (var profile in profiles)
        {
            var yes = false;
            yield return ShowMessageBoxPopupWithYesNo(Describe("POPUP_SYNC_DELETE_PROFILE", profile), a => yes = a);
            if (!yes) continue;
            yield return DeleteCoroutine(profile, null);
            yield return ShowMessageBoxPopup(Describe("POPUP_SYNC_SUCCESSED_DELETE", profile));
        }
        onComplete?.Invoke();
    }

    // ---- merge ----

    public static IEnumerator MergeCoroutine(SyncProfile target, List<SyncProfile> fromList, Action? onComplete)
    {
        Log(string.Format("Start Merge. Target id is {0}", target.id));
        if (LiveWithId(target.id))
        {
            yield return ShowMessageBoxPopup("POPUP_SYNC_CHECK_PROFILE_ID".ToLocalizedText());
            onComplete?.Invoke();
            yield break;
        }
        yield return RequestServerList(_ => { });
        if (LiveWithName(target.name))
        {
            var newName = "";
            yield return RenameProfilePopup.Show(target, n => newName = n ?? "");
            if (newName.Length == 0)
            {
                onComplete?.Invoke();
                yield break;
            }
            target = Rename(target, newName);
        }
        var kept = false;
        yield return KeepOne(target, r => kept = r);
        if (!kept)
        {
            onComplete?.Invoke();
            yield break;
        }

        // Moving a kid's data works whether or not learning data is recorded: what moves is kept, and sent only
        // once the gate is open.
        var log = LogManager.Instance;
        var record = log?.LoadAppData(target.id) ?? new embed_ProfileDataMergeLocalReq
        {
            session = CommonGlobalStateData.sessionSet.session,
            logAccId = CommonGlobalStateData.sessionSet.accId,
            profId = target.id,
        };
        var targetWire = CreateProfile(target);
        foreach (var source in fromList)
        {
            if (source.id == target.id)
            {
                // The other copy of the same profile: its records already belong to that id.
            }
            else if (!source.isLocal)
            {
                var merged = false;
                yield return SendMergeRequest(CreateProfile(source), targetWire, r => merged = r);
                // Without the server's merge the source's data would be gone with it; it stays undecided, its data kept.
                if (!merged) continue;
                // What the device holds for it and has not sent yet moves as a device copy's does, recording on or off.
                if (log is not null) MoveLocalData(log, source.id, target.id, record);
                yield return SendDeleteRequest(CreateProfile(source), null);
            }
            else if (log is not null)
            {
                MoveLocalData(log, source.id, target.id, record);
            }
            profilesToSync.Remove(source);
            syncedProfiles.Add(new SyncProfile(source, eSyncedType.MERGE_DELETED));
        }
        // A record with nothing in it is not made: uploaded, it would replace the target's data at the service.
        if (log is not null && !LogManager.HoldsNothing(record)) log.StoreAppData(target.id, record);
        onComplete?.Invoke();
    }

    /// <summary>A source's record files and app data into the target; the source's folder goes once it is empty.</summary>
    private static void MoveLocalData(LogManager log, string sourceId, string targetId, embed_ProfileDataMergeLocalReq record)
    {
        MoveRecords(log, sourceId, targetId);
        MergeAppData(log, sourceId, targetId, record);
    }

    /// <summary>
    /// Moves a device profile's record files into the target's folder, the profile id in each record changed to the
    /// target's. A file is deleted only once its lines stand in the target's folder.
    /// </summary>
    private static void MoveRecords(LogManager log, string sourceId, string targetId)
    {
        if (log.GetProfileLogFolders() is not { Length: > 0 } folders) return;
        if (FolderOf(folders, sourceId) is not { } folder || log.GetProfileLogFolder(targetId) is not { } targetFolder) return;
        foreach (var file in log.GetProfileLogFiles(folder) ?? [])
        {
            if (log.ReadRecordLines(file) is not { } lines) continue;
            var moved = lines.Select(l => ReplaceId(l, sourceId, targetId)).ToList();
            if (log.WriteRecordLines(moved, targetFolder + Path.GetFileName(file)) is null) continue;
            log.DeleteFile(file);
        }
    }

    /// <summary>Replaces the id where it stands as a whole JSON text, so numbers and other ids that contain it stay as they are.</summary>
    internal static string ReplaceId(string line, string sourceId, string targetId) =>
        line.Replace("\"" + sourceId + "\"", "\"" + targetId + "\"", StringComparison.Ordinal);

    /// <summary>
    /// Folds the source's app-data record into the target's; the source's file is deleted only once the folded
    /// record stands as the target's.
    /// </summary>
    private static void MergeAppData(LogManager log, string sourceId, string targetId, embed_ProfileDataMergeLocalReq target)
    {
        if (log.LoadAppData(sourceId) is { } source)
        {
            target.rhymeLessons = MergeList(source.rhymeLessons, target.rhymeLessons);
            target.songsFavs = MergeList(source.songsFavs, target.songsFavs);
            target.booksFavs = MergeList(source.booksFavs, target.booksFavs);
            target.zaredEdozi = MergeList(source.zaredEdozi, target.zaredEdozi);
            if (source.dateTmZaredEdozItar > target.dateTmZaredEdozItar)
            {
                target.dateTmZaredEdozItar = source.dateTmZaredEdozItar;
                target.iZaredEdozItar = source.iZaredEdozItar;
            }
            if (!LogManager.HoldsNothing(target) && !log.StoreAppData(targetId, target)) return;
        }
        var appData = log.AppDataFilePath(sourceId);
        if (appData.Length > 0) log.DeleteFile(appData);
        log.DeleteFolder(sourceId);
    }

    /// <summary>The target's list with the source's items appended (duplicates kept); a missing target list is made.</summary>
    public static List<T> MergeList<T>(List<T>? fromDatas, List<T>? toDatas)
    {
        toDatas ??= new List<T>();
        if (fromDatas is null || fromDatas.Count == 0)
        {
            Debug.LogWarning("DataSync::MergeList - fromDatas is null or empty.", DLogType.ProfileSync, true);
            return toDatas;
        }
        toDatas.AddRange(fromDatas);
        return toDatas;
    }

    // ---- requests ----

    private static embed_ProfileCreateReq CreateRequest(Profile p) => new()
    {
        session = CommonGlobalStateData.sessionSet.session,
        logAccId = CommonGlobalStateData.sessionSet.accId,
        profId = p.profId,
        profName = p.profName,
        birthYear = p.birthYear,
        gender = p.gender,
        avatar = p.avatar,
        createTm = p.createTm,
    };

    public static IEnumerator SendCreateRequest(Profile profile) => SendCreateRequest(profile, null);

    public static IEnumerator SendEditRequest(Profile profile) => SendEditRequest(profile, null);

    public static IEnumerator SendDeleteRequest(Profile profile) => SendDeleteRequest(profile, null);

    public static IEnumerator SendMergeRequest(Profile from, Profile to) => SendMergeRequest(from, to, null);

    /// <summary>Sends the create request; <paramref name="onResult"/> tells whether the server took it (a refusal was shown).</summary>
    public static IEnumerator SendCreateRequest(Profile profile, Action<bool>? onResult) =>
        Request<embed_ProfileCreateReq, embed_ProfileCreateAck>(CreateRequest(profile), onResult);

    public static IEnumerator SendEditRequest(Profile profile, Action<bool>? onResult) =>
        Request<embed_ProfileEditReq, embed_ProfileEditAck>(new embed_ProfileEditReq
        {
            session = CommonGlobalStateData.sessionSet.session,
            logAccId = CommonGlobalStateData.sessionSet.accId,
            profId = profile.profId,
            profName = profile.profName,
            avatar = profile.avatar,
            birthYear = profile.birthYear,
            gender = profile.gender,
            updateTm = profile.updateTm,
        }, onResult);

    public static IEnumerator SendDeleteRequest(Profile profile, Action<bool>? onResult) =>
        Request<embed_ProfileDeleteReq, embed_ProfileDeleteAck>(DeleteRequest(profile.profId), onResult);

    public static IEnumerator SendMergeRequest(Profile from, Profile to, Action<bool>? onResult) =>
        Request<embed_ProfileDataMergeReq, embed_ProfileDataMergeAck>(new embed_ProfileDataMergeReq
        {
            session = CommonGlobalStateData.sessionSet.session,
            logAccId = CommonGlobalStateData.sessionSet.accId,
            fromProfId = from.profId,
            toProfId = to.profId,
        }, onResult);

    private static embed_ProfileDeleteReq DeleteRequest(string profileId) => new()
    {
        session = CommonGlobalStateData.sessionSet.session,
        logAccId = CommonGlobalStateData.sessionSet.accId,
        profId = profileId,
    };

    /// <summary>
    /// Sends one decision request and waits for its answer. When the caller asks for the outcome, a refusal or a lost
    /// connection is shown in a box (answered before going on) and reported as false.
    /// </summary>
    private static IEnumerator Request<TReq, TAck>(TReq request, Action<bool>? onResult) where TAck : class, IReply
    {
        var success = false;
        TAck? reply = null;
        yield return WebReply.Await<TReq, TAck>(request, (s, ack, _) =>
        {
            success = s;
            reply = ack;
        });
        if (onResult is null) yield break;
        var accepted = WebReply.Accepted(success, reply);
        if (!accepted)
        {
            var key = WebReply.KeyOf(success, reply);
            Log(string.Format("{0} was refused : {1}", typeof(TReq).Name, key));
            yield return ShowMessageBoxPopup(key.ToLocalizedText());
        }
        onResult(accepted);
    }
}
