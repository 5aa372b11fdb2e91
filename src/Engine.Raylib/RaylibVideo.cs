/*
 * Plays a video file by running external decoder programs and polling what they deliver. Opening a
 * path starts a background probe, and a later Update takes its result and makes the playback
 * Prepared. Play or Seek then starts a session, whose pool tasks read the decoders' pipes into
 * queues. Each Update empties the sound queue into the mixer, moves the clock and copies the
 * picture due at that time into one reused texture. Only the session's queues, flags and counters
 * are shared with the reader tasks; the playback's own fields have no locks, so its methods belong
 * on one thread.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// Videos decoded by the ffmpeg program: frames come as raw RGBA on one pipe, sound as 16-bit PCM on another
/// into an audio stream of the host's mixer (the device on the desktop). The sound's played time is the
/// master clock; a seek restarts both decoders at the new time. Programs run with argument lists, never a shell.
/// Install with <c>VideoSystem.Install(host, new FfmpegVideoBackend(host))</c>.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    private readonly EngineHost host;

    public FfmpegVideoBackend(EngineHost host, string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
    {
        this.host = host;
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }
    public string FfprobePath { get; }

    public IVideoPlayback Open(string path) => new FfmpegPlayback(this, AudioSystem.Of(host), WallClock(host), path);

    /// <summary>
    /// Only differences between two readings are used, so the source may start from any value.
    /// </summary>
    private static Func<double> WallClock(EngineHost host)
    {
        if (host.Options.RealTime is { } real) return real;
        var clock = host.Clock;
        return () => clock.unscaledTimeAsDouble;
    }

    internal static string MissingProgram(string program) =>
        $"The ffmpeg program was not found (tried '{program}'): install ffmpeg to play videos.";
}

internal sealed class FfmpegPlayback : VideoPlaybackBase
{
    private const int AudioRate = AudioMixer.OutputRate;
    private const int AudioChannels = 2;
    /// <summary>
    /// When this many pictures wait, the reader blocks in Add and stops emptying the pipe, which
    /// stalls ffmpeg too. At 1920x1080 six pictures take about 50 MB.
    /// </summary>
    private const int QueuedFramesMax = 6;
    /// <summary>
    /// Seconds of sound that may wait in the session's queue before the reader sleeps; sound
    /// already pushed to the stream is not counted.
    /// </summary>
    private const double AudioAheadMax = 1.5;

    /// <summary>
    /// Exists only for a file that passed ProbeFile: length and picture sides are above zero.
    /// </summary>
    private sealed record Probe(double Length, int Width, int Height, double FrameRate, bool HasAudio);

    /// <summary>One run of the decoders from a start time.</summary>
    private sealed class Session
    {
        /// <summary>
        /// File time in seconds of the session's first picture; picture times and the sound's
        /// played time are added to it.
        /// </summary>
        public required double Start;
        public required CancellationTokenSource Cancel;
        public Process? Video;
        public Process? Audio;
        public readonly BlockingCollection<FrameBuffer> Frames = new(QueuedFramesMax);
        // Frame buffers are reused within the session. They live outside the managed heap so that they go back to
        // the system as soon as the video ends or stops: on the managed heap they waited for a full collection.
        // Whoever takes a buffer out of a queue owns it (the reader until it is queued, then the player).
        private readonly ConcurrentQueue<FrameBuffer> spare = new();
        /// <summary>
        /// The size matters only for a new buffer: one session has one picture size, so any spare
        /// fits.
        /// </summary>
        public FrameBuffer RentFrame(int bytes) => spare.TryDequeue(out var b) ? b : new FrameBuffer(bytes);
        public void GiveBack(FrameBuffer frame) => spare.Enqueue(frame);

        /// <summary>Frees the spare buffers and, once the reader has stopped, the queued ones.</summary>
        public void FreeBuffers(bool queuedToo)
        {
            while (spare.TryDequeue(out var b)) b.Dispose();
            // While the reader still runs it could queue another buffer after this loop, so
            // callers pass true only once VideoDone is set.
            if (queuedToo)
                while (Frames.TryTake(out var b)) b.Dispose();
        }
        public readonly ConcurrentQueue<short[]> Pcm = new();
        /// <summary>
        /// Sample frames waiting in Pcm, one frame being a sample for each channel: a chunk of 9600
        /// shorts counts as 4800. The reader adds and FeedAudio subtracts, hence the interlocked
        /// access.
        /// </summary>
        public long PcmQueuedFrames;
        /// <summary>
        /// Set as the reader's last act, after its final picture is queued. Test it before the
        /// queue's count: then an empty queue really means the end.
        /// </summary>
        public volatile bool VideoDone;
        public volatile bool AudioDone;
        /// <summary>
        /// Set by StartSession or the picture reader; the next Update turns it into the Failed
        /// state.
        /// </summary>
        public volatile string? Failure;
        /// <summary>
        /// Pictures taken from the queue, shown or skipped; it gives the next picture's time and
        /// index.
        /// </summary>
        public long FramesTaken;
    }

    private readonly FfmpegVideoBackend backend;
    private readonly IAudioBackend sound;
    private readonly Func<double> now;
    private readonly string path;
    private readonly string input;
    private readonly Task<Probe> probe;
    /// <summary>
    /// Null until Update has taken the probe's result, so length, size and rate read as 0 before
    /// that.
    /// </summary>
    private Probe? info;
    private Session? session;
    private AudioStreamVoice? audio;
    /// <summary>
    /// Taken from the queue but not due yet; the player owns it and must give it back or dispose
    /// it.
    /// </summary>
    private FrameBuffer? pendingFrame;
    private double clock;
    private double lastNow;
    private bool disposed;

    public FfmpegPlayback(FfmpegVideoBackend backend, IAudioBackend sound, Func<double> now, string path)
    {
        this.backend = backend;
        this.sound = sound;
        this.now = now;
        this.path = path;
        // The file protocol only: a name can't make ffmpeg open a network address or another protocol.
        input = "file:" + Path.GetFullPath(path);
        // Exceptions stay in the task until Update reads them and fails the playback.
        probe = Task.Run(ProbeFile);
    }

    public override double Length => info?.Length ?? 0;
    public override int Width => info?.Width ?? 0;
    public override int Height => info?.Height ?? 0;
    public override double FrameRate => info?.FrameRate ?? 0;
    public override bool HasAudio => info?.HasAudio ?? false;
    public override double Time => clock;

    public override void Play()
    {
        if (State != VideoPlaybackState.Prepared || disposed) return;
        session ??= StartSession(clock);
        IsPlaying = true;
        // Update leaves lastNow alone while there is no session, so without this the first step
        // would include all the time before Play.
        lastNow = now();
        if (audio is not null) audio.IsPaused = false;
    }

    public override void Pause()
    {
        IsPlaying = false;
        if (audio is not null) audio.IsPaused = true;
    }

    /// <summary>
    /// Works while paused too: Update shows the new session's first picture whether or not the
    /// video plays. A time past the end is clamped, so 12 in a 10 second video becomes 10.
    /// </summary>
    public override void Seek(double seconds)
    {
        if (State != VideoPlaybackState.Prepared) return;
        // Must come before StartSession, which overwrites the audio field, and before the session
        // field is replaced, or the old decoders would run on with nothing to stop them.
        StopSession();
        clock = Math.Clamp(seconds, 0, Length);
        Ended = false;
        session = StartSession(clock);
        if (audio is not null) audio.IsPaused = !IsPlaying;
        lastNow = now();
    }

    public override void Update()
    {
        if (disposed) return;
        if (State == VideoPlaybackState.Preparing)
        {
            if (!probe.IsCompleted) return;
            if (probe.IsFaulted)
            {
                // The task wraps the error in an AggregateException; the inner message is the one
                // worth showing.
                Fail(probe.Exception!.InnerException?.Message ?? probe.Exception.Message);
                return;
            }
            info = probe.Result;
            State = VideoPlaybackState.Prepared;
            return;
        }
        if (State != VideoPlaybackState.Prepared || session is not { } s) return;
        if (s.Failure is { } failure)
        {
            Fail(failure);
            return;
        }

        // The order matters: sound first, then the clock, then the picture chosen by that clock.
        // All three steps but the clock also run while paused.
        FeedAudio(s);
        var t = now();
        var dt = t - lastNow;
        // Moves on while paused as well, so paused time is never added to the clock.
        lastNow = t;
        if (IsPlaying) clock = MasterClock(s, dt);

        ShowDueFrame(s);

        if (IsPlaying && s.VideoDone && s.Frames.Count == 0 && pendingFrame is null && AudioFinished(s))
        {
            Ended = true;
            IsPlaying = false;
            if (audio is not null) audio.IsPaused = true;
            // The last picture stays on the frame texture; the decoder's buffers are no longer needed.
            s.FreeBuffers(queuedToo: false);
        }
    }

    /// <summary>The sound's played time while it has sound to play; the host's clock after it ran out (or with none).</summary>
    private double MasterClock(Session s, double dt)
    {
        // With a start of 10, 2.5 seconds played and a latency of 0.1 the clock is 12.4. Max holds
        // it at the start until the played time exceeds the latency.
        if (audio is not null && !(s.AudioDone && s.PcmQueuedFrames == 0 && audio.QueuedFrames == 0))
            return s.Start + Math.Max(0, audio.PlayedSeconds - sound.OutputLatency);
        // Without sound the clock waits for the decoder's first picture, so a slow start skips nothing.
        if (s.FramesTaken == 0 && !s.VideoDone) return clock;
        // Continues from the last clock value, so the change from sound to host time makes no jump
        // back.
        return Math.Min(Length, clock + dt);
    }

    /// <summary>
    /// Sound has three places to be: still in the decoder, in Pcm, or in the stream. All must be
    /// empty, or the end would cut off the last sound.
    /// </summary>
    private bool AudioFinished(Session s) =>
        audio is null || (s.AudioDone && s.PcmQueuedFrames == 0 && audio.QueuedFrames == 0);

    private void FeedAudio(Session s)
    {
        if (audio is null) return;
        audio.Volume = Volume;
        while (s.Pcm.TryDequeue(out var chunk))
        {
            Interlocked.Add(ref s.PcmQueuedFrames, -chunk.Length / AudioChannels);
            audio.Push(chunk);
        }
    }

    /// <summary>
    /// Takes every picture due within half a frame of the clock and shows only the last. At 25 fps
    /// from 0 with the clock at 0.09 the limit is 0.11: pictures at 0, 0.04 and 0.08 are taken, the
    /// last is shown, and the one at 0.12 stays pending.
    /// </summary>
    private void ShowDueFrame(Session s)
    {
        var fps = FrameRate > 0 ? FrameRate : 30;
        FrameBuffer? due = null;
        while (true)
        {
            if (pendingFrame is null && !s.Frames.TryTake(out pendingFrame)) break;
            var pts = s.Start + s.FramesTaken / fps;
            if (pts > clock + 0.5 / fps && due is not null) break;
            // An early picture is held back only once something has been shown; while FrameIndex
            // is negative the first one is taken at once.
            if (pts > clock + 0.5 / fps && FrameIndex >= 0) break;
            if (due is not null) s.GiveBack(due);
            due = pendingFrame;
            pendingFrame = null;
            s.FramesTaken++;
        }
        if (due is null) return;
        var frame = Frame ??= new Texture2D(Width, Height) { name = "VideoFrame" };
        MemoryMarshal.Cast<byte, Color32>(due.Span[..(Width * Height * 4)]).CopyTo(frame.PixelSpan);
        frame.Apply();
        s.GiveBack(due);
        // Counts from the start of the file, not the session: a start of 10 at 25 fps gives 250
        // for the first picture.
        FrameIndex = (long)Math.Round(s.Start * fps) + s.FramesTaken - 1;
    }

    /// <summary>
    /// Play and Seek need the Prepared state, so a failed playback stays failed.
    /// </summary>
    private void Fail(string message)
    {
        Error = message;
        State = VideoPlaybackState.Failed;
        IsPlaying = false;
        StopSession();
    }

    /// <summary>
    /// Runs on a pool thread and touches only fields fixed by the constructor. Whatever it throws
    /// becomes the playback's error text.
    /// </summary>
    private Probe ProbeFile()
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Video file not found: {path}");
        var (code, stdout, stderr) = RunToEnd(backend.FfprobePath,
            ["-v", "error", "-print_format", "json", "-show_format", "-show_streams", "-i", input]);
        if (code != 0) throw new InvalidDataException($"ffmpeg can't read '{Path.GetFileName(path)}': {FirstLine(stderr)}");
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        JsonElement? video = null;
        var hasAudio = false;
        if (root.TryGetProperty("streams", out var streams))
            foreach (var st in streams.EnumerateArray())
            {
                var type = st.TryGetProperty("codec_type", out var ct) ? ct.GetString() : null;
                // The first video stream wins, matching the stream that StartSession maps with
                // 0:v:0.
                if (type == "video" && video is null) video = st;
                if (type == "audio") hasAudio = true;
            }
        if (video is not { } v) throw new InvalidDataException($"'{Path.GetFileName(path)}' has no video stream.");
        var w = v.TryGetProperty("width", out var wp) ? wp.GetInt32() : 0;
        var h = v.TryGetProperty("height", out var hp) ? hp.GetInt32() : 0;
        // The long product can't overflow. The limit is on the area, so 8192x2048 just passes, and
        // four bytes per pixel then stay near 67 million, well within an int.
        if (w <= 0 || h <= 0 || (long)w * h > 4096L * 4096) throw new InvalidDataException($"'{Path.GetFileName(path)}' has an unusable picture size {w}x{h}.");
        // A rate such as 0/0 parses to null and falls through to the next source.
        var fps = ParseRate(v, "avg_frame_rate") ?? ParseRate(v, "r_frame_rate") ?? 30;
        // The container's duration is preferred, then the video stream's. Seek and the clock are
        // limited by it, so a file without one is refused.
        var length = ParseSeconds(root.TryGetProperty("format", out var f) ? f : default) ?? ParseSeconds(v) ?? 0;
        if (length <= 0) throw new InvalidDataException($"'{Path.GetFileName(path)}' has no known length.");
        return new Probe(length, w, h, fps, hasAudio);
    }

    private Session StartSession(double start)
    {
        var s = new Session { Start = start, Cancel = new CancellationTokenSource() };
        // The invariant culture keeps the decimal point that ffmpeg expects; 1.23456 becomes
        // 1.235.
        var at = start.ToString("0.###", CultureInfo.InvariantCulture);
        // The raw pipe has no marks between pictures, so this must match ffmpeg's output size
        // exactly or every later picture would be shifted.
        var frameBytes = Width * Height * 4;
        try
        {
            // The vflip filter turns ffmpeg's top-down rows into the engine's bottom-up ones, so
            // ShowDueFrame can copy the bytes unchanged.
            s.Video = StartProgram(backend.FfmpegPath,
                ["-nostdin", "-v", "error", "-ss", at, "-i", input, "-map", "0:v:0", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        }
        catch (Win32Exception)
        {
            s.Failure = FfmpegVideoBackend.MissingProgram(backend.FfmpegPath);
            return s;
        }
        var videoErrors = CollectErrors(s.Video);
        var video = s.Video;
        _ = Task.Run(() => ReadFrames(s, video, frameBytes, videoErrors));

        audio?.Dispose();
        audio = null;
        if (HasAudio)
        {
            audio = sound.Mixer.OpenStream(AudioRate, AudioChannels);
            // Stays paused until Play or Seek releases it, so no sound runs while the video is
            // paused.
            audio.IsPaused = true;
            s.Audio = StartProgram(backend.FfmpegPath,
                ["-nostdin", "-v", "error", "-ss", at, "-i", input, "-map", "0:a:0", "-f", "s16le", "-acodec", "pcm_s16le",
                 "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture), "-ar", AudioRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            var audioErrors = CollectErrors(s.Audio);
            var proc = s.Audio;
            _ = Task.Run(() => ReadPcm(s, proc, audioErrors));
        }
        else s.AudioDone = true;
        return s;
    }

    /// <summary>
    /// StopSession kills and disposes the process while this may be blocked in a read, so the
    /// exceptions that causes are taken as a normal end.
    /// </summary>
    private static void ReadFrames(Session s, Process p, int frameBytes, System.Text.StringBuilder errors)
    {
        var stream = p.StandardOutput.BaseStream;
        try
        {
            while (!s.Cancel.IsCancellationRequested)
            {
                var buffer = s.RentFrame(frameBytes);
                bool queued = false;
                try
                {
                    if (!ReadExactly(stream, buffer.Span)) break;
                    // Ownership passes to the queue here. The token frees a reader that waits on a
                    // full queue when the session stops.
                    s.Frames.Add(buffer, s.Cancel.Token);
                    queued = true;
                }
                finally
                {
                    if (!queued) buffer.Dispose();
                }
            }
            if (s.Cancel.IsCancellationRequested) return;
            p.WaitForExit();
            // An error exit is a failure only if no picture ever came; after some pictures the
            // video just ends with the last one.
            if (p.ExitCode != 0 && s.FramesTaken == 0 && s.Frames.Count == 0)
                s.Failure = $"ffmpeg can't decode the video: {FirstLine(errors.ToString())}";
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        finally { s.VideoDone = true; }
    }

    private static void ReadPcm(Session s, Process p, System.Text.StringBuilder errors)
    {
        var stream = p.StandardOutput.BaseStream;
        // A tenth of a second of 16-bit sound: at a rate of 48000 that is 19200 bytes.
        var bytes = new byte[AudioRate / 10 * AudioChannels * 2];
        var carry = 0;
        try
        {
            while (!s.Cancel.IsCancellationRequested)
            {
                while (Interlocked.Read(ref s.PcmQueuedFrames) > AudioRate * AudioAheadMax && !s.Cancel.IsCancellationRequested)
                    Thread.Sleep(10);
                var n = stream.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) break;
                n += carry;
                // A pipe read can end inside a sample frame. With 10 bytes, 8 are used and 2 move
                // to the front for the next read; dropping them would shift all later samples.
                var whole = n - n % (AudioChannels * 2);
                var chunk = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)).ToArray();
                carry = n - whole;
                if (carry > 0) Array.Copy(bytes, whole, bytes, 0, carry);
                // Counted before it is queued, so the count never reads zero while a chunk waits,
                // and FeedAudio can't take it below zero.
                Interlocked.Add(ref s.PcmQueuedFrames, chunk.Length / AudioChannels);
                s.Pcm.Enqueue(chunk);
            }
        }
        catch (ObjectDisposedException) { }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        finally { s.AudioDone = true; }
    }

    /// <summary>
    /// A pipe hands over whatever it has, so one picture takes many reads. False means the stream
    /// ended, and a partly read picture is dropped.
    /// </summary>
    private static bool ReadExactly(Stream stream, Span<byte> buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.Read(buffer[got..]);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    private void StopSession()
    {
        if (session is not { } s) return;
        session = null;
        // Cancel before killing: the reader then sees a wanted stop and doesn't report the killed
        // decoder's exit code as a failure.
        s.Cancel.Cancel();
        Kill(s.Video);
        Kill(s.Audio);
        audio?.Dispose();
        audio = null;
        pendingFrame?.Dispose();
        pendingFrame = null;
        // If the reader hasn't finished yet, the queued buffers are left to their finalizers.
        s.FreeBuffers(queuedToo: s.VideoDone);
    }

    private static void Kill(Process? p)
    {
        if (p is null) return;
        try
        {
            // The process can exit between the test and the kill; the catches below absorb that.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
        p.Dispose();
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopSession();
        base.Dispose();
    }

    /// <summary>
    /// The argument list keeps a path with spaces or quotes as one argument. A program that can't
    /// be started throws Win32Exception.
    /// </summary>
    private static Process StartProgram(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new Win32Exception($"{program} did not start.");
    }

    /// <summary>
    /// Errors must be read all the time, or a full error pipe would block the decoder. Lines are
    /// dropped once the text has reached 4000 characters.
    /// </summary>
    private static System.Text.StringBuilder CollectErrors(Process p)
    {
        var sb = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (sb) if (sb.Length < 4000) sb.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        return sb;
    }

    private (int code, string stdout, string stderr) RunToEnd(string program, IEnumerable<string> args)
    {
        Process p;
        try { p = StartProgram(program, args); }
        catch (Win32Exception) { throw new FileNotFoundException(FfmpegVideoBackend.MissingProgram(program)); }
        using (p)
        {
            // Both pipes are read at once: reading one to its end first could hang if the program
            // fills the other.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output, err.Result);
        }
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "unknown error" : line;
    }

    /// <summary>
    /// Reads a fraction, so 30000/1001 gives about 29.97; a zero part or a missing slash gives
    /// null.
    /// </summary>
    private static double? ParseRate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p) || p.GetString() is not { } s) return null;
        var parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var a) &&
            double.TryParse(parts[1], CultureInfo.InvariantCulture, out var b) && a > 0 && b > 0) return a / b;
        return null;
    }

    private static double? ParseSeconds(JsonElement e)
    {
        // A default element, passed when the format section is missing, is not an object and gives
        // null here instead of throwing.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("duration", out var d)) return null;
        return double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
    }
}

/// <summary>One decoded picture's bytes in native memory, freed on dispose (or, if a buffer is ever dropped, when collected).</summary>
internal sealed unsafe class FrameBuffer : IDisposable
{
    /// <summary>
    /// Zero once freed.
    /// </summary>
    private nint bytes;

    public FrameBuffer(int length)
    {
        Length = length;
        // The memory is not cleared; the reader fills the whole buffer before queueing it.
        bytes = (nint)NativeMemory.Alloc((nuint)length);
    }

    ~FrameBuffer() => Free();

    public int Length { get; }

    /// <summary>
    /// Don't keep the span past Dispose: the check is made only when it is taken.
    /// </summary>
    public Span<byte> Span => bytes == 0 ? throw new ObjectDisposedException(nameof(FrameBuffer)) : new((void*)bytes, Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        // The exchange gives the pointer to one caller only, so a second Dispose or the finalizer
        // frees nothing twice.
        var p = Interlocked.Exchange(ref bytes, 0);
        if (p == 0) return;
        NativeMemory.Free((void*)p);
    }
}
