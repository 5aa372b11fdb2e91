/*
 * Holds the pages for resetting a forgotten password, changing a password and changing an e-mail
 * address. Resetting and changing the e-mail take two pages: the first asks the service for a code
 * and hands the user or address to the second through SwitchTo, and the second sends the code
 * back. Each page hooks its buttons in Awake, resets its fields in OnEnable, and makes its service
 * calls inside WithLoading. SwitchTo passes the data before it activates the page, so OnEnable can
 * already read it.
 */
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>A forgotten password: the service sends a code to the account's e-mail address or phone.</summary>
public class AccountResetPassword : AccountUserPage
{
    public Text? descriptionText;
    public Button? sendVerificationCodeButton;

    protected override void Awake()
    {
        base.Awake();
        titleId = "RESET_PASSWORD";
        SetText(descriptionText, "COMMON_RESET_PASSWORD_INFO_EMAIL".ToLocalizedText());
        sendVerificationCodeButton?.onClick.AddListener(OnSendClick);
    }

    /// <summary>
    /// Besides emptying the fields, this runs OnToggle, which restores the e-mail wording and
    /// checks the button again; nothing more is needed here.
    /// </summary>
    protected override void OnEnable() => ResetUserFields();

    protected override void OnUserModeChanged(bool useEmail) =>
        SetText(descriptionText, (useEmail ? "COMMON_RESET_PASSWORD_INFO_EMAIL" : "COMMON_RESET_PASSWORD_INFO_MOBILE").ToLocalizedText());

    /// <summary>
    /// Only the field of the current mode counts, so digits left in the hidden phone field do not
    /// enable the button in e-mail mode.
    /// </summary>
    protected override void FieldCheck() => Gate(sendVerificationCodeButton, ActiveUserField);

    private void OnSendClick()
    {
        // User and mode are read once, before the call, so the callback works with what was sent
        // even if the fields have changed since.
        var user = User;
        if (!CheckUser(user)) return;
        var useEmail = UseEmail;
        WithLoading(() => Accounts.ResetPassword(user, useEmail, (_, code) =>
        {
            // Success leads to the code page. An account that exists but is unverified goes to its
            // verification page instead, by link for e-mail and by code for phone. Any other code
            // leaves the user here.
            if (code == ErrCode.NONE) pageManager?.SwitchTo<AccountResetPasswordWithVerificationCode>(this, user);
            else if (IsUnverified(code)) SwitchToVerification(useEmail, user);
        }));
    }
}

/// <summary>The code sent for a forgotten password and the new password.</summary>
public class AccountResetPasswordWithVerificationCode : AccountPage
{
    public Text? descriptionText;
    public Text? userText;
    public InputField? verificationCodeInputField;
    public InputField? passwordInputField;
    public InputField? passwordRetypeInputField;
    public Button? okButton;
    public Button? resendVerificationCodeButton;

    /// <summary>The e-mail address or phone number as sent, with no blank.</summary>
    private string User => dataMessenger.Data ?? "";

    protected override void Awake()
    {
        base.Awake();
        titleId = "RESET_PASSWORD";
        okButton?.onClick.AddListener(OnOkClick);
        resendVerificationCodeButton?.onClick.AddListener(OnResendClick);
        BindFieldCheck(FieldCheck, verificationCodeInputField, passwordInputField, passwordRetypeInputField);
    }

    protected override void OnEnable()
    {
        // Runs each time the page is shown, so neither a code nor a password from an earlier visit
        // stays in the fields.
        Empty(verificationCodeInputField, passwordInputField, passwordRetypeInputField);
        var data = User;
        // With no data handed over, the label and description keep their present texts.
        if (!string.IsNullOrEmpty(data))
        {
            // Only the text is handed over, not its kind, so the kind is worked out again from its
            // form: whatever is not a valid e-mail address is treated as a phone number.
            var email = IsValidEmail(data);
            SetText(userText, DisplayUser(data));
            SetText(descriptionText, (email ? "COMMON_RESET_PASSWORD_INFO_EMAIL" : "COMMON_RESET_PASSWORD_INFO_MOBILE").ToLocalizedText());
        }
        FieldCheck();
    }

    private void FieldCheck() => Gate(okButton, verificationCodeInputField, passwordInputField, passwordRetypeInputField);

    private void OnOkClick()
    {
        var password = passwordInputField?.text ?? "";
        // A negative result means the password passes; zero or more is the number of the broken
        // rule, which GetErrorMessage turns into a message key.
        var rule = PasswordCheck(password, passwordRetypeInputField?.text ?? "");
        if (rule >= 0)
        {
            ShowMessage(GetErrorMessage(rule));
            return;
        }
        // Taken from the handed-over data, because the label holds the form made by DisplayUser.
        var user = User;
        var code = verificationCodeInputField?.text ?? "";
        // On success the back end leaves the scene itself.
        WithLoading(() => Accounts.SendVerificationCodeToResetPassword(user, password, IsValidEmail(user), code, null));
    }

    private void OnResendClick()
    {
        var user = User;
        // Resending is the same request that the previous page made; it stays on this page and
        // only reports success.
        WithLoading(() => Accounts.ResetPassword(user, IsValidEmail(user), (_, code) =>
        {
            if (code != ErrCode.NONE) return;
            ShowMessage(IsValidEmail(userText?.text) ? "COMMON_SUCCESS_SENT_VERIFY_CODE_EMAIL" : "COMMON_SUCCESS_SENT_VERIFY_CODE_MOBILE");
        }));
    }
}

