using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace Construction;

/// <summary>A picture standing in the 3D scene: a textured quad with a tint, one unit wide at scale 1.</summary>
public class QuestSprite : Behaviour
{
    [ProcessWide]
    private static Mesh? quad;
    private Material? material;

    /// <summary>The shared unit quad in the XY plane, facing the camera (−z).</summary>
    public static Mesh Quad
    {
        get
        {
            if (quad is not null) return quad;
            quad = new Mesh
            {
                name = "QuestQuad",
                vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
                uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
                normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]
            };
            quad.SetTriangles([0, 1, 2, 0, 2, 3]);
            quad.RecalculateBounds();
            return quad;
        }
    }

    /// <summary>Adds a quad of <paramref name="size"/> world units showing <paramref name="texture"/> to the object.</summary>
    public static QuestSprite Add(Entity e, Texture? texture, Vector2 size)
    {
        e.transform.localScale = new Vector3(size.X, size.Y, 1f);
        e.AddComponent<MeshFilter>().sharedMesh = Quad;
        var renderer = e.AddComponent<MeshRenderer>();
        var sprite = e.AddComponent<QuestSprite>();
        sprite.material = new Material(Shader.Find("Transparent")) { name = e.name, renderQueue = 3000, mainTexture = texture ?? Texture2D.whiteTexture };
        renderer.sharedMaterial = sprite.material;
        return sprite;
    }

    public Material? Material => material;

    public Color color
    {
        get => material?.color ?? Color.white;
        set { if (material is not null) material.color = value; }
    }
}

/// <summary>
/// A particle burst at a point of the 3D scene. Particles are drawn by the user interface, so the burst lives on
/// the scene's effect layer and is moved to the point's place on the screen each time it plays.
/// </summary>
public class ConstructionEffect : Behaviour
{
    public List<ParticleSystem> particles = new();

    public bool loop
    {
        get => particles.Count > 0 && particles[0].loop;
        set { foreach (var p in particles) p.loop = value; }
    }

    public void Play()
    {
        var at = Camera.main is { } cam ? cam.WorldToScreenPoint(transform.position) with { Z = 0 } : (Vector3?)null;
        foreach (var p in particles)
        {
            if (at is { } point) p.transform.position = point;
            p.Play();
        }
    }

    /// <summary>
    /// An effect at <paramref name="e"/>'s place: one burst per colour, made on <paramref name="layer"/> (or
    /// standing alone, undrawn), <paramref name="count"/> particles in all.
    /// </summary>
    public static ConstructionEffect Add(Entity e, Transform? layer, Color[] colors, int count = 30, float speed = 320f, float size = 16f)
    {
        var effect = e.AddComponent<ConstructionEffect>();
        foreach (var color in colors)
        {
            var fx = PopupLook.Burst(Entity.CreateUI(e.name + "Particles", layer), PopupLook.RoundedSprite, Math.Max(1, count / colors.Length), 0.9f, 360f,
                new Vector2(speed * 0.4f, speed), new Vector2(size * 0.6f, size * 1.4f), color, playOnAwake: false);
            fx.raycastTarget = false;
            effect.particles.Add(fx);
        }
        return effect;
    }

    protected override void OnDestroy()
    {
        foreach (var p in particles)
            if (!p.IsDestroyed) EngineObject.Destroy(p.entity);
    }
}

/// <summary>
/// Builds a puzzle from its description in the exercise's folder ("Quest_{keyword}"): the picture named "Quest",
/// the places under "Answers" named by their numbers, the loose parts (each an "image" under an object named by
/// its place's number, which carries the show/hidden/affordance animator) and "FX" with one effect per place.
/// </summary>
public static class ConstructionQuestTemplate
{
    /// <summary>World units per template pixel.</summary>
    public const float UnitsPerPixel = 0.012f;
    public const float PartDepth = -0.05f;
    public const float PictureDepth = 0.02f;

    public sealed record Point(float x, float y);
    public sealed record Part(string part, Point place, Point loose);
    public sealed record Description(string keyword, string picture, string voice, List<Part> parts);

