using Engine.Scene;

namespace GameCommon;

/// <summary>Carries a list of resource names for the game code.</summary>
[Contract]
public class UIInfoComponent : Component
{
    /// <summary>The resource names.</summary>
    public List<string> ResInfos = new();
}