/// <summary>A signed-in parent changes the password.</summary>
public class AccountChangePassword : AccountPage
{
    public InputField? currentPasswordInputField;
    public InputField? newPasswordInputField;
    public InputField? retypePasswordInputField;
    public Button? okButton;

    /// <summary>The rule number of a new password equal to the current one.</summary>
    public const int SameAsCurrent = 6;

    protected override void Awake()
    {
        base.Awake();
        titleId = "BUTTON_CHANGE_PASSWORD";
        okButton?.onClick.AddListener(OnOkClick);
        BindFieldCheck(FieldCheck, currentPasswordInputField, newPasswordInputField, retypePasswordInputField);
    }

    protected override void OnEnable()
    {
        Empty(currentPasswordInputField, newPasswordInputField, retypePasswordInputField);
        FieldCheck();
    }

    private void FieldCheck() => Gate(okButton, currentPasswordInputField, newPasswordInputField, retypePasswordInputField);

    private void OnOkClick()
    {
        var current = currentPasswordInputField?.text ?? "";
        var next = newPasswordInputField?.text ?? "";
        var rule = PasswordCheck(next, retypePasswordInputField?.text ?? "");
        // PasswordCheck sees only the new password and its repeat, so the comparison with the
        // current one is made here. It is ordinal, so a change of case alone counts as a different
        // password.
        if (rule < 0 && !string.Equals(next, current, StringComparison.Ordinal))
        {
            WithLoading(() => Accounts.ChangePassword(current, next, (_, code) =>
            {
                // Leaves the scene only on success; after any other code the page stays, so the
                // user can try again.
                if (code == ErrCode.NONE) GoBackToPrevScene();
            }));
            return;
        }
        // A negative rule gets this far only when the new password equals the current one. A
        // broken format rule keeps its own number and is reported first.
        if (rule < 0) rule = SameAsCurrent;
        ShowMessage(GetErrorMessage(rule));
    }
}

/// <summary>A signed-in parent changes the e-mail address; the service sends a code to the new one.</summary>
public class AccountChangeEmail : AccountPage
{
    public Text? emailText;
    public Text? descriptionText;
    public InputField? newEmailInputField;
    public Button? sendVerificationCodeButton;

    protected override void Awake()
    {
        base.Awake();
        titleId = "BUTTON_CHANGE_EMAIL";
        sendVerificationCodeButton?.onClick.AddListener(OnSendClick);
        BindFieldCheck(FieldCheck, newEmailInputField);
    }

    protected override void OnEnable()
    {
        Empty(newEmailInputField);
        // The current address comes from the page that opened this one; with none, the label is
        // left alone.
        if (!string.IsNullOrEmpty(dataMessenger.Data)) SetText(emailText, dataMessenger.Data);
        FieldCheck();
    }

    private void FieldCheck() => Gate(sendVerificationCodeButton, newEmailInputField);

    private void OnSendClick()
    {
        var email = newEmailInputField?.text ?? "";
        // Checked here first, so a badly formed address never reaches the service.
        if (!IsValidEmail(email))
        {
            ShowMessage("COMMON_POPUP_INVALID_EMAIL_FORMAT");
            return;
        }
        WithLoading(() => Accounts.ChangeEmail(email, (_, code) =>
        {
            // Hands over the address that was sent, which the next page shows and sends back with
            // the code.
            if (code == ErrCode.NONE) pageManager?.SwitchTo<AccountChangeEmailWithVerificationCode>(this, email);
        }));
    }
}

/// <summary>The code sent to the new e-mail address.</summary>
public class AccountChangeEmailWithVerificationCode : AccountPage
{
    public Text? descriptionText;
    public Text? emailText;
    public InputField? verificationCodeInputField;
    public Button? okButton;
    public Button? resendVerificationCodebutton;

    protected override void Awake()
    {
        base.Awake();
        titleId = "BUTTON_CHANGE_EMAIL";
        okButton?.onClick.AddListener(OnOkClick);
        resendVerificationCodebutton?.onClick.AddListener(OnResendClick);
        BindFieldCheck(FieldCheck, verificationCodeInputField);
    }

    protected override void OnEnable()
    {
        Empty(verificationCodeInputField);
        if (!string.IsNullOrEmpty(dataMessenger.Data)) SetText(emailText, dataMessenger.Data);
        FieldCheck();
    }

    private void FieldCheck() => Gate(okButton, verificationCodeInputField);

    /// <summary>
    /// The label is the page's only store of the new address, so changing how it is displayed would
    /// change what is sent.
    /// </summary>
    private string Email => emailText?.text ?? "";

    private void OnOkClick()
    {
        var email = Email;
        var code = verificationCodeInputField?.text ?? "";
        WithLoading(() => Accounts.SendVerificationCodeToChangeEmail(email, code, (_, result) =>
        {
            // Success ends the whole change and leaves the scene; otherwise the page stays open
            // for another code.
            if (result == ErrCode.NONE) GoBackToPrevScene();
        }));
    }

    private void OnResendClick()
    {
        var email = Email;
        // Asks for the change again with the same address, which is how a new code is requested.
        WithLoading(() => Accounts.ChangeEmail(email, (_, code) =>
        {
            if (code == ErrCode.NONE) ShowMessage("SUCCESS_AGAIN_SENT_VERIFYCODE");
        }));
    }
}
