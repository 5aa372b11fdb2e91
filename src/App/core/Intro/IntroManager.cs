/*
 * Runs the app's intro, from video and preload to the scene that follows.
 * IntroSceneDefinition.Build creates the screen and the IntroManager controller, and puts
 * IntroVideo on the video area. IntroVideo calls VideoPlayerEnd on the controller through the
 * static _instance. In the controller, PreLoadResources holds the preload routine open until the
 * data is loaded, and GoToNextScene picks the next scene.
 */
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
        // Set before the base creation step, so that code run from there already finds the
        // instance.
        _instance = this;
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        // An instance that is no longer the registered one leaves the field alone.
        if (_instance == this) _instance = null;
    }

    public override IEnumerator PreLoadResources()
    {
        // The base preload finishes first. The loop then checks once per frame; the pattern also
        // holds while DataController is null, so a controller that does not exist yet is waited
        // for as well.
        yield return StartRoutine(base.PreLoadResources());
        while (Root.DataController is not { IsLoad: true }) yield return null;
    }

    public override void SetIntroState() => base.SetIntroState();

    /// <summary>Back to the lesson page the app showed before it handed over to the launcher, else the lessons.</summary>
    public override void GoToNextScene(Action? onLoaded)
    {
        if (GlobalStateData.lastSceneLevel == SceneLevel.LearningScene)
        {
            // Reset before the change, so the return to the page happens once and a later call
            // goes to the lessons.
            GlobalStateData.lastSceneLevel = SceneLevel.AppManagerScene;
            Root.PushScene(SceneLevel.LessonsScene);
            Root.NextSceneChange(SceneLevel.LearningScene, onLoaded);
            return;
        }
        Root.NextSceneChange(SceneLevel.LessonsScene, onLoaded);
    }
}

/// <summary>
/// Plays the intro video and hands over to the intro controller one frame after it ended, failed, was skipped with
/// the right-arrow key, or when there is no clip.
/// </summary>
public sealed class IntroVideo : Behaviour
{
    public VideoPlayer? videoPlayer;
    /// <summary>
    /// Set at the first hand-over; end, error, key press and missing clip can come one after
    /// another, and only the first counts.
    /// </summary>
    private bool handedOver;

    protected override void OnEnable()
    {
        if (videoPlayer is null) return;
        videoPlayer.loopPointReached += Ended;
        videoPlayer.errorReceived += Failed;
    }

    protected override void OnDisable()
    {
        if (videoPlayer is null) return;
        videoPlayer.loopPointReached -= Ended;
        videoPlayer.errorReceived -= Failed;
    }

    protected override void Start()
    {
        // True without a player as well as without a clip.
        if (videoPlayer?.clip is null)
        {
            HandOver();
            return;
        }
        videoPlayer.Prepare();
        videoPlayer.Play();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.RightArrow)) HandOver();
    }

    private void Ended(VideoPlayer _) => HandOver();

    /// <summary>
    /// A playback error is logged and then treated like a normal end, so a broken video does not
    /// hold up the intro.
    /// </summary>
    private void Failed(VideoPlayer _, string message)
    {
        Debug.LogError(string.Format("Video Playback Error: {0}", message));
        HandOver();
    }

    private void HandOver()
    {
        if (handedOver) return;
        // Set before Stop, so that an event raised by stopping cannot start a second hand-over.
        handedOver = true;
        videoPlayer?.Stop();
        StartRoutine(NextFrame());
    }

    /// <summary>
    /// Waits one frame and reads _instance only then; if the controller is gone by that time,
    /// nothing is called.
    /// </summary>
    private static IEnumerator NextFrame()
    {
        yield return null;
        IntroManager._instance?.VideoPlayerEnd();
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
        video.rectTransform.Stretch();
        var player = video.AddComponent<VideoPlayer>();
        // Playback is left to IntroVideo.Start, which prepares the clip first.
        player.playOnAwake = false;
        SceneLook.Label(video, "Title", "Dirod2", 96, new Vector2(0, 120), new Vector2(900, 160)).color = new Color(0.1f, 0.25f, 0.55f);

        var loading = Entity.CreateUI("Loading", canvas.transform);
        loading.rectTransform.sizeDelta = new Vector2(640, 90);
        loading.rectTransform.anchoredPosition = new Vector2(0, -200);
        var bar = SceneLook.Bar(loading, Vector2.Zero);
        Label(loading, "Text", "Loading...", 28, new Vector2(0, 40), new Vector2(500, 40));

        var connecting = Entity.CreateUI("Connecting", canvas.transform);
        connecting.rectTransform.sizeDelta = new Vector2(500, 60);
        Label(connecting, "Text", "Loading...", 32, Vector2.Zero, new Vector2(500, 60));

        var tap = Entity.CreateUI("TapToStart", canvas.transform);
        tap.rectTransform.sizeDelta = new Vector2(420, 110);
        tap.rectTransform.anchoredPosition = new Vector2(0, -170);
        tap.AddComponent<Image>().color = new Color(1f, 0.6f, 0.2f);
        ClickSound.Add(tap.AddComponent<Button>());
        // The caption is looked up once, while the scene is being built.
        Label(tap, "Label", "TAP_TO_START".ToLocalizedText(), 40, Vector2.Zero, new Vector2(420, 110));

        var controller = new Entity("IntroManager");
        // Fields first, then the component, so that its creation step sees them.
        controller.SetActive(false);
        var intro = controller.AddComponent<IntroManager>();
        intro.videoObj = video;
        intro.loadingObj = loading;
        intro.connectLoadingObj = connecting;
        intro.taptoStart = tap;
        intro.loadingBar = bar;
        controller.SetActive(true);
        var introVideo = video.AddComponent<IntroVideo>();
        introVideo.videoPlayer = player;
    }

    private static Text Label(Entity parent, string name, string content, int size, Vector2 at, Vector2 box) =>
        SceneLook.Label(parent, name, content, size, at, box);
}
