using Dirod2;

namespace Common;

/// <summary>
/// The profile manager of the Korea embedded edition: profiles live in the shared device folder, one folder
/// per account, and are kept in step with the web service. With a session and a network connection the
/// server's list is loaded and written into the folder; creates, deletes and edits always go to the server.
/// </summary>
public sealed class PM_Korea_Embed : PM_Embedded
{
    /// <summary>An account without profiles has its own box in this edition.</summary>
    protected override bool AcceptsEmptyServerList => false;

    /// <summary>The server's list replaces the held profiles and is written into the account's folder.
    /// Without a network connection the account's folder is loaded instead.</summary>
    protected override void Initialize_online(Action? OnSuccess, Action? OnFailed)
    {
        if (!WebRequestManager.IsNetwork)
        {
            Initialize_offline(OnSuccess);
            return;
        }
        BeginOnlineInit(OnSuccess, OnFailed);
        ProfileList(reply =>
        {
            var profiles = ProfilesOf(reply);
            if (profiles.Count == 0)
            {
                profileDic.Clear();
                FailOnlineInit();
                return;
            }
            LocalProfileDeleteAll();
            StoreServerProfiles(profiles, log: true);
            OnUpdateProfileList();
            SetCurrentProfile(CurrentProfile ?? profileList.FirstOrDefault(), null, null);
            LocalStorageSaveProfileAll();
            FinishOnlineInit();
        });
    }

    /// <summary>Always through the server; the record keeps its empty id until the server's list brings it back.</summary>
    public override void OnCreateProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        CreateProfile_Online(info, OnSuccess, OnFailed);
        OnUpdateProfileList();
    }

    public override void OnDeleteProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        DeleteProfile_Online(info, OnSuccess, OnFailed);
    }

    public override void OnEditProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed)
    {
        UpdatePath();
        EditProfileInfo_Online(info, OnSuccess, OnFailed);
    }

    /// <summary>The profiles are loaded by <see cref="OnInitialize"/> in this edition.</summary>
    public override void EmbeddedProfileInit() { }
}
