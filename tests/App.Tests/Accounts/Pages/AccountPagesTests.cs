/*
 * Walks through the account scene as a parent would: each test opens the scene, steps frames until
 * the wanted page is current, taps and types, then checks pages, boxes, the log and the mock's
 * store. The async tests start the mock service before the scene opens and steer its replies with
 * faults; the others check behaviour that needs no reply. StepUntilPage has to come before Page,
 * which throws while a page of another type is current. Edition, signed-in account, button block
 * and log-in hook are static state, so a test sets what it needs before the step that reads it.
 */
using Common;
using Dirod2.Engine;
using Dirod2.MockService;

namespace Dirod2.Tests.Accounts.Pages;

/// <summary>A parent using the account scene against the mock web service: taps, typing and the boxes that follow.</summary>
public sealed class AccountPagesTests : IAsyncLifetime
{
    private const string Email = "parent@example.org";
    private const string Password = "Secret12";
    /// <summary>
    /// xUnit builds a new test class instance for each case, so each case gets its own rig, whose
    /// constructor also clears the log-in hook and the signed-in account.
    /// </summary>
    private readonly PagesRig rig = new();

    /// <summary>
    /// Nothing is started here, because the tests choose their own autoVerify value and some run
    /// without the mock.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Also runs after a failed test, so the static log-in hook and country table don't reach the
    /// next one.
    /// </summary>
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Needs the sign-up page to be current already. It only fills the fields; the tap on the
    /// create button stays with the caller, since one test taps it twice.
    /// </summary>
    private void FillSignUp(string email, string password, string retype)
    {
        var page = rig.Page<AccountSignUp>();
        rig.Type(page.emailInputField, email);
        rig.Type(page.passwordInputField, password);
        rig.Type(page.retypePasswordInputField, retype);
    }

    /// <summary>
    /// Returns right after the tap, before any reply, so the caller has to wait for the page, box
    /// or scene it expects.
    /// </summary>
    private void LogInWith(string email, string password)
    {
        var page = rig.Page<AccountLogIn>();
        rig.Type(page.emailInputField, email);
        rig.Type(page.passwordInputField, password);
        rig.Tap(page.logInButton);
    }

    /// <summary>
    /// Counted from the app's own log and not at the mock, so it also works in tests that start no
    /// mock. An accepted tap logs False, a blocked one logs True.
    /// </summary>
    private int SignUpRequests => rig.Rig.Log.Count(l => l.Contains("block_button_click : False"));

