using Dirod2.Engine;

namespace Dirod2;

// The web client needs a few pieces of the app core (global state, message box, loading indicator, localised
// texts, restart, account service, network state). They are reached through these small interfaces, registered
// as services on the engine host, so that the app core can plug its real pieces in without the web client
// knowing their classes.

/// <summary>The boxes, indicator, texts and restart that web replies lead to.</summary>
public interface IWebUi
{
    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself.</summary>
    string ToLocalizedText(string key);

    /// <summary>Shows the one-button message box; <paramref name="onButton"/> runs when its button is pressed.</summary>
    void ShowMessageBox(string text, Action? onButton);

    /// <summary>Shows the loading indicator; <paramref name="onShown"/> runs once it is on screen.</summary>
    void ShowLoading(Action onShown);

    void HideLoading();

    /// <summary>Restarts the app (destroys the root object and starts again from the first scene).</summary>
    void RestartApplication();
}

/// <summary>The global state the web client reads, and the few changes it makes to it.</summary>
public interface IWebAppState
{
    /// <summary>Token credentials of the signed-in platform account.</summary>
    string accessToken { get; }
    int accountType { get; }

    /// <summary>Session credentials of the session pair.</summary>
    string session { get; }
    string logAccId { get; }

    string appIdentificationMid { get; }
    /// <summary>The app's store package id.</summary>
    string identification { get; }
    /// <summary>"v" followed by the app's version.</summary>
    string version { get; }
    bool usingCellular { get; }
    /// <summary>The number of the current language.</summary>
    int systemLanguage { get; }
    bool isEmbedded { get; }
    string deviceUniqueIdentifier { get; }

    /// <summary>Stores the empty text as the saved token account.</summary>
    void ClearStoredAccount();

    /// <summary>Stores a session handed over by a login check and makes it the current session pair.</summary>
    void SaveSession(string session, string accountId);

    /// <summary>Notes the id of the kid profile the server just created.</summary>
    void SetLatestCreatedProfileId(string profileId);

    /// <summary>Asks the account service for a new access token; on success it is already the global access token.</summary>
    void RefreshAccessToken(Action<bool, ErrCode, string> callback);
}

/// <summary>The device's network state.</summary>
public interface IWebNetworkState
{
    bool IsNetwork { get; }
    bool IsCarrierNetwork { get; }
    bool IsWifiNetwork { get; }
}

/// <summary>The values of a kid profile that go on the wire.</summary>
public interface IProfileWireValues
{
    string profile_ID { get; }
    string name { get; }
    int birthYear_packet { get; }
    int gender_packet { get; }
    int profileImage_packet { get; }
}

/// <summary>The login a platform app handed over.</summary>
public sealed record HandOverAuthentication(string accountId, string deviceId, string refreshToken);

/// <summary>The lesson-call back end the facade forwards to, in its slot order.</summary>
public interface IDirod2EventStructure
{
    void LessonList(Action<GeniusLesson[]> response);
    void CompleteExercise(long exerciseId, Action<ErrCode> response);
    void CompleteLesson(int lessonId, int starCount, Action<ErrCode> response);
    void LessonInit(int lessonId, Action<ErrCode> response);
}

internal static class WebServices
{
    public static IWebUi Ui => Require<IWebUi>();
    public static IWebAppState State => Require<IWebAppState>();
    /// <summary>The web client's own network seam, else the platform's network service.</summary>
    public static IWebNetworkState? Network =>
        EngineHost.Current is not { } host ? null
        : host.GetService<IWebNetworkState>() ?? (host.GetService<INetworkStatus>() is { } platform ? new PlatformNetwork(platform) : null);

    private sealed class PlatformNetwork(INetworkStatus status) : IWebNetworkState
    {
        public bool IsNetwork => status.IsNetwork;
        public bool IsCarrierNetwork => status.IsCarrierNetwork;
        public bool IsWifiNetwork => status.IsWifiNetwork;
    }

    private static T Require<T>() where T : class =>
        EngineHost.RequireCurrent().GetService<T>()
        ?? throw new InvalidOperationException($"The web client needs an {typeof(T).Name} service on the engine host.");
}
