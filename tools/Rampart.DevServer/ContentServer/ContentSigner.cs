using System.Security.Cryptography;
using Rampart.Engine.Bundles;

namespace Rampart.DevServer.ContentServer;

/// <summary>
/// Signs the manifests of the content the dev server serves, so that the app it embeds runs the signed-content
/// path by default. The key pair is made on first use in the dev server's data folder and kept there (never in
/// the repository); signed copies of the manifest bundles are written beside it and served in place of the
/// bundle tool's unsigned ones.
/// </summary>
internal static class ContentSigner
{
    public const string PrivateKeyFile = "manifest-key.pem";
    public const string PublicKeyFile = "manifest-public.pem";
    public const string SignedFolder = "signed-content";

    /// <summary>
    /// Signs every group manifest of <paramref name="contentDir"/> (the bundle GROUP/GROUP of each GROUP.json) into
    /// <paramref name="dataDir"/>/signed-content; returns that folder and the public key as PEM.
    /// </summary>
    public static (string signedDir, string publicKeyPem) Sign(string contentDir, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var key = LoadOrCreateKey(dataDir);
        var signedDir = Path.Combine(dataDir, SignedFolder);
        if (Directory.Exists(signedDir)) Directory.Delete(signedDir, recursive: true);
        foreach (var record in Directory.EnumerateFiles(contentDir, "*.json"))
        {
            var group = Path.GetFileNameWithoutExtension(record);
            var manifest = Path.Combine(contentDir, group, group);
            if (!File.Exists(manifest)) continue;
            var bytes = File.ReadAllBytes(manifest);
            byte[] signed;
            try
            {
                signed = BundleWriter.Sign(bytes, data => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"manifest bundle '{manifest}' cannot be signed: {ex.Message}", ex);
            }
            Directory.CreateDirectory(Path.Combine(signedDir, group));
            File.WriteAllBytes(Path.Combine(signedDir, group, group), signed);
        }
        return (signedDir, key.ExportSubjectPublicKeyInfoPem());
    }

    private static ECDsa LoadOrCreateKey(string dataDir)
    {
        var privatePath = Path.Combine(dataDir, PrivateKeyFile);
        var key = ECDsa.Create();
        if (File.Exists(privatePath))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(privatePath));
                if (key.KeySize == 256) return key;
                throw new InvalidDataException($"dev server signing key '{privatePath}' is a {key.KeySize}-bit key, not P-256");
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException($"dev server signing key '{privatePath}' cannot be read: {ex.Message}; remove it to make a new one", ex);
            }
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        // Only its owner may read the private key; written before the public one, so a half-made pair is redone.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(dataDir, PublicKeyFile), key.ExportSubjectPublicKeyInfoPem());
        return key;
    }
}
