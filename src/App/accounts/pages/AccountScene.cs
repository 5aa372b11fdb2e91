/*
 * Builds the account screen in code: a canvas with a background, a page manager under it, and
 * under the manager a title bar and one inactive object for each account page. Build runs one
 * builder method for each page; each calls Page for the empty card, then adds rows to it and
 * stores the controls in the page's public fields. The pages and the manager hook their listeners
 * to those fields in Awake, so the wiring must be done before that runs. Nothing here decides
 * which page shows: AccountPageManager collects the pages from its children and switches between
 * them.
 */
using System.Numerics;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The account scene: the title bar with the back button, and every account page as a hidden child of the page
/// manager, each one a rounded card of fields and buttons.
/// </summary>
public sealed class AccountScene : SceneDefinition
{
    /// <summary>
    /// Fixed width of every page's card; only the height follows the content.
    /// </summary>
    private const float CardWidth = 680f;
    /// <summary>
    /// Used twice, as the height of the title bar and as the offset that keeps the cards below it,
    /// so changing it moves both together.
    /// </summary>
    private const float BarHeight = 100f;

    /// <summary>
    /// The title bar and the pages must all be descendants of the manager's entity: its Awake finds
    /// pages with GetComponentsInChildren, and a page parented elsewhere would never be listed or
    /// shown.
    /// </summary>
    public override void Build(Scene scene)
    {
        var root = AccountLook.Screen("AccountCanvas");
        AccountLook.Fill(root.transform, "Background", AccountLook.Background);

        var managerEntity = Entity.CreateUI("AccountPageManager", root.transform);
        managerEntity.rectTransform.Stretch();
        var manager = managerEntity.AddComponent<AccountPageManager>();

        // Anchored to the whole top edge with its pivot on that edge, so a width delta of 0 means
        // full width and the bar hangs 100 units down from the top.
        var bar = Entity.CreateUI("TitleBar", managerEntity.transform);
        var barRt = bar.rectTransform;
        barRt.anchorMin = new Vector2(0, 1);
        barRt.anchorMax = Vector2.One;
        barRt.pivot = new Vector2(0.5f, 1);
        barRt.sizeDelta = new Vector2(0, BarHeight);
        // Left empty here; ActivateAndSetUiText writes the title of each page it shows, and a page
        // with no title id leaves the previous title standing.
        manager.titleText = AccountLook.Label(bar.transform, "Title", "", 40, TextAnchor.MiddleCenter, AccountLook.Ink, bold: true);

        var back = Entity.CreateUI("BackButton", bar.transform);
        var backRt = back.rectTransform;
        // Both anchors sit on the middle of the bar's left edge, so the button keeps its size and
        // its distance from that edge whatever the screen width.
        backRt.anchorMin = backRt.anchorMax = new Vector2(0, 0.5f);
        backRt.sizeDelta = new Vector2(72, 72);
        backRt.anchoredPosition = new Vector2(70, 0);
        var backImage = AccountLook.Rounded(back, AccountLook.Card);
        // The click listener is not added here: the manager hooks GoBack to this button in its
        // Awake, which skips a button that is still null.
        manager.backButton = ClickSound.Add(back.AddComponent<Button>());
        manager.backButton.targetGraphic = backImage;
        AccountLook.Label(back.transform, "Arrow", "<", 40, TextAnchor.MiddleCenter, AccountLook.Accent, bold: true);

        // GetPage searches by type and takes the first match, so build one page for each type. A
        // new page needs its own builder call here, before the loop below that gives each page its
        // back key binding.
        var pages = managerEntity.transform;
        LogIn(pages);
        SignUp(pages);
        SignUpWithLink(pages);
        SignUpWithVerificationCode(pages);
        LogOut(pages);
        ResetPassword(pages);
        ResetPasswordWithVerificationCode(pages);
        ChangePassword(pages);
        ChangeEmail(pages);
        ChangeEmailWithVerificationCode(pages);

        // The device's back key presses the back button; each page showing arms it again.
        foreach (var page in managerEntity.GetComponentsInChildren<AccountPage>(includeInactive: true))
            page.entity.AddComponent<BackButtonKeyBinding>().button = manager.backButton;
    }

