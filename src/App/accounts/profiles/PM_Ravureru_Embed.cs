using System.Globalization;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The profile manager of the Brevant embedded edition: profiles live only in the shared device folder, and
/// the current profile is also written to a shared current-profile file that the embedded login reads at the
/// next start. Lists are ordered by name.
/// </summary>
public sealed class PM_Ravureru_Embed : PM_Embedded
{
    protected override CONFIGIDX CurrentProfileKey =>
        HasSession ? CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED_EMAIL : CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED;

    /// <summary>By name in the text order of the current language.</summary>
    protected override IEnumerable<ProfileInfo> Ordered(IEnumerable<ProfileInfo> profiles) =>
        profiles.OrderBy(p => p.name, StringComparer.Create(CultureInfo.CurrentCulture, ignoreCase: false));

    /// <summary>Also writes the current-profile file of the mode and closes the open learning-record file.</summary>
    public override void SetCurrentProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        if (info is null)
        {
            OnFailed?.Invoke();
            return;
        }
        var session = HasSession;
        ConfigPlayerPrefs.setString(CurrentProfileKey, info.profile_ID);
        UtilFileReader.SDCardSaveTextLineFile(info.profile_ID, session ? CurrentProfileLoginFile : CurrentProfileLogOutFile, SharedProfileFolder(session));
        LogManager.Instance?.FileClose();
        OnSuccess?.Invoke();
        OnCurrentProfileChanged?.Invoke();
    }

    public override void OnInitialize(Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        Debug.Log("ProfileManager OnInitialize");
        Debug.Log("Profile init offline");
        Initialize_offline(OnSuccess);
    }

    /// <summary>The profile screen's record gets its id (kept as the latest created one), its creation time and a zero update time.</summary>
    public override void OnCreateProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        if (info is not null)
        {
            var id = createUUID();
            LatestCreateProfileID = id;
            info.SetProfileId(id);
            info.SetCreateTime(DefineUtil.GetCurrUnixTimeMilliseconds());
            info.SetUpdateTime(0);
        }
        CreateProfile_Offline(info, OnSuccess, OnFailed);
        OnUpdateProfileList();
    }

    /// <summary>The line noted in the delete file carries the deletion time as its update time.</summary>
    public override void OnDeleteProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        info?.SetUpdateTime(DefineUtil.GetCurrUnixTimeMilliseconds());
        DeleteProfile_Offline(info, OnSuccess, OnFailed);
    }

    public override void OnEditProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        info?.SetUpdateTime(DefineUtil.GetCurrUnixTimeMilliseconds());
        EditProfileInfo_Offline(info, OnSuccess, OnFailed);
    }

    /// <summary>Reloads from the files; a missing or empty folder fails and leaves the held profiles empty.</summary>
    public override void OnUpdateProfile(Action? OnSuccess, Action? OnFailed)
    {
        if (!LocalStorageLoad())
        {
            OnFailed?.Invoke();
            return;
        }
        OnUpdateProfileList();
        OnSuccess?.Invoke();
    }

    /// <summary>Reads the folder first, so a profile another app added since the last load counts.</summary>
    public override bool IsNamePreventDuplication(string name) => LocalStorageLoad() && base.IsNamePreventDuplication(name);

    protected override void OnProfileFilesFound() => Debug.Log("Folder Path : " + path);

    protected override void OnProfileFile(string file) => Debug.Log("Profile Filename : " + file);
}
