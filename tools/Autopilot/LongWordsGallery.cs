using System.Text.Json.Nodes;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// Debug scenes of the autopilot only: each game on its first sample row with long words in place of the
/// sample's (forty Latin letters, forty Hangul syllables, level-two hanzi, French and Spanish letters), so that a
/// script can look at every caption at its longest. "LongWordsCardMemory{n}" deals n cards;
/// "LongWordsConstruction{n}" shows word n on the keyword button.
/// </summary>
public sealed class LongWordsGallery(string game) : SceneDefinition
{
    public const string Prefix = "LongWords";

    /// <summary>Six different words, as many as a sample row holds.</summary>
    public static readonly string[] Words =
        ["strawberrywatermelonpineapplebananakiwis", "딸기수박파인애플바나나포도사과복숭아자두참외멜론키위망고레몬귤배감앵두오렌지석류", "草莓", "冰淇淋",
            "cœur Ÿ ÿ 5 €", "¿piña? ¡ñandú!"];

    public static void Register(EngineHost host)
    {
        foreach (var game in new[] { "FlashCards", "CardMemory4", "CardMemory6", "CardMemory8", "CardMemory12", "QuizTime", "ImagePlay", "ImagePlayKorean", "Construction0", "Construction1", "Construction3" })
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
                case "ImagePlay" or "ImagePlayKorean":
                    // The bubbles' words come with the board, in the exercise's bundle. Forty syllables can't be read
                    // in a bubble, so only "ImagePlayKorean" has them (and is refused); it plays another board, as a
                    // bundle once loaded is kept.
                    var readable = game == "ImagePlay";
                    string[] words = readable ? [.. Words.Select((w, i) => i == 1 ? "바나나우유" : w)] : Words;
                    var id = readable ? 1 : 3;
                    GlobalStateData.lessonID = 1;
                    // A place shows one of the row's words, so the row's word of each place changes with it.
                    var renamed = new Dictionary<string, string>();
                    FlashCardsGallery.Launch(new ExerciseInfo(110000001004L, ExerciseType.rhyme_play, id), patch: source =>
                    {
                        var path = Path.Combine(source, "assets", "ImagePlay_" + id, $"ImagePlayQ_{id}.json");
                        var board = JsonNode.Parse(File.ReadAllText(path))!;
                        var places = board["places"]!.AsArray();
                        for (var i = 0; i < places.Count && i < words.Length; i++)
                        {
                            renamed[(string)places[i]!["keyword"]!] = words[i];
                            places[i]!["keyword"] = words[i];
                        }
                        File.WriteAllText(path, board.ToJsonString());
                    }, editRows: () =>
                    {
                        var row = MasterTableRhymePlay.GetInfo(id)!;
                        for (var i = 0; i < row.KeywordDC.Count; i++)
                            if (renamed.TryGetValue(row.KeywordDC[i], out var word)) row.KeywordDC[i] = word;
                    });
                    break;
                case var construction when construction.StartsWith("Construction"):
                    // The keyword names the puzzle, so the word shown for it is changed once the puzzle is in.
                    ConstructionGallery.Open();
                    AppManager._instance!.entity.AddComponent<LongKeyword>().word = Words[int.Parse(construction["Construction".Length..])];
                    break;
            }
        }
    }

    /// <summary>Gives the construction game's current keyword its long word once its puzzle has loaded.</summary>
    private sealed class LongKeyword : Behaviour
    {
        public string word = "";

        protected override void Update()
        {
            if (Construction.ConstructionManager.instance is not { Quest: not null } game) return;
            game.constructionData.KeywordText[game.currentAnswerIndex] = word;
            EngineObject.Destroy(this);
        }
    }
}
