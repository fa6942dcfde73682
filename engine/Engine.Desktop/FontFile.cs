using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>Reads a font file into the single-font form the rasteriser takes (the first face of a collection).</summary>
public static class FontFile
{
    public static byte[] Read(string path) => FirstFace(File.ReadAllBytes(path));

    /// <summary>
    /// A collection ("ttcf") holds several faces whose table offsets count from the start of the file. Copying the
    /// first face's table directory over the collection header yields a plain font: the tables stay where they are.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        var numFonts = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (numFonts == 0) throw new InvalidDataException("font collection without faces");
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset < 12 || offset + 12 > data.Length) throw new InvalidDataException("font collection offset out of range");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var dirLength = 12 + 16 * numTables;
        if (offset + dirLength > data.Length) throw new InvalidDataException("font collection directory out of range");
        var result = (byte[])data.Clone();
        Buffer.BlockCopy(data, offset, result, 0, dirLength);
        return result;
    }
}
