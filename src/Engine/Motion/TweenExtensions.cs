/*
 * Builds tweens that animate transforms, interface elements and material floats through pairs of
 * closures: a getter that reads the start value from the target and a setter that writes each new
 * value back. Plain shortcuts pass such a pair to Tweens.To, then attach the target and optional
 * snapping. Punches and shakes instead construct PunchTween or ShakeTween and pass them to
 * Tweens.Register with their target. Those two classes store the getter's value in Begin, and
 * ApplyAt writes that start plus an offset computed from time, so Begin has to run before ApplyAt.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, at most 360°.</summary>
    Fast,
    /// <summary>Through the given angles, so 720° spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the current rotation.</summary>
    LocalAxisAdd,
}

/// <summary>Tween shortcuts on transforms and user-interface elements; the tween is killed with its target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Sets the animated object as the tween's target, which is what KillTweens matches on, and
    /// returns the same tween so the shortcuts can stay single expressions.
    /// </summary>
    private static Tweener<T> On<T>(Tweener<T> t, object target)
    {
        t.SetTarget(target);
        return t;
    }

    // ---- transforms ----

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.position, v => t.position = v, to, duration), t), snapping);

    /// <summary>
    /// The position is a struct behind a property, so one component can't be assigned in place. The
    /// setter copies the current position, replaces X and writes the copy back; because it re-reads
    /// on each write, Y and Z changes made meanwhile by other code survive.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, to, duration), t), snapping);

    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, to, duration), t), snapping);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration), t), snapping);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, to, duration), t), snapping);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, to, duration), t), snapping);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, to, duration), t), snapping);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.localScale, v => t.localScale = v, to, duration), t);

    /// <summary>
    /// Uniform scale: the single number fills X, Y and Z, so 2 ends at (2, 2, 2) whatever
    /// proportions the transform started with.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, to, duration), t);

    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, to, duration), t);

    /// <summary>Turns the local Euler angles to <paramref name="to"/>.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Shared by the getter below and the callback in Rotation: the getter stores the angles it
        // reads here, so the end value is worked out from the same reading the tween starts from.
        // It stays zero until the getter has run.
        Vector3 current = default;
        var tw = Tweens.To(() => current = t.localEulerAngles, v => t.localRotation = Mathf.Euler(v), to, duration);
        return On(Rotation(tw, to, mode, () => current), t);
    }

    /// <summary>Turns the world Euler angles to <paramref name="to"/>.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast)
    {
        Vector3 current = default;
        var tw = Tweens.To(() => current = t.eulerAngles, v => t.rotation = Mathf.Euler(v), to, duration);
        return On(Rotation(tw, to, mode, () => current), t);
    }

    /// <summary>
    /// Adjusts the end value by mode. LocalAxisAdd makes it relative, Fast replaces it when the
    /// tween starts, and FastBeyond360 matches neither branch, so the given angles stand and 720
    /// remains 720.
    /// </summary>
    private static Tweener<Vector3> Rotation(Tweener<Vector3> tw, Vector3 to, RotateMode mode, Func<Vector3> startRead)
    {
        if (mode == RotateMode.LocalAxisAdd) tw.SetRelative();
        else if (mode == RotateMode.Fast)
            tw.OnStart(() =>
            {
                // Read inside the start callback and not when the tween is built, because the
                // target may have turned in between, for example during a delay.
                var s = startRead();
                // Each axis ends at its start plus the shortest signed difference, so the end may
                // lie outside 0 to 360: from 350 to 10 it becomes 370, a turn of 20 forward
                // instead of 340 back.
                tw.ChangeEndValue(new Vector3(s.X + DeltaAngle(s.X, to.X), s.Y + DeltaAngle(s.Y, to.Y), s.Z + DeltaAngle(s.Z, to.Z)));
            });
        return tw;
    }

    /// <summary>
    /// Signed shortest turn in degrees, above -180 and up to 180. From 10 to 350 the difference 340
    /// wraps to -20; from 350 to 10, -340 repeats to 20. An exact half turn stays +180.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        var d = Mathf.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Reads and writes the quaternion directly, so neither Euler angles nor a RotateMode take
    /// part.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        On(Tweens.To(() => t.localRotation, v => t.localRotation = v, to, duration), t);

    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        On(Tweens.To(() => t.rotation, v => t.rotation = v, to, duration), t);

    // ---- punch and shake ----

    /// <summary>Swings the local position around where it is and settles back.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Register(new PunchTween(() => t.localPosition, v => t.localPosition = snapping ? Round(v) : v, punch, duration, vibrato, elasticity), t);

    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Register(new PunchTween(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Swings the local Euler angles around the current rotation.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Filled in by the getter when the tween begins. The getter returns zero, so the punch
        // swings around a zero offset and the setter applies that offset on top of this rotation;
        // the closing zero offset restores it.
        var baseRotation = Quaternion.Identity;
        return Tweens.Register(new PunchTween(() => { baseRotation = t.localRotation; return Vector3.Zero; },
            v => t.localRotation = baseRotation * Mathf.Euler(v), punch, duration, vibrato, elasticity), t);
    }

    /// <summary>Jitters the local position and comes back to it.</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweens.Register(new ShakeTween(() => t.localPosition, v => t.localPosition = snapping ? Round(v) : v, duration, strength, vibrato, randomness, fadeOut), t);

    /// <summary>
    /// Strength goes to Z alone, so the shake is a roll by a random angle between -strength and
    /// strength, less any fade. Randomness steers only the X and Y direction, both of which have
    /// zero strength here.
    /// </summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var baseRotation = Quaternion.Identity;
        return Tweens.Register(new ShakeTween(() => { baseRotation = t.localRotation; return Vector3.Zero; },
            v => t.localRotation = baseRotation * Mathf.Euler(v), duration, new Vector3(0, 0, strength), vibrato, randomness, fadeOut), t);
    }

    public static Tween TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Register(new ShakeTween(() => t.localScale, v => t.localScale = v, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut), t);

    /// <summary>
    /// Snapping for punches and shakes, done in their setters. Halves go to the even number (0.5 to
    /// 0, 1.5 to 2), and the closing write is rounded too, so a start of 3.4 ends at 3.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    // ---- rect transforms ----

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration), t), snapping);

    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), to, duration), t), snapping);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), to, duration), t), snapping);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Snap(On(Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration), t), snapping);

    // ---- colours ----

    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        On(Tweens.To(() => g.color, v => g.color = v, to, duration), g);

    /// <summary>
    /// Replaces only the alpha of the current colour. TweenColor writes alpha as well, so the two
    /// running on one graphic overwrite each other's alpha.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float to, float duration) =>
        On(Tweens.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), to, duration), g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float to, float duration) =>
        On(Tweens.To(() => g.alpha, v => g.alpha = v, to, duration), g);

    /// <summary>
    /// Only the end value is limited to 0 to 1; values on the way there are passed on as they come.
    /// </summary>
    public static Tweener<float> TweenFillAmount(this Image img, float to, float duration) =>
        On(Tweens.To(() => img.fillAmount, v => img.fillAmount = v, Mathf.Clamp01(to), duration), img);

    /// <summary>Tweens a named float of a material ("_Alpha").</summary>
    public static Tweener<float> TweenFloat(this IMaterial m, float to, string property, float duration) =>
        On(Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), to, duration), m);

    /// <summary>Kills the tweens whose target is this object.</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);

    private static Tweener<T> Snap<T>(Tweener<T> t, bool snapping)
    {
        if (snapping) t.SetSnapping();
        return t;
    }
}

/// <summary>A decaying swing around the start value that ends on it.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        this.duration = MathF.Max(0, duration);
        // At least one half swing, since zero would keep the sine at 0 and nothing would move.
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
        easeValue = Ease.Linear;
    }

    protected override void Begin() => start = getter();

    protected override void ApplyAt(float time, int loop)
    {
        // A zero duration counts as finished, which avoids dividing by zero and writes the start
        // value at once.
        var t = duration <= 0 ? 1f : Math.Clamp(time / duration, 0f, 1f);
        if (t >= 1f) { setter(start); return; }
        // Vibrato counts half swings over the whole duration. With 10, t = 0.05 gives a full swing
        // of 1 × 0.95 along the punch, and t = 0.15 gives -1 × elasticity × 0.85. Elasticity
        // therefore scales only the backward swings, and 0 removes them.
        var wave = MathF.Sin(t * MathF.PI * vibrato);
        if (wave < 0) wave *= elasticity;
        setter(start + punch * wave * (1f - t));
    }
}

/// <summary>Random jitter around the start value, stepping <c>vibrato</c> times a second, ending on the start.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    /// <summary>
    /// Offsets from the start value, evenly spaced in time. The first and last stay zero, so the
    /// path leaves from and returns to the start.
    /// </summary>
    private readonly Vector3[] points;
    private Vector3 start;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.getter = getter;
        this.setter = setter;
        this.duration = MathF.Max(0, duration);
        easeValue = Ease.Linear;
        // Vibrato 10 over 0.5 seconds gives 5 + 1 = 6 steps and 7 points. The lower limits
        // guarantee two steps, hence at least one point that isn't fixed at zero.
        var steps = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * MathF.Max(duration, 0.01f)) + 1);
        points = new Vector3[steps + 1];
        var rng = new Random(Tweens.NextShakeSeed());
        var angle = (float)(rng.NextDouble() * 360);
        for (var i = 1; i < steps; i++)
        {
            // Each point lies roughly opposite the one before, off by up to randomness degrees
            // either way: 0 shakes along one line, 90 lands 90 to 270 degrees further on.
            angle += 180f + ((float)rng.NextDouble() * 2 - 1) * randomness;
            var (s, c) = MathF.SinCos(angle * Mathf.Deg2Rad);
            // Fades linearly with the step: point 3 of 6 keeps half its strength.
            var decay = fadeOut ? 1f - i / (float)steps : 1f;
            points[i] = new Vector3(c * strength.X, s * strength.Y, (float)(rng.NextDouble() * 2 - 1) * strength.Z) * decay;
        }
    }

    protected override void Begin() => start = getter();

    /// <summary>
    /// Depends on time alone and ignores the loop number, so repeated loops retrace the points
    /// drawn in the constructor.
    /// </summary>
    protected override void ApplyAt(float time, int loop)
    {
        var t = duration <= 0 ? 1f : Math.Clamp(time / duration, 0f, 1f);
        var f = t * (points.Length - 1);
        // Capped at the second-last point so that i + 1 exists when t is 1. With 7 points, t =
        // 0.25 gives f = 1.5, halfway between points 1 and 2.
        var i = Math.Min((int)f, points.Length - 2);
        var offset = Vector3.Lerp(points[i], points[i + 1], f - i);
        setter(t >= 1f ? start : start + offset);
    }
}
