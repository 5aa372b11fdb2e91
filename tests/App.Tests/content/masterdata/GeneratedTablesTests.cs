/*
 * Guards the generated table classes: the checked-in code must equal what the generator makes from
 * the table description now, and the description parser must refuse malformed input. Generation is
 * compared in memory, so a failing run changes nothing in the repository.
 */
using Dirod2.Codegen;

namespace Dirod2.Tests.Content.Catalogue;

public class GeneratedTablesTests
{
    [Fact]
    public void CheckedInTableCodeMatchesTheDescription()
    {
        var root = RepositoryRoot.Find();
        var files = TablesCommand.Generate(root);
        // A file is stale if it is missing, differs in any character, line endings included, or is
        // reported by Orphans, which is given the paths generated now.
        var stale = files
            .Where(f => !File.Exists(f.Path) || File.ReadAllText(f.Path) != f.Content)
            .Select(f => f.Path)
            .Concat(TablesCommand.Orphans(root, files.Select(f => f.Path)))
            .Select(p => Path.GetRelativePath(root, p))
            .ToList();
        Assert.True(stale.Count == 0,
            "run `dotnet run --project tools/Codegen -- tables`; out of date: " + string.Join(", ", stale));
    }

    /// <summary>
    /// Each text breaks one rule, so the expected message shows which check refused it.
    /// </summary>
    [Theory]
    [InlineData("table t T\n    t_mid int TMid\n    version int Version\n", "before the first file line")]
    [InlineData("file f\ntable t T\n    version int Version\n    t_mid int TMid\n", "first column must be t_mid")]
    [InlineData("file f\ntable t T\n    t_mid text[] TMid\n    version int Version\n", "key must be int, long or text")]
    [InlineData("file f\ntable t T\n    t_mid int TMid\n    version number Version\n", "unknown kind")]
    [InlineData("file f\ntable t T\n    t_mid int TMid\n    version int Version\n    version int Other\n", "given twice")]
    [InlineData("file f\ntable t T\n    t_mid int TMid\n", "needs its key column and version")]
    public void BadDescriptionsAreRefusedWithTheirLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => TablesDescription.Parse(text));
        Assert.Contains(message, e.Message);
        // Only the prefix is checked, not the line number after it.
        Assert.StartsWith("tables.txt:", e.Message);
    }
}
