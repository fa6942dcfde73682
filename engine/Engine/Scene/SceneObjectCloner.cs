using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Copies a scene object tree: names, active flags, positions, and each component with its settable state (public
/// fields and properties, and those marked <see cref="SerializedAttribute"/>), copied shallowly. Private state is
/// not copied, so a clone's components start fresh; they wake once the whole clone exists.
/// </summary>
public static class SceneObjectCloner
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A copy of <paramref name="source"/> and its children under <paramref name="parent"/>, with the source's own
    /// active flag.
    /// </summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent)
    {
        var copy = Build(source, parent);
        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    private static SceneObject Build(SceneObject source, SceneObject? parent)
    {
        var so = new SceneObject(source.Name);
        so.SetActive(false);
        if (parent != null) so.SetParent(parent);
        so.Position = source.Position;
        so.KeepAcrossScenes = source.KeepAcrossScenes;
        foreach (var c in source.Components)
        {
            if (!c.IsAlive) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            so.AddComponent(clone, x => CopyState(c, x));
            clone.Enabled = c.Enabled;
        }
        foreach (var child in source.Children)
        {
            if (!child.IsAlive) continue;
            var cc = Build(child, so);
            cc.SetActive(child.ActiveSelf);
        }
        return so;
    }

    private static void CopyState(Component from, Component to)
    {
        for (var t = from.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Members))
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null))
                    f.SetValue(to, f.GetValue(from));
            foreach (var p in t.GetProperties(Members))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null) continue;
                if (p.SetMethod.IsPublic || p.GetCustomAttribute<SerializedAttribute>() != null)
                    p.SetValue(to, p.GetValue(from));
            }
        }
    }
}
