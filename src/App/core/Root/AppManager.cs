using Common;

namespace Dirod2;

/// <summary>This app's root manager; other code reaches it through <see cref="_instance"/>.</summary>
public partial class AppManager : CommonAppManager
{
    public static AppManager? _instance;

    /// <summary>The same object as <see cref="_instance"/>.</summary>
    public static AppManager? instance => _instance;

    public bool useStorageData = true;
    public IDataController? dataController;

    public IDataController? DataController => dataController;

    protected override void Awake()
    {
        _instance = this;
        OnCreate();
        CreateProfileManager();
    }

    /// <summary>The scene-start step: the current-profile change rebuilds the lesson-progress store.</summary>
    protected override void Start()
    {
        if (ProfileManager.Instance is { } profiles) profiles.OnCurrentProfileChanged = OnCurrentProfileChanged;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        DestroyProfileManager();
    }
}
