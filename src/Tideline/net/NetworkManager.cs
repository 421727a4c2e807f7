using Keelwork;

namespace CoreBase;

/// <summary>One socket event for the scripts: a <see cref="Protocal"/> code, its argument and the Lua table that owns the socket.</summary>
public class MessgeEvent
{
    public int evtId;
    public object? arg;
    public object? luaTable;

    public MessgeEvent(int evtId, object? arg, object? luaTable)
    {
        this.evtId = evtId;
        this.arg = arg;
        this.luaTable = luaTable;
    }
}

/// <summary>One received message body with the length its frame gave.</summary>
public struct SocketData
{
    public ConvertByteBuffer convertByteBuffer;
    public int length;

    public SocketData(ConvertByteBuffer convertByteBuffer, int length)
    {
        this.convertByteBuffer = convertByteBuffer;
        this.length = length;
    }
}

/// <summary>
/// The socket event bridge: any thread queues events; each frame the main thread hands them, one by
/// one and outside the lock, to the "DispatchMessage" command. The queue is static, so it outlives
/// scene reloads.
/// </summary>
public class NetworkManager : Manager
{
    static readonly object m_lockObject = new();
    static readonly Queue<MessgeEvent> mEvents = new();

    public static void AddEvent(int _event, object? arg, object? luaTable)
    {
        lock (m_lockObject) mEvents.Enqueue(new MessgeEvent(_event, arg, luaTable));
    }

    protected override void OnFrame()
    {
        // Events that a command queues are dispatched in this same step.
        while (true)
        {
            MessgeEvent? evt;
            lock (m_lockObject)
                if (!mEvents.TryDequeue(out evt)) return;
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, evt);
        }
    }
}
