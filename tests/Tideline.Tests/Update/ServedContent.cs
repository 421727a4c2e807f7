using Tideline.ContentServer;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

/// <summary>
/// The content fixture's packed sources served by a real content server on a free loopback port,
/// and the remote provider of a client whose cache lives in the test world's persistent folder.
/// The built-in folder is empty unless a test fills it.
/// </summary>
public sealed class ServedContent : IDisposable
{
    /// <summary>Keys that stand for the scripts package, as the content update asks for them.</summary>
    public const string ScriptsKey = "lobby/luabytes/ui/panelguide.lua.bytes";
    public const string OtherScriptsKey = "lobby/luabytes/scripthost/util.lua.bytes";
    public const string IconAddress = "lobby/res/ui/icon.png";

    public ServedContent() : this(new ContentFixture()) { }

    ServedContent(ContentFixture content)
    {
        Content = content;
        // The fixture's packages, and two keys standing for the scripts package.
        File.WriteAllText(Path.Combine(World.ContentPath, "packages.json"), $$"""
            {
              "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [
                { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/", "keys": [ "{{ScriptsKey}}", "{{OtherScriptsKey}}" ] },
                { "name": "ui", "source": "Art/UI", "address": "lobby/res/ui", "dependencies": [ "common" ] },
                { "name": "common", "source": "Art/Common", "address": "lobby/res/common/" },
                { "name": "shaders", "source": "Art/Shaders", "address": "lobby/res/_shader/" }
              ]
            }
            """);
        Content.Pack();
        BuiltIn = Path.Combine(World.Root, "built-in");
        Server = new FolderServer(Content.Build);
        Provider = NewProvider();
        ContentPackages.UseProvider(Provider);
    }

    /// <summary>The served content in a world of the engine alone (<see cref="TestWorld.EngineOnly"/>).</summary>
    public static ServedContent EngineOnly() => new(ContentFixture.EngineOnly());

    public ContentFixture Content { get; }
    public TestWorld World => Content.World;
    public FolderServer Server { get; }
    public string BuiltIn { get; }
    public RemotePackageProvider Provider { get; private set; }

    /// <summary>The catalog the server serves now.</summary>
    public ContentCatalog ServedCatalog => ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(Content.Build, ContentCatalog.FileName)));

    public PackageInfo Served(string package) => ServedCatalog.FindPackage(package)!;

    /// <summary>A client as after a restart: a fresh runtime and provider over the same persistent folder.</summary>
    public RemotePackageProvider NewProvider(string? publicKey = null, string? serverUrl = null)
    {
        Provider = new RemotePackageProvider(serverUrl ?? Server.BaseUrl, RemotePackageProvider.DefaultCacheFolder,
            publicKey ?? ContentFixture.SigningKeys.PublicKeyPem, new LocalFolderProvider(BuiltIn));
        ContentPackages.UseProvider(Provider);
        return Provider;
    }

    /// <summary>The files in the cache folder, relative, with their bytes.</summary>
    public Dictionary<string, byte[]> CacheFiles()
    {
        var cache = RemotePackageProvider.DefaultCacheFolder;
        if (!Directory.Exists(cache)) return new();
        return Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(cache, f), File.ReadAllBytes);
    }

    public void StepUntil(Func<bool> condition, string what) => Web.ServedFolder.StepUntil(World, condition, what);

    public T Finish<T>(T operation) where T : ContentOperation
    {
        StepUntil(() => operation.IsDone, "the content operation to end");
        return operation;
    }

    public void Dispose()
    {
        Server.Dispose();
        Content.Dispose();
    }
}
