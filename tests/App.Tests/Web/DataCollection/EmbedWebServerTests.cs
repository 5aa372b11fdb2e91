/*
 * Checks which account editions get an embedded web connection and what that connection's update
 * does. UseEdition writes the edition into static global state, so a test calls it before it reads
 * EmbedWebServer.Instance or EmbeddedChecker. The update test registers RootInit as a host service
 * and then steps frames through the rig until the routine ends.
 */
using System.Collections;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Web.DataCollection;

public sealed class EmbedWebServerTests : IDisposable
{
    private readonly LearningRig rig = new(withSender: false);

    public void Dispose() => rig.Dispose();

    /// <summary>The root manager's initialisation as a task that ends after a few frames.</summary>
    private sealed class RootInit(Behaviour owner) : IProfileManagerInitialization
    {
        public readonly List<(bool showLoadingUI, bool anyAction)> Calls = new();
        public bool Ended;

        public Routine InitProfileManager(bool showLoadingUI, Action? onComplete, Action? onSuccess, Action? onFailed)
        {
            // The second flag is true if any one of the three callbacks was given, so (false,
            // false) means no loading UI and nobody to call back.
            Calls.Add((showLoadingUI, onComplete is not null || onSuccess is not null || onFailed is not null));
            return owner.StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            // Five waiting frames keep the routine running past the three frames the test steps
            // before its first check.
            for (var i = 0; i < 5; i++) yield return null;
            Ended = true;
        }
    }

    private sealed class Runner : Behaviour;

    private static void UseEdition(AccountType? edition)
    {
        CommonGlobalStateData.settings = edition is { } e ? new AssetbundleSettings { accountType = e } : null;
        // The root manager copies the edition into the global state when it reads the settings.
        CommonGlobalStateData.accountType = edition ?? AccountType.Quorvane;
        // With the edition null, no built-in resource may supply the settings either, or the
        // missing-asset path would not be reached.
        Resources.Builtin = new EmptyResources();
    }

    private sealed class EmptyResources : IResourceSource
    {
        public object? Load(string name, Type type) => null;
        public IReadOnlyList<object> LoadAll(string name, Type type) => [];
    }

    [Theory]
    [InlineData(AccountType.Quorvane)]
    [InlineData(AccountType.Brevant)]
    [InlineData(AccountType.Ombrel)]
    public void Other_editions_have_no_connection_and_are_not_embedded(AccountType edition)
    {
        UseEdition(edition);
        Assert.Null(EmbedWebServer.Instance);
        Assert.False(EmbeddedChecker.IsEmbeded);
    }

    [Fact]
    public void The_korea_edition_keeps_one_connection_whose_update_reinitialises_the_profiles_quietly_and_waits()
    {
        UseEdition(AccountType.KoreaEmbed);
        Assert.True(EmbeddedChecker.IsEmbeded);
        var server = EmbedWebServer.Instance;
        Assert.IsType<KR_EmbedWebServer>(server);
        Assert.Same(server, EmbedWebServer.Instance);

        var runner = new Entity("Intro").AddComponent<Runner>();
        var root = new RootInit(runner);
        rig.Host.SetService<IProfileManagerInitialization>(root);
        var task = runner.StartRoutine(server!.Update(true, true));
        // Three frames are fewer than RootInit's five, so an update that did not wait for it would
        // already be done here.
        rig.Step(3);
        Assert.False(task.IsDone);
        rig.WaitFor(() => task.IsDone, "the update");

        Assert.True(root.Ended);
        // Update was given true twice, yet the one call it made asked for no loading UI and passed
        // no callbacks.
        Assert.Equal([(false, false)], root.Calls);
    }

    [Fact]
    public void Without_the_settings_asset_the_error_is_logged_and_the_korea_connection_made()
    {
        UseEdition(null);
        Assert.IsType<KR_EmbedWebServer>(EmbedWebServer.Instance);
        Assert.Contains(EmbedWebServer.SettingsMissingError, rig.Log);
    }
}
