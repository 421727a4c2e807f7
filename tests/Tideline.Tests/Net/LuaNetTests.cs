/*
 * Runs Lua chunks in a real VM and checks what they see of protobuf encoding, the TCP client and
 * socket events. The constructor registers the Lua manager, Start writes the main script and boots
 * the VM, and Eval then runs small chunks whose first result is compared in C#. Data reaches
 * scripts as globals, so a global must be set before the chunk that reads it. Network callbacks
 * are driven by UpdateNetwork or by engine frames, so tests step the world, or call UpdateNetwork
 * themselves, before they look at the results.
 */
using CoreBase;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Keelwork;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.Tools;

namespace Tideline.Tests.Net;

/// <summary>Scripts using "pb", the game-server client and the socket event bridge in a real VM.</summary>
[Collection("Engine")]
public sealed class LuaNetTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaManager _manager;

    /// <summary>
    /// The field initializer has already built _world when this body runs, so the scene object and
    /// the manager are created inside a live world. xUnit makes a new instance per test, which
    /// gives each test its own world and manager.
    /// </summary>
    public LuaNetTests()
    {
        new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The script is written before InitStart, and Env is read only afterwards. Eval depends on
    /// this order because it uses the same Env without a null check.
    /// </summary>
    LuaEnv Start(string main)
    {
        _world.WriteContent("Lua/Main.lua", main);
        _manager.InitStart();
        return _manager.Env!;
    }

    /// <summary>
    /// Returns the first value the chunk returns, or null when it returns nothing.
    /// </summary>
    object? Eval(string chunk) => _manager.Env!.DoString(chunk).FirstOrDefault();

    /// <summary>Lua strings reach native code as text; bytes are compared as hexadecimal.</summary>
    const string Hex = "function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end\n";

    [Fact]
    public void Scripts_encode_and_decode_with_pb_to_the_bytes_of_generated_code()
    {
        var env = Start(Hex + "pb = require 'pb'");
        env.Globals["descriptors"] = ProtoCodecTests.WellKnownSet();
        Assert.Equal(true, Eval("return pb.load(descriptors)"));

        // 1L << 62 lies far outside 32 bits, so an integer narrowed on its way from Lua would
        // change the bytes.
        var stamp = new Timestamp { Seconds = 1L << 62, Nanos = 7 };
        Assert.Equal(Convert.ToHexString(stamp.ToByteArray()), Eval("return hex(pb.encode('google.protobuf.Timestamp', { seconds = 1 << 62, nanos = 7 }))"));

        // Lua sequences start at 1, so values[1] is the string and values[2] the boolean. The
        // non-ASCII key must match the script's own literal for the lookup to succeed.
        env.Globals["wire"] = new Struct { Fields = { ["潮"] = Value.ForList(Value.ForString("汐"), Value.ForBool(true)) } }.ToByteArray();
        Assert.Equal("汐,true", Eval("""
            local fields = pb.decode('google.protobuf.Struct', wire).fields
            local values = fields['潮'].list_value.values
            return values[1].string_value .. ',' .. tostring(values[2].bool_value)
            """));
        // The decoded seconds must be a Lua integer and not a float. The nanos field was never
        // given, yet it reads as 0.
        Assert.Equal(true, Eval("""
            local t = pb.decode('google.protobuf.Timestamp', pb.encode('google.protobuf.Timestamp', { seconds = -5 }))
            return math.type(t.seconds) == 'integer' and t.seconds == -5 and t.nanos == 0
            """));
    }

    /// <summary>
    /// The doubled backslashes leave Lua decimal escapes. '\255\255' is a varint that never ends,
    /// and '\13' is 0x0D, field 1 with wire type 5 (fixed32), where seconds is a varint.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('google.protobuf.Nope', {})", "unknown message type")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'soon' })", "seconds")]
    [InlineData("pb.encode('google.protobuf.Timestamp', 5)", "expected a table")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\255\\255')", "pb.decode")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\13\\1\\0\\0\\0')", "wire type Fixed32 does not match")]
    [InlineData("pb.load('not a descriptor set')", "pb.load")]
    public void Failures_in_pb_are_Lua_errors_with_the_reason(string call, string reason)
    {
        var env = Start("pb = require 'pb'");
        env.Globals["descriptors"] = ProtoCodecTests.WellKnownSet();
        Eval("pb.load(descriptors)");
        // If the call succeeds the chunk returns 'no error', so the assertion below fails with
        // readable text instead of a null.
        var message = (string)Eval($"local ok, err = pcall(function() return {call} end) return ok and 'no error' or err")!;
        Assert.Contains(reason, message);
    }

    [Fact]
    public void A_script_talks_to_the_game_server_with_pb_bodies_through_the_tcp_client()
    {
        using var server = new GameServer();
        // Update is the only place in this script that calls UpdateNetwork, so replies and events
        // need running frames. It does nothing until Open has set net.
        var env = Start("""
            pb = require 'pb'
            events, replies = {}, {}
            function Update()
              if net then net:UpdateNetwork() end
            end
            function Open(port)
              net = KvTcpNetwork.New(1024, 1024)
              net:SetHostPort('127.0.0.1', port)
              net.OnConnect = function(sender, result, msg)
                events[#events + 1] = 'connect ' .. result .. ' ' .. msg
                if result == 0 then
                  net:SendMessage(40000, pb.encode('google.protobuf.Timestamp', { seconds = 1700000000, nanos = 42 }))
                end
              end
              net.OnClosed = function(sender, result, msg) events[#events + 1] = 'closed ' .. result .. ' ' .. msg end
              net.ReceivePkgHandle = function(package)
                local stamp = pb.decode('google.protobuf.Timestamp', package.body)
                replies[#replies + 1] = package.head.protoId .. ':' .. stamp.seconds .. '.' .. stamp.nanos
              end
              net:Connect()
            end
            """);
        env.Globals["descriptors"] = ProtoCodecTests.WellKnownSet();
        // The descriptors are loaded before Open, because OnConnect encodes a Timestamp as soon as
        // the connection succeeds.
        Eval("pb.load(descriptors)");
        using var log = EngineLog.Capture();
        _manager.CallFunction("Open", server.Port);
        // A Lua number arrives as a boxed double, so it is unboxed as double first; casting the
        // box straight to long would throw.
        _world.RunUntil(() => (long)(double)Eval("return #replies")! == 1, "the echoed reply");
        // The id comes back as a signed 16-bit number: 40000 - 65536 = -25536.
        Assert.Equal("-25536:1700000000.42", Eval("return replies[1]"));

        server.DropConnections();
        // The script must see the connection as gone before it connects again on the same client
        // object.
        _world.RunUntil(() => Eval("return net:IsConnect()") is false, "the drop");
        Eval("net:Connect()");
        _world.RunUntil(() => (long)(double)Eval("return #replies")! == 2, "the reply after reconnecting");
        Eval("net:Close()");
        _world.Step();
        // A drop by the server and a Close by the script both report -5 with the same text, once
        // per connection.
        Assert.Equal("connect 0 Connect successfully|closed -5 Disconnected!|connect 0 Connect successfully|closed -5 Disconnected!",
            Eval("return table.concat(events, '|')"));
        // An error raised in a script handler is logged and does not reach the test, so the log
        // has to be checked separately.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_script_handler_that_raises_is_logged_and_the_next_message_still_arrives()
    {
        Start("""
            got = {}
            net = KvTcpNetwork.New(0, 0)
            net.ReceivePkgHandle = function(package)
              if package.head.protoId == 2 then error('bad message') end
              got[#got + 1] = package.head.protoId
            end
            """);
        var client = (Networks.KvTcpNetwork)Eval("return net")!;
        // The three frames are joined into one buffer, so the client has to split a single receive
        // into separate messages.
        var stream = new[] { 1, 2, 3 }.SelectMany(id => GameServer.Frame(0, 0, (short)id, new byte[] { 1 })).ToArray();
        // The bytes are handed over without a socket. The handlers run in UpdateNetwork, which is
        // why the log capture starts just before it.
        client.OnDataReceived(new Networks.KvNetworkBase.SocketPacket(stream, stream.Length));
        using var log = EngineLog.Capture();
        client.UpdateNetwork();
        // Message 2 raises before it is appended, and message 3 still gets through.
        Assert.Equal("1,3", Eval("return table.concat(got, ',')"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Got the exception :", StringComparison.Ordinal) && m.Contains("bad message"));
    }

    [Fact]
    public void Socket_events_reach_OnSocketEvent_of_the_owning_table_on_the_main_thread()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        var env = Start("""
            seen = {}
            sock = {}
            function sock.OnSocketEvent(self, id, arg)
              local text = type(arg) == 'string' and arg or (arg.length .. ':' .. arg.convertByteBuffer:ReadByte())
              seen[#seen + 1] = tostring(self == sock) .. ' ' .. id .. ' ' .. text
            end
            """);
        using var table = env.Globals.RawGetTable("sock")!;
        // Join guarantees that all three events were added before the check that follows. The
        // count of 0 then shows that AddEvent itself did not run the handler on the worker thread.
        var worker = new Thread(() =>
        {
            NetworkManager.AddEvent(Protocal.Connect, "connect succ", table);
            NetworkManager.AddEvent(Protocal.RecvData, new SocketData(new ConvertByteBuffer(new byte[] { 9, 8 }), 2), table);
            NetworkManager.AddEvent(Protocal.Disconnect, "without a table", null);
        });
        worker.Start();
        worker.Join();
        Assert.Equal(0.0, Eval("return #seen"));
        _world.Step();
        // "2:9" is the length 2 and the first byte 9. The event without a table leaves no entry,
        // and "true" shows that the handler got its own table as self.
        Assert.Equal("true 101 connect succ|true 105 2:9", Eval("return table.concat(seen, '|')"));
    }
}
