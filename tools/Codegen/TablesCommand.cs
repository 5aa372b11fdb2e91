namespace Dirod2.Codegen;

/// <summary>`tables`: generates the catalogue table classes from src/App/content/masterdata/tables.txt.</summary>
public static class TablesCommand
{
    public static readonly string DescriptionPath = Path.Combine("src", "App", "content", "masterdata", "tables.txt");

    /// <summary>The generated files as full paths with their expected content.</summary>
    public static IReadOnlyList<(string Path, string Content)> Generate(string repositoryRoot)
    {
        var descriptionFile = Path.Combine(repositoryRoot, DescriptionPath);
        var folder = Path.GetDirectoryName(descriptionFile)!;
        var description = TablesDescription.Parse(File.ReadAllText(descriptionFile), DescriptionPath);
        return TablesEmitter.Emit(description)
            .Select(f => (Path.Combine(folder, f.Path.Replace('/', Path.DirectorySeparatorChar)), f.Content))
            .ToList();
    }

    /// <summary>Writes the files, or with <paramref name="check"/> only reports those that differ (exit code 1).</summary>
    public static int Run(string repositoryRoot, bool check)
    {
        var stale = 0;
        foreach (var (path, content) in Generate(repositoryRoot))
        {
            var current = File.Exists(path) ? File.ReadAllText(path) : null;
            if (current == content)
                continue;
            stale++;
            if (check)
            {
                Console.Error.WriteLine($"out of date: {Path.GetRelativePath(repositoryRoot, path)}");
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
            Console.WriteLine($"wrote {Path.GetRelativePath(repositoryRoot, path)}");
        }
        return check && stale > 0 ? 1 : 0;
    }
}
