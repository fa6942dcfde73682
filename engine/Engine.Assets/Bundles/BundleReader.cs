/*
 * Opens a bundle by parsing its table of contents once, then serves each asset by looking its
 * location up in that table and copying out the byte range found there. OpenFile and FromBytes
 * differ in the read callback they hand to BundleFormat.ReadTable, which rejects entries that
 * reach past the given length, so the nested readers use the stored offsets as they are. The file
 * reader owns its handle until Dispose; the memory reader keeps using the caller's array.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Bundles;

/// <summary>
/// Reads the assets of one opened bundle: from a file (random access, safe from several threads), from bytes held in
/// memory (web mode), or straight from a content folder (editor simulation).
/// </summary>
internal abstract class BundleReader : IDisposable
{
    public abstract bool Contains(string location);

    public abstract byte[] Read(string location);

    public virtual void Dispose()
    {
    }

    public static BundleReader OpenFile(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var length = RandomAccess.GetLength(handle);
            var table = BundleFormat.ReadTable((off, count) => ReadAt(handle, off, count), length);
            return new FileBundleReader(handle, table);
        }
        catch
        {
            // No reader owns the handle yet when the table turns out to be bad, so it has to be
            // closed here.
            handle.Dispose();
            throw;
        }
    }

    public static BundleReader FromBytes(byte[] bytes)
    {
        var table = BundleFormat.ReadTable((off, count) =>
        {
            // Clamps to the array, so a read near the end comes back short and ReadTable reports
            // truncation: with 10 bytes, offset 8 and count 16 give 2 bytes, and offset 12 gives
            // none.
            var n = (int)Math.Max(0, Math.Min(count, bytes.Length - off));
            return bytes.AsSpan((int)Math.Min(off, bytes.Length), n).ToArray();
        }, bytes.Length);
        return new MemoryBundleReader(bytes, table);
    }

    private static byte[] ReadAt(SafeFileHandle handle, long offset, int count)
    {
        var buffer = new byte[count];
        var total = 0;
        while (total < count)
        {
            // One read may return fewer bytes than asked for, so the loop goes on until the buffer
            // is full or the file ends; callers detect the end by the shorter array.
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total == count ? buffer : buffer[..total];
    }

    private sealed class FileBundleReader(SafeFileHandle handle, Dictionary<string, (long Offset, long Length)> table) : BundleReader
    {
        public override bool Contains(string location) => table.ContainsKey(location);

        public override byte[] Read(string location)
        {
            if (!table.TryGetValue(location, out var e)) throw new FileNotFoundException($"asset {location} is not in this bundle");
            // The checked cast makes an entry above int.MaxValue bytes throw instead of wrapping
            // to a wrong buffer size.
            var bytes = ReadAt(handle, e.Offset, checked((int)e.Length));
            if (bytes.Length != e.Length) throw new InvalidDataException($"asset {location} is truncated in its bundle");
            return bytes;
        }

        public override void Dispose() => handle.Dispose();
    }

    private sealed class MemoryBundleReader(byte[] bytes, Dictionary<string, (long Offset, long Length)> table) : BundleReader
    {
        public override bool Contains(string location) => table.ContainsKey(location);

        public override byte[] Read(string location)
        {
            if (!table.TryGetValue(location, out var e)) throw new FileNotFoundException($"asset {location} is not in this bundle");
            return bytes.AsSpan((int)e.Offset, (int)e.Length).ToArray();
        }
    }
}
