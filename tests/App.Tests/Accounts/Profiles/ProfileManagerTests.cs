/*
 * Checks how the manager for an edition is chosen and how the app's root manager reacts to its
 * profile changes. The first tests call ProfileManager.For directly or add the component, which
 * sets the static Instance when the edition has a manager. The last one runs the real scenes with
 * FrameDriver, so its steps depend on order: settings and store factory first, then the scenes,
 * then the start of the profiles, and the catalogue flag at the end.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Accounts.Profiles;

public sealed class ProfileManagerTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    /// <summary>
    /// The driver steps the host of the context, so it can be created only once the context field
    /// exists.
    /// </summary>
    public ProfileManagerTests() => driver = new FrameDriver(ctx.Host);

    public void Dispose()
    {
        ctx.Dispose();
        // The catalogue flag is static and one test sets it, so the loader is reset here to keep
        // it from reaching the next test.
        MasterDataLoader.ResetState();
    }

    /// <summary>
    /// The last row is an edition without a manager: For returns null, and the null-conditional
    /// call carries that through to the comparison.
    /// </summary>
    [Theory]
    [InlineData(AccountType.Quorvane, typeof(PM_Common_Online))]
    [InlineData(AccountType.Brevant, typeof(PM_Ravureru_Embed))]
    [InlineData(AccountType.KoreaEmbed, typeof(PM_Korea_Embed))]
    [InlineData(AccountType.Ombrel, null)]
    public void The_settings_assets_edition_chooses_the_manager(AccountType edition, Type? manager) =>
        Assert.Equal(manager, ProfileManager.For(new AssetbundleSettings { accountType = edition })?.GetType());

    [Fact]
    public void Without_the_settings_asset_the_online_manager_is_chosen_with_an_error()
    {
        // Errors are collected as text and matched by a fragment, so other messages logged
        // meanwhile do not disturb the check.
        var errors = new List<string>();
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Assert.IsType<PM_Common_Online>(ProfileManager.For(null));
        Assert.Contains(errors, e => e.Contains("settings asset"));
    }

    [Fact]
    public void An_edition_without_a_manager_leaves_the_instance_as_it_was()
    {
        // The settings come before AddComponent because the component picks its manager while it
        // is being added.
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Ombrel };
        new Entity("ProfileManager").AddComponent<ProfileManager>();
        Assert.Null(ProfileManager.Instance);

        // With a manager already in place, a second component of the same edition must not replace
        // it or set it to null.
        var earlier = new PM_Common_Online();
        ProfileManager.Instance = earlier;
        new Entity("ProfileManager").AddComponent<ProfileManager>();
        Assert.Same(earlier, ProfileManager.Instance);
    }

    /// <summary>
    /// Remembers the profile id it was built for, so the test can tell whose store the root manager
    /// is using.
    /// </summary>
    private sealed class Store(string name) : Dirod2.Tests.Lessons.FakeDataController
    {
        public readonly string Name = name;
    }

    [Fact]
    public void The_root_manager_rebuilds_the_lesson_store_whenever_the_current_profile_changes()
    {
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        var stores = new List<Store>();
        // The first factory records each store built for a profile id. The second would build a
        // web store and throws, which proves that it is not asked for while there is no token.
        ctx.Host.SetService(new ProgressStores(id =>
        {
            var s = new Store(id);
            stores.Add(s);
            return s;
        }, () => throw new InvalidOperationException("no web store without a token")));
        AppScenes.Register(ctx.Host);
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        // The root manager comes to life some frames after the scene is loaded, so the test waits
        // for it and then lets it settle.
        driver.RunUntil(() => AppManager._instance is not null, 5);
        driver.Step(2);
        var root = AppManager._instance!;
        var profiles = ProfileManager.Instance!;
        // The start-up has opened the intro already.
        foreach (var s in new[] { SceneLevel.LessonsScene, SceneLevel.LearningScene, SceneLevel.Settings })
            root.PushScene(s);

        // Both callbacks may be null. What matters here is the change notification that the root
        // manager listens to.
        profiles.OnInitialize(null, null);

        // The learning steps below the settings page are dropped at once; the store waits for the catalogue.
        Assert.Equal([SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Settings], root.sceneList.Reverse());
        Assert.Empty(stores);
        // Raising the flag stands for the catalogue having been loaded, which is what the store
        // creation was waiting for.
        MasterDataLoader.IsLoaded = true;
        driver.Step(2);
        var guest = profiles.CurrentProfile!.profile_ID;
        Assert.NotEmpty(stores);
        Assert.All(stores, s => Assert.Equal(guest, s.Name));
        // More than one store may have been built on the way, but the last one is in use and has
        // been loaded exactly once.
        Assert.Same(stores[^1], root.DataController);
        Assert.Equal(1, stores[^1].Loads);

        // A restart destroys the component and the next root manager makes a new manager on the same object.
        root.ReStartApplication();
        // The old instance can still be set for a while after the restart, so waiting for any
        // instance would not be enough.
        driver.RunUntil(() => AppManager._instance is not null && AppManager._instance != root, 5);
        driver.Step(2);
        Assert.NotSame(profiles, ProfileManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ProfileManager>());
        // The new root manager has to attach its own handler, or profile changes after a restart
        // would no longer rebuild the store.
        Assert.NotNull(ProfileManager.Instance!.OnCurrentProfileChanged);
    }
}
