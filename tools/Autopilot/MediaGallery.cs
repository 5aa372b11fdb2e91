/*
 * Builds a scene with a spinning model, a painted stroke and a looping video side by side, each
 * under its label. Build creates the canvas and looks for the sample files through FindContent;
 * the nested behaviours then do the work frame by frame. Spinner turns the model's holder, Painter
 * owns a paint target and stamps into it, and VideoShow starts the player and passes its frames to
 * the image. Without a content folder or a matching file, the model or the video is left out and
 * the rest still shows.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A scene for looking at the media layer on the desktop: a glTF model drawn inside the UI, a paint target
/// with a stroke, and a playing video. Not part of the app's own scene flow.
/// </summary>
public static class MediaGallery
{
    public const string SceneName = "MediaGallery";

    public static void Register(EngineHost host) => host.RegisterScene(SceneName, 900, Build);

    private static void Build(Scene scene)
    {
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var bg = Entity.CreateUI("Background", canvas.transform);
        bg.rectTransform.Stretch();
        bg.AddComponent<Image>().color = new Color(0.93f, 0.95f, 0.99f);

        Label(canvas.transform, "Model", new Vector2(-420, 300));
        Label(canvas.transform, "Paint", new Vector2(0, 300));
        Label(canvas.transform, "Video", new Vector2(420, 300));

        var content = FindContent();
        // Sorting makes the pick independent of the order in which the file system lists the
        // files. The search takes in subfolders, and the result is null when there is no content
        // folder or no glTF file.
        var model = content is null ? null : Directory.EnumerateFiles(content, "*.gltf", SearchOption.AllDirectories).Order().FirstOrDefault();
        if (model is not null)
        {
            // Under a canvas a model's world units are canvas units; its own units are metres-ish.
            var holder = new Entity("ModelHolder", rect: false, canvas.transform);
            holder.AddComponent<ModelGraphic>();
            holder.transform.localPosition = new Vector3(-420, -20, 0);
            var instance = GltfModel.LoadFile(model).Instantiate(holder.transform);
            instance.transform.localScale = new Vector3(160, 160, 160);
            instance.transform.localRotation = Mathf.Euler(-20, 35, 0);
            // The spin goes on the holder, not on the instance, so the model's own scale and tilt
            // stay as set above.
            holder.AddComponent<Spinner>();
        }

        var paint = Entity.CreateUI("Paint", canvas.transform);
        paint.rectTransform.sizeDelta = new Vector2(320, 320);
        paint.rectTransform.anchoredPosition = new Vector2(0, -20);
        paint.AddComponent<RawImage>();
        paint.AddComponent<Painter>();

        var video = Entity.CreateUI("Video", canvas.transform);
        video.rectTransform.sizeDelta = new Vector2(360, 202);
        video.rectTransform.anchoredPosition = new Vector2(420, -20);
        var shown = video.AddComponent<RawImage>();
        // The image's colour tints its texture, so black gives a dark panel until VideoShow sets
        // it to white with the first frame.
        shown.color = Color.black;
        var clipFile = content is null ? null : Directory.EnumerateFiles(content, "*.mp4", SearchOption.AllDirectories).Order().FirstOrDefault();
        if (clipFile is not null)
        {
            var player = video.AddComponent<VideoPlayer>();
            // VideoShow calls Play in its Start, so the player must not begin by itself.
            player.playOnAwake = false;
            player.isLooping = true;
            player.clip = new VideoClip(Path.GetFileNameWithoutExtension(clipFile), clipFile);
            video.AddComponent<VideoShow>();
        }
    }

    private static void Label(Transform parent, string text, Vector2 at)
    {
        var e = Entity.CreateUI(text + "Label", parent);
        e.rectTransform.sizeDelta = new Vector2(360, 50);
        e.rectTransform.anchoredPosition = at;
        var t = e.AddComponent<Text>();
        t.text = text;
        t.fontSize = 36;
        t.color = new Color(0.15f, 0.2f, 0.3f);
        t.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>The sample content's asset folder, found upwards from the working folder.</summary>
    private static string? FindContent()
    {
        // Tries the working folder first and then each parent: from /a/b it looks for
        // /a/b/content/assets, then /a/content/assets, then /content/assets. Parent is null at the
        // root, which ends the loop and gives null.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "content", "assets");
            if (Directory.Exists(assets)) return assets;
        }
        return null;
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaling by deltaTime keeps the turn at 40 a second whatever the frame rate.
        /// </summary>
        protected override void Update() => transform.Rotate(0, 40 * Time.deltaTime, 0);
    }

    /// <summary>Stamps a round brush along a wave, a few stamps a frame, into a paint target.</summary>
    private sealed class Painter : Behaviour
    {
        private IPaintTarget? target;
        private Texture2D? brush;
        /// <summary>
        /// Index of the next stamp, from 0 to 280; it goes on from frame to frame, and at 281 the
        /// stroke is complete.
        /// </summary>
        private int step;

        protected override void Start()
        {
            target = Graphics.CreatePaintTarget(320, 320);
            target.Clear(Color.white);
            brush = new Texture2D(24, 24);
            for (var y = 0; y < 24; y++)
                for (var x = 0; x < 24; x++)
                {
                    // The alpha falls with the distance from the pixel's middle to the brush's
                    // centre, which gives a solid disc with a soft rim. Pixel (12, 12) is 0.71
                    // away and clamps to 1, pixel (0, 12) is 11.51 away and gets 0.49, and corner
                    // (0, 0) is 16.26 away and gets 0.
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(12, 12));
                    brush.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(12 - d)));
                }
            brush.Apply();
            // Set once: Update only stamps into the target and does not touch the image again.
            GetComponent<RawImage>()!.texture = target.texture;
        }

        protected override void Update()
        {
            if (target is null || brush is null || step > 280) return;
            // The loop tests step too, so the last frame stops at the end of the stroke: 281
            // stamps at four a frame take 71 frames, the last with a single stamp.
            for (var i = 0; i < 4 && step <= 280; i++, step++)
            {
                // The centre runs from x 20 to 300 and y stays within 70 to 250, so the 24-wide
                // brush, reaching 12 to each side, stays inside the 320 by 320 target.
                var x = 20 + step;
                var y = 160 + 90 * MathF.Sin(step / 40f);
                target.Stamp(brush, new Rect(x - 12, y - 12, 24, 24), new Color(0.9f, 0.3f, 0.5f, 0.9f));
            }
        }

        /// <summary>
        /// The target is created in Start, so it is still null if the object goes before that.
        /// </summary>
        protected override void OnDestroy() => target?.Dispose();
    }

    private sealed class VideoShow : Behaviour
    {
        private VideoPlayer? player;
        private RawImage? image;

        protected override void Start()
        {
            player = GetComponent<VideoPlayer>();
            image = GetComponent<RawImage>();
            player?.Play();
        }

        protected override void Update()
        {
            // Until the player has a texture the image stays black. The texture is assigned again
            // each frame, so the image follows if the player swaps it.
            if (player?.texture is { } frame && image is not null)
            {
                image.texture = frame;
                image.color = Color.white;
            }
        }
    }
}
