using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>The shell's boxes: the restart box through the web client's box service, the yes/no question through its own.</summary>
public interface IShellQuestion
{
    /// <summary>Shows the two-button message box; one of the actions runs when the box is answered.</summary>
    void ShowMessageBox(string text, Action? onClickYes, Action? onClickNo);
}

internal static class ShellBoxes
{
    public static void Question(string key, Action onYes, Action? onNo)
    {
        var box = EngineHost.RequireCurrent().GetService<IShellQuestion>();
        if (box is null) Debug.LogErrorFormat("No message box for [{0}]", key);
        else box.ShowMessageBox(key.ToLocalizedText(), onYes, onNo);
    }
}

/// <summary>The learning-data recorder's gate, reached through one hook until the recorder is part of the app.</summary>
public static class ShellRecorder
{
    public static Action<bool> SetLogEnabled { get; set; } = _ => { };
}
