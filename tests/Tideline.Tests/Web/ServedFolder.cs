using System.Diagnostics;
using Tideline.ContentServer;

namespace Tideline.Tests.Web;

/// <summary>A temporary folder of fixture files served by a real content server on a free loopback port.</summary>
public sealed class ServedFolder : IDisposable
{
    public const string Package = "pkg.bin";
    public const string TextFile = "notes.txt";
    public const string Text = "潮汐 tide line\n";

    public ServedFolder()
    {
        Root = Directory.CreateTempSubdirectory("tideline-served-").FullName;
        PackageBytes = new byte[200_000];
        new Random(20240611).NextBytes(PackageBytes);
        File.WriteAllBytes(Path.Combine(Root, Package), PackageBytes);
        // With a byte-order mark, which the text must not show.
        File.WriteAllBytes(Path.Combine(Root, TextFile), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Text)]);
        Server = new FolderServer(Root);
    }

    public string Root { get; }
    public byte[] PackageBytes { get; }
    public FolderServer Server { get; }

    public string Url(string name) => Server.BaseUrl + name;

    /// <summary>Waits in real time, briefly and boundedly, for something the server's threads do.</summary>
    public static void WaitReal(Func<bool> condition, string what, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) Assert.Fail($"Gave up after {maxSeconds} s waiting for {what}");
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames with short real pauses until the condition holds: the transfer runs on real sockets.</summary>
    public static void StepUntil(TestWorld world, Func<bool> condition, string what, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) Assert.Fail($"Gave up after {maxSeconds} s waiting for {what}");
            Thread.Sleep(2);
            world.Step();
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
