/*
 * Measures chat delivery over loopback and the encoding and decoding of a call table. In the chat
 * bench, setup starts a server, logs in two clients and joins both to one room; callbacks only
 * record results, while PumpUntil keeps running engine frames until the awaited result shows. The
 * table bench fixes its keys once in setup, so that decoding reads text encoded under the same
 * keys.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using CoreBaseNet;
using Tideline.Chat;
using Tideline.ChatService;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>Room messages from one client through the chat server to another on loopback, until all have arrived on the receiver's main thread.</summary>
[MemoryDiagnoser]
public class ChatThroughputBench : IChatReceiveListener
{
    const int Batch = 500;
    string _root = null!;
    ChatServer _server = null!;
    ChatClient _sender = null!, _receiver = null!;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    /// <summary>
    /// Running total that is never reset; RoomMessage measures against its value at the start of a
    /// call.
    /// </summary>
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        var config = new ChatServerConfig
        {
            AppKey = Secret(), AppSecret = Secret(),
            Accounts = { ["sender"] = Secret(), ["receiver"] = Secret() },
        };
        _server = new ChatServer(config);
        _server.Start();
        // Written only after the server has started, because the zone entry needs the port it is
        // listening on.
        File.WriteAllText(Path.Combine(content, "Resources", "chatZones.asset.json"), $$"""{ "zones": { "bench": "127.0.0.1:{{_server.Port}}" } }""");
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        AppHost.ContentPath = content;
        AppHost.PersistentDataPath = Path.Combine(_root, "persistent");
        _sender = Client(config, "sender");
        _receiver = Client(config, "receiver");
        // Set before the receiver joins the room, so the listener is in place when room messages
        // begin.
        _receiver.SetReceiveListener(this);
        Join(_sender);
        Join(_receiver);
    }

    ChatClient Client(ChatServerConfig config, string account)
    {
        var client = new ChatClient();
        if (client.Initialise(config.AppKey, config.AppSecret, new ChatConfig { CachePath = Path.Combine(_root, account), Zone = "bench" }) != 0)
            throw new InvalidOperationException("initialisation failed");
        // Null means no answer yet, which is why the wait tests for null first and only then is a
        // non-zero code treated as failure.
        int? code = null;
        client.Login(account, config.Accounts[account], e => code = e.Code);
        PumpUntil(() => code is not null);
        if (code != 0) throw new InvalidOperationException("login failed: " + code);
        return client;
    }

    void Join(ChatClient client)
    {
        bool joined = false;
        client.JoinRooms(["bench"], _ => joined = true);
        PumpUntil(() => joined);
    }

    public void OnReceive(ChatMessage message) => _received++;

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients leave before the server stops, and the folder goes last because the clients'
        // cache paths lie inside it.
        _sender.Disconnect();
        _receiver.Disconnect();
        _server.Stop();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Per message: the send call, the server's relay and the receiver's main-thread delivery.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void RoomMessage()
    {
        // Taken before sending, so a call starting at 1000 received waits for 1500.
        int target = _received + Batch;
        for (int i = 0; i < Batch; i++) _sender.SendText("bench", ChatType.Room, "航线 \"东\" 第" + i, "", null);
        PumpUntil(() => _received >= target);
    }

    void PumpUntil(Func<bool> done)
    {
        // The limit uses real time: the stepped clock gains a sixtieth of a second per pass
        // however briefly the pass lasts, so it cannot time a network wait.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("chat results did not arrive");
            _clock.Advance(1.0 / 60.0);
            _runtime.RunFrame();
        }
    }

    /// <summary>
    /// Twelve random bytes give 24 hexadecimal characters, new on every run.
    /// </summary>
    static string Secret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
}

/// <summary>
/// Sample object nested in the call table, so that a registered type is covered as well as plain
/// values.
/// </summary>
public sealed class BenchOrder
{
    public string Name = "";
    public int[] Crew = [];
    public double Speed;
}

/// <summary>One call table of a typical size to wire text and back.</summary>
[MemoryDiagnoser]
public class EnvelopeBench
{
    Dictionary<string, object?> _call = null!;
    byte[] _wire = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        LitJsonMapper.RegisterType<BenchOrder>();
        AMFSerialize.UseKeys(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), Convert.ToHexString(RandomNumberGenerator.GetBytes(8)));
        _call = new Dictionary<string, object?>
        {
            ["k"] = "MoveFleet",
            ["v"] = new object?[] { 42, "先锋舰队 \"A\"", 1234567890123L, new[] { 1.5f, 2.5f, 3.5f }, new BenchOrder { Name = "旗舰", Crew = [1, 2, 3], Speed = 12.5 } },
        };
        // ASCII would turn any other character into a question mark, so this relies on the encoded
        // text being pure ASCII although the table holds Chinese strings.
        _wire = Encoding.ASCII.GetBytes(AMFSerialize.ObjToStr(_call)!);
    }

    [Benchmark]
    public string? Encode() => AMFSerialize.ObjToStr(_call);

    [Benchmark]
    public Dictionary<string, object?>? Decode() => AMFSerialize.byteToObj(_wire);
}
