using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The boxes and the loading indicator the account pages open. They go through the web client's UI service,
/// the same one the account back ends use, so a page's box and a back end's box are the same box.
/// </summary>
internal static class AccountDialogs
{
    private static IWebUi Ui => EngineHost.RequireCurrent().RequireService<IWebUi>();

    /// <summary>The one-button box with the localised text of <paramref name="key"/>.</summary>
    public static void Message(string key, Action? onOk = null) => Show(Ui.ToLocalizedText(key), onOk);

    /// <summary>The one-button box with a text as it stands.</summary>
    public static void Show(string text, Action? onOk = null) => Ui.ShowMessageBox(text, onOk);

    /// <summary>Shows the loading indicator and starts <paramref name="work"/> once it is up.</summary>
    public static void Loading(Action work) => Ui.ShowLoading(work);

    /// <summary>The two-button box: <paramref name="yes"/> or <paramref name="no"/> runs after it closed.</summary>
    public static void Question(string text, Action? yes, Action? no) => MessageBoxPopup.ShowMessageBox(text, yes, no);
}
