using Common.Songs;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// A video screen: loads one clip from its resource folder, shows it once it is prepared, lets the controls
/// overlay play, pause and seek it, and at the clip's end or on back records what was watched and goes back.
/// The scene puts the player, its picture, an audio source and this component on one object (under its own
/// canvas) and the overlay on a sibling.
/// </summary>
public abstract class VideoSetterBase : Behaviour
{
    public Canvas? playerCanvas;
    public VideoPlayer? videoPlayer;
    public RawImage? rawImage;
    public VideoController? controller;
    public VideoInfo currentInfo;
    public LanguageSetter? languageSetter;

    /// <summary>When set, it is handed the step that goes back a scene instead of going back at once.</summary>
    public static Action<Action>? OnComplete;

    // A second back (or the clip ending during the scene change) would record again and step back past the lesson page.
    private bool leaving;

    public string CurrentClipName => currentInfo.IsNullOrEmpty ? "" : currentInfo.fileName;
    public int Version => currentInfo.IsNullOrEmpty ? 1 : currentInfo.version;
    public bool IsPlayerView => playerCanvas is { enabled: true };

    /// <summary>True once the screen started leaving.</summary>
    public bool IsLeaving => leaving;

    protected override void Awake()
    {
        videoPlayer = GetComponent<VideoPlayer>();
        rawImage = GetComponent<RawImage>();
        playerCanvas = GetComponentInParent<Canvas>();
        controller = transform.parent?.entity.GetComponentInChildren<VideoController>(true);
        languageSetter = controller?.GetComponent<LanguageSetter>();

        if (videoPlayer is not null)
        {
            var audio = GetComponent<AudioSource>();
            if (audio is null)
            {
                audio = entity.AddComponent<AudioSource>();
                audio.playOnAwake = false;
            }
            videoPlayer.audioOutputMode = VideoAudioOutputMode.AudioSource;
            videoPlayer.controlledAudioTrackCount = 1;
            videoPlayer.EnableAudioTrack(0, true);
            videoPlayer.SetTargetAudioSource(0, audio);
        }
        SwitchVideo(false, false);
    }

    public virtual void OnPrepare(VideoPlayer player)
    {
        if (currentInfo.IsNullOrEmpty)
        {
            Debug.LogError("VideoSetter::OnPrepare - currentInfo is null!");
            return;
        }
        SwitchVideo(true, false);
        controller?.SetTitle(currentInfo.name);
        Debug.Log(string.Format("Play video : {0}", currentInfo.fileName));
    }

    public abstract void OnLoopPointReached(VideoPlayer player);

    /// <summary>Records, stops the clip, hides the overlay and goes back a scene; only the first call acts.</summary>
    public virtual void RecordAndGoBackToPrevScene()
    {
        if (leaving) return;
        leaving = true;
        if (controller?.backButton is { } back) back.interactable = false;
        RecordLog();
        SwitchVideo(false, true);
        if (OnComplete is { } hook) hook(GoBack);
        else GoBack();
    }

    protected static void GoBack() => Dirod2.AppManager._instance?.BeforeSceneChange(null);

    /// <summary>Closes the open play segment at the player's time.</summary>
    public virtual void RecordLog() => controller?.EndOfCollection();

    public virtual void SetVideoAndPlay(VideoInfo info)
    {
        if (info.IsNullOrEmpty)
        {
            Debug.LogError("VideoSetter::SetVideoAndPlay - Master info is null!");
            return;
        }
        currentInfo = info;
        LoadVideo();
        LoadSubtitle();
    }

    /// <summary>Sets the clip "{name}/{name}" on the player and starts preparing it.</summary>
    public virtual void LoadVideo()
    {
        var clip = VideoClips.Load(string.Format("{0}/{1}", CurrentClipName, CurrentClipName));
        if (clip is null || videoPlayer is null)
        {
            Debug.LogWarning(CurrentClipName + " - VideoClip is null.");
            return;
        }
        videoPlayer.clip = clip;
        videoPlayer.prepareCompleted -= OnPrepare;
        videoPlayer.prepareCompleted += OnPrepare;
        videoPlayer.loopPointReached -= OnLoopPointReached;
        videoPlayer.loopPointReached += OnLoopPointReached;
        videoPlayer.Prepare();
    }

    public virtual void LoadSubtitle() => languageSetter?.Initialize(currentInfo.fileName);

    /// <summary>Shows and plays the clip (a new measurement starts), or hides it, rewinds and stops it.</summary>
    public virtual void SwitchVideo(bool isOn, bool animateUI)
    {
        if (rawImage is not null) rawImage.enabled = isOn;
        if (playerCanvas is not null) playerCanvas.enabled = isOn;
        if (animateUI) controller?.AnimateUI(isOn);
        if (isOn)
        {
            videoPlayer?.Play();
            controller?.OnStartVideo();
        }
        else
        {
            if (videoPlayer is not null)
            {
                videoPlayer.time = 0;
                videoPlayer.Stop();
                videoPlayer.targetTexture?.Release();
            }
            if (controller is not null) controller.totalTime = 0;
        }
        controller?.RetrievePlayerUI();
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is null) return;
        videoPlayer.prepareCompleted -= OnPrepare;
        videoPlayer.loopPointReached -= OnLoopPointReached;
    }
}

/// <summary>
/// The generic video screen: plays the clip of the request in <see cref="VideoDataStorage.videoInfo"/> with its
/// subtitles and stores the play data; it sends no learning record.
/// </summary>
public class VideoSetter : VideoSetterBase
{
    public VideoInfo videoInfo;

    protected override void Awake()
    {
        base.Awake();
        videoInfo = VideoDataStorage.videoInfo;
        VideoDataStorage.videoInfo.Reset();
        if (videoInfo.IsNullOrEmpty)
        {
            Debug.LogWarning("No Video information");
            GoBack();
            return;
        }
        SetVideoAndPlay(videoInfo);
    }

    public override void OnLoopPointReached(VideoPlayer player) => RecordAndGoBackToPrevScene();

    public override void RecordAndGoBackToPrevScene() => base.RecordAndGoBackToPrevScene();

    public override void RecordLog()
    {
        base.RecordLog();
        var c = controller;
        VideoDataStorage.videoPlayData = new VideoPlayData(videoInfo.contentId, c?.GetCurrentVideoTime() ?? 0,
            DefineUtil.GetCurrUnixTimeMilliseconds(), c?.GetTotalTime() ?? 0, c?.GetPlayingPercentage() ?? 0);
        videoInfo.onComplete?.Invoke();
    }
}

/// <summary>Video clips from the resource facade: the video file of an asset, extracted to disk for the decoder.</summary>
public static class VideoClips
{
    public static VideoClip? Load(string path) =>
        Resources.Load<MediaAsset>(path) is { kind: AssetKinds.Video } media ? new VideoClip(media.name, media.GetFilePath()) : null;
}
