using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// What the two embedded managers share: the mode by the global session set, the profile folders in the shared
/// device folder that the maker's apps use in common, the create limit of 25 and the session-form web exchanges
/// of the API facade.
/// </summary>
public abstract class PM_Embedded : PM_Common_Online
{
    public const string NotAccountFolder = "Profile/NotAccount/";
    public const string AccountFolder = "Profile/Account/";

    protected PM_Embedded() : base(25) { }

    /// <summary>A session set with both its session id and account id.</summary>
    protected static bool HasSession => CommonGlobalStateData.sessionSet is { } s && !s.IsNullOrEmpty();

    protected override bool IsOnlineMode => HasSession;

    protected override string CreateLimitRow => "profile_create_limited_embed";

    /// <summary>"{shared}/{AppDataRootFolder}/Profile/NotAccount/" or "…/Profile/Account/" (without the account id).</summary>
    protected static string SharedProfileFolder(bool session) =>
        string.Format("{0}/{1}/{2}", StorageLocations.Of(EngineHost.RequireCurrent()).SharedDeviceRoot,
            CommonGlobalStateData.AppDataRootFolder, session ? AccountFolder : NotAccountFolder);

    /// <summary>The no-session folder, or the account's own folder below "Profile/Account/"; empty for an account id that cannot name a folder.</summary>
    protected override string ProfileFolder()
    {
        if (!HasSession) return SharedProfileFolder(false);
        var accId = CommonGlobalStateData.sessionSet.accId;
        if (SafeName.IsValid(accId)) return SharedProfileFolder(true) + accId + "/";
        Debug.LogErrorFormat("ProfileManager: refused the account id '{0}'", accId);
        return "";
    }

    public override void ProfileList(Action<object>? response) => WebServerManager.Instance.ProfileList(response);

    /// <summary>The facade hands the new id to the app state, which makes it the latest created one; the profile shows up with the next refresh.</summary>
    public override void ProfileCreate(ProfileInfo info, Action<bool>? onFinish)
    {
        if (EngineHost.Current?.GetService<IWebAppState>() is AccountWebAppState state) state.ProfileCreated = id => LatestCreateProfileID = id;
        WebServerManager.Instance.ProfileCreate(info, onFinish);
    }

    public override void ProfileDelete(ProfileInfo info, Action<bool>? onFinish) => WebServerManager.Instance.ProfileDelete(info, onFinish);

    public override void ProfileEdit(ProfileInfo info, Action<bool>? onFinish) => WebServerManager.Instance.ProfileEdit(info, onFinish);
}
