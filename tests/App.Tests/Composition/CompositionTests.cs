/*
 * Checks that composing the app leaves the scenes, services and static hooks listed here in place,
 * and that companion-app calls reach the platform. ComposeAsDesktop writes a settings override,
 * registers platform services on the test host, then runs the desktop's Compose with the settings
 * read back. The theory repeats this for each AccountType; the other test composes with null
 * settings on the fake platform, whose Messaging it inspects. Some results land in statics such as
 * DefineUtil.Launcher rather than on the host.
 */
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Composition;

/// <summary>Each edition put together exactly as the desktop window does, on the desktop's own platform services.</summary>
public sealed class CompositionTests
{
    /// <summary>
    /// Taken from the enum itself, so a value added to AccountType becomes a test case without a
    /// change here.
    /// </summary>
    public static TheoryData<AccountType> Editions => [.. Enum.GetValues<AccountType>()];

    /// <summary>The desktop's composition for <paramref name="edition"/>, chosen through the settings override as a user would.</summary>
    internal static void ComposeAsDesktop(AppTestContext ctx, AccountType edition, bool desktopPlatform)
    {
        var file = Path.Combine(ctx.Folder("config"), SettingsOverride.FileName);
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON:
        // Brevant gives { "edition": "Brevant" }.
        File.WriteAllText(file, $$"""{ "edition": "{{edition}}" }""");
        if (desktopPlatform)
            PlatformServices.RegisterDesktop(ctx.Host, keyFilePath: Path.Combine(ctx.Folder("key"), "secure.key"), picturesFolder: ctx.Folder("Pictures"));
        else PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("Pictures"));
        Desktop.Program.Compose(ctx.Host, SettingsOverride.Read(file));
    }

    [Theory]
    [MemberData(nameof(Editions))]
    public void Every_scene_service_and_hook_the_app_reaches_for_is_in_place(AccountType edition)
    {
        using var ctx = new AppTestContext();
        ComposeAsDesktop(ctx, edition, desktopPlatform: true);
        var host = ctx.Host;
        // Shows that the override was read and applied; otherwise the checks below could pass for
        // another edition.
        Assert.Equal(edition, CommonGlobalStateData.assetbundleSettings!.accountType);

        var missing = new List<string>();
        // Collects the gaps instead of asserting one by one, so a failed run names all that is
        // missing.
        void Need(bool present, string what)
        {
            if (!present) missing.Add(what);
        }
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l != SceneLevel.ExerciseTest))
            Need(host.IsSceneRegistered(level.ToString()), "scene " + level);
        foreach (var popup in new[] { MessageBoxPopup.SceneName, LoadingPopup.sceneName, ProfileSettingManager.SceneName, WendloDashboard.DashboardPopupSceneName, LoadingManager.sceneName })
            Need(host.IsSceneRegistered(popup), "scene " + popup);
        Need(host.GetService<INetworkStatus>() is not null, "network status");
        Need(host.GetService<IStorageSpace>() is not null, "storage space");
        Need(host.GetService<IBattery>() is not null, "battery");
        Need(host.GetService<IDeviceInfo>() is not null, "device info");
        Need(host.GetService<IUrlOpener>() is not null, "url opener");
        Need(host.GetService<IAppLifetime>() is not null, "app lifetime");
        Need(host.GetService<IAppMessaging>() is not null, "app messaging");
        Need(host.GetService<IPhotoGallery>() is not null, "photo gallery");
        Need(host.GetService<ISecureStorage>() is not null, "secure storage");
        Need(host.GetService<IWebUi>() is not null, "web boxes");
        Need(host.GetService<IWebAppState>() is not null, "web app state");
        Need(host.GetService<MasterDataServices>() is not null, "catalogue services");
        Need(host.GetService<IProfileManagerInitialization>() is not null, "profile-manager initialisation");
        Need(DefineUtil.Launcher is not null, "companion-app launcher");
        Need(host.GetService<IWifiService>() is not null, "wifi");
        Need(host.GetService<ProgressStores>() is not null, "progress stores");
        Need(host.GetService<LessonBackEnd>() is not null, "lesson back end");
        Need(host.GetService<LessonSeams>() is not null, "lesson seams");
        // No scene has been loaded yet, so no root manager exists and the data controller must be
        // null with it; a controller present at this point is reported as a gap.
        Need(GlobalStateData.DataController() is null && AppManager._instance is null, "progress store follows the root manager");
        Need(ProfileSyncWindow.Sync is not null, "profile sync engine");
        Assert.Empty(missing);
    }

    [Fact]
    public void The_companion_app_calls_go_to_the_platforms_installed_apps()
    {
        using var ctx = new AppTestContext();
        var platform = PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("Pictures"));
        Desktop.Program.Compose(ctx.Host, null);
        // Marks just this package as installed, before the calls below; the other name stays
        // unknown and gives the negative answers.
        platform.Messaging.Installed.Add("com.poruvela.kidsmode");

        Assert.True(DefineUtil.HasInstalled("com.poruvela.kidsmode"));
        Assert.False(DefineUtil.HasInstalled("com.poruvela.other"));
        Assert.True(DefineUtil.OpenApplication("com.poruvela.kidsmode", "release", "", ""));
        Assert.False(DefineUtil.OpenApplication("com.poruvela.other", "hello", "", ""));
        // The whole list is compared, so the refused call to the other package must have left no
        // entry.
        Assert.Equal([("com.poruvela.kidsmode", "release")], platform.Messaging.Sent);
    }
}
