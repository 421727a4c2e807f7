using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tideline.Engine;

namespace Tideline.Chat;

/// <summary>
/// The client side of the chat service: initialisation, login, rooms, messages, history, blocking and
/// reconnection. Socket work runs on the connection's threads; every result is queued under one lock and
/// handed to its callback or listener in <see cref="Update"/>, which the client's own component runs each
/// frame on the main thread. The app secret and the login token are never logged.
/// </summary>
public sealed class ChatClient
{
    static readonly TimeSpan LoginTimeout = TimeSpan.FromSeconds(5);
    const int FirstRetryMs = 100, LastRetryMs = 2000;

    /// <summary>The client that the game uses; tests and tools may make more.</summary>
    public static ChatClient Instance { get; } = new();

    readonly object _lock = new();
    readonly Queue<Action> _results = new();
    readonly Dictionary<long, (ChatConnection Conn, Action<JsonObject> OnReply)> _pending = new();
    long _lastSeq;

    // Under _lock: what the worker threads share with the main thread.
    readonly HashSet<string> _joinedRooms = new(StringComparer.Ordinal);
    string? _appKey, _appSecret;
    IPEndPoint? _endpoint;
    ChatConfig? _config;
    string? _account, _token;
    ChatConnection? _connection;   // set while logged in
    bool _wantOnline;               // between a successful login and logout: reconnect when lost
    int _generation;                // bumped by every login, logout and initialisation; stale workers stop

    // Main thread only.
    readonly HashSet<string> _roomsKeptLocally = new(StringComparer.Ordinal);
    ChatClientPump? _pump;
    ChatLocalHistory? _history;
    IChatReconnectListener? _reconnectListener;
    IChatRoomMemberListener? _memberListener;
    IChatReceiveListener? _receiveListener;

    /// <summary>Sets the client up for a service zone; drops any session of an earlier initialisation. Returns a status (0 success).</summary>
    public int Initialise(string appKey, string appSecret, ChatConfig config)
    {
        if (string.IsNullOrWhiteSpace(appKey) || string.IsNullOrWhiteSpace(appSecret) || string.IsNullOrWhiteSpace(config.CachePath))
            return ChatStatus.InvalidArgument;
        var zones = BuiltInResources.Load<ChatZones>("chatZones");
        if (zones is null || !zones.zones.TryGetValue(config.Zone, out var address) || !IPEndPoint.TryParse(address, out var endpoint))
            return ChatStatus.UnknownZone;
        Disconnect();
        Directory.CreateDirectory(config.CachePath);
        lock (_lock)
        {
            // Results of the earlier session are not this one's.
            _results.Clear();
            _appKey = appKey;
            _appSecret = appSecret;
            _endpoint = endpoint;
            _config = config;
        }
        if (EngineObject.IsUnset(_pump))
        {
            var host = new SceneObject("ChatClient") { Hidden = true };
            SceneObject.KeepAcrossLoads(host);
            _pump = host.AddComponent<ChatClientPump>();
        }
        _pump!.Client = this;
        return ChatStatus.Success;
    }

