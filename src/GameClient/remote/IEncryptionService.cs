using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>Encrypts and signs request parameters and decrypts replies, by encryption type.</summary>
public interface IEncryptionService
{
    (string? data, string? sign) EncryptAndSign(OrderedDictionary<string, object?> data, int timestamp, EEncryptType encryptType);

    JsonNode? Decrypt(string encryptedData, EEncryptType encryptType);
}
