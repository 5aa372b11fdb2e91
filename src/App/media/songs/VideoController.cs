using Dirod2.Engine;

namespace Common.Songs;

/// <summary>
/// The controls overlay of a video screen: title, back button, play/pause, current and total time and the seek
/// bar; shown and hidden through its animator's "isOn". It owns the play-time measurement: segments open on play
/// and after a seek-bar drag, and close on pause, at the start of a drag and when the screen is left.
/// </summary>
public class VideoController : Behaviour
{
    public const float waitTimeToUpdateCurrentTime = 0.1f;

    public Sprite? sPlay;
    public Sprite? sStop;
    public Animator? animator;
    public Image? playButtonImage;
    public Text? remainTimeText;
    public Text? allTimeText;
    public Text? titleText;
    public Button? backButton;
    public VideoSetterBase? videoSetter;
    public VideoSlider? videoSlider;
    public float currentTime;
    public float totalTime;

    private VideoPlayer? player;
    private float elapsedTimeToUpdateCurrentTime;
    private PlayTimeCollector? playTimeCollector;
    private bool isStartedTouchingSlider;

    public float CurrentTime { get => currentTime; set => currentTime = value; }
    public float TotalTime { get => totalTime; set => totalTime = value; }

    /// <summary>The screen's player; the first of the scene when none was set.</summary>
    public VideoPlayer? Player
    {
        get => player ??= EngineObject.FindObjectOfType<VideoPlayer>();
        set => player = value;
    }

    public bool IsUiOn
    {
        get => animator is not null && animator.GetBool("isOn");
        set => animator?.SetBool("isOn", value);
    }

    /// <summary>The measurement of the current playback; null before the clip first started.</summary>
    public PlayTimeCollector? PlayTimeCollector => playTimeCollector;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        player = transform.parent?.entity.GetComponentInChildren<VideoPlayer>(true);
        videoSlider = GetComponentInChildren<VideoSlider>(true);
        playButtonImage = transform.Find("UnderBar/PlayButton")?.entity.GetComponent<Image>();
        remainTimeText = transform.Find("UnderBar/RemainTime")?.entity.GetComponent<Text>();
        allTimeText = transform.Find("UnderBar/AllTime")?.entity.GetComponent<Text>();
        titleText = transform.Find("AboveTap/Title")?.entity.GetComponent<Text>();
        backButton = transform.Find("AboveTap/BackButton")?.entity.GetComponent<Button>();
        videoSetter = player?.GetComponent<VideoSetterBase>();
        backButton?.onClick.AddListener(() => videoSetter?.RecordAndGoBackToPrevScene());
    }

    protected override void Update()
    {
        if (IsUiOn)
        {
            currentTime = videoSlider is { IsTouching: true } s ? s.CurrentTime : (float)(Player?.time ?? 0);
            ShowCurrentTime();
        }
        if (Player is not { isPlaying: true } p || playTimeCollector is null || videoSlider is null) return;
        // A drag of the seek bar suspends the measurement; it goes on from where the finger let go.
        if (videoSlider.IsTouching && !isStartedTouchingSlider)
        {
            playTimeCollector.EndOfCollection(p.time);
            isStartedTouchingSlider = true;
        }
        else if (!videoSlider.IsTouching && isStartedTouchingSlider)
        {
            playTimeCollector.StartCollection(videoSlider.CurrentTime);
            isStartedTouchingSlider = false;
        }
    }

    /// <summary>Starts a new measurement at the player's time.</summary>
    public void OnStartVideo()
    {
        playTimeCollector = new PlayTimeCollector();
        playTimeCollector.StartTotalTimer();
        playTimeCollector.StartCollection(Player?.time ?? 0);
    }

    public void SetTitle(string title)
    {
        if (titleText is not null) titleText.text = title.ToShownText();
    }

    public void OnEndVideo() => totalTime = 0;

    /// <summary>The position text, at most every 0.1 s.</summary>
    public void ShowCurrentTime()
    {
        elapsedTimeToUpdateCurrentTime += Time.deltaTime;
        if (elapsedTimeToUpdateCurrentTime <= waitTimeToUpdateCurrentTime) return;
        elapsedTimeToUpdateCurrentTime = 0;
        if (remainTimeText is not null) remainTimeText.text = ConvertToTimeText(currentTime);
        if (totalTime == 0) ShowTotalTime();
    }

    public void ShowTotalTime()
    {
        float total;
        var p = Player;
        if (p is { source: VideoSource.VideoClip, clip: { } clip }) total = (float)clip.length;
        else if (p is { source: VideoSource.Url })
        {
            if (string.IsNullOrEmpty(p.url)) return;
            total = (float)p.length;
        }
        else total = 0;
        if (allTimeText is not null) allTimeText.text = ConvertToTimeText(total);
        totalTime = total;
    }

    /// <summary>"m:ss" of the whole seconds (0:05 for 5.7, 60:00 for an hour).</summary>
    public static string ConvertToTimeText(float time)
    {
        var s = (int)time;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    private bool HasNothingToPlay => Player is not { } p || p.source == VideoSource.VideoClip && p.clip is null;

    /// <summary>The play button's icon and the total time.</summary>
    public void RetrievePlayerUI()
    {
        if (HasNothingToPlay) return;
        if (playButtonImage is not null)
        {
            playButtonImage.sprite = null;
            playButtonImage.sprite = Player!.isPlaying ? sStop : sPlay;
        }
        ShowTotalTime();
    }

    public void ClickPlayButton()
    {
        if (HasNothingToPlay) return;
        var p = Player!;
        if (p.isPlaying)
        {
            p.Pause();
            playTimeCollector?.EndOfCollection(p.time);
        }
        else
        {
            p.Play();
            playTimeCollector?.StartCollection(p.time);
        }
        RetrievePlayerUI();
    }

    public void AnimateUI(bool isOn)
    {
        if (IsUiOn != isOn) IsUiOn = isOn;
    }

    public void EndOfCollection()
    {
        if (Player is { } p) playTimeCollector?.EndOfCollection(p.time);
    }

    public double GetPlayingPercentage() => playTimeCollector?.GetPlayingPercentage(Player?.length ?? 0) ?? 0;

    /// <summary>Milliseconds since the measurement started, rounded half to even; 0 without one.</summary>
    public long GetTotalTime() => playTimeCollector is null ? 0 : (long)Math.Round(playTimeCollector.GetTotalTime(), MidpointRounding.ToEven);

    /// <summary>The player's position in whole seconds, rounded half to even.</summary>
    public long GetCurrentVideoTime() => (long)Math.Round(Player?.time ?? 0, MidpointRounding.ToEven);
}

