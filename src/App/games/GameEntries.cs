using System.Text;
using Common;

namespace Dirod2;

/// <summary>The games, trace and coloring exercises that a lesson launches into a scene of their own, by type number.</summary>
public static class GameEntries
{
    public static readonly IReadOnlyList<GameEntry> All =
    [
        FlashCardsGame.Entry, ImagePlayGame.Entry, CardMemoryGame.Entry, ConstructionGame.Entry,
        ShadowMatchGame.Entry, ColoringGame.Entry, TraceGame.Entry, QuizTimeGame.Entry,
    ];

    private static readonly Dictionary<ExerciseType, GameEntry> ByType = All.ToDictionary(g => g.Type);

    /// <summary>The entry of a launchable game type; null for songs, books and types this app does not launch.</summary>
    public static GameEntry? Of(ExerciseType type) => ByType.GetValueOrDefault(type);

    /// <summary>Puts every game's own statics back to their start values.</summary>
    internal static void ResetStatics()
    {
        foreach (var game in All) game.ResetStatics?.Invoke();
    }

    /// <summary>The file name of the games list the content scripts read.</summary>
    public const string TableFileName = "games.tsv";

    /// <summary>
    /// The games list as the content scripts read it (content/source/games.tsv): one tab-separated line per game, its
    /// number, type name (= table), content kind, scene bundle, scene, launch bundles (comma-separated, "{0}" the
    /// exercise id) and icon rule ("exercise" or "type").
    /// </summary>
    public static string TableFile()
    {
        var text = new StringBuilder();
        text.Append("# The games a lesson launches, as the app's game entries (src/App/games/*/…Game.cs) describe them.\n");
        text.Append("# Written by `dotnet run --project tools/ContentBuilder -- games content/source/games.tsv`; do not edit.\n");
        text.Append("# number\ttype\tkind\tscene_bundle\tscene\tbundles\ticon\n");
        foreach (var g in All)
            text.Append(FormattableString.Invariant($"{(int)g.Type}\t{g.Type}\t{g.ContentKind}\t{g.SceneBundle}\t{g.Scene}\t{string.Join(",", g.Bundles)}\t{(g.IconPerExercise ? "exercise" : "type")}\n"));
        return text.ToString();
    }
}
