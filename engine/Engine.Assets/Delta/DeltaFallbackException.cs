namespace Engine.Assets.Delta;

/// <summary>The delta path cannot finish this file; the reason is logged and the whole file is downloaded instead.</summary>
public sealed class DeltaFallbackException(string reason) : Exception(reason);
