using System.Diagnostics;
using System.Globalization;
using Networks;
using Tideline.Engine;
using Tideline.Tools;
using Timer = CoreBase.Timer;

namespace Tideline.Tests.Net;

public static class TestWorldNetExtensions
{
    /// <summary>Entries of the timer service of the world's runtime.</summary>
    public static int TimerEntries(this TestWorld world) => Timer.Instance.Count;

    /// <summary>
    /// Runs frames that do not move the clock until the condition holds: for what sockets and worker
    /// threads do in real time. Fails after a bound.
    /// </summary>
    public static void RunUntil(this TestWorld world, Func<bool> condition, string what, double boundSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > boundSeconds) throw new TimeoutException("Waited in vain for " + what);
            world.Step(1, 0);
            Thread.Sleep(1);
        }
    }
}

/// <summary>Calls UpdateNetwork every frame, as the scripts do.</summary>
public sealed class NetworkDriver : Component
{
    public KvNetworkBase? Client;

    protected override void OnFrame() => Client?.UpdateNetwork();
}

/// <summary>A client with recording callbacks, driven every frame of the engine.</summary>
public sealed class RecordingClient : IDisposable
{
    readonly List<string> _events = new();

    public RecordingClient(string host = "127.0.0.1", int port = 0)
    {
        Net = new KvTcpNetwork(4096, 4096);
        Net.SetHostPort(host, port);
        Net.OnConnect = (sender, result, msg) => Record("connect", sender, result, msg);
        Net.OnClosed = (sender, result, msg) => Record("closed", sender, result, msg);
        Net.ReceivePkgHandle = package =>
        {
            Assert.True(Runtime.IsMainThread, "messages reach the handler on the main thread");
            Messages.Add(package);
        };
        new SceneObject("network driver").AddComponent<NetworkDriver>().Client = Net;
    }

    public KvTcpNetwork Net { get; }

    public List<MessagePackage> Messages { get; } = new();

    /// <summary>Events in delivery order, as "connect 0 Connect successfully".</summary>
    public IReadOnlyList<string> Events => _events;

    public int Count(string prefix) => _events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    void Record(string kind, object sender, int result, string msg)
    {
        Assert.Same(Net, sender);
        Assert.True(Runtime.IsMainThread, "events reach the callbacks on the main thread");
        _events.Add($"{kind} {result.ToString(CultureInfo.InvariantCulture)} {msg}");
    }

    public void Dispose() => Net.Dispose();
}

/// <summary>What the operating system says about this process: live worker threads and sockets to a port.</summary>
public static class ProcessProbe
{
    /// <summary>Threads of this process whose name starts with the prefix (names as the system keeps them).</summary>
    public static int ThreadsNamed(string prefix) =>
        Directory.GetDirectories("/proc/self/task")
            .Count(task => ReadOrEmpty(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>TCP sockets still held open (by any process in this namespace) whose remote end is the port.</summary>
    public static int SocketsTo(int port)
    {
        int count = 0;
        foreach (var table in new[] { "/proc/self/net/tcp", "/proc/self/net/tcp6" })
        {
            foreach (var line in ReadOrEmpty(table).Split('\n').Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 10) continue;
                int remotePort = int.Parse(fields[2].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // Inode 0: no open socket holds the entry any more (a closed one winding down).
                if (remotePort == port && fields[9] != "0") count++;
            }
        }
        return count;
    }

    static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }
}

public static class Frames
{
    /// <summary>A port that nothing listens on: one a server had and gave back.</summary>
    public static int ClosedPort()
    {
        using var server = new GameServer();
        return server.Port;
    }
}
