namespace com.tech.sdk;

/// <summary>Role report events offered to game code; the report itself accepts any number.</summary>
public enum GameInfoEventType
{
    /// <summary>The role entered the game.</summary>
    EVENT_TYPE_ROLE_LOGIN = 1,
    /// <summary>A role was created.</summary>
    EVENT_TYPE_ROLE_CREATE = 2,
    /// <summary>The role gained a level.</summary>
    EVENT_TYPE_ROLE_LEVEL_UP = 3,
    /// <summary>The role left the game.</summary>
    EVENT_TYPE_ROLE_EXIT = 4,
    /// <summary>A role audit, as the publisher defines it.</summary>
    EVENT_TYPE_ROLE_AUDIT = 99,
    /// <summary>The role finished the tutorial.</summary>
    EVENT_TYPE_TUTORIAL_FINISHED = 101,
}
