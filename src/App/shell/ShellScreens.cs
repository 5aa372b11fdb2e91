/*
 * Tells the engine host which scenes the shell has, by name, number and a builder that runs when
 * the host calls it, not here. Settings and profile scenes and the privacy template are registered
 * by their own classes.
 */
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
        // Name and number both come from the SceneLevel member, so renaming or renumbering it
        // changes what the scene is registered under.
        host.RegisterScene(SceneLevel.Settings_Options.ToString(), (int)SceneLevel.Settings_Options, OptionsScene.Build);
        host.RegisterScene(SceneLevel.Settings_Wifi.ToString(), (int)SceneLevel.Settings_Wifi, WifiScene.Build);
        ProfileScenes.Register(host);
    }

    internal static void ResetForTests()
    {
        RegionSelectionPopup.ResetForTests();
        ProfileSettingManager.ResetForTests();
        WendloDashboard.ResetForTests();
        CountryCodePopup.ResetForTests();
        SettingPopup.ResetForTests();
        BluetoothPopup.ResetForTests();
        OpenSourceInfoManager.ResetForTests();
        Setting_Options.ResetForTests();
        RenameProfilePopup.ResetForTests();
    }
}
