using System.Numerics;

namespace Dirod2.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// A change over time on an absolute clock: it starts at creation time plus its delay, and every frame its
/// state is computed from the clock, so a long frame lands exactly where short ones would. Completion runs once.
/// </summary>
public abstract class Tween
{
    internal double createdAt;
    internal double pausedAt = -1;
    internal bool registered;
    internal Sequence? parent;

    private float delayValue;
    private int loopsValue = 1;
    private int lastLoop;
    private bool started;
    private bool completeFired;

    protected float duration;
    protected LoopType loopType = LoopType.Restart;
    protected Ease easeValue = Ease.Unset;
    protected AnimationCurve? curveValue;
    protected bool relative;
    protected bool snapping;

    public object? target { get; private set; }
    public object? id { get; private set; }
    public bool isRealTime { get; private set; }
    public bool autoKill { get; private set; } = true;

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Seconds from start to end of one loop.</summary>
    public float Duration() => duration;
    public float Delay() => delayValue;
    public int Loops() => loopsValue;

    public bool IsKilled { get; private set; }
    public bool IsActive() => !IsKilled;
    public bool IsComplete() => completeFired;
    public bool IsPlaying() => !IsKilled && pausedAt < 0 && started && !completeFired;
    public bool IsPaused => pausedAt >= 0;

    /// <summary>Seconds into the tween (delay excluded), all loops counted.</summary>
    public float Elapsed() => (float)Math.Max(0, Now() - StartTime);

    internal double StartTime => createdAt + delayValue;

    internal double Now()
    {
        if (parent is not null) return parent.ChildNow(this);
        var host = EngineHost.Current;
        if (host is null) return 0;
        var t = isRealTime ? host.Clock.unscaledTimeAsDouble : host.Clock.timeAsDouble;
        return pausedAt >= 0 ? pausedAt : t;
    }

    internal double ClockNow()
    {
        var host = EngineHost.Current;
        if (host is null) return 0;
        return isRealTime ? host.Clock.unscaledTimeAsDouble : host.Clock.timeAsDouble;
    }

    // ---- settings (the fluent forms are in TweenSettings, so chains keep the tween's own type) ----

    internal void SetDelayValue(float seconds) => delayValue = MathF.Max(0, seconds);
    internal void SetEaseValue(Ease ease) { easeValue = ease; curveValue = null; }
    internal void SetCurveValue(AnimationCurve curve) => curveValue = curve;
    internal void SetLoopsValue(int loops, LoopType type) { loopsValue = loops == 0 ? 1 : loops; loopType = type; }
    internal void SetRelativeValue(bool value) => relative = value;
    internal void SetSnappingValue(bool value) => snapping = value;
    internal void SetTargetValue(object? value) => target = value;
    internal void SetIdValue(object? value) => id = value;
    internal void SetAutoKillValue(bool value) => autoKill = value;

    internal void SetRealTime(bool ignoreTimeScale)
    {
        if (ignoreTimeScale == isRealTime) return;
        var before = ClockNow();
        isRealTime = ignoreTimeScale;
        createdAt += ClockNow() - before;
    }

    // ---- control ----

    public void Pause()
    {
        if (pausedAt >= 0 || IsKilled) return;
        pausedAt = ClockNow();
    }

    public void Play()
    {
        if (pausedAt < 0) return;
        createdAt += ClockNow() - pausedAt;
        pausedAt = -1;
    }

