using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tideline.Engine;
using CoreBase;
using CustomDataStruct;
using Timer = CoreBase.Timer;

namespace Networks;

/// <summary>
/// The game-server client: frames of an 8-byte header and a body, a receive and a send thread per
/// connection, and a connect watchdog that abandons an attempt still unfinished after 5.2 s.
/// </summary>
public class KvTcpNetwork : KvNetworkBase
{
    public static class ConstDefine
    {
        public const ushort PACKET_HEAD_SIZE = 8;
        public const int MAX_PACKET_LEN = 1024 * 1024;
    }

    /// <summary>How a connect attempt ended; exactly one of the callback, the watchdog and a close decides it.</summary>
    enum AttemptState { Pending, Completed, Abandoned, Cancelled }

    sealed class ConnectAttempt(Socket socket)
    {
        public readonly Socket Socket = socket;
        public volatile AttemptState State;
        public TimeInfo? Watchdog;
    }

    WorkerThread? mSendThread;
    readonly KvSemaphore mSendSemaphore = new();
    readonly IMessageQueue mSendMsgQueue = new MessageQueue(10);

    /// <summary>Taken by the connect callback, the watchdog and <see cref="Close"/>, so that only one of them decides an attempt.</summary>
    readonly object mConnectLock = new();
    ConnectAttempt? ar;

    readonly byte[] mPacket = new byte[ConstDefine.MAX_PACKET_LEN];
    int mnPacketSize;