    /// <summary>A hidden page object with its card: a column that grows with its content, below the title bar.</summary>
    private static (T page, Transform card) Page<T>(Transform parent) where T : AccountPage, new()
    {
        // The object is named after the page type. The builders rely on T to get the typed page
        // back and fill in its fields without a cast.
        var e = Entity.CreateUI(typeof(T).Name, parent);
        e.rectTransform.Stretch();
        // Switched off before the component is added, so the page is not live while its fields are
        // still null. The pages' Awake methods hook listeners with null checks, so a control
        // missing at that time would go without a listener and raise no error.
        e.SetActive(false);
        var page = e.AddComponent<T>();
        var card = Entity.CreateUI("Card", e.transform);
        var rt = card.rectTransform;
        // Anchor and pivot both lie on the top centre, so when the content grows the card gets
        // longer downward and its top edge stays put.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        // The height of 0 is only a start value; the ContentSizeFitter below replaces it with the
        // preferred height of the column.
        rt.sizeDelta = new Vector2(CardWidth, 0);
        // Puts the card's top at -100 - 8 = -108, which leaves a gap of 8 units under the title
        // bar.
        rt.anchoredPosition = new Vector2(0, -BarHeight - 8);
        AccountLook.Rounded(card, AccountLook.Card);
        // Stacks the card's children in the order they are created, so the order of calls in each
        // builder method is the order of rows on the screen.
        var column = card.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(36, 36, 30, 30);
        column.spacing = 14;
        // Rows keep their own heights instead of sharing out spare space.
        column.childForceExpandHeight = false;
        card.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return (page, card.transform);
    }

    /// <summary>A line of explanation; <paramref name="fixedKey"/> false when the page changes its text itself.</summary>
    private static Text Description(Transform card, string key, float height = 70, bool fixedKey = true)
    {
        // With a fixed key the text is left to Localised. Otherwise the key is translated once,
        // here, as a first text that the page later overwrites, as AccountResetPassword does when
        // the user switches between e-mail and phone.
        var row = AccountLook.Row(card, "Description", height);
        return fixedKey
            ? AccountLook.Localised(row.transform, "Text", key, AccountLook.BodyFontSize, TextAnchor.MiddleCenter, AccountLook.Muted)
            : AccountLook.Label(row.transform, "Text", key.ToLocalizedText(), AccountLook.BodyFontSize, TextAnchor.MiddleCenter, AccountLook.Muted);
    }

    /// <summary>
    /// Starts empty; the page fills in the address or number when it is shown.
    /// </summary>
    private static Text UserLine(Transform card)
    {
        var row = AccountLook.Row(card, "User", 48);
        var text = AccountLook.Label(row.transform, "Text", "", 30, TextAnchor.MiddleCenter, AccountLook.Ink, bold: true);
        // An e-mail address is one long word: it shrinks to the card rather than run past its edge.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Best fit picks a size from 16 to 30, so a short address shows at the full 30 and a long
        // one shrinks, but not below 16.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 30;
        return text;
    }

    /// <summary>
    /// Shared by the log-in, sign-up, reset and change pages, so every password field gets the same
    /// content type.
    /// </summary>
    private static InputField Password(Transform card, string name, string placeholderKey) =>
        AccountLook.Field(card, name, placeholderKey, InputField.ContentType.Password);

    /// <summary>
    /// Accepts letters as well as digits, so a code need not be purely numeric.
    /// </summary>
    private static InputField Code(Transform card) =>
        AccountLook.Field(card, "VerificationCodeInput", "ACCOUNT_VERIFICATION_CODE", InputField.ContentType.Alphanumeric);

