/*
 * Tests the chat bridge end to end: alice acts through the IMHandler singleton, other users
 * through clients of their own, and a chat server runs in the same process. Calls on the bridge
 * mostly answer later through three listeners, each recorded in a ListenerLog as an event id with
 * its text. A test therefore issues a call, pumps the world with ChatWait.Until until the expected
 * count is reached, and then parses the recorded JSON. Log in before joining or sending; input the
 * bridge refuses is answered at once, without the server. Dispose also searches the captured log
 * for the server's secrets.
 */
using System.Text.Json;
using Keelwork;
using Tideline.Chat;
using Tideline.Engine;

namespace Tideline.Tests.Chat;

/// <summary>The chat bridge as scripts use it (alice), against a real chat server, with other users on their own clients.</summary>
[Collection("Engine")]
public sealed class ChatBridgeTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ChatServerHost _host = new();
    /// <summary>
    /// One instance serves all tests, so listeners and switches set by one test stay until the next
    /// constructor replaces them.
    /// </summary>
    readonly IMHandler _im = IMHandler.Instance;
    /// <summary>
    /// One record per listener: session and user events, room events, and message events including
    /// history.
    /// </summary>
    readonly ListenerLog _user = new(), _channel = new(), _message = new();
    readonly LogCapture _log = EngineLog.Capture();
    /// <summary>
    /// Clients opened through Peer, kept so that Dispose can disconnect them.
    /// </summary>
    readonly List<ChatPeer> _peers = new();

    public ChatBridgeTests()
    {
        // The zones must name this host's port before Initial is called, because Initial picks its
        // zone by name.
        ChatWait.ZonesFor(_world, _host.Port);
        // Many tests assert on "[IM-C]" lines. Setting this each time also undoes the test that
        // switches them off on the shared instance.
        _im.EnabledLog = true;
        _im.SetUserRelatedCycleListener(_user.Listener);
        _im.SetChannelListener(_channel.Listener);
        _im.SetReceiveMessageListener(_message.Listener);
    }

    /// <summary>
    /// The log is searched while the host still knows its secrets and the capture is still open.
    /// The finally block releases everything even if that check fails, and it disconnects the
    /// clients before the server they talk to is disposed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            // No credential may reach the log, whatever the test did.
            foreach (var secret in _host.Secrets)
                Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            _im.ImClient.Disconnect();
            foreach (var peer in _peers) peer.Client.Disconnect();
            _log.Dispose();
            _host.Dispose();
            _world.Dispose();
        }
    }

    void Initial() => Assert.Equal(0, _im.Initial(_host.Config.AppKey, _host.Config.AppSecret, "test", null, 3));

    /// <summary>
    /// Waits for any user event, so it suits only the first login of a test. A second login has to
    /// wait for a higher count, as the local history test does.
    /// </summary>
    void LoginAlice()
    {
        Initial();
        _im.Login("alice", _host.Token("alice"));
        ChatWait.Until(_world, () => _user.Calls.Count > 0, "login");
        Assert.Equal(EventId.LoginSuccess, _user.Calls[^1].Code);
    }

    ChatPeer Peer(string account)
    {
        var peer = new ChatPeer(_world, _host, account);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// The target is relative to the joins already recorded, so the helper can be called more than
    /// once. It counts answers, not successes; a test that cares checks the codes itself.
    /// </summary>
    void AliceJoins(params string[] rooms)
    {
        int before = _channel.Count(EventId.JoinRoom);
        _im.JoinChannels(rooms);
        ChatWait.Until(_world, () => _channel.Count(EventId.JoinRoom) == before + rooms.Length, "joins");
    }

    /// <summary>
    /// Clone detaches the element from its document, so it can be kept and read after this method
    /// returns.
    /// </summary>
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    // ---- Initialisation and login ------------------------------------------------------

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Initial_with_a_blank_cache_path_uses_the_persistent_folder(string? cachePath)
    {
        Assert.Equal(0, _im.Initial(_host.Config.AppKey, _host.Config.AppSecret, "test", cachePath, 0));
        // Null, empty and blank paths all lead to the same default folder, which Initial creates
        // itself.
        Assert.True(Directory.Exists(_world.PersistentPath + "/Im_C_Cache"));
        Assert.Contains("[IM-C] Title-Initial(),Message:初始化成功", _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Initial_for_an_unknown_zone_fails_with_the_status_in_the_log()
    {
        int status = _im.Initial(_host.Config.AppKey, _host.Config.AppSecret, "elsewhere", Path.Combine(_world.PersistentPath, "cache"), 0);
        Assert.NotEqual(0, status);
        Assert.Contains($"[IM-C] Title-Initial(),Message:初始化失败, ErrorCode:{status}", _log.Messages(LogLevel.Info));
        // The cache folder exists even though the call failed, so a failed Initial is not free of
        // effects on disk.
        Assert.True(Directory.Exists(Path.Combine(_world.PersistentPath, "cache")));
    }

    [Theory]
    [InlineData(true, true, EventId.LoginSuccess)]
    [InlineData(true, false, EventId.LoginFailed)]   // wrong token
    [InlineData(false, true, EventId.LoginFailed)]   // wrong app secret
    public void Login_is_refused_for_a_wrong_token_or_app_secret(bool rightSecret, bool rightToken, int expected)
    {
        string secret = rightSecret ? _host.Config.AppSecret : _host.Config.AppSecret + "x";
        // Initial succeeds even with the wrong app secret; the refusal arrives only with the login
        // result.
        Assert.Equal(0, _im.Initial(_host.Config.AppKey, secret, "test", null, 3));
        // The wrong token is a real one issued for bob, so the case shows that a token is tied to
        // its account, not merely well formed.
        _im.Login("alice", rightToken ? _host.Token("alice") : _host.Token("bob"));
        ChatWait.Until(_world, () => _user.Calls.Count > 0, "login result");

        // Single also rules out a second report, such as a success followed by a failure.
        var (code, json) = Assert.Single(_user.Calls);
        Assert.Equal(expected, code);
        var e = Json(json);
        Assert.Equal("alice", e.GetProperty("account").GetString());
        // The event id and the code inside the JSON must agree: zero goes with LoginSuccess,
        // anything else with LoginFailed.
        Assert.Equal(expected == EventId.LoginSuccess, e.GetProperty("code").GetInt32() == 0);
    }

    [Fact]
    public void Logout_ends_the_session()
    {
        LoginAlice();
        _im.LogOut();
        ChatWait.Until(_world, () => _user.Count(EventId.LogOut) == 1, "logout");
        Assert.Equal(0, Json(_user.Texts(EventId.LogOut).Single()).GetProperty("code").GetInt32());

        // Joining without a session still gets its answer through the listener, with a non-zero
        // code, so a caller waiting for it is not left hanging.
        _im.JoinChannels(new[] { "harbour" });
        ChatWait.Until(_world, () => _channel.Count(EventId.JoinRoom) == 1, "join after logout");
        Assert.NotEqual(0, Json(_channel.Texts(EventId.JoinRoom).Single()).GetProperty("code").GetInt32());
    }

    // ---- Rooms ---------------------------------------------------------------------------

    [Theory]
    [InlineData(new string[0], "Errored empty count channels:channels")]
    [InlineData(new[] { "r1", "", "r3" }, "Join 'Failed' channel id is empty,index:1.")]
    [InlineData(new[] { "r1", "r2", "  " }, "Join 'Failed' channel id is empty,index:2.")]
    public void JoinChannels_with_refused_input_joins_nothing(string[] channels, string logged)
    {
        LoginAlice();
        var bob = Peer("bob");
        _im.JoinChannels(channels);

        // Checked without waiting: the refusal reaches the listener before JoinChannels returns,
        // as one call with empty text for the whole list instead of one per room.
        Assert.Equal(new[] { (EventId.JoinRoom, "") }, _channel.Calls);
        Assert.Contains("[IM-C] Title-JoinChannels(),Message:" + logged, _log.Messages(LogLevel.Info));
        // In two of the cases r1 is valid and stands before the blank entry, yet it is not joined:
        // one bad id refuses the whole list. The logged index counts from zero.
        Assert.Equal(0, bob.MemberCount("r1"));
    }

    [Fact]
    public void JoinChannels_with_a_null_array_fails_to_the_caller()
    {
        // Unlike an empty array, null is thrown back at the caller and not reported through the
        // listener.
        Assert.Throws<ArgumentNullException>(() => _im.JoinChannels(null!));
    }

    [Fact]
    public void Rooms_report_joins_other_members_counts_and_leaves()
    {
        // Quotes, a backslash and Chinese characters in the room name: each event that carries it
        // has to escape it properly to parse back to the same text.
        const string quoted = "洋面 \"东\" \\港";
        LoginAlice();
        AliceJoins("harbour", quoted);
        var joined = _channel.Texts(EventId.JoinRoom).Select(Json).ToList();
        Assert.All(joined, e => Assert.Equal(0, e.GetProperty("code").GetInt32()));
        Assert.Equal(new[] { "harbour", quoted }, joined.Select(e => e.GetProperty("roomId").GetString()));

        // Bob joins after alice, so his arrival is an event for her.
        var bob = Peer("bob");
        bob.Join("harbour");
        ChatWait.Until(_world, () => _channel.Count(EventId.OtherUserJoinChannel) == 1, "bob's join seen");
        var seen = Json(_channel.Texts(EventId.OtherUserJoinChannel).Single());
        Assert.Equal("bob", seen.GetProperty("userId").GetString());
        Assert.Equal("harbour", seen.GetProperty("roomId").GetString());

        _im.GetRoomMemberCount("harbour");
        _im.GetRoomMemberCount(quoted);
        ChatWait.Until(_world, () => _channel.Count(EventId.RoomMemberCount) == 2, "member counts");
        var counts = _channel.Texts(EventId.RoomMemberCount).ToList();
        // Compared as exact text, which fixes the key order and spacing as well as the values. The
        // count of 2 is alice and bob; the other room holds alice alone.
        Assert.Equal("""{"code":0,"retChannelId":"harbour","count":2}""", counts[0]);
        var escaped = Json(counts[1]);
        Assert.Equal(quoted, escaped.GetProperty("retChannelId").GetString());
        Assert.Equal(1, escaped.GetProperty("count").GetInt32());

        bob.Client.LeaveRoom("harbour", _ => { });
        ChatWait.Until(_world, () => _channel.Count(EventId.OtherUserLeaveChannel) == 1, "bob's leave seen");
        Assert.Equal("bob", Json(_channel.Texts(EventId.OtherUserLeaveChannel).Single()).GetProperty("userId").GetString());

        _im.LeaveChannel("harbour");
        // Leaving a room she never joined is answered too, but with a non-zero code.
        _im.LeaveChannel("never-joined");
        ChatWait.Until(_world, () => _channel.Count(EventId.LeaveRoom) == 2, "leaves");
        var leaves = _channel.Texts(EventId.LeaveRoom).Select(Json).ToList();
        Assert.Equal(0, leaves[0].GetProperty("code").GetInt32());
        Assert.NotEqual(0, leaves[1].GetProperty("code").GetInt32());

        _im.LeaveAllChannels();
        ChatWait.Until(_world, () => _channel.Count(EventId.LeaveAllRoom) == 1, "leave all");
        var all = Json(_channel.Texts(EventId.LeaveAllRoom).Single());
        // Harbour was left above, so only the other room remains to be listed.
        Assert.Equal(new[] { quoted }, all.GetProperty("roomIds").EnumerateArray().Select(r => r.GetString()));
        // Asked through bob's client, so this is the server's view and not the bridge's own
        // bookkeeping.
        Assert.Equal(0, bob.MemberCount(quoted));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void LeaveChannel_with_a_blank_id_answers_at_once(string? channel)
    {
        // No login is needed: a blank id is refused before the server is involved, with a listener
        // call of empty text.
        _im.LeaveChannel(channel!);
        Assert.Equal(new[] { (EventId.LeaveRoom, "") }, _channel.Calls);
        Assert.Contains("[IM-C] Title-LeaveChannel(),Message:Errored empty channel guid.", _log.Messages(LogLevel.Info));
    }

    // ---- Messages --------------------------------------------------------------------------

    [Theory]
    [InlineData("他说：\"起锚！\"")]
    [InlineData("back\\slash \\\" and a \"quote")]
    [InlineData("多行\n文本\t与 emoji ⚓")]
    public void Text_and_custom_messages_reach_the_room_unchanged(string text)
    {
        LoginAlice();
        AliceJoins("harbour");
        var bob = Peer("bob");
        bob.Join("harbour");

        // The return value is a snapshot of the message on its way out. The final state comes
        // later through the listener, and the shared localId lets a script match the two.
        var leaving = Json(_im.SendTextMessage("harbour", (int)ChatType.Room, text, "extra \"x\"")!);
        Assert.Equal("Sending", leaving.GetProperty("status").GetString());
        Assert.Equal(text, leaving.GetProperty("content").GetString());
        // Waits for both ends, since alice's confirmation and bob's delivery travel separately and
        // either may come first.
        ChatWait.Until(_world, () => _message.Count(EventId.SendTextMessage) == 1 && bob.Received.Count == 1, "text delivered");

        var sent = Json(_message.Texts(EventId.SendTextMessage).Single());
        Assert.Equal("Sent", sent.GetProperty("status").GetString());
        Assert.Equal(leaving.GetProperty("localId").GetString(), sent.GetProperty("localId").GetString());
        Assert.Equal(text, sent.GetProperty("content").GetString());
        var got = bob.Received.Single();
        Assert.Equal((text, "extra \"x\"", "alice", ChatMessageType.Text), (got.Content, got.Extra, got.SenderId, got.MessageType));
        // Sender and receiver see the same messageId, whereas localId is what links the sender's
        // two reports.
        Assert.Equal(sent.GetProperty("messageId").GetInt64(), got.MessageId);

        _im.SendCustomMessage("harbour", (int)ChatType.Room, text);
        ChatWait.Until(_world, () => _message.Count(EventId.SendCustomMessage) == 1 && bob.Received.Count == 2, "custom delivered");
        Assert.Equal(text, Json(_message.Texts(EventId.SendCustomMessage).Single()).GetProperty("content").GetString());
        // Bob's list already holds the text message, so the custom one is at index 1.
        Assert.Equal((text, ChatMessageType.Custom), (bob.Received[1].Content, bob.Received[1].MessageType));

        bob.Send("alice", ChatType.User, text);
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveMessage) == 1, "private message");
        var received = Json(_message.Texts(EventId.ReceiveMessage).Single());
        // The chat type goes into the JSON by name, "User", although the send calls take it as a
        // number.
        Assert.Equal((text, "bob", "User"), (received.GetProperty("content").GetString(), received.GetProperty("senderId").GetString(), received.GetProperty("chatType").GetString()));
    }

    [Fact]
    public void A_message_to_a_room_not_joined_comes_back_failed()
    {
        LoginAlice();
        _im.SendTextMessage("elsewhere", (int)ChatType.Room, "hello", "");
        ChatWait.Until(_world, () => _message.Count(EventId.SendTextMessage) == 1, "send result");
        // The failure arrives under the same event as a success, so scripts must look at the
        // status and not just at the event id.
        Assert.Equal("Failed", Json(_message.Texts(EventId.SendTextMessage).Single()).GetProperty("status").GetString());
    }

    [Theory]
    [InlineData("", "hello", "receivedId is empty!")]
    [InlineData("harbour", " ", "message is empty!")]
    public void SendTextMessage_refuses_blank_input_with_null(string receiver, string text, string logged)
    {
        // Refusal is a null return plus a log line. No one is logged in here, so the check comes
        // before any use of the session.
        Assert.Null(_im.SendTextMessage(receiver, (int)ChatType.Room, text, ""));
        Assert.Contains("[IM-C] Title-SendTextMessage(),Message:" + logged, _log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData("", "receivedId is empty!")]
    [InlineData("  ", "receivedId is empty!")]
    public void SendCustomMessage_refuses_a_blank_receiver(string receiver, string logged)
    {
        _im.SendCustomMessage(receiver, (int)ChatType.Room, "{}");
        // This call hands nothing back on refusal, so the log line is the evidence. An empty and a
        // blank receiver are treated alike.
        Assert.Contains("[IM-C] Title-SendCustomMessage(),Message:" + logged, _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void MultiSendTextMessage_refuses_blank_input_without_sending_and_sends_to_each_user()
    {
        LoginAlice();
        var bob = Peer("bob");
        var carol = Peer("carol");
        // Refused input returns 10000, be it an empty list, a null list or blank content; 0 means
        // the send was accepted.
        Assert.Equal(10000, _im.MultiSendTextMessage("hi", Array.Empty<string>()));
        Assert.Equal(10000, _im.MultiSendTextMessage("hi", null));
        Assert.Equal(10000, _im.MultiSendTextMessage(" ", new[] { "bob" }));
        Assert.Contains("[IM-C] Title-MultiSendTextMessage(),Message:mul receivedId is empty!", _log.Messages(LogLevel.Info));
        Assert.Contains("[IM-C] Title-MultiSendTextMessage(),Message:Content is empty!", _log.Messages(LogLevel.Info));

        Assert.Equal(0, _im.MultiSendTextMessage("全体\"集合\"", new[] { "bob", "carol" }));
        ChatWait.Until(_world, () => bob.Received.Count == 1 && carol.Received.Count == 1, "multi-send");
        // Each user gets the text as a private message from alice, not as a group message.
        Assert.All(new[] { bob.Received[0], carol.Received[0] }, m => Assert.Equal(("全体\"集合\"", ChatType.User, "alice"), (m.Content, m.ChatType, m.SenderId)));
        Assert.Empty(_message.Calls);  // no listener call for a multi-send
    }

    [Fact]
    public void Log_lines_can_be_switched_off()
    {
        _im.EnabledLog = false;
        // A blank id would normally write a log line, as the LeaveChannel test shows, so silence
        // here is due to the switch.
        _im.LeaveChannel("");
        Assert.DoesNotContain(_log.Messages(), m => m.StartsWith("[IM-C]", StringComparison.Ordinal));
    }

    // ---- History ---------------------------------------------------------------------------

    [Fact]
    public void Room_history_from_the_server_gives_the_latest_or_the_oldest_with_the_remaining_count()
    {
        LoginAlice();
        AliceJoins("harbour");
        var bob = Peer("bob");
        bob.Join("harbour");
        foreach (var text in new[] { "一", "二 \"2\"", "三" }) bob.Send("harbour", ChatType.Room, text);

        // Two of three messages are asked for, so one remains. The last argument picks the end: 0
        // gives the latest two, 1 the oldest two.
        _im.QueryRoomHistoryMessageFromServer("harbour", 2, 0);
        _im.QueryRoomHistoryMessageFromServer("harbour", 2, 1);
        _im.QueryRoomHistoryMessageFromServer("not-mine", 2, 0);
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveHistoryMessage) == 3, "history");

        var texts = _message.Texts(EventId.ReceiveHistoryMessage).ToList();
        // The start of the text is compared literally, which pins the key names, their order and
        // the remaining count.
        Assert.StartsWith("""{"code":0,"ChannelId":"harbour","remainCount":1,"list":[{""", texts[0]);
        string[] Contents(string t) => Json(t).GetProperty("list").EnumerateArray().Select(m => m.GetProperty("content").GetString()!).ToArray();
        // The latest two still come oldest first, so the flag changes which messages are chosen,
        // not the order they are listed in.
        Assert.Equal(new[] { "二 \"2\"", "三" }, Contents(texts[0]));
        Assert.Equal(new[] { "一", "二 \"2\"" }, Contents(texts[1]));
        // A room she has not joined gives a non-zero code but keeps an empty list, so a script can
        // loop over it without a special case.
        Assert.NotEqual(0, Json(texts[2]).GetProperty("code").GetInt32());
        Assert.Empty(Contents(texts[2]));
    }

    [Fact]
    public void Local_history_keeps_private_messages_and_switched_on_rooms_across_logins()
    {
        LoginAlice();
        // Switched on before joining and for one room alone; the other room is the control.
        _im.SetRoomHistoryMessageSwitch(true, new[] { "kept" });
        AliceJoins("kept", "unkept");
        var bob = Peer("bob");
        bob.Join("kept", "unkept");
        bob.Send("kept", ChatType.Room, "存 1");
        bob.Send("unkept", ChatType.Room, "不存");
        bob.Send("alice", ChatType.User, "私信 \"p\"");
        _im.SendTextMessage("bob", (int)ChatType.User, "回复", "");
        // Alice receives all three messages live, the one from the unkept room included: the
        // switch governs storage, not delivery.
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveMessage) == 3 && _message.Count(EventId.SendTextMessage) == 1, "messages");

        // A fresh session of the same account reads the store back.
        _im.LogOut();
        ChatWait.Until(_world, () => _user.Count(EventId.LogOut) == 1, "logout");
        _im.Login("alice", _host.Token("alice"));
        // The count includes the first login, so the second one is complete at 2.
        ChatWait.Until(_world, () => _user.Count(EventId.LoginSuccess) == 2, "second login");

        // The four queries run in sequence and their answers are read by position below, so
        // changing the order here changes what each check looks at.
        _im.QueryHistoryMessage("kept", (int)ChatType.Room, 0, 10, 0);
        _im.QueryHistoryMessage("unkept", (int)ChatType.Room, 0, 10, 0);
        _im.QueryHistoryMessage("bob", (int)ChatType.User, 0, 10, 0);
        _im.QueryHistoryMessage("bob", (int)ChatType.User, 0, 1, 1);
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveNativeHistoryMessage) == 4, "local history");

        string[] Contents(string t) => Json(t).GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("content").GetString()!).ToArray();
        var records = _message.Texts(EventId.ReceiveNativeHistoryMessage).ToList();
        Assert.Equal(new[] { "存 1" }, Contents(records[0]));
        Assert.Empty(Contents(records[1]));
        // The private history holds both directions, bob's message and alice's reply, in the order
        // they were sent.
        Assert.Equal(new[] { "私信 \"p\"", "回复" }, Contents(records[2]));
        // With a limit of 1 and a last argument of 1 the oldest message is returned, as with the
        // server history.
        Assert.Equal(new[] { "私信 \"p\"" }, Contents(records[3]));
    }

    [Fact]
    public void A_failing_history_listener_is_logged_with_the_target()
    {
        LoginAlice();
        // Takes the place of the recording listener, so nothing is counted from here on and the
        // wait has to watch the log instead.
        _im.SetReceiveMessageListener((_, _) => throw new InvalidOperationException("listener broke"));
        _im.QueryHistoryMessage("bob", (int)ChatType.User, 0, 10, 0);
        ChatWait.Until(_world, () => _log.Contains("本地消息记录ToJson失败", LogLevel.Error), "logged failure");
        // The line starts with the target's id and carries the exception text, so the failing
        // query can be told from the log. The exception itself does not escape into the frame
        // loop.
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.StartsWith("bob 本地消息记录ToJson失败,exception:", StringComparison.Ordinal) && m.Contains("listener broke"));
    }

    // ---- Blocking ------------------------------------------------------------------------

    [Fact]
    public void A_blocked_user_reaches_nobody_who_blocks_him_until_unblocked()
    {
        LoginAlice();
        AliceJoins("harbour");
        var bob = Peer("bob");
        var carol = Peer("carol");
        bob.Join("harbour");
        carol.Join("harbour");

        _im.BlockUse("bob", true);
        ChatWait.Until(_world, () => _user.Count(EventId.SetUserBlockUser) == 1, "block");
        var blockText = _user.Texts(EventId.SetUserBlockUser).Single();
        // The event text is a JSON string that itself contains JSON, so it takes two parses: the
        // first yields the inner text, the second its fields, as done for the unknown user below.
        Assert.Equal("\"{\\\"code\\\":0,\\\"result\\\":\\\"True\\\"}\"", blockText);
        Assert.Equal("""{"code":0,"result":"True"}""", Json(blockText).GetString());

        bob.Send("harbour", ChatType.Room, "blocked room");
        bob.Send("alice", ChatType.User, "blocked private");
        _im.BlockUse("bob", false);
        // Bob's next message must wait for the unblock to be confirmed, or it could still fall
        // under the block.
        ChatWait.Until(_world, () => _user.Count(EventId.SetUserBlockUser) == 2, "unblock");
        bob.Send("harbour", ChatType.Room, "after");
        // Carol's count of 2 shows that the blocked room message was really sent, so alice's count
        // of 1 is the block at work and not a delay.
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveMessage) == 1 && carol.Received.Count == 2, "delivery");

        // Messages sent during the block are dropped for alice, not delivered after the unblock.
        Assert.Equal("after", Json(_message.Texts(EventId.ReceiveMessage).Single()).GetProperty("content").GetString());
        Assert.Equal(new[] { "blocked room", "after" }, carol.Received.Select(m => m.Content));

        _im.BlockUse("nobody", true);
        ChatWait.Until(_world, () => _user.Count(EventId.SetUserBlockUser) == 3, "unknown user");
        var refused = Json(Json(_user.Texts(EventId.SetUserBlockUser).Last()).GetString()!);
        // Blocking an unknown user is still answered, with a non-zero code and the text "False".
        Assert.NotEqual(0, refused.GetProperty("code").GetInt32());
        Assert.Equal("False", refused.GetProperty("result").GetString());
    }

    // ---- Reconnection ------------------------------------------------------------------------

    [Fact]
    public void After_the_server_restarts_on_the_same_port_the_session_and_rooms_come_back()
    {
        LoginAlice();
        // Turns on the reports of connection changes that the waits below count.
        _im.SetReConnection();
        AliceJoins("harbour");
        var bob = Peer("bob");
        bob.Join("harbour");

        _host.Stop();
        // Waits until both clients have noticed the loss, so neither still takes itself to be
        // connected when the next send is made.
        ChatWait.Until(_world, () => _user.Count(EventId.SetReConnection) == 1 && bob.Reconnects.Count == 1, "loss reported");
        Assert.Equal("Disconnected", Json(_user.Texts(EventId.SetReConnection).Single()).GetProperty("state").GetString());

        _im.SendTextMessage("harbour", (int)ChatType.Room, "while away", "");
        ChatWait.Until(_world, () => _message.Count(EventId.SendTextMessage) == 1, "send while away");
        // A message sent while disconnected fails outright, with its usual send event.
        Assert.Equal("Failed", Json(_message.Texts(EventId.SendTextMessage).Single()).GetProperty("status").GetString());

        _host.Start();
        // The loss was report 1 and the return is report 2, for alice and bob alike.
        ChatWait.Until(_world, () => _user.Count(EventId.SetReConnection) == 2 && bob.Reconnects.Count == 2, "reconnected");
        var back = Json(_user.Texts(EventId.SetReConnection).Last());
        Assert.Equal(("Reconnected", 0), (back.GetProperty("state").GetString(), back.GetProperty("code").GetInt32()));

        // Nobody called join again, so a count of 2 means that both memberships were restored
        // along with the sessions.
        Assert.Equal(2, bob.MemberCount("harbour"));
        bob.Send("harbour", ChatType.Room, "重连后 \"ok\"");
        // The last check is live traffic: the restored membership has to deliver messages, not
        // just be counted.
        ChatWait.Until(_world, () => _message.Count(EventId.ReceiveMessage) == 1, "message after reconnection");
        Assert.Equal("重连后 \"ok\"", Json(_message.Texts(EventId.ReceiveMessage).Single()).GetProperty("content").GetString());
    }
}
