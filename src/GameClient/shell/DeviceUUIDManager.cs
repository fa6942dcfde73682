using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// The installation's own identifier: a UUID made on first start, kept in "device_info" in the persistent data
/// directory and read back on every later start. Every failure is logged and absorbed.
/// </summary>
public static class DeviceUUIDManager
{
    static DeviceUUIDManager() => ProcessState.Register(static () =>
    {
        _deviceUUID = null;
        _isInitialized = false;
        NewGuid = Guid.NewGuid;
        RandomNibble = static () => Random.Shared.Next(16);
    });

    private const string UUID_FILE_NAME = "device_info";
    private const string FallbackTemplate = "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx";

    private static string? _deviceUUID;
    private static bool _isInitialized;

    /// <summary>The random UUID source; replaceable so a failing source can be shown.</summary>
    internal static Func<Guid> NewGuid { get; set; } = Guid.NewGuid;

    /// <summary>The random digit source (0 to 15) of the time-seeded form.</summary>
    internal static Func<int> RandomNibble { get; set; } = static () => Random.Shared.Next(16);

    /// <summary>The installation's identifier; reading it first runs <see cref="Initialize"/>.</summary>
    public static string DeviceUUID
    {
        get
        {
            if (!_isInitialized) Initialize();
            return _deviceUUID!;
        }
    }

    /// <summary>
    /// Reads the identifier from its file, or makes and saves a new one; runs once (the boot calls it). A failure is
    /// logged and an unsaved identifier is used for this run.
    /// </summary>
    public static void Initialize()
    {
        if (_isInitialized) return;
        try
        {
            var id = LoadUUIDFromFile() ?? GenerateAndSaveNewUUID();
            _deviceUUID = id;
            GameLogger.Log("device info: " + id);
        }
        catch (Exception e)
        {
            GameLogger.Error("DeviceUUIDManager initialization failed: " + e.Message + ", " + e.StackTrace);
            // Not saved: the next start tries the file again.
            _deviceUUID = GenerateNewUUID();
        }
        finally
        {
            _isInitialized = true;
        }
    }

    /// <summary>Makes, saves and adopts a new identifier; on failure the old one stays.</summary>
    public static void RegenerateUUID()
    {
        try
        {
            var id = GenerateNewUUID();
            SaveUUIDToFile(id);
            _deviceUUID = id;
            _isInitialized = true;
            GameLogger.Log("UUID regenerated successfully: " + id);
        }
        catch (Exception e)
        {
            GameLogger.Error("Failed to regenerate UUID: " + e.Message + ", " + e.StackTrace);
        }
    }

    /// <summary>
    /// A multi-line diagnostic text: whether initialised, the identifier, the file's path and whether it exists, the
    /// persistent data path.
    /// </summary>
    public static string GetDebugInfo()
    {
        try
        {
            var path = UUIDFilePath;
            return "DeviceUUIDManager Debug Info:\n"
                + string.Format(CultureInfo.InvariantCulture, "- Initialized: {0}\n", _isInitialized ? "True" : "False")
                + "- UUID: " + _deviceUUID + "\n"
                + "- File Path: " + path + "\n"
                + string.Format(CultureInfo.InvariantCulture, "- File Exists: {0}\n", File.Exists(path) ? "True" : "False")
                + "- Persistent Data Path: " + CacheUtils.PersistentDataPath + "\n";
        }
        catch (Exception e)
        {
            return "Error getting debug info: " + e.Message;
        }
    }

    internal static string UUIDFilePath => Path.Combine(CacheUtils.PersistentDataPath, UUID_FILE_NAME);

    /// <summary>
    /// An existing file with a readable text decides the identifier, even when the text is no UUID (then with a warning).
    /// An empty or malformed file (a write cut short, binary garbage) counts as absent, so a new identifier is made.
    /// </summary>
    internal static string? LoadUUIDFromFile()
    {
        try
        {
            var path = UUIDFilePath;
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path, Encoding.UTF8).Trim();
            if (IsMalformed(text))
            {
                GameLogger.Warning($"{UUID_FILE_NAME} is empty or malformed ({text.Length} characters), a new device id is made");
                return null;
            }
            if (!IsValidUUID(text)) GameLogger.Warning("Invalid UUID in file: " + text);
            return text;
        }
        catch (Exception e)
        {
            GameLogger.Error("Error loading UUID from file: " + e.Message + ", " + e.StackTrace);
            return null;
        }
    }

    internal static string GenerateAndSaveNewUUID()
    {
        var id = GenerateNewUUID();
        try
        {
            SaveUUIDToFile(id);
            GameLogger.Log("New UUID generated and saved: " + id);
        }
        catch (Exception e)
        {
            GameLogger.Error("Failed to save UUID to file: " + e.Message);
        }
        return id;
    }

    internal static string GenerateNewUUID()
    {
        try
        {
            return NewGuid().ToString("D");
        }
        catch (Exception e)
        {
            GameLogger.Error("Error generating new UUID: " + e.Message);
            return GenerateFallbackUUID();
        }
    }

    /// <summary>A version-4-shaped UUID from the time and a few random digits; a tagged time stamp if even that fails.</summary>
    internal static string GenerateFallbackUUID()
    {
        try
        {
            var d = Time.UnixTimeMilliseconds;
            var sb = new StringBuilder(FallbackTemplate.Length);
            foreach (var c in FallbackTemplate)
            {
                if (c is 'x' or 'y')
                {
                    var r = (int)((d + RandomNibble()) % 16);
                    d /= 16;
                    var digit = c == 'x' ? r : (r & 3) | 8;
                    sb.Append(digit.ToString("x", CultureInfo.InvariantCulture));
                }
                else
                {
                    sb.Append(c);
                }
            }
            return sb.ToString();
        }
        catch (Exception e)
        {
            GameLogger.Error("Error generating fallback UUID: " + e.Message);
            return "FALLBACK-" + Time.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Writes the identifier as the file's whole content, atomically; failures go to the caller.</summary>
    internal static void SaveUUIDToFile(string uuid)
    {
        try
        {
            var path = UUIDFilePath;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                GameLogger.Log("Created directory: " + dir);
            }
            Engine.Storage.AtomicFile.WriteAllText(path, uuid);
            GameLogger.Log("UUID saved to file: " + path);
        }
        catch (Exception e)
        {
            GameLogger.Error("Error saving UUID to file: " + e.Message);
            throw;
        }
    }

    private const int MaxIdLength = 128;

    private static bool IsMalformed(string text) =>
        text.Length == 0 || text.Length > MaxIdLength || text.Any(c => c is < '!' or > '~');

    internal static bool IsValidUUID(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid)) return false;
        if (Guid.TryParse(uuid, out _)) return true;
        return uuid.Contains('-', StringComparison.Ordinal) && uuid.Length > 10;
    }
}
