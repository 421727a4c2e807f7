/*
 * Packs the fixture's sources into a temporary folder and checks what Packer.Pack leaves on disk:
 * the catalog, its signature file and the package keys. The constructor writes the sources but
 * does not pack, so each test chooses its own configuration and signing key. Pack takes the key as
 * a function that returns the PEM text, and leaving it out gives an unsigned build. Signatures are
 * checked against the bytes on disk, not against the catalog object in memory.
 */
using Tideline.ContentPacker;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

public sealed class PackerSigningTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tideline-signing-").FullName;
    readonly string _content;
    readonly string _build;
    static readonly (string PrivateKeyPem, string PublicKeyPem) Keys = ContentFixture.SigningKeys;

    public PackerSigningTests()
    {
        _content = Path.Combine(_root, "content");
        // The build folder is named here but not created, so a test can take its absence as proof
        // that a failed pack wrote nothing.
        _build = Path.Combine(_root, "build");
        ContentFixture.WriteSources(_content);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string Catalog => Path.Combine(_build, ContentCatalog.FileName);
    string Signature => Catalog + CatalogSignature.FileSuffix;

    [Fact]
    public void The_catalog_is_signed_beside_itself_and_an_unchanged_repack_keeps_the_signature()
    {
        Packer.Pack(_content, _build, () => Keys.PrivateKeyPem);
        Assert.True(CatalogSignature.Verify(File.ReadAllBytes(Catalog), File.ReadAllBytes(Signature), Keys.PublicKeyPem));
        var signature = File.ReadAllBytes(Signature);
        // Equal bytes alone would not show whether the file was written again, so the write time
        // is compared too.
        var written = File.GetLastWriteTimeUtc(Signature);

        Packer.Pack(_content, _build, () => Keys.PrivateKeyPem);
        Assert.Equal(signature, File.ReadAllBytes(Signature));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Signature));

        // Changed source content changes the catalog, so the signature must now match the new
        // bytes.
        File.WriteAllText(Path.Combine(_content, "Lua", "Main.lua"), "Main = { signed = 2 }");
        Packer.Pack(_content, _build, () => Keys.PrivateKeyPem);
        Assert.True(CatalogSignature.Verify(File.ReadAllBytes(Catalog), File.ReadAllBytes(Signature), Keys.PublicKeyPem));

        // Another key signs anew: the old signature does not verify with it.
        var other = CatalogSignature.CreateKeyPair();
        // The sources are the same as for the previous pack, so the key is the one difference.
        // Keeping a signature because the content is unchanged would be wrong here.
        Packer.Pack(_content, _build, () => other.PrivateKeyPem);
        Assert.True(CatalogSignature.Verify(File.ReadAllBytes(Catalog), File.ReadAllBytes(Signature), other.PublicKeyPem));
        Assert.False(CatalogSignature.Verify(File.ReadAllBytes(Catalog), File.ReadAllBytes(Signature), Keys.PublicKeyPem));
    }

    /// <summary>
    /// A null fault marks the row that must pack. The second row clashes because Lua/Main.lua
    /// already gets that address from the package's own address prefix.
    /// </summary>
    [Theory]
    [InlineData("""[ "lobby/luabytes/ui/panelguide.lua.bytes" ]""", null)]
    [InlineData("""[ "lobby/res/luabytes/corelua/main.lua.bytes" ]""", "the key \"lobby/res/luabytes/corelua/main.lua.bytes\" of package \"scripts\" is already an address")]
    [InlineData("""[ "" ]""", "package \"scripts\" has an empty key")]
    public void Package_keys_go_into_the_catalog_unless_they_clash(string keys, string? fault)
    {
        // With two dollar signs, single braces are plain JSON and {{keys}} is the inserted value.
        File.WriteAllText(Path.Combine(_content, PackerConfig.FileName), $$"""
            { "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [ { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/", "keys": {{keys}} },
                            { "name": "shaders", "source": "Art/Shaders", "address": "lobby/res/_shader/" } ] }
            """);
        if (fault is not null)
        {
            var ex = Assert.Throws<InvalidDataException>(() => Packer.Pack(_content, _build, () => Keys.PrivateKeyPem));
            Assert.Contains(fault, ex.Message);
            // Keys are checked before any output, so a rejected configuration does not even create
            // the build folder.
            Assert.False(Directory.Exists(_build));
            return;
        }
        var catalog = Packer.Pack(_content, _build, () => Keys.PrivateKeyPem).Catalog;
        Assert.Equal("scripts", catalog.PackageOfKey("lobby/luabytes/ui/panelguide.lua.bytes")!.Name);
        // PackageOfKey also answers for an asset's address, not just for the keys listed in the
        // configuration.
        Assert.Equal("scripts", catalog.PackageOfKey(ContentFixture.MainScript)!.Name);
        Assert.Null(catalog.PackageOfKey("lobby/luabytes/ui/other.lua.bytes"));
        // Parsing the written file shows that the keys survive being saved, which the object
        // returned by Pack could not prove.
        Assert.Equal("scripts", ContentCatalog.Parse(File.ReadAllBytes(Catalog)).PackageOfKey("lobby/luabytes/ui/panelguide.lua.bytes")!.Name);
    }

    [Fact]
    public void A_key_that_is_not_a_private_p256_key_fails_the_pack_before_anything_is_written_and_no_key_signs_nothing()
    {
        // A public key stands in the place of the private one, and it is refused before the build
        // folder is created.
        Assert.Throws<ArgumentException>(() => Packer.Pack(_content, _build, () => Keys.PublicKeyPem));
        Assert.False(Directory.Exists(_build));

        Packer.Pack(_content, _build);
        Assert.True(File.Exists(Catalog));
        Assert.False(File.Exists(Signature));
    }
}
