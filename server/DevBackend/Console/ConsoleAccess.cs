using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace DevBackend.Console;

/// <summary>
/// Who may open the console. On a backend that listens on loopback only, anyone on this machine may; on any other
/// address a request must carry the token from the settings, as "Authorization: Bearer TOKEN" or as the cookie that
/// opening "/console?token=TOKEN" sets (the browser's event stream cannot send headers). Comparisons take the same
/// time whatever the input; the cookie holds a hash of the token, never the token itself.
/// </summary>
public sealed class ConsoleAccess
{
    public const string CookieName = "console_auth";

    private readonly byte[] _tokenHash;
    private readonly string _cookieValue;
    private readonly byte[] _cookieHash;

    public ConsoleAccess(string token, bool tokenRequired)
    {
        TokenRequired = tokenRequired;
        HasToken = token.Length > 0;
        _tokenHash = Hash("token:" + token);
        _cookieValue = Convert.ToHexString(Hash("console cookie:" + token));
        _cookieHash = Hash(_cookieValue);
    }

    public bool TokenRequired { get; }

    public bool HasToken { get; }

    /// <summary>True when every address the server listens on is a loopback one ("localhost" included).</summary>
    public static bool IsLoopbackOnly(IEnumerable<string> boundAddresses)
    {
        var any = false;
        foreach (var address in boundAddresses)
        {
            any = true;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false; // "http://*:80", "http://+:80"
            var host = uri.Host.Trim('[', ']');
            if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) continue;
            if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip)) return false;
        }
        return any;
    }

    /// <summary>Null when the request may go on; otherwise the answer to send instead.</summary>
    public IResult? Check(HttpContext http)
    {
        if (!TokenRequired) return null;
        if (!HasToken)
            return Results.Text("The console listens on a non-loopback address and needs a token: set \"Console\": { \"Token\": ... } in the backend settings.",
                "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && TokenMatches(header["Bearer ".Length..])) return null;
        if (http.Request.Cookies.TryGetValue(CookieName, out var cookie) && CookieMatches(cookie)) return null;
        var offered = http.Request.Query["token"].ToString();
        if (offered.Length > 0 && TokenMatches(offered))
        {
            // Trade the token for the cookie and drop it from the address bar (and the browser's history).
            http.Response.Cookies.Append(CookieName, _cookieValue, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Path = ConsoleModule.Root,
                Secure = http.Request.IsHttps,
            });
            return Results.Redirect(ConsoleModule.Root, permanent: false);
        }
        return Results.Text("The console needs its token: open /console?token=TOKEN (the token is in the backend settings).",
            "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
    }

    public bool TokenMatches(string offered) => HasToken && CryptographicOperations.FixedTimeEquals(Hash("token:" + offered), _tokenHash);

    private bool CookieMatches(string offered) =>
        HasToken && CryptographicOperations.FixedTimeEquals(Hash(offered), _cookieHash);

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
