using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Engine.Desktop;

/// <summary>
/// A font file in the single-font form the rasteriser takes (the first face of a collection), mapped from disk rather
/// than read: a CJK font is tens of MiB, of which the rasteriser touches only the tables and the glyphs it draws, so
/// only those pages become resident. The mapping is copy-on-write: the header patch of a collection stays private.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    private FontFile(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is 0 or > int.MaxValue) throw new InvalidDataException($"font file of {length} bytes");
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        try
        {
            _view = _file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref _pointer);
            _pointer += _view.PointerOffset;
            Length = (int)length;
            ToFirstFace(new Span<byte>(_pointer, Length));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Length { get; }

    /// <summary>The font's bytes, valid until <see cref="Dispose"/>.</summary>
    public byte* Data => _pointer;

    public static FontFile Open(string path) => new(path);

    /// <summary>
    /// A collection ("ttcf") holds several faces whose table offsets count from the start of the file. Copying the
    /// first face's table directory over the collection header yields a plain font: the tables stay where they are.
    /// </summary>
    public static void ToFirstFace(Span<byte> data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return;
        var numFonts = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (numFonts == 0) throw new InvalidDataException("font collection without faces");
        var offset = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        if (offset < 12 || offset + 12 > (uint)data.Length) throw new InvalidDataException("font collection offset out of range");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data[((int)offset + 4)..]);
        var dirLength = 12 + 16 * numTables;
        if (offset + dirLength > data.Length) throw new InvalidDataException("font collection directory out of range");
        data.Slice((int)offset, dirLength).CopyTo(data);
    }

    public void Dispose()
    {
        if (_pointer != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _pointer = null;
        }
        _view?.Dispose();
        _file.Dispose();
    }
}
