using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class FirstSceneTests
{
    [Fact]
    public void The_first_scene_loads_headless_with_its_root_object()
    {
        using var host = HeadlessHost.Create();
        AppScenes.Register(host);
        host.LoadScene(0, LoadSceneMode.Single);
        var driver = new FrameDriver(host);
        driver.RunUntil(() => SceneManager.IsSceneLoaded(AppScenes.FirstScene), 5);
        Assert.NotNull(EngineObject.Find("AppManager"));
        Assert.Equal("Dirod2", EngineObject.Find("Canvas/Panel/Title")!.GetComponent<Text>()!.text);
        // The title sits in the middle of the 1280×720 screen.
        var c = driver.CenterOf("Canvas/Panel/Title");
        Assert.Equal(640, c.X, 1);
        Assert.Equal(360, c.Y, 1);
    }
}
