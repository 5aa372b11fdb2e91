using Common;

namespace Dirod2;

/// <summary>The web client's boxes, indicator, texts and restart, over the app's own popups and root manager.</summary>
public sealed class AppWebUi : IWebUi
{
    public string ToLocalizedText(string key) => key.ToLocalizedText();

    public void ShowMessageBox(string text, Action? onButton) => MessageBoxPopup.ShowMessageBox(text, onButton);

    public void ShowLoading(Action onShown) => LoadingPopup.Show(onShown);

    public void HideLoading() => LoadingPopup.Hide();

    public void RestartApplication()
    {
        if (AppManager._instance is { } root) root.ReStartApplication();
        else Debug.LogError("RestartApplication: there is no root manager");
    }
}
