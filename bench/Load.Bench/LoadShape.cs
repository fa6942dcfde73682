namespace Load.Bench;

/// <summary>How many clients of each kind one hostile phase runs, and for how long.</summary>
public sealed record LoadShape(int Idle, int Echo, int Slow, int Resets, int Seconds);
