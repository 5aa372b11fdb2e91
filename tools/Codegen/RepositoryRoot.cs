namespace Dirod2.Codegen;

public static class RepositoryRoot
{
    /// <summary>The folder holding Dirod2.slnx, searched upwards from the current folder and then from this assembly.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Dirod2.slnx")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Dirod2.slnx not found above the current folder");
    }
}
