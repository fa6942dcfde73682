using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace DevBackend.GameServers;

/// <summary>
/// The server side of the WebSocket opening handshake (RFC 6455 §4.2): a GET with "Upgrade: websocket", a
/// "Connection" naming upgrade and a 16-byte base64 key. Version 13 only; another version is answered 426 with
/// "Sec-WebSocket-Version: 13".
/// </summary>
internal static class WebSocketUpgrade
{
    public const string Version = "13";
    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The status to answer with when the request cannot be upgraded, or 0 when it can.</summary>
    public static int Check(HttpRequest request)
    {
        var headers = request.Headers;
        var isUpgrade = HttpMethods.IsGet(request.Method)
                        && headers.Upgrade.ToString().Equals("websocket", StringComparison.OrdinalIgnoreCase)
                        && headers.Connection.ToString().Contains("upgrade", StringComparison.OrdinalIgnoreCase);
        if (!isUpgrade || !IsKey(headers.SecWebSocketKey.ToString())) return StatusCodes.Status400BadRequest;
        if (headers.SecWebSocketVersion.ToString() != Version) return StatusCodes.Status426UpgradeRequired;
        return 0;
    }

    private static bool IsKey(string key)
    {
        Span<byte> decoded = stackalloc byte[24];
        return Convert.TryFromBase64String(key, decoded, out var n) && n == 16;
    }

    /// <summary>Answers a request that cannot be upgraded.</summary>
    public static void Refuse(HttpContext http, int status)
    {
        http.Response.StatusCode = status;
        if (status == StatusCodes.Status426UpgradeRequired) http.Response.Headers.SecWebSocketVersion = Version;
    }

    /// <summary>Sends 101 with the accept key and returns the connection's byte stream.</summary>
    public static Task<Stream> AcceptAsync(HttpContext http)
    {
        var upgrade = http.Features.Get<IHttpUpgradeFeature>() ?? throw new InvalidOperationException("the server cannot upgrade this request");
        var key = http.Request.Headers.SecWebSocketKey.ToString();
        http.Response.Headers.Upgrade = "websocket";
        http.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));
        return upgrade.UpgradeAsync();
    }
}
