using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tideline.Engine;

namespace Tideline.Chat;

/// <summary>Who a message is addressed to: one user, or every member of a room.</summary>
public enum ChatType
{
    User = ChatFrames.UserChat,
    Room = ChatFrames.RoomChat,
}

public enum ChatMessageType { Text, Custom }

public enum ChatSendStatus { Sending, Sent, Failed }

public enum ChatReconnectState { Disconnected, Reconnected, Failed }

/// <summary>What the client is initialised with besides the application's key and secret.</summary>
public sealed class ChatConfig
{
    public string CachePath { get; init; } = "";
    public string AudioCachePath { get; init; } = "";
    /// <summary>Names the service endpoint in the "chatZones" settings.</summary>
    public string Zone { get; init; } = "";
    /// <summary>0 writes nothing, 1 errors, 2 warnings too, 3 information too.</summary>
    public int LogLevel { get; init; }
}

/// <summary>The service endpoints by zone name, a built-in setting ("chatZones").</summary>
public sealed class ChatZones : DataAsset
{
    /// <summary>Zone name to "host:port".</summary>
    public Dictionary<string, string> zones = new();
}

public sealed class ChatMessage
{
    /// <summary>Given by the client when the message is made, so that a send's result can be matched to it.</summary>
    public string LocalId { get; set; } = Guid.NewGuid().ToString("N");
    /// <summary>Given by the service; 0 while sending.</summary>
    public long MessageId { get; set; }
    public ChatType ChatType { get; set; }
    public ChatMessageType MessageType { get; set; }
    public string SenderId { get; set; } = "";
    /// <summary>The room, or the user a private message is addressed to.</summary>
    public string TargetId { get; set; } = "";
    public string Content { get; set; } = "";
    public string Extra { get; set; } = "";
    /// <summary>Unix time in milliseconds given by the service.</summary>
    public long SendTime { get; set; }
    public ChatSendStatus Status { get; set; }
}

public sealed record ChatLoginEvent(int Code, string Account);

public sealed record ChatLogoutEvent(int Code, string Account);

public sealed record ChatReconnectEvent(int Code, ChatReconnectState State);

/// <summary>The result of joining or leaving one room.</summary>
public sealed record ChatRoomEvent(int Code, string RoomId);

public sealed record ChatLeaveAllEvent(int Code, IReadOnlyList<string> RoomIds);

/// <summary>Another user joined (type 0) or left (type 1) a room.</summary>
public sealed record ChatMemberEvent(int Type, string RoomId, string UserId);

public sealed record ChatRoomHistory(int Code, string RoomId, int RemainCount, IReadOnlyList<ChatMessage> Messages);

/// <summary>Messages of one conversation read from the local store.</summary>
public sealed record ChatHistoryRecord(int Code, string TargetId, ChatType ChatType, IReadOnlyList<ChatMessage> Messages);

public interface IChatReconnectListener
{
    void OnReconnect(ChatReconnectEvent e);
}

public interface IChatRoomMemberListener
{
    void OnRoomMember(ChatMemberEvent e);
}

public interface IChatReceiveListener
{
    void OnReceive(ChatMessage message);
}

/// <summary>The client's JSON writer: its events, messages and records as scripts receive them.</summary>
public static class ChatJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // Chinese text stays readable; quotes and backslashes are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// A message as the service sends it; a custom message's bytes travel in Base64 and are shown as UTF-8 text.
    /// Null, with a log line, when the service sent something that is not a message.
    /// </summary>
    internal static ChatMessage? FromWire(JsonNode? wire)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(wire);
            bool custom = (string?)wire["kind"] == "custom";
            return new ChatMessage
            {
                MessageId = (long)wire["id"]!,
                ChatType = (ChatType)(int)wire["chatType"]!,
                MessageType = custom ? ChatMessageType.Custom : ChatMessageType.Text,
                SenderId = (string?)wire["from"] ?? "",
                TargetId = (string?)wire["to"] ?? "",
                Content = custom ? Encoding.UTF8.GetString(Convert.FromBase64String((string?)wire["data"] ?? "")) : (string?)wire["text"] ?? "",
                Extra = (string?)wire["extra"] ?? "",
                SendTime = (long)wire["time"]!,
                Status = ChatSendStatus.Sent,
            };
        }
        catch (Exception ex)
        {
            LogMalformed("message", ex);
            return null;
        }
    }

    internal static void LogMalformed(string what, Exception ex) =>
        EngineLog.Warning($"[Chat] malformed {what} from the chat service dropped: {ex.GetType().Name}: {ex.Message}");
}
