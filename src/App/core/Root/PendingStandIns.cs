using Dirod2;
using Dirod2.Engine;

// STAND-INS. The smallest forms of pieces that other areas are still building, with the names and members the
// start-up uses, so that the app starts end to end now. Each block is deleted the moment the owning area's real
// type is on main; nothing else changes, because the start-up reaches them only through these members.

namespace Common
{
    // ---- launcher shell popups ----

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
