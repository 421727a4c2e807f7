/*
 * Loads the demo's start scene against a chat host whose bot answers in the room "world", then
 * reads the outcome from the text of Canvas/ChatLine. The constructor writes the zones and the
 * account file before the test loads scene 0, so the scene finds this host's port, keys and token
 * when it starts.
 */
using Keelwork;
using Tideline.ChatService;
using Tideline.Engine;

namespace Tideline.Tests.Chat;

/// <summary>The demo's harbour chat, started as the client starts it, against a chat server whose bot answers.</summary>
[Collection("Engine")]
public sealed class HarbourChatDemoTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ChatServerHost _host = new(new ChatBotConfig { Enabled = true, Rooms = ["world"], Reply = "港务长收到：{text}" });

    public HarbourChatDemoTests()
    {
        _world.CopyDemoStart();
        ChatWait.ZonesFor(_world, _host.Port);
        _world.WriteContent("Resources/demoChat.txt",
            $"zone=test\nroom=world\naccount=alice\nappKey={_host.Config.AppKey}\nappSecret={_host.Config.AppSecret}\ntoken={_host.Token("alice")}\n");
    }

    public void Dispose()
    {
        IMHandler.Instance.ImClient.Disconnect();
        _host.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_demo_logs_in_greets_the_room_and_shows_the_bots_answer()
    {
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);
        // Gives an empty string while the object or its text is missing, so polling can begin
        // before the scene has built the line.
        string Line() => SceneObject.Find("Canvas/ChatLine")?.GetComponent<TextGraphic>()?.Text ?? "";

        ChatWait.Until(_world, () => Line().Contains("港务长收到"), "the bot's answer on the chat line");

        // The bot's template wraps the greeting it received, so this one line proves both the
        // sending and the answer.
        Assert.Equal("聊天 chat · harbourmaster：港务长收到：你好，港务长！", Line());
        Assert.All(_host.Secrets, secret => Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret)));
    }
}
