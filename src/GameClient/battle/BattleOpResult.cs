using GameCommon;

namespace BattleCore;

/// <summary>Outcome of a library operation; the library's replies carry the same two fields.</summary>
[Serializable]
[Contract]
public struct BattleOpResult
{
    /// <summary>Whether the operation succeeded.</summary>
    public bool is_success;
    /// <summary>The library's message.</summary>
    public string message;
}
