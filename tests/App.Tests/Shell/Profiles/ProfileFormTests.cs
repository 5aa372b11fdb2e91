/*
 * Checks the name rules of the profile forms, and then creating, editing and deleting profiles
 * through the page's popups. A form test first picks its store, either the device's files with
 * UseDevice or the mock service with UseMockAsync, and then opens the page, because the page and
 * the manager work on that store. It fills or taps a form, answers the message box and waits for
 * the popup or the page to close. Results are read back from the manager's list and from the
 * profile files or the mock's store, so a change that reaches just one side is noticed.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Shell.Profiles;

/// <summary>The name rules of the create and edit forms.</summary>
public sealed class ProfileNameRuleTests
{
    /// <summary>
    /// CheckName takes a name that is already trimmed and returns null when it is accepted,
    /// otherwise the key of the message to show. Single Korean jamo such as ㅁ are refused because
    /// they are not whole syllables, and ë because it is not ASCII.
    /// </summary>
    [Theory]
    [InlineData("Mina", null)]
    [InlineData("Mina Park", null)]
    [InlineData("민아", null)]
    [InlineData("Kid 2", null)]
    [InlineData("", "NAME_EMPTY")]
    [InlineData("Ann-Marie", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("O'Neil", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("Dr.Who", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("Zoë", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("Mi;na", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("ㅁㅣ", "NO_SPECIAL_CHAR_PROFILE")]
    public void Names_hold_ascii_letters_digits_hangul_syllables_and_spaces(string trimmed, string? refusal) =>
        Assert.Equal(refusal, ProfileNameRules.CheckName(trimmed));
}

/// <summary>Creating, editing and deleting through the popups, on the device's store and at the mock service.</summary>
public sealed class ProfileFormTests : IAsyncLifetime
{
    private readonly KidProfilesRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private static IProfileManager M => KidProfilesRig.Manager;
    /// <summary>
    /// Reads the manager's list afresh at each use, so the same expression can be compared before
    /// and after a change.
    /// </summary>
    private static string[] Names => M.GetList().Select(p => p.name).ToArray();

    /// <summary>
    /// Needs a store chosen beforehand. The step after the click lets the popup run a frame before
    /// the test touches its fields.
    /// </summary>
    private CreateKidsPopup OpenCreate()
    {
        var page = rig.OpenPage();
        page.OnClickCreateProfileBtn();
        rig.Step();
        return page.createKidsInfo!;
    }

    /// <summary>Opens the page and the named kid's card on it.</summary>
    private SelectKidsPopup OpenCard(string name)
    {
        var view = rig.OpenPage().selectKidsInfo!;
        // Single throws when the name is missing or held by two profiles, so a wrong setup stops
        // here and not in a later check.
        view.Open(M.GetList().Single(p => p.name == name).profile_ID);
        return view;
    }

    /// <summary>
    /// The folder the device store writes to. A profile's file is named by its profile_ID with the
    /// ending .profile.
    /// </summary>
    private string DeviceFolder => Path.Combine(StorageLocations.Of(rig.Host).SharedDeviceRoot, CommonGlobalStateData.AppDataRootFolder, "Profile", "NotAccount");

    /// <summary>
    /// Waits for both halves of the scene change: Settings is loaded and the kids page is gone.
    /// Checking just the first could pass while the page is still there.
    /// </summary>
    private void BackToSettings() => rig.WaitFor(() => SceneManager.IsSceneLoaded("Settings") && !SceneManager.IsSceneLoaded(KidsPages.SceneName), "settings");

    [Fact]
    public void The_name_field_stops_at_twenty_characters_and_counts_them()
    {
        rig.UseDevice(AccountType.Quorvane);
        var form = OpenCreate();
        rig.Driver.Tap("Canvas/KidsInformation/CreateKidsInfo/Frame/NameInputField");
        // The typed text has 22 characters, so the last two, "tz", have to be dropped and the
        // counter has to stop at 20/20.
        rig.Driver.Type("Anna Maria Louisa Fitz");
        rig.Step();
        Assert.Equal("Anna Maria Louisa Fi", form.nameInputField!.text);
        Assert.Equal("20/20", form.nameLimitCount!.text);
        Assert.True(form.nameLimitCount.entity.activeSelf);
    }

    /// <summary>
    /// Each row breaks one rule, so the message is tied to that rule. Three spaces count as an
    /// empty name because the form trims before it checks, and "Guest" clashes with the profile the
    /// device store already holds.
    /// </summary>
    [Theory]
    [InlineData("   ", "2019", "NAME_EMPTY")]
    [InlineData("Ann-Marie", "2019", "NO_SPECIAL_CHAR_PROFILE")]
    [InlineData("Guest", "2019", "POPUP_DUPLICATED_NAME")]
    [InlineData("Mina", "", "PLEASE_ENTER_YOUR_BORN")]
    public void Create_refuses_a_bad_form_with_its_message_and_keeps_it_open(string name, string year, string key)
    {
        rig.UseDevice(AccountType.Brevant);
        var form = OpenCreate();
        // An empty year is turned into null, which leaves the birth year of the form unset.
        rig.Fill(form, name, ProfileInfo.Gender.GIRL, year.Length > 0 ? year : null);
        Assert.Equal(KidProfilesRig.Key(key), rig.Box());
        Assert.True(form.entity.activeSelf);
        // The list still holds just the guest, so a refused form has stored nothing.
        Assert.Equal(["Guest"], Names);
    }

    [Fact]
    public void Create_on_the_device_store_trims_the_name_asks_first_and_leaves_the_page()
    {
        rig.UseDevice(AccountType.Brevant);
        var form = OpenCreate();
        // Only the letter case differs from the guest's name: that is another name.
        rig.Fill(form, "  guest Mina ", ProfileInfo.Gender.BOY, "2020", avatarStep: 2);
        Assert.Equal(KidProfilesRig.Key("POPUP_SUCCESSED_CREATE_PROFILE"), rig.Box());
        // The box has a No button, so despite its key it is a question, and Yes has to be pressed
        // before the page is left.
        Assert.True(MessageBoxPopup.IsNoButtonExist);
        rig.Yes();
        BackToSettings();

        var kid = Assert.Single(M.GetList(), p => p.name == "guest Mina");
        // Step 2 on the ring becomes picture 3, since the form takes the picture after the ring
        // position.
        Assert.Equal((ProfileInfo.Gender.BOY, "2020", "g_ic_pa_chimg_3"), (kid.gender, kid.birthYear, kid.profileImage));
        Assert.True(kid.CreateTime_packet > 0);
        // The file holds its fields separated by semicolons, in the order picture, gender, name,
        // birth year. The semicolons around the expected text make sure that whole fields match.
        Assert.Contains(Directory.GetFiles(DeviceFolder, "*.profile"),
            f => File.ReadAllText(f).Contains($";{ProfileInfo.filename_parts}3;BOY;guest Mina;2020;"));
    }

    [Fact]
    public void An_edit_tapped_through_on_the_device_store_is_kept_in_the_list_and_the_file()
    {
        rig.UseDevice(AccountType.Brevant);
        rig.OpenPage();
        var guest = M.GetProfileIdx(0)!;
        const string Form = "Canvas/KidsInformation/EditKidsInfo/Frame/";
        // The card's view button, then its edit button: the form opens over the card and takes the taps.
        rig.Driver.TapAt(KidProfilesRig.Row(0).entity.transform.Find("editBtn")!.entity.rectTransform.WorldRect.center);
        var card = KidProfilesRig.Page.selectKidsInfo!;
        Assert.True(card.entity.activeSelf);
        // The spelling "eidt_btn" is the button's name in the page, and the path has to match it
        // letter for letter.
        rig.Driver.Tap("Canvas/KidsInformation/SelectKidsInfo/Frame/eidt_btn");
        var edit = KidProfilesRig.Page.editKidsPopup!;
        Assert.True(edit.entity.activeSelf);
        rig.Driver.Tap(Form + "NameInputField");
        // One Backspace for each of the five letters empties the field. The new name is then typed
        // with a space at its end, which saving has to trim.
        for (var i = 0; i < "Guest".Length; i++) rig.Driver.Key(KeyCode.Backspace);
        rig.Driver.Type("Mina ");
        rig.Driver.Tap(Form + "GenderSelect/GIRL");
        rig.Driver.Tap(Form + "save_btn");
        Assert.Equal(KidProfilesRig.Key("DO_YOU_WANT_TO_EDIT"), rig.Box());
        rig.Yes();
        rig.WaitFor(() => !edit.entity.activeSelf, "the edit closes");

        Assert.Equal(["Mina"], Names);
        // The card and the list row have to show the new name without being opened again.
        Assert.Equal("Mina", card.nameText!.text);
        Assert.Equal(["Mina"], KidProfilesRig.Rows().Select(r => r.name));
        // The record is looked for in the file named by the guest's id, with the new gender and
        // name next to the birth year that was not touched.
        Assert.Contains($";GIRL;Mina;{guest.birthYear};", File.ReadAllText(Path.Combine(DeviceFolder, guest.profile_ID + ".profile")));
    }

    [Fact]
    public void Delete_asks_first_refuses_the_last_profile_and_removes_the_file()
    {
        rig.UseDevice(AccountType.Brevant);
        var page = rig.OpenPage();
        var view = page.selectKidsInfo!;
        // The guest is the sole profile here, so deleting is refused with a message before any
        // question is asked.
        view.Open(M.GetProfileIdx(0)!.profile_ID);
        view.OnClickEvent(SelectKidsPopup.CLICK_EVENT.DELETE);
        Assert.Equal(KidProfilesRig.Key("CANT_DELETE_PROFILE"), rig.Box());
        MessageBoxPopup.ClickYesButton();
        rig.Step();

        // Goes straight to the manager, without callbacks. With a second profile in the store the
        // delete can get as far as its question.
        M.OnCreateProfile(new ProfileInfo("", "g_ic_pa_chimg_2", ProfileInfo.Gender.GIRL, "Mina", "2019", 5, 0), null, null);
        var mina = M.GetList().Single(p => p.name == "Mina");
        view.Open(mina.profile_ID);
        Assert.Equal("Mina", view.nameText!.text);
        view.OnClickEvent(SelectKidsPopup.CLICK_EVENT.DELETE);
        Assert.Equal(KidProfilesRig.Key("DO_YOU_WANT_PROFILE_DELETE"), rig.Box());
        MessageBoxPopup.ClickNoButton();
        rig.Step();
        // After No both profiles are still there and the card stays usable, so the same delete can
        // be asked for again below.
        Assert.Equal(2, M.ProfileCount);

        view.OnClickEvent(SelectKidsPopup.CLICK_EVENT.DELETE);
        rig.Yes();
        // The card closes once the delete is done, so the list, the file and the rows are checked
        // after this wait.
        rig.WaitFor(() => !view.entity.activeSelf, "the card closes");
        Assert.Equal(["Guest"], Names);
        Assert.False(File.Exists(Path.Combine(DeviceFolder, mina.profile_ID + ".profile")));
        Assert.Equal(["Guest"], KidProfilesRig.Rows().Select(r => r.name));
    }

    [Fact]
    public async Task Create_at_the_mock_service_stores_the_kid_there()
    {
        await rig.UseMockAsync("Ann");
        var form = OpenCreate();
        rig.Fill(form, " Juno ", ProfileInfo.Gender.GIRL, "2021", avatarStep: 4);
        rig.Yes();
        BackToSettings();

        var account = rig.Mock.Store.AccountByEmail("p@example.org")!.AccountId;
        var juno = Assert.Single(rig.Mock.Store.Profiles(account), p => p.profName == "Juno");
        // The service keeps numbers: GIRL is 1, and ring step 4 is stored as avatar 5, one higher.
        // The name arrives trimmed.
        Assert.Equal((2021, 1, 5), (juno.birthYear, juno.gender, juno.avatar));
        Assert.Contains("Juno", Names);
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public async Task Edit_at_the_mock_service_sends_only_a_change_and_checks_names_against_the_others()
    {
        await rig.UseMockAsync("Ann", "Bob");
        var card = OpenCard("Ann");
        var ann = M.GetProfileUUID(card.profile_ID)!;
        card.OnClickEvent(SelectKidsPopup.CLICK_EVENT.EDIT);
        var edit = KidProfilesRig.Page.editKidsPopup!;
        Assert.True(edit.entity.activeSelf);
        Assert.Equal(("Ann", "2019", ann.profileImage), (edit.nameInputField!.text, edit.BirthText, edit.imageFilename));
        // The ring position lies one below the avatar number of the service. The form has to start
        // there, or saving without touching the ring would change the picture.
        Assert.Equal(ann.profileImage_packet - 1, edit.avatarIndex);

        // Unchanged: the popup closes and nothing is sent.
        rig.Fill(edit);
        // The question is asked even when nothing has changed. The comparison with the stored
        // profile shows in the request count, which stays at zero.
        rig.Yes();
        rig.WaitFor(() => !edit.entity.activeSelf, "the edit closes");
        Assert.Equal(0, rig.Sent((int)MsgType.PROFILE_GA_EDIT_REQ));

        // Another kid's name is refused; the kid's own name with a new avatar is sent.
        card.OnClickEvent(SelectKidsPopup.CLICK_EVENT.EDIT);
        rig.Fill(edit, "Bob");
        Assert.Equal(KidProfilesRig.Key("POPUP_DUPLICATED_NAME"), rig.Box());
        // Closes the refusal box. The edit form is still open behind it and is filled again
        // without being reopened.
        MessageBoxPopup.ClickYesButton();
        rig.Step();
        rig.Fill(edit, "Ann", avatarStep: 4);
        Assert.Equal(KidProfilesRig.Key("DO_YOU_WANT_TO_EDIT"), rig.Box());
        rig.Yes();
        rig.WaitFor(() => !edit.entity.activeSelf, "the edit closes");
        // The count covers the whole test, so one request means that neither the unchanged save
        // nor the refused name sent anything.
        Assert.Equal(1, rig.Sent((int)MsgType.PROFILE_GA_EDIT_REQ));
        var account = rig.Mock.Store.AccountByEmail("p@example.org")!.AccountId;
        Assert.Equal(5, rig.Mock.Store.Profiles(account).Single(p => p.profName == "Ann").avatar);
        // The card shows the new picture at once.
        Assert.Equal("g_ic_pa_chimg_5", card.characterImg!.sprite!.name);
    }

    [Fact]
    public async Task Delete_at_the_mock_service_removes_the_kid_there()
    {
        // Two kids are set up so that Bob is not the last profile, which the delete button refuses
        // to remove on the device store.
        await rig.UseMockAsync("Ann", "Bob");
        var card = OpenCard("Bob");
        card.OnClickEvent(SelectKidsPopup.CLICK_EVENT.DELETE);
        rig.Yes();
        rig.WaitFor(() => !card.entity.activeSelf, "the card closes");
        var account = rig.Mock.Store.AccountByEmail("p@example.org")!.AccountId;
        // Checked at the service and then in the manager's list, since a delete has to reach both.
        Assert.Equal(["Ann"], rig.Mock.Store.Profiles(account).Select(p => p.profName));
        Assert.Equal(["Ann"], Names);
    }
}
