namespace Dirod2.Codegen;

public static class RepositoryRoot
{
    /// <summary>The folder holding Dirod2.slnx, searched upwards from <paramref name="start"/> (or the current folder), then from this assembly.</summary>
    public static string Find(string? start = null)
    {
        foreach (var from in new[] { start ?? Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Dirod2.slnx")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Dirod2.slnx not found above the current folder");
    }
}
