using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Lessons;

namespace Dirod2.Tests.Roads;

/// <summary>A new parent's whole road in the online edition, from a fresh data folder, against the mock service.</summary>
public sealed class OnlineRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public async Task A_new_parent_signs_up_makes_the_first_kid_plays_signs_out_and_comes_back()
    {
        await using var road = await OnlineRoad.StartAsync(pack);
        road.Launch();

        // The bundles and the catalogue are signed for a signed-in parent only: the sign-in page comes first,
        // and nothing was asked to be signed before there was a token.
        road.SignUpAndSignIn();
        // The kid-profile page opens its create form by itself: an account without kids is not a failure.
        road.CreateFirstKid("Mina");
        var accountId = road.Mock.Store.AccountByEmail(OnlineRoad.Email)!.AccountId;
        road.RunUntil(() => road.Mock.Store.Profiles(accountId).Count > 0, "the kid at the service");
        var kid = Assert.Single(road.Mock.Store.Profiles(road.Mock.Store.AccountByEmail(OnlineRoad.Email)!.AccountId));
        Assert.Equal("Mina", kid.profName);

        // The intro preloads its bundles over the web, asking first; the bar says it downloads.
        road.RunUntil(() => MessageBoxPopup.IsShowing, "the preload's size question");
        Assert.Equal("POP_UP_DOWNLOAD_CONTENT".ToLocalizedText(1), MessageBoxPopup.message);
        Core.StartupRig.TapYes(road.Driver);
        road.RunUntil(() => IntroManager._instance!.loadingText!.text == "Downloading...", "the preload's download");
        road.TapToStart();
        Assert.True(AssetbundleManager.IsLoadedBundle("sounds"));
        Assert.IsType<WebDataController>(OnlineRoad.Root.dataController);
        Assert.Equal("Mina", ProfileManager.Instance!.CurrentProfile!.name);
        Assert.Equal(1, road.Sent((int)MsgType.ACCEPT_TERMS_SAVE_REQ));
        // One version check per start: the first launch and the start after the sign-in.
        Assert.Equal(2, road.Sent(1105));
        Assert.DoesNotContain(road.Log, l => l.Contains("BucketAssetSignedURL failed"));

        LessonRoad.OpenFirstLesson(road.Driver, done => road.RunUntil(done, "the lesson page"), enter: false);
        var cards = Enumerable.Range(0, 10).First(s => LessonRoad.Tile(s).Type == ExerciseType.rhyme_flashcard);
        var (lesson, cleared) = (LessonRoad.Tile(cards).LessonID, LessonRoad.Tile(cards).ContentID);
        // Bundles over the web: the exercise's bundle is asked for (with its size) when the tile is tapped.
        road.Driver.Tap("LearningCanvas/Content/Exercise" + cards);
        road.Press();
        FlashCardsPlayer.PlayToOutro(FlashCardsPlayer.On(road.Driver));
        SequenceManager.instance!.OnEndGameButton();
        road.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>() is not null && FlashCardsPlayer.Game is null, "back on the lesson page");
        road.RunUntil(() => road.Sent(2711) >= 1, "the clear at the service");
        road.RunUntil(() => road.Mock.Store.Records().Count > 0, "learning records at the service");

        OnlineRoad.Root.NextSceneChange(SceneLevel.Account);
        road.Tap(road.Page<AccountLogOut>().logOutButton);
        road.Press();
        road.Press("COMMON_POPUP_SUCCESSED_SIGN_OUT");
        road.RunUntil(() => AccountManager.IsNullOrEmpty(), "signed out");

        // A new process on the same data folder: signed out, so the sign-in page again; the kid is still there.
        road.Launch();
        road.SignIn();
        // The preloaded bundles are stored now: no question this time.
        road.TapToStart();
        Assert.Equal("Mina", ProfileManager.Instance!.CurrentProfile!.name);
        Assert.Equal(4, road.Sent(1105));
        // The kid list: once per start with a token and once per page that lists kids, never again for the token's refresh.
        Assert.Equal(5, road.Sent((int)MsgType.PROFILE_GA_LIST_REQ));

        // The kid's progress lives at the service: the clear made before the sign-out is on the lesson page again.
        road.RunUntil(() => OnlineRoad.Root.dataController?.DataInfo?.GetDataInfo(lesson)?.IsClearExercise(cleared) == true, "the clear in the service's lesson list");
        LessonRoad.OpenFirstLesson(road.Driver, done => road.RunUntil(done, "the lesson page"), enter: false);
        Assert.Equal(cleared, LessonRoad.Tile(cards).ContentID);
        Assert.True(LessonRoad.Tile(cards).IsSuccess, "the cleared exercise shows as cleared");
    }

    [Fact]
    public async Task A_kid_list_that_leaves_its_empty_list_out_takes_a_new_parent_to_the_first_kid()
    {
        await using var road = await OnlineRoad.StartAsync(pack);
        // A service may leave an empty list out of its reply: a bare NONE for every kid list.
        road.Mock.AddFault(new MockFault { Path = "api", MsgType = (int)MsgType.PROFILE_GA_LIST_REQ, ErrCode = (int)ErrCode.NONE, Count = 0 });
        road.Launch();
        road.SignUpAndSignIn();

        road.RunUntil(() => EngineObject.FindObjectOfType<CreateKidsPopup>() is { entity.activeInHierarchy: true } || MessageBoxPopup.IsShowing, "the create form");
        Assert.False(MessageBoxPopup.IsShowing, "a box instead of the create form: " + MessageBoxPopup.message);
        road.Mock.ClearFaults();
        road.CreateFirstKid("Mina");
        var accountId = road.Mock.Store.AccountByEmail(OnlineRoad.Email)!.AccountId;
        road.RunUntil(() => road.Mock.Store.Profiles(accountId).Count > 0, "the kid at the service");
    }
}
