using System.Text.RegularExpressions;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// The base of every account page: finds its manager, carries the title key and what the previous page handed
/// over, and offers the input checks the pages share.
/// </summary>
public abstract partial class AccountPage : Behaviour
{
    protected AccountPageManager? pageManager;
    protected string titleId = "";
    protected PageDataMessenger dataMessenger;

    public AccountPageManager? PageManager => pageManager;

    public string TitleId
    {
        get => titleId;
        set => titleId = value ?? "";
    }

    public PageDataMessenger DataMessenger => dataMessenger;

    /// <summary>The creation step, on the page's first activation. Pages run this first.</summary>
    protected override void Awake()
    {
        pageManager = GetComponentInParent<AccountPageManager>(includeInactive: true);
        SerializedFieldCheck.AssertCheckNullWithSerializeFields(this);
    }

    /// <summary>Tab (Shift+Tab) moves the keyboard to the page's next (previous) field.</summary>
    protected override void Update()
    {
        var input = EngineHost.RequireCurrent().Input;
        if (!input.GetKeyDown(KeyCode.Tab)) return;
        var fields = GetComponentsInChildren<InputField>();
        var at = fields.FindIndex(f => f.isFocused);
        if (at < 0 || fields.Count < 2) return;
        var back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        fields[(at + (back ? fields.Count - 1 : 1)) % fields.Count].Select();
    }

    public void PassData(AccountPage? sender, string passingData) => dataMessenger = new PageDataMessenger(sender, passingData ?? "");

    /// <summary>False as soon as one field holds no text; a field without a text object counts as filled.</summary>
    public static bool IsInputFieldsNotEmpty(params InputField?[] fields)
    {
        foreach (var field in fields)
            if (field?.textComponent is not null && field.text.Length == 0) return false;
        return true;
    }

    public static bool IsValidEmail(string? email) => !string.IsNullOrEmpty(email) && email.IsValidEmail();

    [GeneratedRegex(@"^\+[1-9]\d{1,14}$", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();

    // Slot 2 (a character other than an ASCII letter or digit) is not required of passwords.
    [GeneratedRegex("[0-9]", RegexOptions.CultureInvariant)] private static partial Regex Digit();
    [GeneratedRegex("[A-Z]", RegexOptions.CultureInvariant)] private static partial Regex Capital();
    [GeneratedRegex("[a-z]", RegexOptions.CultureInvariant)] private static partial Regex Small();

    /// <summary>"+", a first digit 1-9 and 1 to 14 more digits, nothing else.</summary>
    public static bool IsValidPhoneNumber(string? phoneNumber) => phoneNumber is not null && PhonePattern().IsMatch(phoneNumber);

    public const int MinPasswordLength = 8;

    /// <summary>-1 when the password passes every rule, else the number of the first rule broken (<see cref="GetErrorMessage"/>).</summary>
    public static int PasswordCheck(string? pass, string? rePass)
    {
        pass ??= "";
        if (!string.Equals(pass, rePass ?? "", StringComparison.Ordinal)) return 0;
        if (pass.Length < MinPasswordLength) return 1;
        if (!Digit().IsMatch(pass)) return 3;
        if (!Capital().IsMatch(pass)) return 4;
        if (!Small().IsMatch(pass)) return 5;
        return -1;
    }

    private static readonly string[] ErrorMessages =
    [
        "POPUP_NOT_MATCH_PASSWORD",
        "POPUP_TOOSHORT_PASSWORD",
        "POPUP_NOT_SPECIALCHARACTER_PASSWORD",
        "POPUP_NOT_NUMBER_PASSWORD",
        "POPUP_NOT_CAPITALLETTER_PASSWORD",
        "POPUP_NOT_SMALLLETTER_PASSWORD",
        "POPUP_FAILED_PREVIOUS_PASSWORD",
    ];

    /// <summary>The text key of a password rule, or the empty text for any other number.</summary>
    public static string GetErrorMessage(int num) => num >= 0 && num < ErrorMessages.Length ? ErrorMessages[num] : "";

    /// <summary>
    /// A phone number with one blank after its country code, the first code of the country-code table found in
    /// the number's first (code length + 1) characters; the text unchanged when no code matches or the table is not loaded.
    /// </summary>
    public static string? AddSpaceAfterCountryCode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (MasterTableUICountrycode.GetDic() is not { } table) return text;
        foreach (var row in table.Values)
        {
            var code = row.Countrycode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var head = code.Length + 1;
            if (text.Length < head) continue;
            if (text.AsSpan(0, head).Contains(code.AsSpan(), StringComparison.Ordinal)) return text.Insert(head, " ");
        }
        return text;
    }

    /// <summary>The number as shown: e-mail addresses as they are, phone numbers with the blank after the code.</summary>
    protected static string DisplayUser(string user) => IsValidEmail(user) ? user : AddSpaceAfterCountryCode(user) ?? "";

    /// <summary>Shows the one-button box with the localised text of <paramref name="key"/>.</summary>
    protected static void ShowMessage(string key, Action? onOk = null) => AccountDialogs.Message(key, onOk);

    /// <summary>Shows the loading indicator, then runs <paramref name="work"/>.</summary>
    protected static void WithLoading(Action work) => AccountDialogs.Loading(work);

    protected static AccountManager Accounts => AccountManager.Instance;

    /// <summary>Runs <paramref name="check"/> whenever one of the fields changes.</summary>
    protected static void BindFieldCheck(Action check, params InputField?[] fields)
    {
        foreach (var field in fields) field?.onValueChanged.AddListener(_ => check());
    }

    protected static void Gate(Button? button, params InputField?[] fields)
    {
        if (button is not null) button.interactable = IsInputFieldsNotEmpty(fields);
    }

    protected static void Empty(params InputField?[] fields)
    {
        foreach (var field in fields) field?.SetTextWithoutNotify("");
    }

    protected static void SetText(Text? element, string text)
    {
        if (element is not null) element.text = text;
    }

    /// <summary>Leaves the account scene for the previous full scene.</summary>
    protected static void GoBackToPrevScene()
    {
        if (AppManager._instance is { IsDestroyed: false } root) root.BeforeSceneChange();
        else Debug.LogWarning("AccountPage - no root manager to go back with.");
    }

    /// <summary>Loads the account scene again; it starts on its first page.</summary>
    protected static void ReloadScene()
    {
        if (AppManager._instance is { IsDestroyed: false } root) root.ReloadCurrentScene();
        else Debug.LogWarning("AccountPage - no root manager to reload the scene with.");
    }

    /// <summary>The app's embedded flag, as the web client reads it.</summary>
    protected static bool IsEmbedded => EngineHost.Current?.GetService<IWebAppState>()?.isEmbedded ?? false;
}
