/*
 * Validates the parts of a page template and lists the assets they refer to. Problems first walks
 * the objects to check their own fields and gather object names and animation ids, then walks them
 * again to check animations, clicks and texts against those two sets, so a reference may point
 * forward. The Check methods append messages to one shared list and do not throw for a bad field,
 * so one run reports many problems together. Assets supplies field, name and kind for each asset,
 * and Problems uses it to check that the names are plain.
 */
using System.Text.Json;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Pages;

namespace VuntoBook2.Assets;

/// <summary>The checks of a template's parts, and the assets it names.</summary>
public static partial class BookPageParts
{
    /// <summary>Every problem of the template's parts, each naming its field; empty for a sound template.</summary>
    public static List<string> Problems(BookPageTemplate t)
    {
        // Messages gather here in the order the checks run, each starting with the path of its
        // field, such as objects[2].width.
        var p = new List<string>();
        // Names and ids are compared by exact case, as in the dictionaries Build fills, so "Door"
        // and "door" are two objects. They are separate sets: an object and an animation may share
        // a word, and calls then resolve to the animation.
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
            // Both ends are allowed: 0 and 1 pass.
            if (o.alphaHit is < 0 or > 1) p.Add($"{f}.alphaHit: {o.alphaHit} is outside 0..1");
            if (o.button is { } b) CheckColor(p, $"{f}.button.color", b.color);
            if (o.spin is { } s && !Enum.TryParse<RotationAxis>(s.axis, out _)) p.Add($"{f}.spin.axis: '{s.axis}' is not X, Y or Z");
            // Each range must hold exactly two numbers, not below 0 and in order: [0.5, 0.5]
            // passes, while [2, 1] and [3] are reported. When building, Range replaces a value
            // that is not a pair with the particle system's own default.
            if (o.particles is { } ps)
            {
                CheckColor(p, $"{f}.particles.color", ps.color);
                foreach (var (name, range) in new[] { ("speed", ps.speed), ("size", ps.size), ("lifetime", ps.lifetime) })
                    if (range is not [var lo, var hi] || lo > hi || lo < 0) p.Add($"{f}.particles.{name}: give [least, most]");
                if (ps.duration <= 0) p.Add($"{f}.particles.duration: {ps.duration} is no duration");
            }
            // The controller is test-parsed with the same call MakeObject uses, so a problem
            // reported here is one that would leave the object without its controller.
            if (o.animator is { } json && ControllerProblem(json) is { } problem) p.Add($"{f}.animator: {problem}");
            for (var j = 0; j < o.animations.Count; j++)
            {
                var a = o.animations[j];
                // An id is optional. An animation without one can still play on start, but no call
                // or parent animation can refer to it, so it stays out of the set.
                if (a.id.Length == 0) continue;
                if (!ids.Add(a.id)) p.Add($"{f}.animations[{j}].id: '{a.id}' names an earlier animation too");
            }
        }
        // This needs a loop of its own: names and ids are complete only after the first loop, and
        // an animation on objects[0] may refer to something on objects[5].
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
            // Font size and text colours matter only to an object with texts, so the rest are not
            // checked for them.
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
        // Empty names are passed over here because not every field requires an asset; CheckText
        // and CheckAnimation report missing audio where it is needed.
        foreach (var (field, asset, _) in named)
            if (asset.Length > 0 && !SafeName.IsValid(asset)) p.Add($"{field}: '{asset}' is not a plain asset name");
        return p;
    }

    /// <summary>
    /// Checks one language's text. Timed words, colours and hooks all refer to words by index, so
    /// the word count must come from the same splitting that the text block uses; counting in
    /// another way would shift the indexes against what is shown.
    /// </summary>
    private static void CheckText(List<string> p, string f, BookPageTextData text, HashSet<string> names,
        HashSet<string> ids)
    {
        // Counted as the page's text block splits it: colours, hooks and times go by that word index.
        var count = BookPageText.CleanedWords(BookPageText.PlainText(text.text)).Length;
        if (text.text.Trim().Length == 0) p.Add($"{f}.text: a page's text can't be empty");
        if (text.audio.Length == 0) p.Add($"{f}.audio: a text needs its narration");
        // Timing is matched to words by position, so the counts must agree exactly: a five-word
        // text needs five entries, even if some words have no clip of their own.
        if (text.words.Count != count) p.Add($"{f}.words: {text.words.Count} timed words for the {count} words of the text");
        // Each span is judged alone. It may have no length, so 1.2..1.2 passes, while 1.2..1.0 and
        // a negative start are reported.
        for (var w = 0; w < text.words.Count; w++)
            if (text.words[w] is { } word && (word.start < 0 || word.end < word.start))
                p.Add($"{f}.words[{w}]: {word.start}..{word.end} is no time span");
        for (var c = 0; c < text.colors.Count; c++)
        {
            var wc = text.colors[c];
            var cf = $"{f}.colors[{c}]";
            // Indexes start at 0: a text of five words accepts 0 to 4.
            if (wc.word < 0 || wc.word >= count) p.Add($"{cf}.word: the text has no word {wc.word} (0-{count - 1})");
            // Colours come in pairs because WordColors decides whether a pair applies from its
            // text half alone; an outline by itself would not be marked as set.
            if ((wc.text.Length == 0) != (wc.outline.Length == 0)) p.Add($"{cf}: give both text and outline, or neither");
            if ((wc.highlightText.Length == 0) != (wc.highlightOutline.Length == 0)) p.Add($"{cf}: give both highlightText and highlightOutline, or neither");
            // Looking at the text halves is enough, since the pair checks above cover the
            // outlines. An entry with only an outline gets both messages.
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
        // An unknown kind ends the check at once, as the rules below depend on the kind and would
        // only add misleading messages.
        if (Array.IndexOf(Kinds, a.kind) < 0)
        {
            p.Add($"{f}.kind: '{a.kind}' is not an animation kind ({string.Join(", ", Kinds)})");
            return;
        }
        if (!Enum.TryParse<TweenStyle>(a.style, out _)) p.Add($"{f}.style: '{a.style}' is not Once, Loop, PingPong or PingPongRepeat");
        if (Array.IndexOf(Curves, a.curve) < 0) p.Add($"{f}.curve: '{a.curve}' is not {string.Join(", ", Curves)}");
        // A missing length passes, since null does not match the pattern; so does 0.
        if (a.length is < 0) p.Add($"{f}.length: {a.length} is below 0");
        // MakeAnimation does not apply a length to these three kinds, so a value here would have
        // no effect.
        if (a.length is not null && a.kind is "Animator" or "Particles" or "Sequence")
            p.Add($"{f}.length: a {a.kind} animation's length is not set (it is {(a.kind == "Animator" ? "0" : a.kind == "Particles" ? "the effect's" : "its children's")})");
        if (a.delay < 0) p.Add($"{f}.delay: {a.delay} is below 0");
        CheckCalls(p, $"{f}.onFinished", a.onFinished, names, ids);
        switch (a.kind)
        {
            case "Position" or "Rotation" or "Scale":
                // The pattern also fails on null, so a missing array gets the same message as one
                // of the wrong size.
                if (a.from is not { Length: 2 or 3 }) p.Add($"{f}.from: give 2 or 3 numbers");
                if (a.to is not { Length: 2 or 3 }) p.Add($"{f}.to: give 2 or 3 numbers");
                break;
            case "Color":
                // Emptiness is tested here because CheckColor accepts an empty colour.
                // MakeAnimation would turn it into white.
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
                // The text must split into exactly two pieces, as PartOf expects: "Door/Image"
                // passes if there is an object Door, while "Door" and "Door/Left/Image" do not.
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
                    // Equal ends pass, giving a fixed interval: 2..2 is accepted, 3..2 is not.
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
                // The two tests are equal when both fields are empty or both are filled, so
                // exactly one of them must be given.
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
            // Ids are tried before object names, the same order Bind uses. If the two differed, a
            // word used for both could pass the check for one target and be bound to the other.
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

    /// <summary>
    /// An empty colour is no problem in itself: it means the default, which ColorOf supplies when
    /// building. Fields that require a colour test for emptiness themselves.
    /// </summary>
    private static void CheckColor(List<string> p, string field, string html)
    {
        if (html.Length > 0 && !Color.TryParseHtmlString(html, out _)) p.Add($"{field}: '{html}' is not an HTML colour");
    }

    private static string? ControllerProblem(JsonElement json)
    {
        try
        {
            // The parsed controller is thrown away; only whether parsing succeeds matters. The
            // exception types caught below match those in MakeObject, and any other type passes
            // through to the caller.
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
        // Entries are yielded lazily, so the template is read as the caller enumerates. Empty
        // names are skipped, but the rest are given unchecked, and a name used twice comes out
        // twice.
        for (var i = 0; i < t.objects.Count; i++)
        {
            var o = t.objects[i];
            if (o.image.Length > 0) yield return ($"objects[{i}].image", o.image, AssetKinds.Bytes);
            for (var j = 0; j < o.animations.Count; j++)
                if (o.animations[j] is { kind: "Sound", audio.Length: > 0 } s) yield return ($"objects[{i}].animations[{j}].audio", s.audio, AssetKinds.Audio);
        }
        // The narration of the page's own texts is left out here, and Problems adds it for its
        // name check. Clips of single words are included.
        foreach (var (language, text) in t.texts)
            foreach (var a in TextAssets($"texts.{language}", text, withNarration: false)) yield return a;
        // Objects' texts, unlike the page's, do bring their narration. An object without texts
        // counts as having none.
        for (var i = 0; i < t.objects.Count; i++)
            foreach (var (language, text) in t.objects[i].texts ?? [])
                foreach (var a in TextAssets($"objects[{i}].texts.{language}", text, withNarration: true)) yield return a;
    }

    private static IEnumerable<(string field, string asset, string kind)> TextAssets(string f, BookPageTextData text, bool withNarration)
    {
        if (withNarration && text.audio.Length > 0) yield return ($"{f}.audio", text.audio, AssetKinds.Audio);
        // A word's own clip is optional, so many words may yield nothing.
        for (var w = 0; w < text.words.Count; w++)
            if (text.words[w].audio.Length > 0) yield return ($"{f}.words[{w}].audio", text.words[w].audio, AssetKinds.Audio);
    }
}
