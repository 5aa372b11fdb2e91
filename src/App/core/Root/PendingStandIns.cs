using Dirod2;
using Dirod2.Engine;

// STAND-INS. The smallest forms of managers that other areas are still building, with the names and members the
// start-up uses, so that the app starts end to end now. Each block is deleted the moment the owning area's real
// type is on main; nothing else changes, because the start-up reaches them only through these members.

namespace Common
{
    // ---- bundle manager (content store) ----

    /// <summary>STAND-IN: a bundle manager without bundles; every name counts as cached and a run ends at once.</summary>
    public sealed class AssetbundleManager : Behaviour
    {
        public const string ObjectName = "AssetBundleManagaer";
        public const string DiskFull = "Disk full";

        private static AssetbundleManager? instance;
        private static readonly List<string> downloadList = new();
        private bool initialized;

        public static event Action<bool>? OnInitialize;
        public static Action? OnFinished;
        public static Action? OnFailedDownload;

        public static bool UseAssetbundle { get; set; } = true;
        public static AssetbundleManager? Instance => instance is { IsDestroyed: false } ? instance : null;
        public static bool IsReady => Instance is { initialized: true };
        public static bool IsDone => true;
        public static string ErrorMessage => "";
        public static float Progress => 1f;
        public static int DownloadIndex => downloadList.Count;
        public static int DownloadMaxCount => downloadList.Count;
        public static string[] DownloadBundleList => downloadList.ToArray();

        protected override void Awake()
        {
            instance = this;
            EngineObject.DontDestroyOnLoad(entity);
        }

        public static AssetbundleManager Create() => Instance ?? new Entity(ObjectName).AddComponent<AssetbundleManager>();

        public static void Initialize(AssetbundleSettings? settings)
        {
            var m = Create();
            m.initialized = true;
            OnInitialize?.Invoke(true);
        }

        public static void CancelDownload() { }
        public static void ClearDownloadList() => downloadList.Clear();
        public static void AddDownloadList(string bundleName, bool AddtiveDependencies) => downloadList.Add(bundleName);

        public static void StartDownloadAssetbundle()
        {
            var finished = OnFinished;
            finished?.Invoke();
        }

        public static void StartDownloadAssetbundle(string bundleName, bool AddtiveDependencies) => StartDownloadAssetbundle();
        public static void CheckAllAssetbundleSize(string[] bundleNames, Action<long> callback) => callback(0);
        public static bool IsCached(string bundleName) => true;
        public static bool IsLoadedBundle(string bundleName) => false;

        internal static void ResetForTests()
        {
            instance = null;
            OnInitialize = null;
            OnFinished = null;
            OnFailedDownload = null;
            UseAssetbundle = true;
            downloadList.Clear();
        }
    }

    /// <summary>STAND-IN: reports the bundle manager initialised and starts the catalogue loader with the phase.</summary>
    public sealed class AssetBundleManagerInitializer : Behaviour
    {
        public static bool IsInitialized { get; set; }

        protected override void Awake() => AssetbundleManager.OnInitialize += Initialize;
        protected override void OnDestroy() => AssetbundleManager.OnInitialize -= Initialize;

        public void Initialize(bool initialized)
        {
            IsInitialized = true;
            StartRoutine(LoadMasterData());
        }

        private System.Collections.IEnumerator LoadMasterData()
        {
            Quorvane.MasterDataLoader? loader;
            while ((loader = EngineObject.FindObjectOfType<Quorvane.MasterDataLoader>()) is null) yield return null;
            loader.Initialize(WebRequestManager.instance?.phase ?? "qa");
        }
    }

    /// <summary>STAND-IN: the catalogue loader's bundle route over the built-in resources.</summary>
    public sealed class MasterDataBundle : Dirod2.Content.Catalogue.IMasterDataBundle
    {
        public bool IsReady => AssetbundleManager.IsReady;
        public void StartDownload(string bundleName, Action onFinished, Action<string> onFailed) => onFinished();
        public byte[]? LoadBytes(string resourcePath) => Resources.Load<TextAsset>(resourcePath)?.bytes;
    }

    // ---- learning data ----

    /// <summary>STAND-IN: the recorder; holds the recording gate only.</summary>
    public class LogManager : Behaviour
    {
        private static LogManager? instance;
        public bool logEnabled = true;
        public static LogManager? Instance => instance;
        protected override void Awake() => instance = this;
        public virtual void OnInit() { }
        internal static void ResetForTests() => instance = null;
    }

