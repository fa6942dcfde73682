namespace com.tech.sdk;

/// <summary>A script callback receiving an account event and its result record as JSON text.</summary>
public delegate void LuaSDKGlobalCallback(int eventDef, string json);
