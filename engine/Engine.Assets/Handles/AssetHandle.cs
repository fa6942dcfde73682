using Engine.Assets.Loading;
using Engine.Scene;

namespace Engine.Assets.Handles;

/// <summary>The load of one engine object (template, texture, sprite, text asset).</summary>
public sealed class AssetHandle : HandleBase
{
    internal AssetHandle(AssetProvider provider) : base(provider)
    {
    }

    /// <summary>
    /// The loaded object; null until the load succeeds, when it failed, or once the handle is released.
    /// </summary>
    public EngineObject? AssetObject => IsValid ? Provider.AssetObject : null;

    /// <summary>The loaded object as a <typeparamref name="T"/>; null when it is not one or not loaded.</summary>
    public T? GetAssetObject<T>() where T : EngineObject => AssetObject as T;

    /// <summary>Instantiates a loaded template; null when the asset is not a template or not loaded.</summary>
    public SceneObject? InstantiateSync(SceneObject? parent = null) => GetAssetObject<Template>()?.Instantiate(parent);
}
