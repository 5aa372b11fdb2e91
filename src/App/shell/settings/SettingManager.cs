using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>The settings menu: fills the my-account and kid-profiles entries and hides those the edition turns off.</summary>
public sealed class SettingManager : Behaviour
{
    public AccountInfoInSettings? btnMyAccount;
    public UserProfilesInSettings? btnUserProfiles;
    public Entity? btnOption;
    public RectTransform? parentBg;

    protected override void Awake()
    {
        btnMyAccount?.RenewalAccountInfo();
        CheckButtonWillOFF();
    }

    protected override void Start() => btnUserProfiles?.RenewalUserProfiles();

    /// <summary>A hidden entry gives its height back to the menu's background.</summary>
    public void CheckButtonWillOFF()
    {
        if (!CommonGlobalStateData.settings_Account) Hide(btnMyAccount);
        if (!CommonGlobalStateData.settings_UserProfile) Hide(btnUserProfiles);
    }

    private void Hide(Component? entry)
    {
        if (entry is null) return;
        if (parentBg is not null) SettingsScenes.GiveBackHeight(parentBg, (RectTransform)entry.transform);
        entry.entity.SetActive(false);
    }
}

/// <summary>The my-account entry: the account's e-mail (cut at 20 characters) or the sign-in label.</summary>
public sealed class AccountInfoInSettings : Behaviour
{
    public const int textLimit = 20;
    public Text? accountEmail;

    public void RenewalAccountInfo()
    {
        if (accountEmail is null) return;
        if (AccountManager.IsNullOrEmpty())
        {
            accountEmail.text = "SIGN_IN".ToLocalizedText();
            return;
        }
        var email = AccountManager.Email;
        accountEmail.text = email.Length <= textLimit ? email : string.Format("{0}...", email[..textLimit]);
    }
}

/// <summary>The kid-profiles entry: the current kid's name; without an account it only tells the parent to sign in.</summary>
public sealed class UserProfilesInSettings : Behaviour
{
    public Text? userNameText;

    public void RenewalUserProfiles()
    {
        if (AccountManager.IsNullOrEmpty() && GetComponent<Button>() is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClickUserProfileButtonWhenBeforLogin);
        }
        if (userNameText is not null) userNameText.text = ProfileManager.Instance?.CurrentProfile?.name ?? "";
    }

    public void OnClickUserProfileButtonWhenBeforLogin() =>
        MessageBoxPopup.ShowMessageBox("POPUP_NO_PROFILE_NOT_LOGIN".ToLocalizedText(), null);
}

/// <summary>Opens the support address kept under a key of the constant-value table.</summary>
public sealed class SupportLink : Behaviour
{
    public string supportURLKey = "";

    public void ClickSupprotLinkBtn()
    {
        if (string.IsNullOrEmpty(supportURLKey)) return;
        if (MasterTableConstantValue.GetInfo(supportURLKey) is not { } row) return;
        var url = row.ConstantText.Trim();
        // Where no browser opens, the parent would tap and see nothing: give the address instead.
        if (EngineHost.Current?.GetService<IUrlOpener>()?.OpenURL(url) != true)
            MessageBoxPopup.ShowMessageBox("LINK_NOT_OPENED".ToLocalizedText(url), null);
    }
}

/// <summary>A small prompt about the pen; nothing in this app opens it.</summary>
public sealed class BluetoothPopup : Behaviour
{
    public const string SceneName = "BluetoothPopup";

    public static Action? onLoad;
    public static Action? onClickNo;

    public static void Show(Action onLoadAction, Action onClickNoAction)
    {
        onLoad = onLoadAction;
        onClickNo = onClickNoAction;
        SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
    }

    public static void Hide()
    {
        if (SceneManager.IsSceneLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
    }

    protected override void Start() => onLoad?.Invoke();

    public void OnClickNoButton()
    {
        Debug.Log("OnClickNoButton");
        Hide();
        onClickNo?.Invoke();
    }

    internal static void ResetForTests()
    {
        onLoad = null;
        onClickNo = null;
    }
}
