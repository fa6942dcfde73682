using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>Encrypts and signs request parameters and decrypts replies, by encryption type.</summary>
public interface IEncryptionService
{
    /// <summary>The parameters as compact JSON, encrypted and signed as <paramref name="encryptType"/> asks.</summary>
    /// <returns>The encrypted text and its signature; both null when the keys are missing.</returns>
    (string? data, string? sign) EncryptAndSign(OrderedDictionary<string, object?> data, int timestamp, EEncryptType encryptType);

    /// <summary>
    /// A reply decrypted with the key of <paramref name="encryptType"/> and parsed; null when it cannot be read.
    /// </summary>
    JsonNode? Decrypt(string encryptedData, EEncryptType encryptType);
}
