using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// A page where the user is an e-mail address or a phone number: the e-mail/phone toggle (on = e-mail) with one
/// input field for each, and the country-code line chosen with the picker in front of the phone digits.
/// </summary>
public abstract class AccountUserPage : AccountPage
{
    public Toggle? emailToggle;
    public Entity? emailInputObject;
    public Entity? mobileInputObject;
    public InputField? emailInputField;
    public InputField? mobileInputField;
    public Button? countryCodeButton;
    public Text? countryCodeText;
    public Entity? emailMobileTab;

    /// <summary>True while the page takes an e-mail address.</summary>
    protected bool UseEmail => emailToggle?.isOn ?? true;

    /// <summary>The user field now active.</summary>
    protected InputField? ActiveUserField => UseEmail ? emailInputField : mobileInputField;

    /// <summary>The e-mail address, or "+", the country code and the digits with no blank.</summary>
    protected string User => UseEmail
        ? emailInputField?.text ?? ""
        : (countryCodeText?.text ?? "").Replace(" ", "") + (mobileInputField?.text ?? "").Replace(" ", "");

    protected override void Awake()
    {
        base.Awake();
        emailToggle?.onValueChanged.AddListener(OnToggle);
        countryCodeButton?.onClick.AddListener(() => CountryCodePopup.ShowCountryCodePop(code =>
        {
            if (!string.IsNullOrEmpty(code) && countryCodeText is not null) countryCodeText.text = code;
        }));
        emailMobileTab?.SetActive(!IsEmbedded);
        foreach (var field in new[] { emailInputField, mobileInputField })
            field?.onValueChanged.AddListener(_ => FieldCheck());
    }

    /// <summary>Empties both user fields and turns the toggle on (showing the e-mail field).</summary>
    protected void ResetUserFields()
    {
        emailInputField?.SetTextWithoutNotify("");
        mobileInputField?.SetTextWithoutNotify("");
        if (emailToggle is null) return;
        if (emailToggle.isOn) OnToggle(true);
        else emailToggle.isOn = true;
    }

    private void OnToggle(bool isOn)
    {
        emailInputObject?.SetActive(isOn);
        mobileInputObject?.SetActive(!isOn);
        OnUserModeChanged(isOn);
        FieldCheck();
    }

    /// <summary>What else the page changes when the user switches between e-mail and phone.</summary>
    protected virtual void OnUserModeChanged(bool useEmail) { }

    /// <summary>Makes the main button clickable only when the page's fields are filled.</summary>
    protected abstract void FieldCheck();

    /// <summary>Checks the typed user; shows the format message and returns false when it is not valid.</summary>
    protected bool CheckUser(string user)
    {
        if (UseEmail ? IsValidEmail(user) : IsValidPhoneNumber(user)) return true;
        ShowMessage(UseEmail ? "COMMON_POPUP_INVALID_EMAIL_FORMAT" : "COMMON_POPUP_INVALID_MOBILE_NUMBER_FORMAT");
        return false;
    }

    /// <summary>The verification page for a user that exists but is not verified: the link page for e-mail, else the code page.</summary>
    protected AccountPage? SwitchToVerification(bool useEmail, string passingData) => useEmail
        ? pageManager?.SwitchTo<AccountSignUpWithLink>(this, passingData)
        : pageManager?.SwitchTo<AccountSignUpWithVerificationCode>(this, passingData);

    protected static bool IsUnverified(ErrCode code) =>
        code is ErrCode.SYS_GOING_SIGN_UP or ErrCode.ZQMS_EMAIL_NOT_VERIFIED or ErrCode.ZQMS_PHONE_NUMBER_NOT_VERIFIED;
}
