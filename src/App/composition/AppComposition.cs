using System.Collections;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The one place that puts the whole app on a host whose platform services are already in place: the scenes, the
/// app's own services and every hook that one part of the app installs for another. The desktop and the road tests
/// compose the app through it, so what runs in a test is what runs in the window.
/// </summary>
public static class AppComposition
{
    public static void Compose(EngineHost host)
    {
        AppScenes.Register(host);
        host.SetService<IProfileManagerInitialization>(new RootProfileInitialization());
        host.SetService<IAppLauncher>(new PlatformAppLauncher());
    }

    /// <summary>The running root manager's profile-manager initialisation; none when no root manager lives.</summary>
    private sealed class RootProfileInitialization : IProfileManagerInitialization
    {
        public Routine? InitProfileManager(bool showLoadingUI, Action? onComplete, Action? onSuccess, Action? onFailed) =>
            AppManager._instance is { IsDestroyed: false } root
                ? root.StartRoutine(root.InitProfileManager(showLoadingUI, onComplete, onSuccess, onFailed))
                : null;
    }

    /// <summary>The maker's other apps as the platform's app-to-app service sees them; store pages through the URL opener.</summary>
    private sealed class PlatformAppLauncher : IAppLauncher
    {
        private static IAppMessaging? Apps => EngineHost.Current?.GetService<IAppMessaging>();

        public bool IsInstalled(string identification) => Apps?.IsInstalled(identification) == true;

        public bool OpenLauncher(string identification, string message) => Apps?.OpenLauncher(identification, message) == true;

        public void OpenURL(string url)
        {
            if (!string.IsNullOrEmpty(url)) EngineHost.Current?.GetService<IUrlOpener>()?.OpenURL(url);
        }
    }
}
