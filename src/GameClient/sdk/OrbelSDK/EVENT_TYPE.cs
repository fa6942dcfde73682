namespace OrbelSDK;

/// <summary>Role and game report events.</summary>
public enum EVENT_TYPE
{
    /// <summary>The role entered the game.</summary>
    EVENT_TYPE_ROLE_LOGIN = 1,
    /// <summary>A role was created.</summary>
    EVENT_TYPE_ROLE_CREATE = 2,
    /// <summary>The role gained a level.</summary>
    EVENT_TYPE_ROLE_LEVEL_UP = 3,
    /// <summary>The role left the game.</summary>
    EVENT_TYPE_ROLE_EXIT = 4,
    /// <summary>The game finished loading.</summary>
    EVENT_TYPE_LOAD_COMPLETEED = 5,
    /// <summary>The player entered the game world.</summary>
    EVENT_TYPE_ENTER_GAME = 6,
    /// <summary>An action identified by an action code (<see cref="ChannelGameInfo.actionCode"/>).</summary>
    EVENT_TYPE_ACTIONCODE = 7,
    /// <summary>A general game report.</summary>
    EVENT_TYPE_GAME_REPORT = 8,
    /// <summary>A payment result reached the game.</summary>
    EVENT_TYPE_PAY_CALLBACK = 9,
    /// <summary>A role audit, as the publisher defines it.</summary>
    EVENT_TYPE_ROLE_AUDIT = 99,
    /// <summary>The role finished the tutorial.</summary>
    EVENT_TYPE_TUTORIAL_FINISHED = 101,
}
