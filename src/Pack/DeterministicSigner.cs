using System.Security.Cryptography;
using Org.BouncyCastle.Asn1.Nist;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Math;

namespace Lantern.Pack;

/// <summary>
/// Signs code packages with ECDSA P-256 over SHA-256 like the shell's verifier expects, but with the nonce
/// derived from the key and the message (RFC 6979) instead of drawn at random: the same package and key
/// always give the same signature, so repacking an unchanged game changes no byte of its update.
/// </summary>
internal static class DeterministicSigner
{
    private const int FieldBytes = 32;

    /// <summary>The signature as the shell reads it: Base64 of r and s, 32 big-endian bytes each (IEEE P1363).</summary>
    public static string Sign(byte[] package, ECDsa privateKey)
    {
        var parameters = privateKey.ExportParameters(includePrivateParameters: true);
        if (parameters.D is null || parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            throw new PackException("The signing key is not an ECDSA P-256 private key.");
        }

        var curve = NistNamedCurves.GetByName("P-256");
        var domain = new ECDomainParameters(curve.Curve, curve.G, curve.N, curve.H, curve.GetSeed());
        var key = new ECPrivateKeyParameters(new BigInteger(1, parameters.D), domain);
        var signer = new ECDsaSigner(new HMacDsaKCalculator(new Sha256Digest()));
        signer.Init(forSigning: true, key);
        var components = signer.GenerateSignature(SHA256.HashData(package));

        var signature = new byte[2 * FieldBytes];
        WriteRightAligned(components[0], signature.AsSpan(0, FieldBytes));
        WriteRightAligned(components[1], signature.AsSpan(FieldBytes, FieldBytes));
        return Convert.ToBase64String(signature);
    }

    /// <summary>A component shorter than the field keeps its leading zeros, as the fixed-width encoding needs.</summary>
    private static void WriteRightAligned(BigInteger value, Span<byte> into)
    {
        var bytes = value.ToByteArrayUnsigned();
        bytes.CopyTo(into[(into.Length - bytes.Length)..]);
    }
}
