using System.Net;

namespace Engine.Web;

/// <summary>A redirect that <see cref="HttpPolicy"/> does not follow; the message names the status and the target.</summary>
public sealed class RedirectRefusedException(string message, HttpStatusCode status) : HttpRequestException(message, null, status);
