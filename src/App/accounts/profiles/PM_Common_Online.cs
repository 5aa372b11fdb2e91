using System.Globalization;
using System.Text;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// The profile manager of the online edition, and the model and steps the embedded managers share. With an
/// access token the profiles are the web service's; without one they live in profile files under the app's
/// folder, one line of text each, and a guest profile is made when there is none. The mode is read anew by
/// every operation.
/// </summary>
public class PM_Common_Online : IProfileManager
{
    public const string DeleteFileName = "DeleteProfileInfos.profile";
    /// <summary>The shared current-profile files of the embedded login, without and with a session.</summary>
    public const string CurrentProfileLogOutFile = "CurrentProfileLogOut.data";
    public const string CurrentProfileLoginFile = "CurrentProfileLogin.data";
    public const string ProfileExtension = ".profile";
    public const string GuestImage = ProfileInfo.filename_parts + "0";
    public const string GuestBirthYear = "2019";

    /// <summary>A kid's name as shown: the guest's stored name follows the current language.</summary>
    public static string ShownName(ProfileInfo profile) => LocalizedTextManager.InCurrentLanguage("ACCOUNT_GUEST", profile.name);

    /// <summary>File names in the profile folder that are never profiles.</summary>
    private static readonly string[] NotProfiles = [DeleteFileName, CurrentProfileLogOutFile, CurrentProfileLoginFile];

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The manager whose set-up ran last.</summary>
    public static PM_Common_Online? instance;

    protected sealed class ProgressInfo(int contentsCount, int contentCompleteCount)
    {
        public readonly int contentsCount = contentsCount;
        public readonly int contentCompleteCount = contentCompleteCount;
    }

    public bool IsLogin { get; set; }
    public bool IsEmbedded { get; protected set; }
    public string? KidsProfileID { get; set; }
    protected ProfileInfo? currentProfile;
    protected readonly Dictionary<string, ProfileInfo> profileDic = new();
    protected readonly Dictionary<string, ProgressInfo> appProgressDic = new();
    protected List<ProfileInfo> profileList = new();
    public string? LatestCreateProfileID { get; set; }
    protected int maxCreateLimit;
    protected int minProfileCount = 1;
    protected bool initialize;
    protected string path = "";
    protected ProfileInfo? processInfo;
    protected Action? OnlineInitSuccess, OnlineInitFailed;
    protected Action? OnlineCreateSuccess, OnlineCreateFailed;
    protected Action? OnlineDeleteSuccess, OnlineDeleteFailed;
    protected Action? OnlineEditSuccess, OnlineEditFailed;
    public Action? OnCurrentProfileChanged { get; set; }
    public Action<string, Action>? OnProfileView { get; set; }

    public PM_Common_Online() : this(10) { }

    protected PM_Common_Online(int createLimit) => maxCreateLimit = createLimit;

    // ---- what the editions decide ----

    /// <summary>Whether the profiles are the web service's (here: an access token is present).</summary>
    protected virtual bool IsOnlineMode => !string.IsNullOrEmpty(CommonGlobalStateData.accessToken);

    /// <summary>The preference that holds the current profile's id in the present mode.</summary>
    protected virtual CONFIGIDX CurrentProfileKey => IsOnlineMode ? CONFIGIDX.CURRENT_PROFILE_ID_ONLINE : CONFIGIDX.CURRENT_PROFILE_ID_LOCAL;

    /// <summary>
    /// Whether a server list without profiles is a list like any other. The list only arrives when the request
    /// succeeded, and a parent who just signed up has no kid yet: treating that as a failure restarted the app for ever.
    /// </summary>
    protected virtual bool AcceptsEmptyServerList => true;

    /// <summary>Signed in at the web service with no kid profile yet: the parent is to make the first one.</summary>
    public bool NeedsFirstProfile => IsOnlineMode && !IsEmbedded && initialize && profileDic.Count == 0;

    /// <summary>The catalogue's constant-value row that holds the create limit.</summary>
    protected virtual string CreateLimitRow => "profile_create_limited_online";

