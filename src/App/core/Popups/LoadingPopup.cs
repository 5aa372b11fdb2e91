using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// What one kind of loading indicator keeps class-wide: its scene, the on-loaded actions waiting for it to
/// appear (in order, each run once) and the tasks that its cancel button may stop.
/// </summary>
public sealed class IndicatorState(string sceneName)
{
    private readonly Queue<Action> pending = new();
    private readonly List<(Routine task, Action? onCancelled)> cancellable = new();

    public string sceneName => Scene.Name;
    internal PopupScene Scene { get; } = new(sceneName);
    internal LoadingIndicator? current;

    /// <summary>The indicator is on screen (started, not hidden).</summary>
    public bool IsShown => current is { IsDestroyed: false, isActiveAndEnabled: true };

    /// <summary>The latest action still waiting for the indicator, if any.</summary>
    public Action? onLoadedAction => pending.Count == 0 ? null : pending.Last();

    /// <summary>Runs the action at once when the indicator is on screen; otherwise keeps it and loads the indicator.</summary>
    public void Show(Action? onLoaded)
    {
        if (IsShown)
        {
            onLoaded?.Invoke();
            return;
        }
        // Earlier requests keep their actions: web requests are sent from them.
        if (onLoaded is not null) pending.Enqueue(onLoaded);
        Scene.Load();
    }

    public void Hide()
    {
        cancellable.Clear();
        if (!Scene.IsLoaded) return;
        if (current is not null && !current.IsDestroyed) current.entity.SetActive(false);
        current = null;
        Scene.Unload();
    }

    /// <summary>Lets the cancel button stop <paramref name="task"/>; <paramref name="onCancelled"/> tells its owner.</summary>
    public void AddCancellable(Routine task, Action? onCancelled = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsDone) cancellable.Add((task, onCancelled));
    }

    /// <summary>Runs the waiting actions, oldest first; an action that shows again runs its own at once.</summary>
    internal void RunPending()
    {
        while (pending.Count > 0) pending.Dequeue().Invoke();
    }

    /// <summary>Stops only the registered tasks that still run, tells their owners, then hides.</summary>
    internal void Cancel()
    {
        var tasks = cancellable.ToArray();
        cancellable.Clear();
        foreach (var (task, onCancelled) in tasks)
        {
            if (task.IsDone) continue;
            task.Stop();
            onCancelled?.Invoke();
        }
        Hide();
    }

    internal void Reset()
    {
        pending.Clear();
        cancellable.Clear();
        current = null;
        Scene.Reset();
    }
}

/// <summary>A loading indicator on screen: its cancel button appears after <see cref="CancelDelay"/> seconds.</summary>
public abstract class LoadingIndicator : Behaviour
{
    public const float CancelDelay = 5f;

    public Button? cancelButton;
    /// <summary>Turned while the indicator shows.</summary>
    public Transform? spinner;

    protected abstract IndicatorState State { get; }

    protected override void Awake()
    {
        State.Scene.Built(this);
        if (cancelButton is not null)
        {
            cancelButton.onClick.AddListener(OnClickCancel);
            cancelButton.entity.SetActive(false);
        }
        // The wait lives on the indicator: one hidden within the delay never shows its cancel button.
        StartRoutine(ShowCancelLater());
    }

    private System.Collections.IEnumerator ShowCancelLater()
    {
        yield return new WaitSeconds(CancelDelay);
        cancelButton?.entity.SetActive(true);
    }

    protected override void Start()
    {
        State.Scene.Started(this);
        State.current = this;
        RunOnLoaded();
    }

    protected virtual void RunOnLoaded() => State.RunPending();

    protected override void Update()
    {
        if (spinner is not null) spinner.localEulerAngles = new Vector3(0, 0, -Time.unscaledTime * 240f);
    }

    public void OnClickCancel() => State.Cancel();

    protected override void OnDestroy()
    {
        if (State.current == this) State.current = null;
    }
}

/// <summary>The indicator shown while a web request or a long operation runs.</summary>
public class LoadingPopup : LoadingIndicator
{
    public static readonly IndicatorState state = new("LoadingPopupScene");

    public static string sceneName => state.sceneName;
    public static Action? onLoadedAction => state.onLoadedAction;

    protected override IndicatorState State => state;

    public static void Show(Action? onLoaded) => state.Show(onLoaded);
    public static void Hide() => state.Hide();

    /// <summary>Lets the cancel button stop <paramref name="task"/>; nothing else is stopped by it.</summary>
    public static void AddCancellable(Routine task, Action? onCancelled = null) => state.AddCancellable(task, onCancelled);

    internal static void ResetForTests() => state.Reset();
}

/// <summary>The same indicator while kid profiles are checked for syncing.</summary>
public class ProfileSyncCheckingPopup : LoadingIndicator
{
    public static readonly IndicatorState state = new("ProfileSyncCheckingPopupScene");

    public static string sceneName => state.sceneName;
    public static Action? onLoadedAction => state.onLoadedAction;

    protected override IndicatorState State => state;

    public static void Show(Action? onLoaded)
    {
        Debug.Log("Start Showing Checking popup", DLogType.ProfileSync, true);
        state.Show(onLoaded);
    }

    public static void Hide() => state.Hide();

    public static void AddCancellable(Routine task, Action? onCancelled = null) => state.AddCancellable(task, onCancelled);

    protected override void RunOnLoaded() => CallOnLoadedAction();

    public static void CallOnLoadedAction()
    {
        if (state.onLoadedAction is null) return;
        Debug.Log("Finished Showing Checking popup", DLogType.ProfileSync, true);
        state.RunPending();
    }

    internal static void ResetForTests() => state.Reset();
}

/// <summary>The indicator scenes: a small rounded card with a spinner, the animated text and the late cancel button.</summary>
public sealed class LoadingPopupSceneDefinition<T>(string textKey) : SceneDefinition where T : LoadingIndicator, new()
{
    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen(typeof(T).Name, sortingOrder: 55);
        var popup = root.AddComponent<T>();
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(520, 380));

        var spinner = PopupLook.Group(panel.transform, "Spinner", new Vector2(120, 120), new Vector2(0, 80));
        for (var i = 0; i < 8; i++)
        {
            var dot = Entity.CreateUI("Dot" + i, spinner.transform);
            var angle = i * MathF.PI / 4f;
            dot.rectTransform.sizeDelta = new Vector2(26, 26) * (0.6f + 0.05f * i);
            dot.rectTransform.anchoredPosition = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 48f;
            var image = dot.AddComponent<Image>();
            image.sprite = PopupLook.RoundedSprite;
            image.color = PopupLook.Bright[i % PopupLook.Bright.Length];
            image.raycastTarget = false;
        }
        popup.spinner = spinner.transform;

        var textBox = PopupLook.Group(panel.transform, "Message", new Vector2(440, 70), new Vector2(0, -20));
        var label = PopupLook.Label(textBox.transform, "Text", "", PopupLook.BodyFontSize, TextAnchor.MiddleCenter);
        label.entity.AddComponent<PopupTextAni>().uiTextKey = textKey;

        popup.cancelButton = ClickSound.Add(PopupLook.Button(panel.transform, "CancelButton", "COMMON_CANCEL".ToLocalizedText(), PopupLook.No,
            new Vector2(260, PopupLook.ButtonHeight), new Vector2(0, -120), null));
    }
}
