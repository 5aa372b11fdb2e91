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
}

/// <summary>The catalogue tables as one kind of generated code.</summary>
public sealed class TablesGenerator : ICodeGenerator
{
    public string Kind => "tables";

    public IReadOnlyList<GeneratedFile> Generate(string repoRoot) =>
        TablesCommand.Generate(repoRoot)
            .Select(f => new GeneratedFile(Path.GetRelativePath(repoRoot, f.Path), f.Content))
            .ToList();
}
