/*
 * Tests three separate effects: a particle burst, evenly spaced points on a Bézier path, and a
 * fade that hides a scene change. The burst and the fade run on a host stepped at 1/60 s, while
 * the path is plain calculation.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.Motion;

public class EffectsTests
{
    private static EngineHost NewHost() => new(new HostOptions { DataRoot = Path.GetTempPath() });

    [Fact]
    public void A_burst_throws_its_particles_on_activation_and_they_fall_and_fade()
    {
        using var host = NewHost();
        var canvas = Entity.CreateUI("C");
        canvas.AddComponent<Canvas>();
        var fx = Entity.CreateUI("FX", canvas.transform);
        // Kept inactive while it is configured, because activation is what throws the burst.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.burstCount = 12;
        ps.duration = 0.5f;
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        ps.colorOverLifetime = Gradient.FadeOut(Color.white);
        ps.randomSeed = 7;
        fx.SetActive(true);
        host.Step(1f / 60f);
        Assert.Equal(12, ps.particleCount);
        var list = new DrawList();
        UiDrawing.Collect(host, list);
        Assert.Equal(12, list.Count);
        // 40 steps are about 0.67 s, past both the 0.5 s lifetime and the 0.5 s duration.
        for (var i = 0; i < 40; i++) host.Step(1f / 60f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(7.5f)]
    public void Bezier_points_are_evenly_spaced_along_the_curve(float spacing)
    {
        var path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 100, 0), new Vector3(100, 100, 0), new Vector3(100, 0, 0) });
        var pts = path.CalculateEvenlySpacedPoints(spacing);
        Assert.True(pts.Length > 10);
        // The curve is 200 long, which 7.5 does not divide. The last gap is held to the same
        // range, so a short leftover at the end must not get a point of its own.
        for (var i = 1; i < pts.Length; i++) Assert.InRange(Vector3.Distance(pts[i - 1], pts[i]), spacing * 0.98f, spacing * 1.001f);
        Assert.Throws<ArgumentException>(() => new BezierPath(new[] { Vector3.Zero, Vector3.One }));
    }

    [Fact]
    public void Scene_fade_covers_the_screen_loads_then_uncovers()
    {
        using var host = NewHost();
        host.RegisterScene("A", 0, _ => new Entity("in A"));
        host.RegisterScene("B", 1, _ => new Entity("in B"));
        host.LoadScene("A", LoadSceneMode.Single);
        host.Step(1f / 60f);
        var loaded = false;
        SceneFade.FadeAndLoad("B", Color.black, 0.25f, () => loaded = true);
        var fade = SceneFade.Instance;
        var peak = 0f;
        // One second, enough for 0.25 s of covering and 0.25 s of uncovering.
        for (var i = 0; i < 60; i++)
        {
            host.Step(1f / 60f);
            var cover = fade.GetComponentInChildren<Image>()!;
            peak = MathF.Max(peak, cover.color.a);
            // While the screen is fully covered, the callback may have run only if B is already
            // the active scene.
            if (cover.color.a >= 1f) Assert.False(loaded && host.ActiveScene?.name != "B");
        }
        Assert.True(loaded);
        Assert.Equal("B", host.ActiveScene?.name);
        Assert.Equal(1f, peak);
        Assert.Equal(0f, fade.GetComponentInChildren<Image>()!.color.a);
        Assert.False(fade.isFading);
    }
}
