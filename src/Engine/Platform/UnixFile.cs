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
}
