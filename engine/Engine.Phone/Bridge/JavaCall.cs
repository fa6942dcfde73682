namespace Engine.Phone.Bridge;

/// <summary>One call seen by the bridge.</summary>
public sealed record JavaCall(string Target, string Method, object?[] Args);
