using Dirod2.Engine;

namespace Common;

/// <summary>The shell's scenes and templates.</summary>
public static class ShellScreens
{
    public static void Register(EngineHost host)
    {
        host.RegisterScene(RegionSelectionPopup.SceneName, -1, () => new RegionSelectionPopupScene());
        PrivacyPolicyTemplate.Register();
        host.RegisterScene(WifiMessageBoxPopup.SceneName, -1, () => new WifiMessagePopupSceneDefinition());
        host.RegisterScene(CountryCodePopup.SceneName, -1, () => new CountryCodePopupScene());
        SettingsScenes.Register(host);
        ProfileScenes.Register(host);
    }

    internal static void ResetForTests()
    {
        RegionSelectionPopup.ResetForTests();
        CountryCodePopup.ResetForTests();
        SettingPopup.ResetForTests();
        BluetoothPopup.ResetForTests();
        OpenSourceInfoManager.ResetForTests();
        RenameProfilePopup.ResetForTests();
    }
}
