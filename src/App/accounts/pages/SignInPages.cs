/*
 * Pages through which a parent logs in, signs up, confirms a new account and signs out. Each page
 * wires its buttons in Awake and refreshes its fields in OnEnable, and its click handlers send
 * requests through Accounts inside WithLoading. Sign-up, and a log-in that the service reports as
 * unverified, lead on to a verification page. That page takes the user and account id from
 * dataMessenger when it is enabled, so the data has to be handed over with the page switch. A
 * confirmed account ends the flow by reloading the scene.
 */
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>The log-in page: e-mail or phone number and password.</summary>
public class AccountLogIn : AccountUserPage
{
    public const string Title = "COMMON_ACCOUNT_TITLE ";

    public InputField? passwordInputField;
    public Button? forgotPasswordButton;
    public Button? logInButton;
    public Button? createAccountButton;
    public Toggle? rememberMeToggle;

    protected override void Awake()
    {
        base.Awake();
        titleId = Title;
        logInButton?.onClick.AddListener(OnLogInClick);
        createAccountButton?.onClick.AddListener(() => pageManager?.SwitchTo<AccountSignUp>(null, null));
        forgotPasswordButton?.onClick.AddListener(() => pageManager?.SwitchTo<AccountResetPassword>(null, null));
        // Shown only in the Korea embedded edition; nothing reads it.
        rememberMeToggle?.entity.SetActive(CommonGlobalStateData.accountType == AccountType.KoreaEmbed);
        BindFieldCheck(FieldCheck, passwordInputField);
    }

    protected override void OnEnable()
    {
        Empty(passwordInputField);
        ResetUserFields();
    }

    protected override void OnUserModeChanged(bool useEmail) => Empty(passwordInputField);

    protected override void FieldCheck() => Gate(logInButton, ActiveUserField, passwordInputField);

    private void OnLogInClick()
    {
        var user = User;
        if (!CheckUser(user)) return;
        // Read before the request starts, so the reply picks the verification page for the mode
        // that was sent, even if the parent has switched modes since.
        var useEmail = UseEmail;
        var password = passwordInputField?.text ?? "";
        WithLoading(() => Accounts.LogIn(user, password, useEmail, (code, passingData, _) =>
        {
            // An unverified account is taken to verification with the service's data; for other
            // error codes this callback does nothing.
            if (code == ErrCode.NONE) AccountPageManager.OnLogIn?.Invoke();
            else if (IsUnverified(code)) SwitchToVerification(useEmail, passingData);
        }));
    }
}

/// <summary>The sign-up page: e-mail or phone number, password and its retyped copy.</summary>
public class AccountSignUp : AccountUserPage
{
    public Text? descriptionText;
    public InputField? passwordInputField;
    public InputField? retypePasswordInputField;
    public Button? createAccountButton;

    protected override void Awake()
    {
        // The flag is static and outlives this page. If it were still true from an earlier page,
        // OnCreateClick would return before sending anything.
        CommonGlobalStateData.block_button_click = false;
        base.Awake();
        titleId = "COMMON_CREATE_ACCOUNT_TITLE";
        createAccountButton?.onClick.AddListener(OnCreateClick);
        BindFieldCheck(FieldCheck, passwordInputField, retypePasswordInputField);
    }

    protected override void OnEnable()
    {
        Empty(passwordInputField, retypePasswordInputField);
        ResetUserFields();
    }

    protected override void OnUserModeChanged(bool useEmail) => Empty(passwordInputField, retypePasswordInputField);

    protected override void FieldCheck() => Gate(createAccountButton, ActiveUserField, passwordInputField, retypePasswordInputField);

