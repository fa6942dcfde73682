namespace com.tech.sdk;

/// <summary>A script callback receiving one result record as JSON text.</summary>
public delegate void LuaSDKCallback(string json);
