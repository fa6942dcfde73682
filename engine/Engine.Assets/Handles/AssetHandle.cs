using Engine.Assets.Loading;
using Engine.Scene;

namespace Engine.Assets.Handles;

/// <summary>The load of one engine object (template, texture, sprite, text asset).</summary>
public sealed class AssetHandle : HandleBase
{
    internal AssetHandle(AssetProvider provider) : base(provider)
    {
    }

    public EngineObject? AssetObject => IsValid ? Provider.AssetObject : null;

    public T? GetAssetObject<T>() where T : EngineObject => AssetObject as T;

    /// <summary>Instantiates a loaded template; null when the asset is not a template or not loaded.</summary>
    public SceneObject? InstantiateSync(SceneObject? parent = null) => GetAssetObject<Template>()?.Instantiate(parent);
}
