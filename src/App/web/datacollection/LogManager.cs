using System.Globalization;
using System.Text;
using DataCollection;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The recorder: holds the recording gate of all learning data and owns the per-profile record folders under
/// "{persistent}/{root}/Log/": record files (one record's JSON text per line) and the profile's app-data record
/// "AppData.mergedata". Profile ids and paths from callers are checked to stay inside the log folder.
/// </summary>
public class LogManager : Behaviour
{
    public const string AppDataFileName = "AppData.mergedata";
    public const string RecordExtension = ".recordData";
    public const string LogExtension = ".log";
    public const string MergeDataExtension = ".mergedata";
    /// <summary>Below this share of free storage (percent) no record file is written.</summary>
    public const double MinFreeStoragePercent = 1.0;

    private const string Rule = "############################## ";
    private static readonly UTF8Encoding Utf8 = new(false);

    protected static LogManager? instance;

    /// <summary>Base name of the open record file; empty at first.</summary>
    public string logFilename = "";
    /// <summary>The log path, formed again by every operation that needs it.</summary>
    public string path = "";
    public bool logEnabled = true;

    // The open record file: every line is written by replacing the whole file, so a reader never sees a torn line.
    private string? openFile;
    private string? openProfileId;
    private MemoryStream? openContent;

    /// <summary>The clock of record-file names (UTC).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static LogManager? Instance => instance;

    public bool IsFileStream => openFile is not null;

    public bool LogEnabled
    {
        get => logEnabled;
        set => logEnabled = value;
    }

    /// <summary>The record file being written, or null.</summary>
    public string? OpenFilePath => openFile;

    protected override void Awake()
    {
        instance = this;
        EngineObject.DontDestroyOnLoad(entity);
    }

