using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games;

/// <summary>
/// A row that names a word twice. Two entries alike in caption, picture and voice are one word, asked or dealt
/// once; two that share only a caption or only a picture would look alike while the game tells them apart, so
/// the row is refused before the intro. Image play's places each take their own picture: no word may come twice.
/// </summary>
public sealed class RepeatedWordTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private sealed class Rig(BuiltPack pack, ExerciseType type, Action edit) : PackGameRig(pack, new ExerciseInfo(9301, type, 1), edit);

    private static SceneLevel SceneOf(ExerciseType type) => GameEntries.Of(type)?.Scene ?? default;

    /// <summary>The different words the game plays with once it has started.</summary>
    private static List<string> WordsInPlay(ExerciseType type) => type switch
    {
        ExerciseType.rhyme_quiztime => EngineObject.FindObjectOfType<QuizTimeManager>()!.quizTimeDataList.Select(w => w.keyword).ToList(),
        _ => EngineObject.FindObjectOfType<CardMemoryManager>()!.cardMemoryCardItems.Select(c => c.keywordText!.text).ToList(),
    };

    [Theory]
    [InlineData(ExerciseType.rhyme_quiztime, "alike", true)]
    [InlineData(ExerciseType.rhyme_card_memory, "alike", true)]
    [InlineData(ExerciseType.rhyme_shadow_matching, "alike", false)]
    [InlineData(ExerciseType.rhyme_play, "alike", false)]
    [InlineData(ExerciseType.rhyme_quiztime, "caption only", false)]
    [InlineData(ExerciseType.rhyme_card_memory, "caption only", false)]
    [InlineData(ExerciseType.rhyme_shadow_matching, "caption only", false)]
    [InlineData(ExerciseType.rhyme_play, "caption only", false)]
    [InlineData(ExerciseType.rhyme_quiztime, "picture only", false)]
    [InlineData(ExerciseType.rhyme_card_memory, "picture only", false)]
    [InlineData(ExerciseType.rhyme_shadow_matching, "picture only", false)]
    [InlineData(ExerciseType.rhyme_play, "picture only", false)]
    public void A_word_twice_is_played_as_one_word_or_refused_before_the_intro(ExerciseType type, string twice, bool plays)
    {
        using var rig = new Rig(pack, type, () =>
        {
            var (word, picture, voice) = RowLists.Of(type, 1);
            // Word 5 takes word 0's caption, picture or all three: "cherry" becomes a second "apple".
            if (twice != "picture only") word[5] = twice == "alike" ? word[0] : word[0].ToUpperInvariant();
            if (twice != "caption only") picture[5] = picture[0];
            if (twice == "alike") voice[5] = voice[0];
            // Five pairs on the table: with six keywords dealt the second "apple" is on it.
            if (MasterTableRhymeCardMemory.GetInfo(1) is { } memory) memory.CardMemorySets = 10;
        });
        rig.Errors.Clear();
        SequenceManager.ShowStart = false;
        rig.Go(SceneOf(type));
        rig.Until(() => RefusalBox.Showing || SequenceManager.instance is not null, 5, "play or refusal");
        if (!plays)
        {
            RefusalBox.PressOkAndReturn(rig.Driver);
            Assert.Contains(rig.Errors, e => e.StartsWith(type + " 1 cannot be played"));
            return;
        }
        Assert.False(RefusalBox.Showing);
        rig.Driver.Step(3);
        var words = WordsInPlay(type);
        if (type == ExerciseType.rhyme_quiztime)
        {
            // Five different questions, the repeated word asked once.
            Assert.Equal(5, words.Count);
            Assert.Equal(words.Distinct().Count(), words.Count);
        }
        else
        {
            // Every word on the table lies on exactly two cards, so two cards that look alike are a pair.
            Assert.Equal(10, words.Count);
            Assert.All(words.GroupBy(w => w), g => Assert.Equal(2, g.Count()));
        }
    }
}
