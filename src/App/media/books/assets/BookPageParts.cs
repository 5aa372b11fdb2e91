using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Narration;
using VuntoBook2.Pages;
using VuntoBook2.UI;

namespace VuntoBook2.Assets;

/// <summary>A call bound in a template: an animation's Play, Stop, Pause or StopAndReset, or an object's Show or Hide.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookCallData
{
    public string target { get; set; } = "";
    public string call { get; set; } = "";
}

/// <summary>A word's own colours: the regular pair, the highlighted pair, or both (HTML colours).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookWordColorData
{
    public int word { get; set; }
    public string text { get; set; } = "";
    public string outline { get; set; } = "";
    public string highlightText { get; set; } = "";
    public string highlightOutline { get; set; } = "";
}

/// <summary>What a word's highlight starts and ends.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookWordHookData
{
    public int word { get; set; }
    public List<BookCallData> begin { get; set; } = new();
    public List<BookCallData> end { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookButtonData
{
    public string label { get; set; } = "";
    public int labelSize { get; set; } = 64;
    public string color { get; set; } = "";
    /// <summary>The button can't be pressed again while the animations its click plays still run.</summary>
    public bool disabler { get; set; }
    public List<BookCallData> click { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookSpinData
{
    public float perClick { get; set; } = 90f;
    public float max { get; set; } = 360f;
    public float falloff { get; set; } = 90f;
    public float returnThreshold { get; set; } = 45f;
    public float rest { get; set; }
    public string axis { get; set; } = "X";
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookParticlesData
{
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public int burst { get; set; } = 20;
    public string color { get; set; } = "#FFFFFF";
    public float[] speed { get; set; } = [200f, 400f];
    public float[] size { get; set; } = [16f, 32f];
    public float[] lifetime { get; set; } = [0.6f, 1f];
    public float gravity { get; set; } = 600f;
    public float spread { get; set; } = 360f;
}

/// <summary>One page animation; which fields count depends on its kind.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookAnimationData
{
    public string id { get; set; } = "";
    public string kind { get; set; } = "";
    public bool playOnStart { get; set; }
    public string style { get; set; } = nameof(TweenStyle.Once);
    public float? length { get; set; }
    public float delay { get; set; }
    /// <summary>"easeInOut" (the default), "linear" or "overshoot" (past the end and back).</summary>
    public string curve { get; set; } = "easeInOut";
    public List<BookCallData> onFinished { get; set; } = new();
    // Position, Rotation, Scale: 2 or 3 numbers each.
    public float[]? from { get; set; }
    public float[]? to { get; set; }
    public bool world { get; set; }
    // Color.
    public string colorFrom { get; set; } = "";
    public string colorTo { get; set; } = "";
    // Enabler: objects shown, and parts of objects ("Object/Part", a part of PartNames) switched on.
    public bool state { get; set; } = true;
    public List<string> objects { get; set; } = new();
    public List<string> components { get; set; } = new();
    // Group, Sequence, RandomPlay: animation ids.
    public List<string> children { get; set; } = new();
    public string method { get; set; } = nameof(AnimationRandomPlay.SelectionMethod.Random);
    public float intervalMin { get; set; } = 5f;
    public float intervalMax { get; set; } = 15f;
    public bool waitForFinish { get; set; } = true;
    // Sound: a clip of the page's folder.
    public string audio { get; set; } = "";
    // Animator: a trigger to fire, or a state to play on a layer.
    public string trigger { get; set; } = "";
    public string playState { get; set; } = "";
    public int layer { get; set; }
}

/// <summary>A thing placed on a page: a picture, a button, a particle effect, a character with an animation controller, and its animations.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookPageObjectData
{
    public string name { get; set; } = "";
    /// <summary>Centre, from the page's centre (y up), in the page's 2048 x 1152 units.</summary>
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; } = 200f;
    public float height { get; set; } = 200f;
    public bool active { get; set; } = true;
    /// <summary>A picture of the page's folder (a compressed texture).</summary>
    public string image { get; set; } = "";
    public string color { get; set; } = "";
    public float alphaHit { get; set; }
    public BookButtonData? button { get; set; }
    public BookSpinData? spin { get; set; }
    public BookParticlesData? particles { get; set; }
    /// <summary>A text block of its own (a speech bubble, a label): read after the page's text, in object order.</summary>
    public Dictionary<string, BookPageTextData>? texts { get; set; }
    public int fontSize { get; set; } = 64;
    public string textColor { get; set; } = "";
    public string outlineColor { get; set; } = "";
    public string highlightTextColor { get; set; } = "";
    public string highlightOutlineColor { get; set; } = "";
    public string extraSplitCharacters { get; set; } = "";
    /// <summary>An animation controller: parameters, layers, states and clips, as the engine reads them.</summary>
    public JsonElement? animator { get; set; }
    public List<BookAnimationData> animations { get; set; } = new();
}

/// <summary>The checks of a page template's parts and the building of its objects.</summary>
public static class BookPageParts
{
    public static readonly string[] Kinds =
        ["Animator", "Color", "Enabler", "Group", "Particles", "Position", "RandomPlay", "Rotation", "Scale", "Sequence", "Sound", "Timer"];
    public static readonly string[] AnimationCalls = ["Play", "Stop", "Pause", "StopAndReset"];
    public static readonly string[] ObjectCalls = ["Show", "Hide"];
    public static readonly string[] Curves = ["easeInOut", "linear", "overshoot"];
    /// <summary>The parts of an object an enabler can switch on and off.</summary>
    public static readonly string[] PartNames = ["Image", "Button", "Particles", "Animator", "Spin", "Text"];

    // ---- checks ----

    /// <summary>Every problem of the template's parts, each naming its field; empty for a sound template.</summary>
    public static List<string> Problems(BookPageTemplate t)
    {
        var p = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (t.template is not ("BookPage" or "BookLastPage")) p.Add($"template: '{t.template}' is not BookPage or BookLastPage");
        for (var i = 0; i < t.objects.Count; i++)
        {
            var o = t.objects[i];
            var f = $"objects[{i}]";
            if (o.name.Length == 0) p.Add($"{f}.name: an object needs a name");
            else if (!names.Add(o.name)) p.Add($"{f}.name: '{o.name}' names an earlier object too");
            if (o.width <= 0 || o.height <= 0) p.Add($"{f}.width, height: {o.width} x {o.height} is no size");
            CheckColor(p, $"{f}.color", o.color);
            if (o.alphaHit is < 0 or > 1) p.Add($"{f}.alphaHit: {o.alphaHit} is outside 0..1");
            if (o.button is { } b) CheckColor(p, $"{f}.button.color", b.color);
            if (o.spin is { } s && !Enum.TryParse<RotationAxis>(s.axis, out _)) p.Add($"{f}.spin.axis: '{s.axis}' is not X, Y or Z");
            if (o.particles is { } ps)
            {
                CheckColor(p, $"{f}.particles.color", ps.color);
                foreach (var (name, range) in new[] { ("speed", ps.speed), ("size", ps.size), ("lifetime", ps.lifetime) })
                    if (range is not [var lo, var hi] || lo > hi || lo < 0) p.Add($"{f}.particles.{name}: give [least, most]");
                if (ps.duration <= 0) p.Add($"{f}.particles.duration: {ps.duration} is no duration");
            }
            if (o.animator is { } json && ControllerProblem(json) is { } problem) p.Add($"{f}.animator: {problem}");
            for (var j = 0; j < o.animations.Count; j++)
            {
                var a = o.animations[j];
                if (a.id.Length == 0) continue;
                if (!ids.Add(a.id)) p.Add($"{f}.animations[{j}].id: '{a.id}' names an earlier animation too");
            }
        }
        for (var i = 0; i < t.objects.Count; i++)
        {
            var o = t.objects[i];
            for (var j = 0; j < o.animations.Count; j++) CheckAnimation(p, $"objects[{i}].animations[{j}]", o.animations[j], o, names, ids);
            if (o.button is { } b) CheckCalls(p, $"objects[{i}].button.click", b.click, names, ids);
        }
        foreach (var (language, text) in t.texts) CheckText(p, $"texts.{language}", text, names, ids);
        for (var i = 0; i < t.objects.Count; i++)
        {
            var o = t.objects[i];
            if (o.texts is null) continue;
            foreach (var (language, text) in o.texts) CheckText(p, $"objects[{i}].texts.{language}", text, names, ids);
            if (o.fontSize <= 0) p.Add($"objects[{i}].fontSize: {o.fontSize} is no size");
            CheckColor(p, $"objects[{i}].textColor", o.textColor);
            CheckColor(p, $"objects[{i}].outlineColor", o.outlineColor);
            CheckColor(p, $"objects[{i}].highlightTextColor", o.highlightTextColor);
            CheckColor(p, $"objects[{i}].highlightOutlineColor", o.highlightOutlineColor);
        }
        // Asset names become parts of asset paths: plain names only.
        var named = Assets(t).Concat([("image", t.image, ""), ("picture", t.picture, "")])
            .Concat(t.texts.Select(x => ($"texts.{x.Key}.audio", x.Value.audio, "")));
        foreach (var (field, asset, _) in named)
            if (asset.Length > 0 && !SafeName.IsValid(asset)) p.Add($"{field}: '{asset}' is not a plain asset name");
        return p;
    }

    private static void CheckText(List<string> p, string f, BookPageTextData text, HashSet<string> names,
        HashSet<string> ids)
    {
        // Counted as the page's text block splits it: colours, hooks and times go by that word index.
        var count = BookPageText.CleanedWords(BookPageText.PlainText(text.text)).Length;
        if (text.text.Trim().Length == 0) p.Add($"{f}.text: a page's text can't be empty");
        if (text.audio.Length == 0) p.Add($"{f}.audio: a text needs its narration");
        if (text.words.Count != count) p.Add($"{f}.words: {text.words.Count} timed words for the {count} words of the text");
        for (var w = 0; w < text.words.Count; w++)
            if (text.words[w] is { } word && (word.start < 0 || word.end < word.start))
                p.Add($"{f}.words[{w}]: {word.start}..{word.end} is no time span");
        for (var c = 0; c < text.colors.Count; c++)
        {
            var wc = text.colors[c];
            var cf = $"{f}.colors[{c}]";
            if (wc.word < 0 || wc.word >= count) p.Add($"{cf}.word: the text has no word {wc.word} (0-{count - 1})");
            if ((wc.text.Length == 0) != (wc.outline.Length == 0)) p.Add($"{cf}: give both text and outline, or neither");
            if ((wc.highlightText.Length == 0) != (wc.highlightOutline.Length == 0)) p.Add($"{cf}: give both highlightText and highlightOutline, or neither");
            if (wc.text.Length == 0 && wc.highlightText.Length == 0) p.Add($"{cf}: gives no colour");
            CheckColor(p, $"{cf}.text", wc.text);
            CheckColor(p, $"{cf}.outline", wc.outline);
            CheckColor(p, $"{cf}.highlightText", wc.highlightText);
            CheckColor(p, $"{cf}.highlightOutline", wc.highlightOutline);
        }
        for (var h = 0; h < text.hooks.Count; h++)
        {
            var hook = text.hooks[h];
            if (hook.word < 0 || hook.word >= count) p.Add($"{f}.hooks[{h}].word: the text has no word {hook.word} (0-{count - 1})");
            CheckCalls(p, $"{f}.hooks[{h}].begin", hook.begin, names, ids);
            CheckCalls(p, $"{f}.hooks[{h}].end", hook.end, names, ids);
        }
    }

    private static void CheckAnimation(List<string> p, string f, BookAnimationData a, BookPageObjectData owner, HashSet<string> names,
        HashSet<string> ids)
    {
        if (Array.IndexOf(Kinds, a.kind) < 0)
        {
            p.Add($"{f}.kind: '{a.kind}' is not an animation kind ({string.Join(", ", Kinds)})");
            return;
        }
        if (!Enum.TryParse<TweenStyle>(a.style, out _)) p.Add($"{f}.style: '{a.style}' is not Once, Loop, PingPong or PingPongRepeat");
        if (Array.IndexOf(Curves, a.curve) < 0) p.Add($"{f}.curve: '{a.curve}' is not {string.Join(", ", Curves)}");
        if (a.length is < 0) p.Add($"{f}.length: {a.length} is below 0");
        if (a.length is not null && a.kind is "Animator" or "Particles" or "Sequence")
            p.Add($"{f}.length: a {a.kind} animation's length is not set (it is {(a.kind == "Animator" ? "0" : a.kind == "Particles" ? "the effect's" : "its children's")})");
        if (a.delay < 0) p.Add($"{f}.delay: {a.delay} is below 0");
        CheckCalls(p, $"{f}.onFinished", a.onFinished, names, ids);
        switch (a.kind)
        {
            case "Position" or "Rotation" or "Scale":
                if (a.from is not { Length: 2 or 3 }) p.Add($"{f}.from: give 2 or 3 numbers");
                if (a.to is not { Length: 2 or 3 }) p.Add($"{f}.to: give 2 or 3 numbers");
                break;
            case "Color":
                if (a.colorFrom.Length == 0) p.Add($"{f}.colorFrom: a colour animation needs it");
                if (a.colorTo.Length == 0) p.Add($"{f}.colorTo: a colour animation needs it");
                CheckColor(p, $"{f}.colorFrom", a.colorFrom);
                CheckColor(p, $"{f}.colorTo", a.colorTo);
                if (owner.image.Length == 0 && owner.button is null && owner.particles is null) p.Add($"{f}: a colour animation needs a picture, button or effect on its object");
                break;
            case "Enabler":
                if (a.objects.Count == 0 && a.components.Count == 0) p.Add($"{f}.objects: an enabler needs the objects it shows or the parts it switches");
                foreach (var name in a.objects)
                    if (!names.Contains(name)) p.Add($"{f}.objects: no object named '{name}'");
                foreach (var c in a.components)
                    if (c.Split('/') is not [var o, var part] || !names.Contains(o) || Array.IndexOf(PartNames, part) < 0)
                        p.Add($"{f}.components: '{c}' is not an object's part (Object/{string.Join("|", PartNames)})");
                break;
            case "Group" or "Sequence" or "RandomPlay":
                if (a.children.Count == 0) p.Add($"{f}.children: a {a.kind} needs the animations it plays");
                foreach (var child in a.children)
                    if (!ids.Contains(child)) p.Add($"{f}.children: no animation with id '{child}'");
                    else if (child == a.id) p.Add($"{f}.children: '{child}' can't play itself");
                if (a.kind == "RandomPlay")
                {
                    if (!Enum.TryParse<AnimationRandomPlay.SelectionMethod>(a.method, out _)) p.Add($"{f}.method: '{a.method}' is not Random, Sequence or All");
                    if (a.intervalMin < 0 || a.intervalMax < a.intervalMin) p.Add($"{f}.intervalMin, intervalMax: {a.intervalMin}..{a.intervalMax} is no interval");
                }
                break;
            case "Sound":
                if (a.audio.Length == 0) p.Add($"{f}.audio: a sound needs its clip");
                break;
            case "Particles":
                if (owner.particles is null) p.Add($"{f}: a particle animation needs 'particles' on its object");
                break;
            case "Animator":
                if (owner.animator is null) p.Add($"{f}: an animator animation needs 'animator' on its object");
                if ((a.trigger.Length == 0) == (a.playState.Length == 0)) p.Add($"{f}: give a trigger or a playState");
                break;
        }
    }

    private static void CheckCalls(List<string> p, string f, List<BookCallData> calls, HashSet<string> names,
        HashSet<string> ids)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (ids.Contains(c.target))
            {
                if (Array.IndexOf(AnimationCalls, c.call) < 0) p.Add($"{f}[{i}].call: '{c.call}' is not {string.Join(", ", AnimationCalls)}");
            }
            else if (names.Contains(c.target))
            {
                if (Array.IndexOf(ObjectCalls, c.call) < 0) p.Add($"{f}[{i}].call: '{c.call}' is not {string.Join(", ", ObjectCalls)}");
            }
            else p.Add($"{f}[{i}].target: no animation or object named '{c.target}'");
        }
    }

    private static void CheckColor(List<string> p, string field, string html)
    {
        if (html.Length > 0 && !Color.TryParseHtmlString(html, out _)) p.Add($"{field}: '{html}' is not an HTML colour");
    }

    private static string? ControllerProblem(JsonElement json)
    {
        try
        {
            AnimatorController.FromJson(json.GetRawText());
            return null;
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>The assets the template names beside its page picture: (field, asset name, kind), all of the page's folder.</summary>
    public static IEnumerable<(string field, string asset, string kind)> Assets(BookPageTemplate t)
    {
        for (var i = 0; i < t.objects.Count; i++)
        {
            var o = t.objects[i];
            if (o.image.Length > 0) yield return ($"objects[{i}].image", o.image, AssetKinds.Bytes);
            for (var j = 0; j < o.animations.Count; j++)
                if (o.animations[j] is { kind: "Sound", audio.Length: > 0 } s) yield return ($"objects[{i}].animations[{j}].audio", s.audio, AssetKinds.Audio);
        }
        foreach (var (language, text) in t.texts)
            foreach (var a in TextAssets($"texts.{language}", text, withNarration: false)) yield return a;
        for (var i = 0; i < t.objects.Count; i++)
            foreach (var (language, text) in t.objects[i].texts ?? [])
                foreach (var a in TextAssets($"objects[{i}].texts.{language}", text, withNarration: true)) yield return a;
    }

    private static IEnumerable<(string field, string asset, string kind)> TextAssets(string f, BookPageTextData text, bool withNarration)
    {
        if (withNarration && text.audio.Length > 0) yield return ($"{f}.audio", text.audio, AssetKinds.Audio);
        for (var w = 0; w < text.words.Count; w++)
            if (text.words[w].audio.Length > 0) yield return ($"{f}.words[{w}].audio", text.words[w].audio, AssetKinds.Audio);
    }

    // ---- building ----

    /// <summary>The page's objects and animations by name and id, for the calls bound between them.</summary>
    public sealed class Built
    {
        public readonly Dictionary<string, Entity> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AnimationBase> Animations = new(StringComparer.Ordinal);
        /// <summary>The objects' own text blocks, in object order.</summary>
        public readonly List<BookPageText> Texts = new();

        /// <summary>Binds each call to the event as a stored listener; calls that name nothing are left out (the checks report them).</summary>
        public void Bind(UIEvent e, IEnumerable<BookCallData> calls)
        {
            foreach (var c in calls)
                if (Animations.TryGetValue(c.target, out var a))
                {
                    Action? call = c.call switch { "Play" => a.Play, "Stop" => a.Stop, "Pause" => a.Pause, "StopAndReset" => a.StopAndReset, _ => null };
                    if (call is not null) e.AddPersistentListener(a, c.call, call);
                }
                else if (Objects.TryGetValue(c.target, out var o) && c.call is "Show" or "Hide")
                {
                    var on = c.call == "Show";
                    e.AddPersistentListener(o, c.call, () => o.SetActive(on));
                }
        }
    }

    /// <summary>Makes the template's objects under the page's root (inactive until the page wakes), then binds what they call.</summary>
    public static Built Build(BookPageTemplate t, Entity root)
    {
        var built = new Built();
        var made = new List<(BookPageObjectData data, Entity entity, List<(BookAnimationData data, AnimationBase? animation)> animations)>();
        foreach (var o in t.objects)
        {
            if (o.name.Length == 0 || built.Objects.ContainsKey(o.name)) continue;
            var e = MakeObject(t, o, root);
            built.Objects[o.name] = e;
            var list = new List<(BookAnimationData, AnimationBase?)>();
            foreach (var a in o.animations)
            {
                var animation = MakeAnimation(t, a, e);
                list.Add((a, animation));
                if (animation is not null && a.id.Length > 0) built.Animations.TryAdd(a.id, animation);
            }
            made.Add((o, e, list));
        }
        // The objects' text blocks first: an enabler may switch one.
        foreach (var (data, entity, _) in made)
        {
            if (data.texts is not { } texts || BookPageTemplate.TextFor(texts, LocalizedTextManager.Language) is not { } said) continue;
            var block = TextBlock(t, entity, said, new TextLook(data.fontSize,
                ColorOf(data.textColor, TextLook.Page.Text), ColorOf(data.outlineColor, TextLook.Page.Outline),
                ColorOf(data.highlightTextColor, TextLook.Page.Highlight), ColorOf(data.highlightOutlineColor, TextLook.Page.HighlightOutline)), built);
            block.ExtraSplitCharacters = data.extraSplitCharacters;
            var rt = block.entity.rectTransform;
            rt.offsetMin = new Vector2(24, 24);
            rt.offsetMax = new Vector2(-24, -24);
            built.Texts.Add(block);
        }
        foreach (var (data, entity, animations) in made)
        {
            foreach (var (a, animation) in animations)
            {
                if (animation is null) continue;
                built.Bind(animation.OnFinished, a.onFinished);
                var children = a.children.Select(c => built.Animations.GetValueOrDefault(c)).OfType<AnimationBase>().ToArray();
                switch (animation)
                {
                    case AnimationGroup g: g.Children = children; break;
                    case AnimationSequence s: s.Animations = children; break;
                    case AnimationRandomPlay r: r.Animations = children; break;
                    case AnimationEnabler en:
                        en.Objects = a.objects.Select(n => built.Objects.GetValueOrDefault(n)).OfType<Entity>().ToArray();
                        en.Components = a.components.Select(c => PartOf(built, c)).OfType<Behaviour>().ToArray();
                        break;
                }
            }
            if (data.button is { } b && entity.GetComponent<Button>() is { } button) built.Bind(button.onClick, b.click);
        }
        // Hidden objects are shown by an enabler or a call; they start hidden once everything is bound.
        foreach (var (data, entity, _) in made)
            if (!data.active) entity.SetActive(false);
        return built;
    }

    /// <summary>The part "Object/Part" names, or null when there is none.</summary>
    private static Behaviour? PartOf(Built built, string name) =>
        name.Split('/') is [var o, var part] && built.Objects.TryGetValue(o, out var e)
            ? part switch
            {
                "Image" => e.GetComponent<RawImage>(),
                "Button" => e.GetComponent<Button>(),
                "Particles" => e.GetComponent<ParticleSystem>(),
                "Animator" => e.GetComponent<Animator>(),
                "Spin" => e.GetComponent<AnimationRotateOnClick>(),
                "Text" => e.GetComponentInChildren<BookPageText>(true),
                _ => null,
            }
            : null;

    private static Color ColorOf(string html, Color otherwise) => html.Length > 0 && Color.TryParseHtmlString(html, out var c) ? c : otherwise;

    private static Entity MakeObject(BookPageTemplate t, BookPageObjectData o, Entity root)
    {
        var e = Entity.CreateUI(o.name, root.transform);
        var rt = e.rectTransform;
        rt.sizeDelta = new Vector2(o.width, o.height);
        rt.anchoredPosition = new Vector2(o.x, o.y);
        if (o.image.Length > 0 && SafeName.IsValid(o.image))
        {
            var raw = e.AddComponent<RawImage>();
            raw.color = ColorOf(o.color, Color.white);
            raw.raycastTarget = o.button is not null || o.spin is not null;
            var image = e.AddComponent<BookPageImage>();
            image.Texture = new TextureAssetLink($"{BookPageTemplate.Root}{t.Folder}/{o.image}.bytes");
            image.AlphaHitTestThreshold = o.alphaHit;
        }
        if (o.button is { } b)
        {
            // A picture is the button's face when there is one; else a rounded plate with the label.
            Graphic face;
            if (e.GetComponent<RawImage>() is { } raw) face = raw;
            else
            {
                var plate = e.AddComponent<Image>();
                plate.sprite = PopupLook.RoundedSprite;
                plate.type = Image.Type.Sliced;
                plate.color = ColorOf(b.color, PopupLook.Yes);
                face = plate;
            }
            var button = e.AddComponent<Button>();
            button.targetGraphic = face;
            if (b.label.Length > 0)
            {
                var label = PopupLook.Label(e.transform, "Label", b.label.ToShownText(), b.labelSize, TextAnchor.MiddleCenter, Color.white);
                label.rectTransform.Stretch();
                label.raycastTarget = false;
            }
            if (b.disabler) e.AddComponent<ButtonDisabler>();
        }
        if (o.particles is { } p)
        {
            var ps = e.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.duration = p.duration;
            ps.loop = p.loop;
            ps.burstCount = p.burst;
            ps.startColor = ColorOf(p.color, Color.white);
            ps.colorOverLifetime = Gradient.FadeOut(ps.startColor);
            ps.startSpeed = Range(p.speed, ps.startSpeed);
            ps.startSize = Range(p.size, ps.startSize);
            ps.startLifetime = Range(p.lifetime, ps.startLifetime);
            ps.gravity = p.gravity;
            ps.spreadAngle = p.spread;
        }
        if (o.animator is { } controller)
        {
            try { e.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromJson(controller.GetRawText()); }
            catch (Exception ex) when (ex is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Debug.LogError(string.Format("The animation controller of {0} cannot be read: {1}", o.name, ex.Message));
            }
        }
        if (o.spin is { } s)
        {
            var spin = e.AddComponent<AnimationRotateOnClick>();
            spin.RotationPerClick = s.perClick;
            spin.MaxRotationPerSecond = s.max;
            spin.Falloff = s.falloff;
            spin.ReturnThreshold = s.returnThreshold;
            spin.ReturnTargetRotation = s.rest;
            spin.Axis = Enum.TryParse<RotationAxis>(s.axis, out var axis) ? axis : RotationAxis.X;
        }
        return e;
    }

    private static Vector2 Range(float[] r, Vector2 otherwise) => r is [var lo, var hi] ? new Vector2(lo, hi) : otherwise;

    private static Vector3 Vector(float[]? v, float z) => v switch
    {
        [var x, var y] => new Vector3(x, y, z),
        [var x, var y, var w] => new Vector3(x, y, w),
        _ => new Vector3(0, 0, z),
    };

    private static AnimationBase? MakeAnimation(BookPageTemplate t, BookAnimationData a, Entity e)
    {
        AnimationBase? made = a.kind switch
        {
            "Animator" => e.AddComponent<AnimationAnimator>(),
            "Color" => e.AddComponent<AnimationColor>(),
            "Enabler" => e.AddComponent<AnimationEnabler>(),
            "Group" => e.AddComponent<AnimationGroup>(),
            "Particles" => e.AddComponent<AnimationParticles>(),
            "Position" => e.AddComponent<AnimationPosition>(),
            "RandomPlay" => e.AddComponent<AnimationRandomPlay>(),
            "Rotation" => e.AddComponent<AnimationRotation>(),
            "Scale" => e.AddComponent<AnimationScale>(),
            "Sequence" => e.AddComponent<AnimationSequence>(),
            "Sound" when SafeName.IsValid(a.audio) => e.AddComponent<AnimationSound>(),
            "Timer" => e.AddComponent<AnimationTimer>(),
            _ => null,
        };
        if (made is null)
        {
            Debug.LogError(string.Format("The page {0} has an animation it cannot make: a {1}", t.Name, a.kind.Length > 0 ? a.kind : "kind of no name"));
            return null;
        }
        made.PlayOnStart = a.playOnStart;
        made.Style = Enum.TryParse<TweenStyle>(a.style, out var style) ? style : TweenStyle.Once;
        made.Delay = a.delay;
        made.AnimationCurve = a.curve switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
            "overshoot" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.5f), new Keyframe(0.7f, 1.15f, 0f, 0f), new Keyframe(1f, 1f, -0.5f, 0f)),
            _ => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        };
        if (a.length is { } length && a.kind is not ("Animator" or "Particles" or "Sequence")) made.Length = length;
        switch (made)
        {
            case AnimationPosition p:
                p.WorldPosition = a.world;
                p.PositionFrom = Vector(a.from, 0f);
                p.PositionTo = Vector(a.to, 0f);
                break;
            case AnimationRotation r:
                r.RotateFrom = Vector(a.from, 0f);
                r.RotateTo = Vector(a.to, 0f);
                break;
            case AnimationScale s:
                s.ScaleFrom = Vector(a.from, 1f);
                s.ScaleTo = Vector(a.to, 1f);
                break;
            case AnimationColor c:
                c.ColorFrom = ColorOf(a.colorFrom, Color.white);
                c.ColorTo = ColorOf(a.colorTo, Color.white);
                break;
            case AnimationEnabler en:
                en.State = a.state;
                break;
            case AnimationRandomPlay rp:
                rp.Method = Enum.TryParse<AnimationRandomPlay.SelectionMethod>(a.method, out var m) ? m : AnimationRandomPlay.SelectionMethod.Random;
                rp.IntervalMinimum = a.intervalMin;
                rp.IntervalMaximum = a.intervalMax;
                rp.WaitForAnimationFinish = a.waitForFinish;
                break;
            case AnimationSound snd:
                snd.AudioClip = new AudioAssetLink($"{BookPageTemplate.Root}{t.Folder}/{a.audio}.ogg");
                break;
            case AnimationAnimator an:
                an.TriggerMethod = a.trigger.Length > 0 ? AnimationAnimator.TriggerMethodType.Trigger : AnimationAnimator.TriggerMethodType.ChangeState;
                an.AnimationName = a.trigger.Length > 0 ? a.trigger : a.playState;
                an.StateLayer = a.layer;
                break;
        }
        return made;
    }

    /// <summary>How a text block looks: its size and its colours, regular and lit.</summary>
    public readonly record struct TextLook(int FontSize, Color Text, Color Outline, Color Highlight, Color HighlightOutline)
    {
        /// <summary>The page's own text along its bottom.</summary>
        public static readonly TextLook Page = new(96, new Color(0.20f, 0.18f, 0.33f), new Color(1f, 1f, 1f, 0.9f),
            new Color(0.93f, 0.33f, 0.20f), new Color(1f, 0.93f, 0.45f));
    }

    /// <summary>
    /// A narrated text block filling <paramref name="host"/>: the text, its outline, its sentence with each word's
    /// own clip, its word colours and its hooks.
    /// </summary>
    public static BookPageText TextBlock(BookPageTemplate t, Entity host, BookPageTextData data, TextLook look, Built built)
    {
        var e = Entity.CreateUI("Text", host.transform);
        e.rectTransform.Stretch();
        var text = e.AddComponent<Text>();
        text.font = PopupLook.Font;
        text.fontSize = look.FontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.supportRichText = true;
        text.raycastTarget = true;
        var effects = e.AddComponent<BookTextEffects>();
        effects.OutlineQuality = 2;
        effects.OutlineSize = 3f;
        var block = e.AddComponent<BookPageText>();
        block.TextColor = look.Text;
        block.OutlineColor = look.Outline;
        block.HighlightTextColor = look.Highlight;
        block.HighlightOutlineColor = look.HighlightOutline;
        block.NarratorText = data.text;
        var root = $"{BookPageTemplate.Root}{t.Folder}/";
        block.NarratorSentence = new NarratorSentence(new AudioAssetLink(SafeName.IsValid(data.audio) ? $"{root}{data.audio}.ogg" : ""),
            data.words.Select(w => new NarratorSentence.Word(w.start, w.end, SafeName.IsValid(w.audio) ? new AudioAssetLink($"{root}{w.audio}.ogg") : null)).ToArray());
        block.WordColors = WordColors(data);
        block.WordHighlightEvents = WordHooks(data, built);
        return block;
    }

    /// <summary>A text block's word colours as the block takes them.</summary>
    public static BookPageText.WordColor[] WordColors(BookPageTextData data) =>
        data.colors.Select(c => new BookPageText.WordColor(c.word, c.text.Length > 0, c.highlightText.Length > 0,
            ColorOf(c.text, Color.white), ColorOf(c.outline, Color.white), ColorOf(c.highlightText, Color.white), ColorOf(c.highlightOutline, Color.white))).ToArray();

    /// <summary>A text block's word hooks, bound to the page's objects.</summary>
    public static BookPageText.WordHighlightEvent[] WordHooks(BookPageTextData data, Built built) =>
        data.hooks.Select(h =>
        {
            var hook = new BookPageText.WordHighlightEvent(h.word);
            built.Bind(hook.BeginHighlightEvent!, h.begin);
            built.Bind(hook.EndHighlightEvent!, h.end);
            return hook;
        }).ToArray();
}
