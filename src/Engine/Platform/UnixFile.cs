using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dirod2.Engine;

/// <summary>Owner and mode of an open file, read from its handle so the checked file is the one that is read.</summary>
internal static partial class UnixFile
{
    public const int TypeMask = 0xF000;
    public const int RegularFile = 0x8000;

    public readonly record struct Status(int Mode, uint Uid)
    {
        public bool IsRegularFile => (Mode & TypeMask) == RegularFile;
        public UnixFileMode Permissions => (UnixFileMode)(Mode & 0xFFF);
    }

    // The runtime's own native shim; its status record starts with flags, mode, uid, gid (32 bits each).
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static unsafe partial int FStat(SafeFileHandle fd, byte* status);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    public static uint CurrentUserId => GetEuid();

    public static unsafe Status Of(SafeFileHandle handle)
    {
        var buffer = stackalloc byte[512];
        if (FStat(handle, buffer) != 0) throw new IOException($"Could not read the file's status (error {Marshal.GetLastPInvokeError()}).");
        return new Status(*(int*)(buffer + 4), *(uint*)(buffer + 8));
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int LStat(string path, byte* status);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    private const int NoSuchFile = 2;

    /// <summary>The status of the path itself (a link is not followed); null when nothing is there.</summary>
    public static unsafe Status? OfPath(string path)
    {
        var buffer = stackalloc byte[512];
        if (LStat(path, buffer) == 0) return new Status(*(int*)(buffer + 4), *(uint*)(buffer + 8));
        var error = Marshal.GetLastPInvokeError();
        if (error == NoSuchFile) return null;
        throw new IOException($"Could not read the status of {path} (error {error}).");
    }

    /// <summary>read-only, non-blocking (a FIFO cannot hold us), not following a link, closed on exec.</summary>
    private static int ReadFlags() => OperatingSystem.IsMacOS() ? 0x4 | 0x100 | 0x1000000
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x800 | 0x8000 | 0x80000
        : 0x800 | 0x20000 | 0x80000;

    /// <summary>Opens a file to read without following a link and without blocking; null when nothing is there.</summary>
    public static SafeFileHandle? OpenToRead(string path)
    {
        var fd = Open(path, ReadFlags());
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var error = Marshal.GetLastPInvokeError();
        if (error == NoSuchFile) return null;
        throw new IOException($"Could not open {path} (error {error}).");
    }
}
