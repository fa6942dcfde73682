using Engine.Assets.Loading;
using Engine.Scene;

namespace Engine.Assets.Handles;

/// <summary>The load of every object at one location (an image gives its texture and a sprite of it).</summary>
public sealed class AllAssetsHandle : HandleBase
{
    internal AllAssetsHandle(AssetProvider provider) : base(provider)
    {
    }

    /// <summary>
    /// Every object loaded at the location; empty until the load succeeds or once the handle is released.
    /// </summary>
    public IReadOnlyList<EngineObject> AllAssetObjects => IsValid ? Provider.AllAssetObjects : Array.Empty<EngineObject>();
}
