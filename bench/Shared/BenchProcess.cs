using System.Diagnostics;

namespace Dirod2.Bench;

/// <summary>What the benches that start other programs share: running one to its end and finding the repository.</summary>
internal static class BenchProcess
{
    public static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with {p.ExitCode}");
    }

    public static string FindRepo(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dirod2.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Dirod2.slnx not found above " + start);
    }
}
