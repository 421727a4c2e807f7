/*
 * Runs a small chat service over loopback TCP, with JSON frames behind a four-byte header. Start
 * opens the listener and an accept thread; Admit gives each connection a reading task and a
 * writing task. The reader passes each frame to Handle under the lock, which changes the state and
 * collects outgoing frames in a list, and Deliver queues them once the lock is free. The writer
 * empties that queue into the stream. When either task ends, or a queue is full, Drop takes the
 * session out of the list and its rooms and tells the other members. Start must come before Stop,
 * which closes whatever is still connected.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tideline.Chat;
using Tideline.Engine;

namespace Tideline.ChatService;

/// <summary>
/// The chat service on 127.0.0.1: checks the application's key and secret and each account's token at
/// login, holds rooms, members, room history and block lists, and pushes messages and member events.
/// One lock guards all state; frames are queued after it is released, each connection with its own bounded
/// queue, so one peer that stops reading is dropped instead of stalling the rest.
/// </summary>
public sealed class ChatServer : IDisposable
{
    readonly ChatServerConfig _config;
    readonly Action<string>? _log;
    /// <summary>
    /// Held for short, synchronous work on sessions, rooms, block lists and message ids. Socket
    /// reads and writes stay outside it, so a slow peer cannot hold up the others here.
    /// </summary>
    readonly object _sync = new();
    readonly List<Session> _sessions = new();
    /// <summary>
    /// A room appears on its first join, or at start for the bot, and stays when its last member
    /// leaves, so its history is there for whoever joins next.
    /// </summary>
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the account that blocks; the set holds the senders it does not want to hear. Being
    /// tied to the account and not to the connection, it outlasts a logout.
    /// </summary>
    readonly Dictionary<string, HashSet<string>> _blocked = new(StringComparer.Ordinal);
    /// <summary>
    /// Applied twice in Stop, to the accept thread and then to the connections, so stopping can
    /// take about twice this long.
    /// </summary>
    static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);
    TcpListener? _listener;
    WorkerThread? _acceptWorker;
    // Ids grow across restarts too, so that clients' local stores never see one id twice.
    long _lastMessageId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;

    public ChatServer(ChatServerConfig config, Action<string>? log = null)
    {
        if (string.IsNullOrEmpty(config.AppKey) || string.IsNullOrEmpty(config.AppSecret))
            throw new ArgumentException("the chat server needs an app key and an app secret in its config");
        // Zero is allowed and means that rooms keep no history.
        if (config.HistoryLimit < 0) throw new ArgumentException("the chat server's history limit cannot be negative");
        // The time-out is tested as !(x > 0) so that NaN is refused too; x <= 0 would let it pass.
        if (config.MaxConnections <= 0 || config.OutboxFrames <= 0 || !(config.FrameTimeoutSeconds > 0))
            throw new ArgumentException("the chat server's connection cap, outbox size and frame time-out must be positive");
        _config = config;
        _log = log;
    }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Connections served now.</summary>
    public int ConnectionCount { get { lock (_sync) return _sessions.Count; } }

    public void Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, _config.Port);
        // A restart on the same port must not wait for the old connections' TIME_WAIT.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        // Stored after the listener has started: if the port is taken, Start throws and Stop still
        // finds nothing to do.
        _listener = listener;
        // Read back from the socket, because a configured port of 0 lets the system choose a free
        // one.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Done before the accept thread starts, so the first client to join already finds the bot
        // in its rooms.
        lock (_sync)
            if (_config.Bot.Enabled)
                foreach (var room in _config.Bot.Rooms) RoomNamed(room).HasBot = true;
        _acceptWorker = WorkerThread.Start("chat-server accept", _ => AcceptLoop(listener));
        _log?.Invoke($"chat server listening on 127.0.0.1:{Port}");
    }

    /// <summary>Stops listening and drops every connection; the state goes with the server.</summary>
    public void Stop()
    {
        var listener = _listener;
        // Makes a second Stop, or Dispose after Stop, do nothing.
        if (listener is null) return;
        _listener = null;
        listener.Stop();
        // Waiting for the accept thread comes before the sessions are copied, so that a connection
        // admitted at the last moment is in the copy and has its Served task set.
        _acceptWorker?.Stop(StopBound);
        Session[] sessions;
        // A copy is needed because the sessions being closed remove themselves from the list
        // through Drop, which takes the same lock.
        lock (_sync) sessions = _sessions.ToArray();
        foreach (var s in sessions) s.Close();
        if (!Task.WaitAll(sessions.Select(s => s.Served).ToArray(), StopBound)) _log?.Invoke("chat server: some connections did not end in time");
        _log?.Invoke("chat server stopped");
    }

    public void Dispose() => Stop();

    void AcceptLoop(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            // Stopping the listener ends the accept.
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            Admit(client);
        }
    }

    /// <summary>Serves a new connection with two tasks (no thread of its own), or closes it at once at the cap.</summary>
    void Admit(TcpClient client)
    {
        // Frames are small and answered one by one, so they go out at once instead of waiting to
        // be merged with later ones.
        client.NoDelay = true;
        Session? session = null;
        // The count and the add share one lock, as sessions leave the list from other threads at
        // the same time.
        lock (_sync)
            if (_sessions.Count < _config.MaxConnections)
                _sessions.Add(session = new Session(client, _config.OutboxFrames));
        if (session is null)
        {
            _log?.Invoke($"connection refused: {_config.MaxConnections} connections are served already");
            // This client never became a session, so it is closed directly and does not go through
            // Drop.
            client.Close();
            return;
        }
        // Completes when both tasks have ended; Stop waits on it.
        session.Served = Task.WhenAll(Task.Run(() => ServeAsync(session)), Task.Run(() => WriteAsync(session)));
    }

    /// <summary>Reads and handles frames until the peer leaves; any fault of the peer ends this connection only.</summary>
    async Task ServeAsync(Session session)
    {
        try
        {
            while (await ReadFrameAsync(session) is { } frame)
            {
                // A new list for each frame: Handle fills it under the lock, and Deliver sends it
                // afterwards.
                var outbox = new List<(Session To, JsonObject Frame)>();
                lock (_sync) Handle(session, frame, outbox);
                Deliver(outbox);
            }
        }
        catch (Exception ex) { LogFault(session, ex); }
        finally { Drop(session, null); }
    }

    async Task WriteAsync(Session session)
    {
        try { await session.WriteQueuedAsync(); }
        catch (Exception ex) { LogFault(session, ex); }
        finally { Drop(session, null); }
    }

    void LogFault(Session session, Exception ex)
    {
        // The connection's own end (closed by either side) is not worth a line.
        if (session.Closing.IsCancellationRequested || ex is IOException or SocketException or ObjectDisposedException) return;
        _log?.Invoke($"connection of {session.Account ?? "a guest"} dropped: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>
    /// The next frame, or null when the peer closed at a frame boundary. A connection may sit idle between
    /// frames, but once a frame has begun all of it must arrive within the frame time-out.
    /// </summary>
    async Task<JsonObject?> ReadFrameAsync(Session session)
    {
        var header = new byte[4];
        // The first header byte is read alone and without a time limit: this is where an idle
        // connection waits. Zero bytes here mean that the peer closed between frames.
        if (await session.Stream.ReadAsync(header.AsMemory(0, 1), session.Closing) == 0) return null;
        using var frameTime = CancellationTokenSource.CreateLinkedTokenSource(session.Closing);
        // One limit covers the other three header bytes and the whole body together, so sending a
        // byte now and then does not extend it.
        frameTime.CancelAfter(TimeSpan.FromSeconds(_config.FrameTimeoutSeconds));
        try
        {
            await session.Stream.ReadExactlyAsync(header.AsMemory(1), frameTime.Token);
            var body = await ReadBodyAsync(session.Stream, ChatFrames.BodyLength(header), frameTime.Token);
            return ChatFrames.Decode(body);
        }
        catch (OperationCanceledException) when (!session.Closing.IsCancellationRequested)
        {
            // Reached when the timer fired and the session itself was not closing. The different
            // exception type lets LogFault report it, whereas a cancel from the session's own
            // close passes through unreported.
            throw new TimeoutException($"a frame did not complete within {_config.FrameTimeoutSeconds} s");
        }
    }

    /// <summary>Grown as the bytes arrive, so a peer that announces a large frame and stalls holds little memory.</summary>
    static async Task<byte[]> ReadBodyAsync(Stream stream, int length, CancellationToken token)
    {
        // Starts at 64 KiB at most. A frame of 150,000 bytes grows from 65,536 to 131,072 to
        // 150,000, each step taken once the bytes so far have really arrived.
        var body = new byte[Math.Min(length, 64 * 1024)];
        int read = 0;
        while (read < length)
        {
            // The doubling is done in long so that it cannot overflow int, and it is capped at the
            // length, so the finished array has exactly the frame's size.
            if (read == body.Length) Array.Resize(ref body, (int)Math.Min(length, body.Length * 2L));
            // The buffer always has room here, since a full one was just grown; a result of 0 can
            // therefore only mean that the peer closed.
            int n = await stream.ReadAsync(body.AsMemory(read), token);
            if (n == 0) throw new EndOfStreamException("chat connection closed inside a frame");
            read += n;
        }
        return body;
    }

    /// <summary>Queues each frame for its connection; a connection whose queue is full has stopped reading and is dropped.</summary>
    void Deliver(List<(Session To, JsonObject Frame)> outbox)
    {
        // Call this without the lock. Drop may call back into Deliver with member events, and that
        // recursion ends because a session is dropped at most once.
        foreach (var (to, frame) in outbox)
            if (!to.TrySend(frame)) Drop(to, "it does not read what it is sent");
    }

    void Drop(Session session, string? why)
    {
        // The reader, the writer and any Deliver may all arrive here for one session; the first
        // does the work and the rest return.
        if (!session.MarkDropped()) return;
        if (why is not null) _log?.Invoke($"connection of {session.Account ?? "a guest"} dropped: {why}");
        session.Close();
        var outbox = new List<(Session, JsonObject)>();
        // The account stays set on the session, because AnnounceMember needs it to tell the rooms
        // who left.
        lock (_sync)
        {
            _sessions.Remove(session);
            foreach (var (name, room) in _rooms)
                if (room.Members.Remove(session)) AnnounceMember(room, name, session, joined: false, outbox);
        }
        Deliver(outbox);
    }

    // ---- Requests (under the lock) -------------------------------------------
    void Handle(Session s, JsonObject req, List<(Session, JsonObject)> outbox)
    {
        // The number is echoed in the reply so that the client can match it to its request; a
        // missing one becomes 0. A field of the wrong JSON type throws, which ends this connection
        // through ServeAsync.
        long seq = (long?)req["seq"] ?? 0;
        string op = (string?)req["op"] ?? "";
        JsonObject reply;
        // Login is the one request open to a guest. The handlers below can therefore rely on
        // Account being set.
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

    /// <summary>
    /// The common shape of an answer; handlers add their own fields to the object it returns.
    /// </summary>
    static JsonObject Reply(long seq, int code) => new() { ["op"] = "reply", ["seq"] = seq, ["code"] = code };

    JsonObject Login(Session s, JsonObject req, long seq)
    {
        // One account per connection: a client logs in again on a new connection.
        if (s.Account is not null) return Reply(seq, ChatStatus.BadRequest);
        string account = (string?)req["account"] ?? "";
        // The application is checked before the account. An unknown account and a wrong token give
        // the same code, so the reply does not tell them apart.
        int code = !SameText((string?)req["appKey"], _config.AppKey) || !SameText((string?)req["appSecret"], _config.AppSecret)
            ? ChatStatus.AppAuthFailed
            : !_config.Accounts.TryGetValue(account, out var token) || !SameText((string?)req["token"], token)
                ? ChatStatus.TokenInvalid
                : ChatStatus.Success;
        // A refused login leaves the session a guest, and the client may try again on the same
        // connection. Several connections may hold the same account at once.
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
        // Must run before the account is cleared: AnnounceMember says nothing for a session
        // without an account, and the room members would miss the departure.
        LeaveAllRooms(s, outbox);
        s.Account = null;
        return reply;
    }

    JsonObject Join(Session s, JsonObject req, long seq, List<(Session, JsonObject)> outbox)
    {
        // Every name gets its own result, in the order asked. The reply's overall code is Success
        // even when single names were refused.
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
            // Add returns false for a room already joined, so joining twice succeeds without a
            // second announcement.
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
        // Looks the room up without creating it; an unknown room and one not joined get the same
        // code.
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

    /// <summary>
    /// Used by both LeaveAll, which returns the names to the client, and Logout, which ignores
    /// them.
    /// </summary>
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
        // Counts accounts, not connections: one account on two connections, a second account and
        // the bot make 3. An unknown room counts 0, and the asker need not be a member.
        reply["count"] = _rooms.TryGetValue(name, out var room) ? room.MemberAccounts().Count + (room.HasBot ? 1 : 0) : 0;
        return reply;
    }

    JsonObject SendMessage(Session s, JsonObject req, long seq, List<(Session, JsonObject)> outbox)
    {
        // The sender comes from the login and not from the request, so a client cannot write in
        // another account's name.
        string from = s.Account!;
        string to = (string?)req["to"] ?? "";
        int chatType = (int?)req["chatType"] ?? -1;
        string kind = (string?)req["kind"] ?? "";
        if (kind is not ("text" or "custom") || to.Length == 0) return Reply(seq, ChatStatus.BadRequest);
        // The id is taken before the target is checked, so a refused message leaves a gap; ids
        // still rise.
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
            // The sending connection is left out, as its reply carries the id and time. Other
            // connections of the same account in the room do get the push.
            Deliver(room, message, except: s, outbox);
            // The bot's answer follows the message it answers and goes to the sender too. It is
            // delivered directly, not through SendMessage, so it cannot set off another answer.
            if (room.HasBot && kind == "text") Deliver(room, BotAnswer(to, from, (string)message["text"]!), except: null, outbox);
        }
        else if (chatType == ChatFrames.UserChat)
        {
            if (!_config.Accounts.ContainsKey(to)) return Reply(seq, ChatStatus.UserNotFound);
            // A blocked sender still gets Success and an id, and is not told that the message went
            // nowhere.
            if (!Blocks(to, from))
                foreach (var target in _sessions.Where(x => x.Account == to))
                    outbox.Add((target, Push(message)));
        }
        else return Reply(seq, ChatStatus.BadRequest);
        var reply = Reply(seq, ChatStatus.Success);
        // Cloned because a JSON node can have one parent, and this one already belongs to the
        // message.
        reply["id"] = message["id"]!.DeepClone();
        reply["time"] = message["time"]!.DeepClone();
        return reply;
    }

    /// <summary>
    /// Fills in the configured reply: "Hi {sender}: {text}" for "hello" from ann becomes "Hi ann:
    /// hello". It takes its own message id, the one after the message it answers when called from
    /// SendMessage.
    /// </summary>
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
        // Drops the oldest entries beyond the limit: with a limit of 3, a fourth message removes
        // the first. With 0 the list is empty again at once, yet the message is still pushed.
        if (room.History.Count > _config.HistoryLimit) room.History.RemoveRange(0, room.History.Count - _config.HistoryLimit);
        string from = (string)message["from"]!;
        // Members have an account here: joining needs a login, and Logout leaves the rooms before
        // it clears the account.
        foreach (var member in room.Members)
            if (member != except && !Blocks(member.Account!, from))
                outbox.Add((member, Push(message)));
    }

    /// <summary>
    /// Copies the message for each receiver, since one node cannot sit in several frames and the
    /// history keeps the first.
    /// </summary>
    static JsonObject Push(JsonObject message) => new() { ["op"] = "message", ["message"] = message.DeepClone() };

    JsonObject History(Session s, JsonObject req, long seq)
    {
        string name = (string?)req["room"] ?? "";
        if (!_rooms.TryGetValue(name, out var room) || !room.Members.Contains(s)) return Reply(seq, ChatStatus.RoomNotJoined);
        // A negative count becomes 0, and one larger than the history becomes all of it.
        int count = Math.Clamp((int?)req["count"] ?? 0, 0, room.History.Count);
        bool oldestFirst = (int?)req["direction"] == 1;
        // Both ways list the messages oldest first; the direction chooses which end they come
        // from. With 10 kept and a count of 3, direction 1 gives the first three, anything else
        // the last three, and remain is 7.
        var picked = oldestFirst ? room.History.Take(count) : room.History.Skip(room.History.Count - count);
        var reply = Reply(seq, ChatStatus.Success);
        reply["room"] = name;
        reply["remain"] = room.History.Count - count;
        // The array is built here, still under the lock, so later messages cannot change the
        // history while it is read.
        reply["messages"] = new JsonArray(picked.Select(m => (JsonNode?)m.DeepClone()).ToArray());
        return reply;
    }

    JsonObject Block(Session s, JsonObject req, long seq)
    {
        string user = (string?)req["user"] ?? "";
        // The bot can be blocked as well, although it need not be among the accounts.
        if (!_config.Accounts.ContainsKey(user) && user != _config.Bot.Account) return Reply(seq, ChatStatus.UserNotFound);
        if (!_blocked.TryGetValue(s.Account!, out var set)) _blocked[s.Account!] = set = new HashSet<string>(StringComparer.Ordinal);
        // A request without "block" counts as false and lifts the block.
        if ((bool?)req["block"] == true) set.Add(user);
        else set.Remove(user);
        var reply = Reply(seq, ChatStatus.Success);
        reply["user"] = user;
        return reply;
    }

    /// <summary>
    /// Works one way: the account does not hear the sender, but the sender still hears the account.
    /// </summary>
    bool Blocks(string account, string sender) => _blocked.TryGetValue(account, out var set) && set.Contains(sender);

    /// <summary>Tells the other members when an account's first session joins a room or its last one leaves.</summary>
    static void AnnounceMember(Room room, string name, Session s, bool joined, List<(Session, JsonObject)> outbox)
    {
        // Called after the session was added or removed, so m != s fits both cases. If ann is in
        // the room on two connections, neither the second join nor the first leave is announced.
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
        /// <summary>
        /// Holds connections, so one account can be in here several times; MemberAccounts folds
        /// them into one.
        /// </summary>
        public readonly HashSet<Session> Members = new();
        public readonly List<JsonObject> History = new();
        public bool HasBot;

        public HashSet<string> MemberAccounts() => Members.Where(m => m.Account is not null).Select(m => m.Account!).ToHashSet();
    }

    /// <summary>One connection: its stream, its own bounded queue of frames to write, and who is logged in on it.</summary>
    sealed class Session(TcpClient client, int outboxFrames)
    {
        /// <summary>
        /// When the queue is full, TryWrite returns false instead of waiting, which is how Deliver
        /// notices a peer that stopped reading. WriteQueuedAsync is its single reader.
        /// </summary>
        readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(outboxFrames) { SingleReader = true });
        readonly CancellationTokenSource _closing = new();
        int _dropped;
        public readonly NetworkStream Stream = client.GetStream();
        /// <summary>
        /// Completed from the start, so that waiting on a session whose tasks were not yet assigned
        /// does not hang.
        /// </summary>
        public Task Served = Task.CompletedTask;
        /// <summary>
        /// Null for a guest, before login and again after logout.
        /// </summary>
        public string? Account;

        public CancellationToken Closing => _closing.Token;

        /// <summary>False when the queue is full or the connection closed.</summary>
        public bool TrySend(JsonObject frame) => _outbox.Writer.TryWrite(ChatFrames.Encode(frame));

        public async Task WriteQueuedAsync()
        {
            // One loop writes the frames in the order they were queued, so their bytes cannot mix
            // on the stream.
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(Closing)) await Stream.WriteAsync(bytes, Closing);
        }

        /// <summary>True for the first caller only.</summary>
        public bool MarkDropped() => Interlocked.Exchange(ref _dropped, 1) == 0;

        public void Close()
        {
            // From here TrySend returns false. The cancel comes before the socket is closed, so
            // that the faults the close causes in the reader and writer find Closing set and
            // LogFault stays quiet. Frames still queued may go unsent. A second call, as when Stop
            // closes and Drop follows, does no harm.
            _outbox.Writer.TryComplete();
            _closing.Cancel();
            client.Close();
        }
    }
}