    [Fact]
    public async Task A_parent_signs_up_verifies_logs_in_and_logs_out()
    {
        // With autoVerify the mock marks the new account verified at once, so the log-in further
        // down works without anyone opening a link.
        await rig.StartMockAsync(autoVerify: true);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        Assert.Equal("Sign in", rig.Title);
        // The button stays off while the fields are empty.
        Assert.False(rig.Page<AccountLogIn>().logInButton!.interactable);

        rig.Tap(rig.Page<AccountLogIn>().createAccountButton);
        Assert.Equal("Create an account", rig.Title);
        FillSignUp(Email, Password, Password);
        rig.Tap(rig.Page<AccountSignUp>().createAccountButton);
        rig.StepUntilPage<AccountSignUpWithLink>();
        var link = rig.Page<AccountSignUpWithLink>();
        Assert.Equal(Email, link.userText!.text);
        // Comparing with the store shows that the id on the page came from the service's reply and
        // not from what was typed.
        Assert.Equal(rig.Mock.Store.AccountByEmail(Email)!.AccountId, link.AccountId);
        Assert.Empty(rig.Boxes);

        // The parent followed the link (the mock verified at once) and taps OK: the scene starts again on the log-in page.
        rig.Tap(link.okButton);
        Assert.Equal("COMMON_POPUP_SIGN_UP_COMPLETE", rig.PressBox());
        rig.StepUntilPage<AccountLogIn>();

        // A counter and not a flag, so that the wait below asks for one call exactly.
        var loggedIn = 0;
        AccountPageManager.OnLogIn = () => loggedIn++;
        LogInWith(Email, Password);
        // Waits for both conditions, because the current scene's value and the loaded scene are
        // separate things to check.
        rig.WaitFor(() => AccountRig.CurrentScene == SceneLevel.Settings && SceneManager.IsSceneLoaded("Settings"), "back in the settings");
        Assert.Equal(Email, AccountManager.Email);
        rig.WaitFor(() => loggedIn == 1, "the log-in hook");

        // With an account signed in, the same scene starts on the log-out page instead of the
        // log-in page.
        rig.Rig.Open(SceneLevel.Account);
        rig.StepUntilPage<AccountLogOut>();
        var account = rig.Page<AccountLogOut>();
        Assert.Equal(Email, account.userText!.text);
        // Sprite 1 belongs to an e-mail address and sprite 0 to a phone number.
        Assert.Same(account.iconSprites[1], account.iconImage!.sprite);

        rig.Tap(account.logOutButton);
        // This question is read and answered through MessageBoxPopup itself, while the result that
        // follows comes as a box for PressBox.
        rig.WaitFor(() => MessageBoxPopup.IsShowing, "the sign-out question");
        Assert.Equal("Do you want to sign out?", MessageBoxPopup.message);
        MessageBoxPopup.ClickYesButton();
        Assert.Equal("COMMON_POPUP_SUCCESSED_SIGN_OUT", rig.PressBox());
        rig.WaitFor(() => SceneManager.IsSceneLoaded("Settings"), "back in the settings");
        Assert.True(AccountManager.IsNullOrEmpty());
        // Checked last, so that it covers the log of the whole run: sign-up, log-in and sign-out.
        Assert.DoesNotContain(rig.Rig.Log, l => l.Contains(Password));
    }

    [Fact]
    public async Task A_log_in_of_an_unverified_account_opens_the_link_page_without_asking_for_a_new_link()
    {
        await rig.StartMockAsync(autoVerify: false);
        // Puts the account straight into the store, so the test begins with a registered address
        // that is still unverified.
        rig.Mock.Store.CreateAccount(Email, Password, out var created);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();

        LogInWith(Email, Password);
        Assert.Equal("ZQMS_EMAIL_NOT_VERIFIED", rig.PressBox());
        rig.StepUntilPage<AccountSignUpWithLink>();
        var link = rig.Page<AccountSignUpWithLink>();
        Assert.Equal(Email, link.userText!.text);
        Assert.Equal(created!.AccountId, link.AccountId);
        Assert.Equal("Verify your e-mail", rig.Title);
        // The extra frames give a late box time to appear. The earlier box has left the list
        // because PressBox pressed it, so an empty list means nothing new came.
        rig.Step(10);
        Assert.Empty(rig.Boxes);

        // Still not verified: the service's message, and the page stays.
        rig.Tap(link.okButton);
        Assert.Equal("COMMON_POPUP_FAIL_VERIFY_LINK", rig.PressBox());
        // Frames pass before the check so that a page change started by the refusal would have
        // happened by now.
        rig.Step(5);
        Assert.IsType<AccountSignUpWithLink>(rig.Current);

        // Back (the button or the device's back key) returns page by page.
        rig.Tap(rig.Manager.backButton);
        Assert.IsType<AccountLogIn>(rig.Current);
        Assert.Equal("Sign in", rig.Title);
        rig.Tap(rig.Page<AccountLogIn>().createAccountButton);
        Assert.IsType<AccountSignUp>(rig.Current);
        // Escape plays the device's back key. On the sign-up page it goes back one page; on the
        // log-in page, the first one, it leaves the scene for the settings.
        rig.Rig.Driver.Key(KeyCode.Escape);
        Assert.IsType<AccountLogIn>(rig.Current);
        rig.Rig.Driver.Key(KeyCode.Escape);
        rig.WaitFor(() => SceneManager.IsSceneLoaded("Settings"), "back in the settings");
    }

