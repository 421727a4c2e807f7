/*
 * Checks how content catalogs are signed and verified with P-256 keys in PEM form, how the signing
 * key file is created and reused, and that the demo configuration's public key can be used. Verify
 * has two ways to say no, and the tests keep them apart: it returns false for a catalog or
 * signature that does not match, and throws ArgumentException for a key of the wrong kind. The
 * signature tests share one static catalog and key pair, so a test that alters bytes works on a
 * copy. The configuration test needs a TestWorld and therefore runs in the Engine collection.
 */
using System.Security.Cryptography;
using System.Text;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Web;

public sealed class CatalogSignatureTests
{
    static readonly byte[] Catalog = Encoding.UTF8.GetBytes("""{"contentVersion":"3f2a","packages":[{"name":"lua","sha256":"00ff"}]}""");
    static readonly (string PrivateKeyPem, string PublicKeyPem) Keys = CatalogSignature.CreateKeyPair();

    [Fact]
    public void A_signature_verifies_with_the_matching_public_key_only()
    {
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKeyPem);
        Assert.Equal(CatalogSignature.SignatureBytes, signature.Length);
        Assert.True(CatalogSignature.Verify(Catalog, signature, Keys.PublicKeyPem));
        // The public key can be derived from the private one, character for character.
        Assert.Equal(Keys.PublicKeyPem, CatalogSignature.PublicKeyOf(Keys.PrivateKeyPem));

        var otherKey = CatalogSignature.CreateKeyPair().PublicKeyPem;
        Assert.False(CatalogSignature.Verify(Catalog, signature, otherKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-1)]
    public void One_changed_byte_of_the_catalog_is_refused(int index)
    {
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKeyPem);
        // Catalog is shared by the tests, so the change goes into a clone.
        var tampered = (byte[])Catalog.Clone();
        // An index of -1 stands for the last byte. Flipping one bit keeps the length the same.
        tampered[index < 0 ? tampered.Length - 1 : index] ^= 0x01;
        Assert.False(CatalogSignature.Verify(tampered, signature, Keys.PublicKeyPem));
        // A trailing space leaves the JSON's meaning alone, but the signature covers the exact
        // bytes, so this is refused too.
        Assert.False(CatalogSignature.Verify([.. Catalog, (byte)' '], signature, Keys.PublicKeyPem));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("short")]
    [InlineData("empty")]
    [InlineData("der")]
    public void A_damaged_or_foreign_form_signature_is_refused(string damage)
    {
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKeyPem);
        byte[] bad = damage switch
        {
            "flip" => signature.Select((b, i) => i == 40 ? (byte)(b ^ 0x80) : b).ToArray(),
            "short" => signature[..63],
            "empty" => [],
            // The same signature in the other common encoding must not slip through either.
            _ => SignAsDer(),
        };
        Assert.False(CatalogSignature.Verify(Catalog, bad, Keys.PublicKeyPem));
    }

    /// <summary>
    /// Signs the catalog anew with the right key. The result is valid in itself, and only its DER
    /// sequence form differs from what Verify accepts.
    /// </summary>
    static byte[] SignAsDer()
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(Keys.PrivateKeyPem);
        return key.SignData(Catalog, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    [Theory]
    [InlineData("p384")]
    [InlineData("rsa")]
    [InlineData("garbage")]
    public void A_key_that_is_not_p256_is_a_configuration_fault(string kind)
    {
        // The cases are the right algorithm on another curve, another algorithm, and a well-framed
        // PEM block that holds no key.
        string pem = kind switch
        {
            "p384" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem(),
            "rsa" => RSA.Create(2048).ExportSubjectPublicKeyInfoPem(),
            _ => "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----",
        };
        var signature = CatalogSignature.Sign(Catalog, Keys.PrivateKeyPem);
        // An exception instead of false lets a caller tell a wrong key setting from a catalog that
        // was changed.
        Assert.Throws<ArgumentException>(() => CatalogSignature.Verify(Catalog, signature, pem));
        // A public key cannot sign.
        Assert.Throws<ArgumentException>(() => CatalogSignature.Sign(Catalog, Keys.PublicKeyPem));
    }

    [Fact]
    public void The_signing_key_file_is_created_once_for_its_owner_and_then_reused()
    {
        var dir = Directory.CreateTempSubdirectory("tideline-key-").FullName;
        try
        {
            // Neither subfolder exists yet, so LoadOrCreate has to make them.
            var path = Path.Combine(dir, "config", "tideline", "content-signing-key.pem");
            var first = CatalogSigningKey.LoadOrCreate(path, out bool created);
            Assert.True(created);
            var again = CatalogSigningKey.LoadOrCreate(path, out bool createdAgain);
            Assert.False(createdAgain);
            Assert.Equal(first, again);
            // The public key is written next to the private one, under the same path plus a
            // suffix.
            Assert.Equal(CatalogSignature.PublicKeyOf(first), File.ReadAllText(path + CatalogSigningKey.PublicKeySuffix));
            // .NET reads Unix file modes only outside Windows. The comparison is exact: any group
            // or other permission fails it.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // An existing file that holds no key must throw, not count as missing.
            File.WriteAllText(path, "not a key");
            Assert.Throws<ArgumentException>(() => CatalogSigningKey.LoadOrCreate(path, out _));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

}

[Collection("Engine")]
public sealed class SigningKeySettingTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_demo_configuration_holds_a_usable_public_key()
    {
        _world.CopyRepoContent("Resources/appConfig.asset.json");
        var pem = BuiltInResources.Load<AppConfig>("appConfig")!.contentSigningPublicKey;
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", pem);
        // An unusable key would throw here. A plain false for a signature that cannot match shows
        // that the PEM was accepted.
        Assert.False(CatalogSignature.Verify("catalog"u8, new byte[CatalogSignature.SignatureBytes], pem));
    }
}
