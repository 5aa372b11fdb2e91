/*
 * Runs one content tool command per process and reports the result through the exit code: 0 for
 * done, 1 for work that failed and 2 for arguments it cannot use. Main checks the arguments by
 * hand, then passes pack and build to a private method that calls the engine and prints a summary.
 * The games command needs no such method and writes its table straight to the named file.
 */
using Dirod2.Engine;

namespace Dirod2.ContentBuilder;

public static class Program
{
    private const string Usage = """
        usage: ContentBuilder pack <source folder> <output folder> [--manifest <name>]
               ContentBuilder build <content folder> <output folder> [--resources <folder>]
               ContentBuilder games <file>   (writes the games list the content scripts read: content/source/games.tsv)
        """;

    public static int Main(string[] args)
    {
        // Matches exactly two arguments, so it has to come before the check below, which refuses
        // fewer than three.
        if (args is ["games", var file])
        {
            File.WriteAllText(file, GameEntries.TableFile());
            return 0;
        }
        if (args.Length < 3 || args[0] is not ("pack" or "build"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var option = args[0] == "pack" ? "--manifest" : "--resources";
        string? value = null;
        for (var i = 3; i < args.Length; i++)
        {
            // An option needs a value after it: "pack a b --manifest" has no fifth argument, so it
            // ends as an unknown argument. The ++i steps over the value, and a repeated option
            // keeps the last one.
            if (args[i] == option && i + 1 < args.Length) value = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown argument {args[i]}\n{Usage}");
                return 2;
            }
        }
        try
        {
            if (args[0] == "pack") Pack(args[1], args[2], value);
            // Built-in resources go to "<output>/Resources" unless named.
            else Build(args[1], args[2], value ?? Path.Combine(args[2], "Resources"));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException
                                       or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"{args[0]} failed: {ex.Message}");
            return 1;
        }
    }

    private static void Pack(string source, string output, string? manifest)
    {
        var packed = BundlePacker.Pack(source, output, manifest);
        foreach (var b in packed)
            Console.WriteLine($"{b.Name}\t{b.Hash}\t{b.FileSize}\t{b.AssetCount} assets\t{string.Join(",", b.Dependencies)}");
        Console.WriteLine($"{packed.Count} bundles written to {Path.GetFullPath(output)}");
    }

    private static void Build(string content, string output, string resources)
    {
        var r = ContentPack.Build(content, output, resources);
        Console.WriteLine($"content pack: {r.Bundles.Count} bundles, {r.TableRows.Values.Sum()} catalogue rows (md5 {r.DatabaseMd5}), " +
            $"{r.BuiltinFiles} built-in files, {r.Elapsed.TotalSeconds:0.00} s -> {Path.GetFullPath(output)}");
    }
}
