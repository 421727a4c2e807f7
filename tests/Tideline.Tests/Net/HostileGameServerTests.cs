/*
 * Tests the network code when the other side behaves badly: a server that floods or stays silent,
 * worker threads that fail to start, a client that stops reading, and buffers or types that
 * callers misuse. HostileGameServer works on a raw socket, so it can send without regard for the
 * client or not send at all, while the push and buffer tests use the ordinary GameServer. Several
 * tests call UpdateNetwork themselves, because the amount of work done in one call is what they
 * measure. Calls that might hang run on background threads and are joined with a time limit, so a
 * hang becomes a failed assertion.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using CustomDataStruct;
using Networks;
using Tideline.Tools;

namespace Tideline.Tests.Net;

/// <summary>A one-connection game server that misbehaves: it floods, or it stays silent.</summary>
sealed class HostileGameServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Task<Socket> _accepted;

    public HostileGameServer()
    {
        _listener.Start();
        // Accepting starts here, before a client exists, and happens once; a second client would
        // never be accepted.
        _accepted = _listener.AcceptSocketAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Blocks the caller until the client has connected, for at most 10 seconds.
    /// </summary>
    public Socket Accepted => _accepted.Wait(TimeSpan.FromSeconds(10)) ? _accepted.Result : throw new TimeoutException("no connection came");

    /// <summary>Writes numbered 1024-byte frames as fast as the client takes them, then closes.</summary>
    public Thread Flood(int frames)
    {
        var flood = new Thread(() => WriteFrames(frames)) { IsBackground = true, Name = "test flood" };
        flood.Start();
        return flood;
    }

    /// <summary>
    /// Runs on the flood thread. Send blocks once the client stops reading and the socket buffers
    /// are full, and the flood test uses that to see the client hold the server back.
    /// </summary>
    void WriteFrames(int frames)
    {
        var socket = Accepted;
        var frame = new byte[1024];
        for (int i = 0; i < frames; i++)
        {
            var body = new byte[1024 - GameServer.HeaderSize];
            // The frame's number opens its body, so the receiver can prove order and completeness.
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            GameServer.Frame(0, 0, 1, body).CopyTo(frame, 0);
            socket.Send(frame);
        }
        // Ends only the sending side, so frames already handed to the socket can still be
        // delivered.
        socket.Shutdown(SocketShutdown.Send);
    }

    public void Dispose()
    {
        _listener.Stop();
        // If no client ever came, the accept did not complete successfully and there is no socket
        // to dispose.
        if (_accepted.IsCompletedSuccessfully) _accepted.Result.Dispose();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run side by side, so the other Engine tests do not
/// disturb the process-wide thread counts taken here.
/// </summary>
[Collection("Engine")]
public sealed class HostileGameServerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly HostileGameServer _hostile = new();

    public void Dispose()
    {
        _hostile.Dispose();
        _world.Dispose();
    }

    /// <summary>A client driven by hand (no per-frame driver), connected to the hostile server.</summary>
    KvTcpNetwork Connected()
    {
        var net = new KvTcpNetwork(4096, 4096);
        net.SetHostPort("127.0.0.1", _hostile.Port);
        net.Connect();
        _world.RunUntil(net.IsConnect, "the connect");
        return net;
    }

    [Fact]
    public void A_flooding_server_is_held_back_and_each_update_does_a_bounded_share_of_the_work()
    {
        // Each frame is 1024 bytes, as large as one full read, so the flood amounts to about eight
        // full queues and cannot fit into one.
        const int frames = 8 * KvNetworkBase.MaxQueuedChunks;
        using var net = Connected();
        var received = new List<int>();
        net.ReceivePkgHandle = package => received.Add(BinaryPrimitives.ReadInt32LittleEndian(package.body));
        var flood = _hostile.Flood(frames);

        // Nothing has called UpdateNetwork yet, so the queue can only grow. The wait also ends if
        // the flood thread finishes, so that the next assertion names the problem instead of a
        // timeout.
        _world.RunUntil(() => net.QueuedChunkCount >= KvNetworkBase.MaxQueuedChunks || !flood.IsAlive, "the receive queue to fill");
        Assert.True(flood.IsAlive, "the client stops reading while its queue is full");

        int mostInOnePass = 0;
        _world.RunUntil(() =>
        {
            int before = received.Count;
            net.UpdateNetwork();
            mostInOnePass = Math.Max(mostInOnePass, received.Count - before);
            // The receive thread refills the queue while it is being drained, so the limit is
            // checked after each pass and not just once.
            Assert.InRange(net.QueuedChunkCount, 0, KvNetworkBase.MaxQueuedChunks);
            return received.Count == frames;
        }, "every frame of the flood", boundSeconds: 30);

        Assert.InRange(mostInOnePass, 1, KvNetworkBase.MaxMessagesPerUpdate);
        // Equal sequences mean that no frame was lost, doubled or reordered while the server was
        // held back.
        Assert.Equal(Enumerable.Range(0, frames), received);
        Assert.True(flood.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void StopAllThread_ends_a_receive_thread_that_waits_on_a_silent_peer()
    {
        // The baseline is taken before connecting, so the count can be compared after the workers
        // have ended.
        int threads = ProcessProbe.ThreadsNamed("KvTcp");
        using var net = Connected();
        _ = _hostile.Accepted;
        // Called from another thread because stopping has to wake a receive that has no data
        // coming; if it hung, the Join below would fail in place of the whole run.
        var stopping = new Thread(net.StopAllThread) { IsBackground = true };
        stopping.Start();
        Assert.True(stopping.Join(TimeSpan.FromSeconds(10)), "StopAllThread returned");
        _world.RunUntil(() => ProcessProbe.ThreadsNamed("KvTcp") == threads, "both workers to end");
    }

    /// <summary>
    /// Records whether the connection already counts as connected at the moment its threads are
    /// about to start, and can make that start fail.
    /// </summary>
    sealed class ThreadsProbe(bool failToStart) : KvTcpNetwork(4096, 4096)
    {
        /// <summary>
        /// Stays null until StartAllThread runs. Assert.False rejects null, so the test also proves
        /// that the override was called.
        /// </summary>
        public bool? ConnectedWhileStarting;

        public override void StartAllThread()
        {
            ConnectedWhileStarting = IsConnect();
            if (failToStart) throw new InvalidOperationException("no thread for you");
            base.StartAllThread();
        }
    }

    /// <summary>
    /// A failed thread start must look like any failed connect: a single -3 event and IsConnect
    /// false, although the TCP connection itself was made.
    /// </summary>
    [Theory]
    [InlineData(false, "connect 0 Connect successfully", true)]
    [InlineData(true, "connect -3 Connect failed", false)]
    public void A_connection_counts_as_connected_only_once_its_threads_have_started(bool failToStart, string reported, bool connected)
    {
        using var net = new ThreadsProbe(failToStart);
        var events = new List<string>();
        net.OnConnect = (_, result, msg) => events.Add($"connect {result} {msg}");
        net.SetHostPort("127.0.0.1", _hostile.Port);
        net.Connect();
        _world.RunUntil(() =>
        {
            net.UpdateNetwork();
            return events.Count > 0;
        }, "the connect result");

        Assert.Equal(new[] { reported }, events);
        Assert.False(net.ConnectedWhileStarting);
        Assert.Equal(connected, net.IsConnect());
    }
}

/// <summary>The development game server's pushes when one of its clients stops reading.</summary>
[Collection("Engine")]
public sealed class GameServerPushTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// A short queue of 16 frames lets the silent client overflow it within the 200 pushes.
    /// </summary>
    readonly GameServer _server = new(outboxFrames: 16);

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_and_the_others_keep_getting_pushes()
    {
        // Connects and never reads; the small receive buffer makes the server's writes to it stall
        // sooner.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        silent.Connect(IPAddress.Loopback, _server.Port);
        using var reader = new RecordingClient(port: _server.Port);
        reader.Net.Connect();
        // Both connections must be known to the server before the first push, or a client would
        // miss it.
        _world.RunUntil(() => reader.Net.IsConnect() && _server.ConnectionCount == 2, "both connections");

        // Far more than the silent client's window, its socket buffers and a queue of 16 frames hold.
        var body = new byte[60_000];
        for (int i = 0; i < 200; i++)
        {
            // One array is rewritten for all pushes, so the final comparison also depends on Push
            // not using the caller's array after it returns.
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            // A push that waited for the silent client would hang here, and the Join below turns
            // that into a failure.
            var push = new Thread(() => _server.Push(3, body)) { IsBackground = true };
            push.Start();
            Assert.True(push.Join(TimeSpan.FromSeconds(10)), $"push {i} returned");
            // Paced by the reading client, whose own queue must never fill.
            _world.RunUntil(() => reader.Messages.Count > i - 8, "the reader to keep up");
        }

        _world.RunUntil(() => reader.Messages.Count == 200, "every push at the reader");
        Assert.Equal(Enumerable.Range(0, 200), reader.Messages.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m.body)));
        _world.RunUntil(() => _server.ConnectionCount == 1, "the silent client to be dropped");
    }
}

/// <summary>Frames sent after a script gave the pool one array twice, and the raw-memory helpers' type check.</summary>
[Collection("Engine")]
public sealed class SendBufferTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly GameServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// If the pool kept both entries, two later callers would be given the same array and overwrite
    /// each other's data. The check is made for arrays and streams directly, then with real frames.
    /// </summary>
    [Fact]
    public void An_array_given_back_twice_is_pooled_once_and_queued_frames_never_share_one()
    {
        // The size of the frames sent below: before each frame had its own array, both would have been this one.
        var twice = new byte[8 + 5];
        StreamBufferPool.RecycleBuffer(twice);
        StreamBufferPool.RecycleBuffer(twice);
        Assert.NotSame(StreamBufferPool.GetBuffer(twice.Length), StreamBufferPool.GetBuffer(twice.Length));

        var stream = new StreamBuffer(32, true, true);
        StreamBufferPool.RecycleStream(stream);
        StreamBufferPool.RecycleStream(stream);
        Assert.NotSame(StreamBufferPool.GetStream(32, true, true), StreamBufferPool.GetStream(32, true, true));

        using var client = new RecordingClient(port: _server.Port);
        client.Net.Connect();
        _world.RunUntil(client.Net.IsConnect, "the connect");
        // Both texts are 5 bytes long, so both frames have the 13 bytes of the array recycled
        // twice above. A shared array would show as one echo carrying the other's content.
        client.Net.SendMessage(1, Encoding.ASCII.GetBytes("first"));
        client.Net.SendMessage(2, Encoding.ASCII.GetBytes("other"));
        _world.RunUntil(() => client.Messages.Count == 2, "both echoes");
        Assert.Equal(new[] { "1 first", "2 other" }, client.Messages.Select(m => $"{m.head.protoId} {Encoding.ASCII.GetString(m.body)}"));
    }

#pragma warning disable CS0649 // only their layout matters
    /// <summary>
    /// A value type, but one that holds a reference; copying raw bytes over it would forge an
    /// object pointer.
    /// </summary>
    struct WithText
    {
        public int Id;
        public string Name;
    }

    /// <summary>
    /// With automatic layout the runtime may reorder the fields, so their place in the bytes is not
    /// fixed.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    struct Unordered
    {
        public int A;
        public long B;
    }

    /// <summary>
    /// It holds only a number, so being a class is the sole reason to refuse it.
    /// </summary>
    sealed class NotAValue
    {
        public int Id;
    }

#pragma warning restore CS0649

    public static TheoryData<Type> RefusedTypes => new()
    {
        typeof(WithText),      // 8 script bytes would become a string pointer
        typeof(Unordered),
        typeof(NotAValue),
        typeof(string),
        typeof(object),
        typeof(KeyValuePair<int, string>),
    };

    [Theory]
    [MemberData(nameof(RefusedTypes))]
    public void Raw_memory_helpers_refuse_anything_but_a_plain_value_before_touching_memory(Type type)
    {
        // 64 bytes are more than these types need, so the exception comes from the type and not
        // from a short array.
        Assert.Throws<ArgumentException>(() => KvTcpNetwork.BytesToStruct(new byte[64], type));
        // StructToBytes needs an instance, and string, for one, has no parameterless constructor,
        // so only the value types are tried.
        if (type.IsValueType)
            Assert.Throws<ArgumentException>(() => KvTcpNetwork.StructToBytes(Activator.CreateInstance(type)!));
    }

    [Fact]
    public void Raw_memory_helpers_take_numbers_and_plain_structs()
    {
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, KvTcpNetwork.StructToBytes(1));
        // The array has five bytes; the first four give -2 in little-endian order and the extra 9
        // is ignored.
        Assert.Equal(-2, KvTcpNetwork.BytesToStruct(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 9 }, typeof(int)));
        // A generic struct is accepted when its arguments are plain values; the same type with a
        // string argument is among the refused ones above.
        Assert.Equal(new KeyValuePair<int, long>(3, 4), KvTcpNetwork.BytesToStruct(KvTcpNetwork.StructToBytes(new KeyValuePair<int, long>(3, 4)), typeof(KeyValuePair<int, long>)));
    }
}
