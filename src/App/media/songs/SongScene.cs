using System.Numerics;
using Common;
using Common.Songs;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The video screens' layout: the video under its own canvas, the tap area over it and the controls overlay
/// (top bar with back, title and the subtitle settings; bottom bar with play/pause, times and the seek bar;
/// the subtitle line). The song scene holds the song screen; the generic screen plays a clip request.
/// </summary>
public static class SongScene
{
    private const int IconSize = 128;
    private const float TopBarHeight = 120f;
    private const float BottomBarHeight = 130f;
    private const float ShowSeconds = 0.3f;

    private static readonly Color BarColor = new(0.10f, 0.10f, 0.20f, 0.55f);
    private static readonly Color PlayColor = new(0.99f, 0.62f, 0.25f);

    /// <summary>The language entries of the settings panel, in this order; only those with subtitles show.</summary>
    private static readonly (SubtitleSrtParser.eLanguage language, string label)[] Languages =
    [
        (SubtitleSrtParser.eLanguage.US, "English"),
        (SubtitleSrtParser.eLanguage.KR, "한국어"),
        (SubtitleSrtParser.eLanguage.JP, "Japanese"),
        (SubtitleSrtParser.eLanguage.CN, "中文"),
        (SubtitleSrtParser.eLanguage.ES, "Español"),
    ];

    [ProcessWide]
    private static Sprite? play, pause;

    public static Sprite PlaySprite => play ??= Icon("Play", Triangle);
    public static Sprite PauseSprite => pause ??= Icon("Pause", Bars);

    /// <summary>The song scene (<see cref="SceneLevel.Exercise_Song"/>).</summary>
    public static void Build(Scene scene) => Build<VideoSetterSongs>("Song", subtitles: false);

    /// <summary>The generic video screen with subtitles, for a clip request in <see cref="VideoDataStorage.videoInfo"/>.</summary>
    public static void BuildGeneric(Scene scene) => Build<VideoSetter>("Video", subtitles: true);

    // The song screen loads no subtitles, so it shows no subtitle settings.
    private static void Build<TSetter>(string rootName, bool subtitles) where TSetter : VideoSetterBase, new()
    {
        var root = SceneLook.Canvas(Color.black);
        root.name = rootName;

        var video = Entity.CreateUI("Video", root.transform);
        // The design's area: a window of another shape shows bars beside the clip rather than stretching it.
        video.rectTransform.sizeDelta = new Vector2(1280, 720);
        video.AddComponent<Canvas>();
        var target = new RenderTexture(1280, 720) { name = "VideoTexture" };
        var picture = video.AddComponent<RawImage>();
        picture.texture = target;
        picture.color = Color.black;
        picture.raycastTarget = false;
        var player = video.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.renderMode = VideoRenderMode.RenderTexture;
        player.targetTexture = target;
        video.AddComponent<AudioSource>().playOnAwake = false;
        video.AddComponent<TSetter>();
        video.AddComponent<VideoFader>();
        video.AddComponent<PlayingTimer>();

        var tap = Entity.CreateUI("TapArea", root.transform);
        tap.rectTransform.Stretch();
        tap.AddComponent<InvisibleGraphic>();
        tap.AddComponent<VideoTouch>();

        var overlay = Entity.CreateUI("Controller", root.transform);
        overlay.rectTransform.Stretch();
        var animator = overlay.AddComponent<Animator>();
        animator.runtimeAnimatorController = OverlayAnimation();
        var controller = overlay.AddComponent<VideoController>();
        controller.sPlay = PlaySprite;
        controller.sStop = PauseSprite;
        var displayer = overlay.AddComponent<SubtitleDisplayer>();
        displayer.vp = player;
        var languages = overlay.AddComponent<LanguageSetter>();

        displayer.subText = SubtitleLine(overlay.transform);
        var top = Bar(overlay.transform, "AboveTap", TopBarHeight, true);
        var back = PopupLook.Button(top.transform, "BackButton", "<", PopupLook.Neutral, new Vector2(92, 92), new Vector2(-570, 0), null);
        back.entity.AddComponent<BackButtonKeyBinding>().button = back;
        WhiteText(top.transform, "Title", "", 42, TextAnchor.MiddleCenter, new Vector2(900, 90), Vector2.Zero);
        languages.settingButton = PopupLook.Button(top.transform, "SettingButton", "가A", PopupLook.Bright[2], new Vector2(110, 92), new Vector2(560, 0), null);
        languages.settingButton.interactable = false;
        languages.settingButton.entity.SetActive(subtitles);
        (languages.languagePanel, languages.onOffToggle) = LanguagePanel(top.transform);
        languages.languagePanel.SetActive(false);

        var bottom = Bar(overlay.transform, "UnderBar", BottomBarHeight, false);
        var playButton = Entity.CreateUI("PlayButton", bottom.transform);
        playButton.rectTransform.sizeDelta = new Vector2(96, 96);
        playButton.rectTransform.anchoredPosition = new Vector2(-570, 0);
        var icon = playButton.AddComponent<Image>();
        icon.sprite = PlaySprite;
        var press = playButton.AddComponent<Button>();
        press.targetGraphic = icon;
        press.transition = Selectable.Transition.Scale;
        press.onClick.AddListener(controller.ClickPlayButton);
        WhiteText(bottom.transform, "RemainTime", "0:00", 32, TextAnchor.MiddleCenter, new Vector2(110, 60), new Vector2(-450, 0));
        SeekBar(bottom.transform);
        WhiteText(bottom.transform, "AllTime", "0:00", 32, TextAnchor.MiddleCenter, new Vector2(110, 60), new Vector2(560, 0));
    }

