/*
 * Shared equipment for the chat tests: a server host, a log for bridge listeners, a ready-made
 * second user and the waiting loop they depend on. A test creates a `ChatServerHost`, writes its
 * port to the zone file with `ChatWait.ZonesFor`, then builds `ChatPeer` objects, which look the
 * server up through zone "test". Client calls answer through callbacks, so the peer's methods
 * start a call and step the world in `ChatWait.Until` until the callback has set a local variable.
 */
using System.Security.Cryptography;
using Tideline.Chat;
using Tideline.ChatService;

namespace Tideline.Tests.Chat;

/// <summary>A chat server on a free port of 127.0.0.1 with fresh random credentials for alice, bob and carol.</summary>
sealed class ChatServerHost : IDisposable
{
    public ChatServerHost(ChatBotConfig? bot = null, Action<ChatServerConfig>? configure = null)
    {
        Config = new ChatServerConfig
        {
            AppKey = Secret(),
            AppSecret = Secret(),
            Accounts = { ["alice"] = Secret(), ["bob"] = Secret(), ["carol"] = Secret() },
            HistoryLimit = 50,
            Bot = bot ?? new ChatBotConfig(),
        };
        // Runs after the defaults and before the server is built, so a test can override any of
        // them.
        configure?.Invoke(Config);
        Server = new ChatServer(Config);
        Server.Start();
        // Read after `Start`, once the server is listening. The property has no setter, so it
        // keeps its value across `Stop` and `Start`.
        Port = Server.Port;
    }

    public ChatServerConfig Config { get; }
    public ChatServer Server { get; private set; }
    public int Port { get; }

    /// <summary>
    /// Throws `KeyNotFoundException` for a name that is not in `Config.Accounts`.
    /// </summary>
    public string Token(string account) => Config.Accounts[account];

    /// <summary>Every credential, to check that none reaches a log.</summary>
    public IEnumerable<string> Secrets => Config.Accounts.Values.Append(Config.AppSecret);

    public void Stop() => Server.Stop();

    /// <summary>A new server (empty rooms) on the same port.</summary>
    public void Start()
    {
        // Pinning the port keeps the zone file already written valid for reconnecting clients.
        // Call `Stop` first: this method does not stop the server it replaces.
        Config.Port = Port;
        Server = new ChatServer(Config);
        Server.Start();
    }

    public void Dispose() => Server.Stop();

    /// <summary>
    /// 12 random bytes give 24 hex characters.
    /// </summary>
    static string Secret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
}

/// <summary>Listener calls of the chat bridge as (event code, JSON text).</summary>
sealed class ListenerLog
{
    readonly List<(int Code, string Json)> _calls = new();

    public Action<int, string> Listener => (code, json) => _calls.Add((code, json));
    public IReadOnlyList<(int Code, string Json)> Calls => _calls;
    /// <summary>
    /// Evaluated lazily over the live list, so enumerate it again, or copy it, after more calls
    /// have come in.
    /// </summary>
    public IEnumerable<string> Texts(int code) => _calls.Where(c => c.Code == code).Select(c => c.Json);
    public int Count(int code) => _calls.Count(c => c.Code == code);
}

/// <summary>A second user through its own chat client, with what its listeners saw.</summary>
sealed class ChatPeer : IChatReceiveListener, IChatRoomMemberListener, IChatReconnectListener
{
    readonly TestWorld _world;

    /// <summary>
    /// Returns with the user logged in, or fails the test. The zone file must be written
    /// beforehand. Each account has its own cache folder, so peers in one world do not share one.
    /// </summary>
    public ChatPeer(TestWorld world, ChatServerHost host, string account)
    {
        _world = world;
        Account = account;
        Client = new ChatClient();
        Assert.Equal(0, Client.Initialise(host.Config.AppKey, host.Config.AppSecret,
            new ChatConfig { CachePath = Path.Combine(world.PersistentPath, "peer-" + account), Zone = "test" }));
        // The listeners are set before the login so that nothing pushed right after it is missed.
        Client.SetReceiveListener(this);
        Client.SetRoomMemberListener(this);
        Client.SetReconnectListener(this);
        // Null means "no answer yet"; zero cannot serve for that, as it is the success code.
        int? code = null;
        Client.Login(account, host.Token(account), e => code = e.Code);
        ChatWait.Until(world, () => code is not null, account + " login");
        Assert.Equal(0, code);
    }

    public string Account { get; }
    public ChatClient Client { get; }
    public List<ChatMessage> Received { get; } = new();
    public List<ChatMemberEvent> Members { get; } = new();
    public List<ChatReconnectEvent> Reconnects { get; } = new();

    public void OnReceive(ChatMessage message) => Received.Add(message);
    public void OnRoomMember(ChatMemberEvent e) => Members.Add(e);
    public void OnReconnect(ChatReconnectEvent e) => Reconnects.Add(e);

    public void Join(params string[] rooms)
    {
        // The callback comes once for each room, so three rooms count 3, 2, 1, 0 before the wait
        // ends. With no rooms the wait ends after one frame.
        int left = rooms.Length;
        Client.JoinRooms(rooms, e => { Assert.Equal(0, e.Code); left--; });
        ChatWait.Until(_world, () => left == 0, Account + " joining");
    }

    public ChatMessage Send(string to, ChatType type, string text)
    {
        int? code = null;
        // `SendText` hands back the message at once; the wait below holds the caller until the
        // server has accepted it.
        var message = Client.SendText(to, type, text, "", (c, _) => code = c);
        ChatWait.Until(_world, () => code is not null, Account + " sending");
        Assert.Equal(0, code);
        return message;
    }

    public int MemberCount(string room)
    {
        int? count = null;
        Client.GetRoomMemberCount(room, (_, _, n) => count = n);
        ChatWait.Until(_world, () => count is not null, "member count");
        return count!.Value;
    }
}

static class ChatWait
{
    /// <summary>Steps frames with short real pauses (the socket threads run in real time) until the condition holds; bounded.</summary>
    public static void Until(TestWorld world, Func<bool> condition, string what, int attempts = 2000)
    {
        for (int i = 0; i < attempts; i++)
        {
            // A frame is stepped before the first check, so callbacks already waiting get a chance
            // to run. With the default 2000 attempts the pauses alone add up to at least 10
            // seconds before the test fails.
            world.Step();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail("timed out waiting for " + what);
    }

    public static void ZonesFor(TestWorld world, int port) =>
        world.WriteContent("Resources/chatZones.asset.json", $$"""{ "zones": { "test": "127.0.0.1:{{port}}" } }""");
}
