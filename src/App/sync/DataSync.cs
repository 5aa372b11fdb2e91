using System.Collections;
using System.Globalization;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The Korea embedded edition's profile sync: compares the kid profiles on the device with the server's, groups the
/// differing ones by name, and lets the parent merge, keep or delete them. Every step that spans frames runs on the
/// root manager, so it outlives the change to the sync screen.
/// </summary>
public static partial class DataSync
{
    /// <summary>The outcome of the sync for one profile.</summary>
    public enum eSyncedType
    {
        NONE = 0,
        MERGED = 1,
        KEPT = 2,
        DELETED = 3,
        UPDATED = 4,
        MERGE_DELETED = 5,
    }

    /// <summary>One kid profile during the sync. Two values are equal when id, avatar, gender, name and birth year are.</summary>
    public readonly struct SyncProfile : IEquatable<SyncProfile>
    {
        public readonly string id;
        public readonly int avatar;
        public readonly ProfileInfo.Gender gender;
        public readonly string name;
        public readonly string birthYear;
        public readonly bool isLocal;
        public readonly eSyncedType syncedType;
        public readonly long createTime;
        public readonly long updateTime;

        public SyncProfile(string id, int avatar, ProfileInfo.Gender gender, string name, string birthYear, bool isLocal,
            long createTime, long updateTime, eSyncedType syncedType)
        {
            this.id = id ?? "";
            this.avatar = avatar;
            this.gender = gender;
            this.name = name ?? "";
            this.birthYear = birthYear ?? "";
            this.isLocal = isLocal;
            this.syncedType = syncedType;
            this.createTime = createTime;
            this.updateTime = updateTime;
        }

        public SyncProfile(ProfileInfo profileInfo, bool isLocal)
            : this(profileInfo.profile_ID, profileInfo.profileImage_packet, profileInfo.gender, profileInfo.name, profileInfo.birthYear, isLocal,
                profileInfo.CreateTime_packet, profileInfo.UpdateTime_packet, eSyncedType.NONE)
        {
        }

        public SyncProfile(Profile profile, bool isLocal)
            : this(profile.profId, profile.avatar, (ProfileInfo.Gender)profile.gender, profile.profName,
                profile.birthYear.ToString(CultureInfo.InvariantCulture), isLocal, profile.createTm, profile.updateTm, eSyncedType.NONE)
        {
        }

        public SyncProfile(SyncProfile other)
            : this(other.id, other.avatar, other.gender, other.name, other.birthYear, other.isLocal, other.createTime, other.updateTime, other.syncedType)
        {
        }

        public SyncProfile(SyncProfile other, eSyncedType syncedType)
            : this(other.id, other.avatar, other.gender, other.name, other.birthYear, other.isLocal, other.createTime, other.updateTime, syncedType)
        {
        }

        public SyncProfile(SyncProfile other, string changedName)
            : this(other.id, other.avatar, other.gender, changedName, other.birthYear, other.isLocal, other.createTime, other.updateTime, other.syncedType)
        {
        }

        /// <summary>The empty value (all fields zero or absent) stands for "no profile".</summary>
        public bool IsEmpty => Equals(default(SyncProfile));

        public bool Equals(SyncProfile other) =>
            string.Equals(id, other.id, StringComparison.Ordinal) && avatar == other.avatar && gender == other.gender
            && string.Equals(name, other.name, StringComparison.Ordinal) && string.Equals(birthYear, other.birthYear, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is SyncProfile other && Equals(other);

        public override int GetHashCode() =>
            HashCode.Combine(id is null ? 0 : StringComparer.Ordinal.GetHashCode(id), avatar, gender,
                name is null ? 0 : StringComparer.Ordinal.GetHashCode(name), birthYear is null ? 0 : StringComparer.Ordinal.GetHashCode(birthYear));

        public static bool operator ==(SyncProfile a, SyncProfile b) => a.Equals(b);
        public static bool operator !=(SyncProfile a, SyncProfile b) => !a.Equals(b);

        public override string ToString()
        {
            var shortId = id ?? "";
            var dash = shortId.IndexOf('-');
            if (dash >= 0) shortId = shortId[..dash];
            return string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5}", shortId, avatar, gender, name, birthYear, isLocal);
        }
    }

