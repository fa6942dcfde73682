namespace Engine.Phone.Bridge;

/// <summary>Raised by the bridge for a missing class, field or method, as the phone's bridge would.</summary>
public sealed class JavaException : Exception
{
    /// <summary>
    /// Makes the exception with the bridge's message (for example "java.lang.ClassNotFoundException: name").
    /// </summary>
    public JavaException(string message) : base(message)
    {
    }
}