    private void OnCreateClick()
    {
        var user = User;
        if (!CheckUser(user)) return;
        var password = passwordInputField?.text ?? "";
        var rule = PasswordCheck(password, retypePasswordInputField?.text ?? "");
        // PasswordCheck gives a negative number when the password and its copy pass; zero or more
        // is the broken rule, which GetErrorMessage turns into the text shown.
        if (rule >= 0)
        {
            ShowMessage(GetErrorMessage(rule));
            return;
        }
        Debug.Log("########## CommonGlobalStateData.block_button_click : " + CommonGlobalStateData.block_button_click);
        // A sign-up is in flight until its reply clears the guard.
        if (CommonGlobalStateData.block_button_click) return;
        // Set only after the user and password checks, so a rejected entry leaves the flag alone
        // and the parent can correct it and tap again.
        CommonGlobalStateData.block_button_click = true;
        var useEmail = UseEmail;
        WithLoading(() => Accounts.SignUp(user, password, useEmail, (code, passingData) =>
        {
            if (code != ErrCode.NONE && !IsUnverified(code)) return;
            // A phone user gets the code page, and so does an e-mail user in an embedded edition;
            // other e-mail users get the link page. The switch comes before the resend below
            // because OnResendClick builds its request from the data the new page was handed.
            AccountVerificationPage? next = !useEmail || IsEmbedded
                ? pageManager?.SwitchTo<AccountSignUpWithVerificationCode>(this, passingData)
                : pageManager?.SwitchTo<AccountSignUpWithLink>(this, passingData);
            // The account exists but is not verified: ask for a new link or code, without a success message.
            if (IsUnverified(code)) next?.OnResendClick(false);
        }));
    }
}

/// <summary>The two pages that confirm a new account; they send the account id, or the user when there is none.</summary>
public abstract class AccountVerificationPage : AccountPage
{
    public Text? descriptionText;
    public Text? userText;
    public Button? resendButton;
    public Button? okButton;

    /// <summary>
    /// Filled only by TakeHandedOverUser. While it is empty, SendData falls back to the user.
    /// </summary>
    protected string accountId = "";

    public string AccountId => accountId;

    protected override void Awake()
    {
        base.Awake();
        okButton?.onClick.AddListener(OnOkClick);
        // A tap on the button reports success to the parent, while the resend started by the
        // sign-up page passes false and stays silent.
        resendButton?.onClick.AddListener(() => OnResendClick(true));
    }

    /// <summary>The account id when known, else the user.</summary>
    public abstract string SendData { get; }

    protected abstract void OnOkClick();

    public abstract void OnResendClick(bool withSuccessMessage);

    /// <summary>The handed-over "user;accountId" split; null when nothing was handed over. A missing id keeps the last one.</summary>
    protected string? TakeHandedOverUser()
    {
        if (string.IsNullOrEmpty(dataMessenger.Data)) return null;
        var parts = dataMessenger.Data.Split(';');
        // "u;42" gives the user "u" and the id "42". "u;" also has two parts, so it empties the id
        // and SendData falls back to the user; "u" alone leaves the id as it was.
        if (parts.Length > 1) accountId = parts[1];
        return parts[0];
    }

    protected static void ReloadWhenVerified(ErrCode code)
    {
        // An account that is already verified counts as success, so tapping OK again after
        // confirming still moves on. With other codes the page stays as it is.
        if (code is ErrCode.NONE or ErrCode.ZQMS_ALREADY_VERIFIED) ReloadScene();
    }
}

/// <summary>E-mail accounts: the service mails a link, the parent follows it and taps OK.</summary>
public class AccountSignUpWithLink : AccountVerificationPage
{
    /// <summary>
    /// The label doubles as the store for the user, so it must hold the plain user text; a
    /// shortened or formatted text would be sent to the service.
    /// </summary>
    public override string SendData => !string.IsNullOrEmpty(accountId) ? accountId : userText?.text ?? "";

    protected override void OnEnable()
    {
        // When nothing was handed over, the label keeps its text and the check below judges that
        // earlier user.
        if (TakeHandedOverUser() is { } user) SetText(userText, user);
        if (IsValidEmail(userText?.text))
        {
            titleId = "COMMON_VERIFY_LINK_TITLE";
            SetText(descriptionText, "COMMON_SIGN_UP_WITH_LINK_INFO".ToLocalizedText());
        }
    }

    protected override void OnOkClick()
    {
        var sendData = SendData;
        var useEmail = IsValidEmail(userText?.text);
        // No code is typed here: the request only asks whether the account is verified by now, and
        // the reply's first value is ignored.
        WithLoading(() => Accounts.IsVerifiedUser(sendData, useEmail, (_, code) => ReloadWhenVerified(code)));
    }

