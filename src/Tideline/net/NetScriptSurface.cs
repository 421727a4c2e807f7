using Keelwork;
using Networks;

namespace CoreBase;

/// <summary>
/// What scripts may use of networking: the game-server client with the values it hands over, the
/// message and stream buffers, HTTP with its callbacks, resumable downloads, chat and the socket event bridge.
/// </summary>
internal static class NetScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(IMHandler), typeof(EventId),
            typeof(KvTcpNetwork), typeof(MessagePackage), typeof(NetPackageStruct),
            typeof(global::ByteBuffer), typeof(ConvertByteBuffer), typeof(LuaByteBuffer), typeof(SocketData),
            typeof(CustomDataStruct.StreamBuffer), typeof(CustomDataStruct.StreamBufferPool),
            typeof(HttpHandlerItem), typeof(HttpCallbackItem), typeof(HttpDownLoad), typeof(downLoadState),
        ],
        Managers: [typeof(NetworkManager)],
        Hidden: []);
}
