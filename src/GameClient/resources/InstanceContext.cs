using Engine.Scene;

namespace GameCommon;

/// <summary>One queued instantiation: the callback that receives the object (or null) and the asset location.</summary>
public readonly record struct InstanceContext(Action<SceneObject?>? callback, string assetName);
