namespace GameCommon;

/// <summary>
/// Marks a type that the game-facing contract fixes although nothing in this repository uses it: game code, the
/// phone side or a server may, so it is kept as the contract has it. A public type without a caller and without this
/// mark is dead code.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class ContractAttribute : Attribute
{
}
