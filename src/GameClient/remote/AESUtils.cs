using System.Security.Cryptography;
using System.Text;

namespace GameCommon;

/// <summary>
/// AES-128 with the key-to-bytes rule of the game API: the key text's UTF-8 bytes cut or zero-padded to 16 bytes.
/// Keys never appear in log lines.
/// </summary>
public static class AESUtils
{
    /// <summary>Bytes of an AES key; shorter key texts are padded with zero bytes, longer ones cut.</summary>
    public const int KeySize = 16;

    /// <summary>UTF-8 bytes of the key, cut to 16 bytes or padded with zero bytes.</summary>
    public static byte[] KeyBytes(string key)
    {
        var raw = Encoding.UTF8.GetBytes(key);
        if (raw.Length == KeySize) return raw;
        var sized = new byte[KeySize];
        Array.Copy(raw, sized, Math.Min(raw.Length, KeySize));
        return sized;
    }

    /// <summary>ECB with PKCS#7; base64 of the ciphertext; "" for empty input or on failure.</summary>
    public static string Encrypt(string? data, string? key)
    {
        if (string.IsNullOrEmpty(data)) return "";
        try
        {
            using var aes = Aes.Create();
            aes.Key = KeyBytes(key!);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(data), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            GameLogger.Error("AES加密出错: " + e.Message + ", 明文: " + data);
            return "";
        }
    }

    /// <summary>Reverses <see cref="Encrypt"/>; accepts slashes escaped as "\/". "" for empty input or on failure.</summary>
    public static string Decrypt(string? encryptedData, string? key)
    {
        if (string.IsNullOrEmpty(encryptedData)) return "";
        try
        {
            var cipher = Convert.FromBase64String(encryptedData.Replace("\\/", "/", StringComparison.Ordinal));
            using var aes = Aes.Create();
            aes.Key = KeyBytes(key!);
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            GameLogger.Error("AES解密出错: " + e.Message + ", 密文: " + encryptedData);
            return "";
        }
    }

    /// <summary>CBC with PKCS#7 and a fresh random IV; base64 of IV followed by ciphertext; "" on failure.</summary>
    public static string EncryptCBC(string? plainText, string? key)
    {
        if (string.IsNullOrEmpty(plainText)) return "";
        try
        {
            using var aes = Aes.Create();
            aes.Key = KeyBytes(key!);
            aes.BlockSize = 128;
            aes.GenerateIV();
            var iv = aes.IV;
            var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
            var all = new byte[iv.Length + cipher.Length];
            iv.CopyTo(all, 0);
            cipher.CopyTo(all, iv.Length);
            return Convert.ToBase64String(all);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Reverses <see cref="EncryptCBC"/>; "" for 15 bytes or fewer, empty input or on failure.</summary>
    public static string DecryptCBC(string? encryptedBase64, string? key)
    {
        if (string.IsNullOrEmpty(encryptedBase64)) return "";
        try
        {
            var keyBytes = KeyBytes(key!);
            var all = Convert.FromBase64String(encryptedBase64);
            if (all.Length <= 15) return "";
            using var aes = Aes.Create();
            aes.Key = keyBytes;
            var plain = aes.DecryptCbc(all.AsSpan(16), all.AsSpan(0, 16), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return "";
        }
    }
}