    protected override void OnDestroy()
    {
        FileClose();
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) FileClose();
    }

    protected override void OnApplicationQuit() => FileClose();

    public virtual void OnInit() { }

    // ---- the recording gate ----

    /// <summary>While the gate is open, appends the record to the sending queue and gives true; otherwise false.</summary>
    public bool LogRecord<T>(T record)
    {
        if (!logEnabled) return false;
        if (DataCollectionSender.Instance is not { } sender)
        {
            Debug.LogWarning("DataCollectionSender instance is null: the learning record is not queued.");
            return false;
        }
        try
        {
            sender.SendEvent(record);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogException(e);
            return false;
        }
    }

    // ---- paths ----

    /// <summary>"{persistent}/{AppDataRootFolder}/Log/".</summary>
    protected string FormLogPath() =>
        path = string.Format("{0}/{1}/Log/", Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder);

    /// <summary>The profile's folder (ending in "/"), or null (logged) for an id that is not a safe name.</summary>
    protected string? ProfileFolder(string? profileId)
    {
        if (!SafeName.IsValid(profileId))
        {
            Debug.LogErrorFormat("LogManager: refused the profile id '{0}'", profileId);
            return null;
        }
        return FormLogPath() + profileId + "/";
    }

    /// <summary>True when <paramref name="target"/> lies below the log folder; a path elsewhere is refused (logged).</summary>
    protected bool InsideLogFolder(string? target)
    {
        if (!string.IsNullOrEmpty(target))
        {
            var root = Path.GetFullPath(FormLogPath());
            var full = Path.GetFullPath(target);
            if (full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal)) return true;
        }
        Debug.LogErrorFormat("LogManager: refused the path '{0}': it is not inside the log folder", target);
        return false;
    }

    private bool LowOnStorage()
    {
        var free = LearningDataServices.FreeStoragePercent(Application.persistentDataPath);
        if (free >= MinFreeStoragePercent) return false;
        Debug.LogWarningFormat("LogManager: only {0:0.##} % of the storage is free; no record file is written.", free);
        return true;
    }

    private static void EnsureFolder(string folder, string what)
    {
        if (Directory.Exists(folder))
        {
            Debug.Log(Rule + what + " Exists : " + folder);
            return;
        }
        Directory.CreateDirectory(folder);
        Debug.Log(Rule + what + " CreateDirectory : " + folder);
    }

    /// <summary><paramref name="wanted"/>, or it followed by "_1", "_2", … : the first that <paramref name="taken"/> does not hold.</summary>
    private static string FreeName(string wanted, Func<string, bool> taken)
    {
        if (!taken(wanted)) return wanted;
        for (var n = 1; ; n++)
        {
            var candidate = wanted + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!taken(candidate)) return candidate;
        }
    }

    // ---- record files ----

    /// <summary>Forgets the open record file; its lines are on disk already.</summary>
    public void FileClose()
    {
        openFile = null;
        openProfileId = null;
        openContent?.Dispose();
        openContent = null;
    }

    /// <summary>Opens a new record file "{UTC time}_{product}.recordData" in the profile's folder.</summary>
    public void CreateLogFile(string profileId)
    {
        if (LowOnStorage()) return;
        FileClose();
        if (ProfileFolder(profileId) is not { } folder) return;
        try
        {
            EnsureFolder(folder, "CreateLogFile");
            logFilename = folder + string.Format("{0}_{1}",
                Clock.GetUtcNow().UtcDateTime.ToString("yyyy_MM_ddTHH_mm_ss", CultureInfo.InvariantCulture), Application.productName);
            // Two files in one second get "_1", "_2", …; the name is claimed atomically, so an older file is never reused.
            for (var n = 0; ; n++)
            {
                var stem = n == 0 ? logFilename : logFilename + "_" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(stem + LogExtension)) continue;
                if (!AtomicFile.TryCreate(stem + RecordExtension, [])) continue;
                openFile = stem + RecordExtension;
                break;
            }
            openProfileId = profileId;
            openContent = new MemoryStream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("LogManager: no record file could be opened: " + e.Message);
            FileClose();
        }
    }

    /// <summary>Writes one line to the open record file for <paramref name="profileId"/>, opening one when needed; false when none could be opened.</summary>
    protected bool WriteRecordLine(string line, string profileId)
    {
        if (IsFileStream && openProfileId != profileId) FileClose();
        if (!IsFileStream) CreateLogFile(profileId);
        if (openFile is null || openContent is null) return false;
        var bytes = Utf8.GetBytes(line.Replace("\n", " ") + "\n");
        openContent.Write(bytes);
        // A line that can't be written now stays in memory and goes with the next one.
        AtomicFile.TryWriteAllBytes(openFile, openContent.GetBuffer().AsSpan(0, (int)openContent.Length));
        return true;
    }

    /// <summary>The full paths of the profile folders; null (with a warning) when the log folder is missing.</summary>
    public string[]? GetProfileLogFolders()
    {
        try
        {
            return Directory.GetDirectories(FormLogPath());
        }
        catch (DirectoryNotFoundException e)
        {
            Debug.LogWarning(e.Message);
            return null;
        }
    }

    /// <summary>The record files of a profile folder; closed ".recordData" files are renamed to ".log" on the way.</summary>
    public string[]? GetProfileLogFiles(string logFolderPath)
    {
        if (!InsideLogFolder(logFolderPath) || !Directory.Exists(logFolderPath)) return null;
        // The file being written is closed first, so that it is listed whole and never written to again.
        if (openFile is not null && Path.GetFullPath(Path.GetDirectoryName(openFile)!) == Path.GetFullPath(logFolderPath).TrimEnd('/')) FileClose();
        var list = new List<string>();
        foreach (var file in Directory.GetFiles(logFolderPath))
        {
            var name = Path.GetFileName(file);
            if (name.Length == 0 || name[0] == '.') continue; // temp files of unfinished writes
            if (file.Contains(RecordExtension, StringComparison.Ordinal))
            {
                var moved = FreeName(file.Replace(RecordExtension, LogExtension, StringComparison.Ordinal), File.Exists);
                File.Move(file, moved);
                list.Add(moved);
            }
            else if (file.Contains(LogExtension, StringComparison.Ordinal))
            {
                list.Add(file);
            }
        }
        return list.ToArray();
    }

    /// <summary>The folder's app-data files (paths holding ".mergedata"); none when the folder is missing.</summary>
    public string[] GetProfileAppDataFile(string logFolderPath)
    {
        if (!InsideLogFolder(logFolderPath)) return [];
        if (!Directory.Exists(logFolderPath))
        {
            Debug.LogWarningFormat("LogManager: no folder {0}", logFolderPath);
            return [];
        }
        return Directory.GetFiles(logFolderPath)
            .Where(f => Path.GetFileName(f) is { Length: > 0 } n && n[0] != '.' && f.Contains(MergeDataExtension, StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>The lines of a record file, in order; null when the gate is closed or the file is missing.</summary>
    public List<string>? ReadLogFile(string logFilePath) => logEnabled ? ReadRecordLines(logFilePath) : null;

    /// <summary>
    /// The lines of a record file whatever the gate, for moving records between profiles (the gate keeps new
    /// learning data from being recorded and sent, not the records already there); null when the file is missing.
    /// </summary>
    public List<string>? ReadRecordLines(string logFilePath)
    {
        if (!InsideLogFolder(logFilePath) || !File.Exists(logFilePath)) return null;
        var lines = new List<string>(File.ReadAllLines(logFilePath, Utf8));
        // A record is logged with its secrets masked; a damaged line could hide one from the mask, so only its length is.
        foreach (var line in lines) Debug.Log("ReadLine : " + (IsRecord(line) ? line : $"({line.Length} characters that are not a record)"));
        return lines;
    }

    private static bool IsRecord(string line)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the lines into a new record file at the path, or at the path followed by "_1", "_2", … when it exists;
    /// gives the path written, or null when nothing was written.
    /// </summary>
    public string? WriteLogFile(List<string> logs, string logFilePathForProfile) =>
        logEnabled ? WriteRecordLines(logs, logFilePathForProfile) : null;

    /// <summary><see cref="WriteLogFile"/> whatever the gate, for moving records between profiles; null when nothing was written.</summary>
    public string? WriteRecordLines(List<string> logs, string logFilePathForProfile)
    {
        if (LowOnStorage()) return null;
        FileClose();
        FormLogPath();
        if (!InsideLogFolder(logFilePathForProfile)) return null;
        var sb = new StringBuilder();
        foreach (var line in logs ?? []) sb.Append(line).Append('\n');
        var bytes = Utf8.GetBytes(sb.ToString());
        try
        {
            EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(logFilePathForProfile))!, "WriteLogFile");
            for (var n = 0; ; n++)
            {
                var candidate = n == 0 ? logFilePathForProfile : logFilePathForProfile + "_" + n.ToString(CultureInfo.InvariantCulture);
                if (!File.Exists(candidate) && AtomicFile.TryCreate(candidate, bytes)) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("LogManager: the record file could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>The record folder of a profile (ending in "/"), or null for an id that is not a safe name.</summary>
    public string? GetProfileLogFolder(string profileId) => ProfileFolder(profileId);

    public void DeleteFile(string Path)
    {
        if (InsideLogFolder(Path) && File.Exists(Path)) File.Delete(Path);
    }

    /// <summary>
    /// Closes the open record file and removes the profile's folder when it exists. A folder that still holds
    /// files is left in place: false with a warning.
    /// </summary>
    public bool DeleteFolder(string profileId)
    {
        FileClose();
        if (ProfileFolder(profileId) is not { } folder) return false;
        return RemoveEmptyFolder(folder);
    }

    private static bool RemoveEmptyFolder(string folder)
    {
        if (!Directory.Exists(folder)) return true;
        if (Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Debug.LogWarningFormat("LogManager: the folder {0} still holds files and was not deleted.", folder);
            return false;
        }
        Directory.Delete(folder);
        return true;
    }

    /// <summary>Moves a profile's folder to a new profile id; a folder of the new id must be empty (it is replaced).</summary>
    public bool LogFolderRename(string oldName, string newName)
    {
        if (oldName == newName) return false;
        if (ProfileFolder(oldName) is not { } from || ProfileFolder(newName) is not { } to) return false;
        if (!Directory.Exists(from)) return false;
        if (!RemoveEmptyFolder(to)) return false;
        if (IsFileStream && openProfileId == oldName) FileClose();
        Directory.Move(from, to);
        return true;
    }

    // ---- the app-data record ----

    /// <summary>The profile's app-data record; null when the gate is closed or there is none. A damaged one is put aside as ".bad".</summary>
    public virtual embed_ProfileDataMergeLocalReq? GetProfileAppDataLoad(string profile_id) => logEnabled ? LoadAppData(profile_id) : null;

    /// <summary>The profile's app-data record whatever the gate, for moving app data between profiles; null when there is none.</summary>
    public embed_ProfileDataMergeLocalReq? LoadAppData(string profile_id)
    {
        if (ProfileFolder(profile_id) is not { } folder) return null;
        // An empty file holds no record.
        OwnFile.Read(folder + AppDataFileName, "app-data record of " + profile_id,
            bytes => bytes.Length == 0 ? null : RecordCodec.FromBytes<embed_ProfileDataMergeLocalReq>(bytes), out var record);
        return record;
    }

    public string GetProfileAppDataFilePath(string profile_id) => logEnabled ? AppDataFilePath(profile_id) : "";

    public void SaveAppData(string profile_id, embed_ProfileDataMergeLocalReq packet)
    {
        if (logEnabled) StoreAppData(profile_id, packet);
    }

    /// <summary>The path of the profile's app-data file whatever the gate; "" when it has none.</summary>
    public string AppDataFilePath(string profile_id) =>
        ProfileFolder(profile_id) is { } folder && File.Exists(folder + AppDataFileName) ? folder + AppDataFileName : "";

    /// <summary>Stores the profile's app-data record whatever the gate, for moving app data between profiles; false when it could not be stored.</summary>
    public bool StoreAppData(string profile_id, embed_ProfileDataMergeLocalReq packet)
    {
        // A failed write is logged once by the saver; the caller keeps the record.
        return ProfileFolder(profile_id) is { } folder && UtilFileReader.SDCardSaveSerializableFile(AppDataFileName, folder, packet);
    }

    /// <summary>
    /// True when the record carries no app data (only its session and profile): sent, a service would take it as
    /// the profile's data and replace what it holds.
    /// </summary>
    public static bool HoldsNothing(embed_ProfileDataMergeLocalReq record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var blank = new embed_ProfileDataMergeLocalReq { session = record.session, logAccId = record.logAccId, profId = record.profId };
        return WireJson.ToJson(record) == WireJson.ToJson(blank);
    }

    public bool RecordBookFavs(List<FavsDataForEmbed> booksFavs) => UpdateCurrent(r => r.booksFavs = [.. booksFavs ?? []]);
    public bool RecordSongFavs(List<FavsDataForEmbed> songsFavs) => UpdateCurrent(r => r.songsFavs = [.. songsFavs ?? []]);
    public bool RecordRhymeLessons(List<RhymeDataForEmbed> rhymeLessons) => UpdateCurrent(r => r.rhymeLessons = [.. rhymeLessons ?? []]);

    public bool RecordZaredEdozi(List<int> zaredEdozi, int stars, long dateTmZaredEdozItar) => UpdateCurrent(r =>
    {
        r.zaredEdozi = [.. zaredEdozi ?? []];
        r.iZaredEdozItar = stars;
        r.dateTmZaredEdozItar = dateTmZaredEdozItar;
    });

    private bool UpdateCurrent(Action<embed_ProfileDataMergeLocalReq> change)
    {
        if (!logEnabled) return false;
        if (LearningDataServices.CurrentProfileId is not { } profileId)
        {
            Debug.LogWarning("LogManager: there is no current profile; the app data is not recorded.");
            return false;
        }
        return UpdateAppData(profileId, change);
    }

    /// <summary>Loads the profile's app-data record (or starts one for it), changes it and stores it.</summary>
    protected bool UpdateAppData(string profileId, Action<embed_ProfileDataMergeLocalReq> change)
    {
        if (!logEnabled || ProfileFolder(profileId) is null) return false;
        var record = GetProfileAppDataLoad(profileId) ?? new embed_ProfileDataMergeLocalReq
        {
            session = CommonGlobalStateData.sessionSet.session,
            logAccId = CommonGlobalStateData.sessionSet.accId,
            profId = profileId,
        };
        change(record);
        SaveAppData(profileId, record);
        return true;
    }

    public virtual List<FavsDataForEmbed>? mergeDataBooksFavs(string profile_id) => GetProfileAppDataLoad(profile_id)?.booksFavs;
    public virtual List<FavsDataForEmbed>? mergeDataSongsFavs(string profile_id) => GetProfileAppDataLoad(profile_id)?.songsFavs;
    public virtual List<RhymeDataForEmbed>? mergeDataRhymeLessons(string profile_id) => GetProfileAppDataLoad(profile_id)?.rhymeLessons;
    public virtual List<int>? mergeDataZaredEdozi(string profile_id) => GetProfileAppDataLoad(profile_id)?.zaredEdozi;

    /// <summary>The quick clips' star count: -1 while the gate is closed, 0 without a record.</summary>
    public virtual int mergeDataZaredEdoziStar(string profile_id)
    {
        if (!logEnabled) return -1;
        return GetProfileAppDataLoad(profile_id)?.iZaredEdozItar ?? 0;
    }

    internal static void ResetForTests() => instance = null;
}
