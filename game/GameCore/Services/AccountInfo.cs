namespace GameCore.Services;

/// <summary>The logged-in player as the game shows it.</summary>
public sealed record AccountInfo(string Uid, string NickName, string AreaId);
