using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.CardMemory;
using Dirod2.Tests.Games.Construction;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Games.ImagePlay;
using Dirod2.Tests.Games.QuizTime;
using Dirod2.Tests.Games.ShadowMatch;
using Quorvane;

namespace Dirod2.Tests.Games;

/// <summary>
/// Every caption of a game (the word on a card, a word button, a bubble, the game's buttons) shows whole in its
/// place, laid out with the desktop's fonts: at the longest word of the sample catalogue, at a thirty-letter word
/// and at a long Korean word, with the buttons in the app's language.
/// </summary>
public sealed class WordFitTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    public const string Longest = "longest sample word";
    public const string ThirtyLetters = "strawberrywatermelonpineapples";
    public const string Korean = "딸기수박파인애플";
    public const string FortyLetters = "strawberrywatermelonpineapplebananakiwis";
    public const string FortyKorean = "딸기수박파인애플바나나포도사과복숭아자두참외멜론키위망고레몬귤배감앵두오렌지석류";
    // Level-two hanzi among them (莓, 淇).
    public const string Strawberry = "草莓", IceCream = "冰淇淋";

    public static TheoryData<string> Words() => [Longest, ThirtyLetters, Korean, FortyLetters, FortyKorean, Strawberry, IceCream];

    /// <summary>Every table with every word; forty Hangul syllables are too many for a card of twelve even at the readable size, so that row is refused.</summary>
    public static TheoryData<int, string, bool> Tables()
    {
        var data = new TheoryData<int, string, bool>();
        foreach (var cards in new[] { 4, 6, 8, 12 })
            foreach (var word in new[] { Longest, ThirtyLetters, Korean, FortyLetters, FortyKorean, IceCream })
                data.Add(cards, word, !(cards == 12 && word == FortyKorean));
        return data;
    }

    /// <summary>The word a case puts into the row: the longest of <paramref name="sample"/> (every sample row's words) or the case's own.</summary>
    private static string WordOf(string word, IEnumerable<string> sample) =>
        word == Longest ? sample.OrderByDescending(w => w.Length).First() : word;

    /// <summary>Puts the word in place of word 0, unless the row has it already: twice, with another picture, the row would be refused.</summary>
    private static void Give(List<string> words, string word)
    {
        if (!words.Contains(word)) words[0] = word;
    }

    /// <summary>The rig's text laid out with the shipped fonts, and the app in Korean for the Korean word.</summary>
    private static void Prepare(EngineHost host, string word)
    {
        CanvasBounds.UseShippedFonts(host);
        if (word is Korean or FortyKorean) LocalizedTextManager.Language = SystemLanguage.Korean;
        else if (word is Strawberry or IceCream) LocalizedTextManager.Language = SystemLanguage.ChineseSimplified;
    }

    private static void AssertFits(Transform screen, string when)
    {
        var cut = CanvasBounds.CutCaptions(screen);
        Assert.True(cut.Count == 0, when + ":\n" + string.Join("\n", cut));
    }

    [Theory, MemberData(nameof(Words))]
    public void A_flash_cards_word_shows_whole_on_its_card_when_revealed_and_in_the_review(string word)
    {
        string? shown = null;
        using var rig = new FlashCardsRig(pack, 1, row =>
            Give(row.KeywordText, shown = WordOf(word, MasterTableRhymeFlashcard.GetDic()!.Values.SelectMany(r => r.KeywordText))));
        Prepare(rig.Host, word);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;

        // Each card as its word is revealed at the centre.
        while (rig.CentreCard is { } card)
        {
            card.OnClick();
            rig.Until(() => card.State == CardState.FrontAble, 5, "flip");
            card.OnClick();
            rig.Until(() => card.text[1]!.entity.activeInHierarchy, 5, "the word");
            AssertFits(game.transform, $"card \"{card.text[1]!.text}\" revealed");
            rig.Until(() => card.State == CardState.MoveToHat && card.transform.localScale == System.Numerics.Vector3.Zero, 15, "drop");
            rig.Until(() => game.Stage is GameStage.CardSelect or GameStage.HatAnimation1, 5, "next card");
            if (game.Stage != GameStage.CardSelect) break;
        }
        Assert.Contains(game.cardList, c => c.text[1]!.text == shown);

        // Both review pages.
        rig.Until(() => game.Stage == GameStage.Review && game.cardList.All(c => c.State == CardState.NarrationAble), 15, "review");
        rig.Driver.RunSeconds(1.2f);
        AssertFits(game.transform, "review page 1");
        game.navigation!.OnClick(true);
        rig.Until(() => !game.navigation.isMove, 2, "page move");
        AssertFits(game.transform, "review page 2");
    }

    [Theory]
    [InlineData("Let's look at the cards and say the words: " + ThirtyLetters + ", and then the next one, and the one after that!")]
    [InlineData("카드를 보고 낱말을 말해 봐요! " + Korean + " 다음 카드도 보고 또 말해 봐요!")]
    public void A_long_opening_sentence_shows_whole_in_the_speech_bubble(string sentence)
    {
        using var rig = new FlashCardsRig(pack, 1, row => row.IntroSentence = sentence);
        Prepare(rig.Host, Longest);
        rig.Launch();
        rig.Until(() => rig.Overlay?.speechBubbleText is { isActiveAndEnabled: true } bubble && bubble.text == sentence, 10, "the opening sentence");
        rig.Driver.RunSeconds(0.6f);
        AssertFits(rig.Overlay!.transform.root, "the intro");
    }

    [Theory, MemberData(nameof(Tables))]
    public void A_memory_cards_word_shows_whole_on_every_table(int cards, string word, bool readable)
    {
        MasterInfoRhymeCardMemory? row = null;
        using var rig = new CardMemoryRig(pack, 1, r =>
        {
            row = r;
            r.CardMemorySets = cards;
            Give(r.CardMemoryKeyword, WordOf(word, MasterTableRhymeCardMemory.GetDic()!.Values.SelectMany(x => x.CardMemoryKeyword)));
        });
        Prepare(rig.Host, word);
        SequenceManager.ShowStart = true;
        rig.Go(CardMemoryRig.Scene);
        if (!readable)
        {
            rig.Driver.WaitFor(() => RefusalBox.Showing, "the refusal box");
            Assert.Null(rig.Game?.cardMemoryCardItems.FirstOrDefault(c => c.IsFront));
            return;
        }
        // The preview shows every front: each card is dealt every word of the row in turn.
        rig.Until(() => rig.Game?.cardMemoryCardItems is { Count: > 0 } items && items.All(c => c.IsFront && !c.IsTurning), 40, "the preview");
        var game = rig.Game;
        Assert.Equal(cards, game.cardMemoryCardItems.Count);
        for (var k = 0; k < row!.CardMemoryKeyword.Count; k++)
        {
            foreach (var card in game.cardMemoryCardItems) card.InitKeyword(game, card.PositionIndex, row, k);
            AssertFits(game.transform, $"{cards} cards of \"{row.CardMemoryKeyword[k]}\"");
        }
    }

    [Theory, MemberData(nameof(Words))]
    public void A_quiz_times_word_buttons_show_every_word_whole(string word)
    {
        using var rig = new QuizTimeRig(pack, 1, row =>
            Give(row.KeywordText, WordOf(word, MasterTableRhymeQuiztime.GetDic()!.Values.SelectMany(r => r.KeywordText))));
        Prepare(rig.Host, word);
        rig.LaunchAndWaitForReels();
        rig.SolveReels();
        rig.WaitForChoice();
        rig.Driver.RunSeconds(0.5f);
        var game = rig.Game;
        // The selected look of a button and the check button.
        rig.Choose(rig.ButtonOf(true));
        rig.Driver.RunSeconds(0.3f);
        AssertFits(game.transform, "a chosen word");
        foreach (var info in game.quizTimeDataList)
        {
            foreach (var button in game.KeywordButton) button!.SetTextButton(info, button.textButtonIndex, null);
            AssertFits(game.transform, $"the word buttons with \"{info.keyword}\"");
        }
    }

    [Theory, MemberData(nameof(Words))]
    public void An_image_play_bubble_shows_its_word_whole_under_its_place(string word)
    {
        using var rig = new ImagePlayRig(pack);
        Prepare(rig.Host, word);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        // The question's description is bundle data: the same board with the word at its first place.
        var description = ImagePlayQuestionTemplate.Parse(Resources.Load<TextAsset>("ImagePlay_1/ImagePlayQ_1")!.text);
        var sample = new[] { 1, 3, 4, 6 }.SelectMany(id => Resources.Load<TextAsset>($"ImagePlay_{id}/ImagePlayQ_{id}") is { } t
            ? ImagePlayQuestionTemplate.Parse(t.text).places.Select(p => p.keyword) : []);
        var places = description.places.ToList();
        places[0] = places[0] with { keyword = WordOf(word, sample) };
        var board = ImagePlayQuestionTemplate.Build("Board", "ImagePlay_1", description with { places = places });
        board.transform.SetParent(game.question!.transform.parent, false);
        game.question.entity.SetActive(false);
        // Forty syllables can't be read in a bubble of the board shown scaled into its frame: the game refuses that board.
        var problem = ImagePlayManager.UnreadableBubble(board.GetComponent<ImagePlayQuestion>()!);
        if (word == FortyKorean)
        {
            Assert.NotNull(problem);
            return;
        }
        Assert.Null(problem);
        var items = board.GetComponentsInChildren<ImagePlayQuestionItem>(true);
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Init(i);
            items[i].bubble!.SetActive(true);
            items[i].animator!.SetTrigger("Clear");
        }
        rig.Driver.RunSeconds(1f);
        AssertFits(game.transform, "every bubble shown");
    }

    [Theory, MemberData(nameof(Words))]
    public void A_constructions_keyword_and_complete_buttons_show_their_captions_whole(string word)
    {
        using var rig = new ConstructionRig(pack, 6);
        Prepare(rig.Host, word);
        rig.LaunchAndWaitForPuzzle();
        rig.WaitForPlay();
        var game = rig.Game;
        // The row's keyword names the puzzle; the caption is the word shown for it.
        game.constructionData.KeywordText[game.currentAnswerIndex] =
            WordOf(word, MasterTableCommonConstruction.GetDic()!.Values.SelectMany(r => r.KeywordText));
        foreach (var part in rig.Quest.Samples.Select(s => s.answerIndex).ToList()) rig.DropOn(part, part);
        rig.Until(() => game.canvas!.transform.Find("CompleteButton")!.entity.activeSelf, 20, "complete button");
        AssertFits(game.canvas!.transform, "the finished model");
    }

    [Theory]
    [InlineData(Longest)]
    [InlineData(Korean)]
    public void Shadow_matchs_buttons_show_their_captions_whole(string language)
    {
        using var rig = new ShadowMatchRig(pack);
        Prepare(rig.Host, language);
        rig.LaunchAndWaitForPlay();
        AssertFits(Exercise_ShadowMatch.ShadowMatchGameManager.instance!.transform.root, "play");
    }
}