    /// <summary>The edition's order of the list and of the fallback current profile: newest first.</summary>
    protected virtual IEnumerable<ProfileInfo> Ordered(IEnumerable<ProfileInfo> profiles) =>
        profiles.OrderByDescending(p => p.CreateTime_packet);

    /// <summary>"{persistent}/{AppDataRootFolder}/Profile/"; empty when there is no usable folder.</summary>
    protected virtual string ProfileFolder() =>
        string.Format("{0}/{1}/Profile/", Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder);

    // ---- properties ----

    public int MaxCreateLimit { get => maxCreateLimit; set => maxCreateLimit = value; }
    public int MinProfileCount { get => minProfileCount; set => minProfileCount = value; }
    public int ProfileCount => profileDic.Count;
    public bool IsCreated => profileDic.Count < maxCreateLimit;
    public bool IsDeleted => minProfileCount < profileDic.Count;
    public bool IsInitialize => initialize;

    public ProfileInfo? CurrentProfile
    {
        get
        {
            GetCurrentProfile();
            return currentProfile;
        }
    }

    // ---- set-up ----

    public virtual void TestInit()
    {
        Debug.Log(GetType().Name + " TestInit");
        instance = this;
        IsEmbedded = this is PM_Embedded;
        OnlineInitSuccess = OnlineInitFailed = null;
        OnlineCreateSuccess = OnlineCreateFailed = null;
        OnlineDeleteSuccess = OnlineDeleteFailed = null;
        OnlineEditSuccess = OnlineEditFailed = null;
        UpdatePath();
    }

    public virtual void OnInitialize(Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        Debug.Log("ProfileManager OnInitialize");
        if (!IsOnlineMode)
        {
            Debug.Log("Profile init offline");
            Initialize_offline(OnSuccess);
            return;
        }
        Debug.Log("Profile init online");
        Initialize_online(OnSuccess, OnFailed);
    }

    public void OnInitManager() => Initialize_offline(null);

    public virtual void EmbeddedProfileInit()
    {
        UpdatePath();
        Initialize_offline(null);
    }

    /// <summary>The catalogue row's text as a decimal integer; no row keeps the limit, a text that is no number gives 0.</summary>
    public void OnUpdateProfileCreateLimit()
    {
        if (MasterTableConstantValue.GetInfo(CreateLimitRow) is not { } row) return;
        maxCreateLimit = int.TryParse(row.ConstantText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var limit) ? limit : 0;
    }

    /// <summary>The local initialisation: load the files (a guest when there is none), build the list, settle the current profile.</summary>
    protected void Initialize_offline(Action? OnSuccess)
    {
        initialize = false;
        Debug.Log("################################# Profile Initialized ##################");
        if (!LocalStorageLoad()) CreateGuestProfile();
        OnUpdateProfileList();
        GetCurrentProfile();
        if (currentProfile is not null) SetCurrentProfile(currentProfile, null, null);
        else if (profileList.Count == 0) CreateGuestProfile();
        else SetCurrentProfile(profileList[0], null, null);
        GetCurrentProfile();
        Debug.Log("####################### currentProfile " + currentProfile?.profile_ID + " ##################");
        initialize = true;
        OnSuccess?.Invoke();
    }

    /// <summary>A guest profile, made current and stored; nothing happens at the create limit.</summary>
    protected void CreateGuestProfile()
    {
        Debug.Log("################################# Create Guest ##################");
        var guest = new ProfileInfo(createUUID(), GuestImage, ProfileInfo.Gender.BOY, "ACCOUNT_GUEST".ToLocalizedText(), GuestBirthYear,
            DefineUtil.GetCurrUnixTimeMilliseconds(), 0);
        CreateProfile_Offline(guest, () => SetCurrentProfile(guest, null, null), null);
    }

