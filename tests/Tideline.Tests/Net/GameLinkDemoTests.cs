/*
 * Checks the demo's link to a game server by what a player would see, reading the LinkStatus and
 * LinkReply labels while a TestWorld runs the scene. Two tests run the scene in this process,
 * taking the server's address from the static AppConst settings; the others start the client as a
 * separate process and pass --game-server. A GameServer on the local machine echoes, pushes and
 * drops connections on demand, and its counters show what reached it.
 */
using System.Globalization;
using System.Text;
using CoreBase;
using Tideline.Engine;
using Tideline.Tests.Desktop;
using Tideline.Tools;

namespace Tideline.Tests.Net;

/// <summary>The demo's game-server link, run from the repository's content against a server of the test's own.</summary>
[Collection("Engine")]
public sealed class GameLinkDemoTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly GameServer _server = new();

    /// <summary>
    /// AppConst is static and outlives the test, so the address is cleared here; the test without a
    /// configured server depends on finding it empty.
    /// </summary>
    public void Dispose()
    {
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        _server.Dispose();
        _world.Dispose();
    }

    static string Label(string name) => SceneObject.Find("Canvas/" + name)!.GetComponent<TextGraphic>()!.Text;

    [Fact]
    public void The_demo_shows_echoed_pb_replies_and_pushes_and_connects_again_after_the_server_drops_it()
    {
        _world.CopyDemoStart();
        // The address is set before the scene is loaded, so the demo finds it when it starts.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);

        _world.RunUntil(() => Label("LinkReply").StartsWith("回声 echo #1 ", StringComparison.Ordinal), "the first echo on the reply label");
        Assert.Equal("回声 echo #1 CHAT: 潮汐 hello", Label("LinkReply"));
        Assert.Equal("游戏服务器 game server · connect 0 Connect successfully", Label("LinkStatus"));

        _server.Push(2, Encoding.UTF8.GetBytes("push #1"));
        _world.RunUntil(() => Label("LinkReply") == "推送 push: push #1", "the push on the reply label");

        // Sampled before the drop, so that the wait below can tell a new connection from the old
        // one.
        int accepted = _server.AcceptedCount;
        _server.DropConnections();
        _world.RunUntil(() => Label("LinkStatus").Contains("lost", StringComparison.Ordinal), "the demo to notice the drop");
        // Steps the world by 31 times 0.1, 3.1 in all, before waiting for the reconnect.
        _world.Step(31, 0.1);
        _world.RunUntil(() => _server.AcceptedCount > accepted && Label("LinkStatus").EndsWith("connect 0 Connect successfully", StringComparison.Ordinal), "the reconnect");
        // Sampled after the reconnect, so the wait below needs a frame that was sent later, and
        // not just an echo text on the label.
        int frames = _server.FramesReceived;
        _world.Step(21, 0.1);
        _world.RunUntil(() => _server.FramesReceived > frames && Label("LinkReply").StartsWith("回声 echo #", StringComparison.Ordinal), "an echo on the new connection");
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void Without_a_configured_game_server_the_demo_says_so_and_connects_nowhere()
    {
        _world.CopyDemoStart();
        _world.Runtime.LoadSceneNow(0);
        _world.Step(5);
        Assert.Equal("游戏服务器 game server · not configured (--game-server HOST:PORT)", Label("LinkStatus"));
    }

    /// <summary>
    /// The server runs in the test process and the client in its own, so the server's frame counter
    /// is the evidence that the message crossed.
    /// </summary>
    [Fact]
    public void The_client_given_the_game_server_on_its_command_line_sends_the_demo_messages_there()
    {
        var persistent = Path.Combine(_world.Root, "persistent-client");
        var result = ClientProcess.RunWithoutDisplay(new[]
        {
            "--headless", "--frames", "180", "--content", TestWorld.RepoContent, "--persistent", persistent,
            "--game-server", "127.0.0.1:" + _server.Port.ToString(CultureInfo.InvariantCulture),
        });
        // Checked first, with the client's output as the message, so that a crash is not reported
        // as a missing frame.
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        Assert.Equal("", result.StdErr);
        Assert.True(_server.FramesReceived >= 1, "the demo's pb message reached the server\n" + result.StdOut);
    }

    /// <summary>
    /// The values have, in turn, no host, port 0, a port above 65535 and a port that is not a
    /// number. Each must end with exit code 2 and the usage text.
    /// </summary>
    [Theory]
    [InlineData("7001")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:port")]
    public void A_game_server_option_without_host_and_port_is_refused(string value)
    {
        var result = ClientProcess.RunWithoutDisplay(new[] { "--headless", "--frames", "1", "--game-server", value });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--game-server needs HOST:PORT", result.StdErr);
    }
}
