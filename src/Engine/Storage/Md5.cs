using System.Buffers;
using System.Security.Cryptography;

namespace Dirod2.Engine;

/// <summary>MD5 of bytes and files as 32 lower-case hex digits.</summary>
public static class Md5
{
    // Below the large-object size: many hashes run at once on pool threads, and each core's pool keeps what it
    // was given back, so megabyte buffers stayed in memory for the life of the app.
    private const int BufferSize = 64 * 1024;

    public static string OfBytes(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(bytes, hash);
        return Convert.ToHexStringLower(hash);
    }

    public static string OfFile(string path) => OfFile(path, null, default);

    /// <summary>Hashes a file in large reads; <paramref name="progress"/> gets 0..1.</summary>
    public static string OfFile(string path, Action<float>? progress, CancellationToken cancel)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return OfStream(file, progress, cancel);
    }

    public static string OfStream(Stream stream, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var length = stream.CanSeek ? stream.Length : -1;
            long done = 0;
            int n;
            while ((n = stream.Read(buffer, 0, BufferSize)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                md5.AppendData(buffer, 0, n);
                done += n;
                if (length > 0) progress?.Invoke((float)done / length);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        Span<byte> hash = stackalloc byte[16];
        md5.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Hashes a file on a worker; the result is read on the main thread when the operation is done.</summary>
    public static BackgroundOperation<string> OfFileAsync(string path) =>
        BackgroundOperation.Run((report, cancel) => OfFile(path, report, cancel));
}
