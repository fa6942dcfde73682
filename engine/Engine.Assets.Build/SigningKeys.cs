using System.Security.Cryptography;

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
        var dir = Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!;
        Directory.CreateDirectory(dir);
        var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Written whole under a temporary name and moved in place, so a build running at the same time either makes
        // the key or reads the complete one the other made (the move fails when the file exists).
        var temp = privateKeyPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(temp, System.Text.Encoding.ASCII, options))
            w.Write(fresh.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(temp, privateKeyPath, overwrite: false);
        }
        catch (IOException) when (File.Exists(privateKeyPath))
        {
            File.Delete(temp);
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

    private static void WritePublicKey(ECDsa key, string path, bool overwrite)
    {
        if (!overwrite && File.Exists(path)) return;
        File.WriteAllText(path, PublicKeyPem(key));
    }
}
