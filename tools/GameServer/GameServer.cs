using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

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
    readonly Thread _acceptThread;
    readonly List<Connection> _connections = new();
    readonly List<Socket> _fillers = new();
    readonly object _acceptGate = new();
    volatile bool _stopped;
    bool _holding;
    int _accepted;
    int _framesReceived;
    int _closeMidFrame;

    /// <summary>Binds 127.0.0.1 on the port (0: a free one) and starts accepting.</summary>
    public GameServer(int port = 0)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _listener.Listen(NormalBacklog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptThread = new Thread(AcceptLoop) { Name = "GameServer accept", IsBackground = true };
        _acceptThread.Start();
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

    /// <summary>Sends a frame to every open connection.</summary>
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
        _acceptThread.Join();
        _listener.Close();
        lock (_fillers)
        {
            foreach (var filler in _fillers) filler.Close();
            _fillers.Clear();
        }
        foreach (var connection in Snapshot()) connection.Abort();
        foreach (var connection in Snapshot()) connection.Join();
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

    sealed class Connection(GameServer server, Socket socket)
    {
        readonly object _sendLock = new();
        Thread? _reader;

        public void Start()
        {
            _reader = new Thread(Serve) { Name = "GameServer conn", IsBackground = true };
            _reader.Start();
        }

        public void Join() => _reader?.Join();

        public void Abort()
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            socket.Close();
        }

        public void TrySend(byte[] bytes)
        {
            try { Send(bytes); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        }

        void Send(ReadOnlySpan<byte> bytes)
        {
            lock (_sendLock)
            {
                if (!server.SplitFrames)
                {
                    socket.Send(bytes);
                    return;
                }
                for (int i = 0; i < bytes.Length; i++) socket.Send(bytes.Slice(i, 1));
            }
        }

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
                        Send(frame.AsSpan(0, frame.Length / 2));
                        break;
                    }
                    Send(frame);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            finally
            {
                socket.Close();
                server.Remove(this);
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
