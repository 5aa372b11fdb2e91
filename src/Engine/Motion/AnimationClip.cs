/*
 * Stores keyed float curves, sprite keys and timed events, and poses an object tree from them at a
 * given time. Clips are filled through SetCurve, SetSpriteCurve and AddEvent, which the JSON
 * reader also uses, so both routes follow the same sorting and replacing rules. Sampling finds
 * each target by its path, evaluates the curve and writes the value through Apply, or through
 * ApplySprite for sprites. Sampling does not fire events; they are only kept in time order here
 * for a player to read. Apply also takes a weight, so a caller can mix a value with the object's
 * present state.
 */
using System.Numerics;
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>A call made by a clip at a time: the method name and one argument.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// In the same unit as the curve keys. The clip stores clones, so changing this on an event
    /// already added has no effect on the clip.
    /// </summary>
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    /// <summary>
    /// Clone copies only the reference, so clones share the object. The JSON reader leaves it null.
    /// </summary>
    public object? objectReferenceParameter;

    /// <summary>
    /// A shallow copy is enough to separate the plain fields and strings of two events.
    /// </summary>
    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();
}

/// <summary>What a clip curve drives on the object at its path.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    AnchoredPositionX, AnchoredPositionY,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The canvas group's alpha, or the graphic's alpha when there is no group.</summary>
    Alpha,
    /// <summary>The object's active flag: on when the curve is above 0.5.</summary>
    Active,
    /// <summary>
    /// Takes effect only on an object with an Image.
    /// </summary>
    FillAmount,
}

/// <summary>Keyed changes over time (transform, colour, alpha, sprite, active flag) and timed events.</summary>
public sealed class AnimationClip
{
    public readonly record struct FloatBinding(string Path, ClipProperty Property, AnimationCurve Curve);
    public readonly record struct SpriteKey(float Time, Sprite? Sprite);
    public readonly record struct SpriteBinding(string Path, SpriteKey[] Keys);

    private readonly List<FloatBinding> curves = new();
    private readonly List<SpriteBinding> spriteCurves = new();
    private readonly List<AnimationEvent> eventList = new();
    /// <summary>
    /// Null means the length is worked out from the keys and events.
    /// </summary>
    private float? lengthOverride;

    public AnimationClip(string name = "") => this.name = name;

    public string name { get; set; }
    public float frameRate { get; set; } = 30f;
    public bool isLooping { get; set; }
    /// <summary>
    /// A view of isLooping that keeps nothing else: setting any mode other than Loop reads back as
    /// Once.
    /// </summary>
    public WrapMode wrapMode { get => isLooping ? WrapMode.Loop : WrapMode.Once; set => isLooping = value == WrapMode.Loop; }

    public IReadOnlyList<FloatBinding> Curves => curves;
    public IReadOnlyList<SpriteBinding> SpriteCurves => spriteCurves;

    /// <summary>Seconds: set explicitly, or the last key or event.</summary>
    public float length
    {
        get
        {
            // An explicit length wins even when keys lie beyond it.
            if (lengthOverride is { } l) return l;
            var end = 0f;
            // Reads only the last key, so it relies on the curve's keys being in time order.
            // Curves ending at 1.5 with an event at 2 give a length of 2.
            foreach (var c in curves) if (c.Curve.length > 0) end = MathF.Max(end, c.Curve[c.Curve.length - 1].time);
            // SetSpriteCurve sorts its keys, so the last one is the latest.
            foreach (var s in spriteCurves) if (s.Keys.Length > 0) end = MathF.Max(end, s.Keys[^1].Time);
            foreach (var e in eventList) end = MathF.Max(end, e.time);
            return end;
        }
        // Negative values become 0. Once set, the length no longer follows keys or events added
        // later.
        set => lengthOverride = MathF.Max(0, value);
    }

