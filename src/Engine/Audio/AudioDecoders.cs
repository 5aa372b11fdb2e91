/*
 * Identifies sound data by its first bytes, reads channel count, rate and length from it, and
 * turns it into interleaved float samples. AudioClip calls ReadInfo when a clip is made and Decode
 * later, when samples are first wanted, so both start again from the same byte array and share no
 * state. WAV is parsed here by ParseWav, which serves both steps, while OGG and MP3 go through
 * NVorbis and NLayer. Failures inside either step surface as InvalidDataException, the type
 * AudioClip.LoadAudioData catches. EncodeWav16 goes the other way and writes a file that ParseWav
 * accepts for 1 to 8 channels and a positive rate.
 */
using System.Buffers.Binary;

namespace Dirod2.Engine;

/// <summary>Header reading and decoding of WAV, OGG Vorbis and MP3.</summary>
internal static class AudioDecoders
{
    /// <summary>
    /// Frames counts samples per channel, so one second of 44100 Hz stereo is 44100 here but 88200
    /// floats once decoded.
    /// </summary>
    internal readonly record struct Info(AudioClipFormat Format, int Channels, int Frequency, long Frames);

    public static AudioClipFormat Detect(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioClipFormat.Wav;
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return AudioClipFormat.Ogg;
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return AudioClipFormat.Mp3;
        // An MP3 without an ID3 tag starts directly with a frame header, whose first eleven bits
        // are all set. For example FF FB passes, because FB & E0 is E0.
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return AudioClipFormat.Mp3;
        throw new InvalidDataException("Not a WAV, OGG or MP3 file.");
    }

    public static Info ReadInfo(byte[] data)
    {
        var format = Detect(data);
        try
        {
            switch (format)
            {
                case AudioClipFormat.Wav:
                    {
                        var w = ParseWav(data);
                        return new Info(format, w.Channels, w.Rate, w.DataLength / w.BlockAlign);
                    }
                case AudioClipFormat.Ogg:
                    {
                        using var r = new NVorbis.VorbisReader(new MemoryStream(data, false), true);
                        return new Info(format, r.Channels, r.SampleRate, r.TotalSamples);
                    }
                default:
                    {
                        using var m = new NLayer.MpegFile(new MemoryStream(data, false));
                        // NLayer gives Length in bytes of decoded float output, so it is divided
                        // by the float size and then by the channels: 352800 bytes of stereo are
                        // 88200 floats, or 44100 frames. The Max guards the division against a
                        // channel count of zero.
                        var frames = m.Length / sizeof(float) / Math.Max(1, m.Channels);
                        if (m.SampleRate <= 0 || frames <= 0) throw new InvalidDataException("No MPEG audio frames.");
                        return new Info(format, m.Channels, m.SampleRate, frames);
                    }
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception ex)
        {
            // The decoding libraries throw exception types of their own; wrapping them lets
            // callers handle one type and keeps the cause as the inner exception.
            throw new InvalidDataException($"Broken {format} data: {ex.Message}", ex);
        }
    }

    public static float[] Decode(AudioClipFormat format, byte[] data, int channels)
    {
        try
        {
            switch (format)
            {
                case AudioClipFormat.Wav: return DecodeWav(data);
                case AudioClipFormat.Ogg:
                    {
                        using var r = new NVorbis.VorbisReader(new MemoryStream(data, false), true);
                        // TotalSamples is per channel, so it is multiplied by the channels to get
                        // the number of floats.
                        return ReadAll((buf, off, n) => r.ReadSamples(buf, off, n), r.TotalSamples * r.Channels);
                    }
                case AudioClipFormat.Mp3:
                    {
                        using var m = new NLayer.MpegFile(new MemoryStream(data, false));
                        return ReadAll((buf, off, n) => m.ReadSamples(buf, off, n), m.Length / sizeof(float));
                    }
                default: throw new InvalidDataException("Nothing to decode.");
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception ex)
        {
            throw new InvalidDataException($"Broken {format} data: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Reads until the source returns nothing. The expected count only sizes the first buffer, so a
    /// wrong estimate costs a resize or a trim but does not change the samples returned.
    /// </summary>
    private static float[] ReadAll(Func<float[], int, int, int> read, long expected)
    {
        var buffer = new float[Math.Clamp(expected, 4096, int.MaxValue / 2)];
        var n = 0;
        while (true)
        {
            // Growing has to come before the read: with a full buffer the read would be asked for
            // zero floats, return zero and end the loop as if the sound were over.
            if (n == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            var got = read(buffer, n, buffer.Length - n);
            if (got <= 0) break;
            n += got;
        }
        Array.Resize(ref buffer, n);
        return buffer;
    }

    private readonly record struct Wav(int FormatTag, int Channels, int Rate, int BlockAlign, int Bits, int DataOffset, long DataLength);

    /// <summary>
    /// Walks the RIFF chunks, skipping unknown ones, and returns at the first data chunk. The
    /// format chunk must come earlier, since the data length is cut using its block size.
    /// </summary>
    private static Wav ParseWav(ReadOnlySpan<byte> d)
    {
        int? tag = null;
        int channels = 0, rate = 0, align = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException("WAV format chunk is too short.");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                align = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // The extensible format keeps the real encoding tag in the first two bytes of its
                // sub-format GUID, 24 bytes into the chunk.
                if (tag == 0xFFFE && size >= 26 && body + 26 <= d.Length)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (tag is null) throw new InvalidDataException("WAV data comes before its format chunk.");
                if (tag is not (1 or 3)) throw new InvalidDataException($"WAV encoding {tag} is not supported (PCM or float only).");
                // Besides rejecting odd layouts, this makes align at least 1, which the remainder
                // below and the division in ReadInfo rely on. 16-bit stereo must give 2 * 16 / 8 =
                // 4.
                if (channels is < 1 or > 8 || rate <= 0 || bits is not (8 or 16 or 24 or 32) || align != channels * bits / 8)
                    throw new InvalidDataException("WAV format chunk is inconsistent.");
                // The claimed size is cut to the bytes present and then to whole frames: 10 bytes
                // left with a block size of 4 give 8.
                var length = Math.Min(size, (long)d.Length - body);
                length -= length % align;
                return new Wav(tag.Value, channels, rate, align, bits, body, length);
            }
            // RIFF chunks are padded to an even length that the size field leaves out, so a chunk
            // of 5 bytes moves the position by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static float[] DecodeWav(ReadOnlySpan<byte> d)
    {
        var w = ParseWav(d);
        var bytesPer = w.Bits / 8;
        var count = (int)(w.DataLength / bytesPer);
        var result = new float[count];
        var src = d.Slice(w.DataOffset, (int)w.DataLength);
        for (var i = 0; i < count; i++)
        {
            var s = src.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so the lowest value becomes -1 and the
            // highest falls just short of 1. 8-bit WAV is unsigned with silence at 128. The 24-bit
            // case shifts up and back down by 8 to copy the sign bit into the top byte, so FF FF
            // FF becomes -1 and not 16777215. 32-bit floats pass through unscaled.
            result[i] = (w.FormatTag, w.Bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return result;
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples (for tests and generated sounds).</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var dataLen = interleaved.Length * 2;
        var b = new byte[44 + dataLen];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own eight-byte chunk header, hence 36 and not the full 44
        // header bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        // Clamping before the cast holds loud input at the limit: 2.0 becomes 65534, then 32767.
        // Decoding divides by 32768, so 1.0 reads back as about 0.99997.
        for (var i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(interleaved[i] * 32767f), -32768, 32767));
        return b;
    }
}
