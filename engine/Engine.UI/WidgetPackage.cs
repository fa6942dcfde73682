using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Logging;

namespace Engine.UI;

/// <summary>One loaded UI package: its component descriptions and its images (loaded on first use).</summary>
public sealed class WidgetPackage
{
    private readonly JsonObject _components;
    private readonly JsonObject _images;
    private readonly Dictionary<string, UITexture?> _loadedImages = new(StringComparer.Ordinal);

    internal WidgetPackage(string name, string resourcePath, JsonObject doc)
    {
        Name = name;
        ResourcePath = resourcePath;
        _components = doc["components"] as JsonObject ?? new JsonObject();
        _images = doc["images"] as JsonObject ?? new JsonObject();
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded from.</summary>
    public string ResourcePath { get; }

    /// <summary>The names of its components.</summary>
    public IEnumerable<string> ComponentNames => _components.Select(kv => kv.Key);

    /// <summary>Whether it has a component of that name.</summary>
    public bool HasComponent(string name) => _components.ContainsKey(name);

    /// <summary>A new instance of a component, or null (logged) when the package has none of that name.</summary>
    public UIPanel? CreateComponent(string name)
    {
        if (_components[name] is not JsonObject desc)
        {
            Log.Error($"UI package \"{Name}\" has no component \"{name}\"");
            return null;
        }
        return new UIComponentBuilder(this).BuildComponent(name, desc, depth: 0);
    }

    /// <summary>An image of the package by name; null when it is not listed or its file is missing.</summary>
    public UITexture? GetImage(string name)
    {
        if (_loadedImages.TryGetValue(name, out var cached) && (cached == null || cached.Texture.IsAlive)) return cached;
        UITexture? result = null;
        if (_images[name] is JsonValue v && v.TryGetValue<string>(out var path))
        {
            try
            {
                var tex = BuiltinResources.LoadTexture(path);
                if (tex != null) result = new UITexture(tex);
                else Log.Error($"UI package \"{Name}\": image \"{name}\" file \"{path}\" not found");
            }
            catch (FormatException e)
            {
                Log.Error($"UI package \"{Name}\": image \"{name}\": {e.Message}");
            }
        }
        else
        {
            Log.Error($"UI package \"{Name}\" has no image \"{name}\"");
        }
        _loadedImages[name] = result;
        return result;
    }

    internal JsonObject? ComponentDescription(string name) => _components[name] as JsonObject;
}
