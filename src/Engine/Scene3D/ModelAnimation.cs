/*
 * Plays keyframe clips on a model's node transforms. `Setup` hands a `ModelAnimation` its clips
 * and the node array, and a channel's `Node` is an index into that array. `Play` picks a clip,
 * rewinds it and poses the nodes at once; after that `LateUpdate` advances `time`, applies the
 * wrap mode and calls `Sample`. That method asks each channel of the current clip for its value at
 * `time` and writes it to the node's local position, rotation or scale.
 */
using System.Numerics;

namespace Dirod2.Engine;

public enum AnimatedProperty { Translation, Rotation, Scale }
public enum KeyInterpolation { Linear, Step, CubicSpline }
public enum AnimationWrap { Once, Loop, ClampForever }

/// <summary>Keys of one property of one node: times, and values (three per key for cubic splines).</summary>
public sealed class AnimationChannel
{
    public AnimationChannel(int node, AnimatedProperty property, KeyInterpolation interpolation, float[] times, float[] values)
    {
        // `Sample` reads the first and last key without checking, and its binary search needs
        // sorted times, so both rules are enforced here. Equal neighbouring times are accepted.
        if (times.Length == 0) throw new ArgumentException("A channel needs at least one key.", nameof(times));
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not go backwards.", nameof(times));
        Node = node;
        Property = property;
        Interpolation = interpolation;
        Times = times;
        Values = values;
        // Floats per stored element: four for a quaternion, three for a vector. `Read` uses it as
        // the stride into `Values`.
        Width = property == AnimatedProperty.Rotation ? 4 : 3;
    }