    [Fact]
    public async Task Two_quick_taps_on_create_send_one_sign_up()
    {
        await rig.StartMockAsync(autoVerify: true);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        rig.Tap(rig.Page<AccountLogIn>().createAccountButton);
        FillSignUp(Email, Password, Password);
        // Added only once the form is filled, so it slows the sign-up reply. The 300 ms keep the
        // first request open while the second tap arrives; with an instant reply the page could
        // already have changed.
        rig.Mock.AddFault(new MockFault { Path = "api", DelayMs = 300 });

        var create = rig.Page<AccountSignUp>().createAccountButton;
        rig.Tap(create);
        rig.Tap(create);
        rig.StepUntilPage<AccountSignUpWithLink>();
        // Leaves time for the outcome of a second request to show up before the counts are read.
        rig.Step(20);

        Assert.Equal(1, SignUpRequests);
        // Shows that the second tap did reach the button's handler and was turned away there, and
        // did not simply miss the button.
        Assert.Contains(rig.Rig.Log, l => l.Contains("block_button_click : True"));
        // A second request would have met the taken address.
        Assert.Empty(rig.Boxes);
        // The flag is static, so the block has to be lifted once the reply is in.
        Assert.False(CommonGlobalStateData.block_button_click);
    }

    [Fact]
    public async Task A_forgotten_password_is_replaced_through_the_mailed_code()
    {
        await rig.StartMockAsync(autoVerify: true);
        rig.Mock.Store.CreateAccount(Email, Password, out var created);
        // Sets the verified state directly in the store, so the test can begin at the forgotten
        // password without a sign-up first.
        rig.Mock.Store.MarkVerified(created!.AccountId);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();

        rig.Tap(rig.Page<AccountLogIn>().forgotPasswordButton);
        var reset = rig.Page<AccountResetPassword>();
        Assert.Equal("Reset password", rig.Title);
        Assert.False(reset.sendVerificationCodeButton!.interactable);
        rig.Type(reset.emailInputField, Email);
        rig.Tap(reset.sendVerificationCodeButton);
        rig.StepUntilPage<AccountResetPasswordWithVerificationCode>();

        var codePage = rig.Page<AccountResetPasswordWithVerificationCode>();
        Assert.Equal(Email, codePage.userText!.text);
        // Satisfies the password rules: nine characters with a capital, small letters and a digit.
        const string NewPassword = "Brand1new";
        // Read from the store in place of the mail, and only after the code page has opened,
        // because the code comes into being with the request.
        rig.Type(codePage.verificationCodeInputField, rig.Mock.Store.ResetCode(created.AccountId)!);
        rig.Type(codePage.passwordInputField, NewPassword);
        rig.Type(codePage.passwordRetypeInputField, NewPassword);
        rig.Tap(codePage.okButton);
        rig.WaitFor(() => SceneManager.IsSceneLoaded("Settings"), "back in the settings");

        // Both directions are checked: the new password is accepted and the old one no longer is.
        // The reset itself signs nobody in, hence the empty account below.
        Assert.True(rig.Mock.Store.CheckPassword(created.AccountId, NewPassword));
        Assert.False(rig.Mock.Store.CheckPassword(created.AccountId, Password));
        Assert.True(AccountManager.IsNullOrEmpty());
    }

