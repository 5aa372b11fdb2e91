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
