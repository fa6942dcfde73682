using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace GameCommon;

/// <summary>Key derivation and signatures of the game API.</summary>
public static class EncryptionUtils
{
    /// <summary>MD5 of the decimal timestamp, reversed, upper case: 32 characters of 0-9 and A-F.</summary>
    public static string GenerateDecrpytKey(int timestamp) =>
        ReverseString(MD5Utils.CalculateMD5(timestamp.ToString(CultureInfo.InvariantCulture))).ToUpperInvariant();

    /// <summary>
    /// Splits a key text into (signing key, AES key). A text shorter than 15 characters throws: the caller decides
    /// what an unusable key means.
    /// </summary>
    public static (string? signKey, string? aesKey) GenerateKeys(string? decrpytKey)
    {
        if (string.IsNullOrEmpty(decrpytKey))
        {
            GameLogger.Warning("DecrpytKey不能为空");
            return (null, null);
        }
        return (DropTwo(decrpytKey.Substring(0, 15)), DropTwo(decrpytKey.Substring(15)));
    }

    // Removes the character at index 2, then the one at (length - 4) of what is left.
    private static string DropTwo(string part)
    {
        part = part.Remove(2, 1);
        return part.Remove(part.Length - 4, 1);
    }

    /// <summary>Lower-case MD5 of "data|timestamp|signKey"; null when data or key is missing.</summary>
    public static string? GenerateRequestSign(string? encryptedData, int timestamp, string? signKey)
    {
        if (string.IsNullOrEmpty(encryptedData) || string.IsNullOrEmpty(signKey))
        {
            GameLogger.Warning("加密数据或签名密钥不能为空");
            return null;
        }
        return MD5Utils.CalculateMD5(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", encryptedData, timestamp, signKey));
    }

    /// <summary>
    /// <paramref name="plainData"/> encrypted with <paramref name="aesKey"/> (AES-128-ECB), as base64.
    /// </summary>
    public static string EncryptData(string? plainData, string? aesKey) => AESUtils.Encrypt(plainData, aesKey);

    /// <summary>Decrypts and parses a reply; null when the text is no JSON.</summary>
    public static JsonNode? DecryptData(string? encryptedData, string? aesKey)
    {
        var text = AESUtils.Decrypt(encryptedData, aesKey);
        try
        {
            return JsonInput.Parse(text);
        }
        catch (JsonException e)
        {
            GameLogger.Warning("解析JSON失败: " + e.Message);
            return null;
        }
    }

    /// <summary>The UTF-16 units in reverse order.</summary>
    public static string ReverseString(string input)
    {
        var chars = input.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>Lower-case MD5 of "gameId|timestamp|signKey" for the event-tracking requests.</summary>
    public static string? GenerateLogEventSign(string? gameId, int timestamp, string? signKey)
    {
        if (string.IsNullOrEmpty(signKey))
        {
            GameLogger.Warning("LogEvent: 签名密钥不能为空");
            return null;
        }
        try
        {
            var sign = MD5Utils.CalculateMD5(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", gameId, timestamp, signKey));
            GameLogger.Log("LogEvent: 签名已生成");
            return sign;
        }
        catch (FormatException e)
        {
            GameLogger.Warning("LogEvent: 签名生成失败: " + e.Message);
            return null;
        }
    }
}