    private static List<SyncProfile> syncedProfiles = new();
    private static List<SyncProfile> profilesToSync = new();
    private static List<SyncProfile> localSyncProfiles = new();
    private static float syncStartTime;

    /// <summary>The settled profiles, each with its outcome.</summary>
    public static List<SyncProfile> SyncedProfiles => syncedProfiles;

    /// <summary>The profiles that still differ and wait for the parent's decision.</summary>
    public static List<SyncProfile> ProfilesToSync => profilesToSync;

    /// <summary>The device profiles read by the last <see cref="Init"/>.</summary>
    public static List<SyncProfile> LocalSyncProfiles => localSyncProfiles;

    private static void Log(string message, bool force = true) => Debug.Log(message, DLogType.ProfileSync, force);

    // ---- hosting ----

    /// <summary>Where the tasks run when there is no root manager (tests); the root manager otherwise.</summary>
    internal static Behaviour? taskHostForTests;

    private static Behaviour TaskHost =>
        (Behaviour?)AppManager.instance ?? taskHostForTests
        ?? throw new InvalidOperationException("DataSync needs the root manager to run its steps.");

    /// <summary>
    /// Starts a step on the root manager. The cancel button of the loading indicator stops it, and so does the
    /// checking popup's while the options page's check shows it: that is the cancel the child sees there. A cancel
    /// on either closes the other indicator too, so no spinner is left behind.
    /// </summary>
    private static Routine Run(IEnumerator task)
    {
        var routine = TaskHost.StartRoutine(task);
        LoadingPopup.AddCancellable(routine, ProfileSyncCheckingPopup.Hide);
        if (ProfileSyncCheckingPopup.state.IsShown) ProfileSyncCheckingPopup.AddCancellable(routine, LoadingPopup.Hide);
        return routine;
    }

    /// <summary>Shows the loading indicator, runs <paramref name="task"/> once it is shown, hides it and completes.</summary>
    private static void BehindLoading(IEnumerator task, Action? onComplete) =>
        LoadingPopup.Show(() => Run(Then(task, () =>
        {
            LoadingPopup.Hide();
            onComplete?.Invoke();
        })));

    private static IEnumerator Then(IEnumerator task, Action after)
    {
        yield return task;
        after();
    }

    // ---- version check and initialisation ----

    public static void VersionCheck(Action<bool, embed_VersionCheckAck?, string> response)
    {
        syncStartTime = Time.realtimeSinceStartup;
        var request = new embed_VersionCheckReq
        {
            appIdentificationMid = CommonGlobalStateData.appIdentificationMid,
            version = CommonGlobalStateData.version,
        };
        WebRequestManager.Send<embed_VersionCheckReq, embed_VersionCheckAck>(request, (success, ack, error) => response?.Invoke(success, ack, error));
    }

    public static void Init(Action? onComplete) => LoggedBehindLoading("Init", FindProfilesToSync, onComplete);

    /// <summary>Logs the start of a step, runs it behind the loading indicator, then hides it, logs the end and completes.</summary>
    private static void LoggedBehindLoading(string step, Func<Action, IEnumerator> task, Action? onComplete)
    {
        Log("Start " + step);
        LoadingPopup.Show(() => Run(task(() =>
        {
            LoadingPopup.Hide();
            Log("Finished " + step);
            onComplete?.Invoke();
        })));
    }

