namespace Common;

/// <summary>The learning-data recorder's gate, reached through one hook until the recorder is part of the app.</summary>
public static class ShellRecorder
{
    public static Action<bool> SetLogEnabled { get; set; } = _ => { };
}