    /// <summary>The e-mail/phone tabs, the e-mail field and the phone row with its country-code button.</summary>
    private static void UserFields(AccountUserPage page, Transform card)
    {
        // The page keeps the whole strip because its Awake hides the tabs when IsEmbedded is true,
        // leaving the e-mail mode chosen below.
        var tabs = AccountLook.Strip(card, "EmailMobileTab", 56, 12);
        // The group ties the two tabs together, so turning one on turns the other off. That is why
        // only the e-mail toggle is stored: off means phone.
        var group = tabs.AddComponent<ToggleGroup>();
        page.emailMobileTab = tabs;
        page.emailToggle = AccountLook.Tab(tabs.transform, "EmailTab", "ACCOUNT_EMAIL", group);
        AccountLook.Tab(tabs.transform, "MobileTab", "ACCOUNT_MOBILE", group);
        // Start state is e-mail, and it must agree with the phone row being hidden at the end of
        // this method; later changes go through the page's OnToggle, which swaps the two.
        page.emailToggle.isOn = true;

        page.emailInputField = AccountLook.Field(card, "EmailInput", "ACCOUNT_EMAIL_ADDRESS", InputField.ContentType.EmailAddress);
        // The page shows and hides the field through this entity and reads its text through
        // emailInputField, so both must refer to the same control.
        page.emailInputObject = page.emailInputField.entity;

        // Holds the country code button and the digits field side by side; hiding this one strip
        // hides both.
        var mobile = AccountLook.Strip(card, "MobileInput", AccountLook.FieldHeight, 12);
        page.mobileInputObject = mobile;
        var codeButton = AccountLook.Row(mobile.transform, "CountryCodeButton", AccountLook.FieldHeight, 140);
        var codeImage = AccountLook.Rounded(codeButton, AccountLook.AccentSoft);
        page.countryCodeButton = ClickSound.Add(codeButton.AddComponent<Button>());
        page.countryCodeButton.targetGraphic = codeImage;
        // The label is also data: the page's User property joins its text to the digits, so "+82"
        // and "1012345678" give "+821012345678". The country code picker overwrites it.
        page.countryCodeText = AccountLook.Label(codeButton.transform, "Code", "+82", AccountLook.FieldFontSize, TextAnchor.MiddleCenter, AccountLook.Accent, bold: true);
        page.mobileInputField = AccountLook.Field(mobile.transform, "PhoneInput", "ACCOUNT_PHONE_NUMBER", InputField.ContentType.Custom);
        // Returning '\0' drops the character, so only ASCII digits get in: typing "010-1234"
        // leaves "0101234".
        page.mobileInputField.onValidateInput = (_, _, ch) => char.IsAsciiDigit(ch) ? ch : '\0';
        mobile.SetActive(false);
    }

