/*
 * Turns an API call's parameters into the text to post and its signature, and opens the reply.
 * HttpRequestProcessor calls EncryptAndSign before the post and Decrypt after it, passing both the
 * same EEncryptType, because that value picks the keys on each side. Nothing is remembered between
 * the two calls; shared keys come from the settings singleton.
 */
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The game API's encryption rules; the API key pair and the default key are read from the settings at each call.</summary>
public class DefaultEncryptionService : IEncryptionService
{
    private readonly GameSettingManager _gameSetting = GameSettingManager.GetInstance();

    /// <inheritdoc/>
    public (string? data, string? sign) EncryptAndSign(OrderedDictionary<string, object?> data, int timestamp, EEncryptType encryptType)
    {
        var json = ApiJson.Serialize(data);
        switch (encryptType)
        {
            case EEncryptType.ResourceVersion:
                {
                    // The 32-character digest is split 15/17 and each part loses two characters,
                    // giving a 13-character signing key and a 15-character AES key.
                    var (signKey, aesKey) = EncryptionUtils.GenerateKeys(EncryptionUtils.GenerateDecrpytKey(timestamp));
                    var encrypted = AESUtils.Encrypt(json, aesKey);
                    return (encrypted, EncryptionUtils.GenerateRequestSign(encrypted, timestamp, signKey));
                }
            case EEncryptType.NormalApi:
                {
                    // AesKey and SignKey stay null until a resource-version reply has carried a
                    // key text, so that request must come first.
                    var encrypted = AESUtils.Encrypt(json, _gameSetting.AesKey);
                    // Signs the encrypted text, not the JSON; a null SignKey gives a null
                    // signature, which HttpRequestProcessor posts as "".
                    return (encrypted, EncryptionUtils.GenerateRequestSign(encrypted, timestamp, _gameSetting.SignKey));
                }
            case EEncryptType.LogEventApi:
                GameLogger.Warning("加密类型错误,encryptType:" + encryptType);
                return (null, null);
            default:
                return (json, EncryptionUtils.GenerateRequestSign(json, timestamp, ""));
        }
    }

    /// <inheritdoc/>
    public JsonNode? Decrypt(string encryptedData, EEncryptType encryptType)
    {
        switch (encryptType)
        {
            case EEncryptType.NormalApi:
                return EncryptionUtils.DecryptData(encryptedData, _gameSetting.AesKey);
            case EEncryptType.ResourceVersion:
                // The resource-version reply is encrypted with the shipped default key, not with the per-request pair.
                return EncryptionUtils.DecryptData(encryptedData, _gameSetting.GetDefaultAesKey());
            default:
                GameLogger.Warning("加密类型错误,encryptType:" + encryptType);
                return null;
        }
    }
}
