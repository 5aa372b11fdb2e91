using System.Collections;
using System.Text;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Per signed-in session, a cache of what the server knows about each kid profile for four content lines (rhyme
/// lessons, quick clips, favourite songs and books), one JSON file each, for the family's apps.
/// </summary>
public static class UserDataSaver
{
    public const string USER_DATA = "UserData";
    public const string extension = "data";
    public const int DefaultProfileNumberLimit = 20;

    /// <summary>"{persistent}/{app-data root}/UserData/".</summary>
    public static string rootPath =>
        string.Format("{0}/{1}/{2}/", Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder, USER_DATA);

    private static int profileNumberLimit = int.MinValue;

    /// <summary>Profiles per request: "data_sync_limit" of the catalogue, 20 when missing or not a positive number.</summary>
    public static int ProfileNumberLimit
    {
        get
        {
            if (profileNumberLimit == int.MinValue) profileNumberLimit = DataSync.PositiveConstant("data_sync_limit", DefaultProfileNumberLimit);
            return profileNumberLimit;
        }
    }

    private static void Log(string message) => Debug.Log(message, DLogType.ProfileSync, true);

    /// <summary>The session's cache folder, or null (logged) when the session id is not a safe folder name.</summary>
    private static string? SessionFolder()
    {
        var session = CommonGlobalStateData.sessionSet.session;
        if (SafeName.IsValid(session)) return rootPath + session + "/";
        Debug.LogError("UserDataSaver: the session id is not a usable folder name; nothing is cached.");
        return null;
    }

    private static string FileOf(string folder, string name) => folder + name + "." + extension;

    /// <summary>Fetches the four lists for the given profiles in batches and writes the four files; empties the list.</summary>
    public static IEnumerator Save(List<Profile> serverProfiles)
    {
        Log("Start Save UserData");
        var shownHere = !LoadingPopup.state.IsShown;
        LoadingPopup.Show(null);
        yield return null;
        var limit = ProfileNumberLimit;
        var rhyme = new embed_PoruRhymeListExAck();
        var clips = new embed_ZaredEdoziListUnlockedExAck();
        var songs = new embed_SongsListFavoritesExAck();
        var books = new embed_BooksListFavoritesExAck();
        while (serverProfiles.Count > 0)
        {
            var n = Math.Min(serverProfiles.Count, limit);
            var ids = serverProfiles.Take(n).Select(p => p.profId).ToList();
            var session = CommonGlobalStateData.sessionSet;

            Log("Start Send Vazov List Request");
            yield return Fetch<embed_PoruRhymeListExReq, embed_PoruRhymeListExAck>(
                new() { session = session.session, logAccId = session.accId, profIds = [.. ids] }, a => rhyme.lessonsOfProfile.AddRange(a.lessonsOfProfile ?? []));
            Log("Finished Send Vazov List Request");

            Log("Start Send ZaredEdozi List Request");
            yield return Fetch<embed_ZaredEdoziListUnlockedExReq, embed_ZaredEdoziListUnlockedExAck>(
                new() { session = session.session, logAccId = session.accId, profIds = [.. ids] }, a => clips.list.AddRange(a.list ?? []));
            Log("Finished Send ZaredEdozi List Request");

            Log("Start Send Songs List Request");
            yield return Fetch<embed_SongsListFavoritesExReq, embed_SongsListFavoritesExAck>(
                new() { session = session.session, logAccId = session.accId, profIds = [.. ids] }, a => songs.list.AddRange(a.list ?? []));
            Log("Finished Send Songs List Request");

            Log("Start Send Books List Request");
            yield return Fetch<embed_BooksListFavoritesExReq, embed_BooksListFavoritesExAck>(
                new() { session = session.session, logAccId = session.accId, profIds = [.. ids] }, a => books.list.AddRange(a.list ?? []));
            Log("Finished Send Books List Request");

            serverProfiles.RemoveRange(0, n);
        }
        yield return null;
        SaveAsJson(rhyme, "Vazov");
        SaveAsJson(clips, "ZaredEdozi");
        SaveAsJson(songs, "Songs");
        SaveAsJson(books, "Books");
        // An indicator this task put up would otherwise stay when its caller shows none of its own.
        if (shownHere) LoadingPopup.Hide();
        Log("Finished Save UserData");
    }

    /// <summary>One request, awaited: a taken reply is gathered, a refusal is shown and adds nothing, a lost connection restarts.</summary>
    private static IEnumerator Fetch<TReq, TAck>(TReq request, Action<TAck> gather) where TAck : class, IReply
    {
        var settled = false;
        yield return WebReply.Await<TReq, TAck>(request, (success, ack, _) =>
        {
            if (!WebReply.Replied(success, ack))
            {
                ShowDnsFailureMessagebox();
                return;
            }
            if (WebReply.Accepted(success, ack))
            {
                gather(ack!);
                settled = true;
                return;
            }
            MessageBoxPopup.ShowMessageBox(WebReply.KeyOf(success, ack).ToLocalizedText(), () => settled = true);
        });
        if (!settled) yield return new WaitUntil(() => settled);
    }

    public static void SaveAsJson<T>(T obj, string appMid) => SaveJson(WireJson.ToJson(obj), appMid);

    public static void SaveJson(string? json, string appMid)
    {
        if (string.IsNullOrEmpty(json))
        {
            Debug.LogError("Json is NULL or empty!");
            return;
        }
        if (SessionFolder() is not { } folder || !SafeName.IsValid(appMid)) return;
        // Replaced whole: a cache that can't be written now keeps its last good file.
        AtomicFile.TryWriteAllBytes(FileOf(folder, appMid), new UTF8Encoding(false).GetBytes(json + "\n"));
    }

    /// <summary>The cache file of the running app, parsed; null when there is none, or when it is damaged (put aside as ".bad").</summary>
    public static T? ReadDataOrNull<T>() where T : class
    {
        if (SessionFolder() is not { } folder) return null;
        MakeFolder(folder);
        var appMid = CommonGlobalStateData.appIdentificationMid;
        if (!SafeName.IsValid(appMid)) return null;
        var file = FileOf(folder, appMid);
        OwnFile.Read(file, "user-data cache", bytes =>
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // Logged (its secrets masked) once it reads: a damaged text could hide one from the mask.
            var read = WireJson.FromJson<T>(text);
            Debug.LogWarning("UserDataSaver Read : " + text);
            return read;
        }, out var data);
        return data;
    }

    public static void DeleteData()
    {
        if (SessionFolder() is not { } folder) return;
        MakeFolder(folder);
        var file = FileOf(folder, CommonGlobalStateData.appIdentificationMid);
        if (SafeName.IsValid(CommonGlobalStateData.appIdentificationMid) && File.Exists(file)) File.Delete(file);
    }

    /// <summary>The session folder, made when missing; a disk that takes no writes leaves it missing, and the reader goes on.</summary>
    private static void MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("UserDataSaver: the folder {0} could not be made: {1}", folder, e.Message);
        }
    }

    public static void ShowDnsFailureMessagebox() =>
        MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), () => AppManager.instance?.ReStartApplication());

    internal static void ResetForTests() => profileNumberLimit = int.MinValue;
}