    /// <summary>Starts again from the beginning (the delay included unless <paramref name="includeDelay"/> is false).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled) return;
        createdAt = ClockNow() - (includeDelay ? 0 : delayValue);
        pausedAt = -1;
        completeFired = false;
        lastLoop = 0;
        if (started) ApplyAt(0, 0);
    }

    /// <summary>Jumps to the end: final values, completion callbacks (once).</summary>
    public void Complete()
    {
        if (IsKilled || completeFired) return;
        if (loopsValue < 0) { GotoEndOfLoop(); return; }
        GoTo(delayValue + TotalDuration());
    }

    private void GotoEndOfLoop()
    {
        EnsureStarted();
        ApplyAt(duration, lastLoop);
        FireComplete();
    }

    /// <summary>Stops it; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        IsKilled = true;
        OnKilled();
        var k = onKill;
        onKill = null;
        Guard(k);
    }

    public double TotalDuration() => loopsValue < 0 ? double.PositiveInfinity : (double)duration * loopsValue;

    /// <summary>A wait for a task: until the tween is complete or killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => IsKilled || completeFired);

    // ---- evaluation ----

    /// <summary>Brings the tween to its state at the current clock.</summary>
    internal void Tick()
    {
        if (IsKilled || pausedAt >= 0) return;
        if (target is Component { IsDestroyed: true } or Entity { IsDestroyed: true }) { Kill(); return; }
        GoTo(ClockNow() - createdAt);
    }

    /// <summary>Evaluates at <paramref name="sinceCreation"/> seconds after creation (the delay counts).</summary>
    internal void GoTo(double sinceCreation)
    {
        if (IsKilled || completeFired) return;
        var local = sinceCreation - delayValue;
        if (local < 0) return;
        EnsureStarted();
        if (IsKilled) return;
        var total = TotalDuration();
        if (local >= total)
        {
            var loops = Math.Max(1, loopsValue);
            for (var l = lastLoop; l < loops - 1; l++) { ApplyAt(duration, l); FireStep(); }
            ApplyAt(duration, loops - 1);
            lastLoop = loops - 1;
            Guard(onUpdate);
            FireStep();
            FireComplete();
            return;
        }
        var loop = duration <= 0 ? 0 : (int)Math.Floor(local / duration);
        while (lastLoop < loop)
        {
            ApplyAt(duration, lastLoop);
            FireStep();
            lastLoop++;
        }
        ApplyAt((float)(local - (double)loop * duration), loop);
        Guard(onUpdate);
    }

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        Begin();
        Guard(onStart);
    }

    private void FireStep() => Guard(onStepComplete);

    private void FireComplete()
    {
        if (completeFired) return;
        completeFired = true;
        Guard(onComplete);
        if (autoKill && parent is null) Kill();
    }

    /// <summary>Resets completion so a looping sequence can play a child again.</summary>
    internal void Rewind()
    {
        completeFired = false;
        lastLoop = 0;
        if (started) ApplyAt(0, 0);
    }

    /// <summary>Eased progress 0..1 of one loop at <paramref name="time"/>, mirrored on yoyo's odd loops.</summary>
    protected float Progress(float time, int loop)
    {
        var t = duration <= 0 ? 1f : Math.Clamp(time / duration, 0f, 1f);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return curveValue is not null ? curveValue.Evaluate(t) : Easing.Evaluate(easeValue, t);
    }

    /// <summary>Called once when killed, before the kill callback.</summary>
    private protected virtual void OnKilled() { }

    /// <summary>Reads start values when the tween starts (after its delay).</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the state at <paramref name="time"/> seconds into loop <paramref name="loop"/>.</summary>
    protected abstract void ApplyAt(float time, int loop);

    internal static void Guard(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }
}

/// <summary>The fluent settings of every tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayValue(seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseValue(ease); return t; }
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.SetCurveValue(curve); return t; }
    /// <summary>-1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsValue(loops, type); return t; }
    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool value = true) where T : Tween { t.SetRelativeValue(value); return t; }
    /// <summary>Values are rounded to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool value = true) where T : Tween { t.SetSnappingValue(value); return t; }
    /// <summary>The object the tween belongs to: a destroyed target kills it, and kills by target find it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetValue(target); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.SetIdValue(id); return t; }
    /// <summary>False keeps a completed tween alive (to restart it).</summary>
    public static T SetAutoKill<T>(this T t, bool value) where T : Tween { t.SetAutoKillValue(value); return t; }
    /// <summary>True runs on real (unscaled) time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetRealTime(ignoreTimeScale); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }
}

