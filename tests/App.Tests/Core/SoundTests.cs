/*
 * Exercises sound playback by index: sources, one-shots, looping, fades, background music and the
 * components that start or stop sounds. Each test gets a fresh context, and a FrameDriver advances
 * its time, so callbacks and fades are checked at chosen moments. The mixer's Played event fills
 * the played list, which shows what was started, while FindAudioSource shows the state left
 * behind. Tests that need only sources call Manager, and those that go through the app's root
 * manager call StartRoot instead.
 */
using System.Buffers.Binary;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class SoundTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    private readonly List<AudioPlayRecord> played = new();

    public SoundTests()
    {
        driver = new FrameDriver(ctx.Host);
        AudioSystem.Of(ctx.Host).Mixer.Played += played.Add;
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// The length is given in samples, so 4 seconds become 176400 mono samples at 44100 per second.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 44100), 1, 44100);

    /// <summary>A mono 16-bit WAV file of silence at 44.1 kHz.</summary>
    private static byte[] SilentWav(int samples)
    {
        // A 44-byte header is followed by two bytes per sample. The new array is all zeros, which
        // is already silence in signed 16-bit audio, so only the header has to be written.
        var b = new byte[44 + samples * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block is 16 bytes long: PCM, one channel, 44100 samples a second. The derived
        // fields must agree with it: 2 bytes a frame and 44100 * 2 = 88200 bytes a second.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], 44100);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], 88200);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        return b;
    }

    private static SoundManager Manager() => new Entity("Sound").AddComponent<SoundManager>();

    /// <summary>
    /// Loads the first scene and waits for the root manager, then for the intro. Callers that set
    /// Resources.Builtin do so before this call, so start-up already sees their files.
    /// </summary>
    private void StartRoot()
    {
        AppScenes.Register(ctx.Host);
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => AppManager._instance is not null, 5);
        // The start-up opens the intro at once; the cases run on that scene.
        driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 5);
    }

    /// <summary>
    /// With 0, 1 and 3 taken the gap at 2 wins. Neither -1 nor 99 counts against 0, which stays the
    /// smallest free index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 2)]
    [InlineData(new[] { 5, -1, 99 }, 0)]
    [InlineData(new int[0], 0)]
    public void New_index_is_the_smallest_free_one(int[] taken, int expected)
    {
        var m = Manager();
        foreach (var i in taken) m.CreateAudioSource(i);
        Assert.Equal(expected, SoundManager.NewIndex());
    }

    [Fact]
    public void With_every_index_taken_new_index_is_0_and_find_index_takes_the_first_idle_source()
    {
        var m = Manager();
        // Fills indexes 0 to 99. NewIndex then falls back to 0 although it is taken, whereas
        // FindIndex looks for a source that isn't playing: 0 and 1 are busy, so it gives 2.
        for (var i = 0; i < 100; i++) m.CreateAudioSource(i);
        Assert.Equal(0, SoundManager.NewIndex());
        SoundManager.Play(Clip("a", 1), false, 1, 0, null);
        SoundManager.Play(Clip("b", 1), false, 1, 1, null);
        Assert.Equal(2, SoundManager.FindIndex());
    }

    [Fact]
    public void One_shots_create_their_source_and_layer_while_play_replaces_from_the_start()
    {
        Manager();
        Assert.Null(SoundManager.FindAudioSource(7));
        SoundManager.PlayOneShot(Clip("pop", 1), 0.5f, 7, null);
        SoundManager.PlayOneShot(Clip("pop2", 1), 0.5f, 7, null);
        Assert.NotNull(SoundManager.FindAudioSource(7));
        // Both one-shots sound together on index 7, so the second didn't cut off the first.
        Assert.Equal(2, AudioSystem.Of(ctx.Host).Mixer.ActiveVoiceCount);
        // Checked before the Play calls below, which add records that are not one-shots.
        Assert.All(played, p => Assert.True(p.OneShot));

        var second = Clip("second", 3);
        SoundManager.Play(Clip("first", 3), false, 0.8f, 4, null);
        // Moves the first clip one second in, so a time near 0 afterwards proves that the second
        // clip started from its beginning instead of inheriting the position.
        driver.RunSeconds(1);
        SoundManager.Play(second, false, 0.8f, 4, null);
        var source = SoundManager.FindAudioSource(4)!;
        Assert.Same(second, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time, 2);
        Assert.Equal(0.8f, source.volume);
    }

    [Fact]
    public void A_looping_clip_calls_back_after_one_length_and_keeps_playing()
    {
        Manager();
        var done = 0;
        SoundManager.Play(Clip("loop", 4), true, 1, 99, () => done++);
        // The clip lasts 4 seconds: at 3.95 no callback is due, and at 4.05 it has come once. Five
        // more seconds pass the second loop's end at 8, and the count must stay at 1.
        driver.RunSeconds(3.95f);
        Assert.Equal(0, done);
        driver.RunSeconds(0.1f);
        Assert.Equal(1, done);
        driver.RunSeconds(5);
        Assert.Equal(1, done);
        Assert.True(SoundManager.FindAudioSource(99)!.isPlaying);
    }

    [Fact]
    public void Background_music_plays_looped_on_source_minus_1_once_and_the_same_clip_is_not_restarted()
    {
        Manager();
        GlobalStateData.PlayBGM();
        // With no clip set, PlayBGM neither plays nor creates the source at index -1.
        Assert.Empty(played);
        Assert.Null(SoundManager.FindAudioSource(-1));

        GlobalStateData.bgmClip = Clip("bgm", 10);
        GlobalStateData.PlayBGM();
        var source = SoundManager.FindAudioSource(-1)!;
        Assert.True(source.isPlaying && source.loop);
        driver.RunSeconds(2);
        // A different object with the same name and length still counts as the same music, so the
        // position stays near 2 seconds instead of going back to 0.
        GlobalStateData.bgmClip = Clip("bgm", 10);
        GlobalStateData.PlayBGM();
        Assert.InRange(source.time, 1.9f, 2.1f);
        var only = Assert.Single(played);
        Assert.Equal(("bgm", true, false, 1f), (only.Clip, only.Loop, only.OneShot, only.Volume));

        // Another clip, or the same one once stopped, starts again from the top.
        source.Stop();
        GlobalStateData.PlayBGM();
        GlobalStateData.bgmClip = Clip("other", 10);
        GlobalStateData.PlayBGM();
        Assert.Equal(["bgm", "bgm", "other"], played.Select(p => p.Clip));
        Assert.Same(source, SoundManager.FindAudioSource(-1));
    }

    [Fact]
    public void A_fade_of_duration_0_sets_the_target_at_once_and_calls_back_next_frame_even_with_no_time_passing()
    {
        Manager();
        SoundManager.Play(Clip("bgm", 10), true, 1, -1, null);
        var done = 0;
        SoundManager.StartFade(-1, 0f, 0.25f, () => done++);
        var source = SoundManager.FindAudioSource(-1)!;
        Assert.Equal(0.25f, source.volume);
        Assert.Equal(0, done);
        // A frame of zero length with a fade of zero duration would give 0 / 0 if progress were
        // computed by plain division, hence the NaN check after it.
        ctx.Host.Step(0f);
        Assert.Equal(1, done);
        Assert.False(float.IsNaN(source.volume));
        Assert.Equal(0.25f, source.volume);
    }

    [Fact]
    public void A_fade_moves_linearly_and_stop_on_any_index_ends_it()
    {
        Manager();
        SoundManager.Volume = 0.6f;
        SoundManager.Play(Clip("a", 10), true, 1, 2, null);
        SoundManager.Play(Clip("b", 10), true, 0.3f, 5, null);
        var done = 0;
        // Fades index 2 from 1 to 0 over one second, so half a second later the volume should be
        // near 0.5; the range allows for whole frames.
        SoundManager.StartFade(2, 1f, 0f, () => done++);
        driver.RunSeconds(0.5f);
        var fading = SoundManager.FindAudioSource(2)!;
        Assert.InRange(fading.volume, 0.45f, 0.55f);

        // Stopping index 5 also ends the fade on index 2: its volume stays where it was and its
        // callback never comes. Index 5 itself goes from 0.3 to the general volume of 0.6.
        SoundManager.Stop(5);
        var frozen = fading.volume;
        driver.RunSeconds(1f);
        Assert.Equal(frozen, fading.volume);
        Assert.Equal(0, done);
        Assert.Equal(0.6f, SoundManager.FindAudioSource(5)!.volume);
        Assert.False(SoundManager.FindAudioSource(5)!.isPlaying);
    }

    /// <summary>
    /// Callers may wait for the callback before going on, so with no manager it has to run inside
    /// the call. The five calls give five callbacks without a frame being stepped, and Stop and
    /// AllStop simply return.
    /// </summary>
    [Fact]
    public void Without_a_manager_every_call_completes_at_once()
    {
        var done = 0;
        SoundManager.Play(Clip("a", 2), false, 1, 0, () => done++);
        SoundManager.PlayOneShot(Clip("a", 2), 1, 0, () => done++);
        RuntimeExtension.PlaySound(Clip("a", 2), false, 0, () => done++);
        RuntimeExtension.PlaySound("click", false, 0, () => done++);
        RuntimeExtension.PlayOneShotSound("bundle", "click", 0, () => done++);
        Assert.Equal(5, done);
        Assert.False(SoundManager.IsReady);
        Assert.Equal(1f, SoundManager.Volume);
        SoundManager.Stop(0);
        SoundManager.AllStop();
    }

    [Fact]
    public void Sound_helpers_stop_index_0_for_play_but_not_for_one_shots_and_complete_through_the_root()
    {
        StartRoot();
        Assert.Same(SoundManager.instance, RuntimeExtension.Sound);
        var done = 0;
        SoundManager.Play(Clip("ui", 10), true, 1, 0, null);
        // The one-shot helper leaves index 0 playing, while PlaySound below stops it before
        // playing on index 2.
        RuntimeExtension.PlayOneShotSound(Clip("pop", 1), 3, () => done++);
        Assert.True(SoundManager.FindAudioSource(0)!.isPlaying);
        RuntimeExtension.PlaySound(Clip("voice", 1), false, 2, () => done++);
        Assert.False(SoundManager.FindAudioSource(0)!.isPlaying);
        Assert.Equal(0, done);
        // The helpers share the root manager's single delayed action: the later one replaces the earlier.
        driver.RunSeconds(1.1f);
        Assert.Equal(1, done);

        var messages = new List<string>();
        EngineLog.logMessageReceived += (m, _, _) => messages.Add(m);
        // An empty name and a missing clip both complete at once, taking the count from 1 to 3
        // with no frame stepped.
        RuntimeExtension.PlaySound("", false, 0, () => done++);
        RuntimeExtension.PlaySound("missing", false, 0, () => done++);
        Assert.Equal(3, done);
        Assert.Contains("not load Resources : Sounds/missing", messages);
    }

    [Fact]
    public void Self_stop_sound_stops_its_index_only_on_its_own_action()
    {
        Manager();
        SoundManager.Play(Clip("loop", 10), true, 1, 11, null);
        var stopper = new Entity("Stopper");
        // The entity stays inactive until the action and index are set, so the component's first
        // enable already sees them.
        stopper.SetActive(false);
        var c = stopper.AddComponent<SelfStopSound>();
        c.actionType = SelfStopSound.ActionType.Disable;
        c.index = 11;
        stopper.SetActive(true);
        Assert.True(SoundManager.FindAudioSource(11)!.isPlaying);
        // With the Disable action the earlier activation left the loop playing; it is this
        // deactivation that stops it.
        stopper.SetActive(false);
        stopper.SetActive(true);
        Assert.False(SoundManager.FindAudioSource(11)!.isPlaying);

        SoundManager.Play(Clip("loop", 10), true, 1, 11, null);
        c.actionType = SelfStopSound.ActionType.Enable;
        // Now the action is Enable, so disabling the component leaves the loop alone and only
        // enabling it again stops it.
        c.enabled = false;
        Assert.True(SoundManager.FindAudioSource(11)!.isPlaying);
        c.enabled = true;
        Assert.False(SoundManager.FindAudioSource(11)!.isPlaying);
    }

    [Fact]
    public void Button_sound_plays_a_one_shot_on_index_0()
    {
        Manager();
        var e = new Entity("Btn");
        e.SetActive(false);
        var button = e.AddComponent<Button>();
        var sound = e.AddComponent<PlayButtonSound>();
        sound.audioClip = Clip("click", 0.2f);
        sound.Volume = 0.7f;
        e.SetActive(true);
        button.onClick.Invoke();
        Assert.Single(played);
        Assert.True(played[0].OneShot);
        Assert.Equal(0.7f, played[0].Volume);
        Assert.NotNull(SoundManager.FindAudioSource(0));
    }

    [Fact]
    public void Built_in_sounds_come_from_the_resources_and_scene_sounds_play_after_their_delay()
    {
        var root = ctx.Folder("res");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        // 22050 samples at 44.1 kHz last half a second, so the callback is due by the 0.55 seconds
        // run below.
        File.WriteAllBytes(Path.Combine(root, "Sounds", "click.wav"), SilentWav(22050));
        Resources.Builtin = new BuiltinResourceSource(root);
        StartRoot();

        var done = 0;
        RuntimeExtension.PlaySound("click", false, 3, () => done++);
        Assert.Equal("click", Assert.Single(played).Clip);
        driver.RunSeconds(0.55f);
        Assert.Equal(1, done);

        var errors = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var e = new Entity("Voice");
        e.SetActive(false);
        var self = e.AddComponent<SelfPlaySound>();
        self.path = "Sounds/click";
        self.oneShot = true;
        self.index = 6;
        self.startDelayTime = 0.5f;
        var missing = e.AddComponent<SelfPlaySound>();
        missing.path = "Sounds/none";
        e.SetActive(true);
        // Two frames are enough for the missing clip to be reported, but fall short of the 0.5
        // second delay, so only the earlier click has been played.
        driver.Step(2);
        Assert.Single(played);
        Assert.Equal(["not found AudioClip : Sounds/none"], errors);
        driver.RunSeconds(0.5f);
        Assert.Equal(2, played.Count);
        Assert.True(played[1].OneShot);
    }

    [Fact]
    public void A_clip_asked_for_before_it_is_there_loads_once_it_arrives()
    {
        var root = ctx.Folder("late");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        Resources.Builtin = new BuiltinResourceSource(root);
        StartRoot();

        // The first lookup fails, and that failure must not be remembered: once the file exists,
        // the same path has to load.
        Assert.Null(SoundManager.LoadClip("Sounds/late"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "late.wav"), SilentWav(4410));
        Assert.NotNull(SoundManager.LoadClip("Sounds/late"));
    }
}
