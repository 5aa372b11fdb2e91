using System.Numerics;
using Exercise_ShadowMatch;
using Common;
using Construction;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Games.Construction;
using Dirod2.Tests.Games.ImagePlay;
using Dirod2.Tests.Games.QuizTime;
using Dirod2.Tests.Games.ShadowMatch;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games;

/// <summary>
/// Downloaded rows can be empty, short, repeated or name things the bundles lack. Whatever row a game gets, a
/// child who plays it as well as it can be played ends, within a few simulated minutes, in the outro or back
/// on the lesson page with a logged error, never on a screen that waits for ever.
/// </summary>
public sealed class RandomRowsPropertyTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private const int RowsPerGame = 10;
    private const float SimulatedMinutes = 4;

    private sealed class Rig(BuiltPack pack, ExerciseInfo exercise, Action editRows) : PackGameRig(pack, exercise, editRows);

    private sealed record Game(ExerciseType Type, int ExerciseId, Func<int, object?> Row, Action<Rig> Move);

    private static readonly Game[] Games =
    [
        new(ExerciseType.rhyme_flashcard, 1, id => MasterTableRhymeFlashcard.GetInfo(id), FlashCardsMove),
        new(ExerciseType.rhyme_quiztime, 1, id => MasterTableRhymeQuiztime.GetInfo(id), QuizTimeMove),
        new(ExerciseType.rhyme_card_memory, 1, id => MasterTableRhymeCardMemory.GetInfo(id), CardMemoryMove),
        new(ExerciseType.rhyme_shadow_matching, 1, id => MasterTableRhymeShadowMatching.GetInfo(id), ShadowMatchMove),
        new(ExerciseType.common_construction, 4, id => MasterTableCommonConstruction.GetInfo(id), ConstructionMove),
        new(ExerciseType.rhyme_play, 1, id => MasterTableRhymePlay.GetInfo(id), ImagePlayMove),
    ];

    public static TheoryData<ExerciseType, int> Cases()
    {
        var data = new TheoryData<ExerciseType, int>();
        foreach (var g in Games)
            for (var seed = 0; seed < RowsPerGame; seed++) data.Add(g.Type, seed);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_random_row_ends_in_the_outro_or_in_a_logged_return_to_the_lesson_page(ExerciseType type, int seed)
    {
        var game = Games.Single(g => g.Type == type);
        var changes = new List<string>();
        using var rig = new Rig(pack, new ExerciseInfo(9201, type, game.ExerciseId), () => Mutate(game.Row(game.ExerciseId)!, new Random(seed * 7919 + (int)type), changes));
        rig.Errors.Clear();
        var what = string.Join("; ", changes);

        if (!ExerciseLaunchTable.Launch(9201, type, game.ExerciseId))
        {
            Assert.True(rig.Errors.Count > 0, "a refused launch is logged: " + what);
            return;
        }
        var onLessonPage = () => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString());
        rig.Until(() => !onLessonPage(), 10, "the game's scene");
        var deadline = rig.Now + SimulatedMinutes * 60;
        while (true)
        {
            if (rig.Overlay is { ableButton: true } && EngineObject.FindObjectOfType<ExerciseFrame>() is { isComplete: true }) return;
            if (onLessonPage())
            {
                Assert.True(rig.Errors.Count > 0, "the return to the lesson page is logged: " + what);
                return;
            }
            Assert.True(rig.Now < deadline, $"{type} stranded after {SimulatedMinutes} minutes with the row: {what}");
            game.Move(rig);
            rig.Driver.RunSeconds(0.25f);
        }
    }

    // ---- the rows ----

    /// <summary>
    /// The index-aligned lists of the row (those of one length) are kept, cut short together or given a repeated
    /// word together; now and then one list alone is emptied or cut; any list may name an entry the bundles lack.
    /// </summary>
    private static void Mutate(object row, Random random, List<string> changes)
    {
        var lists = row.GetType().GetProperties().Where(p => p.PropertyType == typeof(List<string>))
            .Select(p => (p.Name, list: (List<string>)p.GetValue(row)!)).ToList();
        foreach (var group in lists.Where(l => l.list.Count > 1).GroupBy(l => l.list.Count))
        {
            var n = group.Key;
            var names = string.Join("+", group.Select(l => l.Name));
            switch (random.Next(10))
            {
                case 0 or 1:
                    var keep = random.Next(0, n);
                    foreach (var (_, list) in group) list.RemoveRange(keep, n - keep);
                    changes.Add($"{names} cut to {keep}");
                    break;
                case 2 or 3:
                    var at = random.Next(n);
                    foreach (var (_, list) in group) list.Add(list[at]);
                    changes.Add($"{names} with word {at} twice");
                    break;
                case 4:
                    var (name, one) = group.ElementAt(random.Next(group.Count()));
                    var left = random.Next(0, n);
                    one.RemoveRange(left, n - left);
                    changes.Add($"{name} alone cut to {left}");
                    break;
            }
        }
        foreach (var (name, list) in lists.Where(l => l.list.Count > 0))
        {
            if (random.Next(8) != 0) continue;
            list[random.Next(list.Count)] = "zz_unknown";
            changes.Add(name + " with an unknown entry");
        }
        if (changes.Count == 0) changes.Add("unchanged");
    }

    // ---- one move of a child who knows the answers ----

    private static void FlashCardsMove(Rig rig)
    {
        if (EngineObject.FindObjectOfType<FlashCardsGameManager>() is not { } game) return;
        var until = FlashCardsPlayer.On(rig.Driver);
        if (game.Stage == GameStage.CardSelect && FlashCardsPlayer.CentreCard(game) is not null) FlashCardsPlayer.RevealCentreCard(game, until);
        else if (game.Stage == GameStage.Review && game.cardList.All(c => c.State == CardState.NarrationAble)) game.OnClickFinishButton();
    }

    private static void QuizTimeMove(Rig rig)
    {
        if (EngineObject.FindObjectOfType<QuizTimeManager>() is not { TopArea: { } top, BottomArea: { } bottom } game) return;
        if (top.IsSwipe && bottom.IsSwipe)
        {
            var reel = ReferenceEquals(game.topArray[1], game.currentDataInfo) ? bottom : top;
            var from = rig.Driver.CenterOf("QuizTime/" + reel.entity.name + "/Strip");
            rig.Driver.DragBetween(from, from - new Vector2(QuizTimeRig.SwipePixels, 0), 0.2f);
        }
        else if (game.checkButton is { } check && check.entity.activeSelf && !game.isClickButton
                 && game.KeywordButton.FirstOrDefault(b => b is not null && ReferenceEquals(b.dataInfo, game.currentDataInfo)) is { } right)
        {
            rig.Driver.Tap("QuizTime/" + right.entity.name);
            rig.Driver.Tap("QuizTime/CheckButton");
        }
    }

    private static void CardMemoryMove(Rig rig)
    {
        if (EngineObject.FindObjectOfType<CardMemoryManager>() is not { isPlay: true, IsLock: false, IsChecking: false } game) return;
        var cards = game.cardMemoryCardItems;
        if (cards.Any(c => c.IsTurning)) return;
        var card = cards.FirstOrDefault(c => !c.IsClear && !c.IsFront);
        var partner = card is null ? null : cards.FirstOrDefault(c => c != card && !c.IsClear && !c.IsFront && c.KeywordIndex == card.KeywordIndex);
        foreach (var c in new[] { card, partner })
        {
            if (c is null) return;
            rig.Driver.Tap("CardMemory/CardGroup/" + c.name + "/Back");
            rig.Until(() => !c.IsTurning, 2, "turn");
        }
    }

    private static void ShadowMatchMove(Rig rig)
    {
        if (ShadowMatchGameManager.instance is not { isGameStart: true } game) return;
        var hands = new ShadowMatchHands { Driver = rig.Driver };
        if (game.finishReviewButton is { } finish && finish.entity.activeSelf)
        {
            rig.Driver.Tap(ShadowMatchHands.PathOf(finish.transform));
            return;
        }
        var frames = game.frameImageList_Left.Concat(game.frameImageList_Rigth).ToList();
        foreach (var picture in game.easelImageList_Left.Concat(game.easelImageList_Right))
        {
            if (picture.dragTarget is not { } target || !target.entity.activeInHierarchy) continue;
            if (frames.FirstOrDefault(f => f.KeywordTitle == picture.KeywordTitle && f.entity.activeInHierarchy) is not { } frame) continue;
            rig.Driver.Drag(ShadowMatchHands.PathOf(target), hands.CentreOf(frame.transform));
            rig.Driver.RunSeconds(0.7f);
            return;
        }
    }

    private static void ConstructionMove(Rig rig)
    {
        if (ConstructionManager.instance is not { } game) return;
        if (game.canvas?.transform.Find("CompleteButton") is { } complete && complete.entity.activeSelf)
        {
            complete.entity.GetComponent<Button>()?.onClick.Invoke();
            return;
        }
        if (!game.canClick || game.Quest is not { } quest) return;
        foreach (var part in quest.Samples.Where(s => !s.IsSubmitted))
        {
            if (quest.Answers.FirstOrDefault(a => a.answerIndex == part.answerIndex) is not { } place) continue;
            rig.Driver.DragBetween(ConstructionRig.ScreenOf(part.transform), ConstructionRig.ScreenOf(place.originPosition), 0.4f);
            return;
        }
    }

    private static void ImagePlayMove(Rig rig)
    {
        if (ImagePlayManager.Instance is not { } game || game.answer is null || game.question is null) return;
        if (game.State == ImagePlayState.Review && game.ui?.finishButton is { activeSelf: true })
        {
            game.OnClickFinishButton();
            return;
        }
        if (game.State is not (ImagePlayState.Tutorial or ImagePlayState.Game) || !game.EnableDrag) return;
        for (var k = 0; k < game.answer.items.Length && k < game.question.items.Length; k++)
        {
            if (game.clears.GetValueOrDefault(k) || game.answer.items[k].item is not { activeSelf: true } item) continue;
            rig.Driver.DragBetween(ImagePlayRig.Screen(item.transform), ImagePlayRig.Screen(game.question.items[k].transform), 0.5f);
            return;
        }
    }
}
