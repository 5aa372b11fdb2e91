using System.Text;
using System.Text.Json;
using Dirod2;
using Dirod2.Engine;

namespace Common;

// Messages between the maker's apps: a late launch message restarts the app, the login routes take over a
// handed-over session, the intro takes over an app message, and this app hands over to the launcher.
public partial class CommonAppManager
{
    /// <summary>The scheme manager's handler: a message after the first run restarts the app, which then consumes it.</summary>
    public virtual void ReceiveMessage(string msg)
    {
        // The text may carry tokens: only its size is logged.
        Debug.Log(string.Format("###### ReceiveMessage msg : {0} characters", msg?.Length ?? 0));
        if (!firstRun && !string.IsNullOrEmpty(msg)) ReStartApplication();
    }

    /// <summary>Takes over a session handed over by a launching app; an unreadable text is logged and ignored.</summary>
    public virtual void CheckKidsAppLogin()
    {
        var text = schemeManager?.Message ?? "";
        Debug.Log(string.Format("CheckKidsAppLogin Message : {0} characters", text.Length));
        if (text.Length == 0) return;
        try
        {
            if (Application.platform == RuntimePlatform.IPhonePlayer)
            {
                if (!text.Contains("launch", StringComparison.Ordinal)) return;
                var at = text.IndexOf("message=", StringComparison.Ordinal);
                if (at < 0) return;
                text = Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(text[(at + "message=".Length)..])));
            }
            var data = SessionInfoData.FromJson(text);
            if (data is not { HasAccessToken: true }) return;
            Debug.Log("SessionInfoData save!!");
            if (ProfileManager.Instance is { } profiles) profiles.KidsProfileID = data.ProfileID;
            data.SaveGlobalAccount();
            schemeManager!.ClearMessage();
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Reads the pending message as an app message; with <paramref name="setData"/> it goes into the global state.</summary>
    public virtual bool HasWendloMessage(bool setData)
    {
        var text = schemeManager?.Message ?? "";
        if (text.Length == 0) return false;
        schemeManager!.ClearMessage();
        Debug.Log("HasWendloMessage: reading the app message");
        KidsAppsMessage? message;
        try
        {
            message = KidsAppsMessage.FromJson(text);
        }
        catch (JsonException e)
        {
            Debug.LogException(e);
            return false;
        }
        if (message is null) return false;
        if (setData) CommonGlobalStateData.kidsAppMessage = message;
        return true;
    }

    /// <summary>Makes the profile named by the stored message the current one.</summary>
    public virtual void InitWendloProfileData()
    {
        var message = CommonGlobalStateData.kidsAppMessage;
        if (!message.HasAnyMessage() || ProfileManager.Instance is not { } profiles) return;
        profiles.SetCurrentProfile(profiles.GetProfileUUID(message.profile.profileId), null, null);
        Debug.Log("InitWendloProfileData");
    }

    /// <summary>Asks before handing over to the launcher; without a launcher a box says so.</summary>
    public virtual void ShowMessageToOpenUrl(string message, UrlSchemeManager.SchemeMsgType type)
    {
        if (schemeManager is null || !schemeManager.HasInstalled(LauncherIdentificationInfo))
        {
            MessageBoxPopup.ShowMessageBox("POPUP_UNFORESEEN_LAUNCHER".ToLocalizedText(), null);
            return;
        }
        MessageBoxPopup.ShowMessageBox(message, () => GoToOpenUrl(type, ""), null);
    }

    /// <summary>Hands over to the launcher, then restarts.</summary>
    public virtual void GoToOpenUrl(UrlSchemeManager.SchemeMsgType type, string message)
    {
        Debug.Log(string.Format("GoToOpenUrl : {0}", type));
        schemeManager?.OpenLauncher(LauncherIdentificationInfo, message);
        ReStartApplication();
    }

    /// <summary>Opens this app's store page.</summary>
    public virtual void OpenMarket() =>
        UrlSchemeManager.OpenStorePage(CommonGlobalStateData.google_play_uri, CommonGlobalStateData.app_store_uri);
}
