namespace com.tech.sdk;

/// <summary>Role report events offered to game code; the report itself accepts any number.</summary>
public enum GameInfoEventType
{
    EVENT_TYPE_ROLE_LOGIN = 1,
    EVENT_TYPE_ROLE_CREATE = 2,
    EVENT_TYPE_ROLE_LEVEL_UP = 3,
    EVENT_TYPE_ROLE_EXIT = 4,
    EVENT_TYPE_ROLE_AUDIT = 99,
    EVENT_TYPE_TUTORIAL_FINISHED = 101,
}