    /// <summary>The comparison task: reads both lists, then fills <see cref="ProfilesToSync"/> and <see cref="SyncedProfiles"/>.</summary>
    public static IEnumerator FindProfilesToSync(Action? onComplete)
    {
        var local = new List<SyncProfile>();
        foreach (var info in ProfileManager.Instance?.GetList() ?? [])
        {
            local.Add(new SyncProfile(info, true));
            Log(string.Format("FindProfilesToSync - Local : {0}", info.name), false);
        }
        localSyncProfiles = local;

        List<Profile>? serverList = null;
        yield return RequestServerList(list => serverList = list);
        var server = new List<SyncProfile>();
        foreach (var profile in serverList!)
        {
            server.Add(new SyncProfile(profile, false));
            Log(string.Format("FindProfilesToSync - Server : {0}", profile.profName), false);
        }

        profilesToSync = FindProfilesToSync(local, server);
        syncedProfiles = SetSameProfilesToUpdated(local, server);
        onComplete?.Invoke();
    }

    /// <summary>The values present on only one side: device ones first, then server ones, each distinct value once.</summary>
    public static List<SyncProfile> FindProfilesToSync(List<SyncProfile> localProfiles, List<SyncProfile> serverProfiles) =>
        localProfiles.Except(serverProfiles).Union(serverProfiles.Except(localProfiles)).ToList();

    /// <summary>The device values that the server holds too, marked UPDATED; none when either side is empty.</summary>
    public static List<SyncProfile> SetSameProfilesToUpdated(List<SyncProfile> localSyncProfiles, List<SyncProfile> serverSyncProfiles)
    {
        if (localSyncProfiles.Count == 0 || serverSyncProfiles.Count == 0) return new List<SyncProfile>();
        return localSyncProfiles.Intersect(serverSyncProfiles).Select(p => new SyncProfile(p, eSyncedType.UPDATED)).ToList();
    }

    /// <summary>Asks for the server's list and waits for it; a failed request ends in its own restart box.</summary>
    private static IEnumerator RequestServerList(Action<List<Profile>> onList)
    {
        List<Profile>? list = null;
        WebServerManager.Instance.RequestEmbeddedProfileList(ack => list = ack.profiles ?? new List<Profile>());
        yield return new WaitUntil(() => list is not null);
        onList(list!);
    }

    // ---- grouping by name ----

    /// <summary>Reorders <see cref="ProfilesToSync"/> so that profiles with the same id or a similar name stand together.</summary>
    public static void SortProfilesByDistance(int maxSimilarityDistance)
    {
        var comparer = StringComparer.Create(CultureInfo.CurrentCulture, false);
        var sorted = profilesToSync.OrderBy(p => p.name, comparer).ToList(); // OrderBy is stable
        var result = new List<SyncProfile>(sorted.Count);
        var placed = new HashSet<SyncProfile>();
        var ld = new LevenshteinDistance();
        for (var i = 0; result.Count < sorted.Count && i < sorted.Count; i++)
        {
            var current = sorted[i];
            foreach (var candidate in sorted)
            {
                if (placed.Contains(candidate)) continue;
                if (candidate.id == current.id || ld.LD(current.name, candidate.name) <= maxSimilarityDistance)
                {
                    result.Add(candidate);
                    placed.Add(candidate);
                }
            }
        }
        profilesToSync = result;
    }

    /// <summary>The rows the parent most likely means together with <paramref name="target"/>: same id or a name within the distance.</summary>
    public static List<SyncProfile> SimilarTo(SyncProfile target, int maxSimilarityDistance)
    {
        var ld = new LevenshteinDistance();
        return profilesToSync.Where(p => p != target && (p.id == target.id || ld.LD(target.name, p.name) <= maxSimilarityDistance)).ToList();
    }

    // ---- conversions ----

    public static ProfileInfo CreateProfileInfo(SyncProfile syncProfile) =>
        new(syncProfile.id, syncProfile.avatar.ToString(CultureInfo.InvariantCulture), syncProfile.gender, syncProfile.name, syncProfile.birthYear,
            syncProfile.createTime, syncProfile.updateTime);

