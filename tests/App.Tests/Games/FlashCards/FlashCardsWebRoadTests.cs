using System.Runtime.CompilerServices;
using System.Text.Json;
using Common;
using DataCollection;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Games.FlashCards;

/// <summary>
/// The online edition with a parent signed in at the mock service: a child finishes the flash-cards game of a
/// lesson whose other exercises are already cleared, and the request travels the whole road to the service.
/// </summary>
public sealed class FlashCardsWebRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>, IAsyncLifetime
{
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];
    private readonly List<(double time, AudioPlayRecord play)> played = new();
    private MockRoad road = null!;
    private FrameDriver driver = null!;
    private WebRig rig => road.Rig;
    private MockServer mock => road.Mock;

    public async Task InitializeAsync()
    {
        road = await MockRoad.StartAsync(pack);
        driver = new FrameDriver(rig.Host, dt: WebRig.Dt);
        AudioSystem.Of(rig.Host).Mixer.Played += p => played.Add((rig.Host.Clock.time, p));
        rig.Transport.datacollectionUri = mock.BaseUrl + "datacollection/";
        // Frames run faster than the wall clock here; the request time-out is not what this road is about.
        rig.Transport.delayTime = 120;
    }

    public async Task DisposeAsync() => await road.DisposeAsync();

    private void WaitFor(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => driver.WaitFor(done, what);

    private int Received(int msgType) => road.Received(msgType);

    private List<JsonElement> Delivered() => mock.Store.Records().Select(b => JsonDocument.Parse(b).RootElement.Clone()).ToList();

    private static int MsgType(JsonElement r) => r.GetProperty("msgType").GetInt32();

    private double PlayedAt(Func<AudioPlayRecord, bool> which, double after) =>
        played.First(p => p.time >= after && which(p.play)).time;

    [Fact]
    public void A_child_finishes_a_flash_card_game_in_a_lesson_and_every_step_of_the_request_reaches_the_service()
    {
        var flash = LessonDataInfo.CountedContents(1).Single(c => c.ContentTypeMid == (int)ExerciseType.rhyme_flashcard);
        var kid = road.StartApp(driver, done => WaitFor(done), kid =>
        {
            // The parent's log-in as the account service keeps it; every other counted exercise is cleared already.
            AccountManager.Info = new AccountManager.GlobalAccountInfo(road.Login);
            foreach (var other in LessonDataInfo.CountedContents(1).Where(c => c != flash)) mock.Store.CompleteExercise(kid, other.ContentMid);
        });
        Assert.IsType<WebDataController>(AppManager._instance!.dataController);
        // The log-in ran outside the app's own route, whose end starts the send loop.
        EngineObject.FindObjectOfType<DataCollectionSender>()!.StartSendEventQueue();
        LessonRoad.OpenFirstLesson(driver, done => WaitFor(done));
        var slot = Enumerable.Range(0, LearningSceneDefinition.Slots)
            .Single(i => EngineObject.Find("LearningCanvas/Content/Exercise" + i)?.GetComponent<LearningExerciseItem>() is { Type: ExerciseType.rhyme_flashcard });
        Assert.False(LessonRoad.Tile(slot).IsSuccess);
        Assert.Null(EngineObject.Find("LearningCanvas/QuizResultPopup"));
        Assert.Equal(0, Received(2713));

        // 1. The page stores the exercise, the loading scene opens the game with its bundles and records the opening.
        driver.Tap("LearningCanvas/Content/Exercise" + slot);
        Assert.Equal(new ExerciseInfo(flash.ContentMid, ExerciseType.rhyme_flashcard, flash.ContentIdex), CommonGlobalStateData.exerciseInfo);
        WaitFor(() => SceneManager.IsSceneLoaded(SceneLevel.Exercise_FlashCards.ToString()), "the game scene");
        Assert.Equal(SceneLevel.Exercise_FlashCards, AppManager._instance.GetCurrentScene());
        Assert.NotNull(Resources.Load<Sprite>("Keyword_1/" + MasterTableRhymeFlashcard.GetInfo(flash.ContentIdex)!.KeywordImage[0]));

        // 2. The last round ends; after 1 s the fanfare and a closing sentence, then the buttons and the voice.
        var until = FlashCardsPlayer.On(driver);
        until(() => FlashCardsPlayer.Game is { Stage: GameStage.CardSelect }, 60, "the dealt cards");
        var game = FlashCardsPlayer.Game!;
        FlashCardsPlayer.PlayRound(game, until);
        game.OnClickFinishButton();
        var finished = rig.Host.Clock.time;
        var overlay = SequenceManager.instance!;
        until(() => overlay.ableButton, 10, "outro buttons");
        var fanfare = PlayedAt(p => p.Clip == SequenceManager.FanfareSound, finished);
        Assert.InRange(fanfare - finished, 1.0, 1.1);
        Assert.Contains(overlay.speechBubbleText!.text, MasterTableRhymeFlashcard.GetInfo(flash.ContentIdex)!.OutroSentence.Select(s => s.Replace("\\n", "\n")));
        Assert.True(overlay.backButton!.activeInHierarchy && overlay.restartButton!.activeInHierarchy);
        var voices = MasterTableRhymeFlashcard.GetInfo(flash.ContentIdex)!.OutroSentenceAudio;
        until(() => played.Any(p => p.time > fanfare && voices.Contains(p.play.Clip)), 10, "the closing voice");
        Assert.True(PlayedAt(p => voices.Contains(p.Clip), fanfare) - fanfare >= SequenceManager.OutroVoiceDelay);

        // 3.-6. "Done" hands the completion to the web store, which asks the service under the loading indicator.
        var (shown, hidden) = (rig.Ui.LoadingShown, rig.Ui.LoadingHidden);
        driver.TapAt(overlay.backButton.rectTransform.WorldRect.center);
        WaitFor(() => Received(2711) == 1, "message 2711");
        Assert.Equal(shown + 1, rig.Ui.LoadingShown);

        // 7. Back on the lesson page, the exercise is cleared; the game's records are queued with their ids filled in.
        WaitFor(() => EngineObject.FindObjectOfType<LearningManager>() is not null && FlashCardsPlayer.Game is null, "the lesson page");
        driver.Step(2);
        Assert.True(LessonRoad.Tile(slot).IsSuccess);
        Assert.Contains(flash.ContentMid, mock.Store.Lessons(kid).Single(l => l.lessonId == 1).exerciseIds);

        // 8. The sender delivers them one at a time, oldest first, and keeps none once accepted.
        var sender = DataCollectionSender.Instance!;
        WaitFor(() => Delivered().Any(r => MsgType(r) == 5403) && sender.dataCollectionSenderData.Count == 0, "the result record at the service");
        var records = Delivered().Where(r => r.TryGetProperty("contentsMid", out var c) && c.GetInt64() == flash.ContentMid).ToList();
        var events = records.Where(r => MsgType(r) == 5501).Select(r =>
        {
            var name = r.GetProperty("eventName").GetString()!;
            var field = r.GetProperty("specificField").GetString()!;
            return field.Length == 0 ? name : name + " " + field;
        }).ToList();
        Assert.Equal("unit_open", events[0]);
        Assert.Equal("unit_close {\"closeButton\":\"done\"}", events[^1]);
        Assert.Equal(SampleWords.Select(w => $"action_response {{\"interactedWord\":\"{w}\",\"inReview\":false}}"), events.Where(e => e.StartsWith("action_response")));
        var goal = Assert.Single(events.Select((e, i) => (e, i)), x => x.e == "goal_achieved").i;
        Assert.Equal(SampleWords.Length, events.Take(goal).Count(e => e.StartsWith("action_response")));
        var result = records[^1];
        Assert.Equal(5403, MsgType(result));
        Assert.Equal((1.0, true), (result.GetProperty("exercisePercentage").GetDouble(), result.GetProperty("isCompleted").GetBoolean()));
        Assert.Equal((kid, 1, (int)ExerciseType.rhyme_flashcard, flash.ContentIdex),
            (result.GetProperty("profId").GetString(), result.GetProperty("lessonId").GetInt32(), result.GetProperty("contentTypeMid").GetInt32(), result.GetProperty("contentId").GetInt32()));
        Assert.True(result.GetProperty("playingDuration").GetInt64() > 0);
        Assert.Equal(("V2_" + road.Login.sessionId, road.Login.accountId), (result.GetProperty("sessionId").GetString(), result.GetProperty("accId").GetString()));
        var stamps = records.Select(r => r.TryGetProperty("timestamp", out var t) ? t.GetInt64() : r.GetProperty("actionCompletionTimestamp").GetInt64()).ToList();
        Assert.Equal(stamps.Order(), stamps);

        // 9. The rebuilt page reports the lesson once and shows the result popup.
        WaitFor(() => EngineObject.Find("LearningCanvas/QuizResultPopup/Panel") is not null, "the lesson result popup");
        Assert.Equal(1, Received(2713));
        Assert.Equal(1, Received(2711));
        // Each of the two completions showed the indicator once and its reply hid it.
        Assert.Equal((shown + 2, hidden + 2), (rig.Ui.LoadingShown, rig.Ui.LoadingHidden));
    }
}
