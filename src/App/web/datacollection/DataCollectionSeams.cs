using Dirod2.Engine;

namespace Common;

// Learning-data records carry the signed-in account and the current kid profile, which the accounts and
// profiles areas own. They are reached through this small interface, registered as a service on the engine
// host, so that those areas plug their real managers in without this code knowing their classes.

/// <summary>The ids of a token-based account that learning-data records carry.</summary>
public interface ITokenAccountIds
{
    string accountId { get; }
    string sessionId { get; }
}

/// <summary>What the learning-data builder reads of the account service and the profile manager.</summary>
public interface ILearningDataSources
{
    /// <summary>The account service's current account when it is a token-based account that is not empty by its own test; otherwise null.</summary>
    ITokenAccountIds? GlobalAccountInfo { get; }

    /// <summary>True when a profile manager instance exists.</summary>
    bool HasProfileManager { get; }

    /// <summary>The `profile_ID` of the profile manager's current profile; null when there is none.</summary>
    string? CurrentProfileId { get; }
}

internal static class LearningDataServices
{
    public static ILearningDataSources? Sources => EngineHost.Current?.GetService<ILearningDataSources>();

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