/// <summary>The seek bar: follows the player while idle, follows the finger while pressed and seeks on release.</summary>
public class VideoSlider : Behaviour
{
    public VideoController? controller;
    public Slider? slider;
    private float currentTime;
    private bool isTouching;

    public bool IsTouching => isTouching;
    public float CurrentTime => currentTime;

    protected override void Awake()
    {
        slider = GetComponent<Slider>();
        var trigger = GetComponent<EventTrigger>() ?? entity.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => Press());
        trigger.Add(EventTriggerType.Drag, _ => Drag());
        trigger.Add(EventTriggerType.PointerUp, _ => Release());
        controller = GetComponentInParent<VideoController>(true);
    }

    protected override void Update()
    {
        if (isTouching || controller is not { IsUiOn: true } c || slider is null) return;
        // Before the length is known the bar rests at the start.
        slider.SetValue(c.totalTime > 0 ? c.currentTime / c.totalTime : 0);
    }

    public void Press()
    {
        if (isTouching || controller is null || slider is null) return;
        isTouching = true;
        currentTime = controller.totalTime * slider.value;
    }

    public void Drag()
    {
        if (!isTouching || controller is null || slider is null) return;
        currentTime = controller.totalTime * slider.value;
    }

    public void Release()
    {
        if (!isTouching || controller is null || slider is null) return;
        if (controller.Player is { } p) p.time = currentTime;
        slider.SetValue(slider.value);
        isTouching = false;
    }
}

/// <summary>The tap area over the video: a press shows or hides the overlay, but not while it is animating.</summary>
public class VideoTouch : Behaviour, IPointerDownHandler
{
    public VideoPlayer? videoPlayer;
    public VideoController? videoController;
    public Animator? controllerAnim;

    protected override void Start()
    {
        var parent = transform.parent?.entity;
        videoPlayer = parent?.GetComponentInChildren<VideoPlayer>(true);
        videoController = parent?.GetComponentInChildren<VideoController>(true);
        controllerAnim = videoController?.GetComponent<Animator>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (videoController is null || controllerAnim is null) return;
        if (controllerAnim.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f) return;
        videoController.AnimateUI(!controllerAnim.GetBool("isOn"));
    }
}

/// <summary>Fades the picture from black and the sound from silence over the clip's first second, and back over its last.</summary>
public class VideoFader : Behaviour
{
    public RawImage? rawImage;
    public AudioSource? audio;
    public VideoController? controller;

    protected override void Awake()
    {
        rawImage = GetComponent<RawImage>();
        audio = GetComponent<AudioSource>();
        controller = EngineObject.FindObjectOfType<VideoController>();
    }

    protected override void Update()
    {
        if (controller?.Player is not { isPlaying: true } p) return;
        var t = (float)p.time;
        if (t > 1)
        {
            t = controller.totalTime - t;
            if (t > 1) t = 1;
        }
        t = Mathf.Clamp01(t);
        if (rawImage is not null) rawImage.color = Color.Lerp(Color.black, Color.white, t);
        if (audio is not null) audio.volume = t;
    }
}

/// <summary>Seconds the clip has played on this screen.</summary>
public class PlayingTimer : Behaviour
{
    public float sparTimeToClear = 10f;
    public VideoPlayer? player;
    private float playingTime;

    public float PlayingTime { get => playingTime; set => playingTime = value; }

    public double Percent => player?.clip is { length: > 0 } clip ? playingTime / clip.length : 0;

    public bool IsWatchedAllVideo() => (player?.clip?.length ?? 0) - playingTime <= sparTimeToClear;

    protected override void Awake()
    {
        player = GetComponent<VideoPlayer>();
        playingTime = 0;
    }

    protected override void Update()
    {
        if (player is { isPlaying: true }) playingTime += Time.deltaTime;
    }
}