    /// <summary>Runs the queued results; called once a frame on the main thread by the client's component.</summary>
    public void Update()
    {
        Action[] due;
        lock (_lock)
        {
            if (_results.Count == 0) return;
            due = _results.ToArray();
            _results.Clear();
        }
        foreach (var result in due)
        {
            try { result(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    // ---- Session ---------------------------------------------------------------
    public void Login(string account, string token, Action<ChatLoginEvent> done)
    {
        if (string.IsNullOrWhiteSpace(account) || string.IsNullOrEmpty(token))
        {
            Post(() => done(new ChatLoginEvent(ChatStatus.InvalidArgument, account ?? "")));
            return;
        }
        bool initialised;
        lock (_lock) initialised = _endpoint is not null;
        if (!initialised)
        {
            Post(() => done(new ChatLoginEvent(ChatStatus.NotInitialised, account)));
            return;
        }
        DropSession();
        int generation;
        lock (_lock)
        {
            _account = account;
            _token = token;
            generation = _generation;
        }
        WorkerThread.Start("chat login", _ =>
        {
            int code = OpenSession(generation);
            Post(() =>
            {
                if (code == ChatStatus.Success) _history = new ChatLocalHistory(_config!.CachePath, account);
                done(new ChatLoginEvent(code, account));
            });
        }, _ => Post(() => done(new ChatLoginEvent(ChatStatus.ConnectFailed, account))));
    }

    public void Logout(Action<ChatLogoutEvent> done)
    {
        string account;
        lock (_lock) account = _account ?? "";
        Request(new JsonObject { ["op"] = "logout" }, reply =>
        {
            Disconnect();
            done(new ChatLogoutEvent(Code(reply), account));
        });
    }

    /// <summary>Connects and logs in on the calling worker thread; on success the connection becomes the session's.</summary>
    int OpenSession(int generation)
    {
        IPEndPoint endpoint;
        JsonObject login;
        lock (_lock)
        {
            if (generation != _generation) return ChatStatus.ConnectFailed;
            endpoint = _endpoint!;
            login = new JsonObject
            {
                ["op"] = "login", ["appKey"] = _appKey, ["appSecret"] = _appSecret, ["account"] = _account, ["token"] = _token,
            };
        }
        var conn = ChatConnection.Open(endpoint, OnFrame, OnLost);
        if (conn is null) return ChatStatus.ConnectFailed;

        var replied = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Register(conn, login, reply => replied.TrySetResult(Code(reply)));
        if (!conn.Send(login) || !replied.Task.Wait(LoginTimeout)) replied.TrySetResult(ChatStatus.ConnectFailed);
        int code = replied.Task.Result;
        lock (_lock)
        {
            if (code == ChatStatus.Success && generation == _generation)
            {
                _connection = conn;
                _wantOnline = true;
                return code;
            }
        }
        conn.Close();
        FailPending(conn);
        return code == ChatStatus.Success ? ChatStatus.ConnectFailed : code;
    }

    /// <summary>Closes the session without logging out (at quit); the service sees the connection end.</summary>
    public void Disconnect()
    {
        DropSession();
        _history = null;
    }

    /// <summary>Closes the session without reporting a loss and stops any reconnection; pending requests fail.</summary>
    void DropSession()
    {
        ChatConnection? conn;
        lock (_lock)
        {
            conn = _connection;
            _connection = null;
            _wantOnline = false;
            _generation++;
            _joinedRooms.Clear();
        }
        if (conn is null) return;
        conn.Close();
        FailPending(conn);
    }

    void OnLost(ChatConnection conn)
    {
        int generation;
        lock (_lock)
        {
            if (_connection != conn) { generation = -1; }
            else
            {
                _connection = null;
                generation = _wantOnline ? _generation : -1;
            }
        }
        FailPending(conn);
        if (generation < 0) return;
        Log(2, "connection lost, reconnecting");
        Post(() => _reconnectListener?.OnReconnect(new ChatReconnectEvent(ChatStatus.ConnectionLost, ChatReconnectState.Disconnected)));
        WorkerThread.Start("chat reconnect", _ => Reconnect(generation));
    }

    /// <summary>Retries with a growing pause until logged in again, refused, or superseded; then joins the rooms again.</summary>
    void Reconnect(int generation)
    {
        int pause = FirstRetryMs;
        while (true)
        {
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, LastRetryMs);
            lock (_lock)
                if (generation != _generation || !_wantOnline) return;
            int code = OpenSession(generation);
            if (code == ChatStatus.Success) break;
            if (code is ChatStatus.AppAuthFailed or ChatStatus.TokenInvalid)
            {
                lock (_lock) if (generation == _generation) _wantOnline = false;
                Log(1, "reconnection refused, code " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Post(() => _reconnectListener?.OnReconnect(new ChatReconnectEvent(code, ChatReconnectState.Failed)));
                return;
            }
        }
        string[] rooms;
        lock (_lock) rooms = _joinedRooms.ToArray();
        void Reconnected(JsonObject reply)
        {
            Log(3, "reconnected");
            _reconnectListener?.OnReconnect(new ChatReconnectEvent(Code(reply), ChatReconnectState.Reconnected));
        }
        if (rooms.Length == 0) Post(() => Reconnected(new JsonObject { ["code"] = ChatStatus.Success }));
        else Request(new JsonObject { ["op"] = "join", ["rooms"] = ToArray(rooms) }, Reconnected);
    }

    public void SetReconnectListener(IChatReconnectListener? listener) => _reconnectListener = listener;
    public void SetRoomMemberListener(IChatRoomMemberListener? listener) => _memberListener = listener;
    public void SetReceiveListener(IChatReceiveListener? listener) => _receiveListener = listener;

    // ---- Rooms -------------------------------------------------------------------
    /// <summary>Joins every room in one request; the callback runs once per room.</summary>
    public void JoinRooms(IReadOnlyList<string> rooms, Action<ChatRoomEvent> eachDone)
    {
        Request(new JsonObject { ["op"] = "join", ["rooms"] = ToArray(rooms) }, reply =>
        {
            if (reply["rooms"] is not JsonArray results)
            {
                foreach (var room in rooms) eachDone(new ChatRoomEvent(Code(reply), room));
                return;
            }
            foreach (var result in results)
            {
                var room = (string)result!["room"]!;
                int code = Code(result);
                if (code == ChatStatus.Success) lock (_lock) _joinedRooms.Add(room);
                eachDone(new ChatRoomEvent(code, room));
            }
        });
    }

    public void LeaveRoom(string room, Action<ChatRoomEvent> done) =>
        Request(new JsonObject { ["op"] = "leave", ["room"] = room }, reply =>
        {
            lock (_lock) _joinedRooms.Remove(room);
            done(new ChatRoomEvent(Code(reply), room));
        });

    public void LeaveAllRooms(Action<ChatLeaveAllEvent> done) =>
        Request(new JsonObject { ["op"] = "leaveAll" }, reply =>
        {
            lock (_lock) _joinedRooms.Clear();
            var left = (reply["rooms"] as JsonArray)?.Select(r => (string)r!).ToArray() ?? [];
            done(new ChatLeaveAllEvent(Code(reply), left));
        });

    /// <summary>The callback gets the status, the room and its member count.</summary>
    public void GetRoomMemberCount(string room, Action<int, string, int> done) =>
        Request(new JsonObject { ["op"] = "memberCount", ["room"] = room },
            reply => done(Code(reply), room, (int?)reply["count"] ?? 0));

    // ---- Messages ------------------------------------------------------------------
    /// <summary>Sends a text; returns the message as it leaves, and calls back with the status and the message as sent.</summary>
    public ChatMessage SendText(string receiver, ChatType chatType, string text, string extra, Action<int, ChatMessage>? done)
    {
        var message = new ChatMessage { ChatType = chatType, MessageType = ChatMessageType.Text, TargetId = receiver, Content = text, Extra = extra };
        Send(message, new JsonObject { ["kind"] = "text", ["text"] = text }, done);
        return message;
    }

    /// <summary>Sends bytes that the receivers see as UTF-8 text.</summary>
    public ChatMessage SendCustom(string receiver, ChatType chatType, byte[] data, Action<int, ChatMessage>? done)
    {
        var message = new ChatMessage { ChatType = chatType, MessageType = ChatMessageType.Custom, TargetId = receiver, Content = Encoding.UTF8.GetString(data) };
        Send(message, new JsonObject { ["kind"] = "custom", ["data"] = Convert.ToBase64String(data) }, done);
        return message;
    }

    /// <summary>Sends one text to each user; returns 0 when sent off, else the status (results are not reported).</summary>
    public int SendTextToUsers(string text, IReadOnlyList<string> receivers)
    {
        lock (_lock) if (_connection is null) return ChatStatus.NotLoggedIn;
        foreach (var receiver in receivers) SendText(receiver, ChatType.User, text, "", null);
        return ChatStatus.Success;
    }

    void Send(ChatMessage message, JsonObject request, Action<int, ChatMessage>? done)
    {
        lock (_lock) message.SenderId = _account ?? "";
        request["op"] = "send";
        request["chatType"] = (int)message.ChatType;
        request["to"] = message.TargetId;
        request["extra"] = message.Extra;
        Request(request, reply =>
        {
            int code = Code(reply);
            if (code == ChatStatus.Success)
            {
                message.MessageId = (long)reply["id"]!;
                message.SendTime = (long)reply["time"]!;
                message.Status = ChatSendStatus.Sent;
                Keep(message.TargetId, message);
            }
            else message.Status = ChatSendStatus.Failed;
            done?.Invoke(code, message);
        });
    }

    void Received(ChatMessage message)
    {
        Keep(message.ChatType == ChatType.Room ? message.TargetId : message.SenderId, message);
        _receiveListener?.OnReceive(message);
    }

    void Keep(string conversation, ChatMessage message)
    {
        if (message.ChatType == ChatType.Room && !_roomsKeptLocally.Contains(conversation)) return;
        _history?.Add(conversation, message);
    }

    // ---- History and blocking --------------------------------------------------------
    /// <summary>Whether room messages of these rooms go to the local store (private messages always do).</summary>
    public void SetRoomHistorySaved(bool save, IEnumerable<string> rooms)
    {
        foreach (var room in rooms)
            if (save) _roomsKeptLocally.Add(room);
            else _roomsKeptLocally.Remove(room);
    }

    /// <summary>The room's latest messages (direction 0) or its oldest (direction 1), as the service keeps them.</summary>
    public void QueryRoomHistory(string room, int count, int direction, Action<ChatRoomHistory> done) =>
        Request(new JsonObject { ["op"] = "history", ["room"] = room, ["count"] = count, ["direction"] = direction }, reply =>
        {
            var messages = (reply["messages"] as JsonArray)?.Select(ChatJson.FromWire).OfType<ChatMessage>().ToList() ?? new List<ChatMessage>();
            done(new ChatRoomHistory(Code(reply), room, (int?)reply["remain"] ?? 0, messages));
        });

    /// <summary>Messages of one conversation from the local store of the logged-in account (see <see cref="ChatLocalHistory.Query"/>).</summary>
    public void QueryLocalHistory(string targetId, ChatType chatType, long startMessageId, int count, int direction, Action<ChatHistoryRecord> done)
    {
        var history = _history;
        Post(() => done(history is null
            ? new ChatHistoryRecord(ChatStatus.NotLoggedIn, targetId, chatType, [])
            : new ChatHistoryRecord(ChatStatus.Success, targetId, chatType, history.Query(targetId, chatType, startMessageId, count, direction))));
    }

    /// <summary>The callback gets the status and whether the change was made.</summary>
    public void BlockUser(string userId, bool block, Action<int, bool> done) =>
        Request(new JsonObject { ["op"] = "block", ["user"] = userId, ["block"] = block }, reply =>
        {
            int code = Code(reply);
            done(code, code == ChatStatus.Success);
        });

    // ---- Plumbing ----------------------------------------------------------------------
    /// <summary>Sends a request on the session; its reply (or the failure to send it) reaches the callback on the main thread.</summary>
    void Request(JsonObject request, Action<JsonObject> onReply)
    {
        ChatConnection? conn;
        lock (_lock) conn = _connection;
        if (conn is not null)
        {
            long seq = Register(conn, request, reply => Post(() => onReply(reply)));
            if (conn.Send(request)) return;
            lock (_lock) _pending.Remove(seq);
        }
        Post(() => onReply(new JsonObject { ["code"] = ChatStatus.NotLoggedIn }));
    }

    /// <summary>Numbers the request and remembers who takes its reply (on the receive thread).</summary>
    long Register(ChatConnection conn, JsonObject request, Action<JsonObject> onReply)
    {
        lock (_lock)
        {
            long seq = ++_lastSeq;
            request["seq"] = seq;
            _pending[seq] = (conn, onReply);
            return seq;
        }
    }

    /// <summary>Answers the requests still waiting on a closed connection.</summary>
    void FailPending(ChatConnection conn)
    {
        List<Action<JsonObject>> failed;
        lock (_lock)
        {
            var seqs = _pending.Where(p => p.Value.Conn == conn).Select(p => p.Key).ToList();
            failed = seqs.Select(s => _pending[s].OnReply).ToList();
            foreach (var s in seqs) _pending.Remove(s);
        }
        foreach (var onReply in failed) onReply(new JsonObject { ["code"] = ChatStatus.ConnectionLost });
    }

    /// <summary>
    /// Receive thread: replies go to their requests, pushes to the listeners (through the queue). A frame the
    /// service should not have sent is dropped with a log line; the connection and the game go on.
    /// </summary>
    void OnFrame(JsonObject frame)
    {
        try
        {
            switch ((string?)frame["op"])
            {
                case "reply":
                    Action<JsonObject>? onReply = null;
                    lock (_lock)
                        if (_pending.Remove((long?)frame["seq"] ?? 0, out var entry)) onReply = entry.OnReply;
                    onReply?.Invoke(frame);
                    break;
                case "message":
                    if (ChatJson.FromWire(frame["message"]) is { } message) Post(() => Received(message));
                    break;
                case "member":
                    var member = new ChatMemberEvent((int)frame["type"]!, (string)frame["room"]!, (string)frame["user"]!);
                    Post(() => _memberListener?.OnRoomMember(member));
                    break;
            }
        }
        catch (Exception ex)
        {
            ChatJson.LogMalformed("frame", ex);
        }
    }

    void Post(Action result)
    {
        lock (_lock) _results.Enqueue(result);
    }

    static int Code(JsonNode reply) => (int?)reply["code"] ?? ChatStatus.GeneralFailure;

    static JsonArray ToArray(IEnumerable<string> items) => new(items.Select(i => (JsonNode?)i).ToArray());

    void Log(int level, string text)
    {
        int configured;
        lock (_lock) configured = _config?.LogLevel ?? 0;
        if (level > configured) return;
        var line = "[Chat] " + text;
        if (level == 1) EngineLog.Error(line);
        else if (level == 2) EngineLog.Warning(line);
        else EngineLog.Info(line);
    }
}

/// <summary>Runs the chat client's results on the main thread, once a frame.</summary>
public sealed class ChatClientPump : Component
{
    internal ChatClient? Client;

    protected override void OnFrame() => Client?.Update();

    protected override void OnAppQuit() => Client?.Disconnect();
}
