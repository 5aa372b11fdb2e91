/*
 * Runs UiWarmUp on a thread without a host and on one with a scene loaded, and checks that it
 * leaves no host, scene, entity or data folder behind.
 */
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.UI;

public sealed class UiWarmUpTests
{
    [Fact]
    public async Task The_warm_up_leaves_the_thread_s_host_and_scenes_as_they_were_and_writes_nothing()
    {
        // A thread pool thread has no host before and none after.
        await Task.Run(() =>
        {
            UiWarmUp.Run();
            Assert.Null(EngineHost.Current);
        });

        using var host = HeadlessHost.Create();
        host.RegisterScene("Main", 0, _ => new Entity("MainRoot"));
        host.LoadScene("Main", LoadSceneMode.Single);
        // Carries out the load now, without stepping a frame, so the scene is there to be
        // compared.
        host.LoadAskedScenes();
        UiWarmUp.Run();
        Assert.Same(host, EngineHost.Current);
        Assert.Equal(new[] { "Main" }, SceneManager.LoadedSceneNames);
        Assert.NotNull(EngineObject.Find("MainRoot"));
        Assert.Null(EngineObject.Find("Canvas"));
        Assert.False(Directory.Exists(UiWarmUp.DataRoot));
    }
}
