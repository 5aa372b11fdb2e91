using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The one place that knows the bundle location: it loads the manifest and the file list, keeps the list of
/// bundles to fetch, fetches several of them at once through the storage strategy after the web service signed
/// their addresses (keeping and reporting them in list order), refuses a bundle that does not fit in the free storage, keeps every loaded bundle by its
/// lower-cased name and reports the end of a run through <see cref="OnFinished"/> or <see cref="OnFailedDownload"/>.
/// Every operation is static and acts on the one manager; those that need it do nothing until <see cref="IsReady"/>.
/// </summary>
public sealed class AssetbundleManager : Behaviour, IBundleSource
{
    public const string ObjectName = "AssetBundleManagaer";
    public const string DiskFull = "Disk full";
    public const string SigningFailed = "the bundle addresses could not be signed";

    private static AssetbundleManager? instance;
    private static bool useAssetbundle;
    private static bool useCacheStorage = true;
    private static bool isDownloadHandlerFile = true;
    private static bool isDownloading;

    /// <summary>Raised once when an initialisation ends, with its success.</summary>
    public static event Action<bool>? OnInitialize;

    /// <summary>The one callback of a run that ended well; the user sets it before the run and clears it in its handler.</summary>
    public static Action? OnFinished;

    /// <summary>The one callback of a run that failed; <see cref="ErrorMessage"/> tells why.</summary>
    public static Action? OnFailedDownload;

    private IAssetbundleInfo? assetbundleInfo;
    private readonly Dictionary<string, AssetBundle> assetBundles = new(StringComparer.Ordinal);
    private AssetBundleManifest? assetBundleManifest;
    private AssetbundleFileInfoManager? assetbundleFileInfoManager;
    private readonly List<string> downloadList = new();
    private string assetBundleUri = "";
    private string manifestName = "";
    private string errorMessage = "";
    private string bundleName = "";
    private int downloadIndex;
    private bool isDone = true;
    private bool initialized;
    private readonly Dictionary<string, string> signedURLDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// How many bundles of a run are fetched, checked and opened at once. With small bundles the frames each one
    /// waits for, not the bytes, set the time; the bundles are still kept and reported in list order.
    /// </summary>
    public const int TransfersInFlight = 16;

    /// <summary>The bundles of the run under way from the current one on, in list order, each with a strategy of its own.</summary>
    private readonly List<Lane> lanes = new();
    private readonly List<IAssetbundleInfo> idleStrategies = new();
    /// <summary>The strategy whose progress and size the read-outs show: the current bundle's, or the manager's own.</summary>
    private IAssetbundleInfo? reporting;

    /// <summary>Loads given up by a cancel, by any of the manager's strategies; each holds its bundle's name until it ends.</summary>
    internal readonly List<AssetBundleCreateRequest> AbandonedLoads = new();

    private sealed class Lane(string name, IAssetbundleInfo? strategy)
    {
        public string Name { get; } = name;
        public string Lower { get; } = name.ToLowerInvariant();
        /// <summary>Null while the same bundle is fetched by an earlier lane of the run.</summary>
        public IAssetbundleInfo? Strategy { get; set; } = strategy;
        public Routine? Task { get; set; }
        public bool AlreadyLoaded { get; set; }
        /// <summary>Bytes this bundle will take on disk until its transfer ends.</summary>
        public long Reserved { get; set; }
        /// <summary>The bundle this lane opened, kept or not.</summary>
        public AssetBundle? Opened { get; set; }
        public string Error { get; set; } = "";
        public string LogText { get; set; } = "";
    }

    // ---- class-wide flags and read-outs ----

    public static AssetbundleManager? Instance => instance ? instance : null;
    public static bool UseAssetbundle { get => useAssetbundle; set => useAssetbundle = value; }
    public static bool UseCacheStorage { get => useCacheStorage; set => useCacheStorage = value; }
    public static bool IsDownloadHandlerFile { get => isDownloadHandlerFile; set => isDownloadHandlerFile = value; }

