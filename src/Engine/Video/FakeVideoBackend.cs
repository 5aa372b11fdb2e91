/*
 * Imitates a video decoder by moving a position along a clock function. Opening a path looks up
 * its length and frame rate and hands them, with the clock, to a playback that keeps its own
 * position and last clock reading. The playback does its work in Update: the first call settles it
 * as prepared or failed, and later ones advance the position, recolour the frame and detect the
 * end. Play is ignored until that first Update has succeeded.
 */
namespace Dirod2.Engine;

/// <summary>
/// Videos without decoding, for tests and headless runs: prepare finishes at the next update, time follows the
/// host's clock while playing, and the frame is a small picture whose colour changes with the frame number.
/// Files must exist; their length is the one registered with <see cref="Register"/>, else <see cref="DefaultLength"/>.
/// </summary>
public sealed class FakeVideoBackend : IVideoBackend
{
    private readonly Func<double> now;
    private readonly Dictionary<string, (double length, double fps)> known = new(StringComparer.Ordinal);

    public FakeVideoBackend(Func<double> now) => this.now = now;

    public static FakeVideoBackend For(EngineHost host)
    {
        var clock = host.Clock;
        return new FakeVideoBackend(() => clock.unscaledTimeAsDouble);
    }

    public double DefaultLength { get; set; } = 5;

    /// <summary>Paths opened so far, in order.</summary>
    public List<string> Opened { get; } = new();

    public void Register(string path, double length, double frameRate = 30)
    {
        if (length <= 0 || frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(length));
        // Keyed by full path, so relative and absolute spellings of one file meet; a playback that
        // is already open keeps the values it was given.
        known[Path.GetFullPath(path)] = (length, frameRate);
    }

    public IVideoPlayback Open(string path)
    {
        Opened.Add(path);
        var full = Path.GetFullPath(path);
        var (length, fps) = known.TryGetValue(full, out var k) ? k : (DefaultLength, 30d);
        // A missing file does not throw here: the message waits in the playback, whose first
        // Update turns it into the Failed state.
        string? error = File.Exists(full) ? null : $"Video file not found: {path}";
        return new FakePlayback(now, length, fps, error);
    }

    private sealed class FakePlayback : VideoPlaybackBase
    {
        private readonly Func<double> now;
        private readonly string? pendingError;
        private double position;
        private double lastNow;
        private bool started;

        public FakePlayback(Func<double> now, double length, double fps, string? error)
        {
            this.now = now;
            this.length = length;
            frameRate = fps;
            pendingError = error;
            lastNow = now();
        }

        private readonly double length;
        private readonly double frameRate;

        public override double Length => length;
        public override int Width => 16;
        public override int Height => 9;
        public override double FrameRate => frameRate;
        public override bool HasAudio => false;
        public override double Time => position;

        public override void Play()
        {
            if (State != VideoPlaybackState.Prepared) return;
            lastNow = now();
            IsPlaying = true;
            started = true;
        }

        public override void Pause() => IsPlaying = false;

        public override void Seek(double seconds)
        {
            position = Math.Clamp(seconds, 0, Length);
            Ended = false;
            // No real frame has index -1, so the next Update after a start refills the picture
            // even if the seek lands on the same frame.
            FrameIndex = -1;
            lastNow = now();
        }

        public override void Update()
        {
            var t = now();
            var dt = t - lastNow;
            // Moved on before the early returns, so time spent preparing or paused never enters
            // the position.
            lastNow = t;
            if (State == VideoPlaybackState.Preparing)
            {
                if (pendingError is not null) { Error = pendingError; State = VideoPlaybackState.Failed; }
                else State = VideoPlaybackState.Prepared;
                return;
            }
            if (State != VideoPlaybackState.Prepared || !started) return;
            if (IsPlaying) position = Math.Min(Length, position + dt);
            // Capped at the last frame: 5 s at 30 fps gives 150 at the very end, held to 149.
            var index = Math.Min((long)(position * FrameRate), Math.Max(0, (long)Math.Ceiling(Length * FrameRate) - 1));
            if (index != FrameIndex)
            {
                FrameIndex = index;
                Frame ??= new Texture2D(Width, Height) { name = "VideoFrame" };
                // Neighbouring frames differ by 37 modulo 256: frame 7 gives 259, so 3.
                var shade = (byte)(index * 37 % 256);
                Frame.Fill(new Color32(shade, (byte)(255 - shade), 128, 255));
            }
            // Checked after the fill, so the last frame is in place when Ended turns true.
            if (IsPlaying && position >= Length)
            {
                Ended = true;
                IsPlaying = false;
            }
        }
    }
}
