using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Construction;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.ImagePlay;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games;

/// <summary>
/// Edits of a sample row, or of what its bundles bring, launched from the lesson page through the loading scene
/// as a child would: each ends in the right word played, or in the box that says the game can't be played, before
/// any intro. A word is the same word only when it looks and sounds the same; a caption, picture or voice shared by
/// two different words, a caption that shows nothing, and bundle content that doesn't match the row are refused.
/// </summary>
public sealed class RowEditTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private sealed class Rig(BuiltPack pack, ExerciseInfo exercise, Action edit) : PackGameRig(pack, exercise, edit);

    /// <summary>One edit: the game and row, what changes in the row and in its bundles, and what the child then meets (null: the box).</summary>
    private sealed record Case(ExerciseType Type, int Row, Action Edit, Dictionary<string, Func<object?, object?>>? Bundles = null, Action<Rig>? Plays = null);

    private static Case Words(ExerciseType type, Action<(List<string> word, List<string> picture, List<string> voice)> edit, Action<Rig>? plays = null, int row = 1) =>
        new(type, row, () => edit(RowLists.Of(type, row)), Plays: plays);

    private static Case Board(Func<JsonArray, JsonArray> places) => new(ExerciseType.rhyme_play, 1, () => { }, new()
    {
        ["imageplay_1/imageplayq_1"] = found =>
        {
            var board = JsonNode.Parse(((TextAsset)found!).text)!;
            board["places"] = places(board["places"]!.AsArray());
            return new TextAsset("ImagePlayQ_1", board.ToJsonString());
        },
    });

    private static Case Without(ExerciseType type, string asset) => new(type, 1, () => { }, new() { [asset] = _ => null });

    private static readonly Dictionary<string, Case> Table = new()
    {
        // Cherry speaks "apple".
        ["quiz time: two words share a voice"] = Words(ExerciseType.rhyme_quiztime, l => l.voice[5] = l.voice[0]),
        ["card memory: two words share a voice"] = Words(ExerciseType.rhyme_card_memory, l => l.voice[5] = l.voice[0]),
        ["shadow match: two words share a voice"] = Words(ExerciseType.rhyme_shadow_matching, l => l.voice[5] = l.voice[0]),
        ["image play: two words share a voice"] = Words(ExerciseType.rhyme_play, l => l.voice[5] = l.voice[0]),
        ["flash cards: two words share a voice"] = Words(ExerciseType.rhyme_flashcard, l => l.voice[5] = l.voice[0]),
        // The look-up ignores letter case: cherry shows the apple picture.
        ["quiz time: a picture shared in another letter case"] = Words(ExerciseType.rhyme_quiztime, l => l.picture[5] = l.picture[0].ToUpperInvariant()),
        ["card memory: a picture shared in another letter case"] = Words(ExerciseType.rhyme_card_memory, l => l.picture[5] = l.picture[0].ToUpperInvariant()),
        ["image play: a picture shared in another letter case"] = Words(ExerciseType.rhyme_play, l => l.picture[5] = l.picture[0].ToUpperInvariant()),
        ["flash cards: a picture shared in another letter case"] = Words(ExerciseType.rhyme_flashcard, l => l.picture[5] = l.picture[0].ToUpperInvariant()),
        ["flash cards: two words share a caption"] = Words(ExerciseType.rhyme_flashcard, l => l.word[5] = l.word[0]),
        ["quiz time: a caption twice, once with a combining accent"] = Words(ExerciseType.rhyme_quiztime, l => (l.word[0], l.word[5]) = ("café", "cafe\u0301")),
        ["quiz time: a caption of only a zero-width space"] = Words(ExerciseType.rhyme_quiztime, l => l.word[2] = "\u200B"),
        ["flash cards: a caption of only a zero-width space"] = Words(ExerciseType.rhyme_flashcard, l => l.word[2] = "\u200B"),
        ["card memory: a caption of only an emoji"] = Words(ExerciseType.rhyme_card_memory, l => l.word[2] = "\U0001F352"),
        // Looks and sounds alike: one word, asked once.
        ["quiz time: a word twice in another letter case, picture and voice alike"] = Words(ExerciseType.rhyme_quiztime,
            l => (l.word[5], l.picture[5], l.voice[5]) = (l.word[0].ToUpperInvariant(), l.picture[0], l.voice[0]), rig =>
            {
                var words = EngineObject.FindObjectOfType<QuizTimeManager>()!.quizTimeDataList.Select(w => w.keyword).ToList();
                Assert.Equal(5, words.Count);
                Assert.Equal(5, words.Distinct(StringComparer.OrdinalIgnoreCase).Count());
            }),
        ["flash cards: a caption written with a combining accent"] = Words(ExerciseType.rhyme_flashcard, l => l.word[0] = "cafe\u0301", rig =>
            Assert.Contains(EngineObject.FindObjectOfType<FlashCardsGameManager>()!.cardList, c => c.text[1]!.text == "café")),

        // Image play: the board's places against the row.
        ["image play: the row in another order than its board"] = Words(ExerciseType.rhyme_play, l =>
        {
            foreach (var list in new[] { l.word, l.picture, l.voice }) (list[0], list[1]) = (list[1], list[0]);
        }, PlaysBananaFirst),
        ["image play: a row word its board lacks"] = Words(ExerciseType.rhyme_play, l => (l.word[5], l.picture[5]) = ("kiwi", "kiwi")),
        ["image play: a board word twice"] = Board(places =>
        {
            places[2]!["keyword"] = places[0]!["keyword"]!.GetValue<string>();
            return places;
        }),
        ["image play: a board place without its word"] = Board(places =>
        {
            places[3]!["keyword"] = " ";
            return places;
        }),
        ["image play: seven voices for six places"] = Words(ExerciseType.rhyme_play, l => l.voice.Add(l.voice[0])),

        // Construction: the word's puzzle, voice and model.
        ["construction: each word speaks the next word's voice"] = Words(ExerciseType.common_construction, l =>
        {
            var first = l.voice[0];
            l.voice.RemoveAt(0);
            l.voice.Add(first);
        }, row: 4),
        ["construction: two words share a model"] = Words(ExerciseType.common_construction, l => l.picture[1] = l.picture[0], row: 4),
        ["construction: no model for any word"] = Words(ExerciseType.common_construction, l =>
        {
            for (var i = 0; i < l.picture.Count; i++) l.picture[i] = "zz_no_model_" + i;
        }, row: 4),

        // Coloring and tracing: what the picture and the path bring.
        ["coloring: a part without its low mask"] = Without(ExerciseType.rhyme_coloring, "coloring1/plane1_mask_low"),
        ["coloring: a part without its outline"] = Without(ExerciseType.rhyme_coloring, "coloring1/plane2"),
        ["tracing: strokes counted from 1"] = new(ExerciseType.rhyme_tracing, 1, () => { }, new() { ["trace1/trace_path"] = found => StrokesFromOne((Texture2D)found!) }),
    };

    public static TheoryData<string> Cases() => [.. Table.Keys];

    [Theory, MemberData(nameof(Cases))]
    public void An_edited_row_plays_its_own_words_or_is_refused_before_the_intro(string name)
    {
        var c = Table[name];
        using var rig = new Rig(pack, new ExerciseInfo(9401, c.Type, c.Row), c.Edit);
        if (c.Bundles is { } edits) Resources.Bundles = new EditedBundles(Resources.Bundles!, edits);
        rig.Errors.Clear();
        SequenceManager.ShowStart = false;
        Assert.True(ExerciseLaunchTable.Launch(9401, c.Type, c.Row));
        rig.Until(() => RefusalBox.Showing || SequenceManager.instance is not null, 20, "play or refusal");
        if (c.Plays is null)
        {
            Assert.True(RefusalBox.Showing, "the intro came instead of the box");
            RefusalBox.PressOkAndReturn(rig.Driver);
            Assert.Contains(rig.Errors, e => e.StartsWith(c.Type + " " + c.Row + " cannot be played"));
            return;
        }
        Assert.False(RefusalBox.Showing);
        rig.Driver.Step(3);
        c.Plays(rig);
    }

    /// <summary>
    /// Banana is the row's first word, apple its second, while the board lists apple first: the first picture
    /// (banana's) goes on the board's banana place, which shows, speaks and records "banana".
    /// </summary>
    private static void PlaysBananaFirst(Rig rig)
    {
        rig.Until(() => ImagePlayManager.Instance is { State: ImagePlayState.Tutorial or ImagePlayState.Game } && rig.Overlay is { entity.activeSelf: false }, 30, "play");
        var game = ImagePlayManager.Instance!;
        var place = game.question!.items[0];
        Assert.Equal("Place1", place.name);
        Assert.Equal("banana", place.bubble!.GetComponentInChildren<Text>(true)!.text);
        rig.Records.Lines.Clear();
        rig.Until(() => game.EnableDrag, 3, "drag lock");
        rig.Driver.DragBetween(ImagePlayRig.Screen(game.answer!.items[0].item!.transform), ImagePlayRig.Screen(place.transform), 0.5f);
        rig.Driver.RunSeconds(1.5f);
        Assert.True(game.clears[0]);
        var drop = JsonDocument.Parse(rig.Records.Lines.First(l => l.StartsWith("action_response "))["action_response ".Length..]).RootElement;
        Assert.Equal(("banana", "banana", true), (drop.GetProperty("interactedWord").GetString(), drop.GetProperty("imageMatched").GetString(), drop.GetProperty("isCorrect").GetBoolean()));
        Assert.Contains(rig.Records.Lines, l => l == "text_displayed {\"textDisplayed\":\"banana\"}");
        Assert.Contains(rig.Played, p => p.clip == "en_banana");
    }

    /// <summary>The path with every stroke's number one higher: no stroke 0 to begin with.</summary>
    private static Texture2D StrokesFromOne(Texture2D path)
    {
        var px = path.GetPixels32();
        for (var i = 0; i < px.Length; i++)
            if (px[i] is not { r: 255, g: 255, b: 255, a: 255 }) px[i] = new Color32(px[i].r, (byte)(px[i].g + 1), px[i].b, px[i].a);
        var copy = new Texture2D(path.width, path.height) { name = path.name };
        copy.SetPixels32(px);
        copy.Apply();
        return copy;
    }
}