    public static string AssetBundleUri => Instance?.assetBundleUri ?? "";
    public static string ManifestName => Instance?.manifestName ?? "";
    public static string ErrorMessage => Instance?.errorMessage ?? "";
    public static float Progress => Instance is { } m ? (m.reporting ?? m.assetbundleInfo)?.Progress ?? 0f : 0f;
    public static long AssetbundleSize => Instance is { } m ? (m.reporting ?? m.assetbundleInfo)?.AssetbundleSize ?? 0 : 0;
    public static int DownloadIndex => Instance is { } m ? m.downloadIndex + 1 : 0;
    public static int DownloadMaxCount => Instance?.downloadList.Count ?? 0;
    public static string[]? DownloadBundleList => Instance?.downloadList.ToArray();
    public static string DownloadBundleName => Instance is { isDone: false } m ? m.bundleName : "";
    public static bool IsReady => Instance is { initialized: true } m && (!useAssetbundle || m.assetBundleManifest is not null);
    public static bool IsDone => Instance is { isDone: true };
    public static bool IsDownloading => isDownloading;

    /// <summary>The strategy chosen at initialisation (null before).</summary>
    public static IAssetbundleInfo? AssetbundleInfo => Instance?.assetbundleInfo;

    // ---- the component ----

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(entity);
            return;
        }
        instance = this;
        EngineObject.DontDestroyOnLoad(entity);
        Resources.Bundles = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(Resources.Bundles, this)) Resources.Bundles = null;
    }

    /// <summary>Makes the manager on its own kept object when none exists; returns the one manager.</summary>
    public static AssetbundleManager Create() => Instance ?? new Entity(ObjectName).AddComponent<AssetbundleManager>();

    bool IBundleSource.UseAssetbundle => useAssetbundle;

    IResourceSource? IBundleSource.GetAssetBundle(string name) =>
        GetAssetBundle(name) is { } bundle ? new BundleResourceSource(bundle) : null;

    // ---- initialisation ----

    public static void Initialize(AssetbundleSettings? settings)
    {
        var m = Instance;
        if (m is null)
        {
            Debug.LogError("not found AssetbundleManager instance");
            return;
        }
        m.initialized = true;
        if (!useAssetbundle)
        {
            OnInitialize?.Invoke(true);
            return;
        }
        settings ??= Resources.Builtin.Load(AssetbundleSettings.ResourcePath, typeof(AssetbundleSettings)) as AssetbundleSettings;
        if (settings is null)
        {
            Debug.LogError("not found AssetbundleSettings");
            return;
        }
        ConfigPlayerPrefs.setString(CONFIGIDX.JENKINS_BUILD_NUMBER, settings.jenkinsBuildNumber);
        var info = settings.GetSettingsInfo(Application.platform);
        if (info is null)
        {
            Debug.LogError($"not found AssetbundleInfo [{Application.platform}]");
            return;
        }
        m.assetbundleInfo = m.MakeStrategy(info.DownloadUri);
        m.idleStrategies.Clear();
        m.reporting = null;
        m.assetBundles.Clear();
        m.ResetDownloadList();
        m.assetBundleUri = info.DownloadUri;
        m.manifestName = info.ManifestName;
        m.StartRoutine(m.InitializeTask());
    }

    private IAssetbundleInfo MakeStrategy(string downloadUri)
    {
        var persistent = Application.persistentDataPath;
        if (useCacheStorage)
        {
            var host = EngineHost.RequireCurrent();
            return new CacheAssetbundleInfo(this, persistent, host.GetOrAddService<IDownloader>(() => new HttpDownloader(host)));
        }
        if (LocalFolder.IsLocal(downloadUri))
            return new LocalStorageAssetbundleInfo(this, downloadUri);
        return new StorageAssetbundleInfo(this, persistent) { IsDownloadHandlerFile = isDownloadHandlerFile };
    }

    private static IBundleUrlSigner Signer => EngineHost.Current?.GetService<IBundleUrlSigner>() ?? new WebBundleUrlSigner();

    /// <summary>Signs the paths and waits; the addresses, or null (with <see cref="errorMessage"/> set) when signing failed.</summary>
    private IEnumerator SignPaths(IReadOnlyList<string> paths, Action<string[]?> done)
    {
        string[]? signed = null;
        var answered = false;
        Signer.Sign(paths, urls =>
        {
            signed = urls;
            answered = true;
        });
        while (!answered) yield return null;
        if (signed is null || signed.Length < paths.Count)
        {
            errorMessage = SigningFailed;
            Debug.LogError(SigningFailed);
            signed = null;
        }
        done(signed);
    }

    private IEnumerator InitializeTask()
    {
        var success = true;
        string[]? signed = null;
        yield return SignPaths([$"{assetBundleUri}/{manifestName}"], s => signed = s);
        if (signed is null) success = false;
        else
        {
            var fetch = BundleFetch.Get(signed[0], LocalFolder.IsLocal(assetBundleUri));
            yield return fetch;
            if (fetch.error.Length > 0)
            {
                success = false;
                errorMessage = fetch.error;
                Debug.LogError($"error download assetbundleManifest : {fetch.error}");
            }
            else
            {
                var open = AssetBundle.LoadFromMemoryAsync(fetch.bytes);
                yield return open;
                assetBundleManifest = open.assetBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
                // The manifest is read whole; its bundle is not kept.
                open.assetBundle?.Unload(false);
                if (assetBundleManifest is null)
                {
                    success = false;
                    errorMessage = $"the bundle {manifestName} holds no manifest";
                    Debug.LogError($"error download assetbundleManifest : {errorMessage}");
                }
            }
            yield return FileListTask();
        }
        if (errorMessage.Length > 0) success = false;
        OnInitialize?.Invoke(success);
    }

    private IEnumerator FileListTask()
    {
        string[]? signed = null;
        yield return SignPaths([$"{assetBundleUri}/{AssetbundleFileInfoManager.FileName}"], s => signed = s);
        if (signed is null) yield break;
        var fetch = BundleFetch.Get(signed[0], LocalFolder.IsLocal(assetBundleUri));
        yield return fetch;
        if (fetch.error.Length > 0)
        {
            errorMessage = fetch.error;
            Debug.LogError($"error download assetbundle fileinfo : {fetch.error}");
            yield break;
        }
        try { assetbundleFileInfoManager = AssetbundleFileInfoManager.FromJson(fetch.bytes); }
        catch (InvalidDataException ex)
        {
            assetbundleFileInfoManager = null;
            Debug.LogWarning($"the bundle file list cannot be read: {ex.Message}");
        }
    }

    // ---- the download list ----

    private void ResetDownloadList()
    {
        downloadIndex = 0;
        downloadList.Clear();
        errorMessage = "";
        bundleName = "";
        signedURLDictionary.Clear();
    }

    public static void ClearDownloadList()
    {
        if (IsReady) instance!.ResetDownloadList();
    }

    /// <summary>Appends the bundle, after every bundle it needs (direct or not) in manifest order when <paramref name="AddtiveDependencies"/>.</summary>
    public static void AddDownloadList(string bundleName, bool AddtiveDependencies)
    {
        if (!IsReady) return;
        var m = instance!;
        if (AddtiveDependencies && m.assetBundleManifest is { } manifest) m.downloadList.AddRange(manifest.GetAllDependencies(m.InManifest(bundleName)));
        m.downloadList.Add(bundleName);
    }

    public static bool hasDownloadList(string bundleName) =>
        IsReady && instance!.downloadList.Contains(bundleName.ToLowerInvariant());

    public static string FindSignedURL(string name) => IsReady ? instance!.SignedUrlOf(name) : "";

    /// <summary>The signed address of the lower-cased name in the current run; empty when it has none.</summary>
    internal string SignedUrlOf(string lowerName) => signedURLDictionary.GetValueOrDefault(lowerName, "");

    private Hash128 HashOf(string name) => assetBundleManifest?.GetAssetBundleHash(InManifest(name)) ?? default;

    /// <summary>
    /// The name as the manifest spells it: bundle names are lower-case there, while callers may write "MasterData".
    /// Without this a caller's spelling would find no hash, and a stored copy could never be told apart from a newer one.
    /// </summary>
    private string InManifest(string name)
    {
        if (assetBundleManifest is not { } manifest || manifest.GetAssetBundleHash(name).isValid) return name;
        var lower = name.ToLowerInvariant();
        return manifest.GetAssetBundleHash(lower).isValid ? lower : name;
    }

    // ---- download runs ----

    public static void StartDownloadAssetbundle()
    {
        if (!IsReady) return;
        if (!useAssetbundle)
        {
            OnFinished?.Invoke();
            return;
        }
        instance!.StartRoutine(instance.DownloadRun());
    }

    public static void StartDownloadAssetbundle(string bundleName, bool AddtiveDependencies)
    {
        if (!IsReady) return;
        ClearDownloadList();
        AddDownloadList(bundleName, AddtiveDependencies);
        StartDownloadAssetbundle();
    }

    public static void StartDownloadAllAssetbundle()
    {
        if (!IsReady) return;
        if (!useAssetbundle)
        {
            OnFinished?.Invoke();
            return;
        }
        ClearDownloadList();
        foreach (var name in instance!.assetBundleManifest!.GetAllAssetBundles()) AddDownloadList(name, false);
        StartDownloadAssetbundle();
    }

    /// <summary>Stops every task of the manager; a run or load under way counts as ended, so callers waiting on <see cref="IsDone"/> go on.</summary>
    public static void CancelDownload()
    {
        if (!IsReady) return;
        var m = instance!;
        m.StopAllRoutines();
        (m.assetbundleInfo as AssetbundleInfoBase)?.Abort();
        m.DropLanes();
        m.isDone = true;
        isDownloading = false;
    }

    private IEnumerator SignRun(IReadOnlyList<string> names, Action<bool> done)
    {
        foreach (var name in names)
        {
            if (SafeName.IsValid(name)) continue;
            errorMessage = $"Refused bundle name \"{name}\": it cannot name a file";
            Debug.LogError(errorMessage);
            done(false);
            yield break;
        }
        if (names.Count == 0)
        {
            done(true);
            yield break;
        }
        string[]? signed = null;
        yield return SignPaths(names.Select(n => $"{assetBundleUri}/{n.ToLowerInvariant()}").ToList(), s => signed = s);
        if (signed is null)
        {
            done(false);
            yield break;
        }
        signedURLDictionary.Clear();
        for (var i = 0; i < names.Count; i++) signedURLDictionary[names[i].ToLowerInvariant()] = signed[i];
        done(true);
    }

    private IEnumerator DownloadRun()
    {
        var complete = true;
        isDone = false;
        yield return SignRun(downloadList.ToList(), ok => complete = ok);
        DropLanes();
        var next = downloadIndex;
        while (downloadIndex < downloadList.Count && complete)
        {
            for (; next < downloadList.Count && lanes.Count < TransfersInFlight; next++) StartLane(downloadList[next]);
            var lane = lanes[0];
            bundleName = lane.Name;
            // The same bundle fetched by an earlier lane is loaded by now; if it was unloaded since, fetch it again.
            if (lane.Strategy is null && !assetBundles.ContainsKey(lane.Lower)) RunLane(lane, NextStrategy());
            reporting = lane.Strategy ?? reporting;
            if (lane.Task is { IsDone: false } task) yield return task;
            lanes.RemoveAt(0);
            complete = Finish(lane);
            Release(lane);
            if (complete) downloadIndex++;
        }
        DropLanes();
        isDone = true;
        if (complete) OnFinished?.Invoke();
        else OnFailedDownload?.Invoke();
    }

    private void StartLane(string name)
    {
        var lane = new Lane(name, null);
        var fetchedEarlier = lanes.Any(l => l.Lower == lane.Lower);
        lanes.Add(lane);
        if (!fetchedEarlier) RunLane(lane, NextStrategy());
    }

    private void RunLane(Lane lane, IAssetbundleInfo strategy)
    {
        lane.Strategy = strategy;
        lane.Task = StartRoutine(BundleStep(lane));
    }

    private IAssetbundleInfo NextStrategy()
    {
        if (idleStrategies.Count == 0) return MakeStrategy(assetBundleUri);
        var strategy = idleStrategies[^1];
        idleStrategies.RemoveAt(idleStrategies.Count - 1);
        return strategy;
    }

    private void Release(Lane lane)
    {
        if (lane.Strategy is { } strategy && !ReferenceEquals(strategy, assetbundleInfo)) idleStrategies.Add(strategy);
    }

    /// <summary>The lane's outcome, taken in list order: its bundle kept, or its error logged and made the run's.</summary>
    private bool Finish(Lane lane)
    {
        if (lane.AlreadyLoaded || (lane.Strategy is null && assetBundles.ContainsKey(lane.Lower))) return true;
        if (lane.Task?.Error is { } crash) lane.Error = crash.Message;
        if (lane.Error.Length > 0)
        {
            errorMessage = lane.Error;
            Debug.LogError(lane.LogText.Length > 0 ? lane.LogText : lane.Error);
            return false;
        }
        return Keep(lane.Lower, lane.Strategy!, "error download assetbundle : {0}");
    }

    /// <summary>Stops the lanes still under way; a bundle one of them opened but the run will not keep is closed again.</summary>
    private void DropLanes()
    {
        foreach (var lane in lanes)
        {
            lane.Task?.Stop();
            lane.Opened?.Unload(true);
            if (lane.Strategy is not AssetbundleInfoBase strategy) continue;
            strategy.Abort();
            Release(lane);
        }
        lanes.Clear();
    }

    private IEnumerator BundleStep(Lane lane)
    {
        var name = lane.Name;
        var lower = lane.Lower;
        if (assetBundles.ContainsKey(lower))
        {
            lane.AlreadyLoaded = true;
            yield break;
        }
        var strategy = lane.Strategy!;
        var hash = HashOf(name);
        // A bundle already stored needs no room.
        if (!strategy.IsDownloaded(name, hash))
        {
            long size;
            if (assetbundleFileInfoManager?.GetFileInfo(lower) is { } listed) size = listed.fileSize;
            else
            {
                yield return strategy.CheckAssetbundleSize(name, hash);
                size = strategy.AssetbundleSize;
            }
            // The bundles fetched beside this one take room too.
            var free = FreeMegabytes().MegabytesToBytes() - lanes.Sum(l => l.Reserved);
            if (free < size)
            {
                lane.Error = DiskFull;
                lane.LogText = $"error check assetbundleSize : {DiskFull} [disk {free} / bundleSize {size}]";
                yield break;
            }
            lane.Reserved = size;
        }
        yield return strategy.DownloadAssetbundle(name, hash);
        lane.Reserved = 0;
        lane.Opened = strategy.Assetbundle;
    }

    /// <summary>Keeps the strategy's bundle; otherwise takes its error and logs it.</summary>
    private bool Keep(string lower, IAssetbundleInfo strategy, string failure)
    {
        if (strategy.IsDone && strategy.Error.Length == 0 && strategy.Assetbundle is { } bundle)
        {
            assetBundles[lower] = bundle;
            return true;
        }
        errorMessage = strategy.Error;
        Debug.LogError(string.Format(failure, strategy.Error));
        return false;
    }

    private static int FreeMegabytes()
    {
        var space = EngineHost.Current?.GetService<IStorageSpace>()?.GetSpace() ?? DiskSpace.Of(Application.persistentDataPath);
        return (int)Math.Min(space.FreeBytes >> 20, int.MaxValue);
    }

    // ---- size checks and loads ----

    public static void CheckAssetbundleSize(string bundleName, Action<long> callback)
    {
        if (!IsReady) return;
        if (!useAssetbundle)
        {
            callback(0);
            return;
        }
        var m = instance!;
        m.StartRoutine(m.SizeTask(bundleName, callback));
    }

    private IEnumerator SizeTask(string name, Action<long> callback)
    {
        reporting = null;
        yield return assetbundleInfo!.CheckAssetbundleSize(name, HashOf(name));
        callback(assetbundleInfo.AssetbundleSize);
    }

    public static void CheckAllAssetbundleSize(string[] bundleNames, Action<long> callback)
    {
        if (!IsReady) return;
        if (!useAssetbundle)
        {
            callback(0);
            return;
        }
        var m = instance!;
        if (m.assetbundleFileInfoManager is { } list)
        {
            callback(bundleNames.Sum(n => list.GetFileInfo(n.ToLowerInvariant())?.fileSize ?? 0));
            return;
        }
        m.StartRoutine(m.SumTask(bundleNames, callback));
    }

    private IEnumerator SumTask(string[] names, Action<long> callback)
    {
        reporting = null;
        var signed = false;
        yield return SignRun(names, ok => signed = ok);
        long sum = 0;
        if (signed)
            foreach (var name in names)
            {
                yield return assetbundleInfo!.CheckAssetbundleSize(name, HashOf(name));
                if (assetbundleInfo.Error.Length == 0) sum += assetbundleInfo.AssetbundleSize;
            }
        callback(sum);
    }

    public static void StartLoadAssetbundle(string bundleName, Action<bool> callback)
    {
        if (!IsReady) return;
        if (!useAssetbundle)
        {
            callback(true);
            return;
        }
        var m = instance!;
        m.StartRoutine(m.LoadTask(bundleName, callback));
    }

    private IEnumerator LoadTask(string name, Action<bool> callback)
    {
        reporting = null;
        isDownloading = true;
        var complete = true;
        var lower = name.ToLowerInvariant();
        if (!assetBundles.ContainsKey(lower))
        {
            yield return assetbundleInfo!.LoadAssetbundle(name, HashOf(name));
            complete = Keep(lower, assetbundleInfo, "error load assetbundle : {0}");
        }
        isDownloading = false;
        callback(complete);
    }

    // ---- loaded bundles ----

    public static AssetBundle? GetAssetBundle(string bundleName) =>
        IsReady && useAssetbundle ? instance!.assetBundles.GetValueOrDefault(bundleName.ToLowerInvariant()) : null;

    public static void UnloadAsset(string bundleName, bool unloadAllLoadedObjects)
    {
        if (IsReady && useAssetbundle && instance!.assetBundles.TryGetValue(bundleName.ToLowerInvariant(), out var bundle))
            bundle.Unload(unloadAllLoadedObjects);
    }

    public static void UnloadAssetbundle(string bundleName)
    {
        if (!IsReady || !useAssetbundle) return;
        UnloadAsset(bundleName, true);
        instance!.assetBundles.Remove(bundleName.ToLowerInvariant());
    }

    public static void ClearCache()
    {
        if (!IsReady || !useAssetbundle) return;
        var m = instance!;
        foreach (var bundle in m.assetBundles.Values) bundle.Unload(true);
        m.assetBundles.Clear();
        m.assetbundleInfo?.ClearCache();
    }

    public static bool ClearCachedVersion(string bundleName)
    {
        if (!IsReady) return false;
        if (!useAssetbundle) return true;
        return instance!.assetbundleInfo?.ClearCachedVersion(bundleName, instance.HashOf(bundleName)) ?? false;
    }

    public static bool IsCached(string bundleName)
    {
        if (!IsReady) return false;
        if (!useAssetbundle) return true;
        return instance!.assetbundleInfo?.IsDownloaded(bundleName, instance.HashOf(bundleName)) ?? false;
    }

    public static bool IsLoadedBundle(string bundleName) =>
        !useAssetbundle || (Instance?.assetBundles.ContainsKey(bundleName.ToLowerInvariant()) ?? false);

    public static bool HasBundleNameInManifest(string bundleName)
    {
        if (!IsReady) return false;
        if (!useAssetbundle) return true;
        return instance!.assetBundleManifest!.GetAllAssetBundles().Contains(bundleName, StringComparer.Ordinal);
    }

    /// <summary>Back to a fresh process: no manager, default flags, no callbacks (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        useAssetbundle = false;
        useCacheStorage = true;
        isDownloadHandlerFile = true;
        isDownloading = false;
        OnInitialize = null;
        OnFinished = null;
        OnFailedDownload = null;
    }
}

/// <summary>A loaded bundle as the resource facade reads it.</summary>
public sealed class BundleResourceSource(AssetBundle bundle) : IResourceSource
{
    public object? Load(string name, Type type) => bundle.LoadAsset(name, type);

    public IReadOnlyList<object> LoadAll(string name, Type type) => bundle.LoadAllAssets(type);
}
