namespace DevBackend.Hosting;

/// <summary>A bad value in backend.json or on the command line; the message is one line naming the key and what it
/// must be, and never shows the value itself (keys live in these settings).</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base("backend settings: " + message)
    {
    }
}