    /// <summary>Both sizes are accepted for the scripts' sake and not used.</summary>
    public KvTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer) { }

    protected override void DoConnect()
    {
        var family = IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture));
        mStatus = SOCKSTAT.CONNECTING;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        mClientSocket = socket;
        var attempt = new ConnectAttempt(socket);
        lock (mConnectLock) ar = attempt;
        socket.BeginConnect(mIp, mPort, OnConnectDone, attempt);
        attempt.Watchdog = Timer.Instance.StartAction(0, 5f, 5, () => WatchdogTick(attempt));
    }

    protected override void AbortConnect()
    {
        lock (mConnectLock)
        {
            if (ar is { } attempt) attempt.State = AttemptState.Cancelled;
            ar = null;
        }
        base.AbortConnect();
    }

    /// <summary>Socket thread: the attempt has completed, one way or the other.</summary>
    void OnConnectDone(IAsyncResult result)
    {
        var attempt = (ConnectAttempt)result.AsyncState!;
        Exception? failure = null;
        try { attempt.Socket.EndConnect(result); }
        catch (Exception ex) { failure = ex; }

        lock (mConnectLock)
        {
            var decided = attempt.State;
            attempt.State = decided == AttemptState.Pending ? AttemptState.Completed : decided;
            // A close already reported the end of this attempt; a later one must not hear about it.
            if (decided == AttemptState.Cancelled) return;
            if (decided == AttemptState.Abandoned || failure is not null)
            {
                Report(OnConnect, -3, "Connect failed");
                return;
            }
            try
            {
                OnConnected();
            }
            catch (Exception)
            {
                Report(OnConnect, -3, "Connect failed");
            }
        }
    }

    /// <summary>Main thread, first tick 5.2 s after the attempt started: an attempt still pending is abandoned and its socket closed.</summary>
    void WatchdogTick(ConnectAttempt attempt)
    {
        lock (mConnectLock)
        {
            if (attempt.State == AttemptState.Pending)
            {
                attempt.State = AttemptState.Abandoned;
                attempt.Socket.Close();
            }
        }
        StopWatchdog(attempt);
    }

    static void StopWatchdog(ConnectAttempt attempt)
    {
        if (attempt.Watchdog is not { } entry) return;
        attempt.Watchdog = null;
        Timer.Instance.StopAction(entry);
    }

    public override void StartAllThread()
    {
        base.StartAllThread();
        if (mSendThread is not null) return;
        var socket = mClientSocket!;
        int linkId = mLinkId;
        mSendThread = WorkerThread.Start("KvTcp send", stop => SendLoop(socket, linkId, stop));
    }

    public override void StopAllThread()
    {
        base.StopAllThread();
        mSendMsgQueue.Dispose();
        if (mSendThread is null) return;
        mSendThread.RequestStop();
        mWorkerSocket?.Close();
        mSendSemaphore.ProduceResrouce();
        mSendThread.Stop(WorkerStopBound);
        mSendThread = null;
    }

    protected override void DoClose()
    {
        // Asked first, so that a send our own close breaks is not reported as a failure.
        mSendThread?.RequestStop();
        base.DoClose();
    }

    public override void Close()
    {
        // Under the lock: a connect callback that is starting the threads finishes before they are stopped.
        lock (mConnectLock)
        {
            bool endsAttempt = false;
            if (ar is { } attempt)
            {
                endsAttempt = attempt.State == AttemptState.Pending;
                if (endsAttempt) attempt.State = AttemptState.Cancelled;
                StopWatchdog(attempt);
                ar = null;
            }
            base.Close();
            // The attempt this close ended has failed: reported after the close, once (its callback stays silent).
            if (endsAttempt) Report(OnConnect, -3, "Connect failed");
        }
    }

    protected override void ResetConnectionState()
    {
        base.ResetConnectionState();
        mSendMsgQueue.Clear();
        Array.Clear(mPacket, 0, mnPacketSize);
        mnPacketSize = 0;
    }

    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        Close();
    }

    public override void UpdateNetwork()
    {
        base.UpdateNetwork();
        // The watchdog ends with its attempt, whoever decided it. Checked after delivery: an attempt
        // is decided before it reports, so none is reported with its watchdog still running.
        if (ar is { State: not AttemptState.Pending } attempt) StopWatchdog(attempt);
    }

    /// <summary>Send worker: sends every queued frame in order after each wake-up, until a stop or a failed send.</summary>
    void SendLoop(Socket socket, int linkId, CancellationToken stop)
    {
        var batch = new List<MessagePackage>(10);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                mSendSemaphore.WaitResource();
                // Frames stay queued while the socket is not connected.
                if (!socket.Connected || mSendMsgQueue.Empty()) continue;
                mSendMsgQueue.MoveTo(batch);
                try
                {
                    foreach (var package in batch)
                        if (!stop.IsCancellationRequested) socket.Send(package.body);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    if (!stop.IsCancellationRequested) Report(OnClosed, ex is ObjectDisposedException ? -1 : -2, ex.Message);
                    return;
                }
                finally
                {
                    foreach (var package in batch) StreamBufferPool.RecycleBuffer(package.body);
                    batch.Clear();
                }
            }
        }
        finally
        {
            WorkerEnded(linkId);
        }
    }

    /// <summary>
    /// Queues one frame: ids 0 in both address fields, the body's length and the message id. A body or
    /// an id that the 16-bit fields cannot carry is refused rather than cut.
    /// </summary>
    public override void SendMessage(int protoId, byte[] msgObj)
    {
        ArgumentNullException.ThrowIfNull(msgObj);
        if (msgObj.Length > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(msgObj), msgObj.Length, $"SendMessage: a body of {msgObj.Length} bytes does not fit the 16-bit length field (at most {ushort.MaxValue})");
        if (protoId < short.MinValue || protoId > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(protoId), protoId, $"SendMessage: message id {protoId} does not fit in 16 bits");

        var head = new NetPackageStruct { srcId = 0, dstId = 0, length = (short)msgObj.Length, protoId = (short)protoId };
        // Its own array, not one from the pool: scripts return arrays to the pool too, and a shared one would mix two frames.
        var frame = new byte[ConstDefine.PACKET_HEAD_SIZE + msgObj.Length];
        var span = frame.AsSpan();
        BinaryPrimitives.WriteInt16LittleEndian(span, head.srcId);
        BinaryPrimitives.WriteInt16LittleEndian(span[2..], head.dstId);
        BinaryPrimitives.WriteInt16LittleEndian(span[4..], head.length);
        BinaryPrimitives.WriteInt16LittleEndian(span[6..], head.protoId);
        msgObj.CopyTo(span[ConstDefine.PACKET_HEAD_SIZE..]);
        mSendMsgQueue.Add(new MessagePackage { head = head, body = frame });
        mSendSemaphore.ProduceResrouce();
    }

    /// <summary>Scripts call it; the connection's state is reported through the connect and close handlers instead.</summary>
    public void CheckNetState() { }

    /// <summary>Appends one chunk to the reassembly buffer and frames what is complete.</summary>
    public override void OnDataReceived(SocketPacket packet)
    {
        // Cannot overflow with this format: after framing at most one partial frame (65,542 bytes) stays.
        if (mnPacketSize + packet.bytesCount >= ConstDefine.MAX_PACKET_LEN) return;
        Buffer.BlockCopy(packet.bytes, 0, mPacket, mnPacketSize, packet.bytesCount);
        mnPacketSize += packet.bytesCount;
        OnDataReceived();
    }

    /// <summary>Queues every complete frame of the reassembly buffer and moves the partial rest to its start.</summary>
    public void OnDataReceived()
    {
        int offset = 0;
        while (mnPacketSize - offset >= ConstDefine.PACKET_HEAD_SIZE)
        {
            int frameLength = ConstDefine.PACKET_HEAD_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(mPacket.AsSpan(offset + 4));
            if (frameLength > mnPacketSize - offset) break;
            QueueFrame(mPacket, offset, frameLength);
            offset += frameLength;
        }
        if (offset == 0) return;
        int rest = mnPacketSize - offset;
        Buffer.BlockCopy(mPacket, offset, mPacket, 0, rest);
        // Only the bytes that held data behind the new end need clearing, not the whole buffer.
        Array.Clear(mPacket, rest, offset);
        mnPacketSize = rest;
    }

    /// <summary>Checks one whole frame and queues it; true when its body is not empty.</summary>
    public bool OnDataReceived(byte[] bytes, int count) => QueueFrame(bytes, 0, count);

    bool QueueFrame(byte[] source, int offset, int count)
    {
        if (count < ConstDefine.PACKET_HEAD_SIZE) return false;
        var span = source.AsSpan(offset, count);
        var head = new NetPackageStruct
        {
            // The first two fields are read in the opposite order from the one they are written in.
            dstId = BinaryPrimitives.ReadInt16LittleEndian(span),
            srcId = BinaryPrimitives.ReadInt16LittleEndian(span[2..]),
            length = BinaryPrimitives.ReadInt16LittleEndian(span[4..]),
            protoId = BinaryPrimitives.ReadInt16LittleEndian(span[6..]),
        };
        int bodyLength = (ushort)head.length;
        if (count != ConstDefine.PACKET_HEAD_SIZE + bodyLength) return false;
        var body = bodyLength == 0 ? Array.Empty<byte>() : span[ConstDefine.PACKET_HEAD_SIZE..].ToArray();
        mReceiveMsgQueue.Add(new MessagePackage { head = head, body = body });
        return bodyLength > 0;
    }

    /// <summary>The raw memory of a plain value (no reference inside) as a new array of the type's size.</summary>
    public static byte[] StructToBytes(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return (byte[])RawMethod(nameof(RawBytes), obj.GetType()).Invoke(null, [obj])!;
    }

    /// <summary>A plain value of the type read from the start of the array; an array shorter than the type fails.</summary>
    public static object BytesToStruct(byte[] bytes, Type type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var read = RawMethod(nameof(FromRawBytes), type);
        int size = (int)RawMethod(nameof(RawSize), type).Invoke(null, null)!;
        if (bytes.Length < size) throw new ArgumentException($"BytesToStruct: {bytes.Length} bytes, {type.Name} needs {size}", nameof(bytes));
        return read.Invoke(null, [bytes])!;
    }

    /// <summary>
    /// The raw-memory step for a type, checked before anything is copied: only a value type without references
    /// in laid-out order, so that script bytes can never become a pointer.
    /// </summary>
    static MethodInfo RawMethod(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsPlainValue(type)) throw new ArgumentException($"{type.FullName} is not a plain value type (a struct of numbers, in laid-out order, without references)", nameof(type));
        return typeof(KvTcpNetwork).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
    }

    static bool IsPlainValue(Type type) =>
        type.IsValueType && !type.ContainsGenericParameters && !type.IsByRefLike
        && (type.IsPrimitive || type.IsEnum || type.IsLayoutSequential || type.IsExplicitLayout)
        && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;

    static byte[] RawBytes<T>(T value) where T : unmanaged => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)).ToArray();

    static object FromRawBytes<T>(byte[] bytes) where T : unmanaged => MemoryMarshal.Read<T>(bytes);

    static int RawSize<T>() where T : unmanaged => Unsafe.SizeOf<T>();
}
