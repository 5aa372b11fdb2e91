/*
 * Sends four lesson requests, each carrying the account's token and type and the current kid
 * profile's id, and turns each reply into a callback. Failures take one of two paths. Exercise and
 * lesson completions hand every outcome to the caller as a code through CodeOf, while the lesson
 * list and the lesson restart go through RestartUnlessNone, which shows a message box and drops
 * the callback.
 */
using Common;

namespace Dirod2;

/// <summary>The lesson calls (2709–2716) in the token form, for the current kid profile.</summary>
public sealed class GADirod2EventStructure : IDirod2EventStructure
{
    private static IWebUi Ui => WebServices.Ui;

    /// <summary>
    /// Read anew for each request, so a profile switch takes effect with the next call.
    /// </summary>
    private static string ProfileId => ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "";

    public void LessonList(Action<GeniusLesson[]> response)
    {
        var state = WebServices.State;
        var request = new GAPoruDirod2ListReq { accessToken = state.accessToken, accountType = state.accountType, profId = ProfileId };
        WebRequestManager.Send<GAPoruDirod2ListReq, GAPoruDirod2ListAck>(request, (success, ack, error) =>
        {
            if (RestartUnlessNone(success, ack?.errCode, error)) return;
            // The ack cannot be null here: a missing one gives a null code, which
            // RestartUnlessNone has already turned away.
            response?.Invoke([.. ack!.lessons]);
        });
    }

    public void CompleteExercise(long exerciseId, Action<ErrCode> response) =>
        WebReply.SendWithLoading<GAPoruDirod2CompleteExerciseReq, GAPoruDirod2CompleteExerciseAck>(
            state => new() { accessToken = state.accessToken, accountType = state.accountType, profId = ProfileId, exerciseId = exerciseId },
            (success, ack, error) => response?.Invoke(CodeOf("PoruDirod2CompleteExerciseReq", success, ack?.errCode, error)));

    /// <summary>
    /// The exercise id is no parameter but is read from the global state as the request is built,
    /// so that state must still hold the exercise this completion belongs to.
    /// </summary>
    public void CompleteLesson(int lessonId, int starCount, Action<ErrCode> response) =>
        WebReply.SendWithLoading<GAPoruDirod2CompleteLessonReq, GAPoruDirod2CompleteLessonAck>(
            state => new()
            {
                accessToken = state.accessToken,
                accountType = state.accountType,
                profId = ProfileId,
                lessonId = lessonId,
                scoreStar = starCount,
                exerciseId = CommonGlobalStateData.exerciseInfo.exerciseID,
            },
            (success, ack, error) => response?.Invoke(CodeOf("PoruDirod2CompleteLessonReq", success, ack?.errCode, error)));

    public void LessonInit(int lessonId, Action<ErrCode> response) =>
        WebReply.SendWithLoading<GAPoruDirod2LessonInitReq, GAPoruDirod2LessonInitAck>(
            state => new() { accessToken = state.accessToken, accountType = state.accountType, profId = ProfileId, lessonId = lessonId },
            (success, ack, error) =>
            {
                // The response only ever hears NONE; after any other outcome the caller's next
                // step does not run.
                if (!RestartUnlessNone(success, ack?.errCode, error)) response?.Invoke(ErrCode.NONE);
            });

    /// <summary>The reply's code, or END for a request that got no reply.</summary>
    private static ErrCode CodeOf(string request, bool success, ErrCode? code, string error)
    {
        // A success flag without an ack also ends as END, so callers need to test only the code.
        if (!success || code is null)
        {
            Debug.LogError($"WebRequestManager {request} error message : {error}");
            return ErrCode.END;
        }
        Debug.Log($"############ errCode: {code}");
        return code.Value;
    }

    /// <summary>Shows the restart box for a failed request or a code other than NONE; true when it did.</summary>
    private static bool RestartUnlessNone(bool success, ErrCode? code, string error)
    {
        if (success && code == ErrCode.NONE) return false;
        // A reply with a code uses that code's name as the text key, so END looks up "END"; a
        // failed request or a missing code uses the DNS failure key.
        var key = success && code is not null ? code.Value.ToString() : WebRequestManager.DnsFailure;
        if (!success) Debug.LogError($"Lesson call failed: {error}");
        WebServerManager.Instance.ShowMessageBox(Ui.ToLocalizedText(key));
        return true;
    }
}
