using System.Text;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Small file helpers: text files (length-prefixed UTF-8) in the save folder, text-line files and record files
/// in a caller's folder, and records in the plain preference store. Every write replaces the file atomically.
/// </summary>
public static class UtilFileReader
{
    public enum SaveType
    {
        None = 0,
        Language = 1,
    }

    private static string? savePathValue;

    /// <summary>"{persistent}/{AppDataRootFolder}/Save", fixed on first use.</summary>
    public static string savePath =>
        savePathValue ??= string.Format("{0}/{1}/Save", Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder);

    private static readonly UTF8Encoding Utf8 = new(false);

    private static string FileName(string filename, SaveType saveType) => saveType == SaveType.None ? filename : saveType.ToString();

    /// <summary>False (logged) for a name from outside that is not safe; such an operation does nothing.</summary>
    private static bool Checked(string? filename)
    {
        if (SafeName.IsValid(filename)) return true;
        Debug.LogErrorFormat("UtilFileReader: refused the file name '{0}'", filename);
        return false;
    }

    private static string SaveFile(string name) => savePath + "/" + name;

    private static void EnsureFolder(string folder)
    {
        var exists = Directory.Exists(folder);
        Debug.LogFormat("folder exists : {0} ({1})", exists, folder);
        if (exists) return;
        Directory.CreateDirectory(folder);
        Debug.LogFormat("create folder : {0}", folder);
    }

    /// <summary>
    /// Writes a file of the app's own into <paramref name="folder"/>, made when missing. A write that fails never
    /// stops the caller: false, logged once, the last good file whole (see <see cref="AtomicFile.TryWrite"/>).
    /// </summary>
    private static bool Write(string folder, string file, byte[] bytes)
    {
        try
        {
            EnsureFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write below meets the same fault and says it once.
        }
        Debug.LogFormat("save file : {0}", file);
        return AtomicFile.TryWriteAllBytes(file, bytes);
    }

    public static bool SDCardHasTextFile(string filename, SaveType saveType)
    {
        var name = FileName(filename, saveType);
        if (!Directory.Exists(savePath) || !Checked(name)) return false;
        return File.Exists(SaveFile(name));
    }

    /// <summary>False when the file could not be written (logged once; the app goes on).</summary>
    public static bool SDCardSaveTextFile(string text, string filename, SaveType saveType)
    {
        var name = FileName(filename, saveType);
        if (!Checked(name)) return false;
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Utf8, leaveOpen: true)) w.Write(text ?? "");
        return Write(savePath, SaveFile(name), ms.ToArray());
    }

    public static string SDCardLoadTextFile(string filename, SaveType saveType)
    {
        var name = FileName(filename, saveType);
        if (!SDCardHasTextFile(name, SaveType.None)) return "";
        OwnFile.Read(SaveFile(name), "text file", bytes => new BinaryReader(new MemoryStream(bytes), Utf8).ReadString(), out var text);
        return text ?? "";
    }

    /// <summary>False when the file could not be written (logged once; the app goes on).</summary>
    public static bool SDCardSaveTextLineFile(string text, string filename, string path)
    {
        if (!Checked(filename)) return false;
        return Write(path, path + filename, Utf8.GetBytes((text ?? "") + "\n"));
    }

    public static string SDCardLoadTextLineFile(string filename, string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        if (!Checked(filename)) return "";
        var file = path + filename;
        if (!File.Exists(file)) return "";
        using var r = new StreamReader(file, Utf8, detectEncodingFromByteOrderMarks: false);
        return r.ReadLine() ?? "";
    }

    /// <summary>False when the file could not be written (logged once; the app goes on).</summary>
    public static bool SDCardSaveSerializableFile<T>(string filename, string path, T obj)
    {
        if (!Checked(filename)) return false;
        return Write(path, path + filename, RecordCodec.ToBytes(obj));
    }

    /// <summary>The record in the file; default when the folder or file is missing or the file is empty.</summary>
    public static T? SDCardLoadSerializableFile<T>(string filename, string path)
    {
        if (!Directory.Exists(path) || !Checked(filename)) return default;
        var file = path + filename;
        if (!File.Exists(file)) return default;
        using var fs = File.OpenRead(file);
        return fs.Length == 0 ? default : RecordCodec.Read<T>(fs);
    }

    public static void SDCardDeleteFile(string filename, string path)
    {
        if (!Checked(filename)) return;
        var file = path + filename;
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>Stores the record as Base64 text under <paramref name="name"/> in the plain preference store.</summary>
    public static void Save<T>(string name, T instance) => PlayerPrefs.SetString(name, RecordText.ToBase64(instance));

    public static T? Load<T>(string name) =>
        PlayerPrefs.HasKey(name) ? RecordText.FromBase64<T>(PlayerPrefs.GetString(name, "")) : default;

    internal static void ResetForTests() => savePathValue = null;
}