    public static Profile CreateProfile(ProfileInfo profileInfo) => new()
    {
        profId = profileInfo.profile_ID,
        profName = profileInfo.name,
        gender = profileInfo.gender_packet,
        birthYear = profileInfo.birthYear_packet,
        avatar = profileInfo.profileImage_packet,
        createTm = profileInfo.CreateTime_packet,
        updateTm = profileInfo.UpdateTime_packet,
    };

    public static Profile CreateProfile(SyncProfile syncProfile) => CreateProfile(CreateProfileInfo(syncProfile));

    public static Profile CreateProfile(Profile profile) => new()
    {
        profId = profile.profId,
        profName = profile.profName,
        gender = profile.gender,
        birthYear = profile.birthYear,
        avatar = profile.avatar,
        createTm = profile.createTm,
        updateTm = profile.updateTm,
    };

    public static bool Equals(Profile serverProfile, Profile localProfile) =>
        serverProfile.profId == localProfile.profId && EqualsProfileData(serverProfile, localProfile);

    public static bool EqualsProfileData(Profile serverProfile, Profile localProfile) =>
        serverProfile.profName == localProfile.profName && serverProfile.gender == localProfile.gender
        && serverProfile.birthYear == localProfile.birthYear && serverProfile.avatar == localProfile.avatar;

    public static bool EqualsProfileData(Profile serverProfile, ProfileInfo localProfile) => EqualsProfileData(serverProfile, CreateProfile(localProfile));

    public static bool SameOneOrMoreData(Profile serverProfile, ProfileInfo localProfile)
    {
        var local = CreateProfile(localProfile);
        return serverProfile.profName == local.profName || serverProfile.gender == local.gender
            || serverProfile.birthYear == local.birthYear || serverProfile.avatar == local.avatar;
    }

    // ---- dialogs ----

    public static IEnumerator ShowMessageBoxPopup(string message)
    {
        var pressed = false;
        MessageBoxPopup.ShowMessageBox(message, () => pressed = true);
        yield return new WaitUntil(() => pressed);
    }

    public static IEnumerator ShowMessageBoxPopupWithYesNo(string message, Action<bool>? onComplete)
    {
        var pressed = false;
        var yes = true;
        MessageBoxPopup.ShowMessageBox(message, () => pressed = true, () =>
        {
            yes = false;
            pressed = true;
        });
        yield return new WaitUntil(() => pressed);
        onComplete?.Invoke(yes);
    }

    public static void ShowDnsFailureMeesageBox() =>
        MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), () => AppManager.instance?.ReStartApplication());

    /// <summary>Clears the engine's state between tests.</summary>
    internal static void ResetForTests()
    {
        syncedProfiles = new();
        profilesToSync = new();
        localSyncProfiles = new();
        syncStartTime = 0;
        limitNumberOfLogs = int.MinValue;
        taskHostForTests = null;
    }
}

/// <summary>The edit distance between two names (insert, delete and substitute cost 1; case counts).</summary>
public sealed class LevenshteinDistance
{
    public int LD(string s, string t)
    {
        s ??= "";
        t ??= "";
        if (s.Length == 0) return t.Length;
        if (t.Length == 0) return s.Length;
        // Two rows of the table are enough.
        var previous = new int[t.Length + 1];
        var row = new int[t.Length + 1];
        for (var j = 0; j <= t.Length; j++) previous[j] = j;
        for (var i = 1; i <= s.Length; i++)
        {
            row[0] = i;
            for (var j = 1; j <= t.Length; j++)
                row[j] = Minimum(previous[j] + 1, row[j - 1] + 1, previous[j - 1] + (s[i - 1] == t[j - 1] ? 0 : 1));
            (previous, row) = (row, previous);
        }
        return previous[t.Length];
    }

    public int Minimum(int a, int b, int c) => Math.Min(a, Math.Min(b, c));
}
