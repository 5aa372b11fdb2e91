using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The learning-data record builder shared by the maker's apps: fills the fields every record carries
/// (account, kid profile, session, current content, time) and passes the record through the recording gate.
/// Exercise screens call the static helpers; the one instance is set by the root manager.
/// </summary>
public class CommonDataCollectionManager
{
    public enum EventType
    {
        none = 0,
        audio_played = 1,
        text_displayed = 2,
        unit_open = 3,
        unit_close = 4,
        goal_achieved = 5,
        action_response = 6,
    }

    public enum ButtonType
    {
        none = 0,
        restart = 1,
        done = 2,
        back = 3,
    }

    public const string NoInstanceWarning = "CommonDataCollectionManager instance is null!";
    private const string DumpRule = "----------------------";

    public static CommonDataCollectionManager? instance;

    public static CommonDataCollectionManager? Instance
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The token account's id, or "DEVICE_ID_" and the device's identifier when there is none.</summary>
    public static string AccID => GlobalAccountInfo is { } account
        ? account.GlobalAccount.accountId ?? ""
        : string.Format("DEVICE_ID_{0}", AccountDevice.UniqueIdentifier);

    /// <summary>"V2_" and the token account's session id, or the empty text when there is no such account.</summary>
    public static string SessioniD => GlobalAccountInfo is { } account ? string.Format("V2_{0}", account.GlobalAccount.sessionId) : "";

    /// <summary>The account service's current account when it is a token account that is not empty by its own test.</summary>
    public static AccountManager.GlobalAccountInfo? GlobalAccountInfo =>
        AccountManager.Info is AccountManager.GlobalAccountInfo account && !account.IsNullOrEmpty() ? account : null;

    // ---- entry points for the producers ----

    public static void LogRecord(DataCollectionRhymeExerciseReq req) => WithInstance(i => i.DataCollectionLogRecord(req));
    public static void LogRecord(DataCollectionRhymeLessonReq req) => WithInstance(i => i.DataCollectionLogRecord(req));
    public static void LogRecord(DataCollectionCommonExerciseReq req) => WithInstance(i => i.DataCollectionLogRecord(req));

    public static void UnitOpen() => LogRecord(Event(EventType.unit_open, ""));

    public static void UnitClose(ButtonType type) =>
        LogRecord(Event(EventType.unit_close, WireJson.ToJson(new UnitCloseAdditionalData { closeButton = type.ToString() })));

    public static void AudioPlayed(string audioName) =>
        LogRecord(Event(EventType.audio_played, WireJson.ToJson(new AudioPlayedAdditionalData { playedText = audioName ?? "" })));

    public static void TextDisplayed(string text) =>
        LogRecord(Event(EventType.text_displayed, WireJson.ToJson(new TextDisplayedAddtionalData { textDisplayed = text ?? "" })));

    public static void GoalAchieved() => LogRecord(Event(EventType.goal_achieved, ""));

    private static DataCollectionCommonExerciseReq Event(EventType type, string specificField) =>
        new() { eventName = type.ToString(), specificField = specificField };

    private static void WithInstance(Action<CommonDataCollectionManager> build)
    {
        if (instance is not { } builder)
        {
            Debug.LogWarning(NoInstanceWarning);
            return;
        }
        // Recording never interrupts an exercise.
        try
        {
            build(builder);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- builders ----

    /// <summary>The result of one exercise; nothing is recorded without a profile manager.</summary>
    public virtual void DataCollectionLogRecord(DataCollectionRhymeExerciseReq req)
    {
        if (!LearningDataServices.HasProfileManager) return;
        FillIds(out req.accId, out req.profId, out req.sessionId);
        var exercise = CommonGlobalStateData.exerciseInfo;
        req.contentId = exercise.exerciseID;
        req.contentsMid = exercise.contentID;
        req.contentTypeMid = (int)exercise.exerciseType;
        req.playingDuration = PlayingDuration();
        req.actionCompletionTimestamp = DefineUtil.GetCurrUnixTimeMilliseconds();
        req.appId = CommonGlobalStateData.appIdentificationMid;
        Pass(req);
    }

    /// <summary>The result of one lesson.</summary>
    public virtual void DataCollectionLogRecord(DataCollectionRhymeLessonReq req)
    {
        FillIds(out req.accId, out req.profId, out req.sessionId);
        var exercise = CommonGlobalStateData.exerciseInfo;
        req.contentId = exercise.exerciseID;
        req.contentsMid = exercise.contentID;
        req.contentTypeMid = (int)exercise.exerciseType;
        req.actionCompletionTimestamp = DefineUtil.GetCurrUnixTimeMilliseconds();
        Pass(req);
    }

    /// <summary>One event or action inside an exercise.</summary>
    public virtual void DataCollectionLogRecord(DataCollectionCommonExerciseReq req)
    {
        FillIds(out req.accId, out req.profId, out req.sessionId);
        req.timestamp = DefineUtil.GetCurrUnixTimeMilliseconds();
        req.version = CommonGlobalStateData.masterdata_version;
        req.appID = CommonGlobalStateData.appIdentificationMid;
        Pass(req);
    }

    private static void FillIds(out string accId, out string profId, out string sessionId)
    {
        accId = AccID;
        profId = LearningDataServices.CurrentProfileId ?? "";
        sessionId = SessioniD;
    }

    /// <summary>Milliseconds of game time since the exercise started, rounded half away from zero.</summary>
    public static long PlayingDuration() =>
        (long)Math.Round(((double)Time.time - CommonGlobalStateData.startExeciseTime) * 1000.0, MidpointRounding.AwayFromZero);

    private static void Pass<T>(T req) where T : class
    {
        if (LogManager.Instance is { } gate) gate.LogRecord(req);
        else Debug.LogWarning("LogManager instance is null: the learning record is not queued.");
        Debug.Log(Dump(req));
    }

    /// <summary>The readable form of a record for the debug log: its class, then one "field : value" line per field.</summary>
    public static string Dump(object record)
    {
        var sb = new StringBuilder();
        sb.Append(DumpRule).Append('\n').Append(record.GetType().Name).Append('\n');
        foreach (var f in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Session ids never reach a log.
            var value = f.Name is "sessionId" or "session" ? LogRedactor.Mask : Text(f.GetValue(record));
            sb.Append(f.Name).Append(" : ").Append(value).Append('\n');
        }
        return sb.Append(DumpRule).ToString();
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Text)) + "]",
        _ => value.ToString() ?? "",
    };
}
