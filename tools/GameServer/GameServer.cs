using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tideline.Engine;

namespace Tideline.Tools;

/// <summary>
/// The development game server on 127.0.0.1: it reads frames of an 8-byte header (four little-endian
/// 16-bit fields: two ids, the body length, the message id) and a body, echoes each one, can push
/// frames on its own, and has fault modes for tests.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int HeaderSize = 8;
    const int NormalBacklog = 128;

    readonly Socket _listener;
    readonly WorkerThread _acceptThread;
    readonly List<Connection> _connections = new();
    readonly List<Socket> _fillers = new();
    readonly object _acceptGate = new();
    volatile bool _stopped;
    bool _holding;
    int _accepted;
    int _framesReceived;
    int _closeMidFrame;

    /// <summary>Frames queued for one connection by default; a connection that lets its queue fill is dropped.</summary>
    public const int DefaultOutboxFrames = 256;
    static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    readonly int _outboxFrames;

    /// <summary>Binds 127.0.0.1 on the port (0: a free one) and starts accepting.</summary>
    public GameServer(int port = 0, int outboxFrames = DefaultOutboxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outboxFrames);
        _outboxFrames = outboxFrames;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _listener.Listen(NormalBacklog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptThread = WorkerThread.Start("GameServer accept", _ => AcceptLoop());
    }

    public int Port { get; }

    /// <summary>Connections accepted since start.</summary>
    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Frames read from every connection since start.</summary>
    public int FramesReceived => Volatile.Read(ref _framesReceived);

    /// <summary>Connections open now.</summary>
    public int ConnectionCount { get { lock (_connections) return _connections.Count; } }

    /// <summary>Writes every outgoing frame one byte per send, so the client reads it in tiny pieces.</summary>
    public bool SplitFrames { get; set; }

    /// <summary>The next frame received is answered with the first half of its echo, then the connection is closed.</summary>
    public void CloseMidFrameOnce() => Interlocked.Exchange(ref _closeMidFrame, 1);

    /// <summary>Queues a frame for every open connection; one whose queue is full does not read and is dropped.</summary>
    public void Push(short messageId, byte[] body, short firstId = 0, short secondId = 0)
    {
        var frame = Frame(firstId, secondId, messageId, body);
        foreach (var connection in Snapshot()) connection.TrySend(frame);
    }

    /// <summary>Closes every open connection from the server's side.</summary>
    public void DropConnections()
    {
        foreach (var connection in Snapshot()) connection.Abort();
    }

    /// <summary>
    /// Stops accepting and fills the accept queue with connections of its own, so that a new connect
    /// stays unanswered in the operating system until <see cref="ReleaseAccepts"/>.
    /// </summary>
    public void HoldAccepts()
    {
        lock (_acceptGate) _holding = true;
        _listener.Listen(1);
        // The queue length the system allows for a backlog varies; fill until a connect no longer completes.
        for (int i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (filler.ConnectAsync(IPAddress.Loopback, Port).Wait(TimeSpan.FromMilliseconds(300)))
            {
                lock (_fillers) _fillers.Add(filler);
                continue;
            }
            filler.Close();
            return;
        }
        throw new InvalidOperationException("The accept queue did not fill up");
    }

    /// <summary>Makes room in the accept queue again and resumes accepting; the held connects complete on their next try.</summary>
    public void ReleaseAccepts()
    {
        lock (_fillers)
        {
            foreach (var filler in _fillers) filler.Close();
            _fillers.Clear();
        }
        _listener.Listen(NormalBacklog);
        lock (_acceptGate)
        {
            _holding = false;
            Monitor.PulseAll(_acceptGate);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        lock (_acceptGate) Monitor.PulseAll(_acceptGate);
        _acceptThread.Stop(StopBound);
        _listener.Close();
        lock (_fillers)
        {
            foreach (var filler in _fillers) filler.Close();
            _fillers.Clear();
        }
        var connections = Snapshot();
        foreach (var connection in connections) connection.Abort();
        foreach (var connection in connections) connection.Join();
    }

    public static byte[] Frame(short firstId, short secondId, short messageId, ReadOnlySpan<byte> body)
    {
        if (body.Length > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(body), "A body is at most 65535 bytes");
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt16LittleEndian(frame, firstId);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(2), secondId);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)body.Length);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(6), messageId);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    Connection[] Snapshot()
    {
        lock (_connections) return _connections.ToArray();
    }

    void AcceptLoop()
    {
        while (!_stopped)
        {
            // Polled, so that holding can stop accepts without a pending accept taking one more.
            if (!_listener.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead)) continue;
            Socket client;
            lock (_acceptGate)
            {
                while (_holding && !_stopped) Monitor.Wait(_acceptGate);
                if (_stopped) return;
                try { client = _listener.Accept(); }
                catch (SocketException) { continue; }
            }
            Interlocked.Increment(ref _accepted);
            client.NoDelay = true;
            var connection = new Connection(this, client);
            lock (_connections) _connections.Add(connection);
            connection.Start();
        }
    }

    void Remove(Connection connection)
    {
        lock (_connections) _connections.Remove(connection);
    }

    /// <summary>One client: a read worker that echoes, and a write worker that drains the connection's own bounded queue.</summary>
    sealed class Connection(GameServer server, Socket socket)
    {
        readonly BlockingCollection<byte[]> _outbox = new(server._outboxFrames);
        WorkerThread? _reader, _writer;

        public void Start()
        {
            _reader = WorkerThread.Start("GameServer read", _ => Serve(), _ => Abort());
            _writer = WorkerThread.Start("GameServer write", _ => WriteQueued(), _ => Abort());
        }

        public void Join()
        {
            _reader?.Stop(StopBound);
            _writer?.Stop(StopBound);
        }

        public void Abort()
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            socket.Close();
            _outbox.CompleteAdding();
        }

        /// <summary>Queues a frame without waiting; a full queue means the client stopped reading, and it is dropped.</summary>
        public void TrySend(byte[] bytes)
        {
            try
            {
                if (_outbox.TryAdd(bytes)) return;
            }
            catch (InvalidOperationException) { return; }  // closing already
            Abort();
        }

        void WriteQueued()
        {
            try
            {
                foreach (var bytes in _outbox.GetConsumingEnumerable()) Write(bytes);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            finally
            {
                socket.Close();
                server.Remove(this);
            }
        }

        void Write(ReadOnlySpan<byte> bytes)
        {
            if (!server.SplitFrames)
            {
                socket.Send(bytes);
                return;
            }
            for (int i = 0; i < bytes.Length; i++) socket.Send(bytes.Slice(i, 1));
        }

        /// <summary>Echoes each frame; when the client leaves (or a fault mode ends it) the writer sends what is queued and closes.</summary>
        void Serve()
        {
            var header = new byte[HeaderSize];
            try
            {
                while (ReadExactly(header))
                {
                    int length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
                    var frame = new byte[HeaderSize + length];
                    header.CopyTo(frame, 0);
                    if (!ReadExactly(frame.AsSpan(HeaderSize))) break;
                    Interlocked.Increment(ref server._framesReceived);
                    if (Interlocked.Exchange(ref server._closeMidFrame, 0) == 1)
                    {
                        TrySend(frame[..(frame.Length / 2)]);
                        break;
                    }
                    TrySend(frame);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            finally
            {
                _outbox.CompleteAdding();
            }
        }

        bool ReadExactly(Span<byte> into)
        {
            while (into.Length > 0)
            {
                int read = socket.Receive(into);
                if (read == 0) return false;
                into = into[read..];
            }
            return true;
        }
    }
}
