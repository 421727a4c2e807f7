/*
 * Cuts a TCP byte stream into message bodies and queues them, with the connection's events, for
 * the main thread. ConnectServer starts a connect, OnConnect starts the first read, and OnRead
 * hands its bytes to OnReceive before it starts the next read, so a connection has one read
 * pending at a time. OnRegister must run before a connect, because OnReceive works on the stream
 * and reader made there.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using CoreBase;
using Keelwork;
using Tideline.Engine;
using Tideline.ScriptHost;

public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>
/// The older socket road: frames of a 2-byte big-endian body length and the body. Every connection
/// event and every received body goes to <see cref="NetworkManager.AddEvent"/> with <see cref="luaTable"/>.
/// Nothing in the system creates one; its owner gives it a table and calls <see cref="OnRegister"/>.
/// </summary>
public class SocketClient
{
    /// <summary>
    /// Limits one read, not one message: a body may be up to 65535 bytes long, and OnReceive
    /// gathers it over several reads.
    /// </summary>
    public const int MAX_READ = 8192;

    TcpClient? client;
    NetworkStream? outStream;
    /// <summary>
    /// Holds an unfinished frame between reads.
    /// </summary>
    MemoryStream memStream = null!;
    BinaryReader reader = null!;
    readonly byte[] byteBuffer = new byte[MAX_READ];

    public LuaTable? luaTable;

    public void OnRegister()
    {
        memStream = new MemoryStream();
        reader = new BinaryReader(memStream);
    }

    public void OnRemove()
    {
        Close();
        reader.Close();
        memStream.Close();
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        client = null;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                EngineLog.Error("host invalid");
                return;
            }
            // The first address only picks IPv4 or IPv6 for the socket; BeginConnect looks the
            // host up again.
            var tcp = new TcpClient(addresses[0].AddressFamily) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            // Stored before the connect finishes, so that Close can end a pending one; EndConnect
            // then fails.
            client = tcp;
            tcp.BeginConnect(host, port, OnConnect, tcp);
        }
        catch (Exception ex)
        {
            Close();
            EngineLog.Error(ex.Message);
            NetworkManager.AddEvent(Protocal.Exception, ex.Message, luaTable);
        }
    }

    void OnConnect(IAsyncResult result)
    {
        // Taken from the call's state, because Close or another connect may have changed the
        // client field meanwhile.
        var tcp = (TcpClient)result.AsyncState!;
        try
        {
            tcp.EndConnect(result);
            var stream = tcp.GetStream();
            outStream = stream;
            lock (stream) stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
            NetworkManager.AddEvent(Protocal.Connect, "connect succ", luaTable);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            NetworkManager.AddEvent(Protocal.ConnectFailed, "connect failed", luaTable);
        }
    }

    void OnRead(IAsyncResult result)
    {
        var stream = (NetworkStream)result.AsyncState!;
        try
        {
            int bytesRead;
            lock (stream) bytesRead = stream.EndRead(result);
            if (bytesRead < 1)
            {
                OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                return;
            }
            OnReceive(byteBuffer, bytesRead);
            lock (stream)
            {
                // Clearing must come before BeginRead, or it could wipe bytes that the new read
                // has just stored.
                Array.Clear(byteBuffer);
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException)
        {
            OnDisconnected(DisType.Exception, ex.Message);
        }
    }

    /// <summary>Appends what was read and queues every body whose length and at least one byte after it have arrived.</summary>
    void OnReceive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        // More than the 2 length bytes must be there: a zero-length frame waits for the next read.
        while (RemainingBytes() > 2)
        {
            // For example, 00 03 61 62 63 00 gives length 3 and body 61 62 63; the last 00 is kept
            // as the start of the next frame's length.
            int bodyLength = BinaryPrimitives.ReadUInt16BigEndian(reader.ReadBytes(2));
            if (RemainingBytes() < bodyLength)
            {
                // Steps back over the length, so that it is kept with the partial body and read
                // again.
                memStream.Position -= 2;
                break;
            }
            var body = reader.ReadBytes(bodyLength);
            NetworkManager.AddEvent(Protocal.RecvData, new SocketData(new ConvertByteBuffer(body), bodyLength), luaTable);
        }
        // ReadBytes makes a new array, so the leftover survives SetLength(0), which also brings
        // the position back to 0.
        var rest = reader.ReadBytes((int)RemainingBytes());
        memStream.SetLength(0);
        memStream.Write(rest, 0, rest.Length);
    }

    void OnDisconnected(DisType dis, string msg)
    {
        Close();
        NetworkManager.AddEvent(Protocal.Disconnect, msg, luaTable);
    }

    /// <summary>
    /// Sends the bytes as they are and adds no length. They are copied first, so the caller may
    /// reuse its array while the write is pending.
    /// </summary>
    public void WriteMessage(byte[] message)
    {
        var payload = new MemoryStream();
        payload.Write(message, 0, message.Length);
        if (client is { Connected: true } && outStream is { } stream)
            stream.BeginWrite(payload.GetBuffer(), 0, (int)payload.Length, OnWrite, stream);
        else
            EngineLog.Error("client.connected----->>false");
    }

    void OnWrite(IAsyncResult result)
    {
        try
        {
            ((NetworkStream)result.AsyncState!).EndWrite(result);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException)
        {
            EngineLog.Error("OnWrite--->>>" + ex.Message);
        }
    }

    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>
    /// Takes over the buffer: it is closed even when WriteMessage only logs that there is no
    /// connection.
    /// </summary>
    public void SendMessage(ByteBuffer buffer)
    {
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Closes and forgets the client, connected or not: a pending connect must not keep its socket.</summary>
    public void Close()
    {
        // A read still pending ends with an exception in OnRead, so closing on purpose also queues
        // a Disconnect event.
        client?.Close();
        client = null;
    }

    public void PrintBytes() => PrintBytes(byteBuffer);

    public void PrintBytes(byte[] bytes) => EngineLog.Error(Convert.ToHexString(bytes));

    public long RemainingBytes() => memStream.Length - memStream.Position;
}
