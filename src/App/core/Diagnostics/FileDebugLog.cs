/*
 * Records log messages in a JSON file, a new one each time the component is enabled in play mode.
 * OnEnable opens the file, writes the opening bracket and only then subscribes OnMessage, which
 * appends one entry per message. Disable, destroy, quit and process exit all lead to Close, which
 * ends the array; a failed write leads to StopWriting instead, which leaves the array open. These
 * paths share fileWriter and count under gate, and a null fileWriter means that nothing more is
 * written.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Writes every emitted message to "{persistent}/{root}/DebugLog/DebugLog.&lt;local time&gt;.json" as a JSON array
/// of <see cref="LogJSON"/>, flushed after every entry and closed with "\n]" when disabled or at quit.
/// </summary>
public sealed class FileDebugLog : Behaviour
{
    public const string TimeFormat = "yyyy.MM.dd.HH.mm.ss";

    /// <summary>
    /// One array element: message type, local time, redacted text and redacted stack trace. The
    /// names are the keys in the file, so renaming a field changes the format.
    /// </summary>
    public struct LogJSON
    {
        public string t;
        public string tm;
        public string l;
        public string s;
    }

    public string filePath = "";
    public string filePathFull = "";
    /// <summary>
    /// Entries written to the current file; it decides on the comma before an entry and on deleting
    /// an empty log.
    /// </summary>
    public int count;
    private StreamWriter? fileWriter;
    private readonly object gate = new();

    protected override void Awake()
    {
        if (Application.isEditor) entity.SetActive(false);
    }

    protected override void OnEnable()
    {
        filePath = Path.Combine(Application.persistentDataPath, CommonGlobalStateData.AppDataRootFolder, "DebugLog") + Path.DirectorySeparatorChar;
        filePathFull = Path.Combine(filePath, "DebugLog." + DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture) + ".json");
        if (!Application.isPlaying) return;
        lock (gate)
        {
            count = 0;
            try
            {
                Directory.CreateDirectory(filePath);
                // Other processes may read the file while it is being written. Create overwrites a
                // log whose name carries the same second.
                fileWriter = new StreamWriter(new FileStream(filePathFull, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                    NewLine = "\n",
                };
                fileWriter.WriteLine("[");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StopWriting();
                EngineLog.LogWarning($"The debug log file {filePathFull} could not be written ({e.Message}); this run logs without it");
                return;
            }
        }
        EngineLog.logMessageReceived += OnMessage;
        // A process that ends without a quit still leaves a closed array.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Close();

    protected override void OnDisable() => Close();

    protected override void OnDestroy() => Close();

    protected override void OnApplicationQuit() => Close();

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        var entry = new LogJSON
        {
            t = type.ToString(),
            tm = DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture),
            l = LogRedactor.Redact(text),
            s = LogRedactor.Redact(stackTrace),
        };
        var json = JsonSerializer.Serialize(entry, LogJsonContext.Default.LogJSON);
        lock (gate)
        {
            // A message can arrive while another thread closes the log; it is then dropped.
            if (fileWriter is null) return;
            try
            {
                // The comma goes before every entry but the first, so two entries give a file of
                // four lines: bracket, entry with comma, entry, bracket.
                if (count > 0) fileWriter.Write(",\n");
                fileWriter.Write(json);
                fileWriter.Flush();
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not reach whoever logged: the file log ends for this run, said once on the console.
                StopWriting();
                // Standard error and not the engine log, since this code runs inside a handler of
                // that log.
                Console.Error.WriteLine($"The debug log file {filePathFull} could not be written ({e.Message}); this run logs without it");
            }
        }
    }

    /// <summary>Drops the writer without writing more (under the gate).</summary>
    private void StopWriting()
    {
        EngineLog.logMessageReceived -= OnMessage;
        try { fileWriter?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        fileWriter = null;
    }

    /// <summary>Closes the JSON array; the quit step calls it, since the process may end without a disable.</summary>
    public void Close()
    {
        // Several life-cycle steps can call this in turn; later calls find no writer and return.
        EngineLog.logMessageReceived -= OnMessage;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (gate)
        {
            if (fileWriter is null) return;
            try
            {
                fileWriter.Write("\n]\n");
                fileWriter.Dispose();
                // A log without entries would hold just the brackets and is removed; the writer
                // has to be disposed first to release the file.
                if (count <= 0 && File.Exists(filePathFull)) File.Delete(filePathFull);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The debug log file {filePathFull} could not be closed: {e.Message}");
            }
            fileWriter = null;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(FileDebugLog.LogJSON))]
internal sealed partial class LogJsonContext : JsonSerializerContext;
