using System.Text;

namespace Dirod2.Codegen;

/// <summary>A file a generator writes, by its path relative to the repository root.</summary>
public sealed record GeneratedFile(string RelativePath, string Content);

/// <summary>One kind of description (a table file) turned into checked-in C#.</summary>
public interface ICodeGenerator
{
    string Kind { get; }
    IReadOnlyList<GeneratedFile> Generate(string repoRoot);
}

public static class Program
{
    /// <summary>Every generator, one per kind of description.</summary>
    public static IReadOnlyList<ICodeGenerator> Generators { get; } =
    [
        new WireGenerator(),
        new TablesGenerator(),
        EnumTableGenerator.ExerciseTypes,
    ];

    /// <summary>codegen [--check] [--root DIR] [KIND...]: writes the generated files, or with --check only reports stale ones.</summary>
    public static int Main(string[] args)
    {
        var check = false;
        string? root = null;
        var kinds = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check": check = true; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                default: kinds.Add(args[i]); break;
            }
        }
        root ??= FindRepoRoot(Directory.GetCurrentDirectory());
        var unknown = kinds.Where(k => Generators.All(g => g.Kind != k)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown kind(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", Generators.Select(g => g.Kind))}.");
            return 2;
        }

        var stale = 0;
        foreach (var generator in Generators.Where(g => kinds.Count == 0 || kinds.Contains(g.Kind)))
        {
            IReadOnlyList<GeneratedFile> files;
            try { files = generator.Generate(root); }
            catch (DescriptionException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 1;
            }
            foreach (var file in files)
            {
                var path = Path.Combine(root, file.RelativePath);
                var current = File.Exists(path) ? File.ReadAllText(path) : null;
                if (current == file.Content) continue;
                stale++;
                if (check)
                {
                    Console.Error.WriteLine($"stale: {file.RelativePath}");
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, file.Content, new UTF8Encoding(false));
                Console.WriteLine($"wrote {file.RelativePath}");
            }
        }
        return check && stale > 0 ? 1 : 0;
    }

    /// <summary>The nearest folder upwards that holds Dirod2.slnx.</summary>
    public static string FindRepoRoot(string start) => RepositoryRoot.Find(start);
}

/// <summary>A description file that can't be turned into code; the message names the file and line.</summary>
public sealed class DescriptionException(string message) : Exception(message);
