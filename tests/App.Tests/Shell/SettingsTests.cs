using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Shell;

/// <summary>The settings menu and the legal pages, opened through the root manager's scene stack.</summary>
public sealed class SettingsTests : IDisposable
{
    private static readonly SceneLevel[] Real =
        [SceneLevel.AppManagerScene, SceneLevel.Settings, SceneLevel.Settings_TermsOfService, SceneLevel.Settings_OpenSource, SceneLevel.Settings_OpenSourceInfo];

    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    private readonly FakePlatform platform;

    public SettingsTests()
    {
        driver = new FrameDriver(ctx.Host);
        AppScenes.Register(ctx.Host);
        platform = PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("pictures"));
        foreach (var level in Enum.GetValues<SceneLevel>().Except(Real))
            ctx.Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 30, "intro");
        AppManager._instance!.ClearScene();
        _ = new MasterTableUIAgreements();
        var rows = MasterTableUIAgreements.GetDic()!;
        foreach (var (mid, type, title, article) in new[] { (1, 1, "Terms of Use", "First"), (2, 2, "Privacy", "Other"), (3, 1, "Terms of Use", "Second") })
            rows.Add(mid, new MasterInfoUIAgreements { UIAgreementsMid = mid, Type = type, TitleText = title, Article = article });
    }

    public void Dispose()
    {
        MasterTableUIAgreements.Reset();
        AccountManager.Info = null;
        ctx.Dispose();
    }

    private void Open(SceneLevel level)
    {
        AppManager._instance!.NextSceneChange(level);
        driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 30, level.ToString());
        driver.Step(2);
    }

    private static void SignedIn(string email) =>
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount { sessionId = "s", accountId = "a", email = email, accessToken = "t", refreshToken = "r" });

    private void Tap(string path)
    {
        CanvasRegistry.Of(ctx.Host).UpdateLayouts();
        driver.Tap(path);
        driver.Step(3);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("parent1@example.org!", "parent1@example.org!")]
    [InlineData("parent12@example.org!", "parent12@example.org...")]
    public void The_account_entry_shows_the_e_mail_cut_at_twenty_characters(string email, string? shown)
    {
        if (email.Length > 0) SignedIn(email);
        Open(SceneLevel.Settings);
        Assert.Equal(shown ?? "SIGN_IN".ToLocalizedText(), EngineObject.Find("SettingsCanvas/ParentBg/MyAccount/Value")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_korea_embedded_edition_has_neither_account_nor_profile_entry()
    {
        Open(SceneLevel.Settings);
        var full = EngineObject.Find("SettingsCanvas/ParentBg")!.rectTransform.sizeDelta.Y;
        CommonGlobalStateData.settings_Account = false;
        CommonGlobalStateData.settings_UserProfile = false;
        Open(SceneLevel.Settings);
        var menu = EngineObject.FindObjectOfType<SettingManager>()!;
        Assert.False(menu.btnMyAccount!.entity.activeSelf);
        Assert.False(menu.btnUserProfiles!.entity.activeSelf);
        Assert.Equal(full - 2 * (64 + 8), menu.parentBg!.sizeDelta.Y);
    }

    [Fact]
    public void Without_an_account_the_profiles_entry_only_asks_to_sign_in()
    {
        Open(SceneLevel.Settings);
        Tap("SettingsCanvas/ParentBg/KidProfiles");
        Assert.Equal("POPUP_NO_PROFILE_NOT_LOGIN".ToLocalizedText(), MessageBoxPopup.message);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
    }

    [Fact]
    public void The_account_pages_need_a_network()
    {
        Open(SceneLevel.Settings);
        platform.Network.Wifi = false;
        Tap("SettingsCanvas/ParentBg/MyAccount");
        Assert.Equal("DNS_FAILURE".ToLocalizedText(), MessageBoxPopup.message);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
        driver.RunUntil(() => MessageBoxPopup.IsShowing, 30, "box");
        MessageBoxPopup.instance!.OnClickYesButton();
        driver.Step(3);
        platform.Network.Wifi = true;
        Tap("SettingsCanvas/ParentBg/MyAccount");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Account"), 30, "account pages");
    }

    [Fact]
    public void The_back_key_leaves_a_settings_page_for_the_menu()
    {
        Open(SceneLevel.Settings);
        Tap("SettingsCanvas/ParentBg/Terms");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        driver.Step(3);
        driver.Key(KeyCode.Escape);
        driver.RunUntil(() => AppManager._instance!.GetCurrentScene() == SceneLevel.Settings, 30, "back on the menu");
        driver.Step(3);
        Assert.Single(AppManager._instance!.sceneList);
        Assert.False(SceneManager.IsSceneLoaded("Settings_TermsOfService"));
    }

    [Fact]
    public void The_menu_opens_behind_the_parental_gate()
    {
        Open(SceneLevel.Settings);
        var opener = new Entity("Opener").AddComponent<SettingPopup>();
        opener.settingLevel = SettingLevel.Settings;
        opener.OnOffSettings();
        driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30, "gate");
        KidLockPopup.kidsUnlock!(false);
        driver.Step(5);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
        Assert.Single(AppManager._instance.sceneList);
        KidLockPopup.kidsUnlock!(true);
        driver.Step(5);
        Assert.Equal(2, AppManager._instance.sceneList.Count);
    }

    [Fact]
    public void The_terms_entry_stores_its_type_and_the_page_lists_that_type_in_order()
    {
        Open(SceneLevel.Settings);
        Tap("SettingsCanvas/ParentBg/Terms");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        driver.Step(3);
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.TERMS_TYPE));
        var page = EngineObject.FindObjectOfType<TermsOfServiceSettings>()!;
        Assert.Equal("Terms of Use", page.title!.text);
        Assert.Equal(["First", "Second"], Enumerable.Range(0, page.textParent!.childCount).Select(i => page.textParent.GetChild(i).GetComponent<Text>()!.text));
        Assert.True(page.allTextSize > 0);
    }

    [Fact]
    public void A_terms_button_without_a_type_stores_minus_one_and_the_page_stays_empty()
    {
        var holder = new Entity("TermsButton");
        holder.SetActive(false);
        var button = holder.AddComponent<SettingPopup>();
        button.settingLevel = SettingLevel.Settings_TermsOfService;
        holder.SetActive(true);
        button.OnOffSettings();
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        driver.Step(3);
        Assert.Equal(-1, ConfigPlayerPrefs.getInt(CONFIGIDX.TERMS_TYPE));
        var page = EngineObject.FindObjectOfType<TermsOfServiceSettings>()!;
        Assert.Equal(0, page.textParent!.childCount);
        Assert.Equal("SETTINGS_TERMS".ToLocalizedText(), page.title!.text);
    }

    [Fact]
    public void This_app_lists_five_licences_and_a_tap_shows_its_text()
    {
        CommonGlobalStateData.appIdentificationMid = "Dirod2";
        Open(SceneLevel.Settings_OpenSource);
        var list = EngineObject.FindObjectOfType<OpenSourceLicensesManager>()!;
        Assert.Equal([0, 1, 2, 9, 10], Enumerable.Range(0, list.itemList.Length).Where(i => list.itemList[i]!.activeSelf));
        Assert.Equal(5 * 72 - 8 + 30, list.parentBg!.sizeDelta.Y);

        Tap("OpenSourceCanvas/ParentBg/License10");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_OpenSourceInfo"), 30, "licence text");
        driver.Step(2);
        var info = EngineObject.FindObjectOfType<OpenSourceInfoManager>()!;
        Assert.Equal("Fonts", info.title!.text);
        Assert.True(info.itemList[4]!.activeSelf);
        Assert.Contains("SIL Open Font License", info.itemList[4]!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_licence_page_opened_on_its_own_shows_the_first_text_untitled()
    {
        Open(SceneLevel.Settings_OpenSourceInfo);
        var info = EngineObject.FindObjectOfType<OpenSourceInfoManager>()!;
        Assert.Equal("", info.title!.text);
        Assert.Equal([0], Enumerable.Range(0, info.itemList.Length).Where(i => info.itemList[i]!.activeSelf));
        Assert.Contains("Permission is hereby granted", info.itemList[0]!.GetComponent<Text>()!.text);
    }
}
