using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The lesson-progress store of a device without a parent account: one save file per kid profile in the
/// persistent data folder, rewritten whole (and atomically) on every change.
/// </summary>
public sealed class StorageDataController : DataControllerBase
{
    public const string DefaultFileName = "gamedata";
    public const string Extension = ".save";
    public const string BadExtension = ".bad";

    /// <summary>The save file; null when the profile id cannot name a file (the records then live in memory only).</summary>
    private readonly string? path;

    public StorageDataController(string? fileName)
    {
        var name = string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName;
        if (SafeName.IsValid(name + Extension)) path = $"{Application.persistentDataPath}/{name}{Extension}";
        else Debug.LogError($"StorageDataController: '{name}' cannot name a save file; progress is kept in memory only");
    }

    public string? Path => path;

    public override void Load(Action? onComplete)
    {
        contentDataInfo = path is not null ? ReadOrSetAside(path) : null;
        if (contentDataInfo is null) CreateDataInfo();
        // Lessons added to the catalogue after the file was written get a fresh record.
        else AddMissingLessons(contentDataInfo);
        onComplete?.Invoke();
    }

    /// <summary>The file's records; an unreadable file is renamed to "&lt;name&gt;.bad" and null returned.</summary>
    private static ContentDataInfo? ReadOrSetAside(string file)
    {
        OwnFile.Read(file, "progress save", bytes =>
        {
            var records = RecordCodec.FromBytes<ContentDataInfo>(bytes);
            return records.IsWhole ? records : throw new RecordFormatException("a lesson list or one of its entries is missing");
        }, out var read, System.IO.Path.ChangeExtension(file, BadExtension));
        return read;
    }

    public void CreateDataInfo()
    {
        contentDataInfo = new ContentDataInfo();
        AddMissingLessons(contentDataInfo);
    }

    public override void Save(Action? onComplete)
    {
        if (contentDataInfo is not null && path is not null)
        {
            // The callers go on (the outro returns to its page); the records stay in memory, the old file whole,
            // and the next save writes them all.
            var records = contentDataInfo;
            AtomicFile.TryWrite(path, s => RecordCodec.Write(s, records));
        }
        onComplete?.Invoke();
    }

    protected override void MarkClear(LessonDataInfo lesson, long contentId, Action? onComplete)
    {
        lesson.ClearExercise(contentId);
        isCompelteContent = true;
        Save(null);
        onComplete?.Invoke();
    }

    public override void FinishLesson(Action? onComplete) => onComplete?.Invoke();

    public override void TryContent(LessonDataInfo info, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.InitExercise();
        onComplete?.Invoke();
    }

    public override void OpenLesson(int lessonId, Action? onComplete)
    {
        var lesson = contentDataInfo?.GetDataInfo(lessonId);
        if (lesson is null)
        {
            onComplete?.Invoke();
            return;
        }
        lesson.IsLock = false;
        Save(onComplete);
    }

    public void DeleteSaveFile()
    {
        if (path is not null && File.Exists(path)) File.Delete(path);
    }
}
