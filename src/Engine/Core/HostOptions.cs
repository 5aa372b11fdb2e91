namespace Dirod2.Engine;

/// <summary>What a host is started with; a host that sets some of its own copies the rest with <c>with</c>.</summary>
public sealed record HostOptions
{
    public string ProductName { get; init; } = "Dirod2";
    public string CompanyName { get; init; } = "Poruvela";
    /// <summary>The app's package id; it names the app's folder under the data root.</summary>
    public string PackageName { get; init; } = "com.poruvela.dirod2";
    public string Version { get; init; } = "1.0.0";

    /// <summary>The folder that holds every app's data; defaults to $XDG_DATA_HOME or ~/.local/share.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Window or screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The wall clock; null makes real time the sum of the frame steps (headless).</summary>
    public Func<double>? RealTime { get; init; }

    /// <summary>True for the desktop host with a window.</summary>
    public bool HasDisplay { get; init; }

    /// <summary>True for a development build (debug keys and the like).</summary>
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>
    /// True to collect the managed heap, large objects included, once a single-scene load has destroyed the old
    /// scenes (the desktop): a scene's big buffers (decoded pictures, video frames) are otherwise kept until the next
    /// full collection, which an app that mostly waits for taps may not reach for minutes.
    /// </summary>
    public bool CollectOnSceneChange { get; init; }

    /// <summary>Seed for the shared random generator; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}

/// <summary>Where in the frame a hook runs.</summary>
public enum FramePhase
{
    /// <summary>After input events were read, before any Update (the event system).</summary>
    Input,
    /// <summary>After LateUpdate (tweens, animators).</summary>
    Animation,
    /// <summary>Just before drawing (layout).</summary>
    PreDraw,
}

/// <summary>Draws a frame of a host (the desktop backend).</summary>
public interface IRenderer
{
    void Render(EngineHost host);
}
