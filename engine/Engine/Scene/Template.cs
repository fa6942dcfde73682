using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Scene;

/// <summary>
/// A scene-object template: a JSON description of an object, its components with field values, and its children.
/// <code>{ "name": "Hero", "active": true, "components": [ { "type": "Ns.Mover", "fields": { "Speed": 2 } } ], "children": [ ... ] }</code>
/// </summary>
public sealed class Template : EngineObject
{
    private readonly JsonObject _root;

    /// <summary>A template of the object <paramref name="description"/> describes.</summary>
    public Template(string name, JsonObject description)
    {
        Name = name;
        _root = description;
    }

    /// <summary>The JSON description the template instantiates.</summary>
    public JsonObject Description => _root;

    /// <summary>A template from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a JSON object; the message names the template.</exception>
    public static Template Parse(string name, string json)
    {
        var node = JsonInput.ParseAs<JsonObject>(json, $"template {name}", out var problem) ?? throw new FormatException(problem);
        return new Template(name, node);
    }

    /// <summary>Creates the object tree; unknown component types are logged and skipped.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => SceneBuilder.Build(_root, parent, Name);

    /// <summary>Creates the object tree of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null) => template.Instantiate(parent);
}