    // ---- parts ----

    private static Text SubtitleLine(Transform parent)
    {
        var text = WhiteText(parent, "Subtitle", "", 46, TextAnchor.MiddleCenter, new Vector2(1160, 120), new Vector2(0, -165));
        var outline = text.entity.AddComponent<Outline>();
        outline.effectColor = new Color(0.08f, 0.06f, 0.16f, 0.9f);
        outline.effectDistance = new Vector2(3, -3);
        return text;
    }

    /// <summary>A bar across the top or the bottom of the screen that fades and slides with the overlay.</summary>
    private static Entity Bar(Transform parent, string name, float height, bool atTop)
    {
        var bar = Entity.CreateUI(name, parent);
        var rt = bar.rectTransform;
        var edge = atTop ? 1f : 0f;
        rt.anchorMin = new Vector2(0, edge);
        rt.anchorMax = new Vector2(1, edge);
        rt.pivot = new Vector2(0.5f, edge);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = Vector2.Zero;
        bar.AddComponent<CanvasGroup>();
        var back = bar.AddComponent<Image>();
        back.color = BarColor;
        return bar;
    }

    private static Text WhiteText(Transform parent, string name, string content, int size, TextAnchor alignment, Vector2 box, Vector2 at)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.sizeDelta = box;
        e.rectTransform.anchoredPosition = at;
        var text = e.AddComponent<Text>();
        text.font = PopupLook.Font;
        text.fontSize = size;
        text.alignment = alignment;
        text.color = Color.white;
        text.text = content;
        return text;
    }

    /// <summary>The seek bar: a thin track with its fill and a round handle; the whole bar height takes the finger.</summary>
    private static void SeekBar(Transform parent)
    {
        var bar = Entity.CreateUI("Slider", parent);
        bar.rectTransform.sizeDelta = new Vector2(780, 70);
        bar.rectTransform.anchoredPosition = new Vector2(55, 0);
        bar.AddComponent<InvisibleGraphic>();
        var slider = bar.AddComponent<Slider>();
        slider.transition = Selectable.Transition.None;
        bar.AddComponent<EventTrigger>();
        bar.AddComponent<VideoSlider>();

        var track = Rounded(bar.transform, "Background", new Color(1f, 1f, 1f, 0.35f));
        track.rectTransform.anchorMin = new Vector2(0, 0.5f);
        track.rectTransform.anchorMax = new Vector2(1, 0.5f);
        track.rectTransform.sizeDelta = new Vector2(0, 16);

        var fillArea = Entity.CreateUI("Fill Area", bar.transform);
        fillArea.rectTransform.anchorMin = new Vector2(0, 0.5f);
        fillArea.rectTransform.anchorMax = new Vector2(1, 0.5f);
        fillArea.rectTransform.sizeDelta = new Vector2(0, 16);
        var fill = Rounded(fillArea.transform, "Fill", PlayColor);
        fill.rectTransform.Stretch();
        slider.fillRect = fill.rectTransform;

        // A line along the bar's middle: the handle keeps its own round size.
        var handleArea = Entity.CreateUI("Handle Slide Area", bar.transform);
        handleArea.rectTransform.anchorMin = new Vector2(0, 0.5f);
        handleArea.rectTransform.anchorMax = new Vector2(1, 0.5f);
        handleArea.rectTransform.sizeDelta = Vector2.Zero;
        var handle = Rounded(handleArea.transform, "Handle", Color.white);
        handle.rectTransform.sizeDelta = new Vector2(40, 40);
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.SetValueWithoutNotify(0);
    }

    private static Image Rounded(Transform parent, string name, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        var image = e.AddComponent<Image>();
        image.sprite = PopupLook.RoundedSprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// The subtitle panel under the settings button: the on/off row, then one entry per language (named by the
    /// language) holding its toggle; the panel grows with the entries that show.
    /// </summary>
    private static (Entity panel, Toggle onOff) LanguagePanel(Transform topBar)
    {
        var panel = Entity.CreateUI("LanguagePanel", topBar);
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(330, 200);
        rt.anchoredPosition = new Vector2(-20, -10);
        var rim = panel.AddComponent<Image>();
        rim.sprite = PopupLook.RoundedSprite;
        rim.type = Image.Type.Sliced;
        rim.color = PopupLook.PanelEdge;
        var face = Rounded(panel.transform, "Face", PopupLook.PanelColor);
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(7, 7);
        face.rectTransform.offsetMax = new Vector2(-7, -7);
        face.entity.AddComponent<LayoutElement>().ignoreLayout = true;
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(20, 20, 20, 20);
        column.spacing = 12;
        column.childForceExpandHeight = false;
        panel.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var onOffRow = Entity.CreateUI("OnOff", panel.transform);
        onOffRow.AddComponent<LayoutElement>().preferredHeight = 64;
        var onOff = Row(onOffRow, "Subtitles", Rounded(onOffRow.transform, "Box", new Color(0.85f, 0.82f, 0.75f)), PopupLook.Yes);
        onOff.SetIsOnWithoutNotify(true);

        var group = Entity.CreateUI("Togglegroup", panel.transform);
        var list = group.AddComponent<VerticalLayoutGroup>();
        list.spacing = 8;
        list.childForceExpandHeight = false;
        var toggles = group.AddComponent<ToggleGroup>();
        foreach (var (language, label) in Languages)
        {
            var entry = Entity.CreateUI(language.ToString(), group.transform);
            entry.AddComponent<LayoutElement>().preferredHeight = 60;
            var holder = Entity.CreateUI("Toggle", entry.transform);
            holder.rectTransform.Stretch();
            var toggle = Row(holder, label, null, PopupLook.Bright[0]);
            toggle.group = toggles;
        }
        return (panel, onOff);
    }

    /// <summary>
    /// A toggle filling <paramref name="row"/> with a label; "on" shows <paramref name="onColor"/> in
    /// <paramref name="box"/> (a small box at the right), or over the whole row when there is no box.
    /// </summary>
    private static Toggle Row(Entity row, string label, Image? box, Color onColor)
    {
        var back = row.AddComponent<Image>();
        back.sprite = PopupLook.RoundedSprite;
        back.type = Image.Type.Sliced;
        back.color = new Color(1f, 0.93f, 0.80f);
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.transition = Selectable.Transition.None;
        Image mark;
        if (box is null)
        {
            mark = Rounded(row.transform, "Checkmark", onColor);
            mark.rectTransform.Stretch();
        }
        else
        {
            box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vector2(1, 0.5f);
            box.rectTransform.sizeDelta = new Vector2(44, 44);
            box.rectTransform.anchoredPosition = new Vector2(-32, 0);
            mark = Rounded(box.transform, "Checkmark", onColor);
            mark.rectTransform.Stretch();
            mark.rectTransform.offsetMin = new Vector2(6, 6);
            mark.rectTransform.offsetMax = new Vector2(-6, -6);
        }
        toggle.graphic = mark;
        var text = PopupLook.Label(row.transform, "Label", label, 32, box is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, PopupLook.Ink);
        text.rectTransform.offsetMin = new Vector2(box is null ? 0 : 20, 0);
        return toggle;
    }

    // ---- the overlay's show and hide ----

    private static AnimatorController OverlayAnimation()
    {
        var controller = new AnimatorController { name = "VideoOverlay" };
        controller.AddParameter("isOn", AnimatorControllerParameterType.Bool).defaultBool = true;
        var machine = controller.AddLayer("Base").stateMachine;
        var show = machine.AddState("Show", Slide("Show", true));
        var hide = machine.AddState("Hide", Slide("Hide", false));
        show.AddTransition(hide).AddCondition(AnimatorConditionMode.IfNot, 0, "isOn");
        hide.AddTransition(show).AddCondition(AnimatorConditionMode.If, 0, "isOn");
        return controller;
    }

    /// <summary>The bars slide in from the screen's edges and fade in (or the reverse); hidden bars are switched off.</summary>
    private static AnimationClip Slide(string name, bool showing)
    {
        var clip = new AnimationClip(name);
        float From(float hidden) => showing ? hidden : 0f;
        float To(float hidden) => showing ? 0f : hidden;
        foreach (var (path, away) in new[] { ("AboveTap", TopBarHeight + 20), ("UnderBar", -BottomBarHeight - 20) })
        {
            clip.SetCurve(path, ClipProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0, From(away)), new Keyframe(ShowSeconds, To(away))));
            clip.SetCurve(path, ClipProperty.Alpha, new AnimationCurve(new Keyframe(0, showing ? 0 : 1), new Keyframe(ShowSeconds, showing ? 1 : 0)));
            clip.SetCurve(path, ClipProperty.Active, showing
                ? AnimationCurve.Constant(0, ShowSeconds, 1)
                : new AnimationCurve(new Keyframe(0, 1), new Keyframe(ShowSeconds - 0.01f, 1), new Keyframe(ShowSeconds, 0)));
        }
        clip.length = ShowSeconds;
        return clip;
    }

    // ---- icons ----

    /// <summary>A round orange button face with a white sign; <paramref name="sign"/> gives the signed distance into the sign.</summary>
    private static Sprite Icon(string name, Func<Vector2, float> sign)
    {
        var centre = new Vector2(IconSize / 2f, IconSize / 2f);
        var fill = (Color32)PlayColor;
        return SpritePainter.ToSprite(SpritePainter.Paint(name, IconSize, IconSize, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var white = Math.Clamp(sign(p) + 0.5f, 0f, 1f);
            return new Color32(
                (byte)MathF.Round(fill.r + (255 - fill.r) * white),
                (byte)MathF.Round(fill.g + (255 - fill.g) * white),
                (byte)MathF.Round(fill.b + (255 - fill.b) * white),
                SpritePainter.Byte(IconSize / 2f - 2 - Vector2.Distance(p, centre) + 0.5f));
        }));
    }

    /// <summary>Inside a triangle pointing right (positive inside), by its three edges.</summary>
    private static float Triangle(Vector2 p) =>
        MathF.Min(MathF.Min(Edge(p, new(50, 36), new(50, 92)), Edge(p, new(50, 92), new(96, 64))), Edge(p, new(96, 64), new(50, 36)));

    /// <summary>Inside two upright bars.</summary>
    private static float Bars(Vector2 p)
    {
        static float Box(Vector2 p, float x0, float x1) => MathF.Min(MathF.Min(p.X - x0, x1 - p.X), MathF.Min(p.Y - 38, 90 - p.Y));
        return MathF.Max(Box(p, 42, 58), Box(p, 70, 86));
    }

    /// <summary>Signed distance to the line from <paramref name="a"/> to <paramref name="b"/>, positive on its right.</summary>
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return (p.X - a.X) * d.Y - (p.Y - a.Y) * d.X;
    }
}
