/*
 * Drives the settings menu, the terms page and the licence pages in a headless rig: a test opens a
 * scene, taps entities by path and reads the components that result. The constructor fills the
 * static agreements table before each test, and Dispose() clears it together with the static
 * account, so neither reaches the next test. Scene changes take frames to complete, so tests that
 * follow a tap to another page first run the driver until that scene is loaded and then step a few
 * frames more before reading it.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Shell.Options;
using Quorvane;

namespace Dirod2.Tests.Shell;

/// <summary>The settings menu and the legal pages, opened through the root manager's scene stack.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly SettingsPageRig rig = new(SceneLevel.Settings, SceneLevel.Settings_TermsOfService, SceneLevel.Settings_OpenSource, SceneLevel.Settings_OpenSourceInfo);

    /// <summary>
    /// Rows 1 and 3 share type 1 and a title, with a row of type 2 between them. A page for type 1
    /// must therefore give "First", "Second" and skip "Other", which checks the filter and the
    /// order together.
    /// </summary>
    public SettingsTests()
    {
        // The instance is discarded; it is constructed for its effect on the static dictionary
        // that GetDic() hands out on the next line.
        _ = new MasterTableUIAgreements();
        var rows = MasterTableUIAgreements.GetDic()!;
        foreach (var (mid, type, title, article) in new[] { (1, 1, "Terms of Use", "First"), (2, 2, "Privacy", "Other"), (3, 1, "Terms of Use", "Second") })
            rows.Add(mid, new MasterInfoUIAgreements { UIAgreementsMid = mid, Type = type, TitleText = title, Article = article });
    }

    public void Dispose()
    {
        MasterTableUIAgreements.Reset();
        AccountManager.Info = null;
        rig.Dispose();
    }

    private void Open(SceneLevel level) => rig.Open(level);

    /// <summary>
    /// The tests look at the e-mail alone, so the other fields are fillers. Call it before Open(),
    /// as the menu is expected to show the address as soon as it is up.
    /// </summary>
    private static void SignedIn(string email) =>
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount { sessionId = "s", accountId = "a", email = email, accessToken = "t", refreshToken = "r" });

    private void Tap(string path) => rig.Tap(path);

    /// <summary>
    /// The second address has exactly 20 characters and is shown whole. The third has 21, so its
    /// first 20 are kept and "..." is added, which makes the shown text longer than the limit.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("parent1@example.org!", "parent1@example.org!")]
    [InlineData("parent12@example.org!", "parent12@example.org...")]
    public void The_account_entry_shows_the_e_mail_cut_at_twenty_characters(string email, string? shown)
    {
        // An empty e-mail here means that no account is set at all, and the entry then falls back
        // to the SIGN_IN text.
        if (email.Length > 0) SignedIn(email);
        Open(SceneLevel.Settings);
        Assert.Equal(shown ?? "SIGN_IN".ToLocalizedText(), EngineObject.Find("SettingsCanvas/ParentBg/MyAccount/Value")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_korea_embedded_edition_has_neither_account_nor_profile_entry()
    {
        Open(SceneLevel.Settings);
        // The height is measured while both entries are still present, as the reference for the
        // shortened menu below.
        var full = EngineObject.Find("SettingsCanvas/ParentBg")!.rectTransform.sizeDelta.Y;
        CommonGlobalStateData.settings_Account = false;
        CommonGlobalStateData.settings_UserProfile = false;
        // The menu is opened a second time because the flags changed after the first one was
        // built.
        Open(SceneLevel.Settings);
        var menu = EngineObject.FindObjectOfType<SettingManager>()!;
        Assert.False(menu.btnMyAccount!.entity.activeSelf);
        Assert.False(menu.btnUserProfiles!.entity.activeSelf);
        // Each hidden entry takes 64 + 8 = 72 off the height, so two take off 144; hiding them
        // without closing the gap would fail here.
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
        rig.Platform.Network.Wifi = false;
        Tap("SettingsCanvas/ParentBg/MyAccount");
        Assert.Equal("DNS_FAILURE".ToLocalizedText(), MessageBoxPopup.message);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
        // The message can be read straight after the tap, but the popup's instance is needed to
        // press its button, so the test waits until the box is showing.
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30, "box");
        MessageBoxPopup.instance!.OnClickYesButton();
        rig.Driver.Step(3);
        rig.Platform.Network.Wifi = true;
        // The same tap now leads on, which shows that the refusal depended on the network at that
        // moment and left nothing blocked.
        Tap("SettingsCanvas/ParentBg/MyAccount");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Account"), 30, "account pages");
    }

    [Fact]
    public void The_back_key_leaves_a_settings_page_for_the_menu()
    {
        Open(SceneLevel.Settings);
        Tap("SettingsCanvas/ParentBg/Terms");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        rig.Driver.Step(3);
        rig.Driver.Key(KeyCode.Escape);
        rig.Driver.RunUntil(() => AppManager._instance!.GetCurrentScene() == SceneLevel.Settings, 30, "back on the menu");
        rig.Driver.Step(3);
        // The current scene would also be Settings if a second menu had been pushed on top. A
        // stack of one entry shows that the page was popped instead.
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
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidLockPopup.SceneName), 30, "gate");
        // Invoking the gate's callback directly stands for its outcome: false must leave the stack
        // at one entry, true must let the opener push its scene.
        KidLockPopup.kidsUnlock!(false);
        rig.Driver.Step(5);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
        Assert.Single(AppManager._instance.sceneList);
        KidLockPopup.kidsUnlock!(true);
        rig.Driver.Step(5);
        // The opener's target equals the level already on top, so the current scene cannot tell
        // whether it opened. The stack growing from 1 to 2 does.
        Assert.Equal(2, AppManager._instance.sceneList.Count);
    }

    [Fact]
    public void The_terms_entry_stores_its_type_and_the_page_lists_that_type_in_order()
    {
        Open(SceneLevel.Settings);
        Tap("SettingsCanvas/ParentBg/Terms");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        rig.Driver.Step(3);
        // The chosen type travels from the menu to the page through the stored preference, so a
        // change to this key or value has to be made on both sides.
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.TERMS_TYPE));
        var page = EngineObject.FindObjectOfType<TermsOfServiceSettings>()!;
        Assert.Equal("Terms of Use", page.title!.text);
        Assert.Equal(["First", "Second"], Enumerable.Range(0, page.textParent!.childCount).Select(i => page.textParent.GetChild(i).GetComponent<Text>()!.text));
        Assert.True(page.allTextSize > 0);
    }

    /// <summary>
    /// Answers for one key and returns null for the rest, so texts other than the title have no
    /// catalogue row to come from.
    /// </summary>
    private sealed class KoreanTitle : ICatalogueLookup
    {
        /// <summary>
        /// The key is the table's title "Terms of Use" in capitals: the page has to convert the
        /// title to upper case before the lookup, or it finds nothing.
        /// </summary>
        public UITextRow? GetUIText(string key) => key == "TERMS OF USE" ? new UITextRow(key, "이용약관", "Terms of Use", "", "", "") : null;
        public string? GetAppID(string key) => null;
    }

    [Fact]
    public void The_terms_page_shows_its_title_and_articles_in_the_current_language()
    {
        CatalogueLookup.Current = new KoreanTitle();
        LocalizedTextManager.Language = SystemLanguage.Korean;
        // The lookup and the language are static, so they are put back even when an assertion
        // throws; otherwise later tests would run in Korean.
        try
        {
            Open(SceneLevel.Settings);
            Tap("SettingsCanvas/ParentBg/Terms");
            rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
            rig.Driver.Step(3);
            Assert.Equal("이용약관", EngineObject.FindObjectOfType<TermsOfServiceSettings>()!.title!.text);
        }
        finally
        {
            CatalogueLookup.Current = null;
            LocalizedTextManager.Language = SystemLanguage.English;
        }
    }

    [Fact]
    public void Help_and_support_says_so_in_a_box_when_no_browser_opens_the_link()
    {
        _ = new MasterTableConstantValue();
        var link = new Entity("Support").AddComponent<SupportLink>();
        link.supportURLKey = "SUPPORT_URL";
        // The link that opens comes first. The box raised by the second one is not closed, so in
        // the other order the check that no box is showing would fail.
        foreach (var (url, opens) in new[] { ("https://support.example.org/", true), ("file:///etc/passwd", false) })
        {
            // The entry is replaced on each pass while the link component stays the same, so the
            // address has to be read at the click.
            MasterTableConstantValue.GetDic()!["SUPPORT_URL"] = new MasterInfoConstantValue { ConstantValueMid = "SUPPORT_URL", ConstantText = url };
            link.ClickSupprotLinkBtn();
            rig.Driver.Step(3);
            Assert.Equal(opens, rig.Platform.Urls.Opened.Contains(url));
            Assert.Equal(!opens, MessageBoxPopup.IsShowing);
            if (!opens) Assert.Contains(url, MessageBoxPopup.message);
        }
        MasterTableConstantValue.Reset();
    }

    [Fact]
    public void A_terms_button_without_a_type_stores_minus_one_and_the_page_stays_empty()
    {
        var holder = new Entity("TermsButton");
        // The entity is kept inactive while the component is added, so that settingLevel is
        // already set when the component first becomes active.
        holder.SetActive(false);
        var button = holder.AddComponent<SettingPopup>();
        button.settingLevel = SettingLevel.Settings_TermsOfService;
        holder.SetActive(true);
        button.OnOffSettings();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_TermsOfService"), 30, "terms");
        rig.Driver.Step(3);
        Assert.Equal(-1, ConfigPlayerPrefs.getInt(CONFIGIDX.TERMS_TYPE));
        var page = EngineObject.FindObjectOfType<TermsOfServiceSettings>()!;
        // No agreement has type -1, so no article matches, and the title falls back to the general
        // SETTINGS_TERMS text.
        Assert.Equal(0, page.textParent!.childCount);
        Assert.Equal("SETTINGS_TERMS".ToLocalizedText(), page.title!.text);
    }

    [Fact]
    public void This_app_lists_five_licences_and_a_tap_shows_its_text()
    {
        // Set before the page opens, since the list is expected to be filtered for this app once
        // Open() returns.
        CommonGlobalStateData.appIdentificationMid = "Dirod2";
        Open(SceneLevel.Settings_OpenSource);
        var list = EngineObject.FindObjectOfType<OpenSourceLicensesManager>()!;
        Assert.Equal([0, 1, 2, 9, 10], Enumerable.Range(0, list.itemList.Length).Where(i => list.itemList[i]!.activeSelf));
        // Five visible entries give 5 * 72 - 8 + 30 = 382; the hidden ones must not add to the
        // height.
        Assert.Equal(5 * 72 - 8 + 30, list.parentBg!.sizeDelta.Y);

        Tap("OpenSourceCanvas/ParentBg/License10");
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings_OpenSourceInfo"), 30, "licence text");
        rig.Driver.Step(2);
        var info = EngineObject.FindObjectOfType<OpenSourceInfoManager>()!;
        Assert.Equal("Fonts", info.title!.text);
        // Tapping License10 activates text 4, so the licence list and the text list do not share
        // an index. Adding an entry to one of them means checking the mapping to the other.
        Assert.True(info.itemList[4]!.activeSelf);
        Assert.Contains("SIL Open Font License", info.itemList[4]!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_licence_page_opened_on_its_own_shows_the_first_text_untitled()
    {
        // No licence was tapped beforehand, so the page has no choice to read and must fall back
        // to text 0 with an empty title.
        Open(SceneLevel.Settings_OpenSourceInfo);
        var info = EngineObject.FindObjectOfType<OpenSourceInfoManager>()!;
        Assert.Equal("", info.title!.text);
        Assert.Equal([0], Enumerable.Range(0, info.itemList.Length).Where(i => info.itemList[i]!.activeSelf));
        Assert.Contains("Permission is hereby granted", info.itemList[0]!.GetComponent<Text>()!.text);
    }
}