    /// <summary>The server's list becomes the held profiles; a handed-over id is made current once.</summary>
    protected virtual void Initialize_online(Action? OnSuccess, Action? OnFailed)
    {
        BeginOnlineInit(OnSuccess, OnFailed);
        ProfileList(reply =>
        {
            var profiles = ProfilesOf(reply);
            if (profiles.Count == 0 && !AcceptsEmptyServerList)
            {
                FailOnlineInit();
                return;
            }
            StoreServerProfiles(profiles, log: true);
            OnUpdateProfileList();
            if (string.IsNullOrEmpty(KidsProfileID))
            {
                SetCurrentProfile(CurrentProfile ?? profileList.FirstOrDefault(), null, null);
            }
            else
            {
                SetCurrentProfile(GetProfileUUID(KidsProfileID), null, null);
                KidsProfileID = "";
            }
            FinishOnlineInit();
        });
    }

    protected void BeginOnlineInit(Action? OnSuccess, Action? OnFailed)
    {
        initialize = false;
        OnlineInitSuccess = OnSuccess;
        OnlineInitFailed = OnFailed;
        Debug.Log("Initialize_online");
    }

    protected void FailOnlineInit()
    {
        Debug.Log("profile fail");
        initialize = false;
        var failed = OnlineInitFailed;
        OnlineInitSuccess = OnlineInitFailed = null;
        failed?.Invoke();
    }

    protected void FinishOnlineInit()
    {
        var success = OnlineInitSuccess;
        OnlineInitSuccess = OnlineInitFailed = null;
        success?.Invoke();
        initialize = true;
    }

    /// <summary>The profiles of a list reply of either message form.</summary>
    protected static List<Profile> ProfilesOf(object? reply) => reply switch
    {
        GAProfileListAck a => a.profiles ?? [],
        ProfileListAck a => a.profiles ?? [],
        embed_ProfileListAck a => a.profiles ?? [],
        _ => [],
    };

    /// <summary>Empties the held profiles and stores one record per server profile (a repeated id replaces the earlier one).</summary>
    protected void StoreServerProfiles(List<Profile> profiles, bool log)
    {
        if (log)
        {
            Debug.Log("profile success");
            Debug.Log("profileList : " + profiles.Count);
        }
        profileDic.Clear();
        foreach (var profile in profiles)
        {
            if (log) Debug.Log("profile.profId : " + profile.profId);
            Hold(new ProfileInfo(profile));
        }
    }

    /// <summary>Holds a record from outside under its id; an id that could not name a file is refused with an error.</summary>
    protected bool Hold(ProfileInfo info)
    {
        var id = info.profile_ID;
        if (!SafeName.IsValid(id + ProfileExtension))
        {
            Debug.LogErrorFormat("ProfileManager: refused the profile id '{0}'", id);
            return false;
        }
        profileDic[id] = info;
        return true;
    }

    // ---- current profile and list ----

    public void GetCurrentProfile() => currentProfile = GetProfileUUID(ConfigPlayerPrefs.getString(CurrentProfileKey));

    public ProfileInfo? GetProfileUUID(string? uuid)
    {
        if (!string.IsNullOrEmpty(uuid) && profileDic.TryGetValue(uuid, out var held)) return held;
        var first = Ordered(profileDic.Values.ToList()).FirstOrDefault();
        if (first is null) return null;
        SetCurrentProfile(first, null, null);
        return first;
    }

    public bool IsProfile(string? uuid) => !string.IsNullOrEmpty(uuid) && profileDic.ContainsKey(uuid);

    public List<ProfileInfo> GetList() => profileList;

    public ProfileInfo? GetProfileIdx(int idx) => idx >= 0 && idx < profileList.Count ? profileList[idx] : null;

