/*
 * Builds a template's objects as entities under the page's root and links them to each other.
 * Build works in passes: it makes every usable object with its animations and records them in
 * Built, adds the text blocks, binds calls and references, and finally hides the objects that
 * start inactive. The order matters because Bind and PartOf look up targets immediately, so
 * whatever they may name must already exist. Entries that cannot be made or found are left out,
 * and the rest of the page is still built.
 */
using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Pages;
using VuntoBook2.UI;

namespace VuntoBook2.Assets;

/// <summary>Building a template's objects and binding the calls between them.</summary>
public static partial class BookPageParts
{
    /// <summary>The page's objects and animations by name and id, for the calls bound between them.</summary>
    public sealed class Built
    {
        /// <summary>
        /// Filled by Build before anything is bound. Keys are case-sensitive, as in the checks.
        /// </summary>
        public readonly Dictionary<string, Entity> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AnimationBase> Animations = new(StringComparer.Ordinal);
        /// <summary>The objects' own text blocks, in object order.</summary>
        public readonly List<BookPageText> Texts = new();

        /// <summary>Binds each call to the event as a stored listener; calls that name nothing are left out (the checks report them).</summary>
        public void Bind(UIEvent e, IEnumerable<BookCallData> calls)
        {
            // Targets are looked up now, not when the event fires, so both dictionaries must be
            // full before this runs. An animation id hides an object of the same name: "Show" on
            // such a word binds nothing.
            foreach (var c in calls)
                if (Animations.TryGetValue(c.target, out var a))
                {
                    Action? call = c.call switch { "Play" => a.Play, "Stop" => a.Stop, "Pause" => a.Pause, "StopAndReset" => a.StopAndReset, _ => null };
                    if (call is not null) e.AddPersistentListener(a, c.call, call);
                }
                else if (Objects.TryGetValue(c.target, out var o) && c.call is "Show" or "Hide")
                {
                    // The choice is fixed while binding, so the listener does not read the call
                    // data again when it fires.
                    var on = c.call == "Show";
                    e.AddPersistentListener(o, c.call, () => o.SetActive(on));
                }
        }
    }