/// <summary>A value tween through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T> add;
    private readonly Func<T, T, T> sub;
    private readonly Func<T, T>? snap;
    private T endValue;
    private T startValue = default!;
    private T change = default!;
    private bool hasFrom;
    private T fromValue = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> sub, Func<T, T>? snap)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.duration = MathF.Max(0, duration);
        this.lerp = lerp;
        this.add = add;
        this.sub = sub;
        this.snap = snap;
    }

    public T startValueRead => startValue;
    public T endValueRead => endValue;

    /// <summary>Starts from <paramref name="from"/> instead of the current value.</summary>
    public Tweener<T> From(T from)
    {
        hasFrom = true;
        fromValue = from;
        return this;
    }

    /// <summary>Changes the end value; a running tween heads there from its start value.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        endValue = value;
        change = relative ? value : sub(value, startValue);
        return this;
    }

    protected override void Begin()
    {
        startValue = hasFrom ? fromValue : getter();
        var end = relative ? add(startValue, endValue) : endValue;
        change = sub(end, startValue);
        if (hasFrom) setter(startValue);
    }

    protected override void ApplyAt(float time, int loop)
    {
        var p = Progress(time, loop);
        var from = loopType == LoopType.Incremental && loop > 0 ? add(startValue, Scale(loop)) : startValue;
        var to = add(from, change);
        var v = lerp(from, to, p);
        if (snapping && snap is not null) v = snap(v);
        setter(v);
    }

    private T Scale(int times)
    {
        var acc = change;
        for (var i = 1; i < times; i++) acc = add(acc, change);
        return acc;
    }
}

/// <summary>Tweens, intervals and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(double at, Tween? tween, Action? callback)> items = new();
    private double lastAppendAt;
    private double localNow;
    private double lastLocal = -1;
    private int lastLoopSeen;

    internal Sequence() { }

    internal double ChildNow(Tween child) => localNow;

    private protected override void OnKilled()
    {
        foreach (var it in items) it.tween?.Kill();
    }

    private void Adopt(Tween t)
    {
        if (t.parent is not null) throw new InvalidOperationException("A tween can be in one sequence only.");
        t.parent = this;
        Tweens.Unregister(t);
    }

    private static double Length(Tween t) => t.Delay() + t.TotalDuration();

    private void Grow(double end) { if (end > duration) duration = (float)end; }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        lastAppendAt = duration;
        InsertAt(lastAppendAt, t);
        return this;
    }

    /// <summary>Plays with the last appended item.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        InsertAt(lastAppendAt, t);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        Adopt(t);
        InsertAt(atPosition, t);
        return this;
    }

    private void InsertAt(double at, Tween t)
    {
        items.Add((at, t, null));
        Grow(at + Length(t));
        SortItems();
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendAt = duration;
        Grow(duration + MathF.Max(0, seconds));
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        for (var i = 0; i < items.Count; i++) items[i] = (items[i].at + seconds, items[i].tween, items[i].callback);
        lastAppendAt += seconds;
        Grow(duration + seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        items.Add((duration, null, callback));
        SortItems();
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        items.Add((atPosition, null, callback));
        Grow(atPosition);
        SortItems();
        return this;
    }

    private void SortItems()
    {
        // Stable by time: insertion order breaks ties.
        for (var i = 1; i < items.Count; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].at > x.at) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    protected override void ApplyAt(float time, int loop)
    {
        if (loop != lastLoopSeen)
        {
            // A new loop: finish the old one, then play the children again.
            RunTo(duration, fromLocal: lastLocal);
            foreach (var it in items) it.tween?.Rewind();
            lastLoopSeen = loop;
            lastLocal = -1;
        }
        RunTo(time, lastLocal);
        lastLocal = time;
    }

    /// <summary>
    /// Runs the timeline from <paramref name="fromLocal"/> to <paramref name="local"/>, stopping at every callback
    /// and child end on the way, so a long frame fires things in the order short frames would.
    /// </summary>
    private void RunTo(double local, double fromLocal)
    {
        while (true)
        {
            var next = local;
            foreach (var (at, tween, _) in items)
            {
                var t = tween is null ? at : at + Length(tween);
                if (t > fromLocal && t < next) next = t;
            }
            StepTo(next, fromLocal);
            if (next >= local) return;
            fromLocal = next;
        }
    }

    private void StepTo(double point, double fromLocal)
    {
        foreach (var (at, tween, callback) in items)
        {
            if (tween is not null)
            {
                if (point < at) continue;
                localNow = point - at;
                tween.GoTo(localNow);
            }
            else if (callback is not null && at > fromLocal && at <= point)
                Guard(callback);
        }
    }
}