    public int Node { get; }
    public AnimatedProperty Property { get; }
    public KeyInterpolation Interpolation { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public int Width { get; }

    /// <summary>The value at <paramref name="t"/> seconds, held at the first and last keys.</summary>
    public Vector4 Sample(float t)
    {
        var n = Times.Length;
        // These two exits leave only times strictly inside the key range, so `lo` and `hi` below
        // are both valid indices.
        if (t <= Times[0] || n == 1) return Key(0);
        if (t >= Times[n - 1]) return Key(n - 1);
        var hi = System.Array.BinarySearch(Times, t);
        // An exact hit needs no blending, and it makes a stepped channel switch to the new value
        // right at its key time.
        if (hi >= 0) return Key(hi);
        // A miss gives the complement of the index of the first later key. With times 0, 1, 3 and
        // t = 2 the search returns ~2, so `hi` is 2, `lo` is 1, `span` is 2 and `u` is 0.5.
        hi = ~hi;
        var lo = hi - 1;
        var span = Times[hi] - Times[lo];
        var u = span > 0 ? (t - Times[lo]) / span : 0f;
        switch (Interpolation)
        {
            case KeyInterpolation.Step:
                return Key(lo);
            case KeyInterpolation.CubicSpline:
                {
                    var p0 = Key(lo);
                    var p1 = Key(hi);
                    // Tangents are stored as change per second, while the curve runs over `u` from
                    // 0 to 1, so they are scaled by the seconds between the keys.
                    var m0 = Tangent(lo, outgoing: true) * span;
                    var m1 = Tangent(hi, outgoing: false) * span;
                    var u2 = u * u;
                    var u3 = u2 * u;
                    // Cubic Hermite blend. At u = 0.5 the weights are 0.5 for each value, 0.125
                    // for `m0` and -0.125 for `m1`; at 0 and 1 only the key itself remains.
                    var v = (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
                    // Blending the four components separately does not keep a quaternion at unit
                    // length, so rotations are normalized again.
                    return Property == AnimatedProperty.Rotation ? Vector4.Normalize(v) : v;
                }
            default:
                if (Property == AnimatedProperty.Rotation)
                {
                    var q = Quaternion.Slerp(ToQuaternion(Key(lo)), ToQuaternion(Key(hi)), u);
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                }
                return Vector4.Lerp(Key(lo), Key(hi), u);
        }
    }

    /// <summary>
    /// A cubic key stores its incoming tangent, value and outgoing tangent in that order. Key 2
    /// therefore has its value at element 7 and its tangents at 6 and 8.
    /// </summary>
    private Vector4 Key(int i) => Read(Interpolation == KeyInterpolation.CubicSpline ? i * 3 + 1 : i);
    private Vector4 Tangent(int i, bool outgoing) => Read(i * 3 + (outgoing ? 2 : 0));

    private Vector4 Read(int element)
    {
        var o = element * Width;
        return Width == 4
            ? new Vector4(Values[o], Values[o + 1], Values[o + 2], Values[o + 3])
            : new Vector4(Values[o], Values[o + 1], Values[o + 2], 0);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
}

/// <summary>A model's own animation: channels over its nodes.</summary>
public sealed class ModelAnimationClip
{
    private readonly List<AnimationChannel> channels = new();

    public ModelAnimationClip(string name) => this.name = name;

    public string name { get; }
    public float length { get; private set; }
    public IReadOnlyList<AnimationChannel> Channels => channels;

    public void AddChannel(AnimationChannel channel)
    {
        channels.Add(channel);
        // The last time is a channel's latest because times are sorted. The clip lasts as long as
        // its longest channel: ends at 1.5 and 2 give 2, and shorter channels hold their last key
        // until then.
        length = MathF.Max(length, channel.Times[^1]);
    }
}

/// <summary>Plays a model's own animations on its node transforms (sampled once per frame after Update).</summary>
public class ModelAnimation : Behaviour
{
    private List<ModelAnimationClip> clips = new();
    private Transform[] targets = [];
    private ModelAnimationClip? current;

    public bool playAutomatically = true;
    public AnimationWrap wrapMode = AnimationWrap.Loop;
    public float speed = 1f;

    /// <summary>Seconds into the current clip.</summary>
    public float time { get; set; }

    public IReadOnlyList<ModelAnimationClip> Clips => clips;
    public string? currentClipName => current?.name;
    public bool isPlaying { get; private set; }

    internal void Setup(IEnumerable<ModelAnimationClip> list, Transform[] nodes)
    {
        clips = list.ToList();
        targets = nodes;
    }

    public bool IsPlaying(string clipName) => isPlaying && current?.name == clipName;

    /// <summary>Starts a clip by name (the first clip when null) from its start; false when there is no such clip.</summary>
    public bool Play(string? clipName = null)
    {
        // The first match wins when names repeat. If nothing matches, the current clip, its time
        // and the playing state stay as they were.
        var clip = clipName is null ? clips.FirstOrDefault() : clips.FirstOrDefault(c => c.name == clipName);
        if (clip is null) return false;
        current = clip;
        time = 0;
        isPlaying = true;
        // Poses the nodes now, so that they do not keep the old pose until the next `LateUpdate`.
        Sample();
        return true;
    }

    /// <summary>
    /// Keeps the clip, the time and the pose; `Play` is what rewinds.
    /// </summary>
    public void Stop() => isPlaying = false;

    /// <summary>Poses the nodes at the current time without playing.</summary>
    public void Sample()
    {
        if (current is null) return;
        foreach (var ch in current.Channels)
        {
            // The unsigned comparison rejects negative indices along with those past the end.
            // Channels whose node is missing or destroyed are skipped and the others still apply.
            if ((uint)ch.Node >= (uint)targets.Length || targets[ch.Node] is not { } t || t.IsDestroyed) continue;
            var v = ch.Sample(time);
            switch (ch.Property)
            {
                case AnimatedProperty.Translation: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation: t.localRotation = AnimationChannel.ToQuaternion(v); break;
                default: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    protected override void Start()
    {
        // A clip chosen by an earlier `Play` call is not replaced by the automatic one.
        if (playAutomatically && current is null) Play();
    }

    protected override void LateUpdate()
    {
        if (!isPlaying || current is null) return;
        time += Time.deltaTime * speed;
        var length = current.length;
        if (time >= length)
        {
            switch (wrapMode)
            {
                case AnimationWrap.Loop:
                    // The remainder carries the overshoot into the next round: 2.5 seconds in a 2
                    // second clip becomes 0.5. A clip of zero length stays at 0, since a remainder
                    // by zero would give NaN.
                    time = length > 0 ? time % length : 0;
                    break;
                case AnimationWrap.ClampForever:
                    // Playing goes on, so the end pose is written again every frame and
                    // `isPlaying` stays true.
                    time = length;
                    break;
                default:
                    time = length;
                    // The end pose has to be written before playing ends, because later frames
                    // return early.
                    Sample();
                    isPlaying = false;
                    return;
            }
        }
        Sample();
    }
}
