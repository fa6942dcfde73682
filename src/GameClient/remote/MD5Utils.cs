using System.Security.Cryptography;
using System.Text;

namespace GameCommon;

/// <summary>MD5 digests as hexadecimal text. Empty input gives the empty text, not the digest of no bytes.</summary>
public static class MD5Utils
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits; "" for null or empty text.</summary>
    public static string CalculateMD5(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Hash(() => Encoding.UTF8.GetBytes(input), upper: false);

    /// <summary>MD5 of the bytes as 32 lower-case hex digits; "" for null or no bytes.</summary>
    public static string CalculateMD5(byte[]? input) =>
        input == null || input.Length == 0 ? "" : Hash(() => input, upper: false);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hex digits; "" for null or empty text.</summary>
    public static string CalculateMD5Upper(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Hash(() => Encoding.UTF8.GetBytes(input), upper: true);

    /// <summary>MD5 of the bytes as 32 upper-case hex digits; "" for null or no bytes.</summary>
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