    /// <summary>STAND-IN: the record builder; records nothing.</summary>
    public class CommonDataCollectionManager
    {
        public static CommonDataCollectionManager? instance;
        public static int UnitOpenCount { get; private set; }
        public static void UnitOpen() => UnitOpenCount++;
        internal static void ResetForTests() => UnitOpenCount = 0;
    }

    // ---- kid profiles ----

    /// <summary>STAND-IN: the members of a kid profile the start-up reads.</summary>
    public sealed class ProfileInfo
    {
        public string profile_ID { get; init; } = "";
    }

    /// <summary>STAND-IN: the profile manager's members the start-up uses.</summary>
    public interface IProfileManager
    {
        string? KidsProfileID { get; set; }
        ProfileInfo? CurrentProfile { get; }
        Action? OnCurrentProfileChanged { get; set; }
        bool IsProfile(string? uuid);
        ProfileInfo? GetProfileUUID(string? uuid);
        void SetCurrentProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed);
        void OnUpdateProfileCreateLimit();
        void OnInitialize(Action? OnSuccess, Action? OnFailed);
        void EmbeddedProfileInit();
    }

    /// <summary>STAND-IN: one default kid profile that initialises at once.</summary>
    public class ProfileManager : Behaviour
    {
        public const string ObjectName = "ProfileManager";
        public static IProfileManager? Instance;
        protected override void Awake() => Instance ??= new OneProfile();
        internal static void ResetForTests() => Instance = null;

        private sealed class OneProfile : IProfileManager
        {
            private readonly ProfileInfo only = new() { profile_ID = "default" };
            public string? KidsProfileID { get; set; }
            public ProfileInfo? CurrentProfile => only;
            public Action? OnCurrentProfileChanged { get; set; }
            public bool IsProfile(string? uuid) => uuid == only.profile_ID;
            public ProfileInfo? GetProfileUUID(string? uuid) => only;
            public void SetCurrentProfile(ProfileInfo? info, Action? OnSuccess, Action? OnFailed) => OnSuccess?.Invoke();
            public void OnUpdateProfileCreateLimit() { }

            public void OnInitialize(Action? OnSuccess, Action? OnFailed)
            {
                OnSuccess?.Invoke();
                OnCurrentProfileChanged?.Invoke();
            }

            public void EmbeddedProfileInit() { }
        }
    }

    // ---- popups and sound ----

    /// <summary>STAND-IN: the sound pool on the root object.</summary>
    public class SoundManager : Behaviour
    {
    }

    /// <summary>STAND-IN: the message box as class-wide state; the buttons are pressed by calls.</summary>
    public class MessageBoxPopup
    {
        public static string message = "";
        public static bool isMultiButton;
        public static Action? onClickYes;
        public static Action? onClickNo;
        public static bool IsShowing { get; private set; }

        public static void ShowMessageBox(string message, Action? onClickYes) => Show(message, false, onClickYes, null);
        public static void ShowMessageBox(string message, Action? onClickYes, Action? onClickNo) => Show(message, true, onClickYes, onClickNo);

        private static void Show(string text, bool multi, Action? yes, Action? no)
        {
            Debug.Log("MessageBox: " + text);
            (message, isMultiButton, onClickYes, onClickNo, IsShowing) = (text, multi, yes, no, true);
        }

        public static void ClickYesButton() => Press(onClickYes);

        public static void ClickNoButton()
        {
            if (isMultiButton) Press(onClickNo);
        }

        private static void Press(Action? action)
        {
            if (!IsShowing) return;
            IsShowing = false;
            action?.Invoke();
        }

        internal static void ResetForTests() => (message, isMultiButton, onClickYes, onClickNo, IsShowing) = ("", false, null, null, false);
    }

    /// <summary>STAND-IN: the loading indicator is shown at once.</summary>
    public class LoadingPopup
    {
        public static bool IsShown { get; private set; }

        public static void Show(Action? onLoaded)
        {
            IsShown = true;
            onLoaded?.Invoke();
        }

        public static void Hide() => IsShown = false;
    }
}

namespace DataCollection
{
    /// <summary>STAND-IN: the learning-data sending queue; only notes that its loop was started.</summary>
    public sealed class DataCollectionSender : Behaviour
    {
        public static DataCollectionSender? instance;
        public bool IsSending { get; private set; }
        protected override void Awake() => instance = this;
        public void StartSendEventQueue() => IsSending = true;
    }
}

namespace Dirod2
{
    /// <summary>STAND-IN: this app's record builder.</summary>
    public sealed class DataCollectionManager : Common.CommonDataCollectionManager
    {
    }

