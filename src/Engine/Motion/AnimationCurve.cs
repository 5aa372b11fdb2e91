/*
 * Turns a few time-value keys into a smooth function of time. The constructor, the keys setter and
 * AddKey sort the list after changing it, because Evaluate finds its segment by walking the keys
 * in time order. Evaluate first maps a time outside the keys through the wrap mode, then blends
 * the two keys around it using their slopes.
 */
namespace Dirod2.Engine;

/// <summary>A key of a curve: time, value and the slopes entering and leaving it.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8 }

/// <summary>A curve of cubic Hermite segments between keys.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keyList = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        keyList.AddRange(keys);
        Sort();
    }

    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public Keyframe[] keys
    {
        get => keyList.ToArray();
        set { keyList.Clear(); keyList.AddRange(value); Sort(); }
    }

    public int length => keyList.Count;
    public Keyframe this[int index] => keyList[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        // Refuses a key at a time already taken and returns -1; the constructor and the keys
        // setter make no such check.
        if (keyList.Any(k => k.time == key.time)) return -1;
        keyList.Add(key);
        Sort();
        return keyList.FindIndex(k => k.time == key.time);
    }

    public void RemoveKey(int index) => keyList.RemoveAt(index);

    private void Sort() => keyList.Sort((a, b) => a.time.CompareTo(b.time));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Keys at the same time have no slope; 0 avoids dividing by zero.
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>Flat at both ends: 3t² − 2t³ between the keys.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public float Evaluate(float time)
    {
        var n = keyList.Count;
        if (n == 0) return 0f;
        if (n == 1) return keyList[0].value;
        var first = keyList[0];
        var last = keyList[n - 1];
        var span = last.time - first.time;
        if (span > 0)
        {
            // With keys from 0 to 2, time 2.5 becomes 0.5 under Loop and 1.5 under PingPong. Other
            // modes leave 2.5, which the checks below turn into the last value.
            if (time < first.time) time = Wrap(preWrapMode, time, first.time, span);
            else if (time > last.time) time = Wrap(postWrapMode, time, first.time, span);
        }
        if (time <= first.time) return first.value;
        if (time >= last.time) return last.value;
        // The time now lies strictly between the first and last key, so the walk stops inside the
        // list.
        var i = 1;
        while (keyList[i].time < time) i++;
        var a = keyList[i - 1];
        var b = keyList[i];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        // An infinite slope on either side makes a step: the left value holds until the next key.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Slopes are per unit of time, hence the factor dt. Linear(0, 0, 2, 4) at 0.5 has t = 0.25
        // and slope 2: 0.5625 + 0.625 - 0.1875 = 1.
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(WrapMode mode, float time, float start, float span) => mode switch
    {
        WrapMode.Loop => start + Mathf.Repeat(time - start, span),
        WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
        _ => time,
    };
}
