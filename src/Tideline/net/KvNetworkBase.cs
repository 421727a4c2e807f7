using System.Net.Sockets;
using CoreBase;
using Tideline.Engine;

namespace Networks;

public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}

/// <summary>One connection event waiting for the main thread, with the callback that was set when it was reported.</summary>
public struct KvNetworkEvt
{
    public object sender;
    public int result;
    public string msg;
    public Action<object, int, string> evtHandle;
}

/// <summary>
/// A message client driven by scripts on the main thread. Worker threads only queue chunks, messages and
/// events; <see cref="UpdateNetwork"/> hands them to the callbacks, so no callback ever runs on a worker.
/// </summary>
public abstract class KvNetworkBase : IDisposable
{
    /// <summary>One chunk read from the socket.</summary>
    public class SocketPacket
    {
        public byte[] bytes;
        public int bytesCount;

        public SocketPacket(byte[] bytes, int bytesCount)
        {
            this.bytes = bytes;
            this.bytesCount = bytesCount;
        }
    }

    public const int ReadChunkSize = 1024;

    public Action<object, int, string>? OnConnect;
    public Action<object, int, string>? OnClosed;
    public Action<MessagePackage>? ReceivePkgHandle;

    readonly List<KvNetworkEvt> mNetworkEvtList = new();
    readonly object mNetworkEvtLock = new();
    readonly List<KvNetworkEvt> mEvtBatch = new();

    protected Socket? mClientSocket;
    protected string mIp = "";
    protected int mPort;
    protected volatile SOCKSTAT mStatus = SOCKSTAT.CLOSED;

    Thread? mReceiveThread;
    volatile bool mReceiveWork;

    readonly List<MessagePackage> mTempMsgList = new();
    protected readonly IMessageQueue mReceiveMsgQueue = new MessageQueue(10);
    readonly Queue<SocketPacket> mxPackets = new();

    /// <summary>Counts closes, so that a delivery pass notices a close made by one of its own callbacks.</summary>
    int mCloseCount;

    public Socket? ClientSocket => mClientSocket;

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    public void SetHostPort(string host, int port)
    {
        mIp = host;
        mPort = port;
    }

    /// <summary>Closes what is open and starts a new asynchronous connect; failures arrive through <see cref="OnConnect"/>.</summary>
    public void Connect()
    {
        try
        {
            Close();
            DoConnect();
        }
        catch (Exception ex)
        {
            mStatus = SOCKSTAT.CLOSED;
            AbortConnect();
            Report(OnConnect, ex is ObjectDisposedException ? -3 : -4, ex.Message);
        }
    }

    protected abstract void DoConnect();

    /// <summary>Undoes what a failed <see cref="DoConnect"/> left behind.</summary>
    protected virtual void AbortConnect()
    {
        mClientSocket?.Close();
        mClientSocket = null;
    }

    protected virtual void OnConnected()
    {
        // Set before the threads start: a receive thread that ends at once must be able to mark the close.
        mStatus = SOCKSTAT.CONNECTED;
        StartAllThread();
        Report(OnConnect, 0, "Connect successfully");
    }

    public virtual void StartAllThread()
    {
        if (mReceiveThread is not null) return;
        var socket = mClientSocket ?? throw new ObjectDisposedException(nameof(Socket), "There is no socket to read from");
        mReceiveWork = true;
        mReceiveThread = new Thread(() => ReceiveLoop(socket)) { Name = "KvTcp receive", IsBackground = true };
        mReceiveThread.Start();
    }

    public virtual void StopAllThread()
    {
        mReceiveMsgQueue.Dispose();
        if (mReceiveThread is null) return;
        mReceiveWork = false;
        mReceiveThread.Join();
        mReceiveThread = null;
    }

    /// <summary>Closes the socket; if it still reports itself connected that is a failure. Then forgets it and stops the threads.</summary>
    protected virtual void DoClose()
    {
        var socket = mClientSocket!;
        // Cleared first, so that the read our own close breaks is not logged as a network failure.
        mReceiveWork = false;
        socket.Close();
        if (socket.Connected) throw new InvalidOperationException("Should close socket first!");
        mClientSocket = null;
        StopAllThread();
    }

