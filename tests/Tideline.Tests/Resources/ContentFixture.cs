using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tideline.ContentPacker;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Resources;

/// <summary>A data asset type for the fixture's data asset.</summary>
public sealed class LoadingTips : DataAsset
{
    public List<string> tips = new();
    public float seconds;
}

/// <summary>
/// A small source set of every kind in a test world's content folder, packed with the packer
/// into its build folder and served to the content packages from there.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string MainScript = "lobby/res/luabytes/corelua/main.lua.bytes";
    public const string LoginScript = "lobby/res/luabytes/corelua/game/login.lua.bytes";
    public const string MainSource = "Main = {}\nfunction Main.Init() end\n";
    public const string LoginSource = "local Login = {}\nreturn Login\n";

    /// <summary>The key pair the fixtures sign their catalogs with.</summary>
    public static readonly (string PrivateKeyPem, string PublicKeyPem) SigningKeys = CatalogSignature.CreateKeyPair();

    public ContentFixture() : this(new TestWorld()) { }

    ContentFixture(TestWorld world)
    {
        World = world;
        WriteSources(World.ContentPath);
        Build = Path.Combine(World.ContentPath, LocalFolderProvider.BuildFolderName);
        Pack();
        ContentPackages.UseProvider(new LocalFolderProvider(Build));
    }

    /// <summary>The fixture in a world of the engine alone (<see cref="TestWorld.EngineOnly"/>), for tests of the content packages alone.</summary>
    public static ContentFixture EngineOnly() => new(TestWorld.EngineOnly());

    public TestWorld World { get; }
    public string Build { get; }

    public PackResult Pack() => Packer.Pack(World.ContentPath, Build, () => SigningKeys.PrivateKeyPem);

    public string PackageFile(string package) => Path.Combine(Build, package + PackageFormat.FileExtension);

    /// <summary>Lets the reads started so far finish, then runs one frame, whose engine update applies them.</summary>
    public void Settle()
    {
        Assert.True(ContentPackages.WaitForBackgroundWork(TimeSpan.FromSeconds(10)), "content reads did not finish");
        World.Step();
    }

    /// <summary>Settles frame after frame until the condition holds, at most the given number of frames.</summary>
    public void SettleUntil(Func<bool> condition, int maxFrames = 10)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Settle();
        Assert.True(condition(), $"not reached within {maxFrames} frames");
    }

    public T Load<T>(string address) where T : Asset
    {
        var handle = ContentPackages.LoadAsync<T>(address);
        SettleUntil(() => handle.IsDone);
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        return handle.Result!;
    }

    public void Dispose()
    {
        ContentPackages.UseProvider(null);
        World.Dispose();
    }

    /// <summary>Scripts, sprites, an atlas, a template, a data asset, audio, text and shader variants in four packages.</summary>
    public static void WriteSources(string content)
    {
        void Write(string rel, byte[] bytes)
        {
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        void WriteText(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

        WriteText("packages.json", """
            {
              "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [
                { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/" },
                { "name": "ui", "source": "Art/UI", "address": "lobby/res/ui", "dependencies": [ "common" ] },
                { "name": "common", "source": "Art/Common", "address": "lobby/res/common/" },
                { "name": "shaders", "source": "Art/Shaders", "address": "lobby/res/_shader/" }
              ]
            }
            """);
        WriteText("Lua/Main.lua", MainSource);
        WriteText("Lua/game/Login.lua", LoginSource);
        Write("Art/UI/Icon.png", Png(8, 4));
        Write("Art/UI/sheet.png", Png(32, 16));
        WriteText("Art/UI/Buttons.atlas.json", """{ "texture": "sheet.png", "sprites": { "ok": [0, 0, 16, 16], "cancel": [16, 0, 16, 16] } }""");
        WriteText("Art/UI/PanelTip.template.json", """{ "name": "PanelTip", "children": [ { "name": "Label_Tip" }, { "name": "Progress" } ] }""");
        WriteText("Art/UI/Loading.asset.json", """{ "$type": "Tideline.Tests.Resources.LoadingTips", "tips": [ "潮", "汐" ], "seconds": 2.5 }""");
        Write("Art/Common/click.wav", Wav());
        WriteText("Art/Common/names.txt", "Keel\nTide\n");
        WriteText("Art/Shaders/NewShaderVariants.shadervariants.json", """{ "shaders": [ { "shader": "UI/Default", "variants": [ [] ] } ] }""");
    }

    /// <summary>A valid RGB PNG of the given size: a gradient, or one colour when given.</summary>
    public static byte[] Png(int width, int height, (byte R, byte G, byte B)? solid = null)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 2 (RGB) follows
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                for (int x = 0; x < width; x++)
                    z.Write(solid is var (r, g, b) ? [r, g, b] : [(byte)(x * 8), (byte)(y * 16), 200]);
            }
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32([.. typeBytes, .. data]));
        s.Write(word);
    }

    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A valid mono 8 kHz 8-bit WAV of 16 samples.</summary>
    public static byte[] Wav()
    {
        var samples = Enumerable.Range(0, 16).Select(i => (byte)(128 + (i % 2 == 0 ? 40 : -40))).ToArray();
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        return wav.ToArray();
    }
}
