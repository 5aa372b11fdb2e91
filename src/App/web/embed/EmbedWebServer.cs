using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>An edition's start-up connection that brings the kid profiles up to date.</summary>
public interface IEmbedWebServer
{
    IEnumerator Update(bool shoLoadingUI, bool isAccountChanged);
}

/// <summary>The root manager's profile-manager initialisation, as the Korea connection runs it (the app core implements it).</summary>
public interface IProfileManagerInitialization
{
    /// <summary>Starts the initialisation as the root manager's own task; none when there is no root manager.</summary>
    Routine? InitProfileManager(bool showLoadingUI, Action? onComplete, Action? onSuccess, Action? onFailed);
}

/// <summary>The Korea embedded edition's connection: initialise the profile manager again, without a loading indicator, and wait.</summary>
public sealed class KR_EmbedWebServer : IEmbedWebServer
{
    public IEnumerator Update(bool showLoadingPopup, bool isAccountChanged)
    {
        if (EngineHost.Current?.GetService<IProfileManagerInitialization>()?.InitProfileManager(false, null, null, null) is not { } task)
        {
            Debug.LogError("KR_EmbedWebServer: there is no root manager to initialise the profile manager.");
            yield break;
        }
        yield return task;
    }
}

/// <summary>The one start-up connection of the running edition; none outside the Korea embedded edition.</summary>
public static class EmbedWebServer
{
    public const string SettingsMissingError = "IEmbedWebServer::Instance - assetbundleSettings should be loaded.";

    private static IEmbedWebServer? instance;

    public static IEmbedWebServer? Instance
    {
        get
        {
            if (instance is not null) return instance;
            var settings = CommonGlobalStateData.assetbundleSettings;
            if (settings is null)
            {
                Debug.LogError(SettingsMissingError);
                instance = new KR_EmbedWebServer();
            }
            else if (settings.accountType == AccountType.KoreaEmbed)
            {
                instance = new KR_EmbedWebServer();
            }
            return instance;
        }
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>
/// Whether this run is an embedded edition with its local server: exactly the Korea embedded edition, as the root
/// manager read it from the settings asset at start.
/// </summary>
public static class EmbeddedChecker
{
    public static bool isEmbeded => CommonGlobalStateData.accountType == AccountType.KoreaEmbed;

    public static bool IsEmbeded => isEmbeded;

    public static void Init() { }
}
