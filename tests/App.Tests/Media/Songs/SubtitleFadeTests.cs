/*
 * Checks when a subtitle line turns from fading in to fading out, and how fast its alpha moves.
 * ShowSubTitle runs as a routine and flips alphaIncrease, while ShowTextAlpha moves the alpha one
 * frame's worth in that direction. Tests step the host in tenths of a second to advance the
 * routine.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Media.Songs;

public sealed class SubtitleFadeTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_short_block_fades_in_over_five_tenth_second_frames_and_starts_fading_out_on_the_next_frame()
    {
        host.MakeCurrent();
        var e = Entity.CreateUI("Subtitle");
        var text = e.AddComponent<Text>();
        var displayer = e.AddComponent<SubtitleDisplayer>();
        displayer.subText = text;
        host.Step(0.1f);

        // The routine runs to its first wait at once, so text and direction are set before any
        // frame. Two half-second fades do not fit into 0.8 s, which leaves no hold time.
        displayer.StartRoutine(displayer.ShowSubTitle("Hello", 0.8f));
        Assert.Equal(("Hello", true), (text.text, displayer.alphaIncrease));
        // Calling the fade by hand moves only the alpha, not the routine. Each call adds 0.1 / 0.5
        // = 0.2; rounding hides float drift.
        var rising = Enumerable.Range(0, 5).Select(_ => { displayer.ShowTextAlpha(); return MathF.Round(text.renderAlpha, 3); }).ToArray();
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], rising);

        host.Step(0.1f);
        Assert.False(displayer.alphaIncrease);
        var falling = Enumerable.Range(0, 5).Select(_ => { displayer.ShowTextAlpha(); return MathF.Round(text.renderAlpha, 3); }).ToArray();
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0f], falling);
    }

    [Fact]
    public void A_long_block_holds_until_half_a_second_before_its_end()
    {
        host.MakeCurrent();
        var displayer = Entity.CreateUI("Subtitle").AddComponent<SubtitleDisplayer>();
        displayer.StartRoutine(displayer.ShowSubTitle("Hello", 3f));
        // After 24 steps 2.4 s have passed, just short of the turn at 3 - 0.5 = 2.5 s. Two more
        // steps reach 2.6 s and leave room for rounding in the summed frame times.
        for (var i = 0; i < 24; i++) host.Step(0.1f);
        Assert.True(displayer.alphaIncrease);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.False(displayer.alphaIncrease);
    }
}
