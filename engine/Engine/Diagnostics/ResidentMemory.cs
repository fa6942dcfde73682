using Microsoft.Win32.SafeHandles;

namespace Engine.Diagnostics;

/// <summary>
/// The memory of this process held in RAM. On Linux it reads the resident page count from /proc/self/statm through a
/// handle kept open, into a reused buffer, so a reading allocates nothing; elsewhere (or if that fails) it is
/// <see cref="Environment.WorkingSet"/>, which parses a larger status file on each call. Main thread only.
/// </summary>
public static class ResidentMemory
{
    private static readonly byte[] Buffer = new byte[256];
    private static SafeFileHandle? _statm;
    private static bool _unavailable;

    /// <summary>Bytes of this process held in RAM now.</summary>
    public static long Bytes()
    {
        if (!_unavailable && OperatingSystem.IsLinux())
        {
            try
            {
                _statm ??= File.OpenHandle("/proc/self/statm");
                var n = RandomAccess.Read(_statm, Buffer, 0);
                if (TryParseSecondNumber(Buffer.AsSpan(0, n), out var pages)) return pages * Environment.SystemPageSize;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            _unavailable = true;
        }
        return Environment.WorkingSet;
    }

    // "size resident shared text lib data dt": the second field is the resident page count.
    internal static bool TryParseSecondNumber(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        var i = 0;
        while (i < text.Length && text[i] != ' ') i++;
        i++;
        var start = i;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9') value = value * 10 + (text[i++] - '0');
        return i > start && i <= text.Length;
    }
}