    public static Description Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        static Point P(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());
        var parts = root.GetProperty("parts").EnumerateArray()
            .Select(p => new Part(p.GetProperty("part").GetString() ?? "", P(p.GetProperty("place")), P(p.GetProperty("loose")))).ToList();
        return new Description(root.GetProperty("keyword").GetString() ?? "", root.GetProperty("picture").GetString() ?? "",
            root.TryGetProperty("voice", out var v) ? v.GetString() ?? "" : "", parts);
    }

    /// <summary>The puzzle under <paramref name="parent"/>, or null when its description is missing or unreadable (logged).</summary>
    public static Entity? Instantiate(string path, string folder, Transform? parent, Transform? effectLayer)
    {
        if (Resources.Load<TextAsset>(path) is not { } text) return null;
        Description d;
        try
        {
            d = Parse(text.text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogError(string.Format("{0} is not a puzzle description: {1}", path, e.Message));
            return null;
        }
        var built = Build(path.Split('/')[^1], folder, d, effectLayer);
        if (parent is not null) built.transform.SetParent(parent, false);
        return built;
    }

    public static Entity Build(string name, string folder, Description d, Transform? effectLayer)
    {
        var root = new Entity(name);
        root.AddComponent<ConstructionQuest>().voice = d.voice;
        var picture = Resources.Load<Texture2D>(folder + "/" + d.picture);
        var pictureSize = picture is null ? new Vector2(256, 256) : new Vector2(picture.width, picture.height);

        var quest = Child(root.transform, "Quest", new Vector3(0, 0, PictureDepth));
        QuestSprite.Add(quest, picture, pictureSize * UnitsPerPixel).color = new Color(1f, 1f, 1f, 0.9f);
        quest.AddComponent<BoxCollider>();

        var answers = Child(root.transform, "Answers", Vector3.Zero);
        var parts = new List<(Part part, Texture2D? texture)>();
        for (var i = 0; i < d.parts.Count; i++)
        {
            var p = d.parts[i];
            var texture = Resources.Load<Texture2D>(folder + "/" + p.part);
            if (texture is null) Debug.LogError(string.Format("not load Resources : {0}/{1}", folder, p.part));
            parts.Add((p, texture));
            var place = Child(answers.transform, (i + 1).ToString(), At(p.place, 0));
            var sprite = QuestSprite.Add(place, texture, Size(texture));
            sprite.color = new Color(1f, 1f, 1f, 0f);
            place.AddComponent<BoxCollider>();
            place.AddComponent<ConstructionAnswer>().spriteRender = sprite;
        }
        for (var i = 0; i < parts.Count; i++)
        {
            var (p, texture) = parts[i];
            var holder = Child(root.transform, (i + 1).ToString(), At(p.loose, 0));
            var animator = holder.AddComponent<Animator>();
            // A part's picture is its cut of the whole, mostly empty: what it shows is centred on the loose spot.
            var size = Size(texture);
            var (centre, extent) = ContentBounds(texture);
            var image = Child(holder.transform, "image", new Vector3(-centre.X * size.X, -centre.Y * size.Y, PartDepth));
            var sprite = QuestSprite.Add(image, texture, size);
            image.AddComponent<BoxCollider>();
            image.AddComponent<ConstructionSample>().spriteRen = sprite;
            // A little card under each loose part, so that it reads as a piece to pick up, fitted to what it shows.
            var side = MathF.Max(extent.X * size.X, extent.Y * size.Y) + CardMargin;
            var card = Child(image.transform, "Card", new Vector3(centre.X, centre.Y, 0.02f));
            QuestSprite.Add(card, PopupLook.RoundedSprite.texture, new Vector2(side / size.X, side / size.Y)).color = new Color(1f, 1f, 1f, 0.95f);
            animator.runtimeAnimatorController = PartController(image.transform.localScale);
        }
        var fx = Child(root.transform, "FX", Vector3.Zero);
        for (var i = 0; i < parts.Count; i++)
        {
            var effect = Child(fx.transform, "effect_" + (i + 1), At(parts[i].part.place, -0.1f));
            var sparkle = Child(effect.transform, "Sparkle", Vector3.Zero);
            ConstructionEffect.Add(sparkle, effectLayer, [PopupLook.Bright[i % PopupLook.Bright.Length], new Color(1f, 0.9f, 0.3f)], 26, 300f);
        }
        return root;
    }

    /// <summary>World units of card around a loose part's drawn pixels.</summary>
    public const float CardMargin = 0.2f;

    /// <summary>
    /// The drawn (not transparent) pixels of a part's picture: their centre, from the picture's centre, and their
    /// extent, both as shares of the picture's size. A picture without any, or none at all, counts as whole; one
    /// whose pixels may not be read throws (the content build keeps the parts readable).
    /// </summary>
    public static (Vector2 centre, Vector2 extent) ContentBounds(Texture2D? t)
    {
        if (t is null) return (Vector2.Zero, Vector2.One);
        // The card only fits the part better: a picture whose pixels may not be read keeps a card for the whole
        // picture, and says so, rather than breaking the puzzle.
        if (!t.isReadable)
        {
            Debug.LogWarning(string.Format("construction part picture {0} is not readable: its card covers the whole picture", t.name));
            return (Vector2.Zero, Vector2.One);
        }
        // Read in place: finding the drawn pixels needs no copy of them all.
        var px = t.GetPixelData();
        int x0 = t.width, y0 = t.height, x1 = -1, y1 = -1;
        for (var y = 0; y < t.height; y++)
            for (var x = 0; x < t.width; x++)
            {
                if (px[y * t.width + x].a < 26) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return (Vector2.Zero, Vector2.One);
        var extent = new Vector2((x1 - x0 + 1f) / t.width, (y1 - y0 + 1f) / t.height);
        var centre = new Vector2((x0 + x1 + 1f) / 2f / t.width - 0.5f, (y0 + y1 + 1f) / 2f / t.height - 0.5f);
        return (centre, extent);
    }

    private static Vector3 At(Point p, float z) => new(p.x * UnitsPerPixel, p.y * UnitsPerPixel, z);

    private static Vector2 Size(Texture2D? t) => (t is null ? new Vector2(128, 128) : new Vector2(t.width, t.height)) * UnitsPerPixel;

    private static Entity Child(Transform parent, string name, Vector3 localPosition)
    {
        var e = new Entity(name);
        e.transform.SetParent(parent, false);
        e.transform.localPosition = localPosition;
        return e;
    }

    /// <summary>
    /// A loose part's animator on its holder: "hidden" shrinks the picture away, "show" pops it in, "affordance"
    /// wiggles it and settles back to shown.
    /// </summary>
    public static AnimatorController PartController(Vector3 size)
    {
        var c = new AnimatorController { name = "ConstructionPart" };
        foreach (var t in new[] { "show", "hidden", "affordance" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var sm = c.AddLayer("Base Layer").stateMachine;

        var hiddenClip = new AnimationClip("hidden");
        ScaleCurves(hiddenClip, size, new Keyframe(0, 1), new Keyframe(0.15f, 0));
        var showClip = new AnimationClip("show");
        ScaleCurves(showClip, size, new Keyframe(0, 0), new Keyframe(0.2f, 1.15f), new Keyframe(0.3f, 1f));
        var wiggleClip = new AnimationClip("affordance");
        ScaleCurves(wiggleClip, size, new Keyframe(0, 1), new Keyframe(0.3f, 1.12f), new Keyframe(0.9f, 1.12f), new Keyframe(1.2f, 1f));
        wiggleClip.SetCurve("image", ClipProperty.LocalEulerZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 12), new Keyframe(0.4f, -12),
            new Keyframe(0.6f, 10), new Keyframe(0.8f, -8), new Keyframe(1f, 4), new Keyframe(1.2f, 0)));

        var shownClip = new AnimationClip("shown");
        ScaleCurves(shownClip, size, new Keyframe(0, 1), new Keyframe(0.1f, 1));
        var startClip = new AnimationClip("start");
        ScaleCurves(startClip, size, new Keyframe(0, 0), new Keyframe(0.1f, 0));

        // Not drawn until shown: the opening shows the assembled picture first.
        var start = sm.AddState("start", startClip);
        var hidden = sm.AddState("hidden", hiddenClip);
        var show = sm.AddState("show", showClip);
        var shown = sm.AddState("shown", shownClip);
        var wiggle = sm.AddState("affordance", wiggleClip);
        sm.defaultState = start;
        sm.AddAnyStateTransition(show).AddCondition(AnimatorConditionMode.If, 0, "show");
        sm.AddAnyStateTransition(hidden).AddCondition(AnimatorConditionMode.If, 0, "hidden");
        sm.AddAnyStateTransition(wiggle).AddCondition(AnimatorConditionMode.If, 0, "affordance");
        wiggle.AddTransition(shown, hasExitTime: true);
        return c;
    }

    private static void ScaleCurves(AnimationClip clip, Vector3 size, params Keyframe[] keys)
    {
        AnimationCurve Scaled(float s) => new(keys.Select(k => new Keyframe(k.time, k.value * s)).ToArray());
        clip.SetCurve("image", ClipProperty.LocalScaleX, Scaled(size.X));
        clip.SetCurve("image", ClipProperty.LocalScaleY, Scaled(size.Y));
    }
}

/// <summary>
/// Makes the finished object from its glTF model in the exercise's folder: sized to stand in the middle of the
/// view, with an animator whose "touch" state hops it, a sparkle and a collider for taps.
/// </summary>
public static class ConstructionModelTemplate
{
    public const float ModelSize = 3f;

    /// <summary>The model under <paramref name="parent"/>, or null when it is missing or unreadable (logged).</summary>
    public static Entity? Instantiate(string path, Transform parent, Transform? effectLayer)
    {
        if (Resources.Load<MediaAsset>(path) is not { kind: AssetKinds.Model } asset) return null;
        GltfModel model;
        try
        {
            model = GltfModel.Load(asset.bytes, asset.name);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            return null;
        }
        var root = new Entity(asset.name);
        root.transform.SetParent(parent, false);
        var body = model.Instantiate(root.transform);
        // Seen by the main camera in the scene, not drawn inside the interface.
        if (body.GetComponent<ModelGraphic>() is { } graphic) EngineObject.DestroyImmediate(graphic);

        // Stand it on the holder's place, its largest side ModelSize units.
        var bounds = WorldBounds(body);
        var largest = MathF.Max(bounds.size.X, MathF.Max(bounds.size.Y, bounds.size.Z));
        if (largest > 1e-4f)
        {
            var s = ModelSize / largest;
            body.transform.localScale *= s;
            bounds = WorldBounds(body);
        }
        var offset = parent.position - new Vector3(bounds.center.X, bounds.min.Y, bounds.center.Z);
        body.transform.position += offset;
        bounds.center += offset;

        // A round shadow under it grounds it, whichever way it is turned.
        var shadow = new Entity("Shadow");
        shadow.transform.SetParent(root.transform, false);
        shadow.transform.position = new Vector3(bounds.center.X, bounds.min.Y + 0.01f, bounds.center.Z);
        shadow.transform.localEulerAngles = new Vector3(90f, 0, 0);
        var across = MathF.Max(bounds.size.X, bounds.size.Z) * 1.15f;
        var shade = QuestSprite.Add(shadow, ImagePlayQuestionTemplate.Disc.texture, new Vector2(across, across));
        shade.color = new Color(0.1f, 0.3f, 0.1f, 0.25f);
        // Drawn before the model, under it.
        shade.Material!.renderQueue = 2000;
        shadow.GetComponent<MeshRenderer>()!.sortingOrder = -1;

        var collider = root.AddComponent<BoxCollider>();
        collider.center = root.transform.InverseTransformPoint(bounds.center);
        collider.size = bounds.size;

        body.AddComponent<Animator>();
        root.AddComponent<ConstructionObject>().overController = TouchController(body.transform.localScale, body.transform.localPosition.Y);
        var sparkle = new Entity("Sparkle");
        sparkle.transform.SetParent(root.transform, false);
        sparkle.transform.position = bounds.center;
        ConstructionEffect.Add(sparkle, effectLayer, [new Color(1f, 0.85f, 0.25f), Color.white], 30, 380f);
        return root;
    }

    private static Bounds WorldBounds(Entity e)
    {
        var renderers = e.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return new Bounds(e.transform.position, Vector3.Zero);
        var b = renderers[0].bounds;
        foreach (var r in renderers.Skip(1)) b.Encapsulate(r.bounds);
        return b;
    }

    /// <summary>The model's controller: idle, and a hop with a squash on the trigger "touch".</summary>
    public static AnimatorController TouchController(Vector3 baseScale, float baseY)
    {
        var c = new AnimatorController { name = "ConstructionModel" };
        c.AddParameter("touch", AnimatorControllerParameterType.Trigger);
        var sm = c.AddLayer("Base Layer").stateMachine;
        var clip = new AnimationClip("touch");
        clip.SetCurve("", ClipProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, baseY), new Keyframe(0.25f, baseY + 0.5f),
            new Keyframe(0.5f, baseY), new Keyframe(0.6f, baseY + 0.1f), new Keyframe(0.7f, baseY)));
        AnimationCurve Squash(float s, float a, float b) => new(new Keyframe(0, s), new Keyframe(0.1f, s * a), new Keyframe(0.25f, s * b),
            new Keyframe(0.5f, s * a), new Keyframe(0.7f, s));
        clip.SetCurve("", ClipProperty.LocalScaleX, Squash(baseScale.X, 1.12f, 0.94f));
        clip.SetCurve("", ClipProperty.LocalScaleY, Squash(baseScale.Y, 0.86f, 1.1f));
        clip.SetCurve("", ClipProperty.LocalScaleZ, Squash(baseScale.Z, 1.12f, 0.94f));
        var idle = sm.AddState("idle");
        var touch = sm.AddState("touch", clip);
        sm.defaultState = idle;
        sm.AddAnyStateTransition(touch).AddCondition(AnimatorConditionMode.If, 0, "touch");
        touch.AddTransition(idle, hasExitTime: true);
        return c;
    }
}
