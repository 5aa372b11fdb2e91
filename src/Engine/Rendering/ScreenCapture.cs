namespace Dirod2.Engine;

/// <summary>Reads what the last frame drew (the backend implements it; headless hosts have none).</summary>
public interface IScreenCapture
{
    /// <summary>The drawn frame as a texture, rows bottom-up; call it at the end of a frame, after drawing.</summary>
    Texture2D Capture();
}

/// <summary>Screen captures on the current host.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The whole drawn frame as a new readable texture. Call it after a <see cref="WaitEndOfFrame"/>; a host with no
    /// screen gives a black picture of the screen size so that headless runs go the same way.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var host = EngineHost.RequireCurrent();
        if (host.GetService<IScreenCapture>() is { } capture) return capture.Capture();
        var blank = new Texture2D(host.ScreenWidth, host.ScreenHeight, TextureFormat.RGB24) { name = "Screenshot" };
        blank.Apply();
        return blank;
    }
}
