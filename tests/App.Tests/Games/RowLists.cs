/*
 * Looks up the row with the given id in the master table that goes with the exercise type and
 * returns three of its lists under common names, so tests can handle games whose rows name these
 * columns differently in one way.
 */
using Common;
using Quorvane;

namespace Dirod2.Tests.Games;

/// <summary>
/// An id without a row gives default, a tuple of three null lists rather than empty ones; a type
/// without an arm of its own is looked up in MasterTableRhymePlay.
/// </summary>
internal static class RowLists
{
    /// <summary>The caption, picture and voice lists of a word game's row, index-aligned.</summary>
    public static (List<string> word, List<string> picture, List<string> voice) Of(ExerciseType type, int id) => type switch
    {
        ExerciseType.rhyme_quiztime => MasterTableRhymeQuiztime.GetInfo(id) is { } r ? (r.KeywordText, r.KeywordImage, r.KeywordAudio) : default,
        ExerciseType.rhyme_card_memory => MasterTableRhymeCardMemory.GetInfo(id) is { } r ? (r.CardMemoryKeyword, r.CardMemoryImg, r.CardMemoryKeywordAudio) : default,
        ExerciseType.rhyme_shadow_matching => MasterTableRhymeShadowMatching.GetInfo(id) is { } r ? (r.KeywordDC, r.KeywordPathDC, r.SoundKeyword) : default,
        ExerciseType.rhyme_flashcard => MasterTableRhymeFlashcard.GetInfo(id) is { } r ? (r.KeywordText, r.KeywordImage, r.KeywordAudio) : default,
        ExerciseType.common_construction => MasterTableCommonConstruction.GetInfo(id) is { } r ? (r.KeywordText, r.Keyword3dOBJ, r.KeywordAudio) : default,
        _ => MasterTableRhymePlay.GetInfo(id) is { } r ? (r.KeywordDC, r.ImageKeyword, r.SoundKeyword) : default,
    };
}