    [Fact]
    public async Task A_phone_sign_up_sends_the_number_without_a_blank_and_shows_it_with_one()
    {
        // The order matters: the picker lists the codes as given here, so row 0 is +1 and row 1 is
        // +82.
        PagesRig.CountryCodes(1, 82);
        await rig.StartMockAsync(autoVerify: false);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        var logIn = rig.Page<AccountLogIn>();
        rig.Type(logIn.emailInputField, Email);
        rig.Type(logIn.passwordInputField, Password);
        // Child 1 of the tab object is the phone toggle. Switching to it swaps the input objects,
        // empties the password and keeps the typed address.
        rig.Tap(logIn.emailMobileTab!.transform.GetChild(1).GetComponent<Toggle>());
        Assert.False(logIn.emailToggle!.isOn);
        Assert.False(logIn.emailInputObject!.activeSelf);
        Assert.True(logIn.mobileInputObject!.activeSelf);
        Assert.Equal("", logIn.passwordInputField!.text);
        Assert.Equal(Email, logIn.emailInputField!.text);

        rig.Tap(logIn.createAccountButton);
        var signUp = rig.Page<AccountSignUp>();
        rig.Tap(signUp.emailMobileTab!.transform.GetChild(1).GetComponent<Toggle>());
        // The back key closes only the picker: the sign-up page stays.
        rig.Tap(signUp.countryCodeButton);
        // While the popup or its group is missing, the null-conditional chain gives null, and null
        // > 0 is false, so the wait simply goes on.
        rig.WaitFor(() => EngineObject.FindObjectOfType<CountryCodePopup>()?.group?.childCount > 0, "country rows");
        rig.Rig.Driver.Key(KeyCode.Escape);
        // The popup gets a few frames to disappear before the search for it.
        rig.Step();
        Assert.Null(EngineObject.FindObjectOfType<CountryCodePopup>());
        Assert.IsType<AccountSignUp>(rig.Current);
        rig.Tap(signUp.countryCodeButton);
        rig.WaitFor(() => EngineObject.FindObjectOfType<CountryCodePopup>()?.group?.childCount > 0, "country rows");
        var picker = EngineObject.FindObjectOfType<CountryCodePopup>()!;
        // Row 1 is +82. Tapping a row only marks it; the select button below takes it over and
        // closes the picker.
        rig.Tap(picker.group!.GetChild(1).GetComponent<Button>());
        rig.Tap(picker.selectButton);
        rig.Step();
        Assert.Null(EngineObject.FindObjectOfType<CountryCodePopup>());
        Assert.Equal("+82", signUp.countryCodeText!.text);
        // Typed with a dash and a blank on purpose: neither may reach the service.
        rig.Type(signUp.mobileInputField, "10-1234 5678");
        rig.Type(signUp.passwordInputField, Password);
        rig.Type(signUp.retypePasswordInputField, Password);
        // The service accepts the phone sign-up.
        rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = 0 });
        rig.Tap(signUp.createAccountButton);
        rig.StepUntilPage<AccountSignUpWithVerificationCode>();

        var code = rig.Page<AccountSignUpWithVerificationCode>();
        // The code "+82" and the typed "10-1234 5678" join to "+821012345678" for sending. For
        // display a blank goes in after the country code, giving "+82 1012345678".
        Assert.Equal("+821012345678", code.SendData);
        Assert.Equal("+82 1012345678", code.userText!.text);
        Assert.Equal("Enter the verification code", rig.Title);
        Assert.False(code.okButton!.interactable);
    }

    [Fact]
    public async Task A_sign_up_of_a_registered_unverified_address_asks_for_a_new_link_quietly()
    {
        await rig.StartMockAsync(autoVerify: false);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        rig.Tap(rig.Page<AccountLogIn>().createAccountButton);
        FillSignUp(Email, Password, Password);
        // The two faults are used up in the order they were added: the first answers the sign-up
        // with "not verified", the second lets the resend succeed. The store therefore needs no
        // such account.
        rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = (int)ErrCode.ZQMS_EMAIL_NOT_VERIFIED });
        rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = 0 });
        rig.Tap(rig.Page<AccountSignUp>().createAccountButton);
        Assert.Equal("ZQMS_EMAIL_NOT_VERIFIED", rig.PressBox());
        rig.StepUntilPage<AccountSignUpWithLink>();
        // One loading display belongs to the sign-up and one to the resend. Two shown and two
        // hidden means that both replies are in, so a box caused by the resend would be found
        // below.
        rig.WaitFor(() => rig.Rig.Ui.LoadingShown == 2 && rig.Rig.Ui.LoadingHidden >= 2, "the resend reply");
        rig.Step(10);

        Assert.Equal(Email, rig.Page<AccountSignUpWithLink>().SendData);
        Assert.Empty(rig.Boxes);
    }

    [Fact]
    public async Task An_email_sign_up_in_the_korea_edition_is_confirmed_with_the_code()
    {
        // Has to be set before the scene opens, since the first page is already laid out by
        // edition: no e-mail/phone tab, but a remember-me toggle.
        CommonGlobalStateData.accountType = AccountType.KoreaEmbed;
        await rig.StartMockAsync(autoVerify: false);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        var logIn = rig.Page<AccountLogIn>();
        Assert.False(logIn.emailMobileTab!.activeSelf);
        Assert.True(logIn.rememberMeToggle!.entity.activeSelf);
        rig.Tap(logIn.createAccountButton);
        FillSignUp(Email, Password, Password);
        rig.Tap(rig.Page<AccountSignUp>().createAccountButton);
        rig.StepUntilPage<AccountSignUpWithVerificationCode>();

        var page = rig.Page<AccountSignUpWithVerificationCode>();
        var account = rig.Mock.Store.AccountByEmail(Email)!;
        // On this page SendData is the account id, whereas after a phone sign-up it is the number.
        Assert.Equal(account.AccountId, page.SendData);
        Assert.Equal("Verify your e-mail", rig.Title);
        rig.Type(page.verificationCodeInputField, "000000");
        rig.Tap(page.okButton);
        Assert.Equal("ZQMS_INVALID_VERIFICATION_CODE", rig.PressBox());
        Assert.IsType<AccountSignUpWithVerificationCode>(rig.Current);

        // Type adds to what the field holds, so the refused code is removed first; otherwise both
        // codes would stand in the field one after the other.
        page.verificationCodeInputField!.text = "";
        rig.Type(page.verificationCodeInputField, account.VerificationCode);
        rig.Tap(page.okButton);
        Assert.Equal("COMMON_POPUP_SIGN_UP_COMPLETE", rig.PressBox());
        // The scene starts again here and may have no manager for a while. The search with ?. then
        // just counts as not done, where rig.Manager would throw.
        rig.WaitFor(() => rig.Mock.Store.AccountByEmail(Email)!.Verified && EngineObject.FindObjectOfType<AccountPageManager>()?.Current is AccountLogIn, "the log-in page again");
    }

    [Fact]
    public async Task A_phone_password_reset_shows_the_number_with_a_blank_and_confirms_in_phone_words()
    {
        // No country is picked in this test, so the only code in the table ends up in front of the
        // number.
        PagesRig.CountryCodes(82);
        await rig.StartMockAsync(autoVerify: true);
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        rig.Tap(rig.Page<AccountLogIn>().forgotPasswordButton);
        var reset = rig.Page<AccountResetPassword>();
        rig.Tap(reset.emailMobileTab!.transform.GetChild(1).GetComponent<Toggle>());
        Assert.Equal("COMMON_RESET_PASSWORD_INFO_MOBILE".ToLocalizedText(), reset.descriptionText!.text);
        rig.Type(reset.mobileInputField, "1012345678");
        // The service accepts both the request and the resend.
        rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = 0, Count = 2 });
        rig.Tap(reset.sendVerificationCodeButton);
        rig.StepUntilPage<AccountResetPasswordWithVerificationCode>();

        var codePage = rig.Page<AccountResetPasswordWithVerificationCode>();
        Assert.Equal("+82 1012345678", codePage.userText!.text);
        // The messenger carries the number without the blank, since that is the form to send,
        // while the text above shows it with one.
        Assert.Equal("+821012345678", codePage.DataMessenger.Data);
        rig.Tap(codePage.resendVerificationCodeButton);
        Assert.Equal("COMMON_SUCCESS_SENT_VERIFY_CODE_MOBILE", rig.PressBox());
    }

    /// <summary>
    /// The kind of account is told from the user string alone: "+821012345678" gets the phone icon
    /// 0 and a blank after +82, an address gets icon 1 and stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("parent@example.org", "parent@example.org", 1)]
    [InlineData("+821012345678", "+82 1012345678", 0)]
    public void A_signed_in_parent_sees_the_account_page_with_the_matching_icon(string user, string shown, int icon)
    {
        PagesRig.CountryCodes(82);
        // Signs the parent in without the service. It has to happen before the scene opens,
        // because the scene chooses its first page by it. A phone number also travels in the email
        // field.
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount
        {
            sessionId = "s",
            accountId = "a",
            email = user,
            accessToken = "t",
            refreshToken = "r",
            appId = "",
            deviceId = "",
        });
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogOut>();
        var page = rig.Page<AccountLogOut>();
        Assert.Equal("Account", rig.Title);
        Assert.Equal(shown, page.userText!.text);
        Assert.Same(page.iconSprites[icon], page.iconImage!.sprite);

        rig.Tap(page.changePasswordButton);
        Assert.IsType<AccountChangePassword>(rig.Current);
        rig.Tap(rig.Manager.backButton);
        // Back returns to the same page object and doesn't build a new one, so its text has to
        // survive the detour.
        Assert.Same(page, rig.Current);
        Assert.Equal(shown, page.userText.text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_without_typing_a_tab()
    {
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        var page = rig.Page<AccountLogIn>();
        rig.Type(page.emailInputField, Email);
        rig.Rig.Driver.Key(KeyCode.Tab);
        Assert.True(page.passwordInputField!.isFocused);
        // No tap comes in between, so the text goes where the Tab key put the focus. The tab
        // character in front, which a keyboard also delivers, must be dropped: the field ends up
        // as "Secret12".
        rig.Rig.Driver.Type("\tSecret12");
        Assert.Equal(Email, page.emailInputField!.text);
        Assert.Equal(Password, page.passwordInputField.text);
        Assert.True(page.logInButton!.interactable);
    }

    /// <summary>
    /// Each row stops at the first rule broken. "Ab1" and "Ab2" are also too short, yet the
    /// mismatch is reported; "Ab1cdef" has seven characters, one below the minimum of eight.
    /// </summary>
    [Theory]
    [InlineData(true, "parent@example", Password, Password, "COMMON_POPUP_INVALID_EMAIL_FORMAT")]
    [InlineData(false, "0101234567", Password, Password, "COMMON_POPUP_INVALID_MOBILE_NUMBER_FORMAT")]
    [InlineData(true, Email, "Ab1", "Ab2", "POPUP_NOT_MATCH_PASSWORD")]
    [InlineData(true, Email, "Ab1cdef", "Ab1cdef", "POPUP_TOOSHORT_PASSWORD")]
    [InlineData(true, Email, "Abcdefgh", "Abcdefgh", "POPUP_NOT_NUMBER_PASSWORD")]
    [InlineData(true, Email, "abcdefg1", "abcdefg1", "POPUP_NOT_CAPITALLETTER_PASSWORD")]
    [InlineData(true, Email, "ABCDEFG1", "ABCDEFG1", "POPUP_NOT_SMALLLETTER_PASSWORD")]
    public void Sign_up_input_errors_show_their_message_and_send_nothing(bool email, string user, string password, string retype, string key)
    {
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        rig.Tap(rig.Page<AccountLogIn>().createAccountButton);
        var page = rig.Page<AccountSignUp>();
        // The country code is "0": the number has no valid calling code in front.
        if (!email)
        {
            rig.Tap(page.emailMobileTab!.transform.GetChild(1).GetComponent<Toggle>());
            // The lone plus and the typed digits make "+0101234567", which the phone check refuses
            // because a zero follows the plus.
            page.countryCodeText!.text = "+";
        }
        rig.Type(email ? page.emailInputField : page.mobileInputField, user);
        rig.Type(page.passwordInputField, password);
        rig.Type(page.retypePasswordInputField, retype);
        // The button asks only for filled fields; the rules themselves run on the tap.
        Assert.True(page.createAccountButton!.interactable);
        rig.Tap(page.createAccountButton);

        // The fake UI shows a key in square brackets. Single also proves that one error does not
        // bring a second box.
        Assert.Equal("[" + key + "]", Assert.Single(rig.Boxes).text);
        Assert.Equal(0, SignUpRequests);
        Assert.Equal(0, rig.Rig.Ui.LoadingShown);
    }

    /// <summary>
    /// "Current1" is a valid password, so only the comparison with the current one stops it.
    /// "Short1" equals the current one too, but its six characters are reported first. "short" and
    /// "other" break several rules, and the mismatch wins.
    /// </summary>
    [Theory]
    [InlineData("Current1", "Current1", "Current1", "POPUP_FAILED_PREVIOUS_PASSWORD")]
    [InlineData("Short1", "Short1", "Short1", "POPUP_TOOSHORT_PASSWORD")]
    [InlineData("Current1", "Newpass1", "Newpass2", "POPUP_NOT_MATCH_PASSWORD")]
    [InlineData("Current1", "short", "other", "POPUP_NOT_MATCH_PASSWORD")]
    public void Change_password_rules_come_before_the_same_password_check(string current, string next, string retype, string key)
    {
        rig.OpenAccount();
        rig.StepUntilPage<AccountLogIn>();
        // Switches directly, because nobody is signed in here and the page is otherwise reached
        // from the account page.
        rig.Manager.SwitchTo<AccountChangePassword>(null, null);
        var page = rig.Page<AccountChangePassword>();
        Assert.Equal("Change password", rig.Title);
        Assert.False(page.okButton!.interactable);
        rig.Type(page.currentPasswordInputField, current);
        rig.Type(page.newPasswordInputField, next);
        rig.Type(page.retypePasswordInputField, retype);
        rig.Tap(page.okButton);

        Assert.Equal("[" + key + "]", Assert.Single(rig.Boxes).text);
        Assert.Equal(0, rig.Rig.Ui.LoadingShown);
    }

    /// <summary>
    /// Only the Korea edition opened from the lessons stays; opened from the settings it leaves
    /// like the other editions.
    /// </summary>
    [Theory]
    [InlineData(AccountType.Quorvane, SceneLevel.LessonsScene, true)]
    [InlineData(AccountType.Brevant, SceneLevel.LessonsScene, true)]
    [InlineData(AccountType.KoreaEmbed, SceneLevel.Settings, true)]
    [InlineData(AccountType.KoreaEmbed, SceneLevel.LessonsScene, false)]
    public void Back_from_the_first_page_leaves_the_scene_except_in_korea_from_outside_the_settings(AccountType edition, SceneLevel before, bool leaves)
    {
        CommonGlobalStateData.accountType = edition;
        rig.Rig.Open(SceneLevel.IntroScene, before, SceneLevel.Account);
        rig.StepUntilPage<AccountLogIn>();
        // Set once the page is up, to show that going back clears the hook in every row, even when
        // the scene stays.
        AccountPageManager.OnLogIn = () => { };
        rig.Tap(rig.Manager.backButton);
        rig.Step(5);

        // The scene below is loaded again only when the account scene was left, so its state tells
        // the two outcomes apart.
        Assert.Equal(leaves, SceneManager.IsSceneLoaded(before.ToString()));
        Assert.Null(AccountPageManager.OnLogIn);
        // Korea from outside the settings: the root manager's launcher offer, and the page stays for a "no".
        Assert.Equal(!leaves, MessageBoxPopup.IsShowing);
        if (!leaves)
        {
            Assert.Equal("POPUP_UNFORESEEN_LAUNCHER".ToLocalizedText(), MessageBoxPopup.message);
            Assert.True(rig.Page<AccountLogIn>().entity.activeInHierarchy);
        }
    }

    [Fact]
    public void Back_in_korea_with_the_launcher_installed_hands_over_to_it_on_yes()
    {
        CommonGlobalStateData.accountType = AccountType.KoreaEmbed;
        // Entered before the back tap, because the installed launcher decides which question
        // appears: quitting the app here, the launcher offer without it.
        rig.Rig.Platform.Messaging.Installed.Add(CommonGlobalStateData.launcher_identification);
        rig.Rig.Open(SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Account);
        rig.StepUntilPage<AccountLogIn>();
        rig.Tap(rig.Manager.backButton);
        rig.Step(5);

        Assert.Equal("Do you want to quit the app?", MessageBoxPopup.message);
        MessageBoxPopup.ClickYesButton();
        rig.Step(5);
        // Yes sends a single message, addressed to the launcher's package.
        Assert.Equal(CommonGlobalStateData.launcher_identification, Assert.Single(rig.Rig.Platform.Messaging.Sent).package);
    }
}
