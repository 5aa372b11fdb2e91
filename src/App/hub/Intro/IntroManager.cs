using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>This app's intro: after the preload it waits for the lesson-progress store, then opens the lessons.</summary>
public sealed class IntroManager : CommonIntroManager
{
    public static IntroManager? _instance;

    protected override void OnCreate()
    {
        _instance = this;
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override IEnumerator PreLoadResources()
    {
        yield return StartRoutine(base.PreLoadResources());
        while (Root.DataController is not { IsLoad: true }) yield return null;
    }

    public override void SetIntroState() => base.SetIntroState();

    /// <summary>Back to the lesson page the app showed before it handed over to the launcher, else the lessons.</summary>
    public override void GoToNextScene(Action? onLoaded)
    {
        if (GlobalStateData.lastSceneLevel == SceneLevel.LearningScene)
        {
            GlobalStateData.lastSceneLevel = SceneLevel.AppManagerScene;
            Root.PushScene(SceneLevel.LessonsScene);
            Root.NextSceneChange(SceneLevel.LearningScene, onLoaded);
            return;
        }
        Root.NextSceneChange(SceneLevel.LessonsScene, onLoaded);
    }
}

/// <summary>
/// Plays the intro clip and tells the intro controller, in the frame after, that the clip is over: at its end, on a
/// playback or preparation error, without a clip, or when the right-arrow key skips it. The clip is not stopped
/// there; each later trigger tells the controller again, which acts only once.
/// </summary>
public sealed class IntroVideo : Behaviour
{
    public VideoPlayer? videoPlayer;
    public bool continueToRunning;

    protected override void OnEnable()
    {
        if (videoPlayer is null) return;
        videoPlayer.loopPointReached += EndReached;
        videoPlayer.errorReceived += ErrorReceived;
    }

    protected override void OnDisable()
    {
        if (videoPlayer is null) return;
        videoPlayer.loopPointReached -= EndReached;
        videoPlayer.errorReceived -= ErrorReceived;
    }

    protected override void Start()
    {
        if (videoPlayer is not null) videoPlayer.targetCameraAlpha = 1f;
        if (videoPlayer?.clip is null)
        {
            continueToRunning = true;
            return;
        }
        Debug.Log("Intro Video: Preparing video.");
        videoPlayer.prepareCompleted += PrepareCompleted;
        videoPlayer.Prepare();
    }

    private void PrepareCompleted(VideoPlayer? source)
    {
        if (videoPlayer is not null) videoPlayer.prepareCompleted -= PrepareCompleted;
        if (source is null)
        {
            Debug.LogError("Null source player.");
            continueToRunning = true;
            return;
        }
        if (source.isPrepared)
        {
            Debug.Log("Intro Video: Finished preparing video.");
            source.Play();
            return;
        }
        Debug.LogError("Source player not prepared.");
        continueToRunning = true;
    }

    protected override void Update()
    {
        if (continueToRunning)
        {
            StopVideoAndContinueToRunningState();
            continueToRunning = false;
            Debug.Log("Source player End.");
        }
        if (Input.GetKeyDown(KeyCode.RightArrow)) continueToRunning = true;
    }

    /// <summary>Hands over to the intro controller; the clip plays on.</summary>
    public void StopVideoAndContinueToRunningState() => IntroManager._instance?.VideoPlayerEnd();

    protected override void OnDestroy()
    {
        if (videoPlayer is null) return;
        // The clip's surface is this scene's own: the next intro makes another.
        videoPlayer.targetTexture?.Release();
        videoPlayer.clip = null;
        videoPlayer.targetCamera = null;
        videoPlayer.SetTargetAudioSource(0, null);
    }

    private void EndReached(VideoPlayer _) => continueToRunning = true;

    private void ErrorReceived(VideoPlayer source, string message)
    {
        Debug.LogError(string.Format("Video Playback Error: {0}", message));
        continueToRunning = true;
    }
}

/// <summary>The intro scene: the video area, the loading bar with its text, the connecting indicator and tap-to-start.</summary>
public sealed class IntroSceneDefinition : SceneDefinition
{
    public const string Name = "IntroScene";

