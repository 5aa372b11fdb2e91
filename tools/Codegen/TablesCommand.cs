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

    /// <summary>Generated files under the description's folder that the description no longer produces.</summary>
    public static IReadOnlyList<string> Orphans(string repositoryRoot, IEnumerable<string> generated)
    {
        var folder = Path.GetDirectoryName(Path.Combine(repositoryRoot, DescriptionPath))!;
        var wanted = generated.Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        return Directory.EnumerateFiles(folder, "*.g.cs", SearchOption.AllDirectories)
            .Where(f => !wanted.Contains(Path.GetFullPath(f)))
            .ToList();
    }

    /// <summary>Writes the files, or with <paramref name="check"/> only reports those that differ (exit code 1).</summary>
    public static int Run(string repositoryRoot, bool check)
    {
        var stale = 0;
        var files = Generate(repositoryRoot);
        foreach (var orphan in Orphans(repositoryRoot, files.Select(f => f.Path)))
        {
            stale++;
            Console.Error.WriteLine($"{(check ? "not generated any more" : "deleted")}: {Path.GetRelativePath(repositoryRoot, orphan)}");
            if (!check)
                File.Delete(orphan);
        }
        foreach (var (path, content) in files)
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
