namespace Engine.Assets.Manifest;

/// <summary>A version file or manifest that cannot be trusted or read; the message names the package and the file.</summary>
public sealed class ManifestException : Exception
{
    public ManifestException(string message) : base(message)
    {
    }

    public ManifestException(string message, Exception inner) : base(message, inner)
    {
    }
}
