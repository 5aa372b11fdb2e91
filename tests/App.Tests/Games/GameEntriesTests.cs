using System.Text.Json;
using Common;
using Dirod2.Codegen;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Games;

/// <summary>
/// A game is described once, by its entry: these catch an entry that misses a step (a table, a scene, its scene
/// bundle) and a games list for the content scripts that no longer says what the entries say.
/// </summary>
public sealed class GameEntriesTests
{
    [Fact]
    public void The_content_scripts_read_the_games_as_the_entries_describe_them()
    {
        var file = Path.Combine(RepositoryRoot.Find(), "content", "source", GameEntries.TableFileName);
        Assert.True(File.Exists(file) && File.ReadAllText(file) == GameEntries.TableFile(),
            $"run `dotnet run --project tools/ContentBuilder -- games content/source/{GameEntries.TableFileName}`");
    }

    [Fact]
    public void Every_entry_names_a_table_a_registered_scene_and_a_packed_scene_bundle_of_its_own()
    {
        using var ctx = new AppTestContext();
        AppScenes.Register(ctx.Host);
        var assets = Path.Combine(RepositoryRoot.Find(), "content", "assets");
        Assert.Equal(GameEntries.All.Count, GameEntries.All.Select(g => g.Type).Distinct().Count());
        Assert.Equal(GameEntries.All.Count, GameEntries.All.Select(g => g.Scene).Distinct().Count());
        Assert.Equal(GameEntries.All.Count, GameEntries.All.Select(g => g.ContentKind).Distinct().Count());
        foreach (var game in GameEntries.All)
        {
            Assert.Contains(CatalogueRegistry.All, t => t.Name == game.Table);
            Assert.Same(game, GameEntries.Of(game.Type));
            Assert.Contains(game.SceneBundle, game.Bundles);
            Assert.Equal(game.Scene.ToString(), ctx.Host.SceneNameOfIndex((int)game.Scene));
            using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, game.SceneBundle, "scene.json")));
            Assert.Equal(game.Scene.ToString(), scene.RootElement.GetProperty("scene").GetString());
        }
        Assert.Null(GameEntries.Of(ExerciseType.song));
        Assert.Null(GameEntries.Of(ExerciseType.book));
    }
}
