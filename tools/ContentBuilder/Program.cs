using Dirod2.Engine;

namespace Dirod2.ContentBuilder;

public static class Program
{
    private const string Usage = "usage: ContentBuilder pack <source folder> <output folder> [--manifest <name>]";

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "pack")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? manifest = null;
        for (var i = 3; i < args.Length; i++)
        {
            if (args[i] == "--manifest" && i + 1 < args.Length) manifest = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown argument {args[i]}\n{Usage}");
                return 2;
            }
        }
        try
        {
            var packed = BundlePacker.Pack(args[1], args[2], manifest);
            foreach (var b in packed)
                Console.WriteLine($"{b.Name}\t{b.Hash}\t{b.FileSize}\t{b.AssetCount} assets\t{string.Join(",", b.Dependencies)}");
            Console.WriteLine($"{packed.Count} bundles written to {Path.GetFullPath(args[2])}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"pack failed: {ex.Message}");
            return 1;
        }
    }
}
