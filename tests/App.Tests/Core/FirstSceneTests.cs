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
        // The splash's first frame is drawn before the root manager wakes, in the next one.
        var drawn = new List<bool>();
        host.Renderer = new RootSpy(drawn);
        driver.Step(2);
        Assert.Equal([false, true], drawn);
        Assert.NotNull(AppManager._instance);
        Assert.Equal("Dirod2", EngineObject.Find("Canvas/Panel/Title")!.GetComponent<Text>()!.text);
        // The title sits in the middle of the 1280×720 screen.
        var c = driver.CenterOf("Canvas/Panel/Title");
        Assert.Equal(640, c.X, 1);
        Assert.Equal(360, c.Y, 1);
    }

    private sealed class RootSpy(List<bool> drawn) : IRenderer
    {
        public void Render(EngineHost host) => drawn.Add(EngineObject.Find("AppManager") is { activeInHierarchy: true });
    }
}
