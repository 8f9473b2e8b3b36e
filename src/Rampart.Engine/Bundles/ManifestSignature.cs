using System.Security.Cryptography;

namespace Rampart.Engine.Bundles;

/// <summary>Checks manifest bundles against the build's public key (ECDSA P-256 over SHA-256, r then s).</summary>
internal static class ManifestSignature
{
    /// <summary>Reads a PEM public key; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static ECDsa ReadPublicKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The importer's argument fault names its own parameter, which means nothing to whoever set the key.
            var cause = ex is ArgumentException ? "it holds no PEM key" : ex.Message;
            throw new ArgumentException($"the manifest public key is not a PEM ECDSA key: {cause}", ex);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ArgumentException($"the manifest public key is a {key.KeySize}-bit key; manifests are signed with ECDSA P-256");
        }
        return key;
    }

    /// <summary>Null when the bundle carries a signature that matches <paramref name="key"/>; otherwise why not.</summary>
    public static string? Check(Bundle bundle, ECDsa key, string url)
    {
        if (bundle.signature is null) return $"manifest bundle from '{url}' is not signed; this build only accepts manifests signed with its manifest key";
        var signed = bundle.ReadSignedBytes();
        return key.VerifyData(signed, bundle.signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : $"manifest bundle from '{url}' has a signature that does not match this build's manifest key";
    }
}
