using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevBackend.Tracking;

/// <summary>The service's side of the event payload rules: the signature over game id and timestamp, and AES-CBC
/// with the IV in front of the ciphertext.</summary>
public static class TrackingCrypto
{
    public static string Sign(string gameId, long timestamp, string signKey) =>
        GameApi.ApiCrypto.Md5Hex(gameId + "|" + timestamp.ToString(CultureInfo.InvariantCulture) + "|" + signKey);

    /// <summary>Null when the text is no base64, is too short or does not decrypt under the key.</summary>
    public static string? DecryptCbc(string base64, string keyText)
    {
        byte[] all;
        try
        {
            all = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
        if (all.Length < 32 || all.Length % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = GameApi.ApiCrypto.Key16(keyText);
            var plain = aes.DecryptCbc(all.AsSpan(16), all.AsSpan(0, 16), PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    public static string EncryptCbc(string plain, string keyText)
    {
        using var aes = Aes.Create();
        aes.Key = GameApi.ApiCrypto.Key16(keyText);
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(aes.IV.Concat(cipher).ToArray());
    }
}
