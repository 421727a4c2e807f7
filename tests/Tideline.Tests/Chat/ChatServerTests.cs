/*
 * Checks server behaviour from two sides: through a full chat client for the bot, and through a
 * bare TCP socket for requests that the client would not produce. Each test gets its server from
 * `Host`, which also points zone "test" at it, so `Host` has to come before any `ChatPeer`.
 * Whatever is put in `_cleanup` is disposed after the test, in the order it was added, and the
 * world follows.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tideline.Chat;
using Tideline.ChatService;

namespace Tideline.Tests.Chat;

/// <summary>The chat server's own rules: its bot, and what it does with a peer that breaks the protocol.</summary>
[Collection("Engine")]
public sealed class ChatServerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        foreach (var c in _cleanup) c.Dispose();
        _world.Dispose();
    }

    ChatServerHost Host(ChatBotConfig? bot = null)
    {
        var host = new ChatServerHost(bot);
        _cleanup.Add(host);
        ChatWait.ZonesFor(_world, host.Port);
        return host;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_bot_answers_text_in_its_rooms_when_switched_on(bool enabled, int answers)
    {
        // The reply template is filled once: the user's own text contains `{text}`, and it must
        // come back literally instead of being expanded again.
        var host = Host(new ChatBotConfig { Enabled = enabled, Account = "harbourmaster", Rooms = ["world"], Reply = "{sender}，收到「{text}」" });
        var alice = new ChatPeer(_world, host, "alice");
        _cleanup.Add(new Disconnects(alice.Client));
        alice.Join("world", "quiet");
        // An enabled bot counts as a member of its room: 1 + 1 with it, 1 + 0 without.
        Assert.Equal(1 + answers, alice.MemberCount("world"));

        // "quiet" is not among the bot's rooms, so an answer there would push the count past the
        // expected one.
        alice.Send("quiet", ChatType.Room, "无人应答");
        alice.Send("world", ChatType.Room, "\"{text}\" 你好");

        // The server answers a send after pushing what it caused, so the bot has spoken by now if it will.
        var fromBot = alice.Received.Where(m => m.SenderId == "harbourmaster").ToList();
        Assert.Equal(answers, fromBot.Count);
        Assert.All(fromBot, m => Assert.Equal(("world", "alice，收到「\"{text}\" 你好」"), (m.TargetId, m.Content)));
    }

    [Fact]
    public void Requests_before_login_are_refused_and_an_oversized_frame_ends_the_connection()
    {
        var host = Host();
        using var raw = new TcpClient();
        raw.Connect("127.0.0.1", host.Port);
        var stream = raw.GetStream();
        // A server that stays silent makes the read throw after five seconds instead of hanging
        // the run.
        stream.ReadTimeout = 5000;

        stream.Write(ChatFrames.Encode(new JsonObject { ["op"] = "join", ["seq"] = 7, ["rooms"] = new JsonArray("harbour") }));
        var reply = ChatFrames.Read(stream)!;
        Assert.Equal((7, ChatStatus.NotLoggedIn), ((int)reply["seq"]!, (int)reply["code"]!));

        var header = new byte[4];
        // Just the four length bytes go out, announcing one byte more than the limit, so the
        // server must refuse on the length without waiting for a body.
        BinaryPrimitives.WriteInt32BigEndian(header, ChatFrames.MaxFrameBytes + 1);
        stream.Write(header);
        Assert.Null(ChatFrames.Read(stream));  // closed by the server at a frame boundary
    }

    /// <summary>
    /// Lets a client, which is ended by `Disconnect`, sit in the `_cleanup` list.
    /// </summary>
    sealed class Disconnects(ChatClient client) : IDisposable
    {
        public void Dispose() => client.Disconnect();
    }
}
