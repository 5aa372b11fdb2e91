using Dirod2;
using Dirod2.Engine;

// STAND-INS. The smallest forms of pieces that other areas are still building, with the names and members the
// start-up uses, so that the app starts end to end now. Each block is deleted the moment the owning area's real
// type is on main; nothing else changes, because the start-up reaches them only through these members.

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
