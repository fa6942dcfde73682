using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Hosting;

namespace Engine.Assets.Manifest;

/// <summary>ECDSA P-256 over SHA-256 signatures of manifest bytes; the signature file holds base64 of the 64-byte form.</summary>
public static class ManifestSignature
{
    static ManifestSignature() => ProcessState.Register(SharedKeys.Clear);

    private static readonly ConcurrentDictionary<string, Lazy<Task<ECDsa>>> SharedKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The key of <paramref name="pem"/>, imported once on a worker and shared by every package that verifies against
    /// it (verifying only reads the key). The first call starts the import; a key that cannot be read fails the task
    /// with the <see cref="ManifestException"/> of <see cref="ImportPublicKey"/>.
    /// </summary>
    public static Task<ECDsa> SharedPublicKeyAsync(string pem) =>
        SharedKeys.GetOrAdd(pem, static p => new Lazy<Task<ECDsa>>(() => Task.Run(() => ImportPublicKey(p)))).Value;

    /// <summary>
    /// The signature of <paramref name="manifest"/> with <paramref name="privateKey"/>, as the text of a signature
    /// file.
    /// </summary>
    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>
    /// Whether <paramref name="signatureText"/> (a signature file's text) signs <paramref name="manifest"/> with the
    /// key; false also for text that is not a signature.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string signatureText, ECDsa publicKey)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Reads a public key in PEM form ("-----BEGIN PUBLIC KEY-----"); it must be a P-256 key.</summary>
    public static ECDsa ImportPublicKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ManifestException($"the manifest public key cannot be read: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ManifestException($"the manifest public key is a {key.KeySize}-bit key, expected P-256");
        }
        return key;
    }

    /// <summary>Checks the signature, then parses; any failure is a <see cref="ManifestException"/> naming package and file.</summary>
    public static PackageManifest VerifyAndParse(byte[] manifest, string? signatureText, ECDsa? publicKey, string package, string? version, string fileLabel)
    {
        if (manifest.Length == 0) throw new ManifestException($"{package}: manifest {fileLabel} is empty");
        if (publicKey == null) throw new ManifestException($"{package}: no public key to verify manifest {fileLabel}");
        if (string.IsNullOrWhiteSpace(signatureText)) throw new ManifestException($"{package}: manifest {fileLabel} has no signature");
        if (!Verify(manifest, signatureText, publicKey))
            throw new ManifestException($"{package}: manifest {fileLabel} signature does not verify");
        return PackageManifest.Parse(manifest, package, version, fileLabel);
    }
}
