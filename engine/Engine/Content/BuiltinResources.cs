using Engine.Graphics;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// Resources shipped beside the application, in the folder "Builtin". A path names a file without its extension:
/// "Config" finds "Config.json" (or .txt, .bytes); "UI/Loading" finds "UI/Loading.json"; images end in ".png".
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", "" };

    static BuiltinResources() => Hosting.ProcessState.Register(static () => Root = DefaultRoot);

    // The overrides stay: the process names its configuration file (--config) before it creates its host.
    /// <summary>The folder of the built-in resources: "Builtin" beside the application unless set.</summary>
    public static string Root { get; set; } = DefaultRoot;

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Builtin");

    /// <summary>Maps a resource path to another file; used by the --config option and tests.</summary>
    public static Dictionary<string, string> Overrides { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The file a resource path names, trying <paramref name="extensions"/> in order (".json", ".txt", ".bytes" and
    /// none when none are given); an entry of <see cref="Overrides"/> wins.
    /// </summary>
    /// <returns>The full file path, or null when there is no such file or the path leaves the folder.</returns>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (Overrides.TryGetValue(path, out var over)) return File.Exists(over) ? over : null;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions.Length > 0 ? extensions : TextExtensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// The text or binary asset at <paramref name="path"/>, named after its file; null when there is none.
    /// </summary>
    public static TextAsset? LoadText(string path)
    {
        var file = FindFile(path);
        return file == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The image at <paramref name="path"/> (".png" or the exact name) as a texture; null when there is none.
    /// </summary>
    /// <exception cref="FormatException">The file is no image.</exception>
    public static Texture2D? LoadTexture(string path)
    {
        var file = FindFile(path, ".png", "");
        if (file == null) return null;
        var tex = Texture2D.FromPng(File.ReadAllBytes(file));
        tex.Name = Path.GetFileNameWithoutExtension(file);
        return tex;
    }

    /// <summary>The template at <paramref name="path"/>; null when there is none or it is damaged (logged in one line).</summary>
    public static Template? LoadTemplate(string path)
    {
        var file = FindFile(path, ".json");
        if (file == null) return null;
        try
        {
            return Template.Parse(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Loads an asset of the wanted type (text, texture, sprite of a whole texture, template).</summary>
    public static object? Load(string path, Type type)
    {
        if (type == typeof(TextAsset)) return LoadText(path);
        if (type == typeof(Texture2D)) return LoadTexture(path);
        if (type == typeof(Sprite)) return LoadTexture(path) is { } t ? Sprite.Create(t) : null;
        if (type == typeof(Template)) return LoadTemplate(path);
        return null;
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as a <typeparamref name="T"/>, as <see cref="Load(string, Type)"/>; null
    /// when there is none.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;
}
