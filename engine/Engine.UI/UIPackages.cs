using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// The loaded UI packages. A package is a JSON resource (see docs/ui-packages.md) holding named components and
/// images; components are created by package name and component name.
/// </summary>
public static class UIPackages
{
    static UIPackages() => ProcessState.Register(Clear);

    private static readonly Dictionary<string, WidgetPackage> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WidgetPackage> ByPath = new(StringComparer.Ordinal);

    /// <summary>Every loaded package.</summary>
    public static IReadOnlyCollection<WidgetPackage> All => ByName.Values;

    /// <summary>Loads the package at a built-in resource path ("UI/Loading"); a package already added is returned again.</summary>
    public static WidgetPackage? AddPackage(string resourcePath)
    {
        if (ByPath.TryGetValue(resourcePath, out var known)) return known;
        var asset = BuiltinResources.LoadText(resourcePath);
        if (asset == null)
        {
            Log.Error($"UI package \"{resourcePath}\" not found");
            return null;
        }
        return AddPackageJson(asset.Text, resourcePath);
    }

    /// <summary>Adds a package from its JSON text; <paramref name="resourcePath"/> names it in messages and lookups.</summary>
    public static WidgetPackage? AddPackageJson(string json, string resourcePath)
    {
        var doc = JsonInput.ParseAs<JsonObject>(json, $"UI package \"{resourcePath}\"", out var problem);
        if (doc == null)
        {
            Log.Error(problem!);
            return null;
        }
        if (doc["name"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name) || name.Length == 0)
        {
            Log.Error(doc["name"] == null
                ? $"UI package \"{resourcePath}\" has no \"name\""
                : JsonInput.WrongType($"UI package \"{resourcePath}\"", "name", "a non-empty text", doc["name"]));
            return null;
        }
        var package = new WidgetPackage(name, resourcePath, doc);
        ByName[name] = package;
        ByPath[resourcePath] = package;
        return package;
    }

    /// <summary>The loaded package of that name, or null.</summary>
    public static WidgetPackage? GetByName(string name)
    {
        return ByName.GetValueOrDefault(name);
    }

    /// <summary>Forgets the package of that name.</summary>
    public static void RemovePackage(string name)
    {
        if (!ByName.Remove(name, out var p)) return;
        ByPath.Remove(p.ResourcePath);
    }

    /// <summary>Creates component <paramref name="componentName"/> of package <paramref name="packageName"/>; null (logged) when unknown.</summary>
    public static UIPanel? CreateObject(string packageName, string componentName)
    {
        var package = GetByName(packageName);
        if (package == null)
        {
            Log.Error($"UI package \"{packageName}\" is not loaded");
            return null;
        }
        return package.CreateComponent(componentName);
    }

    /// <summary>Resolves "ui://Package/image" to a package image.</summary>
    public static UITexture? GetImageByUrl(string url)
    {
        if (!url.StartsWith(UILoader.PackageUrlPrefix, StringComparison.Ordinal)) return null;
        var rest = url[UILoader.PackageUrlPrefix.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0) return null;
        return GetByName(rest[..slash])?.GetImage(rest[(slash + 1)..]);
    }

    internal static void Clear()
    {
        ByName.Clear();
        ByPath.Clear();
    }
}
