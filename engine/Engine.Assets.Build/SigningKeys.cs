using System.Security.Cryptography;
using Engine.Storage;

namespace Engine.Assets.Build;

/// <summary>The builder's ECDSA P-256 signing key: read from PEM text or a file, or made on first use for development.</summary>
public static class SigningKeys
{
    public const string DevKeyFolder = ".keys";
    public const string PrivateKeyFile = "package-signing.pem";
    public const string PublicKeyFile = "package-signing.pub.pem";

    public static ECDsa FromPem(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        if (key.KeySize != 256) throw new CryptographicException($"signing key is {key.KeySize}-bit, expected P-256");
        return key;
    }

    /// <summary>
    /// Loads the private key file; when it does not exist, creates a new key pair there (owner-only permissions) with
    /// the public key beside it as "package-signing.pub.pem". <paramref name="created"/> tells which happened.
    /// </summary>
    public static ECDsa LoadOrCreate(string privateKeyPath, out bool created)
    {
        created = false;
        if (File.Exists(privateKeyPath))
        {
            var key = FromPem(File.ReadAllText(privateKeyPath));
            WritePublicKey(key, PublicKeyPathFor(privateKeyPath), overwrite: false);
            return key;
        }
        var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Made whole under a temporary name, owner-only from the start, and moved in place only when no key is there:
        // a build running at the same time either makes the key or reads the complete one the other made.
        if (!AtomicFile.TryCreate(privateKeyPath, System.Text.Encoding.ASCII.GetBytes(fresh.ExportPkcs8PrivateKeyPem()),
                UnixFileMode.UserRead | UnixFileMode.UserWrite))
        {
            fresh.Dispose();
            return LoadOrCreate(privateKeyPath, out created);
        }
        WritePublicKey(fresh, PublicKeyPathFor(privateKeyPath), overwrite: true);
        created = true;
        return fresh;
    }

    public static string PublicKeyPathFor(string privateKeyPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!, PublicKeyFile);

    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Refuses <paramref name="key"/> when the served folder already announces another public key (its
    /// package-signing.pub.pem): the applications shipped with that key would refuse every manifest this one signs.
    /// A file that is not a readable public key counts as another key.
    /// </summary>
    public static void CheckServedKey(string servedFolder, ECDsa key)
    {
        var file = Path.Combine(servedFolder, PublicKeyFile);
        if (!File.Exists(file)) return;
        try
        {
            using var served = ECDsa.Create();
            served.ImportFromPem(File.ReadAllText(file));
            if (served.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(key.ExportSubjectPublicKeyInfo())) return;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // unreadable: not the key's public half either
        }
        throw new ServedKeyMismatchException($"{file} holds another public key than the signing key's; applications that ship it would refuse " +
                                             "these manifests. Sign with the team's key (PACKBUILDER_SIGNING_KEY_FILE, see docs/asset-packages.md, " +
                                             "\"Signing keys\"), or give --replace-key to announce this key (then ship its public key with a new application build)");
    }

    private static void WritePublicKey(ECDsa key, string path, bool overwrite)
    {
        if (!overwrite && File.Exists(path)) return;
        AtomicFile.WriteAllText(path, PublicKeyPem(key));
    }
}

/// <summary>The signing key's public half differs from the one the served folder announces.</summary>
public sealed class ServedKeyMismatchException(string message) : InvalidOperationException(message);
