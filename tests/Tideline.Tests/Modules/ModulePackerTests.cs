/*
 * Runs the content packer over a small module tree on disk and checks what it leaves in the build
 * folder. Each test has its own temporary root, where the constructor writes the sources under
 * content and the packer writes under build; Dispose deletes both. Tests about change call Pack
 * once for a baseline, edit the sources, then pack again, because patches, version checks and
 * removals are judged against the build left by the earlier run. Snapshot compares such builds
 * byte by byte.
 */
using System.IO.Compression;
using Tideline.ContentPacker;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Modules;

/// <summary>The packer's module road: the module folder, its archives and its signed manifest.</summary>
public sealed class ModulePackerTests : IDisposable
{
    /// <summary>
    /// One pair serves the whole class, so two packs in a test sign with the same key. A pair made
    /// per pack would change the signature and break the byte comparisons.
    /// </summary>
    static readonly (string PrivateKeyPem, string PublicKeyPem) Keys = CatalogSignature.CreateKeyPair();

    readonly string _root = Directory.CreateTempSubdirectory("tideline-module-packer-").FullName;
    readonly string _content;
    readonly string _build;

    public ModulePackerTests()
    {
        _content = Path.Combine(_root, "content");
        _build = Path.Combine(_root, "build");
        ModuleFixture.WriteSources(_content);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The key goes in as a delegate, so the packer asks for it when it needs it. Every call reuses
    /// the same build folder, which makes a second call in a test a repack.
    /// </summary>
    PackResult Pack() => Packer.Pack(_content, _build, () => Keys.PrivateKeyPem);

    string Out(string relative) => Path.Combine(_build, "Mudle", "Shipyard", relative);

    /// <summary>Every file under the build's module folder with its bytes.</summary>
    Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Path.Combine(_build, "Mudle"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_build, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Returns the names in the order the archive stores them, so comparing the result with a list
    /// checks the order as well as the contents.
    /// </summary>
    static string[] Entries(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries.Select(e => e.FullName).ToArray();
    }

    [Fact]
    public void A_module_is_packed_into_its_folder_with_both_archives_and_a_manifest_that_signs_every_file()
    {
        var result = Pack();

        // The order is ordinal: the capital S sorts before the lower-case folders, and
        // lua$shipyard$ui.ab comes before lua$shipyard.ab because '$' (0x24) is lower than '.'
        // (0x2E).
        var expected = new[] { "Shipyard.ab", "lua/lua$shipyard$ui.ab", "lua/lua$shipyard.ab", "res/common.ab", "res/hud.ab", "res/ui.ab" };
        var manifest = ModuleManifest.ReadSigned(File.ReadAllBytes(Out("manifest.json")), File.ReadAllBytes(Out("manifest.json.sig")), Keys.PublicKeyPem);
        Assert.Equal(manifest.ToJson(), result.Modules.Single().ToJson());
        Assert.Equal(("Shipyard", "1.0.0"), (manifest.Module, manifest.Version));
        Assert.Equal(expected, manifest.Files.Select(f => f.Path));
        // There is no assertion around Check, so a wrong size or digest can fail the test only by
        // an exception from it.
        foreach (var file in manifest.Files) file.Check(File.ReadAllBytes(Out(file.Path)));
        Assert.Equal(expected, Entries(Out("Shipyard_full.zip")));
        new ModuleArchive { File = "Shipyard_full.zip", Size = manifest.Full.Size, Sha256 = manifest.Full.Sha256 }.CheckFile(Out("Shipyard_full.zip"));
        // With no earlier build to compare with, the first patch carries the same files as the
        // full archive.
        Assert.Equal(expected, Entries(Out("Shipyard_patch.zip")));
        Assert.Equal("1.0.0", File.ReadAllText(Out("version.txt")));

        // The manifest package lists the asset packages with their dependencies and the digests of their files.
        var packages = AssetPackage.LoadFromFile(Out("Shipyard.ab")).LoadAsset<PackageManifest>(PackageManifest.AssetName)!;
        Assert.Equal(["res/common", "res/hud", "res/ui"], packages.AllPackages);
        Assert.Equal(["res/common"], packages.GetDirectDependencies("res/ui"));
        Assert.Equal(manifest.FindFile("res/ui.ab")!.Sha256, packages.GetHash("res/ui"));
        var scripts = AssetPackage.LoadFromFile(Out("lua/lua$shipyard$ui.ab"));
        Assert.Equal(["panel.lua.bytes"], scripts.AssetNames);
    }

    [Fact]
    public void Repacking_unchanged_sources_changes_no_byte_not_even_the_signature()
    {
        Pack();
        var before = Snapshot();
        Pack();
        var after = Snapshot();
        // Comparing the paths first shows up added or missing files, and guarantees that the
        // lookup after[path] below finds each one.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
    }

    [Fact]
    public void A_new_version_gets_a_patch_of_what_changed_and_removed_files_leave_the_folder()
    {
        Pack();
        // Three edits with separate effects: the new gauge changes res/hud.ab, deleting the panel
        // script empties its script package, and the raised version lets the packer accept the
        // changed files.
        ModuleFixture.Write(_content, "Mudle/Shipyard/Hud/Gauge.template.json", """{ "name": "Gauge", "children": [ { "name": "Needle" } ] }""");
        File.Delete(Path.Combine(_content, "Mudle/Shipyard/Lua/shipyard/ui/Panel.lua"));
        ModuleFixture.SetVersion(_content, "1.2.0");

        var manifest = Pack().Modules.Single();

        Assert.Equal("1.0.0", manifest.Patch!.From);
        // The package manifest holds the digests of the packages, so it changes with them.
        Assert.Equal(["Shipyard.ab", "res/hud.ab"], Entries(Out("Shipyard_patch.zip")));
        // A file left over from the first pack would still be lying here, so its absence shows
        // that packing also deletes. The patch entries above do not mention the removed package.
        Assert.False(File.Exists(Out("lua/lua$shipyard$ui.ab")));
        Assert.Null(manifest.FindFile("lua/lua$shipyard$ui.ab"));
        Assert.Equal("1.2.0", File.ReadAllText(Out("version.txt")));
    }

    [Theory]
    [InlineData("unchanged version", "its files changed, but its version 1.0.0 did not; raise \"version\" in packages.json")]
    [InlineData("lower version", "version 0.9.0 must be higher than 1.0.0, the version packed before")]
    [InlineData("script outside", "Mudle/Shipyard/Lua/harbor/quay.lua lies outside the folder Mudle/Shipyard/Lua/shipyard/")]
    [InlineData("not a script", "Mudle/Shipyard/Lua/shipyard/notes.txt is no script")]
    [InlineData("climbing package", "\"../res/ui\" cannot name a package")]
    [InlineData("package in lua", "\"lua/x\" cannot name a package")]
    public void A_module_that_would_mislead_clients_or_collide_is_refused_and_nothing_is_written(string fault, string problem)
    {
        // The good first build is needed twice: the version faults are judged against its 1.0.0,
        // and the snapshot is what must survive the refusal.
        Pack();
        var before = Snapshot();
        switch (fault)
        {
            case "unchanged version":
                ModuleFixture.Write(_content, "Mudle/Shipyard/Common/names.txt", "Tide\n");
                break;
            case "lower version":
                // The content changes along with the version, so this case differs from the
                // previous one only in having the number lowered from 1.0.0 to 0.9.0.
                ModuleFixture.Write(_content, "Mudle/Shipyard/Common/names.txt", "Tide\n");
                ModuleFixture.SetVersion(_content, "0.9.0");
                break;
            case "script outside":
                ModuleFixture.Write(_content, "Mudle/Shipyard/Lua/harbor/quay.lua", "return 1");
                break;
            case "not a script":
                ModuleFixture.Write(_content, "Mudle/Shipyard/Lua/shipyard/notes.txt", "x");
                break;
            // Handles both package name faults by editing the config as text. The replacement
            // relies on the exact spelling and spacing of "name": "res/ui" in the fixture's
            // config; if that changed, nothing would be replaced and Pack would not throw.
            default:
                var config = Path.Combine(_content, PackerConfig.FileName);
                File.WriteAllText(config, File.ReadAllText(config).Replace("\"name\": \"res/ui\"", fault == "climbing package" ? "\"name\": \"../res/ui\"" : "\"name\": \"lua/x\""));
                break;
        }

        var ex = Assert.Throws<InvalidDataException>(Pack);

        Assert.Contains(problem, ex.Message);
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " changed");
    }

    [Fact]
    public void Modules_need_the_signing_key_and_an_unconfigured_module_leaves_the_build()
    {
        // The overload without a key delegate must fail even though the sources themselves are
        // valid.
        var ex = Assert.Throws<InvalidDataException>(() => Packer.Pack(_content, _build));
        Assert.Contains("no signing key was given", ex.Message);

        Pack();
        var config = Path.Combine(_content, PackerConfig.FileName);
        var text = File.ReadAllText(config);
        // Cuts the config at the modules property and closes the object again with an empty list.
        // This works only while modules is the last property of the root object, since everything
        // after it is dropped.
        File.WriteAllText(config, text[..text.IndexOf("\"modules\"", StringComparison.Ordinal)] + "\"modules\": [] }");
        Pack();
        Assert.False(Directory.Exists(Path.Combine(_build, "Mudle", "Shipyard")));
    }
}
