using Dirod2.Engine;

namespace Common;

// Learning-data records carry the current kid profile, which the profiles area owns. It is reached through
// this small interface, registered as a service on the engine host, so that the profile manager plugs in
// without this code knowing its class.

/// <summary>What the learning-data builder and recorder read of the profile manager.</summary>
public interface ILearningDataProfiles
{
    /// <summary>True when a profile manager instance exists.</summary>
    bool HasProfileManager { get; }

    /// <summary>The `profile_ID` of the profile manager's current profile; null when there is none.</summary>
    string? CurrentProfileId { get; }
}

internal static class LearningDataServices
{
    public static ILearningDataProfiles? Profiles => EngineHost.Current?.GetService<ILearningDataProfiles>();

    public static string DeviceUniqueIdentifier => EngineHost.Current?.GetService<IDeviceInfo>()?.DeviceUniqueIdentifier ?? "";

    /// <summary>
    /// The share of free storage in percent where the app keeps its data: the platform service when there is
    /// one, else the file system of <paramref name="path"/>; 100 when it cannot be told (never blocks writing on a guess).
    /// </summary>
    public static double FreeStoragePercent(string path)
    {
        try
        {
            var space = EngineHost.Current?.GetService<IStorageSpace>()?.GetSpace() ?? DiskSpace.Of(path);
            return space.TotalBytes > 0 ? space.FreePercent : 100;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("free storage unknown: " + e.Message);
            return 100;
        }
    }
}
