using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>What the previous page handed over: the page that switched and its text.</summary>
public readonly record struct PageDataMessenger(AccountPage? Sender, string Data);

/// <summary>
/// Holds every account page of the scene; shows one at a time and keeps the pages walked through on a stack,
/// so that back returns page by page and, from the first page, leaves the scene.
/// </summary>
public class AccountPageManager : Behaviour
{
    public Text? titleText;
    public Button? backButton;

    private AccountPage[] pages = [];
    private readonly Stack<AccountPage> stack = new();

    /// <summary>Run by the log-in page after a successful log-in; cleared when the stack is left empty.</summary>
    public static Action? OnLogIn { get; set; }

    public IReadOnlyList<AccountPage> Pages => pages;

    /// <summary>The visible page, or none.</summary>
    public AccountPage? Current => stack.TryPeek(out var top) && !top.IsDestroyed ? top : null;

    protected override void Awake()
    {
        pages = GetComponentsInChildren<AccountPage>(includeInactive: true).ToArray();
        backButton?.onClick.AddListener(GoBack);
    }

    protected override void Start()
    {
        foreach (var page in pages) page.entity.SetActive(false);
        var first = AccountManager.IsNullOrEmpty() ? GetPage<AccountLogIn>() : GetPage<AccountLogOut>();
        if (first is not null) SwitchTo(first, null, AccountManager.Email);
    }

    public void SwitchTo(AccountPage? page, AccountPage? sender, string? passingData)
    {
        if (stack.TryPeek(out var top) && !top.IsDestroyed) top.entity.SetActive(false);
        if (page is null) return;
        stack.Push(page);
        if (!string.IsNullOrEmpty(passingData)) page.PassData(sender, passingData);
        ActivateAndSetUiText(page);
    }

    public T? SwitchTo<T>(AccountPage? sender, string? passingData) where T : AccountPage
    {
        var page = GetPage<T>();
        // A page the scene lacks still hides the current one.
        SwitchTo(page, sender, passingData);
        return page as T;
    }

    public AccountPage? GetPage<T>() where T : AccountPage => pages.FirstOrDefault(p => p is T);

    public T? Get<T>() where T : AccountPage => GetPage<T>() as T;

    public void ActivateAndSetUiText(AccountPage page)
    {
        page.entity.SetActive(true);
        if (!string.IsNullOrEmpty(page.TitleId) && titleText is not null) titleText.text = page.TitleId.ToLocalizedText();
    }

    public void GoBack()
    {
        if (stack.Count == 0) return;
        var top = stack.Pop();
        if (!top.IsDestroyed) top.entity.SetActive(false);
        if (stack.Count > 0)
        {
            ActivateAndSetUiText(stack.Peek());
            return;
        }
        OnLogIn = null;
        var root = AppManager._instance;
        if (root is not { IsDestroyed: false })
        {
            Debug.LogWarning("AccountPageManager - no root manager to go back with.");
            return;
        }
        if (CommonGlobalStateData.accountType != AccountType.KoreaEmbed || root.GetPrevScene() == SceneLevel.Settings)
        {
            root.BeforeSceneChange();
            return;
        }
        // The way out is the launcher; declined or missing, the user stays on the page instead of an empty scene.
        if (!top.IsDestroyed)
        {
            stack.Push(top);
            ActivateAndSetUiText(top);
        }
        root.ShowMessageToOpenUrl("Quit".ToLocalizedText(), UrlSchemeManager.SchemeMsgType.None);
    }
}
