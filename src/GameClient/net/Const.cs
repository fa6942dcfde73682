namespace AOT.GameLib.Network;

/// <summary>A boxed state event for the state ring; one shared instance per state, so pushing allocates nothing.</summary>
public sealed class Const
{
    private static readonly Const[] Shared = [new(NETWORK_STATE.CONNECT), new(NETWORK_STATE.DISCONNECT), new(NETWORK_STATE.NONE)];

    private Const(NETWORK_STATE value) => Value = value;

    /// <summary>The state the event carries.</summary>
    public NETWORK_STATE Value { get; }

    /// <summary>The shared event of <paramref name="state"/>.</summary>
    public static Const Of(NETWORK_STATE state) => Shared[(int)state];
}
