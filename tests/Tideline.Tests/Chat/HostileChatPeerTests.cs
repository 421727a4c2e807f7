/*
 * Tests both ends of the chat protocol by putting a hand-driven socket on the other side.
 * HostileChatPeerTests starts a real server and attacks it with RawChatPeer connections, while
 * ordinary ChatPeer clients check that the room still works. HostileChatServiceTests turns this
 * round: a bare TcpListener plays the service, and RawChatPeer.Around wraps the accepted socket so
 * that the test can write replies and pushes to a real ChatClient. Zones must be written for the
 * listening port before a client logs in, and ChatWait.Until polls for results that arrive later.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tideline.Chat;
using Tideline.ChatService;
using Tideline.Engine;
using Tideline.Tests.Net;

namespace Tideline.Tests.Chat;

/// <summary>A raw connection to the chat server that speaks the frames by hand and breaks the rules on purpose.</summary>
sealed class RawChatPeer : IDisposable
{
    public RawChatPeer(int port, int receiveBufferBytes = 0)
    {
        Client = new TcpClient();
        // Set before connecting, so that a peer that does not read advertises a small window.
        if (receiveBufferBytes > 0) Client.ReceiveBufferSize = receiveBufferBytes;
        Client.Connect(IPAddress.Loopback, port);
        Stream = Client.GetStream();
        // Bounds Read and ClosedByServer, so a server that keeps the connection open fails the
        // test after 10 seconds instead of hanging it.
        Stream.ReadTimeout = 10_000;
    }

    RawChatPeer(TcpClient accepted)
    {
        Client = accepted;
        Stream = accepted.GetStream();
        Stream.ReadTimeout = 10_000;
    }

    /// <summary>The service's side of a connection a client made.</summary>
    public static RawChatPeer Around(TcpClient accepted) => new(accepted);

    public TcpClient Client { get; }
    public NetworkStream Stream { get; }

    /// <summary>
    /// Sends a frame as a 4-byte big-endian length and a UTF-8 body. The length counts bytes, not
    /// characters: "[1,2]" goes out as 0, 0, 0, 5 and then five bytes. Taking text instead of a
    /// JsonObject lets duplicate keys and non-JSON reach the wire unchanged.
    /// </summary>
    public void Write(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
        Stream.Write(header);
        Stream.Write(body);
    }

    public JsonObject? Read() => ChatFrames.Read(Stream);

    /// <summary>
    /// Sends the login as seq 1 and blocks until the reply, so later requests on this connection
    /// start at seq 2. The next frame to arrive must be the login reply, or the assertion fails.
    /// </summary>
    public void Login(ChatServerHost host, string account)
    {
        Stream.Write(ChatFrames.Encode(new JsonObject
        {
            ["op"] = "login", ["seq"] = 1, ["appKey"] = host.Config.AppKey, ["appSecret"] = host.Config.AppSecret,
            ["account"] = account, ["token"] = host.Token(account),
        }));
        Assert.Equal(ChatStatus.Success, (int)Read()!["code"]!);
    }

    /// <summary>True once the server has closed the connection (reads until the end, bounded by the read time-out).</summary>
    public bool ClosedByServer()
    {
        // Read returns 0 at an orderly close, which ends the loop. A read time-out arrives as an
        // IOException around a SocketException and means the connection is still open, so it has
        // to be told apart from a reset before the general catch.
        try
        {
            var sink = new byte[4096];
            while (Stream.Read(sink) > 0) { }
            return true;
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock }) { return false; }
        catch (IOException) { return true; }  // reset rather than closed: closed all the same
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>The chat server against peers that send broken frames, stop reading, stall mid-frame or come in crowds.</summary>
[Collection("Engine")]
public sealed class HostileChatPeerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        // Goes backwards because a host is added before the peers that connect to it: the peers
        // close first and their server last.
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        _world.Dispose();
    }

    ChatServerHost Host(Action<ChatServerConfig>? configure = null)
    {
        var host = new ChatServerHost(configure: configure);
        _cleanup.Add(host);
        // Must come before a ChatPeer is made for this host, since the port is chosen anew for
        // every host.
        ChatWait.ZonesFor(_world, host.Port);
        return host;
    }

    RawChatPeer Raw(ChatServerHost host, int receiveBufferBytes = 0)
    {
        var raw = new RawChatPeer(host.Port, receiveBufferBytes);
        _cleanup.Add(raw);
        return raw;
    }

    ChatPeer Peer(ChatServerHost host, string account)
    {
        var peer = new ChatPeer(_world, host, account);
        _cleanup.Add(new Disconnects(peer.Client));
        return peer;
    }

    [Theory]
    [InlineData(false, """{"seq":1,"seq":2}""")]
    [InlineData(true, """{"seq":1,"seq":2}""")]
    [InlineData(true, """{"op":"join","seq":3,"rooms":{"a":1,"a":2}}""")]  // duplicated deeper down
    [InlineData(true, """{"op":"join","seq":"three"}""")]                   // a field of the wrong kind
    [InlineData(false, """[1,2]""")]
    public void A_malformed_frame_ends_only_its_own_connection(bool loggedIn, string frame)
    {
        var host = Host();
        var alice = Peer(host, "alice");
        alice.Join("harbour");
        var raw = Raw(host);
        // Without the login the bad frame is the first one the server reads on this connection;
        // with it, the frame meets a connection that already has an account.
        if (loggedIn) raw.Login(host, "bob");

        raw.Write(frame);
        Assert.True(raw.ClosedByServer(), "the server closes the connection that sent the frame");

        // The count of 1 is answered over alice's own connection, so it shows that she is still
        // served. Carol's join then raises it to 2, which shows that new connections are still
        // accepted too.
        Assert.Equal(1, alice.MemberCount("harbour"));
        alice.Send("harbour", ChatType.Room, "still here");
        Peer(host, "carol").Join("harbour");
        Assert.Equal(2, alice.MemberCount("harbour"));
    }

    [Fact]
    public void A_member_that_stops_reading_is_dropped_and_the_room_goes_on()
    {
        // A small outbox makes the server run out of room for the silent member after few
        // messages.
        var host = Host(c => c.OutboxFrames = 8);
        var alice = Peer(host, "alice");
        var bob = Peer(host, "bob");
        alice.Join("harbour");
        bob.Join("harbour");
        var mallory = Raw(host, receiveBufferBytes: 4096);
        mallory.Login(host, "carol");
        // Written by hand as seq 2, following the login. The join reply is left unread, because
        // this peer reads nothing from here on.
        mallory.Stream.Write(ChatFrames.Encode(new JsonObject { ["op"] = "join", ["seq"] = 2, ["rooms"] = new JsonArray("harbour") }));
        ChatWait.Until(_world, () => alice.MemberCount("harbour") == 3, "carol in the room");

        // Far more than the small window, the server's socket buffer and an outbox of 8 frames hold.
        var text = new string('浪', 5000);
        // The character takes 3 bytes in UTF-8, so a text is over 15,000 bytes and the 150
        // together exceed 2.25 MB. The index at the end makes the texts distinct, so a lost,
        // repeated or reordered message shows in the comparison.
        for (int i = 0; i < 150; i++) bob.Send("harbour", ChatType.Room, text + i);

        ChatWait.Until(_world, () => alice.Received.Count == 150, "every message at alice");
        Assert.Equal(Enumerable.Range(0, 150).Select(i => text + i), alice.Received.Select(m => m.Content));
        // Three members were connected, so 2 means that the server has let go of the silent one
        // and kept alice and bob.
        ChatWait.Until(_world, () => host.Server.ConnectionCount == 2, "the silent member to be dropped");
        Assert.Equal(2, alice.MemberCount("harbour"));
        // The same account can log in and join again once its stuck connection is gone.
        Peer(host, "carol").Join("harbour");
    }

    [Fact]
    public void Connections_past_the_cap_are_closed_as_they_come()
    {
        var host = Host(c => c.MaxConnections = 3);
        var held = Enumerable.Range(0, 3).Select(_ => Raw(host)).ToList();
        // Connect can return before the server has accepted the socket, so the count has to reach
        // 3 before the fourth attempt means anything.
        ChatWait.Until(_world, () => host.Server.ConnectionCount == 3, "three connections served");

        Assert.True(Raw(host).ClosedByServer(), "a fourth connection is closed");

        held[0].Dispose();
        // Alice may connect only after the count has fallen to 2; earlier she would be the one
        // past the cap.
        ChatWait.Until(_world, () => host.Server.ConnectionCount == 2, "the server to see a connection go");
        Peer(host, "alice").Join("harbour");
    }

    [Theory]
    [InlineData(new byte[] { 0 })]                             // a header cut after its first byte
    [InlineData(new byte[] { 0, 0, 4, 0, (byte)'{', (byte)'"' })]  // a body of 1024 announced, 2 sent
    public void A_frame_that_does_not_complete_in_time_ends_its_connection(byte[] partial)
    {
        // The limit of 0.2 seconds lies far below the peer's 10-second read time-out, so
        // ClosedByServer returns true because the server acted, not because the test waited.
        var host = Host(c => c.FrameTimeoutSeconds = 0.2);
        // Opened before the stalled peer and silent for longer, so its later login shows that the
        // time limit runs on a begun frame and not on silence.
        var idle = Raw(host);
        var stalled = Raw(host);
        stalled.Stream.Write(partial);
        Assert.True(stalled.ClosedByServer(), "the stalled frame's connection is closed");

        // Idle between frames is allowed.
        idle.Login(host, "alice");
    }

    [Fact]
    public void Connections_are_served_without_a_thread_each()
    {
        var host = Host();
        // These peers do not log in; a bare connection already counts towards ConnectionCount.
        for (int i = 0; i < 100; i++) Raw(host);
        ChatWait.Until(_world, () => host.Server.ConnectionCount == 100, "a hundred connections");
        // The accept worker is the server's only named thread (an ended one of an earlier server may linger a moment).
        ChatWait.Until(_world, () => ProcessProbe.ThreadsNamed("chat-server") == 1, "the accept worker alone");
    }

    /// <summary>
    /// Lets a chat client sit in the cleanup list, where disposal has to mean Disconnect.
    /// </summary>
    sealed class Disconnects(ChatClient client) : IDisposable
    {
        public void Dispose() => client.Disconnect();
    }
}

/// <summary>The chat client against a service that sends frames it should not: each is dropped with a log line.</summary>
[Collection("Engine")]
public sealed class HostileChatServiceTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
    /// Start.
    /// </summary>
    readonly TcpListener _service = new(IPAddress.Loopback, 0);
    readonly ChatClient _client = new();

    public HostileChatServiceTests()
    {
        _service.Start();
        ChatWait.ZonesFor(_world, ((IPEndPoint)_service.LocalEndpoint).Port);
        Assert.Equal(0, _client.Initialise("key", "secret", new ChatConfig { CachePath = Path.Combine(_world.PersistentPath, "chat"), Zone = "test" }));
    }

    public void Dispose()
    {
        _client.Disconnect();
        _service.Stop();
        _world.Dispose();
    }

    /// <summary>Logs the client in and hands back the service's side of the connection.</summary>
    RawChatPeer LoggedIn(Received received)
    {
        // The listeners go in before the login, so a push that follows the reply at once is not
        // missed.
        _client.SetReceiveListener(received);
        _client.SetReconnectListener(received);
        int? code = null;
        var accepted = _service.AcceptTcpClientAsync();
        _client.Login("alice", "token", e => code = e.Code);
        // Blocks without stepping the world. Only the wait for the login callback further down
        // goes through ChatWait with the world.
        Assert.True(accepted.Wait(TimeSpan.FromSeconds(10)), "the client connects");
        var side = RawChatPeer.Around(accepted.Result);
        var login = side.Read()!;
        // Echoes the seq that the client chose, which is how the reply finds its request.
        side.Write($$"""{"op":"reply","seq":{{(long)login["seq"]!}},"code":0}""");
        ChatWait.Until(_world, () => code is not null, "the login reply");
        Assert.Equal(0, code);
        return side;
    }

    /// <summary>
    /// The text goes into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    static string Message(long id, string text) =>
        $$"""{"id":{{id}},"chatType":1,"from":"bob","to":"harbour","kind":"text","text":"{{text}}","time":1}""";

    [Theory]
    [InlineData("""{"op":"message","op":"message","message":MSG}""")]
    [InlineData("""{"op":"message","message":{"id":7,"id":8,"chatType":1,"time":1}}""")]
    [InlineData("""{"op":"message","message":{"id":"seven","chatType":1,"time":1}}""")]
    [InlineData("""{"op":"message","message":{"id":7,"chatType":1,"kind":"custom","data":"not base64!","time":1}}""")]
    [InlineData("""{"op":"member","room":"harbour"}""")]
    [InlineData("""not json""")]
    public void A_malformed_push_is_dropped_with_a_log_line_and_the_next_one_arrives(string push)
    {
        var received = new Received();
        using var side = LoggedIn(received);
        using var log = EngineLog.Capture();

        // Only the first row holds MSG: there the message itself is sound and the frame around it
        // has the duplicate key. The other rows pass through unchanged.
        side.Write(push.Replace("MSG", Message(1, "twice")));
        side.Write($$"""{"op":"message","message":{{Message(2, "fine")}}}""");
        ChatWait.Until(_world, () => received.Messages.Count == 1, "the good message");

        // Both pushes travel on one stream in order, so a delivered bad push would have come first
        // and stood at index 0.
        Assert.Equal("fine", received.Messages[0].Content);
        Assert.True(log.Contains("[Chat] malformed", LogLevel.Warning));
        // No reconnect event means that the client dropped the frame and kept the connection.
        Assert.Empty(received.Reconnects);
    }

    [Fact]
    public void A_reply_with_a_duplicated_key_is_dropped_and_the_request_takes_the_next_reply()
    {
        using var side = LoggedIn(new Received());
        using var log = EngineLog.Capture();
        int? count = null;
        _client.GetRoomMemberCount("harbour", (_, _, n) => count = n);
        long seq = (long)side.Read()!["seq"]!;

        // Both replies carry the same seq but different counts. A result of 3 or 4 would mean that
        // the bad reply was used; 5 shows that the request was still waiting after it.
        side.Write($$"""{"op":"reply","seq":{{seq}},"code":0,"count":3,"count":4}""");
        side.Write($$"""{"op":"reply","seq":{{seq}},"code":0,"count":5}""");
        ChatWait.Until(_world, () => count is not null, "the member count");
        Assert.Equal(5, count);
        Assert.True(log.Contains("[Chat] malformed frame", LogLevel.Warning));
    }

    sealed class Received : IChatReceiveListener, IChatReconnectListener
    {
        public List<ChatMessage> Messages { get; } = new();
        public List<ChatReconnectEvent> Reconnects { get; } = new();
        public void OnReceive(ChatMessage message) => Messages.Add(message);
        public void OnReconnect(ChatReconnectEvent e) => Reconnects.Add(e);
    }
}