    /// <summary>Makes the template's objects under the page's root (inactive until the page wakes), then binds what they call.</summary>
    public static Built Build(BookPageTemplate t, Entity root)
    {
        var built = new Built();
        // Keeps each entry beside what was made from it, so the later passes see only objects that
        // exist and need not repeat the name test below.
        var made = new List<(BookPageObjectData data, Entity entity, List<(BookAnimationData data, AnimationBase? animation)> animations)>();
        foreach (var o in t.objects)
        {
            // The first object with a name wins. A nameless or repeated one is skipped together
            // with its animations, as calls could not tell it apart.
            if (o.name.Length == 0 || built.Objects.ContainsKey(o.name)) continue;
            var e = MakeObject(t, o, root);
            built.Objects[o.name] = e;
            var list = new List<(BookAnimationData, AnimationBase?)>();
            foreach (var a in o.animations)
            {
                var animation = MakeAnimation(t, a, e);
                list.Add((a, animation));
                // The first animation with an id keeps it. A later one with the same id is still
                // made and can play, but calls and parents reach the first.
                if (animation is not null && a.id.Length > 0) built.Animations.TryAdd(a.id, animation);
            }
            made.Add((o, e, list));
        }
        // The objects' text blocks first: an enabler may switch one.
        foreach (var (data, entity, _) in made)
        {
            // No block is made when the object has no texts or TextFor finds none for the current
            // language. The language is read here, while building.
            if (data.texts is not { } texts || BookPageTemplate.TextFor(texts, LocalizedTextManager.Language) is not { } said) continue;
            // Word hooks are bound inside TextBlock, which is why this pass comes after the one
            // that makes all objects and animations. Colours left empty or unreadable take those
            // of the page's own text.
            var block = TextBlock(t, entity, said, new TextLook(data.fontSize,
                ColorOf(data.textColor, TextLook.Page.Text), ColorOf(data.outlineColor, TextLook.Page.Outline),
                ColorOf(data.highlightTextColor, TextLook.Page.Highlight), ColorOf(data.highlightOutlineColor, TextLook.Page.HighlightOutline)), built);
            block.ExtraSplitCharacters = data.extraSplitCharacters;
            var rt = block.entity.rectTransform;
            // Applied after TextBlock has stretched the block over its object, so these offsets
            // leave a margin of 24 on each side.
            rt.offsetMin = new Vector2(24, 24);
            rt.offsetMax = new Vector2(-24, -24);
            built.Texts.Add(block);
        }
        foreach (var (data, entity, animations) in made)
        {
            foreach (var (a, animation) in animations)
            {
                // MakeAnimation has already logged why this one is missing.
                if (animation is null) continue;
                built.Bind(animation.OnFinished, a.onFinished);
                // Unknown ids come back as null and OfType drops them, so the array keeps the
                // written order but may be shorter: "a", "x", "b" without an "x" gives a and b.
                var children = a.children.Select(c => built.Animations.GetValueOrDefault(c)).OfType<AnimationBase>().ToArray();
                switch (animation)
                {
                    case AnimationGroup g: g.Children = children; break;
                    case AnimationSequence s: s.Animations = children; break;
                    case AnimationRandomPlay r: r.Animations = children; break;
                    case AnimationEnabler en:
                        en.Objects = a.objects.Select(n => built.Objects.GetValueOrDefault(n)).OfType<Entity>().ToArray();
                        // PartOf finds components with GetComponent, so the text blocks must be in
                        // place by now. A part its object does not have is dropped.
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

    /// <summary>
    /// Makes one object and the components its data asks for, without looking at other objects. The
    /// picture comes before the button, which uses it as its face if there is one.
    /// </summary>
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
            // A picture takes pointer input only when the object has a button or spins; otherwise
            // it would block what lies behind it.
            raw.raycastTarget = o.button is not null || o.spin is not null;
            var image = e.AddComponent<BookPageImage>();
            image.Texture = new TextureAssetLink($"{BookPageTemplate.Root}{t.Folder}/{o.image}.bytes");
            image.AlphaHitTestThreshold = o.alphaHit;
        }
        if (o.button is { } b)
        {
            // A picture is the button's face when there is one; else a rounded plate with the label.
            Graphic face;
            // Tests for the component, not the image field, so an image name refused above also
            // leads to the plate.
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
                // Keeps the label out of hit testing, so that the face beneath it receives the
                // pointer.
                label.raycastTarget = false;
            }
            if (b.disabler) e.AddComponent<ButtonDisabler>();
        }
        if (o.particles is { } p)
        {
            var ps = e.AddComponent<ParticleSystem>();
            // The effect waits to be started by a call or a Particles animation.
            ps.playOnAwake = false;
            ps.duration = p.duration;
            ps.loop = p.loop;
            ps.burstCount = p.burst;
            ps.startColor = ColorOf(p.color, Color.white);
            // Must follow the start colour, from which the fade is made.
            ps.colorOverLifetime = Gradient.FadeOut(ps.startColor);
            // The component's present value is passed as the fallback, so a range that is not a
            // pair leaves it unchanged.
            ps.startSpeed = Range(p.speed, ps.startSpeed);
            ps.startSize = Range(p.size, ps.startSize);
            ps.startLifetime = Range(p.lifetime, ps.startLifetime);
            ps.gravity = p.gravity;
            ps.spreadAngle = p.spread;
        }
        if (o.animator is { } controller)
        {
            // The Animator is added before the JSON is parsed, so after a failure the object still
            // has one, but without this controller.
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

    /// <summary>
    /// Order and sign are not tested here; Problems reports those.
    /// </summary>
    private static Vector2 Range(float[] r, Vector2 otherwise) => r is [var lo, var hi] ? new Vector2(lo, hi) : otherwise;
}
