namespace DevBackend.GameServers;

/// <summary>A named room: its members in joining order.</summary>
internal sealed class Room
{
    public Room(string name) => Name = name;

    public string Name { get; }

    public List<GameConnection> Members { get; } = new();
}
