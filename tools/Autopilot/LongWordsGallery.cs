using System.Text.Json.Nodes;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// Debug scenes of the autopilot only: each game on its first sample row with long words in place of the
/// sample's (thirty letters, a long Korean word, words with a space), so that a script can look at every caption
/// at its longest. "LongWordsCardMemory{n}" deals n cards.
/// </summary>
public sealed class LongWordsGallery(string game) : SceneDefinition
{
    public const string Prefix = "LongWords";

    /// <summary>Six different words, as many as a sample row holds.</summary>
    public static readonly string[] Words =
        ["strawberrywatermelonpineapples", "딸기수박파인애플", "strawberry", "watermelon juice", "blueberrypancakes", "곰 인형"];

    public static void Register(EngineHost host)
    {
        foreach (var game in new[] { "FlashCards", "CardMemory4", "CardMemory6", "CardMemory8", "CardMemory12", "QuizTime", "ImagePlay", "Construction" })
            host.RegisterScene(Prefix + game, -1, () => new LongWordsGallery(game));
    }

    public override void Build(Scene scene) => GalleryScreen.Create(new Color(0.80f, 0.92f, 0.99f)).AddComponent<Starter>().game = game;

    private static void Long(List<string> words)
    {
        for (var i = 0; i < words.Count && i < Words.Length; i++) words[i] = Words[i];
    }

    /// <summary>Once the gallery runs (the players must be made outside a scene's build): the game with its long words.</summary>
    private sealed class Starter : Behaviour
    {
        public string game = "";

        protected override void Start()
        {
            switch (game)
            {
                case "FlashCards":
                    FlashCardsGallery.Launch(new ExerciseInfo(110000001001L, ExerciseType.rhyme_flashcard, 1),
                        editRows: () => Long(MasterTableRhymeFlashcard.GetInfo(1)!.KeywordText));
                    break;
                case var memory when memory.StartsWith("CardMemory"):
                    var cards = int.Parse(memory["CardMemory".Length..]);
                    FlashCardsGallery.Launch(new ExerciseInfo(110000001005L, ExerciseType.rhyme_card_memory, 1),
                        editRows: () =>
                        {
                            var row = MasterTableRhymeCardMemory.GetInfo(1)!;
                            row.CardMemorySets = cards;
                            Long(row.CardMemoryKeyword);
                        });
                    break;
                case "QuizTime":
                    QuizTimeAutoplay.Keep();
                    FlashCardsGallery.Launch(new ExerciseInfo(110000001009L, ExerciseType.rhyme_quiztime, 1),
                        editRows: () => Long(MasterTableRhymeQuiztime.GetInfo(1)!.KeywordText));
                    break;
                case "ImagePlay":
                    // The bubbles' words come with the board, in the exercise's bundle.
                    GlobalStateData.lessonID = 1;
                    FlashCardsGallery.Launch(new ExerciseInfo(110000001004L, ExerciseType.rhyme_play, 1), patch: source =>
                    {
                        var path = Path.Combine(source, "assets", "ImagePlay_1", "ImagePlayQ_1.json");
                        var board = JsonNode.Parse(File.ReadAllText(path))!;
                        var places = board["places"]!.AsArray();
                        for (var i = 0; i < places.Count && i < Words.Length; i++) places[i]!["keyword"] = Words[i];
                        File.WriteAllText(path, board.ToJsonString());
                    });
                    break;
                case "Construction":
                    // The keyword names the puzzle, so the word shown for it is changed once the puzzle is in.
                    ConstructionGallery.Open();
                    AppManager._instance!.entity.AddComponent<LongKeyword>();
                    break;
            }
        }
    }

    /// <summary>Gives the construction game's current keyword the longest word once its puzzle has loaded.</summary>
    private sealed class LongKeyword : Behaviour
    {
        protected override void Update()
        {
            if (Construction.ConstructionManager.instance is not { Quest: not null } game) return;
            game.constructionData.KeywordText[game.currentAnswerIndex] = Words[0];
            EngineObject.Destroy(this);
        }
    }
}