    /// <summary>STAND-IN: the web client's boxes, indicator, texts and restart over the stand-in popups.</summary>
    public sealed class AppWebUi : IWebUi
    {
        public string ToLocalizedText(string key) => Common.CommonExtension.ToLocalizedText(key);
        public void ShowMessageBox(string text, Action? onButton) => Common.MessageBoxPopup.ShowMessageBox(text, onButton);
        public void ShowLoading(Action onShown) => Common.LoadingPopup.Show(onShown);
        public void HideLoading() => Common.LoadingPopup.Hide();

        public void RestartApplication()
        {
            if (AppManager._instance is { } root) root.ReStartApplication();
            else Common.Debug.LogError("RestartApplication: there is no root manager");
        }
    }
}

namespace Common
{
    /// <summary>STAND-IN: one platform's bundle location.</summary>
    public sealed class AssetbundleSettingsInfo
    {
        public RuntimePlatform TargetPlatform = RuntimePlatform.Android;
        public string DownloadUri = "";
        public string ManifestName = "";
    }

    /// <summary>STAND-IN: the rows and build number of the settings asset.</summary>
    public partial class AssetbundleSettings
    {
        public List<AssetbundleSettingsInfo> settingsInfos = new();
        public string jenkinsBuildNumber = "";
        public string masterDataDownloadUri = "";

        public AssetbundleSettingsInfo? GetSettingsInfo(RuntimePlatform platform) => settingsInfos.FirstOrDefault(i => i.TargetPlatform == platform);

        public void AddSettingsInfo(RuntimePlatform platform, string downloadUri, string manifestname) =>
            settingsInfos.Add(new AssetbundleSettingsInfo { TargetPlatform = platform, DownloadUri = downloadUri ?? "", ManifestName = manifestname ?? "" });
    }
}

namespace Common
{
    // ---- launcher shell popups ----

    /// <summary>STAND-IN: the server-region picker as class-wide state; <see cref="Save"/> is what its save button does.</summary>
    public static class RegionSelectionPopup
    {
        private static readonly List<Action<regionURL>> saveHandlers = new();
        public static List<regionURL>? regionURLs;
        public static bool IsOpen => regionURLs is not null;

        public static void Show(List<regionURL> regionURLs, Action<regionURL> saveButtonAction)
        {
            if (IsOpen) return;
            if (regionURLs.Count == 0) Debug.Log("There are no region URL list");
            saveHandlers.Add(saveButtonAction);
            RegionSelectionPopup.regionURLs = regionURLs;
        }

        /// <summary>Confirms, then hands the region of that name to the save handlers and closes.</summary>
        public static void Save(string regionName) =>
            MessageBoxPopup.ShowMessageBox("COMMON_POPUP_REGION_CONFIRM".ToLocalizedText(), () =>
            {
                var picked = regionURLs?.FirstOrDefault(r => r.regionName == regionName);
                var handlers = saveHandlers.ToArray();
                ResetForTests();
                if (picked is null) return;
                foreach (var h in handlers) h(picked);
            }, null);

        internal static void ResetForTests()
        {
            saveHandlers.Clear();
            regionURLs = null;
        }
    }

    /// <summary>STAND-IN: the Wi-Fi message box as class-wide state.</summary>
    public static class WifiMessageBoxPopup
    {
        public static Action? clickOption;
        public static Action? clickClose;
        public static bool IsShowing { get; private set; }

        public static void Show(Action? clickOption, Action? clickClose) =>
            (WifiMessageBoxPopup.clickOption, WifiMessageBoxPopup.clickClose, IsShowing) = (clickOption, clickClose, true);

        public static void ClickOption() => Press(clickOption);
        public static void ClickClose() => Press(clickClose);

        private static void Press(Action? action)
        {
            if (!IsShowing) return;
            IsShowing = false;
            action?.Invoke();
        }

        internal static void ResetForTests() => (clickOption, clickClose, IsShowing) = (null, null, false);
    }

    /// <summary>STAND-IN: the privacy consent with one start button; all three choices are on.</summary>
    public sealed class PrivacyPolicyPopup : Behaviour
    {
        public const string TemplatePath = "Prefabs/PrivacyPolicy_Canvas";
        public Action? onComplete;

