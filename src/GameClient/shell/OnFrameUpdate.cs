namespace GameCommon;

/// <summary>A per-frame callback.</summary>
public delegate void OnFrameUpdate();
