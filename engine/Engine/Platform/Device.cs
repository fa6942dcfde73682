using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Device facts. Values are settable so tests and the desktop host can present another device.</summary>
public static class Device
{
    static Device() => Hosting.ProcessState.Register(Forget);

    private static string? _uniqueIdentifier;

    /// <summary>The device model ("Desktop" and the processor architecture on the desktop, unless set).</summary>
    public static string Model { get; set; } = DefaultModel;

    /// <summary>The device's name (the machine name unless set).</summary>
    public static string Name { get; set; } = Environment.MachineName;

    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem { get; set; } = DefaultOperatingSystem;

    /// <summary>The device's memory, in megabytes.</summary>
    public static int SystemMemoryMegabytes { get; set; } = DefaultMemoryMegabytes;

    /// <summary>A stable id for this machine: a hash of the machine id where there is one, else of the machine name.</summary>
    public static string UniqueIdentifier
    {
        get => _uniqueIdentifier ??= ComputeIdentifier();
        set => _uniqueIdentifier = value;
    }

    /// <summary>Texture formats by the engine's numbers; the desktop supports no ASTC (48, 50).</summary>
    public static Func<int, bool> SupportsTextureFormat { get; set; } = DefaultSupportsTextureFormat;

    private static string DefaultModel => "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;

    private static string DefaultOperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    private static int DefaultMemoryMegabytes => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static bool DefaultSupportsTextureFormat(int format) => format is not (48 or 50);

    private static void Forget()
    {
        _uniqueIdentifier = null;
        Model = DefaultModel;
        Name = Environment.MachineName;
        OperatingSystem = DefaultOperatingSystem;
        SystemMemoryMegabytes = DefaultMemoryMegabytes;
        SupportsTextureFormat = DefaultSupportsTextureFormat;
    }

    private static string ComputeIdentifier()
    {
        string seed = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { seed = File.ReadAllText(path).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(seed)));
    }
}
