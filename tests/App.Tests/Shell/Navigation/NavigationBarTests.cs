/*
 * Drives the navigation bar through an app started headless: a test opens a scene, the scene shows
 * the bar, and taps on the bar's paths or direct calls to its static methods are checked against
 * the current scene and the message box. The bar's flags, hooks and current instance are static,
 * so they outlive a scene change, and a test sets those that shape the bar before opening the
 * scene. Gates are answered by calling the unlock callback directly once the gate scene has
 * loaded. Frames or seconds must be stepped between an action and its check, because scenes load
 * and delayed listeners attach over time.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Shell.Navigation;

public sealed class NavigationBarTests : IDisposable
{
    private const string Left = "ProfileSettings/Left/", Right = "ProfileSettings/Right/";
    /// <summary>
    /// Not readonly, because one test replaces the app with another whose kid has a different name
    /// and avatar.
    /// </summary>
    private NavRig rig = new();

    /// <summary>
    /// Runs after the field initializer has started the app. Set any earlier, the flag would be
    /// overwritten by the start-up.
    /// </summary>
    public NavigationBarTests() => OnlineHome();

    /// <summary>The start-up of a build without the web server chooses the embedded home; these cases mostly use the online one.</summary>
    private static void OnlineHome() => CommonGlobalStateData.profileSettings_UseHomeUI = false;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The limit counts characters, Hangul syllables included. Six pass whole, and seven become
    /// five plus three dots, so "Abcdefg" gives "Abcde...".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Mia", "Mia")]
    [InlineData("Abcdef", "Abcdef")]
    [InlineData("Abcdefg", "Abcde...")]
    [InlineData("Alexandrina", "Alexa...")]
    [InlineData("민준이의동생", "민준이의동생")]
    [InlineData("민준이의동생이", "민준이의동...")]
    public void Names_of_six_characters_show_whole_and_longer_ones_show_five_and_dots(string name, string shown) =>
        Assert.Equal(shown, ProfileSettingManager.CutName(name));

    [Fact]
    public void The_bar_shows_the_kids_avatar_and_cut_name_and_keeps_the_scene_text_without_a_kid()
    {
        // The running app is disposed before the next one starts, since both use the same static
        // manager. The new start chooses the home again, hence the second OnlineHome call.
        rig.Dispose();
        rig = new NavRig("Abcdefg", avatar: 4);
        OnlineHome();
        rig.Open(SceneLevel.LessonsScene);
        Assert.Equal("Abcde...", rig.Bar.profileNameText!.text);
        Assert.Equal("g_ic_pa_chimg_4", rig.Bar.mainCharacterImage!.sprite!.name);

        ((NamedKid)ProfileManager.Instance!).Kid = null;
        // The next scene brings a new bar, which reads the current kid as it wakes. Without one,
        // the name and picture keep what the scene holds and the other buttons still appear.
        rig.Open(SceneLevel.LearningScene);
        Assert.Equal("", rig.Bar.profileNameText!.text);
        Assert.Null(rig.Bar.mainCharacterImage!.sprite);
        Assert.True(rig.Shown(Left + "BackButton"), "the rest of the bar works");
    }

    [Fact]
    public void Show_loads_the_bar_once_and_a_later_show_only_changes_the_flag()
    {
        // Both calls come before the bar has loaded, so this checks that a pending load is not
        // started twice.
        ProfileSettingManager.Show(true);
        ProfileSettingManager.Show(true);
        rig.Driver.RunUntil(() => ProfileSettingManager.instance is not null, 30);
        rig.Driver.Step(3);
        ProfileSettingManager.Show(false);
        rig.Driver.Step(3);
        Assert.Equal(1, rig.BarCount);
        Assert.False(CommonGlobalStateData.profileSettings_isMainScene);
        // The global flag has changed, but the bar took its own value when it woke and keeps it.
        // That is why the back button stays hidden until a new bar is opened.
        Assert.True(rig.Bar.IsMainScene);
        Assert.False(rig.Shown(Left + "BackButton"));

        ProfileSettingManager.Hide();
        rig.Driver.Step(3);
        Assert.Equal(0, rig.BarCount);
        Assert.Null(ProfileSettingManager.instance);
    }

    [Fact]
    public void Back_shows_only_off_the_main_scene_and_the_home_menu_returns_to_the_main_scene()
    {
        rig.Open(SceneLevel.LessonsScene);
        // The lessons scene opens its bar as the main scene, which also records it as the place
        // the home menu returns to.
        Assert.Equal(SceneLevel.LessonsScene, ProfileSettingManager.mainSceneLevel);
        Assert.False(rig.Shown(Left + "BackButton"));
        Assert.True(rig.Shown(Right + "Home/HomeOnline"));
        Assert.False(rig.Shown(Right + "Home/HomeEmbedded"));
        // On the main scene the home menu only closes the drop-down.
        rig.Bar.openDropDownMenu!.SetActive(true);
        // The menu is opened by hand so that its closing is visible as the tap's only effect, with
        // the scene unchanged.
        rig.Driver.Tap(Right + "HomeMenuButton");
        Assert.False(rig.Bar.openDropDownMenu.activeSelf);
        Assert.Equal(SceneLevel.LessonsScene, rig.Root.GetCurrentScene());

        rig.Open(SceneLevel.LearningScene);
        Assert.True(rig.Shown(Left + "BackButton"));
        Assert.False(rig.Shown(Right + "Home/HomeOnline"));
        rig.Driver.Tap(Left + "BackButton");
        rig.WaitForBar(SceneLevel.LessonsScene);
        Assert.Equal(SceneLevel.LessonsScene, rig.Root.GetCurrentScene());
        Assert.True(rig.Bar.IsMainScene);
        Assert.False(rig.Shown(Left + "BackButton"));

        // Off the main scene the home menu empties the back stack and opens the main scene.
        rig.Root.NextSceneChange(SceneLevel.Settings);
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 30);
        rig.Open(SceneLevel.LearningScene);
        rig.Driver.Tap(Right + "HomeMenuButton");
        rig.WaitForBar(SceneLevel.LessonsScene);
        // One more step back must have nowhere to go. With the history kept, it would leave the
        // lessons scene again.
        rig.Root.BeforeSceneChange();
        rig.Driver.Step(5);
        Assert.Equal(SceneLevel.LessonsScene, rig.Root.GetCurrentScene());
    }

    [Fact]
    public void The_back_key_leaves_the_lesson_page_and_does_nothing_on_the_main_scene()
    {
        rig.Open(SceneLevel.LessonsScene);
        rig.Open(SceneLevel.LearningScene);
        // On the lesson page the key acts like the back button. On the main scene the same key
        // must neither change the scene nor unload it.
        rig.Driver.Key(KeyCode.Escape);
        rig.WaitForBar(SceneLevel.LessonsScene);
        Assert.Equal(SceneLevel.LessonsScene, rig.Root.GetCurrentScene());
        rig.Driver.Key(KeyCode.Escape);
        rig.Driver.Step(5);
        Assert.Equal(SceneLevel.LessonsScene, rig.Root.GetCurrentScene());
        Assert.True(SceneManager.IsSceneLoaded(SceneLevel.LessonsScene.ToString()));
    }

    [Fact]
    public void The_settings_button_on_the_main_scene_opens_the_settings_behind_the_gate()
    {
        rig.Open(SceneLevel.LearningScene);
        // The settings button belongs to the main scene alone, the reverse of the back button.
        Assert.False(rig.Shown(Right + "SettingsButton"));
        rig.Open(SceneLevel.LessonsScene);
        Assert.True(rig.Shown(Right + "SettingsButton"));
        rig.Driver.Tap(Right + "SettingsButton");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30, "gate");
        // Calling the callback stands for a solved gate; the settings scene may load only after
        // it.
        KidLockPopup.kidsUnlock!(true);
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.Settings.ToString()), 30, "settings");
        Assert.Equal(SceneLevel.Settings, rig.Root.GetCurrentScene());
    }

    [Fact]
    public void The_hooks_replace_back_and_home_menu_and_the_back_hook_ends_with_the_bar()
    {
        var ran = new List<string>();
        rig.Open(SceneLevel.LearningScene);
        // The bar is already open, so this call only installs the two hooks, the first for back
        // and the second for the home menu. With them set, the taps run the hooks and the scene
        // stays where it is.
        ProfileSettingManager.Show(false, () => ran.Add("back"), () => ran.Add("home"));
        rig.Driver.Tap(Left + "BackButton");
        rig.Driver.Tap(Right + "HomeMenuButton");
        rig.Driver.Step(5);
        Assert.Equal(["back", "home"], ran);
        Assert.Equal(SceneLevel.LearningScene, rig.Root.GetCurrentScene());

        rig.Open(SceneLevel.LessonsScene);
        // Closing the old bar clears the back hook, while the home hook is still set under the new
        // bar. Code that installs a home hook therefore has to expect it to outlive the scene.
        Assert.Null(ProfileSettingManager.backButtonActionInNeVi);
        Assert.NotNull(ProfileSettingManager.homeButtonActionInNaVi);
    }

    [Fact]
    public void The_home_button_reacts_only_after_its_delay_then_asks_and_passes_the_gate_to_the_launcher()
    {
        rig.Open(SceneLevel.LessonsScene);
        rig.Driver.Tap(Right + "Home/HomeOnline");
        // Five frames are shorter than the delay, so this first tap finds no listener on the
        // button yet.
        rig.Driver.Step(5);
        Assert.False(MessageBoxPopup.IsShowing);

        rig.Driver.RunSeconds(ProfileSettingManager.HomeButtonDelay);
        rig.Driver.Tap(Right + "Home/HomeOnline");
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30);
        Assert.True(MessageBoxPopup.isMultiButton);
        Assert.Equal("Quit".ToLocalizedText(), MessageBoxPopup.message);

        MessageBoxPopup.ClickYesButton();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30);
        // Refusing the gate leaves the last scene level untouched, and the same callback can then
        // be called again with true. Only that second call records the lessons scene.
        KidLockPopup.kidsUnlock!(false);
        Assert.Equal(SceneLevel.AppManagerScene, GlobalStateData.lastSceneLevel);
        KidLockPopup.kidsUnlock(true);
        Assert.Equal(SceneLevel.LessonsScene, GlobalStateData.lastSceneLevel);
    }

    [Fact]
    public void Another_delayed_action_within_the_delay_leaves_the_home_button_without_a_listener()
    {
        rig.Open(SceneLevel.LessonsScene);
        // The new delayed action takes the place of the pending one that would have attached the
        // button's listener, and its own action is null. Even a full second later, the tap
        // therefore does nothing.
        rig.Root.StartDelayAction(0.1f, null);
        rig.Driver.RunSeconds(1f);
        rig.Driver.Tap(Right + "Home/HomeOnline");
        rig.Driver.Step(10);
        Assert.False(MessageBoxPopup.IsShowing);
    }

    [Fact]
    public void The_embedded_home_button_asks_the_root_manager_which_says_when_the_launcher_is_missing()
    {
        // The flag is set before the scene opens because the bar chooses which home button to show
        // when it wakes. The half second below lets the button's delay pass.
        CommonGlobalStateData.profileSettings_UseHomeUI = true;
        rig.Open(SceneLevel.LessonsScene);
        Assert.False(rig.Shown(Right + "Home/HomeOnline"));
        rig.Driver.RunSeconds(0.5f);
        rig.Driver.Tap(Right + "Home/HomeEmbedded");
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30);
        Assert.False(MessageBoxPopup.isMultiButton);
        Assert.Equal("POPUP_UNFORESEEN_LAUNCHER".ToLocalizedText(), MessageBoxPopup.message);
    }

    [Fact]
    public void The_menus_profile_button_asks_for_the_gate_and_its_exit_button_does_not()
    {
        rig.Open(SceneLevel.LessonsScene);
        var menu = rig.Bar.openDropDownMenu!.GetComponent<MenuPopup>()!;
        menu.OnClickProfileButton();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30);
        // A refused gate must show nothing. The accepted one goes on to the root manager, whose
        // box proves that the request came through.
        KidLockPopup.kidsUnlock!(false);
        rig.Driver.Step(5);
        Assert.False(MessageBoxPopup.IsShowing);
        KidLockPopup.kidsUnlock(true);
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30);
        // No launcher on this machine: the root manager says so instead of asking.
        Assert.Equal("POPUP_UNFORESEEN_LAUNCHER".ToLocalizedText(), MessageBoxPopup.message);

        MessageBoxPopup.ClickYesButton();
        // The callback is cleared first, so that finding it still null at the end proves the exit
        // button reached its box without asking for the gate.
        KidLockPopup.kidsUnlock = null;
        menu.OnClickExitButton();
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30);
        Assert.Null(KidLockPopup.kidsUnlock);
    }

    [Fact]
    public void The_home_and_pen_groups_switch_with_the_bar_and_nothing_happens_without_one()
    {
        // With no bar open these calls must simply return and not throw.
        ProfileSettingManager.ProfileSettingONOFF(false);
        ProfileSettingManager.UpdatePenIndicator();
        rig.Open(SceneLevel.LessonsScene);
        Assert.False(rig.Bar.poruPen!.activeSelf);
        Assert.False(rig.Bar.batteryIndicator!.activeSelf);
        ProfileSettingManager.ProfileSettingONOFF(false);
        Assert.False(rig.Shown(Right + "Home"));
        Assert.False(rig.Shown(Right + "Pen"));
        ProfileSettingManager.ProfileSettingONOFF(true);
        Assert.True(rig.Shown(Right + "Home/HomeOnline"));
        // The flag alone changes nothing on screen; UpdatePenIndicator applies it to the bar that
        // is open.
        CommonGlobalStateData.profileSettings_usePoruUIPen = true;
        ProfileSettingManager.UpdatePenIndicator();
        Assert.True(rig.Shown(Right + "Pen/PoruPen"));
    }

    /// <summary>
    /// The network is checked first: without it, the online message appears whether or not a token
    /// exists. Only an online device with an empty token is asked to log in.
    /// </summary>
    [Theory]
    [InlineData(false, "", "KIDSAPP_DASHBOARD_ONLINE_REQUIRED")]
    [InlineData(false, "token", "KIDSAPP_DASHBOARD_ONLINE_REQUIRED")]
    [InlineData(true, "", "KIDSAPP_DASHBOARD_LOGIN_REQUIRED")]
    [InlineData(true, "token", null)]
    public void The_dashboard_button_needs_a_network_then_a_parent_then_opens_the_report(bool online, string token, string? message)
    {
        rig.Network.Wifi = online;
        CommonGlobalStateData.accessToken = token;
        rig.Open(SceneLevel.LearningScene);
        rig.Driver.Tap(Right + "DashboardButton");
        rig.Driver.Step(5);
        if (message is null)
        {
            // The report's own request may already have failed here (no service listens); neither refusal is shown.
            Assert.False(MessageBoxPopup.IsShowing && MessageBoxPopup.message is var shown
                         && (shown == "KIDSAPP_DASHBOARD_ONLINE_REQUIRED".ToLocalizedText() || shown == "KIDSAPP_DASHBOARD_LOGIN_REQUIRED".ToLocalizedText()));
            Assert.True(WendloDashboard.IsShowing);
        }
        else
        {
            Assert.True(MessageBoxPopup.IsShowing);
            Assert.False(MessageBoxPopup.isMultiButton);
            Assert.Equal(message.ToLocalizedText(), MessageBoxPopup.message);
            Assert.False(WendloDashboard.IsShowing);
        }
    }

    [Fact]
    public void In_the_Korea_edition_the_dashboard_button_does_not_react()
    {
        // The network is switched off because any other edition would then answer the tap with the
        // online message. No box therefore means the tap was ignored, although the button is still
        // visible.
        CommonGlobalStateData.accountType = AccountType.KoreaEmbed;
        rig.Network.Wifi = false;
        rig.Open(SceneLevel.LessonsScene);
        Assert.True(rig.Shown(Right + "DashboardButton"));
        rig.Driver.Tap(Right + "DashboardButton");
        rig.Driver.Step(5);
        Assert.False(MessageBoxPopup.IsShowing);
    }
}