    private static void LogIn(Transform parent)
    {
        // The page type must derive from AccountUserPage for UserFields to accept it; the sign-up
        // and reset pages share those rows in the same way.
        var (page, card) = Page<AccountLogIn>(parent);
        UserFields(page, card);
        page.passwordInputField = Password(card, "PasswordInput", "ACCOUNT_PASSWORD");
        page.logInButton = AccountLook.BigButton(card, "LogInButton", "ACCOUNT_LOG_IN", AccountLook.Accent);
        var links = AccountLook.Strip(card, "Links", AccountLook.LinkHeight, 12);
        // Lets the two links share the row's full width, one aligned left and the other right. The
        // null-forgiving mark relies on Strip having added the layout group; without it this line
        // throws.
        links.GetComponent<HorizontalLayoutGroup>()!.childForceExpandWidth = true;
        page.forgotPasswordButton = AccountLook.Link(links.transform, "ForgotPasswordButton", "ACCOUNT_FORGOT_PASSWORD", TextAnchor.MiddleLeft);
        page.createAccountButton = AccountLook.Link(links.transform, "CreateAccountButton", "ACCOUNT_CREATE_ACCOUNT", TextAnchor.MiddleRight);

        // The page shows this row in the Korea embedded edition only.
        var remember = AccountLook.Strip(card, "RememberMe", AccountLook.LinkHeight, 12);
        var box = AccountLook.Row(remember.transform, "Box", AccountLook.LinkHeight, AccountLook.LinkHeight);
        var boxImage = AccountLook.Rounded(box, AccountLook.AccentSoft);
        var check = Entity.CreateUI("Check", box.transform);
        check.rectTransform.Stretch();
        // Insets the check mark by 10 units on each side, so the box stays visible as a frame
        // around it.
        check.rectTransform.offsetMin = new Vector2(10, 10);
        check.rectTransform.offsetMax = new Vector2(-10, -10);
        var checkImage = AccountLook.Rounded(check, AccountLook.Accent);
        // The mark takes no taps itself, so it does not get in the way of the box beneath.
        checkImage.raycastTarget = false;
        var caption = AccountLook.Row(remember.transform, "Caption", AccountLook.LinkHeight);
        AccountLook.Localised(caption.transform, "Text", "ACCOUNT_REMEMBER_ME", AccountLook.BodyFontSize, TextAnchor.MiddleLeft, AccountLook.Ink);
        // The toggle sits on the row that holds both box and caption, not on the box alone. The
        // box is the graphic that reacts to presses, and the check mark is the one shown while the
        // toggle is on.
        page.rememberMeToggle = ClickSound.Add(remember.AddComponent<Toggle>());
        page.rememberMeToggle.targetGraphic = boxImage;
        page.rememberMeToggle.graphic = checkImage;
    }

    private static void SignUp(Transform parent)
    {
        var (page, card) = Page<AccountSignUp>(parent);
        page.descriptionText = Description(card, "ACCOUNT_SIGN_UP_INFO", 64);
        UserFields(page, card);
        page.passwordInputField = Password(card, "PasswordInput", "ACCOUNT_PASSWORD");
        page.retypePasswordInputField = Password(card, "RetypePasswordInput", "ACCOUNT_RETYPE_PASSWORD");
        page.createAccountButton = AccountLook.BigButton(card, "CreateAccountButton", "ACCOUNT_CREATE_ACCOUNT", AccountLook.Accent);
    }

    private static void SignUpWithLink(Transform parent)
    {
        var (page, card) = Page<AccountSignUpWithLink>(parent);
        // Not a fixed key, so the page can put its own text over this first one.
        page.descriptionText = Description(card, "COMMON_SIGN_UP_WITH_LINK_INFO", 90, fixedKey: false);
        page.userText = UserLine(card);
        page.okButton = AccountLook.BigButton(card, "OkButton", "ACCOUNT_LINK_DONE", AccountLook.Accent);
        page.resendButton = AccountLook.Link(card, "ResendButton", "ACCOUNT_RESEND_LINK");
    }

    private static void SignUpWithVerificationCode(Transform parent)
    {
        var (page, card) = Page<AccountSignUpWithVerificationCode>(parent);
        page.descriptionText = Description(card, "COMMON_SIGN_UP_WITH_CODE_INFO", 90, fixedKey: false);
        page.userText = UserLine(card);
        page.verificationCodeInputField = Code(card);
        page.okButton = AccountLook.BigButton(card, "OkButton", "COMMON_OK", AccountLook.Accent);
        page.resendButton = AccountLook.Link(card, "ResendButton", "ACCOUNT_RESEND_CODE");
    }

    private static void LogOut(Transform parent)
    {
        var (page, card) = Page<AccountLogOut>(parent);
        var who = AccountLook.Strip(card, "Who", 96, 20);
        var icon = AccountLook.Row(who.transform, "Icon", 96, 96);
        page.iconImage = icon.AddComponent<Image>();
        page.iconImage.color = AccountLook.Accent;
        // Phone is at index 0 and e-mail at index 1. Keep this order, since nothing else in the
        // array tells the two apart.
        page.iconSprites = [AccountIcons.Phone, AccountIcons.Email];
        var user = AccountLook.Row(who.transform, "User", 96);
        page.userText = AccountLook.Label(user.transform, "Text", "", 30, TextAnchor.MiddleLeft, AccountLook.Ink, bold: true);
        page.changePasswordButton = AccountLook.BigButton(card, "ChangePasswordButton", "BUTTON_CHANGE_PASSWORD", AccountLook.Accent);
        page.logOutButton = AccountLook.BigButton(card, "LogOutButton", "ACCOUNT_LOG_OUT", AccountLook.Warn);
    }

