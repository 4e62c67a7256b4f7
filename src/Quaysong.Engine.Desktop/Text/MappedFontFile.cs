using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>
/// A font file mapped read-only into memory: the shipped faces are read straight from their files,
/// with no managed copy. Only the pages layout and the rasteriser touch are resident, and they are
/// the kernel's clean file pages, shared and reclaimable. Kept for the life of the process.
/// </summary>
public sealed unsafe class MappedFontFile : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _pointer;
    private readonly int _length;

    private MappedFontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        _file = file;
        _view = view;
        _pointer = pointer;
        _length = length;
    }

    /// <summary>Maps a font file; an empty file or one of 2 GiB or more is refused.</summary>
    public static MappedFontFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length is <= 0 or > int.MaxValue) throw new InvalidDataException($"Font {Path.GetFileName(path)}: impossible length {length}.");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            return new MappedFontFile(file, view, pointer + view.PointerOffset, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public override Span<byte> GetSpan() => new(_pointer, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
