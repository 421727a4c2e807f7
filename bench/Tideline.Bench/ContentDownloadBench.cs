using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tideline.ContentPacker;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Bench;

/// <summary>One large package packed, signed and served by the content server on loopback, and a client that downloads it.</summary>
public sealed class ServedPackage : IDisposable
{
    public const string Key = "bench/big/noise.bytes";

    readonly string _root;

    public ServedPackage(int bytes, ServerFaults faults)
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-bench-download-").FullName;
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Big"));
        File.WriteAllText(Path.Combine(content, PackerConfig.FileName), """
            { "luaMap": { "address": "bench/luamap.bytes", "package": "big" },
              "packages": [ { "name": "big", "source": "Big", "address": "bench/big/" } ] }
            """);
        // Noise: the package is as large as its file, whatever the compression.
        var noise = new byte[bytes];
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(content, "Big", "noise.bytes"), noise);
        var keys = CatalogSignature.CreateKeyPair();
        Served = Path.Combine(_root, "served");
        Package = Packer.Pack(content, Served, () => keys.PrivateKeyPem).Catalog.FindPackage("big")!;
        Server = new FolderServer(Served) { Faults = faults };

        Runtime = Runtime.Reset(new SteppedClock());
        AppHost.ContentPath = content;
        AppHost.PersistentDataPath = Path.Combine(_root, "persistent");
        Provider = new RemotePackageProvider(Server.BaseUrl, RemotePackageProvider.DefaultCacheFolder, keys.PublicKeyPem,
            new LocalFolderProvider(Path.Combine(_root, "nothing-shipped")));
        ContentPackages.UseProvider(Provider);
        var init = ContentPackages.Initialize();
        var watch = Stopwatch.StartNew();
        while (!init.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
            FrameLoop.Step(Runtime, 1);
        }
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException("catalog: " + init.Error);
    }

    public string Served { get; }
    public PackageInfo Package { get; }
    public FolderServer Server { get; }
    public Runtime Runtime { get; }
    public RemotePackageProvider Provider { get; }

    public string Url => Server.BaseUrl + Package.File;

    public void ForgetDownload()
    {
        var cached = Path.GetDirectoryName(Provider.CachedPackage(Package))!;
        if (Directory.Exists(cached)) Directory.Delete(cached, recursive: true);
    }

    public void Dispose()
    {
        ContentPackages.UseProvider(null);
        Server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// Download of a 128 MiB package from the content server on loopback into the cache, written to a
/// temporary file, hashed and verified against the signed catalog and renamed, against curl plus
/// sha256sum of the same file from the same server in the same run (the baseline). Throughput is
/// the inverse of the time: the figure to watch is 1 / Ratio, which should stay at or above 0.8.
/// </summary>
public class ContentDownloadBench
{
    ServedPackage _served = null!;
    string _curlTarget = null!;

    [GlobalSetup]
    public void Setup()
    {
        _served = new ServedPackage(128 << 20, ServerFaults.None);
        _curlTarget = Path.Combine(Path.GetTempPath(), $"tideline-bench-curl-{Environment.ProcessId}.pkg");
        if (Run("curl", "--version").Length == 0 || Run("sha256sum", "--version").Length == 0)
            throw new InvalidOperationException("curl and sha256sum are needed for this benchmark");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_curlTarget);
        _served.Dispose();
    }

    [IterationSetup]
    public void Forget()
    {
        _served.ForgetDownload();
        File.Delete(_curlTarget);
    }

    [Benchmark(Baseline = true)]
    public string CurlAndSha256sum()
    {
        Run("curl", "-sS", "-o", _curlTarget, _served.Url);
        var digest = Run("sha256sum", _curlTarget).Split(' ')[0];
        if (digest != _served.Package.Sha256) throw new InvalidOperationException("curl fetched other bytes");
        return digest;
    }

    [Benchmark]
    public long DownloadWithVerification()
    {
        var download = ContentPackages.DownloadDependencies(ServedPackage.Key);
        while (!download.IsDone) FrameLoop.Step(_served.Runtime, 1);
        ContentPackages.Release(download);
        if (download.Status != OperationStatus.Succeeded) throw new InvalidOperationException(download.Error);
        return download.DownloadedBytes;
    }

    static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}

/// <summary>
/// The main thread's frame while a package download runs (the server drips it at about 6 MB/s, so it
/// lasts the whole measurement), against the same frame with nothing downloading. The transfer,
/// hashing and writing run off the main thread: the two should be close.
/// </summary>
[MemoryDiagnoser]
public class DownloadFrameBench
{
    ServedPackage _served = null!;
    DownloadOperation? _download;

    [Params(false, true)]
    public bool Downloading;

    [GlobalSetup]
    public void Setup()
    {
        _served = new ServedPackage(256 << 20, new ServerFaults { DripChunkBytes = 64 << 10, DripDelay = TimeSpan.FromMilliseconds(10) });
        if (Downloading) Restart();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_download is not null) ContentPackages.Release(_download);
        _served.Dispose();
    }

    void Restart()
    {
        if (_download is not null) ContentPackages.Release(_download);
        _served.ForgetDownload();
        _download = ContentPackages.DownloadDependencies(ServedPackage.Key);
    }

    [Benchmark]
    public void OneFrame()
    {
        FrameLoop.Step(_served.Runtime, 1);
        if (_download is { IsDone: true }) Restart();
    }
}
