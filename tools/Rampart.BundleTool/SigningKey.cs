using System.Security.Cryptography;

namespace Rampart.BundleTool;

/// <summary>Reads and makes the ECDSA P-256 key pairs that manifests are signed with (PEM files).</summary>
public static class SigningKey
{
    /// <summary>The signer for the private key in a PEM file; throws <see cref="BundleToolException"/> naming the file and the fault.</summary>
    public static Func<byte[], byte[]> Load(string path)
    {
        string pem;
        try { pem = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleToolException($"signing key '{path}' cannot be read: {ex.Message}", ex);
        }
        var key = ECDsa.Create();
        byte[] d;
        try
        {
            d = PrivateScalar(key, pem, path);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        var signer = new DeterministicSigner(d);
        // Each signature is checked with the platform's verifier, so a fault in the signer fails the build, not the game.
        return data =>
        {
            var signature = signer.Sign(data);
            if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                throw new BundleToolException($"the signature made with '{path}' does not verify");
            return signature;
        };
    }

    private static byte[] PrivateScalar(ECDsa key, string pem, string path)
    {
        try { key.ImportFromPem(pem); }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new BundleToolException($"signing key '{path}' is not a PEM ECDSA private key: {ex.Message}", ex);
        }
        ECParameters parameters;
        try { parameters = key.ExportParameters(includePrivateParameters: true); }
        catch (CryptographicException ex)
        {
            throw new BundleToolException($"signing key '{path}' holds no private key (is it the public key?)", ex);
        }
        if (key.KeySize != 256 || parameters.Curve.Oid.Value != "1.2.840.10045.3.1.7" || parameters.D is not { Length: 32 } d)
            throw new BundleToolException($"signing key '{path}' is not a P-256 key ({key.KeySize} bits); manifests are signed with ECDSA P-256");
        return d;
    }

    /// <summary>Writes a new key pair: the private key as PKCS#8 PEM, the public key as SubjectPublicKeyInfo PEM.</summary>
    public static void Generate(string privatePath, string publicPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path)) throw new BundleToolException($"'{path}' exists already; keygen never overwrites a key");
        // Created readable by its owner only, so the key is never readable by others, not even for a moment.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, new System.Text.UTF8Encoding(false), options))
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
    }
}
