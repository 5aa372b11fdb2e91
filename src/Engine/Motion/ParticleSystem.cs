/*
 * Simulates and draws bursts of short-lived sprites on a UI graphic. Play resets the clock and
 * burst counter; each frame Update advances the clock, calls Emit for bursts that have come due,
 * then ages, moves and removes particles. Populate later reads the same particle array and turns
 * each visible entry into a rotated quad, tinted by an optional gradient evaluated over the
 * particle's life. Emission and flight are separate: once playing ends, particles already in the
 * air keep moving until their life runs out, unless they are cleared.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Colour over a particle's life: keys of (time 0..1, colour), linearly blended.</summary>
public sealed class Gradient
{
    public (float time, Color color)[] keys;

    /// <summary>
    /// Sorts into a new array because Evaluate walks the keys in ascending time. An empty list
    /// becomes two white keys, so keys[0] exists; an array assigned to the field directly must keep
    /// both rules.
    /// </summary>
    public Gradient(params (float time, Color color)[] keys) =>
        this.keys = keys.Length == 0 ? new[] { (0f, Color.white), (1f, Color.white) } : keys.OrderBy(k => k.time).ToArray();

    public static Gradient FadeOut(Color c) => new((0f, c), (1f, c.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // With keys at 0, 0.5 and 1, t = 0.75 falls between the last two and blends by
                // (0.75 - 0.5) / (1 - 0.5) = 0.5.
                return Color.Lerp(c0, c1, t1 <= t0 ? 1 : (t - t0) / (t1 - t0));
            }
        return keys[^1].color;
    }
}

/// <summary>
/// Bursts of sprites drawn in the user interface: each burst throws <see cref="burstCount"/> particles out
/// from the centre with a random direction and speed; they fall with gravity and change colour over their life.
/// </summary>
public class ParticleSystem : Graphic
{
    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, size, rotation, spin;
    }

    /// <summary>
    /// Only the first count slots are live; later ones hold stale data that Emit overwrites.
    /// </summary>
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float time;
    private int burstsDone;
    private bool playing;
    private bool paused;
    private Random random = new(1);

    public Sprite? sprite;
    /// <summary>Seconds one cycle lasts; a looping system bursts again at each cycle.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public int burstCount = 20;
    /// <summary>Seconds into a cycle the burst happens.</summary>
    public float burstTime;
    public Vector2 startLifetime = new(0.6f, 1f);
    public Vector2 startSpeed = new(200f, 400f);
    public Vector2 startSize = new(16f, 32f);
    public Vector2 startSpin;
    /// <summary>Spread of directions in degrees around straight up (360 is all around).</summary>
    public float spreadAngle = 360f;
    /// <summary>Canvas units per second² downwards.</summary>
    public float gravity = 600f;
    public Color startColor = Color.white;
    public Gradient? colorOverLifetime;
    public AnimationCurve? sizeOverLifetime;
    public bool useUnscaledTime;
    public int randomSeed;

    public ParticleSystem() => raycastTarget = false;

    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    /// <summary>
    /// Stays false after a plain Stop until the last flying particle has died.
    /// </summary>
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    /// <summary>Starts from the beginning (clearing what is flying).</summary>
    public void Play()
    {
        // A non-zero seed repeats the same random sequence on each play; zero draws a new seed
        // from the shared counter.
        random = new Random(randomSeed != 0 ? randomSeed : Tweens.NextShakeSeed());
        count = 0;
        time = 0;
        burstsDone = 0;
        playing = true;
        paused = false;
    }

    public void Pause() => paused = true;

    /// <summary>Ends emission; with <paramref name="clear"/> the flying particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        // Update returns early while paused, so this must be reset for the remaining particles to
        // finish their flight.
        paused = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Throws <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        if (particles.Length < count + n) Array.Resize(ref particles, Math.Max(count + n, particles.Length * 2));
        for (var i = 0; i < n; i++)
        {
            // 90 degrees is straight up and the random term spans -0.5 to 0.5, so a spread of 60
            // gives angles from 60 to 120.
            var angle = (90f + ((float)random.NextDouble() - 0.5f) * spreadAngle) * Mathf.Deg2Rad;
            var speed = Range(startSpeed);
            // Position, rotation and age start at zero. The minimum life keeps the division in
            // Populate finite. Reordering the random draws changes what a fixed seed produces.
            particles[count++] = new Particle
            {
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                life = MathF.Max(0.01f, Range(startLifetime)),
                size = Range(startSize),
                spin = Range(startSpin),
            };
        }
    }

    private float Range(Vector2 r) => r.X + (float)random.NextDouble() * (r.Y - r.X);

    protected override void Update()
    {
        if (paused) return;
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (playing)
        {
            time += dt;
            var cycle = duration <= 0 ? 0 : (int)MathF.Floor(time / duration);
            // Catches up after a long frame: with duration 1, burstTime 0.2 and one burst done, a
            // looping system reaching time 2.5 emits at once the bursts due at 1.2 and 2.2.
            while (burstsDone <= cycle && time >= burstsDone * duration + burstTime)
            {
                if (!loop && burstsDone > 0) break;
                Emit(burstCount);
                burstsDone++;
            }
            // Waiting for the first burst lets a burstTime beyond duration still fire.
            if (!loop && time >= duration && burstsDone > 0) playing = false;
        }
        for (var i = 0; i < count;)
        {
            // Taken by reference so the changes land in the array, not in a copy.
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                // The last live particle fills the gap, and i stays put so that one is updated
                // too. Order is not preserved.
                particles[i] = particles[--count];
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
        if (count > 0 || playing) SetVerticesDirty();
    }

    public override void Populate(DrawList list, float alpha)
    {
        if (count == 0) return;
        var m = rectTransform.localToWorldMatrix;
        var tex = sprite?.texture;
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        var factor = DrawFactor(alpha);
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            // Below 1, since Update removes a particle once its age reaches its life.
            var t = p.age / p.life;
            var c = startColor * color * factor;
            if (colorOverLifetime is not null) c *= colorOverLifetime.Evaluate(t);
            if (c.a <= 0) continue;
            var half = p.size * (sizeOverLifetime?.Evaluate(t) ?? 1f) / 2f;
            var (s, co) = MathF.SinCos(p.rotation * Mathf.Deg2Rad);
            // Rotates the offset around the particle's own centre before applying the transform's
            // matrix.
            Vector2 Corner(float x, float y) => Vector2.Transform(p.position + new Vector2(x * co - y * s, x * s + y * co), m);
            list.Quad(Corner(-half, -half), Corner(-half, half), Corner(half, half), Corner(half, -half), c, tex, uv);
        }
    }
}
