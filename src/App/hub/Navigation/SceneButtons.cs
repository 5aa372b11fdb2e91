using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>A button that goes back to the previous full scene.</summary>
public class BackToPreviousScene : Behaviour
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(GoBackToPreviousScene);

    public void GoBackToPreviousScene()
    {
        if (AppManager._instance is not { } root) return;
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
        root.BeforeSceneChange(null);
    }
}

/// <summary>A button that goes forward to <see cref="nextScene"/>.</summary>
public class GoToNextScene : Behaviour
{
    public SceneLevel nextScene;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick() => AppManager._instance?.NextSceneChange(nextScene, null);
}

/// <summary>A button that loads a scene by name, outside the scene stack; optionally behind the parental gate.</summary>
public class LoadSceneButton : Behaviour
{
    public string sceneName = "";
    public bool needsKidslock;
    public LoadSceneMode loadSceneMode = LoadSceneMode.Additive;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (!needsKidslock)
        {
            Load();
            return;
        }
        KidLockPopup.ShowKidsLockPopup(unlocked =>
        {
            if (unlocked) Load();
        });
    }

    private void Load() => SceneManager.LoadSceneAsync(sceneName, loadSceneMode);

    /// <summary>Whether a loaded scene has that name.</summary>
    public static bool HasScene(string sceneName) => SceneManager.IsSceneLoaded(sceneName);
}

/// <summary>Shows "Poruvela" with the app's version, and the build number when there is one.</summary>
public class VersionTextCheck : Behaviour
{
    protected override void Awake()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        label.text = Format(Application.version, ConfigPlayerPrefs.getString(CONFIGIDX.JENKINS_BUILD_NUMBER));
    }

    public static string Format(string version, string? buildNumber) =>
        string.IsNullOrEmpty(buildNumber) ? string.Format("Poruvela {0} ", version) : string.Format("Poruvela {0} ({1})", version, buildNumber);
}
