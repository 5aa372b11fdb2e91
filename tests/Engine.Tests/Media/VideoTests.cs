/*
 * Tests the video player against two backends: a fake one whose length is registered by hand, and
 * one that runs the ffmpeg programs on small clips made on the spot. The backend is installed on
 * the host before the player is asked to prepare or play. With the fake, the host is stepped by
 * fixed amounts and times can be worked out exactly. With ffmpeg, decoding takes real time, so the
 * tests step and sleep until a condition holds and then check ranges.
 */
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Media;

public class VideoTests
{
    /// <summary>
    /// Counts what a player reports and keeps its latest error message. It sees only what is raised
    /// after it is constructed, so the tests create it before they call Play or Prepare or step the
    /// host.
    /// </summary>
    private sealed class Events
    {
        public int Prepared, Started, Ended;
        public string? Error;

        public Events(VideoPlayer p)
        {
            p.prepareCompleted += _ => Prepared++;
            p.started += _ => Started++;
            p.loopPointReached += _ => Ended++;
            p.errorReceived += (_, m) => Error = m;
        }
    }

    private static VideoPlayer Player(string path, bool playOnAwake = false)
    {
        var e = new Entity("Video");
        // The entity stays inactive until source and URL are set. Otherwise the component would
        // come alive without them, and play-on-awake would have nothing to play.
        e.SetActive(false);
        var p = e.AddComponent<VideoPlayer>();
        p.playOnAwake = playOnAwake;
        p.source = VideoSource.Url;
        p.url = path;
        e.SetActive(true);
        return p;
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving the decoder threads real time between them.</summary>
    private static void RunUntil(EngineHost host, Func<bool> done, string what, int sleepMs = 2) =>
        new FrameDriver(host, () =>
        {
            // A step moves engine time by 1/60 s however long the sleep is. Around 16 ms of sleep
            // keeps the two clocks close together; the default of 2 ms runs engine time faster
            // than real time.
            host.Step(1f / 60f);
            Thread.Sleep(sleepMs);
        }).WaitFor(done, what);

    /// <summary>A host whose video backend is the fake, knowing one file of the given length.</summary>
    private static EngineHost FakeHost(TempFolder tmp, double length, out string file)
    {
        file = tmp.File("clip.mp4");
        // One byte is enough, because the fake takes the length from Register and not from the
        // file.
        File.WriteAllBytes(file, [0]);
        var host = MediaFixtures.Host();
        var fake = FakeVideoBackend.For(host);
        fake.Register(file, length, 10);
        VideoSystem.Install(host, fake);
        return host;
    }

    [Fact]
    public void Fake_player_prepares_plays_on_the_clock_seeks_and_ends_once()
    {
        using var tmp = new TempFolder();
        using var host = FakeHost(tmp, 2.0, out var file);

        var p = Player(file);
        var ev = new Events(p);
        p.Play();
        // Play only asks for the video. Preparing finishes in the next step, which raises the
        // prepared and started events together.
        Assert.False(p.isPrepared);
        host.Step(1f / 60f);
        Assert.Equal((1, 1), (ev.Prepared, ev.Started));
        Assert.Equal(2.0, p.length);
        MediaFixtures.Run(host, 1f);
        Assert.True(p.isPlaying);
        Assert.Equal(1.0, p.time, 1);
        Assert.NotNull(p.texture);

        p.time = 1.5;
        // From 1.5 s this reaches 1.75 s, leaving 0.25 s of the clip. The second spent paused
        // would run past the end if the clock went on, so no end may be reported there.
        MediaFixtures.Run(host, 0.25f);
        Assert.Equal(1.75, p.time, 1);
        p.Pause();
        MediaFixtures.Run(host, 1f);
        Assert.Equal(0, ev.Ended);
        p.Play();
        // Four times what is left, so a repeated end event would show up in the count.
        MediaFixtures.Run(host, 1f);
        Assert.Equal(1, ev.Ended);
        Assert.False(p.isPlaying);
        Assert.Null(ev.Error);
    }

    [Fact]
    public void Frames_go_into_the_target_texture_when_rendering_into_one()
    {
        using var tmp = new TempFolder();
        using var host = FakeHost(tmp, 1.0, out var file);
        var p = Player(file);
        p.renderMode = VideoRenderMode.RenderTexture;
        p.targetTexture = new RenderTexture(16, 9);
        p.Play();
        MediaFixtures.Run(host, 0.3f);
        Assert.Same(p.targetTexture, p.texture);
        var shown = new Texture2D(16, 9);
        Graphics.ReadPixels(p.targetTexture, shown);
        // The fake's frames are (s, 255 − s, 128) with s from the frame number.
        var px = shown.GetPixel32(3, 3);
        // Red and green add up to 255 for any frame number, so the check does not depend on which
        // frame is showing.
        Assert.Equal((255, 128, 255), (px.r + px.g, (int)px.b, (int)px.a));
    }

    [Fact]
    public void Looping_restarts_and_reports_each_end()
    {
        using var tmp = new TempFolder();
        using var host = FakeHost(tmp, 0.5, out var file);
        var p = Player(file, playOnAwake: true);
        p.isLooping = true;
        var ev = new Events(p);
        // Ends fall near 0.5, 1.0 and 1.5 s. The extra 0.1 s absorbs the start-up step and
        // rounding without reaching a fourth end at 2.0 s.
        MediaFixtures.Run(host, 1.6f);
        Assert.Equal(3, ev.Ended);
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void A_missing_file_or_source_raises_the_error_event()
    {
        using var host = MediaFixtures.Host();
        var p = Player("/nonexistent/movie.mp4");
        var ev = new Events(p);
        p.Play();
        host.Step(1f / 60f);
        Assert.Contains("not found", ev.Error);
        Assert.False(p.isPrepared);

        var empty = Player("");
        var ev2 = new Events(empty);
        // A player with no source, or with a web address, reports its error within Prepare itself;
        // no step is needed.
        empty.Prepare();
        Assert.Contains("no clip or URL", ev2.Error);

        var remote = Player("http://127.0.0.1/movie.mp4");
        var ev3 = new Events(remote);
        remote.Prepare();
        Assert.Contains("Only local video files", ev3.Error);
    }

    [FfmpegFact]
    public void Ffmpeg_player_plays_a_made_clip_to_its_end_with_frames_and_sound()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("made.mp4");
        // Makes 0.8 s at 20 frames a second, which is 16 frames, with a tone as sound. Both sides
        // of the picture are even, as yuv420p halves the colour planes each way.
        MediaFixtures.Exec("ffmpeg", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=20:duration=0.8",
            "-f", "lavfi", "-i", "sine=frequency=300:duration=0.8", "-shortest", "-pix_fmt", "yuv420p", "-y", file);
        using var host = MediaFixtures.Host();
        VideoSystem.Install(host, new FfmpegVideoBackend(host));
        var clip = new VideoClip("made", file);
        var e = new Entity("Video");
        var p = e.AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.clip = clip;
        var ev = new Events(p);
        p.Play();
        var frames = new HashSet<long>();
        RunUntil(host, () =>
        {
            // Gathers the distinct frame numbers as a side effect of the waiting condition, which
            // is asked between steps. An error also ends the wait, so its message is reported
            // instead of a timeout.
            frames.Add(p.frame);
            return ev.Ended > 0 || ev.Error is not null;
        }, "the end or an error", sleepMs: 16);
        Assert.Null(ev.Error);
        Assert.Equal(1, ev.Ended);
        Assert.Equal(0.8, clip.length, 1);
        Assert.Equal((32u, 24u), (p.width, p.height));
        // Played at about real speed, most of the 16 frames show (late ones are dropped, as they should be).
        Assert.True(frames.Count >= 4, $"only {frames.Count} frames shown");
        var tex = Assert.IsType<Texture2D>(p.texture);
        Assert.Equal((32, 24), (tex.width, tex.height));
        // The last of the 16 frames starts at 15 / 20 = 0.75 s, so an end reported well before it
        // would fail here.
        Assert.True(p.time >= 0.7, $"ended at {p.time}");
    }

    [FfmpegFact]
    public void Ffmpeg_player_seeks_by_restarting_at_the_time()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("seek.mp4");
        MediaFixtures.Exec("ffmpeg", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=16x16:rate=10:duration=3", "-pix_fmt", "yuv420p", "-y", file);
        using var host = MediaFixtures.Host();
        VideoSystem.Install(host, new FfmpegVideoBackend(host));
        var p = Player(file);
        var ev = new Events(p);
        p.Play();
        // Seeks only once the video is prepared, so that a running decoder has to be restarted.
        RunUntil(host, () => p.isPrepared, "prepared");
        p.time = 2.0;
        // At 10 frames a second, 2.0 s is frame 20. The clip has frames 0 to 29, which leaves room
        // for a few dropped ones before its end.
        RunUntil(host, () => p.frame >= 20, "frame 20");
        // Real time: a loaded machine may drop a few frames after the restart, never land before the seek point.
        Assert.InRange(p.frame, 20, 28);
        Assert.InRange(p.time, 2.0, 2.9);
        Assert.Null(ev.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Missing_ffmpeg_or_a_bad_file_gives_a_clear_error(bool missingProgram)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("bad.mp4");
        File.WriteAllText(file, "this is not a video");
        // The bad-file case needs a real ffprobe to reject the file. Without one it stops here
        // with nothing checked, while the missing-program case runs on any machine.
        if (!missingProgram && MediaFixtures.FindProgram("ffprobe") is null) return;
        using var host = MediaFixtures.Host();
        var backend = missingProgram
            ? new FfmpegVideoBackend(host, tmp.File("no-ffmpeg"), tmp.File("no-ffprobe"))
            : new FfmpegVideoBackend(host);
        VideoSystem.Install(host, backend);
        var p = Player(file);
        var ev = new Events(p);
        p.Play();
        RunUntil(host, () => ev.Error is not null, "the error");
        Assert.NotNull(ev.Error);
        Assert.Contains(missingProgram ? "ffmpeg program was not found" : "can't read 'bad.mp4'", ev.Error);
        Assert.Equal(0, ev.Prepared);
    }
}
