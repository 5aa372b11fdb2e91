using Dirod2.Engine;

namespace Common;

/// <summary>The diagnostics part of start-up, for the root manager's creation step.</summary>
public static class DebugSetup
{
    public const string FileLogName = "FileDebugLog";
    public const string FpsLabelName = "FPS Label";

    /// <summary>Switches the engine logger off (only forced messages from now on) and starts the file log once per process.</summary>
    public static FileDebugLog Start()
    {
        Debug.runtimeLogger.logEnabled = false;
        return KeptSingle<FileDebugLog>(FileLogName);
    }

    /// <summary>The frame-rate label, made once, when the build flag asks for it.</summary>
    public static FPSLabel StartFpsLabel() => KeptSingle<FPSLabel>(FpsLabelName);

    private static T KeptSingle<T>(string name) where T : Component, new()
    {
        if (EngineObject.FindObjectOfType<T>(includeInactive: true) is { } existing) return existing;
        var entity = new Entity(name);
        EngineObject.DontDestroyOnLoad(entity);
        return entity.AddComponent<T>();
    }
}
