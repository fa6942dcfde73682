using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Delta;

/// <summary>
/// The SHA-256 of the whole file being assembled, computed in file order behind the assembly: it reads each chunk once
/// the chunk is marked in (checked and in place; nothing writes a chunk after that), so the hash of a file assembled
/// mostly from local copies is ready soon after the last chunk is.
/// </summary>
internal sealed class OrderedFileHash
{
    private const int ReadSize = 1 << 20;
    private const int MaxNapMs = 8;
    private readonly SafeFileHandle _file;
    private readonly IReadOnlyList<ChunkEntry> _chunks;
    private readonly bool[] _present;
    private readonly Task<string?> _task;
    private volatile bool _stop;

    private OrderedFileHash(SafeFileHandle file, IReadOnlyList<ChunkEntry> chunks, bool[] present)
    {
        _file = file;
        _chunks = chunks;
        _present = present;
        _task = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static OrderedFileHash Start(SafeFileHandle file, IReadOnlyList<ChunkEntry> chunks, bool[] present) => new(file, chunks, present);

    /// <summary>The hash once every chunk is in (lower-case hex), or null when it was stopped first.</summary>
    public Task<string?> Result => _task;

    /// <summary>Stops the hash and waits until it no longer reads the file.</summary>
    public async Task StopAsync()
    {
        _stop = true;
        await _task.ConfigureAwait(false);
    }

    private string? Run()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize + _chunks.Select(c => c.Length).DefaultIfEmpty(0).Max());
        try
        {
            for (var i = 0; i < _chunks.Count;)
            {
                // Short naps while copies stream in, longer ones while ranges are on their way.
                for (var nap = 1; !Volatile.Read(ref _present[i]); nap = Math.Min(2 * nap, MaxNapMs))
                {
                    if (_stop) return null;
                    Thread.Sleep(nap);
                }
                // The chunks in from here on, up to about one read.
                var first = i;
                var length = 0;
                while (i < _chunks.Count && (i == first || length + _chunks[i].Length <= ReadSize) && Volatile.Read(ref _present[i]))
                    length += _chunks[i++].Length;
                var span = buffer.AsSpan(0, length);
                if (RandomAccess.Read(_file, span, _chunks[first].Offset) != length) return null;
                hash.AppendData(span);
            }
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
