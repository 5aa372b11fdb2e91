using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Dirod2.Engine;

/// <summary>
/// A file's bytes mapped read-only: the pages come from the file cache, are shared with other processes and are only
/// read in where touched, where a copy on the managed heap would be private memory for as long as it is kept (fonts).
/// The mapping stays until the manager is disposed (fonts are kept for the life of the app): a span may outlive
/// any reference to the manager, so nothing unmaps it behind the reader's back.
/// </summary>
public sealed unsafe class MappedFile : MemoryManager<byte>
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private readonly byte* start;
    private readonly int length;
    private int released;

    private MappedFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        this.map = map;
        this.view = view;
        this.length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        start = p + view.PointerOffset;
    }

    /// <summary>The file's bytes; an empty file gives empty memory. Throws what opening the file throws.</summary>
    public static ReadOnlyMemory<byte> Open(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length == 0) return ReadOnlyMemory<byte>.Empty;
        if (file.Length > int.MaxValue) throw new IOException($"The file {path} is too large to map.");
        var map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try { return new MappedFile(map, map.CreateViewAccessor(0, file.Length, MemoryMappedFileAccess.Read), (int)file.Length).Memory; }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public override Span<byte> GetSpan() => new(start, length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(start + elementIndex, default, this);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}
