using GameCommon;

namespace OrbelSDK;

/// <summary>Whether the game is on the player's list of commonly used games.</summary>
[Contract]
public class CheckCommonUseInfo
{
    /// <summary>True when the game is on the list.</summary>
    public bool exist;
}
