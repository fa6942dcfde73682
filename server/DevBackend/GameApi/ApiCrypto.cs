using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevBackend.GameApi;

/// <summary>
/// The game API's crypto rules as the server applies them, written on their own so that agreement with the client
/// is a real check: AES-128-ECB with the key text's UTF-8 bytes cut or zero-padded to 16, lower-case MD5 signatures,
/// and the key pair cut out of a 32-character key text.
/// </summary>
public static class ApiCrypto
{
    public static byte[] Key16(string keyText)
    {
        var key = new byte[16];
        var utf8 = Encoding.UTF8.GetBytes(keyText);
        Buffer.BlockCopy(utf8, 0, key, 0, Math.Min(16, utf8.Length));
        return key;
    }

    public static string Md5Hex(string text)
    {
        var sb = new StringBuilder(32);
        foreach (var b in MD5.HashData(Encoding.UTF8.GetBytes(text))) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The key text of a resource-version request: MD5 of the decimal timestamp, reversed, upper case.</summary>
    public static string TimestampKeyText(long timestamp)
    {
        var hex = Md5Hex(timestamp.ToString(CultureInfo.InvariantCulture));
        var sb = new StringBuilder(hex.Length);
        for (var i = hex.Length - 1; i >= 0; i--) sb.Append(char.ToUpperInvariant(hex[i]));
        return sb.ToString();
    }

    /// <summary>(signing key, AES key): characters 0-14 and 15-end, each without its third and its fourth-from-last.</summary>
    public static (string SignKey, string AesKey) KeyPair(string keyText)
    {
        if (keyText.Length < 20) throw new ArgumentException("key text too short", nameof(keyText));
        return (Cut(keyText[..15]), Cut(keyText[15..]));
    }

    private static string Cut(string s)
    {
        var sb = new StringBuilder(s);
        sb.Remove(2, 1);
        sb.Remove(sb.Length - 4, 1);
        return sb.ToString();
    }

    public static string Sign(string data, long timestamp, string signKey) =>
        Md5Hex(data + "|" + timestamp.ToString(CultureInfo.InvariantCulture) + "|" + signKey);

    /// <summary>Compares two signatures in constant time.</summary>
    public static bool SignMatches(string expected, string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));

    public static string EncryptEcb(string plain, string keyText)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Key16(keyText);
        using var enc = aes.CreateEncryptor();
        var bytes = Encoding.UTF8.GetBytes(plain);
        return Convert.ToBase64String(enc.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    /// <summary>Null when the text is no base64 or does not decrypt under the key.</summary>
    public static string? DecryptEcb(string base64, string keyText)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Mode = CipherMode.ECB;
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = Key16(keyText);
            using var dec = aes.CreateDecryptor();
            return new UTF8Encoding(false, true).GetString(dec.TransformFinalBlock(cipher, 0, cipher.Length));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}
