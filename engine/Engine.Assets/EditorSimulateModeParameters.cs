namespace Engine.Assets;

/// <summary>Editor simulation: assets are read from the package's content folder as the builder would group them.</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    /// <summary>The package's content folder, for example game/content/packages/DefaultPackage.</summary>
    public required string ContentDirectory { get; init; }

    internal override EPlayMode Mode => EPlayMode.EditorSimulateMode;
}
