/*
 * Times the network client in two ways: over loopback against an echo server, and fed from memory
 * without a socket. In the first, the client and a plain socket stay connected to the same server
 * for the whole run, and replies are counted or measured in bytes until all are back. In the
 * second, prepared packets go straight into the receive path and one update delivers them. The
 * client is pumped by calling UpdateNetwork on the benchmark thread.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Networks;
using Tideline.Engine;
using Tideline.Tools;

namespace Tideline.Bench;

/// <summary>
/// The game-server client against the loopback echo server, each figure beside a plain blocking socket
/// loop that sends the same frames in the same run (the baseline of the ratio column).
/// </summary>
[MemoryDiagnoser]
public class TcpClientBenchmarks
{
    public const int Burst = 1000;
    const int BodySize = 64;

    GameServer _server = null!;
    KvTcpNetwork _client = null!;
    Socket _plain = null!;
    byte[] _body = null!;
    byte[] _frame = null!;
    byte[] _readBuffer = null!;
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new SteppedClock());
        _server = new GameServer();
        _body = new byte[BodySize];
        // Built once with the message number and body that the client sends, so the plain loop
        // carries the same frame but spends no time on framing.
        _frame = GameServer.Frame(0, 0, 1, _body);
        _readBuffer = new byte[64 * 1024];

        _client = new KvTcpNetwork(0, 0);
        _client.SetHostPort("127.0.0.1", _server.Port);
        _client.ReceivePkgHandle = _ => _received++;
        _client.Connect();
        while (!_client.IsConnect()) _client.UpdateNetwork();

        // NoDelay turns off Nagle's algorithm, which could hold back small frames and distort the
        // round-trip time.
        _plain = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect("127.0.0.1", _server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _plain.Close();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst, Description = "plain socket: burst, per message")]
    public void PlainBurst()
    {
        for (int i = 0; i < Burst; i++) _plain.Send(_frame);
        ReadPlain(Burst * _frame.Length);
    }

    [Benchmark(OperationsPerInvoke = Burst, Description = "KvTcpNetwork: burst, per message")]
    public void ClientBurst()
    {
        // Reset before sending, so that only the echoes of this burst count towards the loop's
        // end.
        _received = 0;
        for (int i = 0; i < Burst; i++) _client.SendMessage(1, _body);
        while (_received < Burst) _client.UpdateNetwork();
    }

    [Benchmark(Description = "plain socket: round trip")]
    public void PlainRoundTrip()
    {
        _plain.Send(_frame);
        ReadPlain(_frame.Length);
    }

    [Benchmark(Description = "KvTcpNetwork: round trip")]
    public void ClientRoundTrip()
    {
        _received = 0;
        _client.SendMessage(1, _body);
        while (_received < 1) _client.UpdateNetwork();
    }

    void ReadPlain(int total)
    {
        for (int got = 0; got < total;)
        {
            // A read may return part of a frame or several frames. Capping it at the bytes still
            // missing leaves the stream on a frame boundary for the next call.
            int read = _plain.Receive(_readBuffer, 0, Math.Min(_readBuffer.Length, total - got), SocketFlags.None);
            // Zero bytes means the peer has closed; without this check the loop would spin
            // forever, because got would no longer grow.
            if (read == 0) throw new InvalidOperationException("The echo server closed the connection");
            got += read;
        }
    }
}

/// <summary>Reassembly and delivery on the main thread alone: 10 KB bodies arriving in 1024-byte reads.</summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    const int Frames = 100;
    KvTcpNetwork _client = null!;
    KvNetworkBase.SocketPacket[] _chunks = null!;
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        _client = new KvTcpNetwork(0, 0);
        _client.ReceivePkgHandle = _ => _received++;
        var stream = Enumerable.Range(0, Frames).SelectMany(i => GameServer.Frame(0, 0, (short)i, new byte[10 * 1024])).ToArray();
        // The cut ignores frame boundaries: a 10,240-byte body spans at least ten chunks, and a
        // chunk may hold the end of one frame and the start of the next.
        _chunks = stream.Chunk(KvNetworkBase.ReadChunkSize)
            .Select(c =>
            {
                // Every packet gets a full-size buffer, as a socket read would have; for a short
                // last chunk, the length passed along marks how much of it is valid.
                var bytes = new byte[KvNetworkBase.ReadChunkSize];
                c.CopyTo(bytes, 0);
                return new KvNetworkBase.SocketPacket(bytes, c.Length);
            })
            .ToArray();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "framing and delivery, 10 KB body, per message")]
    public void Frame10K()
    {
        _received = 0;
        foreach (var chunk in _chunks) _client.OnDataReceived(chunk);
        // One update has to deliver all 100 frames. The stream ends on a frame boundary, so the
        // next invocation starts with no partial frame left over.
        _client.UpdateNetwork();
        if (_received != Frames) throw new InvalidOperationException($"{_received} of {Frames} messages framed");
    }
}
