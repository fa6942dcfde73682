using System.Runtime.InteropServices;

namespace BattleCore;

/// <summary>A NUL-terminated UTF-8 copy of a text argument that lives exactly as long as one native call.</summary>
internal readonly ref struct Utf8Argument
{
    public readonly IntPtr Pointer;

    public Utf8Argument(string? text) => Pointer = text == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(text);

    public void Dispose()
    {
        if (Pointer != IntPtr.Zero) Marshal.FreeCoTaskMem(Pointer);
    }
}
