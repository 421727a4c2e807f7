using Keelwork;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>One socket event for the scripts: a <see cref="Protocal"/> code, its argument and the Lua table that owns the socket.</summary>
public class MessgeEvent
{
    public int evtId;
    public object? arg;
    public LuaTable? luaTable;

    public MessgeEvent(int evtId, object? arg, LuaTable? luaTable)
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

    public static void AddEvent(int _event, object? arg, LuaTable? luaTable)
    {
        lock (m_lockObject) mEvents.Enqueue(new MessgeEvent(_event, arg, luaTable));
    }

    public void OnInit() => CallMethod("Start");

    /// <summary>The Lua function Network.<paramref name="func"/>.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Makes no request: answers (0, "") at once.</summary>
    public void GetWebRequret(string url, LuaFunction func) => func.Call(0, "");

    // Scripts call these; the connections they once handled are the TCP client's and the socket client's now.
    public void Unload() { }
    public void Init() { }
    public void SendConnect() { }
    public void SendMessage(global::ByteBuffer buffer) { }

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
