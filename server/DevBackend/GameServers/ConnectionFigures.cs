namespace DevBackend.GameServers;

/// <summary>One open connection as the console shows it: transport, room membership and frame counts each way.</summary>
public sealed record ConnectionFigures(int Id, string Transport, string? Room, string? Member, long PacketsIn, long PacketsOut);
