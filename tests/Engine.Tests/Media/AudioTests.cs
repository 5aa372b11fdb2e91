/*
 * Checks audio clips, playback through AudioSource and the mixer, and the choice of a backend when
 * no device is present. Clips come from fixture files or from Tone, which encodes a sine wave as
 * WAV in memory. Playback tests need no sound hardware: the null backend follows host time, so
 * positions and endings depend only on how far MediaFixtures.Run or host.Step advances the host,
 * and its Played list records what was started.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

public class AudioTests
{
    /// <summary>
    /// Builds a sine at half amplitude, stepping 0.1 radian per array element. Channels are
    /// interleaved, so in stereo the left and right values of a frame are neighbouring points on
    /// the curve. A quarter second at 8000 Hz mono gives 2000 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 8000, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.1f) * 0.5f;
        return AudioClip.FromBytes(name, AudioDecoders.EncodeWav16(s, channels, rate));
    }

    [Theory]
    [InlineData("tone.ogg", 1.5, 0.01)]
    [InlineData("tone.mp3", 1.5, 0.1)]
    public void Compressed_clips_know_their_length_without_a_device(string file, double seconds, double tolerance)
    {
        var clip = AudioClip.FromFile(MediaFixtures.FixturePath(file));
        // The length is first asked for while the clip is undecoded, then again after
        // LoadAudioData, so both ways of finding it must agree with the file.
        Assert.False(clip.IsDecoded);
        Assert.Equal(seconds, clip.length, tolerance);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(seconds, clip.length, tolerance);
    }

    [Theory]
    [InlineData(1, 8000, 0.25f)]
    [InlineData(2, 44100, 2f)]
    public void Wav_length_and_samples_come_from_the_header_and_data(int channels, int rate, float seconds)
    {
        var clip = Tone("t", seconds, rate, channels);
        Assert.Equal(AudioClipFormat.Wav, clip.Format);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(seconds, clip.length, 4);
        var data = new float[4 * channels];
        // The offset counts frames, not array elements: in stereo, frame 1 starts at element 2, so
        // data[0] is sin(0.2) * 0.5, about 0.099. Comparing to three places leaves room for 16-bit
        // rounding.
        clip.GetData(data, 1);
        Assert.Equal(MathF.Sin(channels * 0.1f) * 0.5f, data[0], 3);
    }

    /// <summary>
    /// The cases are bytes with no known signature, a RIFF/WAVE header with no chunks after it, and
    /// an Ogg signature with almost nothing behind it. A right signature alone must not be enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 })]
    public void Bad_audio_bytes_are_refused_with_a_clear_error(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", data));
    }

    [Fact]
    public void Null_backend_keeps_host_time_and_records_plays()
    {
        using var host = MediaFixtures.Host();
        var source = new Entity("Speaker").AddComponent<AudioSource>();
        source.clip = Tone("two", 2f);
        source.Play();
        // Stops just short of the two-second clip's end; the 0.2 s run below takes it to 2.1 s and
        // past it.
        MediaFixtures.Run(host, 1.9f);
        Assert.True(source.isPlaying);
        Assert.Equal(1.9f, source.time, 2);
        MediaFixtures.Run(host, 0.2f);
        Assert.False(source.isPlaying);

        var backend = Assert.IsType<NullAudioBackend>(AudioSystem.Of(host));
        var rec = Assert.Single(backend.Played);
        Assert.Equal(("two", "Speaker", false, false), (rec.Clip, rec.Source, rec.OneShot, rec.Loop));

        // Started during a frame (before the backend's update of that frame), a clip starts at the frame's time.
        var playNow = true;
        // The hook runs in each later frame too, so the flag limits it to one start; a replay
        // would reset the position.
        host.AddFrameHook(FramePhase.Input, () => { if (playNow) source.Play(); playNow = false; });
        host.Step(0.25f);
        // The 0.25 s of the frame in which the clip started must not count as played time.
        Assert.Equal(0f, source.time, 3);
        Assert.Equal(host.Clock.unscaledTimeAsDouble, backend.Played[^1].Time, 3);
    }

    [Fact]
    public void Pause_holds_time_and_loop_wraps()
    {
        using var host = MediaFixtures.Host();
        var source = new Entity("S").AddComponent<AudioSource>();
        source.clip = Tone("one", 1f);
        source.loop = true;
        source.Play();
        MediaFixtures.Run(host, 0.5f);
        source.Pause();
        // Longer than the whole clip, so time that leaked through the pause would show.
        MediaFixtures.Run(host, 3f);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);
        source.UnPause();
        // 0.5 s plus 0.75 s is 1.25 s, which wraps in the one-second loop to 0.25 s.
        MediaFixtures.Run(host, 0.75f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 2);
        source.time = 0.9f;
        Assert.Equal(0.9f, source.time, 2);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_layer_and_keep_the_source_playing_until_the_last_ends()
    {
        using var host = MediaFixtures.Host();
        var source = new Entity("Fx").AddComponent<AudioSource>();
        source.PlayOneShot(Tone("long", 1f));
        MediaFixtures.Run(host, 0.5f);
        source.PlayOneShot(Tone("short", 0.25f));
        // Both short clips start at 0.5 s and end at 0.75 s. At 0.9 s only the long one still
        // sounds and keeps isPlaying true; at 1.1 s it has ended too.
        source.PlayOneShot(Tone("short", 0.25f));
        Assert.Equal(3, AudioSystem.Of(host).Mixer.ActiveVoiceCount);
        MediaFixtures.Run(host, 0.4f);
        Assert.True(source.isPlaying);
        MediaFixtures.Run(host, 0.2f);
        Assert.False(source.isPlaying);
        var played = ((NullAudioBackend)AudioSystem.Of(host)).Played;
        Assert.Equal(new[] { "long", "short", "short" }, played.Select(p => p.Clip));
        Assert.All(played, p => Assert.True(p.OneShot));
    }

    [Fact]
    public void Disabling_the_object_stops_its_sound_and_mute_silences_the_mix()
    {
        using var host = MediaFixtures.Host();
        var e = new Entity("S");
        var source = e.AddComponent<AudioSource>();
        source.clip = Tone("a", 1f, rate: 44100);
        source.mute = true;
        source.Play();
        // Room for 64 frames of two interleaved channels. The mixer is advanced by hand, so no
        // host frame runs in this test.
        var mixed = new float[64 * 2];
        AudioSystem.Of(host).Mixer.Advance(64, mixed);
        Assert.All(mixed, s => Assert.Equal(0f, s));
        // Unmuting the same voice brings sound without a new Play, so mute silences the output but
        // does not stop the clip.
        source.mute = false;
        AudioSystem.Of(host).Mixer.Advance(64, mixed);
        Assert.Contains(mixed, s => s != 0f);
        e.SetActive(false);
        Assert.False(source.isPlaying);
    }
}

public class RaylibAudioFallbackTests
{
    [DisplayFact]
    public void Without_a_device_the_host_gets_the_null_backend_and_one_warning()
    {
        var warnings = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        try
        {
            using var host = MediaFixtures.Host();
            // The warning is held back once given, so it is reset here to make the count
            // independent of what ran earlier in the process.
            Dirod2.Engine.RaylibBackend.RaylibAudioBackend.ResetNoDeviceWarning();
            var first = Dirod2.Engine.RaylibBackend.RaylibAudioBackend.Create(host);
            // On a machine with a working device there is no fallback to check, and the test
            // passes at this point.
            if (first.HasDevice) return;
            var second = Dirod2.Engine.RaylibBackend.RaylibAudioBackend.Create(host);
            Assert.IsType<NullAudioBackend>(second);
            Assert.Same(second, AudioSystem.Of(host));
            // Create has run twice by now, yet the warning may appear only once.
            Assert.Single(warnings, w => w.Contains("No audio device"));
        }
        finally { EngineLog.Reset(); }
    }
}