    public override void OnResendClick(bool withSuccessMessage)
    {
        var sendData = SendData;
        WithLoading(() => Accounts.SignUpToVerify(sendData, true, code =>
        {
            if (code == ErrCode.NONE && withSuccessMessage) ShowMessage("COMMON_POPUP_RESENT_VERIFY_LINK");
        }));
    }
}

/// <summary>Phone accounts (and e-mail accounts in the embedded editions): the service sends a code to type in.</summary>
public class AccountSignUpWithVerificationCode : AccountVerificationPage
{
    public InputField? verificationCodeInputField;

    /// <summary>
    /// The user as handed over, kept apart from the label because the label shows the output of
    /// DisplayUser, which need not be the text the service expects.
    /// </summary>
    private string user = "";

    public override string SendData => !string.IsNullOrEmpty(accountId) ? accountId : user;

    protected override void Awake()
    {
        base.Awake();
        BindFieldCheck(FieldCheck, verificationCodeInputField);
    }

    protected override void OnEnable()
    {
        Empty(verificationCodeInputField);
        if (TakeHandedOverUser() is { } handed)
        {
            user = handed;
            SetText(userText, DisplayUser(user));
        }
        // Without a sender the title and description keep their previous values; sign-up passes
        // itself as the sender.
        if (dataMessenger.Sender is not null)
        {
            var email = IsValidEmail(user);
            titleId = email ? "COMMON_VERIFY_LINK_TITLE" : "COMMON_VERIFY_CODE_TITLE";
            SetText(descriptionText, (email ? "COMMON_SIGN_UP_WITH_LINK_INFO" : "COMMON_SIGN_UP_WITH_CODE_INFO").ToLocalizedText());
        }
        // Runs after the field was emptied, so the OK button is judged by the empty code field and
        // not by the last visit's entry.
        FieldCheck();
    }

    private void FieldCheck() => Gate(okButton, verificationCodeInputField);

    protected override void OnOkClick()
    {
        var sendData = SendData;
        // Judged from the user and not from sendData, which may be an account id and would say
        // nothing about e-mail or phone.
        var useEmail = IsValidEmail(user);
        var code = verificationCodeInputField?.text ?? "";
        WithLoading(() => Accounts.SendVerificationCodeToSignUp(sendData, useEmail, code, ReloadWhenVerified));
    }

    public override void OnResendClick(bool withSuccessMessage)
    {
        var sendData = SendData;
        // Passes false even for an e-mail user, where the link page passes true: the argument
        // follows the page, not the kind of user.
        WithLoading(() => Accounts.SignUpToVerify(sendData, false, code =>
        {
            if (code == ErrCode.NONE && withSuccessMessage)
                ShowMessage(IsValidEmail(sendData) ? "SUCCESS_AGAIN_SENT_VERIFYCODE" : "COMMON_POPUP_RESENT_VERIFY_CODE");
        }));
    }
}

/// <summary>The signed-in parent's account page: who is signed in, sign out, change the password.</summary>
public class AccountLogOut : AccountPage
{
    public Text? userText;
    public Button? logOutButton;
    public Button? changePasswordButton;
    public Image? iconImage;
    /// <summary>[0] phone, [1] e-mail.</summary>
    public Sprite?[] iconSprites = new Sprite?[2];

    protected override void Awake()
    {
        base.Awake();
        // A wrong count is only logged; OnEnable tests the length again and then leaves the icon
        // unchanged, so the index below stays in range.
        if (iconSprites.Length != 2) Debug.LogError("AccountLogOut needs exactly two icon pictures (phone, e-mail).");
        titleId = "ACCOUNT_TITLE";
        // The tap only opens the question; LogOut runs from the dialog's callback.
        logOutButton?.onClick.AddListener(() =>
            AccountDialogs.Question("POPUP_TRY_LOGOUT".ToLocalizedText(), () => Accounts.LogOut(), null));
        changePasswordButton?.onClick.AddListener(() => pageManager?.SwitchTo<AccountChangePassword>(null, null));
    }

    protected override void OnEnable()
    {
        var data = dataMessenger.Data;
        // With no user handed over, the label and icon keep what they showed before.
        if (string.IsNullOrEmpty(data)) return;
        var email = IsValidEmail(data);
        SetText(userText, DisplayUser(data));
        if (iconImage is not null && iconSprites.Length == 2) iconImage.sprite = iconSprites[email ? 1 : 0];
    }
}
