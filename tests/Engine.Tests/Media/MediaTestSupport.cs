using System.Diagnostics;
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

/// <summary>Runs only where an X display is available (Xvfb in CI); skipped elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display (run under xvfb-run).";
    }
}

/// <summary>Runs only where the ffmpeg program is installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (MediaFixtures.FindProgram("ffmpeg") is null || MediaFixtures.FindProgram("ffprobe") is null)
            Skip = "Needs the ffmpeg and ffprobe programs.";
    }
}

internal static class MediaFixtures
{
    public static string FixturePath(string file) => Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", file);

    public static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A headless host with a fixed step and no wall clock.</summary>
    public static EngineHost Host() => new(new HostOptions { DataRoot = Path.GetTempPath() });

    public static void Run(EngineHost host, float seconds, float dt = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++) host.Step(dt);
    }

    /// <summary>Runs a program with arguments (no shell) and fails the test on a non-zero exit.</summary>
    public static void Exec(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dirod2-media-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
