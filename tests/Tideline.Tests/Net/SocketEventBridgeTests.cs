/*
 * Checks how queued socket events reach the main thread and how the socket client cuts a TCP
 * stream into them. The constructor registers a recording command for DISPATCH_MESSAGE, so
 * stepping the test world delivers the network manager's events into a static list that the tests
 * read. Socket work completes in its own time, so the tests poll with RunUntil instead of relying
 * on a fixed number of steps.
 */
using System.Net;
using System.Net.Sockets;
using CoreBase;
using Keelwork;
using Tideline.Engine;

namespace Tideline.Tests.Net;

/// <summary>Records what the bridge dispatches, in place of the command that hands events to Lua.</summary>
public sealed class RecordingDispatchCommand : ControllerCommand
{
    /// <summary>
    /// Static because the command is registered by type, which leaves a test no instance to read
    /// from.
    /// </summary>
    public static readonly List<MessgeEvent> Seen = new();
    public static Action<MessgeEvent>? OnEvent;

    public override void Execute(IMessage message)
    {
        Assert.True(Runtime.IsMainThread, "socket events are dispatched on the main thread");
        var evt = (MessgeEvent)message.Body!;
        Seen.Add(evt);
        OnEvent?.Invoke(evt);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the static recorder from
/// being shared by parallel tests.
/// </summary>
[Collection("Engine")]
public sealed class SocketEventBridgeTests : IDisposable
{
    readonly TestWorld _world = new();

    public SocketEventBridgeTests()
    {
        RecordingDispatchCommand.Seen.Clear();
        RecordingDispatchCommand.OnEvent = null;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingDispatchCommand));
        new SceneObject(ManagerName.Game).AddComponent<NetworkManager>();
    }

    public void Dispose() => _world.Dispose();

    static List<MessgeEvent> Seen => RecordingDispatchCommand.Seen;

    [Fact]
    public void Events_queued_by_a_command_are_dispatched_in_the_same_step()
    {
        RecordingDispatchCommand.OnEvent = evt =>
        {
            // Reacting to Connect alone ends the chain at two events, since the Disconnect queues
            // nothing more.
            if (evt.evtId == Protocal.Connect) NetworkManager.AddEvent(Protocal.Disconnect, "queued by the command", null);
        };
        NetworkManager.AddEvent(Protocal.Connect, "first", null);
        // One step must drain both: an event added during dispatch may not wait for the next step.
        _world.Step();
        Assert.Equal(new[] { Protocal.Connect, Protocal.Disconnect }, Seen.Select(e => e.evtId));
    }

    [Fact]
    public void The_socket_client_frames_by_big_endian_length_and_reports_each_step()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var client = new SocketClient();
        client.OnRegister();
        client.ConnectServer("127.0.0.1", port);
        using var peer = listener.AcceptSocket();
        _world.RunUntil(() => Seen.Count == 1, "the connect event");
        Assert.Equal((Protocal.Connect, "connect succ"), (Seen[0].evtId, (string)Seen[0].arg!));

        // The length 0, 3 promises three bytes but only two follow, so no event may appear yet.
        peer.Send(new byte[] { 0, 3, 0x41, 0x42 });
        _world.Step(5);
        Assert.Single(Seen);
        // 0x43 completes "ABC", then 0, 1, 0x44 is a whole one-byte frame, and 0, 0 starts an
        // empty one.
        peer.Send(new byte[] { 0x43, 0, 1, 0x44, 0, 0 });
        _world.RunUntil(() => Seen.Count == 3, "two bodies");
        var data = (SocketData)Seen[1].arg!;
        Assert.Equal((Protocal.RecvData, 3), (Seen[1].evtId, data.length));
        Assert.Equal("ABC"u8.ToArray(), data.convertByteBuffer.ReadBytes(10));
        Assert.Equal(new byte[] { 0x44 }, ((SocketData)Seen[2].arg!).convertByteBuffer.ReadBytes(10));

        client.WriteMessage(new byte[] { 1, 2, 3 });
        var global = new global::ByteBuffer();
        global.WriteInt(5);
        client.SendMessage(global);
        var received = new byte[7];
        int got = 0;
        // Receive may return fewer bytes than asked for, hence the loop; the timeout turns missing
        // data into an exception.
        peer.ReceiveTimeout = 5000;
        while (got < received.Length) got += peer.Receive(received, got, received.Length - got, SocketFlags.None);
        // Outgoing bytes carry no length prefix, and WriteInt(5) is little-endian, unlike the
        // incoming lengths: 3 + 4 = 7 bytes.
        Assert.Equal(new byte[] { 1, 2, 3, 5, 0, 0, 0 }, received);

        // The zero-length frame still waits: only one byte after a length makes a frame.
        peer.Shutdown(SocketShutdown.Both);
        _world.RunUntil(() => Seen.Count == 4, "the disconnect event");
        Assert.Equal((Protocal.Disconnect, "bytesRead < 1"), (Seen[3].evtId, (string)Seen[3].arg!));
        client.OnRemove();
    }

    [Fact]
    public void A_refused_socket_client_connect_reports_connect_failed()
    {
        var client = new SocketClient();
        client.OnRegister();
        client.ConnectServer("127.0.0.1", Frames.ClosedPort());
        _world.RunUntil(() => Seen.Count == 1, "the connect failure");
        Assert.Equal((Protocal.ConnectFailed, "connect failed"), (Seen[0].evtId, (string)Seen[0].arg!));
        using var log = EngineLog.Capture();
        client.WriteMessage(new byte[] { 1 });
        Assert.True(log.Contains("client.connected----->>false", LogLevel.Error));
        client.OnRemove();
    }
}
