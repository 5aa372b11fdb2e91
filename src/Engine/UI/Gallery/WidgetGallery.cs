/*
 * Builds a demonstration scene entirely in code, with its sprites drawn pixel by pixel. Build
 * makes a canvas, then fills three columns with images, text and controls, and adds a scroll view
 * and a particle burst. Box creates each positioned element; Label and Control add text or a
 * selectable widget to it, and Inset refits a label inside its parent. Build then overrides the
 * helpers' defaults, so those changes must follow the helper calls.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>
/// A scene with one of every widget, for looking at the toolkit (Autopilot opens it by the name "WidgetGallery";
/// it is not part of the app's own scenes).
/// </summary>
public sealed class WidgetGallery : SceneDefinition
{
    public const string SceneName = "WidgetGallery";

    /// <summary>Registers the gallery on a host (build index −1: not in the app's list).</summary>
    public static void Register(EngineHost host) => host.RegisterScene(SceneName, -1, () => new WidgetGallery());

    private static readonly Color Ink = new(0.15f, 0.17f, 0.22f);
    private static readonly Color Accent = new(0.25f, 0.55f, 0.95f);

    public override void Build(Scene scene)
    {
        var canvasEntity = Entity.CreateUI("Gallery");
        canvasEntity.AddComponent<Canvas>();
        canvasEntity.AddComponent<CanvasScaler>();
        var root = canvasEntity.transform;
        // This one sprite is shared by the sliced images, whereas each CircleSprite call draws a
        // new texture.
        var panel = PanelSprite();

        // The zero size does not matter, because Stretch then fits the rect to its parent.
        var bg = Box(root, "Background", Vector2.Zero, Vector2.Zero);
        bg.Stretch();
        bg.entity.AddComponent<Image>().color = new Color(0.93f, 0.95f, 0.98f);

        // Column 1: images.
        Label(root, "Images", new Vector2(-600, 320), 26, TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;
        var sliced = Box(root, "Sliced", new Vector2(-440, 230), new Vector2(300, 120)).entity.AddComponent<Image>();
        sliced.sprite = panel; sliced.type = Image.Type.Sliced; sliced.color = Accent;
        Label(sliced.transform, "sliced 300×120", Vector2.Zero, 22, TextAnchor.MiddleCenter).color = Color.white;

        var bar = Box(root, "Filled Bar", new Vector2(-440, 140), new Vector2(300, 30)).entity.AddComponent<Image>();
        bar.color = new Color(0.85f, 0.87f, 0.9f);
        // The fill is as large as the bar, so an amount of 0.65 shows 195 of its 300 units.
        var fill = Box(bar.transform, "Fill", Vector2.Zero, new Vector2(300, 30)).entity.AddComponent<Image>();
        fill.color = new Color(0.3f, 0.75f, 0.4f); fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal; fill.fillAmount = 0.65f;

        var radial = Box(root, "Radial", new Vector2(-520, 30), new Vector2(120, 120)).entity.AddComponent<Image>();
        radial.sprite = CircleSprite(); radial.color = new Color(0.95f, 0.6f, 0.2f);
        radial.type = Image.Type.Filled; radial.fillMethod = Image.FillMethod.Radial360; radial.fillAmount = 0.7f;
        // Yoyo swings the amount between 0.7 and 0.15, two seconds each way.
        radial.TweenFillAmount(0.15f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var turned = Box(root, "Rotated", new Vector2(-360, 30), new Vector2(110, 70));
        turned.localEulerAngles = new Vector3(0, 0, 20);
        var ti = turned.entity.AddComponent<Image>();
        ti.sprite = panel; ti.type = Image.Type.Sliced; ti.color = new Color(0.6f, 0.35f, 0.85f);
        Label(turned, "rotated", Vector2.Zero, 20, TextAnchor.MiddleCenter).color = Color.white;

        // A turned mask clipping a striped child.
        var maskRt = Box(root, "Rotated Mask", new Vector2(-440, -130), new Vector2(180, 110));
        // The mask turns by -15 degrees and its children by +15, which cancel out: the content
        // stays upright while the clipping edges are tilted.
        maskRt.localEulerAngles = new Vector3(0, 0, -15);
        maskRt.entity.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
        maskRt.entity.AddComponent<Mask>();
        // At 300 units square the pattern exceeds the mask's diagonal of about 211, so it covers
        // the mask at this angle.
        var stripes = Box(maskRt, "Stripes", Vector2.Zero, new Vector2(300, 300));
        stripes.localEulerAngles = new Vector3(0, 0, 15);
        var si = stripes.entity.AddComponent<Image>();
        si.sprite = StripeSprite(); si.color = new Color(1f, 0.85f, 0.3f);
        // The text starts 120 units left of centre, but the mask reaches only 90, so its beginning
        // is cut off.
        var clipped = Label(maskRt, "Clipped text 잘린 글", new Vector2(-120, 0), 30, TextAnchor.MiddleLeft);
        clipped.color = Ink;
        clipped.rectTransform.localEulerAngles = new Vector3(0, 0, 15);

        // Column 2: text.
        Label(root, "Text", new Vector2(-160, 320), 26, TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;
        Label(root, "Hello, Dirod2! Latin text.", new Vector2(-160, 270), 24, TextAnchor.MiddleLeft);
        Label(root, "안녕하세요, 디로드 친구들!", new Vector2(-160, 230), 24, TextAnchor.MiddleLeft);
        Label(root, "你好，我们一起学习吧。", new Vector2(-160, 190), 24, TextAnchor.MiddleLeft);
        // The tags override the label's own style for part of the line; here 24 is the base size
        // and "big" uses 32.
        Label(root, "A <color=#e03030>red</color> word, <b>bold</b>, <size=32>big</size>", new Vector2(-160, 150), 24, TextAnchor.MiddleLeft);
        var outlined = Label(root, "Outlined 테두리", new Vector2(-160, 105), 30, TextAnchor.MiddleLeft);
        outlined.color = new Color(1f, 0.85f, 0.25f);
        var outline = outlined.entity.AddComponent<Outline>();
        outline.effectColor = Ink; outline.effectDistance = new Vector2(2, 2);
        var reading = Label(root, "The cat sat on the mat.", new Vector2(-160, 65), 24, TextAnchor.MiddleLeft);
        // Character indexes start at 0, and "The cat " takes up the first 8.
        reading.SetCharacterColors(8, 3, new Color(0.9f, 0.2f, 0.5f)); // "sat"
        var wrapped = Label(root, "Long text wraps at spaces inside its rect, and 한국어 문장도 줄을 바꿉니다.", new Vector2(-160, 0), 20, TextAnchor.UpperLeft);
        // Label made a rect of 360×32, enough for one line at size 20; this narrower, taller one
        // leaves room for wrapping.
        wrapped.rectTransform.sizeDelta = new Vector2(320, 70);

        // Column 3: controls.
        var x = 260f;
        Label(root, "Controls", new Vector2(x - 100, 320), 26, TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;
        var button = Control<Button>(root, "Button", new Vector2(x, 265), new Vector2(200, 50), panel, Accent);
        // The click listener captures this variable, so the count lasts between presses. It is
        // raised before the text is made, so the first press shows 1.
        var count = 0;
        var caption = Label(button.transform, "Press me", Vector2.Zero, 22, TextAnchor.MiddleCenter);
        caption.color = Color.white;
        button.onClick.AddListener(() => caption.text = $"Pressed {++count}");

        var toggle = Control<Toggle>(root, "Toggle", new Vector2(x - 80, 200), new Vector2(40, 40), panel, Color.white);
        var check = Box(toggle.transform, "Checkmark", Vector2.Zero, new Vector2(26, 26)).entity.AddComponent<Image>();
        check.sprite = panel; check.type = Image.Type.Sliced; check.color = Accent;
        // The check mark is assigned before isOn, so it is in place when the state is set.
        toggle.graphic = check;
        toggle.isOn = true;
        Label(root, "Toggle on", new Vector2(x - 45, 200), 22, TextAnchor.MiddleLeft);

        var slider = Control<Slider>(root, "Slider", new Vector2(x, 145), new Vector2(240, 16), panel, new Color(0.8f, 0.82f, 0.86f));
        // Fill and handle share this parent, stretched over the track, so both are placed against
        // the same width.
        var fillArea = Box(slider.transform, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var sf = Box(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        sf.sizeDelta = Vector2.Zero;
        var sfi = sf.entity.AddComponent<Image>(); sfi.sprite = panel; sfi.type = Image.Type.Sliced; sfi.color = Accent;
        // The fill lies over the track and must not catch pointer hits meant for the slider.
        sfi.raycastTarget = false;
        var handle = Box(fillArea, "Handle", Vector2.Zero, new Vector2(28, 28));
        var hi = handle.entity.AddComponent<Image>(); hi.sprite = CircleSprite(); hi.color = Color.white;
        // Control had made the track image the target graphic; replacing it moves the state tint
        // to the handle. The value comes after the rects so that they are known when it is set.
        slider.fillRect = sf; slider.handleRect = handle; slider.targetGraphic = hi;
        slider.value = 0.4f;

        var input = Control<InputField>(root, "InputField", new Vector2(x, 85), new Vector2(240, 44), panel, Color.white);
        // The typed text and the placeholder get the same inset, so they line up when one takes
        // the other's place.
        var inputText = Inset(Label(input.transform, "", Vector2.Zero, 22, TextAnchor.MiddleLeft));
        inputText.color = Ink;
        var placeholder = Inset(Label(input.transform, "Type here…", Vector2.Zero, 22, TextAnchor.MiddleLeft));
        placeholder.color = new Color(0.6f, 0.6f, 0.65f);
        input.textComponent = inputText;
        input.placeholder = placeholder;
        input.text = "입력 field";

        var dropdown = Control<Dropdown>(root, "Dropdown", new Vector2(x, 30), new Vector2(240, 44), panel, Color.white);
        dropdown.captionText = Inset(Label(dropdown.transform, "", Vector2.Zero, 22, TextAnchor.MiddleLeft));
        dropdown.captionText.color = Ink;
        dropdown.AddOptions(new[] { "Apple 사과", "Banana 바나나", "Cherry 체리" });

        // A scroll view of rows.
        var view = Box(root, "Scroll View", new Vector2(x, -150), new Vector2(260, 220));
        var vi = view.entity.AddComponent<Image>(); vi.sprite = panel; vi.type = Image.Type.Sliced; vi.color = Color.white;
        view.entity.AddComponent<RectMask2D>();
        var content = Box(view, "Content", Vector2.Zero, new Vector2(0, 0));
        // The content is anchored along the view's top edge with its pivot at the top, so it takes
        // the view's width and grows downwards as rows add height.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        var vlg = content.entity.AddComponent<VerticalLayoutGroup>();
        // With forced expansion off, rows keep their preferred height. Twenty rows of 36, 19 gaps
        // of 6 and 16 of padding make 850 units, against a view of 220.
        vlg.padding = new RectOffset(8, 8, 8, 8); vlg.spacing = 6; vlg.childForceExpandHeight = false;
        content.entity.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 1; i <= 20; i++)
        {
            // The row needs no size of its own: the layout group arranges it and LayoutElement
            // gives its height.
            var row = Box(content, "Row " + i, Vector2.Zero, Vector2.Zero);
            row.entity.AddComponent<LayoutElement>().preferredHeight = 36;
            var ri = row.entity.AddComponent<Image>(); ri.sprite = panel; ri.type = Image.Type.Sliced;
            ri.color = i % 2 == 0 ? new Color(0.9f, 0.93f, 1f) : new Color(0.97f, 0.97f, 0.99f);
            var rl = Label(row, $"Row {i} · 줄 {i}", new Vector2(12, 0), 20, TextAnchor.MiddleLeft);
            // Anchored to the whole row, the label is 24 units narrower than it. As its pivot is
            // on the left at x = 12, a 12-unit margin remains on each side.
            rl.rectTransform.anchorMin = Vector2.Zero; rl.rectTransform.anchorMax = Vector2.One; rl.rectTransform.sizeDelta = new Vector2(-24, 0);
            rl.color = Ink;
        }
        var sr = view.entity.AddComponent<ScrollRect>();
        // The view serves as both viewport and clipping rect, so rows scrolled out of it are
        // hidden.
        sr.content = content; sr.viewport = view; sr.horizontal = false;

        // Particles.
        var fxButton = Control<Button>(root, "Burst", new Vector2(-70, -250), new Vector2(180, 50), panel, new Color(0.9f, 0.35f, 0.35f));
        Label(fxButton.transform, "Burst!", Vector2.Zero, 22, TextAnchor.MiddleCenter).color = Color.white;
        var fx = Box(root, "Particles", new Vector2(-70, -200), new Vector2(10, 10)).entity.AddComponent<ParticleSystem>();
        fx.sprite = CircleSprite(); fx.startColor = new Color(1f, 0.8f, 0.2f);
        fx.colorOverLifetime = Gradient.FadeOut(Color.white);
        // Nothing is emitted until the button calls Play, and the seed is fixed rather than
        // different on each run.
        fx.playOnAwake = false; fx.randomSeed = 3;
        fxButton.onClick.AddListener(fx.Play);
    }

    /// <summary>
    /// Anchors and pivot keep their defaults here; callers that need others set them on the
    /// returned rect.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = Entity.CreateUI(name, parent).rectTransform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(Transform parent, string text, Vector2 pos, int size, TextAnchor anchor)
    {
        var rt = Box(parent, "Label", pos, new Vector2(360, size * 1.6f));
        // For left-aligned text the position marks the left edge, so labels in a column line up
        // whatever their width. Otherwise it marks the default pivot. The pivot is halfway up even
        // for UpperLeft.
        if (anchor is TextAnchor.MiddleLeft or TextAnchor.UpperLeft) rt.pivot = new Vector2(0, 0.5f);
        var t = rt.entity.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        t.color = Ink;
        return t;
    }

    /// <summary>Fills the parent, 12 units in from the left and right.</summary>
    private static Text Inset(Text t)
    {
        var rt = t.rectTransform;
        // Label may have moved the pivot to the left edge, so it is centred again. The offsets
        // must follow Stretch, which would otherwise overwrite the margins.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.Stretch();
        rt.offsetMin = new Vector2(12, 0);
        rt.offsetMax = new Vector2(-12, 0);
        return t;
    }

    /// <summary>
    /// The background image becomes the target graphic, so state tints show on it unless the caller
    /// assigns another, as the slider does.
    /// </summary>
    private static T Control<T>(Transform parent, string name, Vector2 pos, Vector2 size, Sprite sprite, Color color) where T : Selectable, new()
    {
        var rt = Box(parent, name, pos, size);
        var img = rt.entity.AddComponent<Image>();
        img.sprite = sprite; img.type = Image.Type.Sliced; img.color = color;
        var c = rt.entity.AddComponent<T>();
        c.targetGraphic = img;
        return c;
    }

    /// <summary>A 32×32 white rounded rectangle with 10-pixel slice borders.</summary>
    private static Sprite PanelSprite()
    {
        var tex = new Texture2D(32, 32) { name = "gallery-panel" };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Each term is zero between the corner centres and grows towards the edge, so only
                // corners get a diagonal distance. Pixel (0,0) has d of about 13.4 and is
                // transparent; (3,3) has about 9.2 and gets alpha 0.8; the middle has 0 and is
                // opaque.
                var dx = MathF.Max(0, MathF.Max(9.5f - x, x - 22.5f));
                var dy = MathF.Max(0, MathF.Max(9.5f - y, y - 22.5f));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                tex.SetPixel(x, y, Color.white.WithAlpha(Mathf.Clamp01(10f - d)));
            }
        tex.Apply();
        // The 10-pixel borders hold the whole rounded corners, leaving the middle 12 pixels to
        // stretch.
        return new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
    }

    private static Sprite CircleSprite()
    {
        var tex = new Texture2D(64, 64) { name = "gallery-circle" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Measuring from pixel centres keeps the circle symmetric. Alpha falls from 1 at
                // distance 30.5 to 0 at 31.5, a soft edge one pixel wide.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                tex.SetPixel(x, y, Color.white.WithAlpha(Mathf.Clamp01(31.5f - d)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static Sprite StripeSprite()
    {
        var tex = new Texture2D(64, 64) { name = "gallery-stripes" };
        // Integer division groups pixels into 8×8 squares whose colours alternate both ways,
        // giving a checkerboard: (0,0) is white, (8,0) orange and (8,8) white again.
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? Color.white : new Color(0.9f, 0.4f, 0.2f));
        tex.Apply();
        return Sprite.Create(tex);
    }
}
