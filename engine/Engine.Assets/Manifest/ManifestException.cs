namespace Engine.Assets.Manifest;

/// <summary>A version file or manifest that cannot be trusted or read; the message names the package and the file.</summary>
public sealed class ManifestException : Exception
{
    /// <summary>Makes the exception with a message that names the package and the file.</summary>
    public ManifestException(string message) : base(message)
    {
    }

    /// <summary>
    /// Makes the exception with a message that names the package and the file, and the error underneath.
    /// </summary>
    public ManifestException(string message, Exception inner) : base(message, inner)
    {
    }
}