        public static void RegisterTemplate() => Templates.Register(TemplatePath, () =>
        {
            var root = Entity.CreateUI("PrivacyPolicy_Canvas");
            root.AddComponent<Canvas>().sortingOrder = 50;
            root.AddComponent<CanvasScaler>();
            var panel = Entity.CreateUI("Panel", root.transform);
            panel.rectTransform.sizeDelta = new System.Numerics.Vector2(760, 360);
            panel.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.96f);
            var title = Entity.CreateUI("Title", panel.transform);
            title.rectTransform.sizeDelta = new System.Numerics.Vector2(700, 200);
            title.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 60);
            var text = title.AddComponent<Text>();
            text.text = "PRIVACY_POLICY_AGREE".ToLocalizedText();
            text.fontSize = 30;
            text.color = Color.black;
            text.alignment = TextAnchor.MiddleCenter;
            var start = Entity.CreateUI("StartButton", panel.transform);
            start.rectTransform.sizeDelta = new System.Numerics.Vector2(260, 80);
            start.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, -110);
            start.AddComponent<Image>().color = new Color(0.2f, 0.6f, 0.3f);
            var label = Entity.CreateUI("Label", start.transform);
            label.rectTransform.Stretch();
            var l = label.AddComponent<Text>();
            l.text = "START";
            l.fontSize = 36;
            l.alignment = TextAnchor.MiddleCenter;
            var popup = root.AddComponent<PrivacyPolicyPopup>();
            start.AddComponent<Button>().onClick.AddListener(popup.OnClickStart);
            return root;
        });

        public void OnClickStart() => StartRoutine(Accept());

        private System.Collections.IEnumerator Accept()
        {
            yield return new WaitSeconds(0.5f);
            // A build without the web service keeps the consent on the device only.
            if (AppManager._instance is { UseWebServer: false }) Accepted(true);
            else WebServerManager.Instance.AcceptTermsSave(true, true, true, Accepted);
        }

        private void Accepted(bool success)
        {
            if (!success) return;
            ConfigPlayerPrefs.setInt(CONFIGIDX.PRIVACY_POLICY, 1);
            if (LogManager.Instance is { } records) records.logEnabled = true;
            entity.SetActive(false);
            onComplete?.Invoke();
        }
    }
}

namespace Dirod2
{
    /// <summary>STAND-IN: the lessons scene with its title only, until the lessons area builds it.</summary>
    public sealed class LessonsSceneStandIn : SceneDefinition
    {
        public override void Build(Scene scene)
        {
            var canvas = Common.SceneLook.Canvas(new Color(0.85f, 0.95f, 0.75f));
            Common.SceneLook.Label(canvas, "Title", "Lessons", 72, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 160)).color = new Color(0.15f, 0.35f, 0.15f);
        }
    }
}

namespace Dirod2
{
    // STAND-IN (kid profiles): the lesson-progress store that follows the current profile.
    public partial class AppManager
    {
        /// <summary>Makes the offline lesson-progress store named after a kid profile id (the lessons area sets it).</summary>
        public static Func<string, IDataController>? LocalStoreFactory { get; set; }

        /// <summary>Makes the web lesson-progress store (the lessons area sets it).</summary>
        public static Func<IDataController>? WebStoreFactory { get; set; }

        private void InstallProfileChangeHandler()
        {
            if (Common.ProfileManager.Instance is { } profiles) profiles.OnCurrentProfileChanged = OnCurrentProfileChanged;
        }

        public void OnCurrentProfileChanged()
        {
            Common.Debug.Log("OnCurrentProfileChanged");
            StartRoutine(ReloadStorageTask(null));
            RemoveLearningStepsInList();
        }

        public System.Collections.IEnumerator ReloadStorageTask(Action? onComplete)
        {
            while (!Quorvane.MasterDataLoader.IsLoaded) yield return null;
            InitStorageController();
            dataController?.Load(() =>
            {
                Common.Debug.Log("Load StorageData");
                onComplete?.Invoke();
            });
        }

        public void InitStorageController()
        {
            useStorageData = string.IsNullOrEmpty(Common.CommonGlobalStateData.accessToken);
            var profileId = Common.ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "";
            dataController = useStorageData
                ? LocalStoreFactory?.Invoke(profileId) ?? new MemoryProgressStore()
                : WebStoreFactory?.Invoke() ?? new MemoryProgressStore();
        }
    }

    /// <summary>STAND-IN (lessons): a progress store that holds an empty record once loaded.</summary>
    public sealed class MemoryProgressStore : IDataController
    {
        public IContentDataInfo? DataInfo { get; private set; }
        public bool IsLoad => DataInfo is not null;

        public void Load(Action? onComplete)
        {
            DataInfo = new Empty();
            onComplete?.Invoke();
        }

        private sealed class Empty : IContentDataInfo
        {
            public ILessonDataInfo? GetDataInfo(int id) => null;
        }
    }
}
