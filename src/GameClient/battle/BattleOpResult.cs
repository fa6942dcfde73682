using GameCommon;

namespace BattleCore;

/// <summary>Outcome of a library operation; the library's replies carry the same two fields.</summary>
[Serializable]
[Contract]
public struct BattleOpResult
{
    public bool is_success;
    public string message;
}
