using Engine.Assets;
using Engine.Assets.Handles;
using Engine.Assets.Operations;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using GameCommon;

namespace GameCore.Content;

/// <summary>
/// Synchronous reads of the game's own files from its asset packages. Handles stay open for the session: the
/// textures and texts they hold are used for as long as the game runs.
/// </summary>
public static class GameAssets
{
    static GameAssets() => ProcessState.Register(Forget);

    /// <summary>The package of the game's pictures, templates and UI packages.</summary>
    public const string DefaultPackage = "DefaultPackage";
    /// <summary>The package of the game's settings and config tables.</summary>
    public const string ConfigPackage = "ConfigPackage";

    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static readonly List<(string Package, HandleBase Handle)> Handles = new();

    /// <summary>A text file of a package, or null (logged) when the package or the file is missing.</summary>
    public static string? LoadText(string package, string location)
    {
        var key = package + ":" + location;
        if (Cache.TryGetValue(key, out var known)) return known as string;
        var p = AssetPackages.TryGetPackage(package);
        if (p == null)
        {
            GameLogger.Error($"[GameAssets] package {package} is not ready; cannot read {location}");
            return null;
        }
        var handle = p.LoadRawFileSync(location);
        var text = handle.Status == EOperationStatus.Succeed ? handle.GetRawFileText() : null;
        handle.Release();
        if (text == null)
        {
            GameLogger.Error($"[GameAssets] {package}:{location} could not be read: {handle.LastError}");
            return null;
        }
        Cache[key] = text;
        return text;
    }

    /// <summary>An image of a package as a texture, or null (logged).</summary>
    public static Texture2D? LoadTexture(string package, string location) => Load<Texture2D>(package, location);

    /// <summary>A scene-object template of a package, or null (logged).</summary>
    public static Template? LoadTemplate(string package, string location) => Load<Template>(package, location);

    private static T? Load<T>(string package, string location) where T : EngineObject
    {
        var key = typeof(T).Name + ":" + package + ":" + location;
        if (Cache.TryGetValue(key, out var known) && known is T t && EngineObject.Live(t)) return t;
        var p = AssetPackages.TryGetPackage(package);
        if (p == null)
        {
            GameLogger.Error($"[GameAssets] package {package} is not ready; cannot load {location}");
            return null;
        }
        var handle = p.LoadAssetSync<T>(location);
        if (handle.Status != EOperationStatus.Succeed || handle.AssetObject is not T asset)
        {
            GameLogger.Error($"[GameAssets] {package}:{location} could not be loaded: {handle.LastError}");
            handle.Release();
            return null;
        }
        Handles.Add((package, handle));
        Cache[key] = asset;
        return asset;
    }

    /// <summary>Forgets what was read from <paramref name="package"/> (after it was reloaded): the next read loads it anew.</summary>
    public static void Forget(string package)
    {
        foreach (var (_, h) in Handles.Where(h => h.Package == package)) if (h.IsValid) h.Release();
        Handles.RemoveAll(h => h.Package == package);
        var marker = ":" + package + ":";
        foreach (var key in Cache.Keys.Where(k => k.StartsWith(package + ":", StringComparison.Ordinal) || k.Contains(marker, StringComparison.Ordinal)).ToList())
            Cache.Remove(key);
    }

    /// <summary>Releases every handle and forgets every read (the game code is leaving).</summary>
    public static void Forget()
    {
        foreach (var (_, h) in Handles) if (h.IsValid) h.Release();
        Handles.Clear();
        Cache.Clear();
    }
}