    /// <summary>If a socket exists: closes it, stops the threads, drops every byte of the connection and reports -5 "Disconnected!".</summary>
    public virtual void Close()
    {
        if (mClientSocket is null) return;
        int result = -5;
        string msg = "Disconnected!";
        mStatus = SOCKSTAT.CLOSED;
        try
        {
            DoClose();
        }
        catch (Exception ex)
        {
            result = -4;
            msg = ex.Message;
        }
        mCloseCount++;
        ResetConnectionState();
        Report(OnClosed, result, msg);
    }

    /// <summary>Drops what the old connection left (chunks, framed messages) so none of it reaches a new one.</summary>
    protected virtual void ResetConnectionState()
    {
        lock (mxPackets) mxPackets.Clear();
        mReceiveMsgQueue.Clear();
    }

    public virtual void Dispose() => Close();

    /// <summary>Delivers the messages framed before this call, then the events, then frames the chunks read since the last call.</summary>
    public virtual void UpdateNetwork()
    {
        DeliverMessages();
        DeliverEvents();
        while (true)
        {
            SocketPacket? packet;
            lock (mxPackets)
                if (!mxPackets.TryDequeue(out packet)) break;
            OnDataReceived(packet);
        }
    }

    void DeliverMessages()
    {
        if (mReceiveMsgQueue.Empty()) return;
        mReceiveMsgQueue.MoveTo(mTempMsgList);
        int closes = mCloseCount;
        try
        {
            foreach (var package in mTempMsgList)
            {
                // A handler that closed the connection ends its messages: they belong to the old one.
                if (mCloseCount != closes) break;
                var handler = ReceivePkgHandle;
                if (handler is null) continue;
                try { handler(package); }
                catch (Exception ex) { LogHandlerFailure(ex); }
            }
        }
        finally
        {
            mTempMsgList.Clear();
        }
    }

    void DeliverEvents()
    {
        // Events reported by a callback (a Close or Connect it makes) are delivered in this same pass.
        while (true)
        {
            lock (mNetworkEvtLock)
            {
                if (mNetworkEvtList.Count == 0) return;
                mEvtBatch.AddRange(mNetworkEvtList);
                mNetworkEvtList.Clear();
            }
            try
            {
                foreach (var evt in mEvtBatch)
                {
                    try { evt.evtHandle(evt.sender, evt.result, evt.msg); }
                    catch (Exception ex) { LogHandlerFailure(ex); }
                }
            }
            finally
            {
                mEvtBatch.Clear();
            }
        }
    }

    static void LogHandlerFailure(Exception ex) => Logger.LogError("Got the exception :" + ex.Message);

    /// <summary>Records an event for the main thread when a callback is set; any thread.</summary>
    protected void Report(Action<object, int, string>? handle, int result, string msg)
    {
        if (handle is null) return;
        lock (mNetworkEvtLock)
            mNetworkEvtList.Add(new KvNetworkEvt { sender = this, result = result, msg = msg, evtHandle = handle });
    }

    void ReceiveLoop(Socket socket)
    {
        try
        {
            while (mReceiveWork)
            {
                var bytes = new byte[ReadChunkSize];
                if (!mReceiveWork) break;
                int count = socket.Receive(bytes, 0, ReadChunkSize, SocketFlags.None);
                if (count <= 0) break;
                lock (mxPackets) mxPackets.Enqueue(new SocketPacket(bytes, count));
            }
        }
        catch (SocketException ex)
        {
            if (mReceiveWork) EngineLog.Info(ex.Message);
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the read: the connection is over either way.
        }
        finally
        {
            if (mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
        }
    }

    public virtual void OnDataReceived(SocketPacket packet) { }

    public virtual void SendMessage(int protoId, byte[] msgObj) { }

    /// <summary>A new array holding <paramref name="big"/> followed by <paramref name="small"/>.</summary>
    public static byte[] CopyToBig(byte[] big, byte[] small)
    {
        var joined = new byte[checked(big.Length + small.Length)];
        big.CopyTo(joined, 0);
        small.CopyTo(joined, big.Length);
        return joined;
    }
}