    private static void ResetPassword(Transform parent)
    {
        var (page, card) = Page<AccountResetPassword>(parent);
        // Starts with the e-mail wording to match the e-mail tab being on; the page changes it in
        // OnUserModeChanged.
        page.descriptionText = Description(card, "COMMON_RESET_PASSWORD_INFO_EMAIL", fixedKey: false);
        UserFields(page, card);
        page.sendVerificationCodeButton = AccountLook.BigButton(card, "SendVerificationCodeButton", "ACCOUNT_SEND_CODE", AccountLook.Accent);
    }

    private static void ResetPasswordWithVerificationCode(Transform parent)
    {
        var (page, card) = Page<AccountResetPasswordWithVerificationCode>(parent);
        page.descriptionText = Description(card, "COMMON_RESET_PASSWORD_INFO_EMAIL", fixedKey: false);
        // Shows the user in display form only; the page sends the value handed over by the
        // previous page, not this text.
        page.userText = UserLine(card);
        page.verificationCodeInputField = Code(card);
        page.passwordInputField = Password(card, "PasswordInput", "ACCOUNT_NEW_PASSWORD");
        page.passwordRetypeInputField = Password(card, "RetypePasswordInput", "ACCOUNT_RETYPE_PASSWORD");
        page.okButton = AccountLook.BigButton(card, "OkButton", "COMMON_OK", AccountLook.Accent);
        page.resendVerificationCodeButton = AccountLook.Link(card, "ResendButton", "ACCOUNT_RESEND_CODE");
    }

    private static void ChangePassword(Transform parent)
    {
        var (page, card) = Page<AccountChangePassword>(parent);
        page.currentPasswordInputField = Password(card, "CurrentPasswordInput", "ACCOUNT_CURRENT_PASSWORD");
        page.newPasswordInputField = Password(card, "NewPasswordInput", "ACCOUNT_NEW_PASSWORD");
        page.retypePasswordInputField = Password(card, "RetypePasswordInput", "ACCOUNT_RETYPE_PASSWORD");
        page.okButton = AccountLook.BigButton(card, "OkButton", "COMMON_OK", AccountLook.Accent);
    }

    private static void ChangeEmail(Transform parent)
    {
        var (page, card) = Page<AccountChangeEmail>(parent);
        page.emailText = UserLine(card);
        page.descriptionText = Description(card, "ACCOUNT_CHANGE_EMAIL_INFO");
        page.newEmailInputField = AccountLook.Field(card, "NewEmailInput", "ACCOUNT_NEW_EMAIL", InputField.ContentType.EmailAddress);
        page.sendVerificationCodeButton = AccountLook.BigButton(card, "SendVerificationCodeButton", "ACCOUNT_SEND_CODE", AccountLook.Accent);
    }

    private static void ChangeEmailWithVerificationCode(Transform parent)
    {
        var (page, card) = Page<AccountChangeEmailWithVerificationCode>(parent);
        page.descriptionText = Description(card, "ACCOUNT_CHANGE_EMAIL_CODE_INFO");
        // More than a label: the page reads the address back from this text when it sends or
        // resends the code, so it must be wired and hold the plain address.
        page.emailText = UserLine(card);
        page.verificationCodeInputField = Code(card);
        page.okButton = AccountLook.BigButton(card, "OkButton", "COMMON_OK", AccountLook.Accent);
        page.resendVerificationCodebutton = AccountLook.Link(card, "ResendButton", "ACCOUNT_RESEND_CODE");
    }
}
