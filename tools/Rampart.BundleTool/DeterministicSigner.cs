using System.Numerics;
using System.Security.Cryptography;

namespace Rampart.BundleTool;

/// <summary>
/// ECDSA P-256 over SHA-256 with the nonce derived from the key and the message (RFC 6979), so that the same
/// manifest signed with the same key gives the same bytes; the platform's signer picks a random nonce.
/// The answer is r then s, 32 bytes each; any standard verifier accepts it.
/// </summary>
public sealed class DeterministicSigner
{
    private static readonly BigInteger P = Parse("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");
    private static readonly BigInteger N = Parse("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    private static readonly BigInteger A = P - 3;
    private static readonly (BigInteger x, BigInteger y) G = (
        Parse("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296"),
        Parse("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5"));

    private readonly BigInteger _d;
    private readonly byte[] _dBytes;

    /// <summary>A signer for a P-256 private key scalar (32 bytes, big-endian).</summary>
    public DeterministicSigner(byte[] privateScalar)
    {
        _dBytes = privateScalar.Length == 32 ? privateScalar : throw new ArgumentException("a P-256 private key is 32 bytes", nameof(privateScalar));
        _d = ToInt(privateScalar);
        if (_d <= 0 || _d >= N) throw new ArgumentException("the private key is outside the P-256 range", nameof(privateScalar));
    }

    public byte[] Sign(byte[] message)
    {
        var h = SHA256.HashData(message);
        var e = ToInt(h) % N;
        var h1 = ToBytes(e);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = Hmac(k, v, [0], _dBytes, h1);
        v = Hmac(k, v);
        k = Hmac(k, v, [1], _dBytes, h1);
        v = Hmac(k, v);
        while (true)
        {
            v = Hmac(k, v);
            var nonce = ToInt(v);
            if (nonce > 0 && nonce < N)
            {
                var r = Multiply(nonce, G).x % N;
                var s = ModInverse(nonce, N) * (e + r * _d) % N;
                if (r != 0 && s != 0) return [.. ToBytes(r), .. ToBytes(s)];
            }
            k = Hmac(k, v, [0]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, params byte[][] parts) => HMACSHA256.HashData(key, parts.SelectMany(p => p).ToArray());

    private static (BigInteger x, BigInteger y) Multiply(BigInteger scalar, (BigInteger x, BigInteger y) point)
    {
        (BigInteger x, BigInteger y)? result = null;
        var addend = point;
        while (scalar > 0)
        {
            if (!scalar.IsEven) result = result is { } r ? Add(r, addend) : addend;
            addend = Add(addend, addend);
            scalar >>= 1;
        }
        return result!.Value;
    }

    // Affine addition; the nonce is below the group order, so neither the point at infinity nor P + (-P) occurs.
    private static (BigInteger x, BigInteger y) Add((BigInteger x, BigInteger y) p1, (BigInteger x, BigInteger y) p2)
    {
        var slope = p1 == p2
            ? (3 * p1.x * p1.x + A) * ModInverse(2 * p1.y, P)
            : (p2.y - p1.y) * ModInverse(p2.x - p1.x, P);
        slope = Mod(slope, P);
        var x = Mod(slope * slope - p1.x - p2.x, P);
        var y = Mod(slope * (p1.x - x) - p1.y, P);
        return (x, y);
    }

    private static BigInteger Mod(BigInteger v, BigInteger m) => (v % m + m) % m;

    private static BigInteger ModInverse(BigInteger v, BigInteger m) => BigInteger.ModPow(Mod(v, m), m - 2, m);

    private static BigInteger ToInt(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] ToBytes(BigInteger v)
    {
        var bytes = v.ToByteArray(isUnsigned: true, isBigEndian: true);
        return bytes.Length == 32 ? bytes : [.. new byte[32 - bytes.Length], .. bytes];
    }

    private static BigInteger Parse(string hex) => ToInt(Convert.FromHexString(hex));
}