    public override void Build(Scene scene)
    {
        var canvas = SceneLook.Canvas(new Color(0.55f, 0.8f, 1f));

        var video = Entity.CreateUI("Video", canvas.transform);
        // The design's area: a window of another shape shows bars beside the clip rather than stretching it.
        video.rectTransform.sizeDelta = new Vector2(1280, 720);
        var clip = VideoClips.Load(ClipPath);
        // Without a clip the name stands where the clip would play.
        if (clip is null) SceneLook.Label(video, "Title", "Dirod2", 96, new Vector2(0, 120), new Vector2(900, 160)).color = new Color(0.1f, 0.25f, 0.55f);
        var picture = video.AddComponent<RawImage>();
        picture.raycastTarget = false;
        picture.color = clip is null ? new Color(1, 1, 1, 0) : Color.white;
        var player = video.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.clip = clip;
        player.renderMode = VideoRenderMode.RenderTexture;
        player.targetTexture = new RenderTexture(640, 360) { name = "IntroVideo" };
        picture.texture = player.targetTexture;

        var loading = Entity.CreateUI("Loading", canvas.transform);
        loading.rectTransform.sizeDelta = new Vector2(640, 90);
        loading.rectTransform.anchoredPosition = new Vector2(0, -200);
        var bar = SceneLook.Bar(loading, Vector2.Zero);
        Label(loading, "Text", "COMMON_LOADING".ToLocalizedText(), 30, new Vector2(0, 40), new Vector2(500, 40));

        var connecting = Entity.CreateUI("Connecting", canvas.transform);
        connecting.rectTransform.sizeDelta = new Vector2(500, 60);
        Label(connecting, "Text", "COMMON_LOADING".ToLocalizedText(), 32, Vector2.Zero, new Vector2(500, 60));

        var tap = Entity.CreateUI("TapToStart", canvas.transform);
        tap.rectTransform.sizeDelta = new Vector2(440, 116);
        tap.rectTransform.anchoredPosition = new Vector2(0, -190);
        // A big rounded button on a darker lip, breathing gently so a child sees where to tap.
        var lip = Entity.CreateUI("Lip", tap.transform);
        lip.rectTransform.Stretch();
        lip.rectTransform.anchoredPosition = new Vector2(0, -8);
        var lipImage = lip.AddComponent<Image>();
        lipImage.sprite = PopupLook.RoundedSprite;
        lipImage.type = Image.Type.Sliced;
        lipImage.color = new Color(0.85f, 0.42f, 0.10f);
        lipImage.raycastTarget = false;
        var face = Entity.CreateUI("Face", tap.transform);
        face.rectTransform.Stretch();
        var faceImage = face.AddComponent<Image>();
        faceImage.sprite = PopupLook.RoundedSprite;
        faceImage.type = Image.Type.Sliced;
        faceImage.color = new Color(1f, 0.62f, 0.20f);
        var tapButton = ClickSound.Add(tap.AddComponent<Button>());
        tapButton.targetGraphic = faceImage;
        Label(tap, "Label", "TAP_TO_START".ToLocalizedText(), 44, Vector2.Zero, new Vector2(440, 116)).color = Color.white;
        tap.transform.TweenScale(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var controller = new Entity("IntroManager");
        // Fields first, then the component, so that its creation step sees them.
        controller.SetActive(false);
        var intro = controller.AddComponent<IntroManager>();
        intro.videoObj = video;
        intro.loadingObj = loading;
        intro.connectLoadingObj = connecting;
        intro.taptoStart = tap;
        intro.loadingBar = bar;
        intro.preloadResourceNames = PreloadList();
        controller.SetActive(true);
        var introVideo = video.AddComponent<IntroVideo>();
        introVideo.videoPlayer = player;
    }

    /// <summary>The start-up clip and the list of bundles to preload (one name a line), from the content pack.</summary>
    public const string ClipPath = "Intro/intro";
    public const string PreloadPath = "Intro/preload";

    private static List<string> PreloadList() =>
        Resources.Load<TextAsset>(PreloadPath)?.text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList() ?? [];

    private static Text Label(Entity parent, string name, string content, int size, Vector2 at, Vector2 box) =>
        SceneLook.Label(parent, name, content, size, at, box);
}
