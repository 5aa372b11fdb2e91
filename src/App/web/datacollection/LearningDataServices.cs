using Dirod2.Engine;

namespace Common;

/// <summary>What learning-data records and files read of the profile manager and the device.</summary>
internal static class LearningDataServices
{
    public static bool HasProfileManager => ProfileManager.Instance is not null;

    /// <summary>The `profile_ID` of the profile manager's current profile; null when there is none.</summary>
    public static string? CurrentProfileId => ProfileManager.Instance?.CurrentProfile?.profile_ID;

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
