using System.Reflection;
using System.Runtime.InteropServices;

namespace BattleCore;

/// <summary>
/// Finds entry points of a native library by name. The library is loaded on the first lookup (searched beside
/// this assembly first, under the platform's file-name convention); failures name the library and the entry point.
/// </summary>
internal sealed class NativeEntryPoints
{
    private readonly string _library;
    private readonly object _gate = new();
    private IntPtr _handle;

    public NativeEntryPoints(string library) => _library = library;

    public string LibraryName => _library;

    public IntPtr Resolve(string entryPoint)
    {
        var handle = Load(entryPoint);
        if (!NativeLibrary.TryGetExport(handle, entryPoint, out var address))
            throw new EntryPointNotFoundException(
                $"Native library \"{_library}\" has no entry point \"{entryPoint}\".");
        return address;
    }

    private IntPtr Load(string entryPoint)
    {
        lock (_gate)
        {
            if (_handle != IntPtr.Zero) return _handle;
            if (!NativeLibrary.TryLoad(_library, Assembly.GetExecutingAssembly(), null, out var handle))
                throw new DllNotFoundException(
                    $"Native library \"{_library}\" could not be loaded (needed for entry point \"{entryPoint}\"); " +
                    $"expected {NativeFileName(_library)} beside the application.");
            _handle = handle;
            return handle;
        }
    }

    private static string NativeFileName(string name)
    {
        if (OperatingSystem.IsWindows()) return name + ".dll";
        if (OperatingSystem.IsMacOS()) return "lib" + name + ".dylib";
        return "lib" + name + ".so";
    }
}