    public virtual void SetCurrentProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null)
        {
            OnFailed?.Invoke();
            return;
        }
        ConfigPlayerPrefs.setString(CurrentProfileKey, info.profile_ID);
        OnSuccess?.Invoke();
        OnCurrentProfileChanged?.Invoke();
    }

    /// <summary>The held records in the edition's order, then the current profile moved to the front.</summary>
    protected void OnUpdateProfileList()
    {
        profileList = Ordered(profileDic.Values.ToList()).ToList();
        GetCurrentProfile();
        if (currentProfile is null || !profileList.Remove(currentProfile)) return;
        profileList.Insert(0, currentProfile);
    }

    // ---- app progress ----

    public void SetAppProgressInfo(string appIdentification, int contentsCount, int completeCount) =>
        appProgressDic[appIdentification ?? ""] = new ProgressInfo(contentsCount, completeCount);

    /// <summary>The running app's share; the argument does not pick the entry.</summary>
    public float AppProgress(string appIdentification)
    {
        if (!appProgressDic.TryGetValue(Application.identifier, out var p) || p.contentsCount == 0) return 0f;
        return (float)p.contentCompleteCount / p.contentsCount;
    }

    // ---- changes ----

    protected static string createUUID() => Guid.NewGuid().ToString("D");

    public virtual void OnCreateProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        if (!IsOnlineMode)
        {
            info?.SetProfileId(createUUID());
            CreateProfile_Offline(info, OnSuccess, OnFailed);
        }
        else
        {
            CreateProfile_Online(info, OnSuccess, OnFailed);
        }
        OnUpdateProfileList();
    }

    /// <summary>Holds the record (success callback first), then writes its file.</summary>
    protected bool CreateProfile_Offline(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null || profileDic.Count >= maxCreateLimit)
        {
            OnFailed?.Invoke();
            return false;
        }
        Debug.Log("######################### CreateProfile " + info.profile_ID + " ##################");
        profileDic[info.profile_ID] = info;
        OnSuccess?.Invoke();
        LocalStorageSaveProfile(info);
        return true;
    }

    protected void CreateProfile_Online(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null || profileDic.Count >= maxCreateLimit)
        {
            OnFailed?.Invoke();
            return;
        }
        OnlineCreateSuccess = OnSuccess;
        OnlineCreateFailed = OnFailed;
        processInfo = info;
        Debug.Log("######################### CreateProfile " + info.profile_ID + " ##################");
        ProfileCreate(info, CreateProfileFinish);
    }

    protected void CreateProfileFinish(bool success) => Finish(success, ref OnlineCreateSuccess, ref OnlineCreateFailed);

    public virtual void OnDeleteProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        if (!IsOnlineMode) DeleteProfile_Offline(info, OnSuccess, OnFailed);
        else DeleteProfile_Online(info, OnSuccess, OnFailed);
    }

    /// <summary>Drops the record, picks a new current profile when it was current, deletes its file and notes the deletion.</summary>
    protected bool DeleteProfile_Offline(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null || profileDic.Count <= minProfileCount)
        {
            OnFailed?.Invoke();
            return false;
        }
        var id = info.profile_ID;
        Debug.Log("######################### DeleteProfile " + id + " ##################");
        GetCurrentProfile();
        var wasCurrent = currentProfile?.profile_ID == id;
        profileDic.Remove(id);
        if (wasCurrent)
        {
            OnUpdateProfileList();
            SetCurrentProfile(profileList.FirstOrDefault(), null, null);
        }
        LocalStorageDelete(id + ProfileExtension);
        LocalStorageDeleteInfoSave(info.ToTextLine());
        OnSuccess?.Invoke();
        return true;
    }

    protected void DeleteProfile_Online(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null || profileDic.Count <= minProfileCount)
        {
            OnFailed?.Invoke();
            return;
        }
        Debug.Log("######################### DeleteProfile " + info.profile_ID + " ##################");
        OnlineDeleteSuccess = OnSuccess;
        OnlineDeleteFailed = OnFailed;
        processInfo = info;
        ProfileDelete(info, DeleteProfileFinish);
    }

    protected void DeleteProfileFinish(bool success) => Finish(success, ref OnlineDeleteSuccess, ref OnlineDeleteFailed);

    public virtual void OnEditProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        if (!IsOnlineMode) EditProfileInfo_Offline(info, OnSuccess, OnFailed);
        else EditProfileInfo_Online(info, OnSuccess, OnFailed);
    }

    protected bool EditProfileInfo_Offline(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null || !profileDic.ContainsKey(info.profile_ID))
        {
            OnFailed?.Invoke();
            return false;
        }
        profileDic[info.profile_ID] = info;
        OnSuccess?.Invoke();
        LocalStorageSaveProfile(info);
        return true;
    }

    protected void EditProfileInfo_Online(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null)
        {
            OnFailed?.Invoke();
            return;
        }
        OnlineEditSuccess = OnSuccess;
        OnlineEditFailed = OnFailed;
        processInfo = info;
        ProfileEdit(info, EditProfileFinish);
    }

    /// <summary>An edit the server took changes what the current profile shows.</summary>
    protected void EditProfileFinish(bool success)
    {
        if (success) OnCurrentProfileChanged?.Invoke();
        Finish(success, ref OnlineEditSuccess, ref OnlineEditFailed);
    }

    private static void Finish(bool success, ref Action? onSuccess, ref Action? onFailed)
    {
        var call = success ? onSuccess : onFailed;
        onSuccess = onFailed = null;
        call?.Invoke();
    }

    public virtual void OnUpdateProfile(Action? OnSuccess, Action? OnFailed)
    {
        if (!IsOnlineMode)
        {
            OnUpdateProfileList();
            OnSuccess?.Invoke();
            return;
        }
        OnlineUpdateProfile(OnSuccess, OnFailed);
    }

    /// <summary>Reloads the server's list; the current profile is not settled again.</summary>
    protected void OnlineUpdateProfile(Action? OnSuccess, Action? OnFailed)
    {
        OnlineInitSuccess = OnSuccess;
        OnlineInitFailed = OnFailed;
        ProfileList(reply =>
        {
            var profiles = ProfilesOf(reply);
            var success = OnlineInitSuccess;
            var failed = OnlineInitFailed;
            OnlineInitSuccess = OnlineInitFailed = null;
            if (profiles.Count == 0 && !AcceptsEmptyServerList)
            {
                failed?.Invoke();
                return;
            }
            StoreServerProfiles(profiles, log: false);
            OnUpdateProfileList();
            success?.Invoke();
        });
    }

    public bool SetProfileUpdate(List<Profile>? profiles)
    {
        if (profiles is null || profiles.Count == 0) return false;
        LocalProfileDeleteAll();
        foreach (var profile in profiles) Hold(new ProfileInfo(profile));
        LocalStorageSaveProfileAll();
        OnUpdateProfileList();
        return true;
    }

    public virtual bool IsNamePreventDuplication(string name) =>
        profileDic.Count > 0 && profileDic.Values.Any(p => p.name == name);

    // ---- web exchanges ----

    public virtual void ProfileList(Action<object>? response) => WebServerManager.Instance.GAProfileList(response);

    /// <summary>A profile the server made is held at once and becomes the latest created one.</summary>
    public virtual void ProfileCreate(ProfileInfo info, Action<bool>? onFinish) =>
        WebServerManager.Instance.GAProfileCreate(info, created =>
        {
            Debug.Log("############ no error ############");
            if (Hold(new ProfileInfo(created))) LatestCreateProfileID = created.profId;
        }, onFinish);

    public virtual void ProfileDelete(ProfileInfo info, Action<bool>? onFinish) => WebServerManager.Instance.GAProfileDelete(info, onFinish);

    public virtual void ProfileEdit(ProfileInfo info, Action<bool>? onFinish) => WebServerManager.Instance.GAProfileEdit(info, onFinish);

    // ---- files ----

    protected void UpdatePath() => path = ProfileFolder();

    /// <summary>False (logged) when the folder could not be formed; nothing is read or written then.</summary>
    private bool HasPath()
    {
        if (path.Length > 0) return true;
        Debug.LogError("ProfileManager: no profile folder");
        return false;
    }

    /// <summary>Called once profile files were found, and for each before it is read.</summary>
    protected virtual void OnProfileFilesFound() { }

    protected virtual void OnProfileFile(string file) { }

    /// <summary>Reloads the held profiles from the folder and its subfolders; false when the folder is missing or holds no profile file.</summary>
    protected bool LocalStorageLoad()
    {
        profileDic.Clear();
        UpdatePath();
        if (path.Length == 0 || !Directory.Exists(path)) return false;
        var files = Directory.GetFiles(path, "*" + ProfileExtension, SearchOption.AllDirectories);
        if (files.Length == 0) return false;
        Array.Sort(files, StringComparer.Ordinal);
        OnProfileFilesFound();
        foreach (var file in files)
        {
            OnProfileFile(file);
            if (NotProfiles.Any(file.Contains)) continue;
            var line = ReadFirstLine(file);
            if (string.IsNullOrWhiteSpace(line))
            {
                Debug.LogWarningFormat("ProfileManager: skipped the empty profile file {0}", file);
                continue;
            }
            var info = new ProfileInfo(line);
            if (Hold(info)) Debug.Log("#################### profileDic : " + info.name + " ##################");
        }
        return true;
    }

    private static string? ReadFirstLine(string file)
    {
        try
        {
            using var reader = new StreamReader(file, Utf8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadLine();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("ProfileManager: could not read {0}: {1}", file, e.Message);
            return null;
        }
    }

    protected void LocalStorageSaveProfile(ProfileInfo info)
    {
        UpdatePath();
        InternalSDCardSaveProfile(info, info.profile_ID + ProfileExtension);
    }

    /// <summary>Writes one record's text line to a named file of the folder.</summary>
    protected void InternalSDCardSaveProfile(ProfileInfo info, string filename)
    {
        if (HasPath()) UtilFileReader.SDCardSaveTextLineFile(info.ToTextLine(), filename, path);
    }

    /// <summary>Writes every held record to its file, then the current id to the preference.</summary>
    protected void LocalStorageSaveProfileAll()
    {
        UpdatePath();
        foreach (var info in profileDic.Values.ToList()) InternalSDCardSaveProfile(info, info.profile_ID + ProfileExtension);
        GetCurrentProfile();
        if (currentProfile is not null) ConfigPlayerPrefs.setString(CurrentProfileKey, currentProfile.profile_ID);
    }

    protected void LocalStorageDelete(string filename)
    {
        UpdatePath();
        if (HasPath()) UtilFileReader.SDCardDeleteFile(filename, path);
    }

    /// <summary>Deletes the file of every held record and empties the table; false when nothing was held.</summary>
    protected bool LocalProfileDeleteAll()
    {
        if (profileDic.Count == 0) return false;
        foreach (var id in profileDic.Keys.ToList()) LocalStorageDelete(id + ProfileExtension);
        profileDic.Clear();
        return true;
    }

    /// <summary>Appends the line to the delete file; the file is replaced whole, so a reader never sees half a line.</summary>
    public void LocalStorageDeleteInfoSave(string line)
    {
        if (!HasPath()) return;
        var file = path + DeleteFileName;
        // Lines that could not be written yet go with the next one.
        unsavedDeleteLines.AddRange(Utf8.GetBytes((line ?? "") + "\n"));
        byte[] old;
        try
        {
            old = File.Exists(file) ? File.ReadAllBytes(file) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("The delete file {0} can't be read ({1}); the line is kept for the next write", file, e.Message);
            return;
        }
        var separator = old.Length > 0 && old[^1] != (byte)'\n' ? "\n"u8.ToArray() : [];
        if (AtomicFile.TryWriteAllBytes(file, [.. old, .. separator, .. unsavedDeleteLines])) unsavedDeleteLines.Clear();
    }

    private readonly List<byte> unsavedDeleteLines = new();

    public List<ProfileInfo>? ReadDeleteProfileFile()
    {
        var unsaved = unsavedDeleteLines.Count > 0 ? Utf8.GetString([.. unsavedDeleteLines]).Split('\n') : [];
        if (path.Length == 0 || (!File.Exists(path + DeleteFileName) && unsaved.Length == 0)) return null;
        var list = new List<ProfileInfo>();
        var lines = File.Exists(path + DeleteFileName) ? File.ReadAllLines(path + DeleteFileName, Utf8) : [];
        foreach (var line in lines.Concat(unsaved))
        {
            if (line.Length == 0) continue;
            Debug.Log("ReadLine : " + line);
            list.Add(new ProfileInfo(line));
        }
        return list;
    }

    public void DeleteProfileFileDelete()
    {
        UpdatePath();
        unsavedDeleteLines.Clear();
        if (HasPath() && File.Exists(path + DeleteFileName)) File.Delete(path + DeleteFileName);
    }
}
