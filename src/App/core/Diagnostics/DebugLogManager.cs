/*
 * Keeps recent engine log messages in memory as coloured rich-text lines and opens an on-screen
 * panel to read them. Awake publishes the instance and subscribes to the engine log; each message
 * then goes through OnMessage, which redacts, formats and stores it, and opens the panel for
 * errors. DebugViewer reads LogList through Instance and sets IsLogView to false when its close
 * button is pressed.
 */
using System.Globalization;
using Dirod2.Engine;

namespace Common;

/// <summary>The in-app console's store: the newest emitted messages, newest first.</summary>
public sealed class DebugLogManager : Behaviour
{
    public const string ViewerPath = "Prefabs/DebugViewer";
    public const int logCount = 100;

    private static DebugLogManager? instance;

    public static DebugLogManager? Instance => instance;

    /// <summary>
    /// True from the moment ShowLogViewer has created a panel until a close button resets it;
    /// meanwhile further errors are stored without opening another.
    /// </summary>
    private bool isLogView;
    private readonly List<string> logList = new();

    public bool IsLogView { set => isLogView = value; }
    public List<string> LogList => logList;

    protected override void Awake()
    {
        instance = this;
        EngineLog.logMessageReceived += OnMessage;
        AddOpenButton();
    }

    /// <summary>An invisible 60 × 30 pixel button at the top left corner; each press opens one more panel.</summary>
    private void AddOpenButton()
    {
        var overlay = Entity.CreateUI("DebugConsoleButton", transform);
        overlay.AddComponent<Canvas>().sortingOrder = 999;
        var hit = Entity.CreateUI("Button", overlay.transform);
        var rt = hit.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0, 1);
        rt.sizeDelta = new System.Numerics.Vector2(60, 30);
        hit.AddComponent<Image>().color = Color.clear;
        hit.AddComponent<Button>().onClick.AddListener(ShowLogViewer);
    }

    protected override void OnDestroy()
    {
        EngineLog.logMessageReceived -= OnMessage;
        // The reference test keeps a newer manager's registration when an older one is destroyed
        // after it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        var color = type switch { LogType.Warning => "yellow", LogType.Log => "black", _ => "red" };
        var line = string.Format(CultureInfo.InvariantCulture, "<color={0}>[{1}] {2}\n{3}</color>",
            color, DateTime.Now.ToString("hh:mm:ss", CultureInfo.InvariantCulture), LogRedactor.Redact(text), LogRedactor.Redact(stackTrace));
        logList.Insert(0, line);
        // Removing at 100 keeps the newest 99.
        if (logList.Count >= logCount) logList.RemoveAt(logList.Count - 1);
        // The entry is already in the list here, so the panel that opens can show the error that
        // caused it.
        if (type is LogType.Error or LogType.Assert or LogType.Exception && !isLogView) ShowLogViewer();
    }

    public void ShowLogViewer()
    {
        if (!Templates.Contains(ViewerPath)) return;
        var viewer = Templates.Instantiate(ViewerPath);
        if (viewer is null) return;
        isLogView = true;
    }

    public void ClearList() => logList.Clear();

    internal static void ResetForTests() => instance = null;
}
