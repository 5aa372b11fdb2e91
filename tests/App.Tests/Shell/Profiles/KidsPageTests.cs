/*
 * Tests the kid-profile page inside a headless app, from opening it to going back to the settings
 * menu. A test first installs a profile manager, through UseDevice or by hand, and adds its kids;
 * only then does it open the page, which shows what that manager holds. Actions go in as taps, raw
 * pointer events or direct row clicks, and results are read back from the rows, the popups and the
 * manager's current profile. The rig is new for each test, and xUnit awaits its disposal
 * afterwards.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Shell.Profiles;

/// <summary>The kid-profile page: the automatic create popup, the limit, selecting a row, whole names.</summary>
public sealed class KidsPageTests : IAsyncLifetime
{
    private readonly KidProfilesRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The creation time is the clock plus "later" milliseconds, and the avatar number is appended
    /// to the shared file name prefix.
    /// </summary>
    private static ProfileInfo Kid(string name, int avatar = 1, long later = 0) =>
        new("", ProfileInfo.filename_parts + avatar, ProfileInfo.Gender.GIRL, name, "2019", DefineUtil.GetCurrUnixTimeMilliseconds() + later, 0);

    /// <summary>Creates the kids in order, each a millisecond after the one before, so "newest first" is one order.</summary>
    private static void Add(params string[] names)
    {
        // The index is the offset: for Ann and Bob the times are now+0 and now+1, so Bob is newer
        // even if both are made within one clock millisecond.
        for (var i = 0; i < names.Length; i++) KidProfilesRig.Manager.OnCreateProfile(Kid(names[i], later: i), null, null);
        // One refresh after the whole batch brings the manager up to date before the page opens.
        KidProfilesRig.Manager.OnUpdateProfile(null, null);
    }

    [Fact]
    public void A_page_without_profiles_opens_the_create_popup_once_per_visit()
    {
        // A manager that has loaded nothing holds no profile.
        ProfileManager.Instance = new PM_Common_Online();
        var page = rig.OpenPage();
        Assert.True(page.createKidsInfo!.entity.activeSelf);
        Assert.True(page.isOpenCreate);

        // Hides the popup directly and runs ten frames; a page that checked for missing profiles
        // on every frame would open it again.
        page.createKidsInfo.entity.SetActive(false);
        rig.Step(10);
        Assert.False(page.createKidsInfo.entity.activeSelf);
    }

    [Fact]
    public void The_korea_edition_without_network_says_so_once_and_opens_no_create_popup()
    {
        ProfileManager.Instance = new PM_Common_Online();
        CommonGlobalStateData.accountType = AccountType.KoreaEmbed;
        // Edition and network are set before the page opens, because opening it is what brings up
        // the notice.
        rig.Platform.Network.Wifi = false;
        var page = rig.OpenPage();
        Assert.Equal(KidProfilesRig.Key("EMBED_KR_NO_NETWORK"), rig.Box());
        MessageBoxPopup.ClickYesButton();
        // Ten frames after the answer neither the notice nor the create popup may appear.
        rig.Step(10);
        Assert.False(MessageBoxPopup.IsShowing);
        Assert.False(page.createKidsInfo!.entity.activeSelf);
    }

    [Theory]
    [InlineData(AccountType.Quorvane, 10)]
    [InlineData(AccountType.Brevant, 25)]
    public void At_the_editions_limit_the_create_button_refuses(AccountType edition, int limit)
    {
        rig.UseDevice(edition);
        Assert.Equal(limit, KidProfilesRig.Manager.MaxCreateLimit);
        // Profiles already there count towards the limit: with only the guest present and a limit
        // of 10, this adds Kid1 to Kid9.
        Add(Enumerable.Range(1, limit - KidProfilesRig.Manager.ProfileCount).Select(i => "Kid" + i).ToArray());
        Assert.Equal(limit, KidProfilesRig.Manager.ProfileCount);
        var page = rig.OpenPage();

        rig.Driver.Tap("Canvas/KidsInformation/Create_btn");
        Assert.Equal(KidProfilesRig.Key("POPUP_NOT_CREATE_PROFILE"), rig.Box());
        Assert.False(page.createKidsInfo!.entity.activeSelf);
    }

    [Fact]
    public void Selecting_a_row_marks_it_and_unmarks_the_current_one_without_reordering()
    {
        rig.UseDevice(AccountType.Quorvane);
        Add("Ann", "Bob");
        rig.OpenPage();
        var before = KidProfilesRig.Rows();
        // Behind the guest the kids stand newest first, so Bob comes before Ann although she was
        // created first.
        Assert.Equal(["Guest", "Bob", "Ann"], before.Select(r => r.name));
        Assert.Equal([true, false, false], before.Select(r => r.current));

        // Row 2 is Ann. She must stay in third place after becoming current, so only the marks
        // move.
        KidProfilesRig.Row(2).OnClickEvent(ProfileSlot.CLICK_EVENT.SELECT);
        rig.Step();

        var after = KidProfilesRig.Rows();
        Assert.Equal(["Guest", "Bob", "Ann"], after.Select(r => r.name));
        Assert.Equal([false, false, true], after.Select(r => r.current));
        Assert.Equal("Ann", KidProfilesRig.Manager.CurrentProfile!.name);
    }

    /// <summary>
    /// With 0 held frames press and release are handled in the same step; 1 puts a frame between
    /// them and 40 makes a long hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void The_check_circle_in_front_of_a_row_selects_its_kid_with_a_quick_or_a_held_click(int heldFrames)
    {
        rig.UseDevice(AccountType.Quorvane);
        Add("Ann");
        rig.OpenPage();
        // Row 0 is the guest, so row 1 is Ann. The point is taken once, so press and release land
        // on the same spot.
        var circle = KidProfilesRig.Row(1).toggle!.entity.rectTransform.WorldRect.center;
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, circle));
        // Gives the move a frame of its own, so the pointer is already over the circle when the
        // press arrives.
        rig.Step(1);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, circle));
        if (heldFrames > 0) rig.Step(heldFrames);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, circle));
        rig.Step(2);
        Assert.Equal("Ann", KidProfilesRig.Manager.CurrentProfile!.name);
        Assert.Equal([false, true], KidProfilesRig.Rows().Select(r => r.current));
    }

    [Fact]
    public void Back_and_close_shut_only_the_topmost_box_and_the_page_stays()
    {
        rig.UseDevice(AccountType.Quorvane);
        var page = rig.OpenPage();
        const string form = "Canvas/KidsInformation/CreateKidsInfo";
        // A missing object and a hidden one both count as closed.
        bool Open(string path) => EngineObject.Find(path) is { activeInHierarchy: true };
        void Escape()
        {
            rig.Driver.Key(KeyCode.Escape);
            rig.Step(10);
        }

        rig.Driver.Tap("Canvas/KidsInformation/Create_btn");
        rig.Driver.Tap(form + "/Frame/YearInputField");
        Assert.True(Open("Canvas/KidsInformation/BirthYear_Popup"));
        Escape();
        // The pair reads (inner popup, form): the popup must be gone and the form beneath it still
        // open.
        Assert.Equal((false, true), (Open("Canvas/KidsInformation/BirthYear_Popup"), Open(form)));
        // Leaving the year popup with Escape must not fill in a year.
        Assert.Equal("", page.createKidsInfo!.BirthText);

        rig.Driver.Tap(form + "/Frame/edit_btn");
        Assert.True(Open(form + "/Cha_select_Popup"));
        Escape();
        Assert.Equal((false, true), (Open(form + "/Cha_select_Popup"), Open(form)));

        // With no inner popup left, the same key now closes the form itself.
        Escape();
        Assert.False(Open(form));
        rig.Driver.Tap("Canvas/KidsInformation/Create_btn");
        rig.Driver.Tap(form + "/Back_btn");
        rig.Step(10);
        Assert.False(Open(form));

        // On a row, EDIT opens the kid's card, which is one more box that Escape has to close
        // without leaving the page.
        KidProfilesRig.Row(0).OnClickEvent(ProfileSlot.CLICK_EVENT.EDIT);
        rig.Step();
        Escape();
        Assert.False(page.selectKidsInfo!.entity.activeSelf);
        // Both the root manager's current scene and the loaded scene are checked, so a step back
        // to the settings menu would fail here.
        Assert.Equal(SceneLevel.Settings_KidsInformation, KidProfilesRig.Root.GetCurrentScene());
        Assert.True(SceneManager.IsSceneLoaded(KidsPages.SceneName));
    }

    [Fact]
    public void Names_are_shown_whole_and_the_view_button_opens_the_kids_card()
    {
        rig.UseDevice(AccountType.Brevant);
        const string longName = "Alexandrina Rosalind Maximiliane von Hohenberg";
        var file = Path.Combine(StorageLocations.Of(rig.Host).SharedDeviceRoot, CommonGlobalStateData.AppDataRootFolder, "Profile", "NotAccount", "long.profile");
        // Writes the profile straight to the device folder, so the name does not pass through the
        // create form. WriteAllText creates no folders, so UseDevice has to run first. The
        // semicolon-separated fields include the avatar file, gender, name and birth year; avatar
        // 4 is expected as sprite g_ic_pa_chimg_4.
        File.WriteAllText(file, $"long;{ProfileInfo.filename_parts}4;BOY;{longName};2018;5;0\n");
        // The manager was initialised before the file existed, so it has to read the folder again.
        KidProfilesRig.Manager.OnUpdateProfile(null, null);
        rig.OpenPage();

        var rows = KidProfilesRig.Rows();
        Assert.Contains((longName, false), rows);
        // Looks the row up by name, so the test does not depend on list order; the assert above
        // rules out an index of -1.
        var row = KidProfilesRig.Row(Array.FindIndex(rows, r => r.name == longName));
        Assert.Equal("g_ic_pa_chimg_4", row.avatar!.sprite!.name);

        row.OnClickEvent(ProfileSlot.CLICK_EVENT.EDIT);
        var view = KidProfilesRig.Page.selectKidsInfo!;
        Assert.True(view.entity.activeSelf);
        Assert.Equal(longName, view.nameText!.text);
        Assert.Equal(KidProfilesRig.Key("BOY_TITLE"), view.genderText!.text);
        Assert.Equal("2018", view.birthText!.text);
        Assert.Equal("g_ic_pa_chimg_4", view.characterImg!.sprite!.name);
        // The card's check mark agrees with the row, which was listed as not current.
        Assert.False(view.check!.activeSelf);
    }

    [Fact]
    public void Back_returns_to_the_settings_menu()
    {
        rig.UseDevice(AccountType.Quorvane);
        rig.OpenPage();
        rig.Driver.Tap("Canvas/KidsInformation/Back_btn");
        // The rig opened the settings menu before this page, so going back has to load that scene
        // again; the change takes some frames.
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 30, "settings");
        Assert.Equal(SceneLevel.Settings, KidProfilesRig.Root.GetCurrentScene());
    }
}
