using System.Collections;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>
/// Placed in the first scene: switches the bundle manager to bundles kept in storage, and once the manager has
/// initialised (well or not) starts the master-data loader with the server phase.
/// </summary>
public sealed class AssetBundleManagerInitializer : Behaviour
{
    private static bool isInitialized;

    public MasterDataLoader? masterDataLoader;
    public bool useAssetbundleInEditor;
    public bool useCacheInEditor;
    public bool clearCacheAtFirstTimeInEditor;

    public static bool IsInitialized { get => isInitialized; set => isInitialized = value; }

    public bool UseAssetbundleInEditor => useAssetbundleInEditor;

    protected override void Awake()
    {
        AssetbundleManager.UseCacheStorage = false;
        AssetbundleManager.UseAssetbundle = true;
        AssetbundleManager.OnInitialize += Initialize;
    }

    protected override void Start() => masterDataLoader = EngineObject.FindObjectOfType<MasterDataLoader>();

    protected override void OnDestroy() => AssetbundleManager.OnInitialize -= Initialize;

    public void Initialize(bool isInitialized)
    {
        AssetBundleManagerInitializer.isInitialized = true;
        Debug.Log($"AssetBundle Manager is Initialized ? {isInitialized}");
        StartRoutine(LoadMasterData());
    }

    private IEnumerator LoadMasterData()
    {
        while (!masterDataLoader) yield return null;
        masterDataLoader!.Initialize(WebRequestManager.instance?.phase ?? "qa");
    }
}
