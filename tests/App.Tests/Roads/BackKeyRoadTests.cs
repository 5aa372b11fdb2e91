using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;

namespace Dirod2.Tests.Roads;

/// <summary>
/// The back key on the online edition's real screens: each press acts once, on the box or screen shown last, and a
/// box's own button closes only the box.
/// </summary>
public sealed class BackKeyRoadTests(BuiltPack pack, ReturningParentFolder parent) : IClassFixture<BuiltPack>, IClassFixture<ReturningParentFolder>
{
    private static bool Shown(Entity? e) => e is { activeInHierarchy: true };

    private static WendloDashboard? Report => EngineObject.FindObjectOfType<WendloDashboard>();

    private static void Back(OnlineRoad road)
    {
        road.Driver.Key(KeyCode.Escape);
        road.Driver.Step(10);
    }

    /// <summary>A returning parent on lesson 1's page with the weekly report open over it, filled by the service.</summary>
    private async Task<OnlineRoad> ReportOverLessonAsync()
    {
        var road = await parent.StartAsync(pack);
        road.Launch();
        road.TapToStart();
        LessonRoad.OpenFirstLesson(road.Driver, done => road.RunUntil(done, "the lesson page"), enter: false);
        road.RunUntil(() => ProfileSettingManager.instance is { wendloButton: not null }, "the navigation bar");
        road.Driver.Step(20);
        road.Tap(ProfileSettingManager.instance!.wendloButton);
        // The report asks the service once the loading indicator is up: it is ready when the reply has filled it and
        // the indicator is gone, not merely shown before the indicator came.
        road.RunUntil(() => Report is { entity.activeInHierarchy: true, TimeSpentLabel.text.Length: > 0 } && !SceneManager.IsSceneLoaded(LoadingPopup.sceneName),
            "the weekly report, filled");
        road.Driver.Step(5);
        return road;
    }

    private static void OnLessonPage(bool report)
    {
        Assert.Equal(SceneLevel.LearningScene, OnlineRoad.Root.GetCurrentScene());
        Assert.True(SceneManager.IsSceneLoaded(LearningSceneDefinition.Name));
        Assert.Equal(report, Shown(Report?.entity));
    }

    [Fact]
    public async Task Over_the_report_the_back_key_closes_its_notice_then_the_report_then_leaves_the_lesson_page()
    {
        await using var road = await ReportOverLessonAsync();
        road.Host.MakeCurrent();
        road.Tap(Report!.detailButton);
        road.Driver.Step(5);
        Assert.True(Shown(Report.detailPopup));

        Back(road);
        Assert.False(Shown(Report!.detailPopup));
        OnLessonPage(report: true);

        Back(road);
        OnLessonPage(report: false);

        Back(road);
        road.RunUntil(() => OnlineRoad.Root.GetCurrentScene() == SceneLevel.LessonsScene && SceneManager.IsSceneLoaded("LessonsScene"), "the lessons");
    }

    [Fact]
    public async Task A_box_over_the_report_is_closed_by_its_button_or_the_back_key_and_the_report_stays()
    {
        await using var road = await ReportOverLessonAsync();
        road.Host.MakeCurrent();
        // A network-error box over the report.
        foreach (var (how, close) in new (string, Action)[] { ("OK", () => Core.StartupRig.TapYes(road.Driver)), ("the back key", () => road.Driver.Key(KeyCode.Escape)) })
        {
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), null);
            road.RunUntil(() => MessageBoxPopup.IsShowing, "the box");
            road.Driver.Step(5);
            close();
            road.Driver.Step(10);
            Assert.False(MessageBoxPopup.IsShowing, how);
            Assert.True(SceneManager.IsSceneLoaded(LearningSceneDefinition.Name) && Shown(Report?.entity), how);
        }
    }

    [Fact]
    public async Task After_a_sign_in_error_the_back_key_closes_the_box_and_then_goes_back_one_screen()
    {
        await using var road = await OnlineRoad.StartAsync(pack);
        road.Launch();
        var logIn = road.Page<AccountLogIn>();
        road.Type(logIn.emailInputField, "nobody@example.org");
        road.Type(logIn.passwordInputField, "Wrong123");
        road.Tap(logIn.logInButton);
        road.RunUntil(() => MessageBoxPopup.IsShowing, "the sign-in error");
        road.Driver.Step(5);
        var below = OnlineRoad.Root.GetPrevScene();

        Back(road);
        Assert.False(MessageBoxPopup.IsShowing);
        Assert.Equal(SceneLevel.Account, OnlineRoad.Root.GetCurrentScene());
        Assert.IsType<AccountLogIn>(EngineObject.FindObjectOfType<AccountPageManager>()?.Current);

        Back(road);
        road.RunUntil(() => OnlineRoad.Root.GetCurrentScene() != SceneLevel.Account, "a step back");
        Assert.Equal(below, OnlineRoad.Root.GetCurrentScene());
        road.Driver.Step(30);
        Assert.Equal(below, OnlineRoad.Root.GetCurrentScene());
    }
}
