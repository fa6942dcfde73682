namespace Engine.Phone.Publisher;

/// <summary>
/// One call the desktop publisher SDK received: the activity's bridge method ("engine2Android", "getStringValue", ...),
/// the SDK method name and its payload. For "setEngineObjectName" the method is the bridge method and the payload
/// the object name.
/// </summary>
public sealed record PublisherCall(string Bridge, string Method, string Payload);
