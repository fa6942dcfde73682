/*
 * Turns text or bytes into MD5 hex text, in lower or upper case. The public overloads answer null
 * or empty input themselves and hand the rest to Hash, which computes and formats the digest. A
 * digest that fails with one of the caught exceptions is logged and returned as the same empty
 * text.
 */
using System.Security.Cryptography;
using System.Text;

namespace GameCommon;

/// <summary>MD5 digests as hexadecimal text. Empty input gives the empty text, not the digest of no bytes.</summary>
public static class MD5Utils
{
    public static string CalculateMD5(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Hash(() => Encoding.UTF8.GetBytes(input), upper: false);

    public static string CalculateMD5(byte[]? input) =>
        input == null || input.Length == 0 ? "" : Hash(() => input, upper: false);

    public static string CalculateMD5Upper(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Hash(() => Encoding.UTF8.GetBytes(input), upper: true);

    public static string CalculateMD5Upper(byte[]? input) =>
        input == null || input.Length == 0 ? "" : Hash(() => input, upper: true);

    /// <summary>
    /// Takes a delegate, not the bytes, so that the UTF-8 encoding also runs inside the try block.
    /// </summary>
    private static string Hash(Func<byte[]> bytes, bool upper)
    {
        try
        {
            var digest = MD5.HashData(bytes());
            return upper ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or EncoderFallbackException)
        {
            GameLogger.Error("MD5计算出错: " + e.Message);
            return "";
        }
    }
}
