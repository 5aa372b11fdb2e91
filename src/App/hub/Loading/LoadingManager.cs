/*
 * Carries a scene change through an intermediate screen that can download bundles first. Callers
 * fill the bundle manager's download list with AddBundleList or empty it with ClearBundleList,
 * then call StartLoading, which keeps the target level and callback in static fields because the
 * single-mode load replaces the calling scene. The new scene's Start runs the Loading coroutine,
 * which reads that list and ends in OpenNext. The list must therefore be settled before
 * StartLoading.
 */
using System.Collections;
using System.Numerics;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The loading scene between a lesson page and the exercise it opens: fetches the exercise's bundles that are not
/// on the device, with progress, then opens the exercise through the scene stack. It never enters the stack itself.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    [ProcessWide]
    public static string sceneName = "LoadingScene";
    public static SceneLevel nextSceneLevel = SceneLevel.AppManagerScene;
    public static Action? onFinishedAction;

    public Image? loadingBar;
    /// <summary>[0] shown while bundles are downloaded, [1] while loading.</summary>
    public Entity?[] textList = new Entity?[2];

    private static AppManager Root => AppManager._instance ?? throw new InvalidOperationException("The loading scene needs the root manager.");

    public static void ClearBundleList() => ManagerBundleDownloads.Current.ClearDownloadList();

    /// <summary>
    /// Replaces the list instead of extending it: after calls with [a, b] and then [c], only c is
    /// queued.
    /// </summary>
    public static void AddBundleList(string[] bundleList)
    {
        var bundles = ManagerBundleDownloads.Current;
        bundles.ClearDownloadList();
        foreach (var name in bundleList) bundles.AddDownloadList(name);
    }

    public static void AddBundleList(string bundleName) => AddBundleList([bundleName]);

    public static void StartLoading(SceneLevel nextLevel, Action? onFinished)
    {
        nextSceneLevel = nextLevel;
        onFinishedAction = onFinished;
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
    }

    /// <summary>
    /// The size-message choice holds for one pass, since OnDestroy sets the flag back to true.
    /// </summary>
    public static void StartLoading(SceneLevel nextLevel, bool useAssetSizeMessage, Action? onFinished)
    {
        Root.UseAssetBundleSizeMessage = useAssetSizeMessage;
        StartLoading(nextLevel, onFinished);
    }

    public static void Hide() => SceneManager.UnloadSceneAsync(sceneName);

    /// <summary>
    /// Both labels sit at the same position, so exactly one is switched on.
    /// </summary>
    public void DisplayMessage(bool loading)
    {
        textList[1]?.SetActive(loading);
        textList[0]?.SetActive(!loading);
    }

    protected override void Start()
    {
        DisplayMessage(true);
        StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        SetFill(0);
        var bundles = ManagerBundleDownloads.Current;
        if (bundles.DownloadMaxCount <= 0)
        {
            SetFill(1);
            DisplayMessage(true);
            // Gives the full bar one frame before the scene changes.
            yield return null;
            OpenNext();
            yield break;
        }
        // Null means the size check has not answered yet, and the coroutine waits on it.
        bool? download = null;
        Root.CheckAssetBundleSizeMessageBox(bundles.DownloadBundleList, d => download = d,
            () => SceneManager.LoadScene(Root.currentScene.ToString(), LoadSceneMode.Single));
        while (download is null) yield return null;

        // The finish handler opens the next scene, while the loop below only draws progress. After
        // a failure nothing opens, and the box's button restarts the app.
        bundles.Start(() =>
        {
            DisplayMessage(true);
            SetFill(1);
            OpenNext();
        }, () => DownloadFailure.Show(ManagerBundleDownloads.Current.ErrorMessage));
        // The answer only picks the label: true shows the downloading text, false the loading
        // text. The fetch has been started either way.
        DisplayMessage(!download.Value);
        while (!bundles.IsDone)
        {
            SetFill(CommonIntroManager.BarFill(bundles));
            yield return null;
        }
        DisplayMessage(true);
    }

    private static void OpenNext()
    {
        // The callback runs before the scene change is requested, so whatever it sets is already
        // in place.
        onFinishedAction?.Invoke();
        Root.NextSceneChange(nextSceneLevel);
    }

    private void SetFill(float value)
    {
        if (loadingBar is not null) loadingBar.fillAmount = value;
    }

    protected override void OnDestroy()
    {
        if (CommonGlobalStateData.exerciseInfo.exerciseType != ExerciseType.none)
        {
            CommonGlobalStateData.startExeciseTime = Time.time;
            CommonDataCollectionManager.UnitOpen();
        }
        // Tests the instance directly because Root throws when the root manager is already gone.
        if (AppManager._instance is { } root) root.UseAssetBundleSizeMessage = true;
    }
}

/// <summary>The loading scene: a bar and the two labels.</summary>
public sealed class LoadingSceneDefinition : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var canvas = SceneLook.Canvas(new Color(0.55f, 0.8f, 1f));
        var bar = SceneLook.Bar(canvas, new Vector2(0, -120));
        // The order must match the indexes DisplayMessage uses.
        var texts = new[] { Label(canvas, "Downloading", "Downloading..."), Label(canvas, "Loading", "Loading...") };
        var controller = new Entity("LoadingManager");
        var manager = controller.AddComponent<LoadingManager>();
        manager.loadingBar = bar;
        manager.textList = texts;
    }

    private static Entity Label(Entity canvas, string name, string content) =>
        SceneLook.Label(canvas, name, content, 36, Vector2.Zero, new Vector2(500, 60)).entity;
}
