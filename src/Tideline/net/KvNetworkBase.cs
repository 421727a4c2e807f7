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
    /// <summary>Chunks read and not yet framed; when full, the receive thread waits, so a fast server cannot outgrow the client.</summary>
    public const int MaxQueuedChunks = 1024;
    /// <summary>Most messages one <see cref="UpdateNetwork"/> hands to the scripts; the rest wait for the next pass.</summary>
    public const int MaxMessagesPerUpdate = 512;
    /// <summary>Most chunks one <see cref="UpdateNetwork"/> frames.</summary>
    public const int MaxChunksPerUpdate = 256;
    /// <summary>How long stopping waits for a worker once its socket is closed.</summary>
    protected static readonly TimeSpan WorkerStopBound = TimeSpan.FromSeconds(2);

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

    WorkerThread? mReceiveThread;
    /// <summary>The socket the workers of the current connection use; stopping closes it first.</summary>
    protected Socket? mWorkerSocket;
    /// <summary>Numbers the connections whose workers were started, so a late worker of an old one changes nothing.</summary>
    protected int mLinkId;
    /// <summary>The link id of the last connection one of whose workers ended.</summary>
    int mEndedLinkId;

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

    /// <summary>Starts the workers, then says connected; a worker that ended meanwhile (the peer closed at once) undoes that.</summary>
    protected virtual void OnConnected()
    {
        StartAllThread();
        mStatus = SOCKSTAT.CONNECTED;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref mEndedLinkId) == mLinkId) mStatus = SOCKSTAT.CLOSED;
        Report(OnConnect, 0, "Connect successfully");
    }

    /// <summary>A worker's last step: a connection whose worker ended is closed.</summary>
    protected void WorkerEnded(int linkId)
    {
        Volatile.Write(ref mEndedLinkId, linkId);
        Interlocked.MemoryBarrier();
        if (linkId == mLinkId && mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
    }

    public virtual void StartAllThread()
    {
        if (mReceiveThread is not null) return;
        var socket = mClientSocket ?? throw new ObjectDisposedException(nameof(Socket), "There is no socket to read from");
        mWorkerSocket = socket;
        int linkId = ++mLinkId;
        mReceiveThread = WorkerThread.Start("KvTcp receive", stop => ReceiveLoop(socket, linkId, stop));
    }

    /// <summary>
    /// Disposes the receive queue and stops the receive worker: its socket is closed first, because a read
    /// on a silent peer would otherwise never return, and the wait is bounded.
    /// </summary>
    public virtual void StopAllThread()
    {
        mReceiveMsgQueue.Dispose();
        if (mReceiveThread is null) return;
        mReceiveThread.RequestStop();
        mWorkerSocket?.Close();
        mReceiveThread.Stop(WorkerStopBound);
        mReceiveThread = null;
    }

    /// <summary>Closes the socket; if it still reports itself connected that is a failure. Then forgets it and stops the threads.</summary>
    protected virtual void DoClose()
    {
        var socket = mClientSocket!;
        // Asked first, so that the read our own close breaks is not logged as a network failure.
        mReceiveThread?.RequestStop();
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

    /// <summary>
    /// Delivers messages framed before this call, then the events reported before it, then frames chunks read
    /// since the last call. Each step is bounded, so one pass stays a frame's work; what is left waits for the next.
    /// </summary>
    public virtual void UpdateNetwork()
    {
        DeliverMessages();
        DeliverEvents();
        for (int framed = 0; framed < MaxChunksPerUpdate && mReceiveMsgQueue.Count < MaxMessagesPerUpdate; framed++)
        {
            SocketPacket? packet;
            lock (mxPackets)
            {
                if (!mxPackets.TryDequeue(out packet)) break;
                // The receive thread may be waiting for room.
                Monitor.PulseAll(mxPackets);
            }
            OnDataReceived(packet);
        }
    }

    /// <summary>Chunks read and not yet framed.</summary>
    internal int QueuedChunkCount
    {
        get { lock (mxPackets) return mxPackets.Count; }
    }

    void DeliverMessages()
    {
        if (mReceiveMsgQueue.Empty()) return;
        mReceiveMsgQueue.MoveTo(mTempMsgList, MaxMessagesPerUpdate);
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

    /// <summary>
    /// Delivers the events reported before the pass began. One that a callback reports (a Close or Connect it
    /// makes) waits for the next pass: a script that reconnects from a close callback cannot keep a pass going.
    /// </summary>
    void DeliverEvents()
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

    static void LogHandlerFailure(Exception ex) => Logger.LogError("Got the exception :" + ex.Message);

    /// <summary>Records an event for the main thread when a callback is set; any thread.</summary>
    protected void Report(Action<object, int, string>? handle, int result, string msg)
    {
        if (handle is null) return;
        lock (mNetworkEvtLock)
            mNetworkEvtList.Add(new KvNetworkEvt { sender = this, result = result, msg = msg, evtHandle = handle });
    }

    /// <summary>Receive worker: reads chunks until the peer closes, the socket fails or a stop is asked.</summary>
    void ReceiveLoop(Socket socket, int linkId, CancellationToken stop)
    {
        using var wake = stop.Register(() => { lock (mxPackets) Monitor.PulseAll(mxPackets); });
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var bytes = new byte[ReadChunkSize];
                int count = socket.Receive(bytes, 0, ReadChunkSize, SocketFlags.None);
                if (count <= 0 || !Enqueue(new SocketPacket(bytes, count), stop)) break;
            }
        }
        catch (SocketException ex)
        {
            if (!stop.IsCancellationRequested) EngineLog.Info(ex.Message);
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the read: the connection is over either way.
        }
        finally
        {
            WorkerEnded(linkId);
        }
    }

    /// <summary>Queues a chunk, waiting while the queue is full; false when a stop came first.</summary>
    bool Enqueue(SocketPacket packet, CancellationToken stop)
    {
        lock (mxPackets)
        {
            while (mxPackets.Count >= MaxQueuedChunks)
            {
                if (stop.IsCancellationRequested) return false;
                Monitor.Wait(mxPackets);
            }
            if (stop.IsCancellationRequested) return false;
            mxPackets.Enqueue(packet);
            return true;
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
