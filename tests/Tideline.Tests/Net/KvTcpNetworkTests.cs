/*
 * Follows KvTcpNetwork through connecting, sending, receiving, closing and reconnecting against a
 * local GameServer. RecordingClient gathers the callbacks as Events, texts such as "connect 0
 * Connect successfully", and the incoming frames as Messages; both fill only while the world is
 * stepped or UpdateNetwork is called. The result codes are 0 for connected, -3 for a failed
 * attempt, -4 for one that could not start and -5 for a close. HoldAccepts has to come before
 * Connect to keep an attempt pending, and ReleaseAccepts lets it complete. Many tests compare the
 * entire event list, because the order and number of callbacks are part of what scripts rely on.
 */
using System.Text;
using Networks;
using Tideline.Engine;
using Tideline.Tools;

namespace Tideline.Tests.Net;

[Collection("Engine")]
public sealed class KvTcpNetworkTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly GameServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns a client whose first event is the successful connect, so callers count further
    /// events from index 1. The caller disposes it.
    /// </summary>
    RecordingClient ConnectedClient()
    {
        var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        _world.RunUntil(() => client.Events.Count > 0, "the connect result");
        Assert.Equal(new[] { "connect 0 Connect successfully" }, client.Events);
        Assert.True(client.Net.IsConnect());
        return client;
    }

    [Fact]
    public void Echoes_messages_with_signed_header_fields_and_reports_the_close()
    {
        using var client = ConnectedClient();
        // Ids up to 65535 can be sent but are read back as signed 16-bit numbers: 40000 - 65536 =
        // -25536.
        client.Net.SendMessage(40000, Encoding.UTF8.GetBytes("潮汐 hello"));
        client.Net.SendMessage(7, Array.Empty<byte>());
        // 65535 bytes is the largest body the 16-bit length field can carry. The handler sees that
        // length as -1, so the size has to be taken from body.Length, not from head.length.
        var big = Enumerable.Range(0, ushort.MaxValue).Select(i => (byte)(i * 31)).ToArray();
        client.Net.SendMessage(8, big);
        _world.RunUntil(() => client.Messages.Count == 3, "three echoes");

        var first = client.Messages[0];
        Assert.Equal(-25536, first.head.protoId);
        Assert.Equal("潮汐 hello", Encoding.UTF8.GetString(first.body));
        Assert.Equal(first.body.Length, first.head.length);
        Assert.Equal((0, 0), (first.head.srcId, first.head.dstId));
        Assert.Equal((short)7, client.Messages[1].head.protoId);
        Assert.Empty(client.Messages[1].body);
        Assert.Equal(big, client.Messages[2].body);
        Assert.Equal(-1, client.Messages[2].head.length);

        client.Net.Close();
        // Close only queues its event; a step is needed to deliver it.
        _world.Step();
        Assert.False(client.Net.IsConnect());
        Assert.Null(client.Net.ClientSocket);
        Assert.Equal("closed -5 Disconnected!", client.Events[^1]);
    }

    [Fact]
    public void Pushed_frames_arrive_with_the_first_field_as_destination_and_the_second_as_source()
    {
        using var client = ConnectedClient();
        // The client can count as connected before the server has accepted it, and a push sent in
        // that gap would reach nobody.
        _world.RunUntil(() => _server.ConnectionCount == 1, "the server to see the connection");
        _server.Push(12, new byte[] { 9 }, firstId: 1, secondId: 2);
        _world.RunUntil(() => client.Messages.Count == 1, "the pushed frame");
        Assert.Equal((1, 2, 12), (client.Messages[0].head.dstId, client.Messages[0].head.srcId, client.Messages[0].head.protoId));
    }

    [Fact]
    public void Frames_sent_one_byte_at_a_time_arrive_whole_and_in_order()
    {
        _server.SplitFrames = true;
        using var client = ConnectedClient();
        // Each empty body is a bare header: one stands before another frame, where a wrong length
        // would swallow the next header, and one ends the stream.
        var bodies = new[] { "a", "", "a longer body that spans a few dozen bytes", "" };
        for (int i = 0; i < bodies.Length; i++) client.Net.SendMessage(100 + i, Encoding.UTF8.GetBytes(bodies[i]));
        _world.RunUntil(() => client.Messages.Count == bodies.Length, "every echo");
        Assert.Equal(bodies, client.Messages.Select(m => Encoding.UTF8.GetString(m.body)));
        Assert.Equal(new short[] { 100, 101, 102, 103 }, client.Messages.Select(m => m.head.protoId));
    }

    /// <summary>
    /// OnDataReceived only queues the bytes. The handler runs inside UpdateNetwork, so scripts are
    /// called on the thread that drives the updates.
    /// </summary>
    [Fact]
    public void A_message_reaches_the_handler_one_update_after_the_one_that_framed_it()
    {
        using var client = new RecordingClient();
        var frame = GameServer.Frame(0, 0, 5, new byte[] { 1, 2 });
        client.Net.OnDataReceived(new KvNetworkBase.SocketPacket(frame, frame.Length));
        Assert.Empty(client.Messages);
        client.Net.UpdateNetwork();
        Assert.Single(client.Messages);
    }

    [Fact]
    public void Server_drop_turns_the_status_closed_without_a_callback_and_a_reconnect_works()
    {
        using var client = ConnectedClient();
        _world.RunUntil(() => _server.ConnectionCount == 1, "the server to see the connection");
        _server.DropConnections();
        _world.RunUntil(() => !client.Net.IsConnect(), "the status to turn closed");
        _world.Step(10);
        // The only event is still the first connect. A script learns of a drop by asking
        // IsConnect, not through OnClosed.
        Assert.Single(client.Events);

        // Connect first closes the dropped connection, so its overdue close event arrives just
        // before the new result.
        client.Net.Connect();
        _world.RunUntil(() => client.Events.Count == 3, "the reconnect");
        Assert.Equal(new[] { "closed -5 Disconnected!", "connect 0 Connect successfully" }, client.Events.Skip(1));
        client.Net.SendMessage(1, new byte[] { 42 });
        _world.RunUntil(() => client.Messages.Count == 1, "an echo on the new connection");
    }

    [Fact]
    public void No_byte_of_a_connection_closed_mid_frame_reaches_the_next_one()
    {
        using var client = ConnectedClient();
        // Makes the server close partway through a frame, so the client is left holding the start
        // of an echo that never completes.
        _server.CloseMidFrameOnce();
        client.Net.SendMessage(1, Encoding.UTF8.GetBytes("cut in half by the server"));
        // Queued before the reconnect: the frame of a closed connection must not go out on the new one.
        _world.RunUntil(() => !client.Net.IsConnect(), "the server to close mid-frame");
        _world.Step(5);
        client.Net.SendMessage(2, Encoding.UTF8.GetBytes("stale"));

        client.Net.Connect();
        _world.RunUntil(() => client.Net.IsConnect(), "the reconnect");
        client.Net.SendMessage(3, Encoding.UTF8.GetBytes("fresh"));
        _world.RunUntil(() => client.Messages.Count == 1, "the echo on the new connection");
        // Gives a late echo of the stale frame time to turn up before the messages are counted.
        _world.Step(10);

        var only = Assert.Single(client.Messages);
        // Id 3 alone shows that neither the half-received frame 1 nor the unsent frame 2 crossed
        // over; leftover bytes would also have shifted this frame's header.
        Assert.Equal((short)3, only.head.protoId);
        Assert.Equal("fresh", Encoding.UTF8.GetString(only.body));
    }

    [Fact]
    public void Close_during_connect_reports_the_close_then_the_failed_attempt_once_and_it_never_connects()
    {
        // With accepts held, the connect stays pending, so Close hits an attempt still in
        // progress.
        _server.HoldAccepts();
        using var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        _world.Step(3);
        client.Net.Close();
        _world.Step(5);
        // The close is reported first and the abandoned attempt second, once each.
        Assert.Equal(new[] { "closed -5 Disconnected!", "connect -3 Connect failed" }, client.Events);
        Assert.False(client.Net.IsConnect());
        // No timer entry may remain, or the abandoned attempt's watchdog could still act on a
        // later connection.
        Assert.Equal(0, _world.TimerEntries());

        // Read before the release, so the last wait counts only connections accepted after it.
        int accepted = _server.AcceptedCount;
        _server.ReleaseAccepts();
        client.Net.Connect();
        _world.RunUntil(() => client.Net.IsConnect() && client.Events.Count == 3, "a new connect");
        Assert.Equal("connect 0 Connect successfully", client.Events[2]);
        _world.RunUntil(() => _server.AcceptedCount > accepted, "the server to accept it");
    }

    [Fact]
    public void A_second_connect_closes_the_pending_first_attempt_before_its_own_result()
    {
        _server.HoldAccepts();
        using var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        _world.Step(2);
        // The second call closes the first attempt's socket, so one call leads to the close and
        // failure of the old attempt and then a result of its own.
        client.Net.Connect();
        _world.Step(2);
        _server.ReleaseAccepts();
        _world.RunUntil(() => client.Net.IsConnect() && client.Events.Count == 3, "the second attempt");
        // Extra steps, so that a late result of the first attempt would show up as a fourth event.
        _world.Step(10);
        Assert.Equal(new[] { "closed -5 Disconnected!", "connect -3 Connect failed", "connect 0 Connect successfully" }, client.Events);
    }

    [Fact]
    public void A_callback_that_reconnects_gets_the_close_of_that_call_in_the_next_update()
    {
        // Driven by hand, one list per pass.
        using var net = new KvTcpNetwork(4096, 4096);
        // Nothing listens on this port, so each attempt is refused with -3.
        net.SetHostPort("127.0.0.1", Frames.ClosedPort());
        var passes = new List<List<int>>();
        bool reconnected = false;
        net.OnConnect = (_, result, _) =>
        {
            passes[^1].Add(result);
            // Reconnects only once; otherwise each refusal would start another attempt without
            // end.
            if (reconnected) return;
            reconnected = true;
            net.Connect();
        };
        net.OnClosed = (_, result, _) => passes[^1].Add(result);
        net.Connect();
        _world.RunUntil(() =>
        {
            // A new list is opened before each update, so the callbacks record into the pass that
            // delivered them.
            passes.Add(new List<int>());
            net.UpdateNetwork();
            return passes.Sum(p => p.Count) >= 2;
        }, "the refused connect and the close of the reconnect");
        var nonEmpty = passes.Where(p => p.Count > 0).ToList();
        Assert.Equal(new[] { -3 }, nonEmpty[0]);
        // Only the first entry is compared, because the second attempt's own refusal may already
        // follow in the same pass.
        Assert.Equal(-5, nonEmpty[1][0]);
    }

    /// <summary>
    /// Connect queues a close for the old socket, so a callback that reconnects creates the next
    /// event while events are being delivered. Events queued during a pass must wait for the next
    /// one, or the update would never return.
    /// </summary>
    [Fact]
    public void A_script_that_reconnects_from_OnClosed_gets_one_close_per_update()
    {
        _server.HoldAccepts();
        using var client = new RecordingClient(port: _server.Port);
        int closesThisPass = 0, mostInOnePass = 0;
        client.Net.OnClosed = (_, _, _) =>
        {
            mostInOnePass = Math.Max(mostInOnePass, ++closesThisPass);
            // Bounded here so that the test ends even where a pass would deliver without end.
            if (closesThisPass < 50) client.Net.Connect();
        };
        client.Net.Connect();
        client.Net.Close();
        // A pending attempt: its socket exists when the close callback reconnects.
        client.Net.Connect();
        for (int pass = 0; pass < 5; pass++)
        {
            closesThisPass = 0;
            client.Net.UpdateNetwork();
        }
        // Exactly 1, not merely at most 1: a client that delivered no close at all would fail too.
        Assert.Equal(1, mostInOnePass);
    }

    /// <summary>
    /// Both ports lie outside the range 0 to 65535, so the attempt fails before a connection is
    /// tried. It still reports through the event queue and does not throw at the caller.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(70000)]
    public void A_connect_that_cannot_start_reports_minus_four_and_leaves_no_socket(int port)
    {
        using var client = new RecordingClient(port: port);
        client.Net.Connect();
        _world.Step();
        var only = Assert.Single(client.Events);
        // Only the prefix is fixed, since the text after the code is the message of the underlying
        // failure.
        Assert.StartsWith("connect -4 ", only);
        Assert.True(only.Length > "connect -4 ".Length, "the failure's message is passed on");
        Assert.False(client.Net.IsConnect());
        Assert.Null(client.Net.ClientSocket);
        Assert.Equal(0, _world.TimerEntries());

        // There is no socket to close, so Close adds no event. After a refused connect, in the
        // next test, the socket still exists and Close does report.
        client.Net.Close();
        _world.Step();
        Assert.Single(client.Events);
    }

    [Fact]
    public void A_refused_connect_reports_minus_three_and_its_socket_is_closed_by_the_next_close()
    {
        using var client = new RecordingClient(port: Frames.ClosedPort());
        client.Net.Connect();
        _world.RunUntil(() => client.Events.Count == 1, "the refusal");
        Assert.Equal("connect -3 Connect failed", client.Events[0]);
        Assert.Equal(0, _world.TimerEntries());
        client.Net.Close();
        _world.Step();
        Assert.Equal("closed -5 Disconnected!", client.Events[1]);
    }

    [Fact]
    public void A_connect_held_past_the_watchdog_is_abandoned_with_its_socket_closed()
    {
        _server.HoldAccepts();
        using var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        // Includes the pending attempt's own socket, which is the one that must be gone later.
        int socketsWhileHeld = ProcessProbe.SocketsTo(_server.Port);
        // 50 steps of 0.1 make 5.0, at which point the watchdog has not yet reported and its timer
        // entry is still there.
        _world.Step(50, 0.1);
        Assert.Empty(client.Events);
        Assert.Equal(1, _world.TimerEntries());

        _world.Step(3, 0.1);
        _world.RunUntil(() => client.Events.Count == 1, "the abandoned attempt's report");
        Assert.Equal("connect -3 Connect failed", client.Events[0]);
        Assert.Equal(0, _world.TimerEntries());
        // One socket fewer than while held: the watchdog closes the attempt's socket instead of
        // only giving up on it.
        Assert.Equal(socketsWhileHeld - 1, ProcessProbe.SocketsTo(_server.Port));

        _server.ReleaseAccepts();
        // The server accepts again, but the abandoned attempt must not come back as a connection
        // or add an event.
        _world.Step(60, 0.1);
        Assert.False(client.Net.IsConnect());
        Assert.Single(client.Events);
    }

    [Fact]
    public void A_connect_released_before_the_watchdog_succeeds_and_the_watchdog_ends()
    {
        _server.HoldAccepts();
        using var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        // 4.0 in all, short of the 5.0 that a held attempt outlasts in the test above.
        _world.Step(40, 0.1);
        _server.ReleaseAccepts();
        _world.RunUntil(() => client.Events.Count == 1, "the released connect");
        Assert.Equal("connect 0 Connect successfully", client.Events[0]);
        Assert.Equal(0, _world.TimerEntries());

        // Brings the total to at least 7.0, beyond the watchdog's time, to show that it cannot cut
        // a connection that succeeded.
        _world.Step(30, 0.1);
        Assert.True(client.Net.IsConnect());
        client.Net.SendMessage(1, new byte[] { 1 });
        _world.RunUntil(() => client.Messages.Count == 1, "an echo");
        Assert.Single(client.Events);
    }

    [Fact]
    public void A_thousand_connect_close_cycles_leave_no_thread_socket_or_timer_entry()
    {
        // The baseline allows for worker threads left from elsewhere in the process; only growth
        // counts.
        int threads = ProcessProbe.ThreadsNamed("KvTcp");
        using var client = new RecordingClient(port: _server.Port);
        for (int cycle = 0; cycle < 1000; cycle++)
        {
            client.Net.Connect();
            _world.RunUntil(() => client.Net.IsConnect(), "connect " + cycle);
            // The close event is not awaited here; it is delivered during the next cycle's steps,
            // and the last one by the Step after the loop.
            client.Net.Close();
        }
        _world.Step();
        Assert.Equal(1000, client.Count("connect 0 "));
        Assert.Equal(1000, client.Count("closed -5 "));
        // A joined thread can linger in the system's list for a moment after it has ended.
        _world.RunUntil(() => ProcessProbe.ThreadsNamed("KvTcp") == threads, "every worker thread to leave the system's list");
        Assert.Equal(0, _world.TimerEntries());
        Assert.Null(client.Net.ClientSocket);
        _world.RunUntil(() => _server.ConnectionCount == 0, "the server to see every close");
        Assert.Equal(0, ProcessProbe.SocketsTo(_server.Port));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_of_the_messages_and_events_still_arrive()
    {
        // Port -1 makes each Connect fail at once with -4, which gives connect events without a
        // server and without a socket whose close would add more.
        using var client = new RecordingClient(port: -1);
        var delivered = new List<short>();
        client.Net.ReceivePkgHandle = package =>
        {
            if (package.head.protoId == 2) throw new InvalidOperationException("handler failed on 2");
            delivered.Add(package.head.protoId);
        };
        var stream = new[] { 1, 2, 3 }.SelectMany(id => GameServer.Frame(0, 0, (short)id, new byte[] { (byte)id })).ToArray();
        client.Net.OnDataReceived(new KvNetworkBase.SocketPacket(stream, stream.Length));

        int connectCalls = 0;
        client.Net.OnConnect = (_, _, _) =>
        {
            if (++connectCalls == 1) throw new InvalidOperationException("event handler failed");
        };
        // Two calls queue two events, so the second can show that delivery goes on after the first
        // handler has thrown.
        client.Net.Connect();
        client.Net.Connect();

        using var log = EngineLog.Capture();
        client.Net.UpdateNetwork();
        // Message 2 is lost to its own exception, while 3, from the same chunk, still arrives.
        Assert.Equal(new short[] { 1, 3 }, delivered);
        Assert.Equal(2, connectCalls);
        Assert.True(log.Contains("Got the exception :handler failed on 2", LogLevel.Error));
        Assert.True(log.Contains("Got the exception :event handler failed", LogLevel.Error));
    }

    [Fact]
    public void A_handler_that_closes_the_connection_gets_no_more_of_its_messages()
    {
        using var client = ConnectedClient();
        // All three frames arrive in one chunk, so 2 and 3 are already in the client when the
        // handler closes the connection on 1.
        var stream = new[] { 1, 2, 3 }.SelectMany(id => GameServer.Frame(0, 0, (short)id, Array.Empty<byte>())).ToArray();
        client.Net.OnDataReceived(new KvNetworkBase.SocketPacket(stream, stream.Length));
        var delivered = new List<short>();
        client.Net.ReceivePkgHandle = package =>
        {
            delivered.Add(package.head.protoId);
            client.Net.Close();
        };
        client.Net.UpdateNetwork();
        Assert.Equal(new short[] { 1 }, delivered);
    }

    /// <summary>
    /// Each value is one past a limit: 65536 for the body and the id, and -32769 below the smallest
    /// signed 16-bit number. Ids from -32768 to 65535 fit into 16 bits, read as signed or unsigned.
    /// </summary>
    [Theory]
    [InlineData(1, 65536, "body")]
    [InlineData(65536, 0, "message id")]
    [InlineData(-32769, 0, "message id")]
    public void SendMessage_refuses_what_the_16_bit_fields_cannot_carry(int protoId, int bodyLength, string what)
    {
        using var client = new RecordingClient();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => client.Net.SendMessage(protoId, new byte[bodyLength]));
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void The_header_struct_is_the_header_on_the_wire()
    {
        var head = new NetPackageStruct { srcId = 1, dstId = 2, length = 3, protoId = -2 };
        byte[] raw = KvTcpNetwork.StructToBytes(head);
        // Four little-endian 16-bit fields in declaration order with no padding, 8 bytes in all;
        // -2 becomes FE FF. Reordering the struct's fields would change these bytes.
        Assert.Equal(new byte[] { 1, 0, 2, 0, 3, 0, 0xFE, 0xFF }, raw);
        Assert.Equal(head, (NetPackageStruct)KvTcpNetwork.BytesToStruct(raw, typeof(NetPackageStruct)));
        // Seven bytes are one short of the struct, and reading it anyway would run past the end of
        // the array.
        Assert.Throws<ArgumentException>(() => KvTcpNetwork.BytesToStruct(new byte[7], typeof(NetPackageStruct)));
    }
}
