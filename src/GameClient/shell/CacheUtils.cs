using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Json;
using Engine.Platform;
using Engine.Storage;

namespace GameCommon;

/// <summary>
/// Small persistence under the persistent data directory: text, line and byte files by relative path, a key-value
/// store kept as one JSON file, MD5, and hooks through which a platform without a file system replaces reads and writes.
/// </summary>
public static class CacheUtils
{
    static CacheUtils() => ProcessState.Register(Forget);

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static Action? _diskFullCallBack;
    private static string? _dataPath;
    private static Func<string, string?>? _readAction;
    private static Func<string, byte[]?>? _readBytesAction;
    private static Action<string, string>? _writeAction;
    private static Action<string, byte[]>? _writeBytesAction;
    private static string _envVersion = "";
    private static readonly string FileName = "__key_value_file.data";
    private static JsonObject? _jsonData;

    /// <summary>The persistent data directory with "/" separators; created if missing.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath != null) return _dataPath;
            var path = Application.PersistentDataPath.Replace('\\', '/');
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            return _dataPath = path;
        }
    }

    /// <summary>The environment version text; "" unless game code sets it.</summary>
    public static string EnvVersion
    {
        get => _envVersion;
        set
        {
            _envVersion = value;
        }
    }

    /// <summary>
    /// Routes <see cref="ReadText"/> through <paramref name="action"/> (relative path in, text or null out), for a
    /// platform without a file system; null goes back to files.
    /// </summary>
    public static void SetReadAction(Func<string, string?>? action) { _readAction = action; }

    /// <summary>Routes <see cref="ReadBytes"/> through <paramref name="action"/>; null goes back to files.</summary>
    public static void SetReadBytesAction(Func<string, byte[]?>? action) { _readBytesAction = action; }

    /// <summary>Routes <see cref="WriteText"/> through <paramref name="action"/>; null goes back to files.</summary>
    public static void SetWriteAction(Action<string, string>? action) { _writeAction = action; }

    /// <summary>Routes <see cref="WriteBytes"/> through <paramref name="action"/>; null goes back to files.</summary>
    public static void SetWriteBytesAction(Action<string, byte[]>? action) { _writeBytesAction = action; }

    /// <summary>
    /// Called when a write fails because the disk is full; the failure itself is logged and absorbed.
    /// </summary>
    public static void SetDiskFullCallBack(Action? cb) { _diskFullCallBack = cb; }

    /// <summary>
    /// The text of the file at <paramref name="path"/> (relative to <see cref="PersistentDataPath"/>), or null when
    /// there is none.
    /// </summary>
    public static string? ReadText(string path)
    {
        if (_readAction != null) return _readAction(path);
        var full = FullPath(path);
        return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;
    }

    /// <summary>
    /// The lines of the file at <paramref name="path"/>, or null when there is none; the read hook does not apply.
    /// </summary>
    public static string[]? ReadLines(string path)
    {
        var full = FullPath(path);
        return File.Exists(full) ? File.ReadAllLines(full, Encoding.UTF8) : null;
    }

    /// <summary>The bytes of the file at <paramref name="path"/>, or null when there is none.</summary>
    public static byte[]? ReadBytes(string path)
    {
        if (_readBytesAction != null) return _readBytesAction(path);
        var full = FullPath(path);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>Replaces the file's content. A temporary file is renamed over it, so a crash leaves the old or the new text.</summary>
    public static void WriteText(string path, string text)
    {
        try
        {
            if (_writeAction != null)
            {
                _writeAction(path, text);
                return;
            }
            AtomicFile.WriteAllText(FullPath(path), text);
        }
        catch (Exception e)
        {
            OnWriteFailed(e);
        }
    }

    /// <summary>Replaces the file's bytes, atomically like <see cref="WriteText"/>.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        try
        {
            if (_writeBytesAction != null)
            {
                _writeBytesAction(path, bytes);
                return;
            }
            AtomicFile.WriteAllBytes(FullPath(path), bytes);
        }
        catch (Exception e)
        {
            OnWriteFailed(e);
        }
    }

    /// <summary>
    /// Appends <paramref name="text"/> as UTF-8 to the file at <paramref name="path"/>, creating the file and its
    /// folder; a failure is logged and absorbed. The write hook does not apply.
    /// </summary>
    public static void AppendText(string path, string text)
    {
        try
        {
            var full = FullPath(path);
            var dir = Path.GetDirectoryName(full);
            // FileMode.Append creates a missing file but not a missing folder, so a path such as
            // "logs/a.txt" needs this.
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            using var fs = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.None);
            var bytes = Utf8NoBom.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            OnWriteFailed(e);
        }
    }

    /// <summary>
    /// The text stored under <paramref name="key"/> in the key-value store (a non-text value as its JSON), or null.
    /// </summary>
    public static string? ReadKeyValue(string key)
    {
        var doc = KeyValues();
        if (!doc.TryGetPropertyValue(key, out var v)) return null;
        return v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString();
    }

    /// <summary>The key's value as a decimal int32; the default when absent or malformed.</summary>
    public static int GetInt(string key, int defaultIntValue)
    {
        // Works for "42" and for a bare 42, since ReadKeyValue returns text for both; "4.5" or a
        // number beyond int32 gives the default.
        var text = ReadKeyValue(key);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultIntValue;
    }

    /// <summary>Stores the text under the key and writes the whole store through at once.</summary>
    public static void SaveKeyValue(string key, string strValue)
    {
        var doc = KeyValues();
        doc[key] = strValue;
        WriteText(FileName, KeyValueText(doc));
    }

    /// <summary>MD5 of the text's UTF-8 bytes, 32 upper-case hex digits.</summary>
    public static string EncryptMD5_32(string _encryptContent) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(_encryptContent)));

    private static string FullPath(string path) => PersistentDataPath + "/" + path;

    private static JsonObject KeyValues()
    {
        if (_jsonData != null) return _jsonData;
        var text = ReadText(FileName);
        if (string.IsNullOrEmpty(text)) return _jsonData = new JsonObject();
        try
        {
            _jsonData = JsonInput.Parse(text) as JsonObject ?? throw new JsonException("the key-value file does not hold a JSON object");
        }
        catch (JsonException e)
        {
            GameLogger.Error(e.Message);
            _jsonData = new JsonObject();
        }
        return _jsonData;
    }

    /// <summary>The store as one JSON object; every character outside printable ASCII is a \u escape.</summary>
    internal static string KeyValueText(JsonObject doc)
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (k, v) in doc)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendQuoted(sb, k);
            sb.Append(':');
            // Values are written as strings whatever their kind: {"a":5} is saved as {"a":"5"},
            // which ReadKeyValue reads the same way, and a null becomes "".
            AppendQuoted(sb, v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "");
        }
        return sb.Append('}').ToString();
    }

    private static void AppendQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c is >= ' ' and <= '~') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        sb.Append('"');
    }

    private static void OnWriteFailed(Exception e)
    {
        GameLogger.Error("CacheTools: error in WriteText > " + e.Message);
        if (_diskFullCallBack != null && IsDiskFull(e)) _diskFullCallBack();
    }

    // The phone's runtime says "Disk full"; desktop systems report the same condition by error number.
    private static bool IsDiskFull(Exception e) =>
        e.Message.Contains("Disk full", StringComparison.Ordinal)
        || (e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x70 or 0x27 : e.HResult == 28));

    private static void Forget()
    {
        _diskFullCallBack = null;
        _dataPath = null;
        _readAction = null;
        _readBytesAction = null;
        _writeAction = null;
        _writeBytesAction = null;
        _envVersion = "";
        _jsonData = null;
    }
}
