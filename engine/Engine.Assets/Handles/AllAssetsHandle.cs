using Engine.Assets.Loading;
using Engine.Scene;

namespace Engine.Assets.Handles;

/// <summary>The load of every object at one location (an image gives its texture and a sprite of it).</summary>
public sealed class AllAssetsHandle : HandleBase
{
    internal AllAssetsHandle(AssetProvider provider) : base(provider)
    {
    }

    public IReadOnlyList<EngineObject> AllAssetObjects => IsValid ? Provider.AllAssetObjects : Array.Empty<EngineObject>();
}
