using System.IO.Compression;
using System.Text;
using Tideline.ContentPacker;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Resources;

public sealed class ContentPackerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tideline-packer-").FullName;
    readonly string _content;
    readonly string _build;

    public ContentPackerTests()
    {
        _content = Path.Combine(_root, "content");
        _build = Path.Combine(_root, "build");
        ContentFixture.WriteSources(_content);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    PackResult Pack() => Packer.Pack(_content, _build);

    void Write(string rel, string text)
    {
        var path = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    byte[] Entry(string package, string address)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(_build, package + PackageFormat.FileExtension));
        using var s = zip.GetEntry(address)!.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void Every_source_file_gets_a_lower_case_address_its_package_and_its_type()
    {
        var catalog = Pack().Catalog;

        var expected = new[]
        {
            ("lobby/res/_shader/newshadervariants.shadervariants", "shaders", AssetKind.ShaderVariants),
            ("lobby/res/common/click.wav", "common", AssetKind.Audio),
            ("lobby/res/common/names.txt", "common", AssetKind.Text),
            ("lobby/res/luabytes/corelua/game/login.lua.bytes", "scripts", AssetKind.Text),
            ("lobby/res/luabytes/corelua/main.lua.bytes", "scripts", AssetKind.Text),
            ("lobby/res/luabytes/luamap.bytes", "scripts", AssetKind.Text),
            ("lobby/res/ui/buttons.atlas", "ui", AssetKind.Atlas),
            ("lobby/res/ui/icon.png", "ui", AssetKind.Texture),
            ("lobby/res/ui/loading.asset", "ui", AssetKind.Data),
            ("lobby/res/ui/paneltip.template", "ui", AssetKind.Template),
            ("lobby/res/ui/sheet.png", "ui", AssetKind.Texture),
        };
        Assert.Equal(expected, catalog.Assets.Select(a => (a.Address, a.Package, a.Kind)));
        Assert.Equal("Tideline.Tests.Resources.LoadingTips", catalog.FindAsset("lobby/res/ui/loading.asset")!.DataType);
        Assert.Equal(["common"], catalog.FindPackage("ui")!.Dependencies);

        // The catalog on disk is the one returned, and each package matches its size and digest.
        var onDisk = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(_build, ContentCatalog.FileName)));
        Assert.Equal(catalog.ContentVersion, onDisk.ContentVersion);
        foreach (var p in onDisk.Packages)
            PackageFormat.Verify(File.ReadAllBytes(Path.Combine(_build, p.File)), p);
    }

    [Fact]
    public void The_lua_map_lists_every_script_address_with_crlf_between_them()
    {
        Write("Lua/ui/PanelGuide.lua", "return {}");
        Pack();

        var map = Encoding.UTF8.GetString(Entry("scripts", "lobby/res/luabytes/luamap.bytes"));

        Assert.Equal("lobby/res/luabytes/corelua/game/login.lua.bytes\r\n" +
                     "lobby/res/luabytes/corelua/main.lua.bytes\r\n" +
                     "lobby/res/luabytes/corelua/ui/panelguide.lua.bytes", map);
        Assert.Equal(ContentFixture.MainSource, Encoding.UTF8.GetString(Entry("scripts", ContentFixture.MainScript)));
    }

    [Fact]
    public void Repacking_leaves_unchanged_packages_byte_identical_and_rewrites_only_what_changed()
    {
        var first = Pack();
        var before = Directory.GetFiles(_build).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var times = Directory.GetFiles(_build).ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc);

        var again = Pack();
        Assert.Empty(again.Written);
        Assert.Equal(["scripts", "ui", "common", "shaders"], again.Unchanged);
        foreach (var (file, bytes) in before)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_build, file)));
            Assert.Equal(times[file], File.GetLastWriteTimeUtc(Path.Combine(_build, file)));
        }

        Write("Lua/Main.lua", "Main = { changed = true }");
        var changed = Pack();
        Assert.Equal(["scripts"], changed.Written);
        Assert.NotEqual(first.Catalog.ContentVersion, changed.Catalog.ContentVersion);
        foreach (var package in new[] { "ui", "common", "shaders" })
            Assert.Equal(before[package + ".pkg"], File.ReadAllBytes(Path.Combine(_build, package + ".pkg")));

        // The revision counts the catalogs written with changed content; an unchanged repack keeps it.
        Assert.Equal((1, 1, 2), (first.Catalog.Revision, again.Catalog.Revision, changed.Catalog.Revision));

        // A fresh build elsewhere gives the same bytes but for its revision, which starts again at 1:
        // entry order and times do not depend on the run.
        var elsewhere = Path.Combine(_root, "elsewhere");
        var fresh = Packer.Pack(_content, elsewhere);
        Assert.Equal(1, fresh.Catalog.Revision);
        fresh.Catalog.Revision = changed.Catalog.Revision;
        Assert.Equal(File.ReadAllBytes(Path.Combine(_build, ContentCatalog.FileName)), fresh.Catalog.ToJson());
        foreach (var file in Directory.GetFiles(_build).Where(f => Path.GetFileName(f) != ContentCatalog.FileName))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(elsewhere, Path.GetFileName(file))));
    }

    [Fact]
    public void A_tone_is_rendered_to_a_wav_beside_it_and_packed_as_that_sound()
    {
        Write("Art/Common/Bell.tone.json", """
            // two notes and a rest
            { "sampleRate": 8000, "decay": 0.1, "notes": [ { "hz": 880, "seconds": 0.25 }, { "hz": 0, "seconds": 0.25 }, { "hz": 440, "seconds": 0.5 } ] }
            """);
        var catalog = Pack().Catalog;

        Assert.Equal(AssetKind.Audio, catalog.FindAsset("lobby/res/common/bell.wav")!.Kind);
        Assert.Null(catalog.FindAsset("lobby/res/common/bell.tone"));
        var wav = File.ReadAllBytes(Path.Combine(_content, "Art/Common/Bell.wav"));
        Assert.Equal(wav, Entry("common", "lobby/res/common/bell.wav"));
        Assert.Equal(1.0, Tideline.Engine.AudioFormat.LengthOf(wav, ".wav", out _));
    }

    [Theory]
    [InlineData("Lua/main.lua", "x = 1", "Lua/Main.lua and Lua/main.lua both give the address \"lobby/res/luabytes/corelua/main.lua.bytes\"")]
    [InlineData("Art/UI/Wide.atlas.json", """{ "texture": "sheet.png", "sprites": { "wide": [20, 0, 16, 16] } }""", "the sprite \"wide\" is not [x, y, width, height] inside the 32x16 texture")]
    [InlineData("Art/UI/Lost.atlas.json", """{ "texture": "nowhere.png", "sprites": {} }""", "Lost.atlas.json: its \"texture\" must name a PNG image")]
    [InlineData("Art/UI/Untyped.asset.json", """{ "tips": [] }""", "Untyped.asset.json needs a \"$type\"")]
    [InlineData("Art/UI/Broken.template.json", """{ "name": """, "Broken.template.json is malformed JSON")]
    [InlineData("Art/UI/Broken.prefab.json", """{ "name": """, "Broken.prefab.json is malformed JSON")]
    [InlineData("Art/UI/fake.png", "not an image", "fake.png is not a PNG image")]
    [InlineData("Art/UI/layers.psd", "8BPS", "layers.psd: no kind of content has the suffix \".psd\"")]
    [InlineData("packages.json", """{ "luaMap": { "address": "m", "package": "a" }, "packages": [ { "name": "a", "source": "Lua", "dependencies": [ "b" ] }, { "name": "b", "source": "Art/UI", "dependencies": [ "a" ] } ] }""", "form a cycle")]
    [InlineData("packages.json", """{ "luaMap": { "address": "m", "package": "a" }, "packages": [ { "name": "a", "source": "../outside" } ] }""", "the source \"../outside\" is not a folder inside the content folder")]
    [InlineData("packages.json", """{ "luaMap": { "address": "m", "package": "UI" }, "packages": [ { "name": "UI", "source": "Art/UI" } ] }""", "package name \"UI\" is not a plain name")]
    [InlineData("Art/Common/hiss.wav", "RIFF but nothing more", "Art/Common/hiss.wav is not a playable .wav sound")]
    [InlineData("Art/Common/song.mp3", "ID3", "song.mp3: no kind of content has the suffix \".mp3\"")]
    [InlineData("Art/Common/rest.tone.json", """{ "notes": [] }""", "Art/Common/rest.tone.json: a tone needs notes")]
    [InlineData("Art/Common/low.tone.json", """{ "sampleRate": 1000, "notes": [ { "hz": 440, "seconds": 1 } ] }""", "the sample rate must lie in 8000..48000")]
    [InlineData("Art/Common/shrill.tone.json", """{ "notes": [ { "hz": 20000, "seconds": 1 } ] }""", "a frequency from 0 to half the sample rate")]
    [InlineData("Art/Common/endless.tone.json", """{ "notes": [ { "hz": 440, "seconds": 61 } ] }""", "a tone plays at most 60 s")]
    public void Faulty_sources_are_refused_with_the_file_named(string rel, string text, string message)
    {
        Write(rel, text);

        var ex = Assert.Throws<InvalidDataException>(Pack);

        Assert.Contains(message, ex.Message);
        Assert.False(Directory.Exists(_build), "a failed pack wrote files");
    }

    [Theory]
    // A file linked in from outside: how the signing key once got into the signed scripts package.
    [InlineData("Lua/key.lua", "file outside", "Lua/key.lua is a symbolic link; the packer takes no links")]
    [InlineData("Lua/elsewhere", "folder outside", "Lua/elsewhere is a symbolic link; the packer takes no links")]
    // A folder linked to its own parent would be walked for ever.
    [InlineData("Lua/loop", "loop", "Lua/loop is a symbolic link; the packer takes no links")]
    [InlineData("Art/Linked", "source folder", "the source \"Art/Linked\" passes through the symbolic link Art/Linked; the packer takes no links")]
    public void A_symbolic_link_in_the_sources_is_refused_with_its_path_and_nothing_is_written(string link, string kind, string message)
    {
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "signing.pem"), "-----BEGIN PRIVATE KEY-----");
        var path = Path.Combine(_content, link);
        switch (kind)
        {
            case "file outside": File.CreateSymbolicLink(path, Path.Combine(outside, "signing.pem")); break;
            case "folder outside": Directory.CreateSymbolicLink(path, outside); break;
            case "loop": Directory.CreateSymbolicLink(path, Path.GetDirectoryName(path)!); break;
            default:
                Directory.CreateSymbolicLink(path, outside);
                Write("packages.json", """{ "luaMap": { "address": "m", "package": "a" }, "packages": [ { "name": "a", "source": "Art/Linked" } ] }""");
                break;
        }

        var ex = Assert.Throws<InvalidDataException>(Pack);

        Assert.Contains(message, ex.Message);
        Assert.False(Directory.Exists(_build), "a failed pack wrote files");
    }
}
