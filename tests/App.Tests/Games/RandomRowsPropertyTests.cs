using System.Numerics;
using System.Text.Json;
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
/// Downloaded rows can be empty, short, repeated, have holes, name things the bundles lack, or name parts the
/// puzzle does not have. Whatever row a game gets, a child who plays it as well as it can be played ends, within a
/// few simulated minutes, in the outro having been taught right (every word with its own picture and voice, every
/// right answer judged right), or is told in the refusal box, before any intro, that the game cannot be played,
/// and goes back to the lesson page with nothing recorded of it. Never on a screen that waits for ever.
/// </summary>
public sealed class RandomRowsPropertyTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private const int RowsPerGame = 16;
    private const float SimulatedMinutes = 4;
    private const string LongWord = "strawberrywatermelonpineapples";

    private sealed class Rig(BuiltPack pack, ExerciseInfo exercise, Action editRows) : PackGameRig(pack, exercise, editRows);

    /// <summary>A game: its row, one move of the child, and what the screen must show right at any moment.</summary>
    private sealed record Game(ExerciseType Type, int ExerciseId, Func<int, IExerciseRow?> Row, Action<Rig> Move, Action<Rig, IExerciseRow> Check);

    private static readonly Game[] Games =
    [
        new(ExerciseType.rhyme_flashcard, 1, id => MasterTableRhymeFlashcard.GetInfo(id), FlashCardsMove, FlashCardsCheck),
        new(ExerciseType.rhyme_quiztime, 1, id => MasterTableRhymeQuiztime.GetInfo(id), QuizTimeMove, QuizTimeCheck),
        new(ExerciseType.rhyme_card_memory, 1, id => MasterTableRhymeCardMemory.GetInfo(id), CardMemoryMove, CardMemoryCheck),
        new(ExerciseType.rhyme_shadow_matching, 1, id => MasterTableRhymeShadowMatching.GetInfo(id), ShadowMatchMove, ShadowMatchCheck),
        new(ExerciseType.common_construction, 4, id => MasterTableCommonConstruction.GetInfo(id), ConstructionMove, ConstructionCheck),
        new(ExerciseType.rhyme_play, 1, id => MasterTableRhymePlay.GetInfo(id), ImagePlayMove, ImagePlayCheck),
    ];

    public static TheoryData<ExerciseType, int> Cases()
    {
        var data = new TheoryData<ExerciseType, int>();
        foreach (var g in Games)
            for (var seed = 0; seed < RowsPerGame; seed++) data.Add(g.Type, seed);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_random_row_ends_in_the_outro_taught_right_or_in_the_refusal_box_before_the_intro(ExerciseType type, int seed)
    {
        var game = Games.Single(g => g.Type == type);
        var changes = new List<string>();
        using var rig = new Rig(pack, new ExerciseInfo(9201, type, game.ExerciseId), () => Mutate(game.Row(game.ExerciseId)!, new Random(seed * 7919 + (int)type), changes));
        rig.Errors.Clear();
        var what = string.Join("; ", changes);
        var row = game.Row(game.ExerciseId)!;

        if (!ExerciseLaunchTable.Launch(9201, type, game.ExerciseId))
        {
            Assert.True(rig.Errors.Count > 0, "a refused launch is logged: " + what);
            return;
        }
        // The loading scene fetches the game's bundles off the frame thread.
        rig.Driver.WaitFor(() => !RefusalBox.OnLessonPage, "the game's scene");
        var deadline = rig.Now + SimulatedMinutes * 60;
        while (true)
        {
            if (RefusalBox.Showing)
            {
                // Refused before the intro: no overlay came, the intro was neither shown nor spoken.
                Assert.Null(rig.Overlay);
                Assert.DoesNotContain(rig.Played, p => p.clip == row.IntroSentenceAudio);
                Assert.Contains(rig.Errors, e => e.Contains("cannot be played"));
                // The back key closes the box as its button does: the game's back button behind it records no "back".
                RefusalBox.PressOkAndReturn(rig.Driver, byBackKey: true);
                Assert.DoesNotContain(rig.Records.Lines, l => l == "5403" || l.StartsWith("unit_close") || l.StartsWith("text_displayed"));
                return;
            }
            Assert.False(RefusalBox.OnLessonPage, $"{type} went back to the lesson page without a word to the child, with the row: {what}");
            var frame = EngineObject.FindObjectOfType<ExerciseFrame>();
            if (frame is not null && !frame.refused) game.Check(rig, row);
            if (rig.Overlay is { ableButton: true } && frame is { isComplete: true }) return;
            Assert.True(rig.Now < deadline, $"{type} stranded after {SimulatedMinutes} minutes with the row: {what}");
            game.Move(rig);
            rig.Driver.RunSeconds(0.25f);
        }
    }

    // ---- the rows ----

    /// <summary>
    /// The index-aligned lists of the row (those of one length) are kept, cut short together, given a word twice
    /// (at the end or in another word's place) or a hole in one list; now and then one list alone is cut; any list
    /// may name an entry the bundles lack; a word may be 30 letters long; a puzzle's part names may not match it.
    /// </summary>
    private static void Mutate(object row, Random random, List<string> changes)
    {
        var lists = row.GetType().GetProperties().Where(p => p.PropertyType == typeof(List<string>))
            .Select(p => (p.Name, list: (List<string>)p.GetValue(row)!)).ToList();
        foreach (var group in lists.Where(l => l.list.Count > 1).GroupBy(l => l.list.Count))
        {
            var n = group.Key;
            var names = string.Join("+", group.Select(l => l.Name));
            switch (random.Next(12))
            {
                case 0 or 1:
                    var keep = random.Next(0, n);
                    foreach (var (_, list) in group) list.RemoveRange(keep, n - keep);
                    changes.Add($"{names} cut to {keep}");
                    break;
                case 2:
                    var at = random.Next(n);
                    foreach (var (_, list) in group) list.Add(list[at]);
                    changes.Add($"{names} with word {at} twice");
                    break;
                case 3 or 4:
                    var (from, to) = (random.Next(n), random.Next(n));
                    if (from == to) to = (to + 1) % n;
                    foreach (var (_, list) in group) list[to] = list[from];
                    changes.Add($"{names} with word {from} again in place of word {to}");
                    break;
                case 5:
                    var (name, one) = group.ElementAt(random.Next(group.Count()));
                    var left = random.Next(0, n);
                    one.RemoveRange(left, n - left);
                    changes.Add($"{name} alone cut to {left}");
                    break;
                case 6 or 7:
                    var (holed, holes) = group.ElementAt(random.Next(group.Count()));
                    var hole = random.Next(n);
                    holes[hole] = "";
                    changes.Add($"{holed} with entry {hole} empty");
                    break;
            }
        }
        foreach (var (name, list) in lists.Where(l => l.list.Count > 0))
        {
            if (random.Next(8) != 0) continue;
            list[random.Next(list.Count)] = "zz_unknown";
            changes.Add(name + " with an unknown entry");
        }
        if (lists.FirstOrDefault(l => l.Name is "KeywordText" or "KeywordDC" or "CardMemoryKeyword") is { list.Count: > 0 } words && random.Next(6) == 0)
        {
            var at = random.Next(words.list.Count);
            words.list[at] = LongWord;
            changes.Add($"{words.Name} entry {at} 30 letters long");
        }
        if (row is MasterInfoCommonConstruction puzzle && random.Next(3) == 0)
        {
            var how = random.Next(3);
            puzzle.KeywordImage = how switch
            {
                0 => puzzle.KeywordImage.Select(p => p.ToUpperInvariant()).ToList(),
                1 => puzzle.KeywordImage.Select((_, i) => "piece" + i).ToList(),
                _ => [.. puzzle.KeywordImage, .. puzzle.KeywordImage.Take(2)],
            };
            changes.Add("part names " + (how switch { 0 => "in other case", 1 => "of other words", _ => "with two too many" }));
        }
        if (changes.Count == 0) changes.Add("unchanged");
    }

    // ---- what must be right on the screen ----

    private static string? SpriteName(string path) => path.Length == 0 ? null : Resources.Load<Sprite>(path)?.name;

    private static string? ClipName(string voice) => voice.Length == 0 ? null : SoundManager.LoadClip("Sounds/" + voice)?.name;

    private static IEnumerable<JsonElement> Actions(Rig rig) =>
        rig.Records.Lines.Where(l => l.StartsWith("action_response ")).Select(l => JsonDocument.Parse(l["action_response ".Length..]).RootElement);

    /// <summary>Each card shows the word, picture and voice of its own entry of the row.</summary>
    private static void FlashCardsCheck(Rig rig, IExerciseRow r)
    {
        var row = (MasterInfoRhymeFlashcard)r;
        if (EngineObject.FindObjectOfType<FlashCardsGameManager>() is not { } game) return;
        var first = game.maxCount == 20 && game.loop == 0 ? game.doCount : 0;
        for (var k = 0; k < game.cardList.Count; k++)
        {
            var card = game.cardList[k];
            var i = first + k;
            Assert.Equal(row.KeywordText[i].Replace("\\n", "\n"), card.text[1]!.text);
            Assert.Equal(SpriteName(row.KeywordImage[i]), card.keywordImage!.sprite?.name);
            Assert.Equal(ClipName(row.KeywordAudio[i]), card.SoundClip?.name);
        }
    }

    /// <summary>The two reels are a match exactly when their centres show the same word, and the answer's caption is judged right.</summary>
    private static void QuizTimeCheck(Rig rig, IExerciseRow r)
    {
        foreach (var a in Actions(rig))
        {
            if (a.GetProperty("topImage").GetString() is { Length: > 0 } top)
                Assert.Equal(top == a.GetProperty("bottomImage").GetString(), a.GetProperty("cardMatched").GetBoolean());
        }
    }

    /// <summary>Each card shows its keyword's own picture and voice; two cards are a pair exactly when they look alike.</summary>
    private static void CardMemoryCheck(Rig rig, IExerciseRow r)
    {
        var row = (MasterInfoRhymeCardMemory)r;
        if (EngineObject.FindObjectOfType<CardMemoryManager>() is not { isPlay: true } game) return;
        foreach (var card in game.cardMemoryCardItems)
        {
            var i = card.KeywordIndex;
            Assert.Equal(row.CardMemoryKeyword[i], card.keywordText!.text);
            Assert.Equal(SpriteName(string.Format("CardMemory{0}/{1}", row.RhymeCardMemoryMid, row.CardMemoryImg[i])), card.keywordImage!.sprite?.name);
            Assert.Equal(row.CardMemoryKeywordAudio[i], card.keywordVoice);
        }
        foreach (var a in Actions(rig))
        {
            var places = a.GetProperty("cardMatched").EnumerateArray().Select(e => game.cardMemoryCardItems[e.GetInt32()]).ToList();
            Assert.Equal(Looks(places[0]) == Looks(places[1]), a.GetProperty("isCorrect").GetBoolean());
        }
    }

    private static (string, string?) Looks(CardMemoryCardItem card) => (card.keywordText!.text, card.keywordImage!.sprite?.name);

    /// <summary>Each picture and shadow on the boards carries its word's own pictures and voice.</summary>
    private static void ShadowMatchCheck(Rig rig, IExerciseRow r)
    {
        var row = (MasterInfoRhymeShadowMatching)r;
        if (ShadowMatchGameManager.instance is not { isGameStart: true } game) return;
        foreach (var picture in game.easelImageList_Left.Concat(game.easelImageList_Right))
        {
            var i = row.KeywordDC.IndexOf(picture.KeywordTitle);
            Assert.True(i >= 0, picture.KeywordTitle);
            Assert.Equal(SpriteName(ShadowMatchPictures.PathOf(row.KeywordDC[i], row.KeywordPathDC[i], 1, ShadowMatchPictures.Picture)), picture.dragImage!.sprite?.name);
            Assert.Equal(row.SoundKeyword[i], picture.keywordSoundPath);
        }
        foreach (var frame in game.frameImageList_Left.Concat(game.frameImageList_Rigth))
        {
            var i = row.KeywordDC.IndexOf(frame.KeywordTitle);
            Assert.Equal(SpriteName(ShadowMatchPictures.PathOf(row.KeywordDC[i], row.KeywordPathDC[i], 1, ShadowMatchPictures.Attached)), frame.correctImage?.name);
            Assert.Equal(row.SoundKeyword[i], frame.keywordSoundPath);
        }
    }

    /// <summary>The outro comes only once every part of the puzzle is in its place.</summary>
    private static void ConstructionCheck(Rig rig, IExerciseRow r)
    {
        if (ConstructionManager.instance is not { Quest: { } quest } game || !game.IsFinishPuzzle) return;
        Assert.All(quest.Samples, s => Assert.True(s.IsSubmitted, "a part left loose at the finish"));
        Assert.Equal(quest.Samples.Count, game.answerCounter);
    }

    /// <summary>Each place's picture, word and voice are its own entry's.</summary>
    private static void ImagePlayCheck(Rig rig, IExerciseRow r)
    {
        var row = (MasterInfoRhymePlay)r;
        if (ImagePlayManager.Instance is not { answer: { } answer } game || game.State == ImagePlayState.None) return;
        for (var k = 0; k < answer.items.Length; k++)
        {
            Assert.Equal(row.KeywordDC[k], game.keywords[k]);
            Assert.Equal(SpriteName(string.Format("ImagePlay_1/{0}", row.ImageKeyword[k])), answer.items[k].item?.GetComponent<Image>()?.sprite?.name);
            if (game.voices.Count > 0) Assert.Equal(row.SoundKeyword[k], game.voices[k]);
        }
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
        else if (game.checkButton is { } check && check.entity.activeSelf && !game.isClickButton && game.currentDataInfo is { } answer
                 && game.KeywordButton.FirstOrDefault(b => b is not null && b.StrKeyword == answer.keyword.Replace("\\n", "\n")) is { } right)
        {
            // The child reads the captions: the one that names the model shown is the right one.
            rig.Driver.Tap("QuizTime/" + right.entity.name);
            rig.Driver.Tap("QuizTime/CheckButton");
            Assert.True(Actions(rig).Last().GetProperty("isCorrect").GetBoolean(), $"\"{answer.keyword}\" judged wrong");
        }
    }

    private static void CardMemoryMove(Rig rig)
    {
        if (EngineObject.FindObjectOfType<CardMemoryManager>() is not { isPlay: true, IsLock: false, IsChecking: false } game) return;
        var cards = game.cardMemoryCardItems;
        if (cards.Any(c => c.IsTurning)) return;
        // The child remembers what each card showed: its partner is the card that looks the same.
        var card = cards.FirstOrDefault(c => !c.IsClear && !c.IsFront);
        var partner = card is null ? null : cards.FirstOrDefault(c => c != card && !c.IsClear && !c.IsFront && Looks(c) == Looks(card));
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
