using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tideline.Chat;

namespace Tideline.ChatService;

/// <summary>
/// The chat service on 127.0.0.1: checks the application's key and secret and each account's token at
/// login, holds rooms, members, room history and block lists, and pushes messages and member events.
/// One lock guards all state; frames are written after it is released.
/// </summary>
public sealed class ChatServer : IDisposable
{
    readonly ChatServerConfig _config;
    readonly Action<string>? _log;
    readonly object _sync = new();
    readonly List<Session> _sessions = new();
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<string>> _blocked = new(StringComparer.Ordinal);
    TcpListener? _listener;
    Thread? _acceptThread;
    // Ids grow across restarts too, so that clients' local stores never see one id twice.
    long _lastMessageId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;

    public ChatServer(ChatServerConfig config, Action<string>? log = null)
    {
        if (string.IsNullOrEmpty(config.AppKey) || string.IsNullOrEmpty(config.AppSecret))
            throw new ArgumentException("the chat server needs an app key and an app secret in its config");
        if (config.HistoryLimit < 0) throw new ArgumentException("the chat server's history limit cannot be negative");
        _config = config;
        _log = log;
    }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    public void Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, _config.Port);
        // A restart on the same port must not wait for the old connections' TIME_WAIT.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        lock (_sync)
            if (_config.Bot.Enabled)
                foreach (var room in _config.Bot.Rooms) RoomNamed(room).HasBot = true;
        _acceptThread = new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "chat-server accept" };
        _acceptThread.Start();
        _log?.Invoke($"chat server listening on 127.0.0.1:{Port}");
    }

    /// <summary>Stops listening and drops every connection; the state goes with the server.</summary>
    public void Stop()
    {
        var listener = _listener;
        if (listener is null) return;
        _listener = null;
        listener.Stop();
        _acceptThread?.Join();
        Session[] sessions;
        lock (_sync) sessions = _sessions.ToArray();
        foreach (var s in sessions) s.Close();
        foreach (var s in sessions) s.Reader?.Join();
        _log?.Invoke("chat server stopped");
    }

    public void Dispose() => Stop();

    void AcceptLoop(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            client.NoDelay = true;
            var session = new Session(client);
            lock (_sync) _sessions.Add(session);
            session.Reader = new Thread(() => Serve(session)) { IsBackground = true, Name = "chat-server session" };
            session.Reader.Start();
        }
    }

    void Serve(Session session)
    {
        try
        {
            while (ChatFrames.Read(session.Stream) is { } frame)
            {
                var outbox = new List<(Session To, JsonObject Frame)>();
                lock (_sync) Handle(session, frame, outbox);
                foreach (var (to, f) in outbox) to.Send(f);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or ObjectDisposedException or InvalidOperationException) { }
        finally { Drop(session); }
    }

    void Drop(Session session)
    {
        var outbox = new List<(Session, JsonObject)>();
        lock (_sync)
        {
            _sessions.Remove(session);
            foreach (var (name, room) in _rooms)
                if (room.Members.Remove(session)) AnnounceMember(room, name, session, joined: false, outbox);
        }
        foreach (var (to, f) in outbox) to.Send(f);
        session.Close();
    }

    // ---- Requests (under the lock) -------------------------------------------
    void Handle(Session s, JsonObject req, List<(Session, JsonObject)> outbox)
    {
        long seq = (long?)req["seq"] ?? 0;
        string op = (string?)req["op"] ?? "";
        JsonObject reply;
        if (op == "login") reply = Login(s, req, seq);
        else if (s.Account is null) reply = Reply(seq, ChatStatus.NotLoggedIn);
        else reply = op switch
        {
            "logout" => Logout(s, seq, outbox),
            "join" => Join(s, req, seq, outbox),
            "leave" => Leave(s, (string?)req["room"] ?? "", seq, outbox),
            "leaveAll" => LeaveAll(s, seq, outbox),
            "memberCount" => MemberCount(req, seq),
            "send" => SendMessage(s, req, seq, outbox),
            "history" => History(s, req, seq),
            "block" => Block(s, req, seq),
            _ => Reply(seq, ChatStatus.BadRequest),
        };
        // The reply goes last: when a client has its answer, it has everything its request made the server push to it.
        outbox.Add((s, reply));
    }

    static JsonObject Reply(long seq, int code) => new() { ["op"] = "reply", ["seq"] = seq, ["code"] = code };

    JsonObject Login(Session s, JsonObject req, long seq)
    {
        // One account per connection: a client logs in again on a new connection.
        if (s.Account is not null) return Reply(seq, ChatStatus.BadRequest);
        string account = (string?)req["account"] ?? "";
        int code = !SameText((string?)req["appKey"], _config.AppKey) || !SameText((string?)req["appSecret"], _config.AppSecret)
            ? ChatStatus.AppAuthFailed
            : !_config.Accounts.TryGetValue(account, out var token) || !SameText((string?)req["token"], token)
                ? ChatStatus.TokenInvalid
                : ChatStatus.Success;
        if (code == ChatStatus.Success) s.Account = account;
        _log?.Invoke(code == ChatStatus.Success ? $"{account} logged in" : $"login of {account} refused, code {code}");
        var reply = Reply(seq, code);
        reply["account"] = account;
        return reply;
    }

    /// <summary>Compares secrets in time that does not depend on where they differ.</summary>
    static bool SameText(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    JsonObject Logout(Session s, long seq, List<(Session, JsonObject)> outbox)
    {
        var reply = Reply(seq, ChatStatus.Success);
        reply["account"] = s.Account;
        LeaveAllRooms(s, outbox);
        s.Account = null;
        return reply;
    }

    JsonObject Join(Session s, JsonObject req, long seq, List<(Session, JsonObject)> outbox)
    {
        var results = new JsonArray();
        foreach (var node in req["rooms"] as JsonArray ?? new JsonArray())
        {
            string name = (string?)node ?? "";
            if (name.Trim().Length == 0)
            {
                results.Add(new JsonObject { ["room"] = name, ["code"] = ChatStatus.InvalidArgument });
                continue;
            }
            var room = RoomNamed(name);
            if (room.Members.Add(s)) AnnounceMember(room, name, s, joined: true, outbox);
            results.Add(new JsonObject { ["room"] = name, ["code"] = ChatStatus.Success });
        }
        var reply = Reply(seq, ChatStatus.Success);
        reply["rooms"] = results;
        return reply;
    }

    JsonObject Leave(Session s, string name, long seq, List<(Session, JsonObject)> outbox)
    {
        int code = ChatStatus.RoomNotJoined;
        if (_rooms.TryGetValue(name, out var room) && room.Members.Remove(s))
        {
            AnnounceMember(room, name, s, joined: false, outbox);
            code = ChatStatus.Success;
        }
        var reply = Reply(seq, code);
        reply["room"] = name;
        return reply;
    }

    JsonObject LeaveAll(Session s, long seq, List<(Session, JsonObject)> outbox)
    {
        var reply = Reply(seq, ChatStatus.Success);
        reply["rooms"] = new JsonArray(LeaveAllRooms(s, outbox).Select(r => (JsonNode?)r).ToArray());
        return reply;
    }

    List<string> LeaveAllRooms(Session s, List<(Session, JsonObject)> outbox)
    {
        var left = new List<string>();
        foreach (var (name, room) in _rooms)
            if (room.Members.Remove(s))
            {
                AnnounceMember(room, name, s, joined: false, outbox);
                left.Add(name);
            }
        return left;
    }

    JsonObject MemberCount(JsonObject req, long seq)
    {
        string name = (string?)req["room"] ?? "";
        var reply = Reply(seq, ChatStatus.Success);
        reply["room"] = name;
        reply["count"] = _rooms.TryGetValue(name, out var room) ? room.MemberAccounts().Count + (room.HasBot ? 1 : 0) : 0;
        return reply;
    }

    JsonObject SendMessage(Session s, JsonObject req, long seq, List<(Session, JsonObject)> outbox)
    {
        string from = s.Account!;
        string to = (string?)req["to"] ?? "";
        int chatType = (int?)req["chatType"] ?? -1;
        string kind = (string?)req["kind"] ?? "";
        if (kind is not ("text" or "custom") || to.Length == 0) return Reply(seq, ChatStatus.BadRequest);
        var message = new JsonObject
        {
            ["id"] = ++_lastMessageId,
            ["chatType"] = chatType,
            ["from"] = from,
            ["to"] = to,
            ["kind"] = kind,
            ["text"] = (string?)req["text"] ?? "",
            ["data"] = (string?)req["data"] ?? "",
            ["extra"] = (string?)req["extra"] ?? "",
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        if (chatType == ChatFrames.RoomChat)
        {
            if (!_rooms.TryGetValue(to, out var room) || !room.Members.Contains(s)) return Reply(seq, ChatStatus.RoomNotJoined);
            Deliver(room, message, except: s, outbox);
            if (room.HasBot && kind == "text") Deliver(room, BotAnswer(to, from, (string)message["text"]!), except: null, outbox);
        }
        else if (chatType == ChatFrames.UserChat)
        {
            if (!_config.Accounts.ContainsKey(to)) return Reply(seq, ChatStatus.UserNotFound);
            if (!Blocks(to, from))
                foreach (var target in _sessions.Where(x => x.Account == to))
                    outbox.Add((target, Push(message)));
        }
        else return Reply(seq, ChatStatus.BadRequest);
        var reply = Reply(seq, ChatStatus.Success);
        reply["id"] = message["id"]!.DeepClone();
        reply["time"] = message["time"]!.DeepClone();
        return reply;
    }

    JsonObject BotAnswer(string room, string sender, string text) => new()
    {
        ["id"] = ++_lastMessageId,
        ["chatType"] = ChatFrames.RoomChat,
        ["from"] = _config.Bot.Account,
        ["to"] = room,
        ["kind"] = "text",
        ["text"] = _config.Bot.Reply.Replace("{sender}", sender).Replace("{text}", text),
        ["data"] = "",
        ["extra"] = "",
        ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    };

    /// <summary>Keeps the message in the room's history and pushes it to the members who do not block its sender.</summary>
    void Deliver(Room room, JsonObject message, Session? except, List<(Session, JsonObject)> outbox)
    {
        room.History.Add(message);
        if (room.History.Count > _config.HistoryLimit) room.History.RemoveRange(0, room.History.Count - _config.HistoryLimit);
        string from = (string)message["from"]!;
        foreach (var member in room.Members)
            if (member != except && !Blocks(member.Account!, from))
                outbox.Add((member, Push(message)));
    }

    static JsonObject Push(JsonObject message) => new() { ["op"] = "message", ["message"] = message.DeepClone() };

    JsonObject History(Session s, JsonObject req, long seq)
    {
        string name = (string?)req["room"] ?? "";
        if (!_rooms.TryGetValue(name, out var room) || !room.Members.Contains(s)) return Reply(seq, ChatStatus.RoomNotJoined);
        int count = Math.Clamp((int?)req["count"] ?? 0, 0, room.History.Count);
        bool oldestFirst = (int?)req["direction"] == 1;
        var picked = oldestFirst ? room.History.Take(count) : room.History.Skip(room.History.Count - count);
        var reply = Reply(seq, ChatStatus.Success);
        reply["room"] = name;
        reply["remain"] = room.History.Count - count;
        reply["messages"] = new JsonArray(picked.Select(m => (JsonNode?)m.DeepClone()).ToArray());
        return reply;
    }

    JsonObject Block(Session s, JsonObject req, long seq)
    {
        string user = (string?)req["user"] ?? "";
        if (!_config.Accounts.ContainsKey(user) && user != _config.Bot.Account) return Reply(seq, ChatStatus.UserNotFound);
        if (!_blocked.TryGetValue(s.Account!, out var set)) _blocked[s.Account!] = set = new HashSet<string>(StringComparer.Ordinal);
        if ((bool?)req["block"] == true) set.Add(user);
        else set.Remove(user);
        var reply = Reply(seq, ChatStatus.Success);
        reply["user"] = user;
        return reply;
    }

    bool Blocks(string account, string sender) => _blocked.TryGetValue(account, out var set) && set.Contains(sender);

    /// <summary>Tells the other members when an account's first session joins a room or its last one leaves.</summary>
    static void AnnounceMember(Room room, string name, Session s, bool joined, List<(Session, JsonObject)> outbox)
    {
        if (s.Account is null || room.Members.Any(m => m != s && m.Account == s.Account)) return;
        foreach (var member in room.Members)
            if (member != s && member.Account != s.Account)
                outbox.Add((member, new JsonObject { ["op"] = "member", ["room"] = name, ["user"] = s.Account, ["type"] = joined ? 0 : 1 }));
    }

    Room RoomNamed(string name)
    {
        if (!_rooms.TryGetValue(name, out var room)) _rooms[name] = room = new Room();
        return room;
    }

    sealed class Room
    {
        public readonly HashSet<Session> Members = new();
        public readonly List<JsonObject> History = new();
        public bool HasBot;

        public HashSet<string> MemberAccounts() => Members.Where(m => m.Account is not null).Select(m => m.Account!).ToHashSet();
    }

    sealed class Session(TcpClient client)
    {
        readonly object _writeLock = new();
        public readonly NetworkStream Stream = client.GetStream();
        public Thread? Reader;
        public string? Account;

        public void Send(JsonObject frame)
        {
            var bytes = ChatFrames.Encode(frame);
            try { lock (_writeLock) Stream.Write(bytes); }
            // A peer closed meanwhile: its stream refuses writes (IOException, ObjectDisposedException or InvalidOperationException).
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { Close(); }
        }

        public void Close() => client.Close();
    }
}
