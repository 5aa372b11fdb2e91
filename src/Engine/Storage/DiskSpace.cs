namespace Dirod2.Engine;

/// <summary>Free and total bytes of the file system that holds a path.</summary>
public readonly record struct DiskSpace(long FreeBytes, long TotalBytes)
{
    public double FreeMegabytes => FreeBytes / 1048576.0;
    public double TotalMegabytes => TotalBytes / 1048576.0;
    public double UsedMegabytes => (TotalBytes - FreeBytes) / 1048576.0;

    /// <summary>Free share in percent (0 when the size is unknown).</summary>
    public double FreePercent => TotalBytes > 0 ? FreeBytes * 100.0 / TotalBytes : 0;

    /// <summary>The space of the file system of <paramref name="path"/> or of its nearest existing parent.</summary>
    public static DiskSpace Of(string path)
    {
        var probe = Path.GetFullPath(path);
        while (!Directory.Exists(probe))
            probe = Path.GetDirectoryName(probe) ?? throw new DirectoryNotFoundException($"No folder on the way to {path}.");
        var drive = new DriveInfo(probe);
        return new DiskSpace(drive.AvailableFreeSpace, drive.TotalSize);
    }
}
