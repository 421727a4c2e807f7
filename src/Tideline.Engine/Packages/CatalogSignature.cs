using System.Security.Cryptography;

namespace Tideline.Engine.Packages;

/// <summary>
/// The content catalog's signature: ECDSA on the P-256 curve over the SHA-256 of the catalog's
/// exact bytes, as the 64-byte r‖s form. The packer signs with a private key kept outside the
/// repository; the client verifies with the public key of its configuration.
/// </summary>
public static class CatalogSignature
{
    /// <summary>The signature file sits beside the catalog under the catalog's name plus this suffix.</summary>
    public const string FileSuffix = ".sig";

    public const int SignatureBytes = 64;

    public static byte[] Sign(ReadOnlySpan<byte> catalog, string privateKeyPem)
    {
        using var key = ImportP256(privateKeyPem, "private");
        return key.SignData(catalog, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// Whether the signature is the key's signature of exactly these bytes. A key that is not a
    /// P-256 public key is a configuration fault and throws rather than reading as a bad signature.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        using var key = ImportP256(publicKeyPem, "public");
        return signature.Length == SignatureBytes
               && key.VerifyData(catalog, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>A fresh key pair as PEM texts (PKCS#8 private key, SubjectPublicKeyInfo public key).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public half of a private key, for the configuration.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ImportP256(privateKeyPem, "private");
        return key.ExportSubjectPublicKeyInfoPem();
    }

    static ECDsa ImportP256(string pem, string kind)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not on the P-256 curve");
            if (kind == "private" && key.ExportParameters(true).D is null)
                throw new CryptographicException("the PEM holds no private key");
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException($"Not a usable P-256 {kind} key: {ex.Message}", nameof(pem), ex);
        }
    }
}
