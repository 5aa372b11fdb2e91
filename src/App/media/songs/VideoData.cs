// The hand-over records of the video screens live outside any namespace, as the screens' callers expect.

/// <summary>One clip to show: its resource folder and asset name, its title and its ids.</summary>
public struct VideoInfo
{
    public string fileName;
    public string name;
    public int contentId;
    public int version;
    public System.Action? onComplete;

    public VideoInfo(string fileName, string name, int contentId, int version, System.Action? onComplete = null)
    {
        this.fileName = fileName;
        this.name = name;
        this.contentId = contentId;
        this.version = version;
        this.onComplete = onComplete;
    }

    public readonly bool IsNullOrEmpty => string.IsNullOrEmpty(fileName);

    public void Reset() => this = new VideoInfo("", "", 0, 0);

    public void SetOnCompleteEvent(System.Action? action) => onComplete = action;
}

/// <summary>What one visit of a video screen played.</summary>
public struct VideoPlayData
{
    public int videoMid;
    /// <summary>Whole seconds into the clip when the screen was left.</summary>
    public long exitPlayingSec;
    public long actionCompletionTimestamp;
    /// <summary>Milliseconds of wall-clock time since the measurement started.</summary>
    public long playingDuration;
    public double completionRate;

    public VideoPlayData(int videoMid, long exitPlayingSec, long actionCompletionTimestamp, long playingDuration, double completionRate)
    {
        this.videoMid = videoMid;
        this.exitPlayingSec = exitPlayingSec;
        this.actionCompletionTimestamp = actionCompletionTimestamp;
        this.playingDuration = playingDuration;
        this.completionRate = completionRate;
    }

    public void Reset() => this = default;
}

/// <summary>The clip request of the generic video screen and the result of the last visit of either screen.</summary>
public static class VideoDataStorage
{
    public static VideoInfo videoInfo = new("", "", 0, 0);
    public static VideoPlayData videoPlayData;

    internal static void ResetForTests()
    {
        videoInfo.Reset();
        videoPlayData.Reset();
    }
}
