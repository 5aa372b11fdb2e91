using System.Collections;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>What the options page needs of the Korea edition's profile sync; the sync installs itself here when it is built.</summary>
public interface IProfileSync
{
    /// <summary>The version check of the embedded server: (transport success, reply, error text).</summary>
    void VersionCheck(Action<bool, embed_VersionCheckAck?, string> onAnswer);

    void PreProcess(Action onComplete);

    void Init(Action onComplete);

    /// <summary>How many profiles differ between the device and the server after <see cref="Init"/>.</summary>
    int ProfilesToSyncCount { get; }
}

/// <summary>The options page's profile-sync row: version check, the checking popup for at least 2 s, then the sync screen.</summary>
public static class ProfileSyncWindow
{
    public const float MinimumCheckSeconds = 2f;

    /// <summary>The profile-sync engine, as the app's composition registers it on the host.</summary>
    public static IProfileSync? Sync
    {
        get => EngineHost.Current?.GetService<IProfileSync>();
        set => EngineHost.SetCurrentService(value);
    }

    public static void Open()
    {
        if (!CommonDeviceState.CanUseNetwork)
        {
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), null);
            return;
        }
        if (Sync is not { } sync || AppManager.instance is not { } root)
        {
            Debug.LogWarning("OpenProfileSyncWindow: the profile sync is not available in this build");
            return;
        }
        LoadingPopup.Show(() => sync.VersionCheck((success, ack, error) =>
        {
            LoadingPopup.Hide();
            if (!success || ack is null)
            {
                MessageBoxPopup.ShowMessageBox("DNS_FAILURE_RECONNECT".ToLocalizedText(), null);
                return;
            }
            if (ack.errCode != ErrCode.NONE)
            {
                Debug.LogErrorFormat("WebRequestManager {0} error message : {1}, errCode : {2}", nameof(embed_VersionCheckAck), error, ack.errCode);
                var key = ack.errCode == ErrCode.SYS_VERSION_UPGRADE_REQUIRED ? "NEW_VERSION" : ack.errCode.ToString();
                MessageBoxPopup.ShowMessageBox(key.ToLocalizedText(), null);
                return;
            }
            var started = Time.realtimeSinceStartup;
            // A cancel on the checking popup ends the check where it is: the sync screen is not opened.
            ProfileSyncCheckingPopup.Show(() => sync.PreProcess(() => sync.Init(() =>
                ProfileSyncCheckingPopup.AddCancellable(root.StartRoutine(Finish(sync, started))))));
        }));
    }

    private static IEnumerator Finish(IProfileSync sync, float started)
    {
        var left = MinimumCheckSeconds - (Time.realtimeSinceStartup - started);
        if (left > 0) yield return new WaitRealSeconds(left);
        ProfileSyncCheckingPopup.Hide();
        var count = sync.ProfilesToSyncCount;
        if (count == 0) AppManager.instance?.NextSceneChange(SceneLevel.ProfileSync);
        else
            MessageBoxPopup.ShowMessageBox("SYNC_RESULT_SIMILAR".ToLocalizedText(count),
                () => AppManager.instance?.NextSceneChange(SceneLevel.ProfileSync));
    }
}