    /// <summary>A copy of the events, in time order. Setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        // Clones each event, so editing the returned array leaves the clip alone; assign the array
        // back to apply changes.
        get => eventList.Select(e => e.Clone()).ToArray();
        set
        {
            eventList.Clear();
            foreach (var e in value) eventList.Add(e.Clone());
            SortEvents();
        }
    }

    /// <summary>
    /// The live list, without copies. Changes made through it reach the clip directly and bypass
    /// SortEvents, so whoever edits it must keep the time order.
    /// </summary>
    internal List<AnimationEvent> EventList => eventList;

    public void AddEvent(AnimationEvent e)
    {
        // Stores a clone, so the caller can reuse or alter its own event afterwards.
        eventList.Add(e.Clone());
        SortEvents();
    }

    public void ClearEvents() => eventList.Clear();

    private void SortEvents()
    {
        // OrderBy is stable, which List.Sort is not: events at the same time keep the order they
        // were added in. The same list is then refilled, so a reference taken from EventList stays
        // valid.
        var sorted = eventList.OrderBy(e => e.time).ToList();
        eventList.Clear();
        eventList.AddRange(sorted);
    }

    /// <summary>Keys a property of the object at <paramref name="path"/> ("" is the animator's own object).</summary>
    public void SetCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        // Keeps at most one curve for each path and property. Paths are compared with case, and a
        // replaced curve moves to the end of the sampling order.
        curves.RemoveAll(c => c.Path == path && c.Property == property);
        curves.Add(new FloatBinding(path, property, curve));
    }

    /// <summary>
    /// Sorts a copy of the keys by time, which both ApplySprite and length depend on. Unlike
    /// SetCurve it keeps earlier bindings for the same path; the later one is applied last.
    /// </summary>
    public void SetSpriteCurve(string path, params SpriteKey[] keys) =>
        spriteCurves.Add(new SpriteBinding(path, keys.OrderBy(k => k.Time).ToArray()));

    /// <summary>Applies the clip at <paramref name="time"/> to <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(Entity root, float time)
    {
        // A path that finds no object is skipped silently, so a clip can run on a tree that lacks
        // some of its targets. Weight 1 overwrites the present value.
        foreach (var c in curves)
            if (root.transform.Find(c.Path) is { } t) Apply(t, c.Property, c.Curve.Evaluate(time), 1f);
        foreach (var s in spriteCurves)
            if (root.transform.Find(s.Path) is { } t) ApplySprite(t, s.Keys, time);
    }

    internal static void ApplySprite(Transform t, SpriteKey[] keys, float time)
    {
        // Without keys or an Image there is nothing to set, and the object stays as it is.
        if (keys.Length == 0 || t.entity.GetComponent<Image>() is not { } img) return;
        // Before the first key's time the first sprite already shows. With keys at 1 and 2, times
        // 0.5 and 1.5 both give the first sprite, and time 2 gives the second.
        var chosen = keys[0].Sprite;
        // The last match wins, which is the latest key only because the keys are in ascending
        // order.
        foreach (var k in keys)
            if (k.Time <= time) chosen = k.Sprite;
        // Skips the setter while the sprite stays the same, as it does on most samples between
        // keys.
        if (img.sprite != chosen) img.sprite = chosen;
    }

    /// <summary>
    /// Writes one property, mixed by weight with what the object holds now. Targets lacking the
    /// component a property needs are left unchanged.
    /// </summary>
    internal static void Apply(Transform t, ClipProperty p, float v, float weight)
    {
        // At full weight v is used exactly; below it the result moves part of the way, so 10
        // towards 20 at weight 0.25 gives 12.5.
        float Blend(float current) => weight >= 1f ? v : current + (v - current) * weight;
        switch (p)
        {
            // The vector is read, changed on one axis and written back whole, so the other axes
            // keep their values. The transform cases below follow the same pattern.
            case ClipProperty.LocalPositionX: { var x = t.localPosition; x.X = Blend(x.X); t.localPosition = x; break; }
            case ClipProperty.LocalPositionY: { var x = t.localPosition; x.Y = Blend(x.Y); t.localPosition = x; break; }
            case ClipProperty.LocalPositionZ: { var x = t.localPosition; x.Z = Blend(x.Z); t.localPosition = x; break; }
            // The type guard makes a plain Transform match no case, so anchored curves do nothing
            // on it.
            case ClipProperty.AnchoredPositionX when t is RectTransform rt: { var x = rt.anchoredPosition; x.X = Blend(x.X); rt.anchoredPosition = x; break; }
            case ClipProperty.AnchoredPositionY when t is RectTransform rt: { var x = rt.anchoredPosition; x.Y = Blend(x.Y); rt.anchoredPosition = x; break; }
            case ClipProperty.LocalEulerX: { var e = t.localEulerAngles; e.X = Blend(e.X); t.localEulerAngles = e; break; }
            case ClipProperty.LocalEulerY: { var e = t.localEulerAngles; e.Y = Blend(e.Y); t.localEulerAngles = e; break; }
            case ClipProperty.LocalEulerZ:
                {
                    // Kept as an angle about z so that keys past 180° turn the expected way.
                    var e = t.localEulerAngles;
                    t.localRotation = Mathf.Euler(e.X, e.Y, weight >= 1f ? v : Blend(e.Z));
                    break;
                }
            case ClipProperty.LocalScaleX: { var s = t.localScale; s.X = Blend(s.X); t.localScale = s; break; }
            case ClipProperty.LocalScaleY: { var s = t.localScale; s.Y = Blend(s.Y); t.localScale = s; break; }
            case ClipProperty.LocalScaleZ: { var s = t.localScale; s.Z = Blend(s.Z); t.localScale = s; break; }
            case ClipProperty.ColorR or ClipProperty.ColorG or ClipProperty.ColorB or ClipProperty.ColorA:
                {
                    // This break leaves the outer switch, so an object without a Graphic is passed
                    // over.
                    if (t.entity.GetComponent<Graphic>() is not { } g) break;
                    var c = g.color;
                    switch (p)
                    {
                        case ClipProperty.ColorR: c.r = Blend(c.r); break;
                        case ClipProperty.ColorG: c.g = Blend(c.g); break;
                        case ClipProperty.ColorB: c.b = Blend(c.b); break;
                        // Only ColorA can reach the default, since the outer case admits just the
                        // four colour channels.
                        default: c.a = Blend(c.a); break;
                    }
                    g.color = c;
                    break;
                }
            case ClipProperty.Alpha:
                // A canvas group takes precedence; the graphic's own alpha is touched only when
                // there is no group.
                if (t.entity.GetComponent<CanvasGroup>() is { } group) group.alpha = Blend(group.alpha);
                else if (t.entity.GetComponent<Graphic>() is { } gr) gr.color = gr.color.WithAlpha(Blend(gr.color.a));
                break;
            case ClipProperty.Active:
                // An on/off flag cannot be mixed, so it is set only at half weight or more; below
                // that the object keeps its state.
                if (weight >= 0.5f) t.entity.SetActive(v > 0.5f);
                break;
            case ClipProperty.FillAmount:
                if (t.entity.GetComponent<Image>() is { } img) img.fillAmount = Blend(img.fillAmount);
                break;
        }
    }

    // ---- JSON ----

    private static readonly Dictionary<string, ClipProperty> PropertyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["localPosition.x"] = ClipProperty.LocalPositionX,
        ["localPosition.y"] = ClipProperty.LocalPositionY,
        ["localPosition.z"] = ClipProperty.LocalPositionZ,
        ["anchoredPosition.x"] = ClipProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = ClipProperty.AnchoredPositionY,
        ["localEulerAngles.x"] = ClipProperty.LocalEulerX,
        ["localEulerAngles.y"] = ClipProperty.LocalEulerY,
        ["localEulerAngles.z"] = ClipProperty.LocalEulerZ,
        ["localScale.x"] = ClipProperty.LocalScaleX,
        ["localScale.y"] = ClipProperty.LocalScaleY,
        ["localScale.z"] = ClipProperty.LocalScaleZ,
        ["color.r"] = ClipProperty.ColorR,
        ["color.g"] = ClipProperty.ColorG,
        ["color.b"] = ClipProperty.ColorB,
        ["color.a"] = ClipProperty.ColorA,
        ["alpha"] = ClipProperty.Alpha,
        ["active"] = ClipProperty.Active,
        ["fillAmount"] = ClipProperty.FillAmount,
    };

    /// <summary>
    /// Reads a clip: {"name", "frameRate", "length", "loop", "curves": [{"path", "property", "keys": [[t, v] or [t, v, in, out]]}],
    /// "sprites": [{"path", "keys": [{"time", "sprite"}]}], "events": [{"time", "functionName", "stringParameter", "floatParameter", "intParameter"}]}.
    /// Sprite names are looked up through <paramref name="sprites"/>.
    /// </summary>
    public static AnimationClip FromJson(string json, Func<string, Sprite?>? sprites = null)
    {
        // The document can be disposed on return because the clip holds copied strings and
        // numbers, no JSON elements.
        using var doc = JsonDocument.Parse(json);
        return FromJson(doc.RootElement, sprites);
    }

    public static AnimationClip FromJson(JsonElement root, Func<string, Sprite?>? sprites = null)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A clip must be a JSON object.");
        // The name is read first because the error messages below quote it.
        var clip = new AnimationClip(Str(root, "name"));
        // Absent fields keep the clip's defaults, here 30 frames per second.
        if (root.TryGetProperty("frameRate", out var fr)) clip.frameRate = fr.GetSingle();
        if (root.TryGetProperty("loop", out var loop)) clip.isLooping = loop.GetBoolean();
        if (root.TryGetProperty("curves", out var curves))
            foreach (var c in curves.EnumerateArray())
            {
                var prop = Str(c, "property");
                // Names match regardless of case. A missing property reads as "" and is rejected
                // here too.
                if (!PropertyNames.TryGetValue(prop, out var p)) throw new FormatException($"Clip '{clip.name}': unknown property '{prop}'.");
                var keys = new List<Keyframe>();
                // Runs parallel to keys and records which of them brought their own tangents, so
                // LinearTangents leaves those alone.
                var given = new List<bool>();
                foreach (var k in c.GetProperty("keys").EnumerateArray())
                {
                    var a = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    // Three numbers are refused because one tangent alone would not say which side
                    // it belongs to.
                    if (a.Length is not (2 or 4)) throw new FormatException($"Clip '{clip.name}': a key is [time, value] or [time, value, in, out].");
                    keys.Add(a.Length == 2 ? new Keyframe(a[0], a[1]) : new Keyframe(a[0], a[1], a[2], a[3]));
                    given.Add(a.Length == 4);
                }
                // Must run before the curve is built, because the curve is created from the
                // finished keys. Slopes come from neighbours in the listed order, so the JSON
                // should list keys by time.
                LinearTangents(keys, given);
                clip.SetCurve(Str(c, "path"), p, new AnimationCurve(keys.ToArray()));
            }
        if (root.TryGetProperty("sprites", out var spritesEl))
            foreach (var s in spritesEl.EnumerateArray())
            {
                // Without a lookup function the keys keep their times but carry a null sprite. The
                // time is required, and a missing one throws.
                var keys = s.GetProperty("keys").EnumerateArray()
                    .Select(k => new SpriteKey(k.GetProperty("time").GetSingle(), sprites?.Invoke(Str(k, "sprite")))).ToArray();
                clip.SetSpriteCurve(Str(s, "path"), keys);
            }
        if (root.TryGetProperty("events", out var events))
            foreach (var e in events.EnumerateArray())
                clip.AddEvent(new AnimationEvent
                {
                    time = e.GetProperty("time").GetSingle(),
                    functionName = Str(e, "functionName"),
                    stringParameter = Str(e, "stringParameter"),
                    floatParameter = e.TryGetProperty("floatParameter", out var f) ? f.GetSingle() : 0f,
                    intParameter = e.TryGetProperty("intParameter", out var i) ? i.GetInt32() : 0,
                });
        // Only a given length is set; otherwise it keeps being computed from the keys and events
        // read above.
        if (root.TryGetProperty("length", out var len)) clip.length = len.GetSingle();
        return clip;
    }

    /// <summary>
    /// Missing and non-string values both read as "", so optional text needs no checks at the call
    /// sites.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>Keys given without tangents are joined by straight lines.</summary>
    private static void LinearTangents(List<Keyframe> keys, List<bool> given)
    {
        // Sets each side's tangent to the slope towards that neighbour. For keys (0, 0), (2, 10)
        // and (3, 10), the middle key gets 5 coming in and 0 going out. The outer sides of the
        // first and last key have no neighbour and keep their constructed values.
        for (var i = 0; i < keys.Count; i++)
        {
            // A key with its own tangents is not changed, but its time and value still shape the
            // slopes of its neighbours.
            if (given[i]) continue;
            var k = keys[i];
            // Two keys at the same time get slope 0 instead of a division by zero.
            if (i > 0) { var p = keys[i - 1]; k.inTangent = k.time == p.time ? 0 : (k.value - p.value) / (k.time - p.time); }
            if (i < keys.Count - 1) { var n = keys[i + 1]; k.outTangent = n.time == k.time ? 0 : (n.value - k.value) / (n.time - k.time); }
            keys[i] = k;
        }
    }
}