/// <summary>Runs the tweens of a host once per frame, after the behaviours' late update.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new();
    private readonly List<Tween> added = new();
    private bool updating;

    public static TweenManager Of(EngineHost host) => host.GetService<TweenManager>() ?? Create(host);

    // Apart from Of: a lambda capturing the host would allocate its closure on every call.
    private static TweenManager Create(EngineHost host) => host.GetOrAddService(() =>
    {
        var m = new TweenManager();
        host.AddFrameHook(FramePhase.Animation, m.Update);
        return m;
    });

    public int Count => active.Count + added.Count;

    internal void Add(Tween t)
    {
        t.registered = true;
        if (updating) added.Add(t); else active.Add(t);
    }

    internal void Remove(Tween t) => t.registered = false;

    public void Update()
    {
        updating = true;
        try
        {
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.registered) t.Tick();
            }
        }
        finally { updating = false; }
        active.RemoveAll(static t => t.IsKilled || !t.registered);
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
    }

    internal IEnumerable<Tween> All()
    {
        foreach (var t in active) if (t.registered && !t.IsKilled) yield return t;
        foreach (var t in added) if (t.registered && !t.IsKilled) yield return t;
    }
}

/// <summary>Makes and controls tweens on the current host.</summary>
public static class Tweens
{
    /// <summary>The ease of tweens that set none (a project-wide choice: out-quad).</summary>
    public static Ease defaultEase = Ease.OutQuad;

    private static int shakeSeed = 12345;

    internal static T Register<T>(T t, object? target) where T : Tween
    {
        var host = EngineHost.RequireCurrent();
        t.createdAt = t.ClockNow();
        t.SetTargetValue(target);
        TweenManager.Of(host).Add(t);
        return t;
    }

    internal static void Unregister(Tween t) => EngineHost.Current?.GetService<TweenManager>()?.Remove(t);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b, MathF.Round), null);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b,
            static v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y))), null);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b,
            static v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))), null);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color>(getter, setter, endValue, duration, Color.LerpUnclamped, static (a, b) => a + b, static (a, b) => a + b * -1f, null), null);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new Tweener<Quaternion>(getter, setter, endValue, duration, static (a, b, t) => Quaternion.Slerp(a, b, t),
            static (a, b) => b * a, static (a, b) => Quaternion.Inverse(b) * a, null), null);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onValue)
    {
        var v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration).From(from);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var t = Sequence();
        t.AppendInterval(MathF.Max(0, delay)).AppendCallback(callback);
        t.SetUpdate(ignoreTimeScale);
        return t;
    }

    public static Sequence Sequence() => Register(new Sequence(), null);

    /// <summary>Kills the tweens of <paramref name="target"/> (with <paramref name="id"/> when given).</summary>
    public static int Kill(object target, bool complete = false, object? id = null)
    {
        var host = EngineHost.Current;
        if (host?.GetService<TweenManager>() is not { } m) return 0;
        var n = 0;
        foreach (var t in m.All().ToArray())
            if (ReferenceEquals(t.target, target) && (id is null || Equals(t.id, id))) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills the tweens with <paramref name="id"/>.</summary>
    public static int KillById(object id, bool complete = false)
    {
        var host = EngineHost.Current;
        if (host?.GetService<TweenManager>() is not { } m) return 0;
        var n = 0;
        foreach (var t in m.All().ToArray())
            if (Equals(t.id, id)) { t.Kill(complete); n++; }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        if (EngineHost.Current?.GetService<TweenManager>() is not { } m) return;
        foreach (var t in m.All().ToArray()) t.Kill(complete);
    }

    public static int Complete(object target) => Kill(target, complete: true);

    public static bool IsTweening(object target)
    {
        if (EngineHost.Current?.GetService<TweenManager>() is not { } m) return false;
        foreach (var t in m.All()) if (ReferenceEquals(t.target, target) && !t.IsComplete()) return true;
        return false;
    }

    internal static int NextShakeSeed() => Interlocked.Increment(ref shakeSeed);
}
