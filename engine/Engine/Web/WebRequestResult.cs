namespace Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>A reply with a success status (2xx).</summary>
    Success,
    /// <summary>No usable reply: the address, the connection, the time limit or the reply cap failed.</summary>
    ConnectionError,
    /// <summary>A reply with an error status, or a refused redirect.</summary>
    ProtocolError,
    /// <summary>Stopped by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
}
