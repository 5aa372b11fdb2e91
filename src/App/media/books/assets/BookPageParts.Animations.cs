/*
 * Turns one animation entry of a page template into a configured component on its object's entity.
 * MakeAnimation adds the component that the entry's kind calls for, sets the values shared between
 * kinds, then fills in those particular to that kind, with Vector and ColorOf supplying fallbacks.
 * Links to child animations, switched objects and finish calls are not set here, because their
 * targets may not exist yet; Build sets them in a later pass.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;

namespace VuntoBook2.Assets;

/// <summary>Building an object's animations.</summary>
public static partial class BookPageParts
{
    /// <summary>
    /// The caller's z fills in when two numbers are given: [2, 3] becomes (2, 3, 0) for a position
    /// but (2, 3, 1) for a scale, so depth is not flattened. Null or any count other than two or
    /// three gives (0, 0, z).
    /// </summary>
    private static Vector3 Vector(float[]? v, float z) => v switch
    {
        [var x, var y] => new Vector3(x, y, z),
        [var x, var y, var w] => new Vector3(x, y, w),
        _ => new Vector3(0, 0, z),
    };

    private static AnimationBase? MakeAnimation(BookPageTemplate t, BookAnimationData a, Entity e)
    {
        // Kinds match exactly, case included. A Sound whose clip name fails SafeName falls through
        // to null before a component is added, so that name never reaches the asset path built
        // below.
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
        // A style that cannot be parsed plays as Once instead of stopping the build.
        made.Style = Enum.TryParse<TweenStyle>(a.style, out var style) ? style : TweenStyle.Once;
        made.Delay = a.delay;
        // "easeInOut" has no arm of its own and shares the default with unknown names. "overshoot"
        // climbs to 1.15 at 0.7 of the time, then settles back to 1 at the end.
        made.AnimationCurve = a.curve switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
            "overshoot" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.5f), new Keyframe(0.7f, 1.15f, 0f, 0f), new Keyframe(1f, 1f, -0.5f, 0f)),
            _ => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        };
        // With no length given, the component keeps its own. The three kinds excluded here ignore
        // a given length, and CheckAnimation reports one as a problem.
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
                // A trigger wins over a play state when both are given; the checks ask for exactly
                // one.
                an.TriggerMethod = a.trigger.Length > 0 ? AnimationAnimator.TriggerMethodType.Trigger : AnimationAnimator.TriggerMethodType.ChangeState;
                an.AnimationName = a.trigger.Length > 0 ? a.trigger : a.playState;
                an.StateLayer = a.layer;
                break;
        }
        return made;
    }
}
