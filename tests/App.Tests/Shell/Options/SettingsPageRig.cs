using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Shell.Options;

/// <summary>
/// The app started headless on fake platform services up to the intro, with stand-in scenes for every full scene
/// but the settings pages, so a page opens through the root manager's scene stack as in the app.
/// </summary>
internal sealed class SettingsPageRig : IDisposable
{
    private static readonly SceneLevel[] OptionPages = [SceneLevel.Settings, SceneLevel.Settings_Options, SceneLevel.Settings_Wifi];

    public readonly AppTestContext Context = new();
    public readonly FrameDriver Driver;
    public readonly FakePlatform Platform;

    /// <param name="realPages">The pages built for real (the menu, options and Wi-Fi when none are named).</param>
    public SettingsPageRig(params SceneLevel[] realPages)
    {
        Driver = new FrameDriver(Context.Host);
        AppScenes.Register(Context.Host);
        Platform = PlatformServices.RegisterFakes(Context.Host, Context.Folder("pictures"));
        var real = (realPages.Length > 0 ? realPages : OptionPages).Append(SceneLevel.AppManagerScene);
        foreach (var level in Enum.GetValues<SceneLevel>().Except(real))
            Context.Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        Context.Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 30, "intro");
        Root.ClearScene();
    }

    public AppManager Root => AppManager._instance!;

    public SimulatedWifi Wifi => Platform.Wifi;

    public void Open(SceneLevel level)
    {
        Root.NextSceneChange(level);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 30, level.ToString());
        Driver.Step(2);
        CanvasRegistry.Of(Context.Host).UpdateLayouts();
    }

    public void Tap(string path)
    {
        CanvasRegistry.Of(Context.Host).UpdateLayouts();
        Driver.Tap(path);
        Driver.Step(3);
    }

    /// <summary>Presses the message box's yes (or only) button once it is up.</summary>
    public void Yes()
    {
        Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30, "message box");
        MessageBoxPopup.ClickYesButton();
        Closed();
    }

    public void No()
    {
        Driver.RunUntil(() => MessageBoxPopup.IsShowing, 30, "message box");
        MessageBoxPopup.ClickNoButton();
        Closed();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the loopback server replies in wall-clock time.</summary>
    public void WaitFor(Func<bool> done, string what) => Driver.WaitFor(done, what);

    /// <summary>Steps until the answered box has gone, or the reply its answer sent has brought the next one.</summary>
    private void Closed()
    {
        Driver.Step(3);
        if (!MessageBoxPopup.IsShowing)
            Driver.RunUntil(() => MessageBoxPopup.IsShowing || !SceneManager.IsSceneLoaded(MessageBoxPopup.SceneName), 60, "the box to close");
    }

    public void Seconds(float seconds) => Driver.Step((int)MathF.Ceiling(seconds * 60));

    public void Dispose() => Context.Dispose();
}
