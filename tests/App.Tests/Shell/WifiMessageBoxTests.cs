/*
 * Shows the Wi-Fi message box in a headless shell, taps one of its two buttons, and checks that
 * the matching action alone ran and that the box's scene is gone.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Shell;

public sealed class WifiMessageBoxTests : IDisposable
{
    private readonly ShellRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("OptionButton", "option")]
    [InlineData("CloseButton", "close")]
    public void Each_button_hides_the_box_then_runs_its_action_once(string button, string expected)
    {
        // A list records which action ran and how often, so a wrong action and a repeated one both
        // fail.
        var ran = new List<string>();
        WifiMessageBoxPopup.Show(() => ran.Add("option"), () => ran.Add("close"));
        // The box is a scene that loads over some frames, so its buttons cannot be tapped straight
        // after Show().
        rig.WaitFor(() => SceneManager.IsSceneLoaded(WifiMessageBoxPopup.SceneName), what: "the box");
        rig.Driver.Step(2);
        rig.Driver.Tap("WifiMessagePopup/Panel/Buttons/" + button);
        rig.Driver.Step(2);
        Assert.Equal([expected], ran);
        Assert.False(WifiMessageBoxPopup.IsShowing);
        Assert.False(SceneManager.IsSceneLoaded(WifiMessageBoxPopup.SceneName));
        WifiMessageBoxPopup.ClickOption(); // hidden: nothing more runs
        Assert.Single(ran);
    }
}
