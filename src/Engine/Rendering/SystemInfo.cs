namespace Dirod2.Engine;

/// <summary>What the device tells of itself. The desktop reads the machine; a test says what the device is.</summary>
public sealed class DeviceInfo
{
    /// <summary>Graphics memory in MB; 0 when the device does not tell (a software renderer, no window).</summary>
    public int graphicsMemorySize { get; set; }

    /// <summary>Memory in MB the process may use: the machine's, or its container's limit when that is lower.</summary>
    public int systemMemorySize { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static DeviceInfo Of(EngineHost host) => host.GetOrAddService(() => new DeviceInfo());
}

/// <summary>The current host's device: memory sizes and the render-texture formats it can draw.</summary>
public static class SystemInfo
{
    private static DeviceInfo D => DeviceInfo.Of(EngineHost.RequireCurrent());

    public static int graphicsMemorySize => D.graphicsMemorySize;
    public static int systemMemorySize => D.systemMemorySize;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => Graphics.Device.SupportsRenderTextureFormat(format);
}
