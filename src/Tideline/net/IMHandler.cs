/*
 * Passes script requests to the one shared chat client. A request with a result carries a lambda
 * that runs when the client answers; it reads the listener field only then, so a listener replaced
 * in between gets the answer, and with none set the result is dropped without being serialised.
 * User, room and message results (history included) go to separate listeners. Events that no
 * request asked for arrive through the three interfaces, for which this object must first be
 * registered with the client. Results that come as one object are serialised whole; those that
 * come as loose values are assembled by ObjectText.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CoreBase;
using Tideline.Chat;
using Tideline.Engine;

namespace Keelwork;

/// <summary>
/// The scripts' one way into chat: checks their arguments, calls the chat client, and turns each of its
/// results into a call of one of three listeners with an <see cref="EventId"/> code and a JSON text. The
/// client delivers results in its per-frame update, so the listeners run on the main thread.
/// </summary>
public sealed class IMHandler : IChatReconnectListener, IChatRoomMemberListener, IChatReceiveListener
{
    public const string ImTag = "[IM-C]";

    /// <summary>
    /// The relaxed encoder leaves non-ASCII text and characters such as &lt; and &amp; as they are,
    /// while quotes, backslashes and control characters are still escaped. The output is meant for
    /// a JSON parser, not for pasting into HTML.
    /// </summary>
    static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public readonly ChatClient ImClient;

    /// <summary>
    /// Static initialisers run in textual order, so the writer options above are set before this
    /// constructor call.
    /// </summary>
    public static IMHandler Instance { get; } = new();

    /// <summary>Whether <see cref="ShotTitleLog"/> writes.</summary>
    public bool EnabledLog = true;

    Action<int, string>? _userRelatedCycleCallback;
    Action<int, string>? _channelListener;
    Action<int, string>? _messageListener;

    IMHandler() => ImClient = ChatClient.Instance;

    // ---- Initialisation and the user cycle ----------------------------------------
    /// <summary>Initialises the client with a cache folder (the given one inside the persistent folder, else its "Im_C_Cache"); returns its status.</summary>
    public int Initial(string appKey, string appSecret, string zone, string? cachePath, int logL)
    {
        // A null, empty or whitespace path selects the default folder. A null answer from ForWrite
        // ends the call before the client is touched.
        string? folder = ScriptFileAccess.ForWrite(string.IsNullOrWhiteSpace(cachePath) ? AppHost.PersistentDataPath + "/Im_C_Cache" : cachePath, nameof(Initial));
        if (folder is null) return ChatStatus.InvalidArgument;
        // An existing folder is fine here; a failure to create one is thrown to the caller, not
        // turned into a status.
        Directory.CreateDirectory(folder);
        int status = ImClient.Initialise(appKey, appSecret, new ChatConfig { CachePath = folder, AudioCachePath = folder, Zone = zone, LogLevel = logL });
        ShotTitleLog("Initial()", status == 0 ? "初始化成功" : string.Format(CultureInfo.InvariantCulture, "初始化失败, ErrorCode:{0}", status));
        return status;
    }

    public void SetUserRelatedCycleListener(Action<int, string>? listenerCallback) => _userRelatedCycleCallback = listenerCallback;

    /// <summary>
    /// Code 0 picks LoginSuccess and any other code LoginFailed; the JSON carries the whole event
    /// in both cases.
    /// </summary>
    public void Login(string account, string token) =>
        ImClient.Login(account, token, e => _userRelatedCycleCallback?.Invoke(e.Code == 0 ? EventId.LoginSuccess : EventId.LoginFailed, ChatJson.ToJson(e)));

    /// <summary>
    /// One event id covers every outcome, so a script has to look in the JSON to learn how the
    /// logout went.
    /// </summary>
    public void LogOut() => ImClient.Logout(e => _userRelatedCycleCallback?.Invoke(EventId.LogOut, ChatJson.ToJson(e)));

    /// <summary>
    /// Setting the user listener does not register for reconnect events; this call does. The two
    /// may come in either order, because the field is read when an event arrives.
    /// </summary>
    public void SetReConnection() => ImClient.SetReconnectListener(this);

    void IChatReconnectListener.OnReconnect(ChatReconnectEvent e) => _userRelatedCycleCallback?.Invoke(EventId.SetReConnection, ChatJson.ToJson(e));

    /// <summary>The listener gets the object text {"code":N,"result":"True"} encoded once more as a JSON string.</summary>
    public void BlockUse(string userID, bool block) =>
        ImClient.BlockUser(userID, block, (code, result) =>
        {
            string text = ObjectText(w =>
            {
                w.WriteNumber("code", code);
                // Written as text, not as a JSON boolean, so scripts must compare with "True" or
                // "False".
                w.WriteString("result", result ? "True" : "False");
            });
            // Passing a string to ToJson wraps the object text in quotes, so a listener decodes
            // twice: first the string, then the object inside it.
            _userRelatedCycleCallback?.Invoke(EventId.SetUserBlockUser, ChatJson.ToJson(text));
        });

    // ---- Rooms ------------------------------------------------------------------------
    public void SetChannelListener(Action<int, string>? listenerCallback)
    {
        _channelListener = listenerCallback;
        // Registration happens even for a null listener; member events then still arrive here and
        // are dropped.
        ImClient.SetRoomMemberListener(this);
    }

    /// <summary>
    /// Type 0 means joined; every other value is reported as left.
    /// </summary>
    void IChatRoomMemberListener.OnRoomMember(ChatMemberEvent e) =>
        _channelListener?.Invoke(e.Type == 0 ? EventId.OtherUserJoinChannel : EventId.OtherUserLeaveChannel, ChatJson.ToJson(e));

    /// <summary>Joins every room in one call, or none when an id is blank. A null array fails to the caller.</summary>
    public void JoinChannels(string[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        if (channels.Length == 0)
        {
            ShotTitleLog("JoinChannels()", "Errored empty count channels:channels");
            _channelListener?.Invoke(EventId.JoinRoom, "");
            return;
        }
        // All ids are checked before the client is called. With {"a", " ", "c"} the loop stops at
        // index 1, logs it, and "a" is not joined either.
        for (int i = 0; i < channels.Length; i++)
        {
            if (!string.IsNullOrWhiteSpace(channels[i])) continue;
            ShotTitleLog("JoinChannels()", string.Format(CultureInfo.InvariantCulture, "Join 'Failed' channel id is empty,index:{0}.", i));
            // A refusal uses the same event id as a real answer, with an empty text that is not
            // valid JSON, so listeners must test for it before parsing. It also runs inside this
            // call, before JoinChannels returns.
            _channelListener?.Invoke(EventId.JoinRoom, "");
            return;
        }
        ImClient.JoinRooms(channels, e => _channelListener?.Invoke(EventId.JoinRoom, ChatJson.ToJson(e)));
    }

    public void LeaveChannel(string channel)
    {
        if (string.IsNullOrWhiteSpace(channel))
        {
            ShotTitleLog("LeaveChannel()", "Errored empty channel guid.");
            _channelListener?.Invoke(EventId.LeaveRoom, "");
            return;
        }
        ImClient.LeaveRoom(channel, e => _channelListener?.Invoke(EventId.LeaveRoom, ChatJson.ToJson(e)));
    }

    public void LeaveAllChannels() => ImClient.LeaveAllRooms(e => _channelListener?.Invoke(EventId.LeaveAllRoom, ChatJson.ToJson(e)));

    public void GetRoomMemberCount(string channel) =>
        ImClient.GetRoomMemberCount(channel, (code, room, count) => _channelListener?.Invoke(EventId.RoomMemberCount, ObjectText(w =>
        {
            w.WriteNumber("code", code);
            w.WriteString("retChannelId", room);
            w.WriteNumber("count", count);
        })));

    // ---- Messages ---------------------------------------------------------------------
    public void SetReceiveMessageListener(Action<int, string>? messageListener)
    {
        _messageListener = messageListener;
        ImClient.SetReceiveListener(this);
    }

    void IChatReceiveListener.OnReceive(ChatMessage message) => _messageListener?.Invoke(EventId.ReceiveMessage, ChatJson.ToJson(message));

    /// <summary>Returns the message as it leaves (null for refused input); the listener later gets it as sent.</summary>
    public string? SendTextMessage(string receivedId, int chatType, string message, string? extraParam)
    {
        if (string.IsNullOrWhiteSpace(receivedId))
        {
            ShotTitleLog("SendTextMessage()", "receivedId is empty!");
            return null;
        }
        if (string.IsNullOrWhiteSpace(message))
        {
            ShotTitleLog("SendTextMessage()", "message is empty!");
            return null;
        }
        // The cast accepts any number, so the scripts' values must match ChatType. A null
        // extraParam is sent as an empty string.
        var leaving = ImClient.SendText(receivedId, (ChatType)chatType, message, extraParam ?? "",
            (_, sent) => _messageListener?.Invoke(EventId.SendTextMessage, ChatJson.ToJson(sent)));
        return ChatJson.ToJson(leaving);
    }

    public int MultiSendTextMessage(string strText, string[]? receivedIds)
    {
        if (string.IsNullOrWhiteSpace(strText))
        {
            ShotTitleLog("MultiSendTextMessage()", "Content is empty!");
            return ChatStatus.GeneralFailure;
        }
        if (receivedIds is null || receivedIds.Length == 0)
        {
            ShotTitleLog("MultiSendTextMessage()", "mul receivedId is empty!");
            return ChatStatus.GeneralFailure;
        }
        // The returned status is the only answer; no listener is called for a multi-send.
        return ImClient.SendTextToUsers(strText, receivedIds);
    }

    public void SendCustomMessage(string receivedId, int chatType, string utf8CustomMessage)
    {
        if (string.IsNullOrWhiteSpace(receivedId))
        {
            ShotTitleLog("SendCustomMessage()", "receivedId is empty!");
            return;
        }
        if (string.IsNullOrWhiteSpace(utf8CustomMessage))
        {
            ShotTitleLog("SendCustomMessage()", "custom message is empty!");
            return;
        }
        // The text travels as UTF-8 bytes. Refused input above shows only in the log, as nothing
        // is returned and no listener runs.
        ImClient.SendCustom(receivedId, (ChatType)chatType, Encoding.UTF8.GetBytes(utf8CustomMessage),
            (_, sent) => _messageListener?.Invoke(EventId.SendCustomMessage, ChatJson.ToJson(sent)));
    }

    // ---- History ----------------------------------------------------------------------
    public void SetRoomHistoryMessageSwitch(bool save, string[]? channelNames)
    {
        if (channelNames is null || channelNames.Length == 0)
        {
            ShotTitleLog("SetRoomHistoryMessageSwitch()", "save channel history ibject is empty!");
            return;
        }
        ImClient.SetRoomHistorySaved(save, channelNames);
    }

    public void QueryRoomHistoryMessageFromServer(string channelID, int count, int direction) =>
        ImClient.QueryRoomHistory(channelID, count, direction, h => _messageListener?.Invoke(EventId.ReceiveHistoryMessage, ObjectText(w =>
        {
            w.WriteNumber("code", h.Code);
            w.WriteString("ChannelId", h.RoomId);
            w.WriteNumber("remainCount", h.RemainCount);
            w.WritePropertyName("list");
            // Inserts the serialised messages as nested JSON rather than as a quoted string. The
            // writer checks that the text is valid JSON, and needs the property name written just
            // before it.
            w.WriteRawValue(ChatJson.ToJson(h.Messages));
        })));

    public void QueryHistoryMessage(string targetID, int chatType, long startMessageID, int count, int direction) =>
        ImClient.QueryLocalHistory(targetID, (ChatType)chatType, startMessageID, count, direction, record =>
        {
            // The try covers the listener as well as the serialisation, so an exception from
            // either is logged under the same text and does not reach the client.
            try { _messageListener?.Invoke(EventId.ReceiveNativeHistoryMessage, ChatJson.ToJson(record)); }
            catch (Exception ex)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} 本地消息记录ToJson失败,exception:{1}.", targetID, ex));
            }
        });

    public void ShotTitleLog(string title, string message)
    {
        // EnabledLog gates only this method; the error logged by QueryHistoryMessage is written
        // regardless.
        if (EnabledLog) EngineLog.Info(ImTag + " Title-" + title + ",Message:" + message);
    }

    /// <summary>A JSON object text without spaces, its strings escaped by the writer.</summary>
    static string ObjectText(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read: disposing flushes its pending
        // bytes, and without that the text would be incomplete.
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
