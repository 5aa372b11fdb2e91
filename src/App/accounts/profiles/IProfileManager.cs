using Dirod2;

namespace Common;

/// <summary>
/// The kid profiles of the running edition. Every operation and callback runs on the main thread; a missing
/// callback is simply not called.
/// </summary>
public interface IProfileManager
{
    /// <summary>The most profiles the account may hold; a create is refused once the count has reached it.</summary>
    int MaxCreateLimit { get; set; }

    /// <summary>A flag kept for the owner; nothing sets or reads it.</summary>
    bool IsLogin { get; set; }

    /// <summary>A delete is refused unless the count is above it.</summary>
    int MinProfileCount { get; set; }

    int ProfileCount { get; }

    /// <summary>Another profile may be created.</summary>
    bool IsCreated { get; }

    /// <summary>A profile may be deleted.</summary>
    bool IsDeleted { get; }

    /// <summary>The last initialisation has completed.</summary>
    bool IsInitialize { get; }

    /// <summary>The profile id handed over by a launching app.</summary>
    string? KidsProfileID { get; set; }

    /// <summary>Looks the current profile up again and returns it; none only when no profile exists.</summary>
    ProfileInfo? CurrentProfile { get; }

    /// <summary>Called by the profile selection screen with the shown profile's id and a refresh action.</summary>
    Action<string, Action>? OnProfileView { get; set; }

    /// <summary>Called after every change of the current profile and after every online edit the server took.</summary>
    Action? OnCurrentProfileChanged { get; set; }

    /// <summary>The id of the profile created last.</summary>
    string? LatestCreateProfileID { get; set; }

    /// <summary>Re-runs the manager's own set-up.</summary>
    void TestInit();

    /// <summary>The ordered list (current profile first); the entries are the live records.</summary>
    List<ProfileInfo> GetList();

    /// <summary>The live record with that id; for an empty or unknown id the first of the edition's order, which becomes current.</summary>
    ProfileInfo? GetProfileUUID(string? uuid);

    bool IsProfile(string? uuid);

    /// <summary>The list entry at that index; none when the index is out of range.</summary>
    ProfileInfo? GetProfileIdx(int idx);

    /// <summary>Stores the record's id as the current profile, then OnSuccess, then <see cref="OnCurrentProfileChanged"/>; with no record only OnFailed.</summary>
    void SetCurrentProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed);

    /// <summary>Refreshes the current record from the stored id.</summary>
    void GetCurrentProfile();

    void SetAppProgressInfo(string appIdentification, int contentsCount, int completeCount);

    /// <summary>Share of completed contents of the running app, 0 to 1.</summary>
    float AppProgress(string appIdentification);

    /// <summary>Local initialisation without callbacks.</summary>
    void OnInitManager();

    /// <summary>Reads <see cref="MaxCreateLimit"/> from the catalogue.</summary>
    void OnUpdateProfileCreateLimit();

    void OnCreateProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed);
    void OnDeleteProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed);
    void OnEditProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed);

    /// <summary>Loads the profiles and settles the current one.</summary>
    void OnInitialize(Action? OnSuccess, Action? OnFailed);

    /// <summary>Reloads the profiles and rebuilds the list.</summary>
    void OnUpdateProfile(Action? OnSuccess, Action? OnFailed);

    /// <summary>The records of the delete file; none when there is no such file.</summary>
    List<ProfileInfo>? ReadDeleteProfileFile();

    void DeleteProfileFileDelete();

    /// <summary>Appends a line to the delete file.</summary>
    void LocalStorageDeleteInfoSave(string line);

    /// <summary>Replaces the held profiles and their files by the server records; false for an empty list.</summary>
    bool SetProfileUpdate(List<Profile>? profiles);

    /// <summary>Whether a held profile already has exactly this name.</summary>
    bool IsNamePreventDuplication(string name);

    /// <summary>The embedded login's initialisation step.</summary>
    void EmbeddedProfileInit();

    /// <summary>Asks the web service for the list; the reply record goes to <paramref name="response"/> only when it carries no error.</summary>
    void ProfileList(Action<object>? response);

    /// <summary><paramref name="onFinish"/> gets true only when the server took the change.</summary>
    void ProfileCreate(ProfileInfo info, Action<bool>? onFinish);
    void ProfileDelete(ProfileInfo info, Action<bool>? onFinish);
    void ProfileEdit(ProfileInfo info, Action<bool>? onFinish);
}
