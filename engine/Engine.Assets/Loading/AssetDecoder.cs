using Engine.Content;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.Assets.Loading;

/// <summary>
/// Turns an asset's bytes into an engine object. Without a wanted type the extension decides: ".json" is a template,
/// ".png"/".jpg" a texture, anything else a text asset. With a type: text asset (any file), texture, sprite (of the
/// whole image), template.
/// </summary>
public static class AssetDecoder
{
    /// <summary>Whether the location names an image (".png", ".jpg" or ".jpeg", any case).</summary>
    public static bool IsImage(string location) =>
        location.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || location.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || location.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Makes the engine object for an asset's bytes: of <paramref name="type"/>, or as the extension decides when it is
    /// null.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The bytes cannot be read as the type, or the type is not one an asset can be.
    /// </exception>
    public static EngineObject Decode(string location, byte[] bytes, Type? type)
    {
        var name = NameOf(location);
        if (type == null || type == typeof(EngineObject) || type == typeof(object))
        {
            if (location.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return ParseTemplate(name, bytes, location);
            if (IsImage(location)) return Texture(name, bytes, location);
            return new TextAsset(name, bytes);
        }
        if (type == typeof(TextAsset)) return new TextAsset(name, bytes);
        if (type == typeof(Texture2D)) return Texture(name, bytes, location);
        if (type == typeof(Sprite))
        {
            var sprite = Sprite.Create(Texture(name, bytes, location));
            sprite.Name = name;
            return sprite;
        }
        if (type == typeof(Template)) return ParseTemplate(name, bytes, location);
        throw new InvalidDataException($"{location} cannot be loaded as {type.Name}");
    }

    /// <summary>Every object of one location: an image gives its texture and a sprite of it, other files one object.</summary>
    public static IReadOnlyList<EngineObject> DecodeAll(string location, byte[] bytes)
    {
        if (!IsImage(location)) return new[] { Decode(location, bytes, null) };
        var texture = Texture(NameOf(location), bytes, location);
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return new EngineObject[] { texture, sprite };
    }

    private static Texture2D Texture(string name, byte[] bytes, string location)
    {
        try
        {
            var t = Texture2D.FromPng(bytes);
            t.Name = name;
            return t;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{location} is not a readable image: {e.Message}", e);
        }
    }

    private static Template ParseTemplate(string name, byte[] bytes, string location)
    {
        try
        {
            return Template.Parse(name, new TextAsset(name, bytes).Text);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException($"{location} is not a template: {e.Message}", e);
        }
    }

    private static string NameOf(string location)
    {
        var file = location[(location.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
