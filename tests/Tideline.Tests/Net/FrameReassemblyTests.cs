/*
 * Feeds bytes straight into a KvTcpNetwork, without a socket, to check how it cuts a TCP stream
 * back into frames. The first theory passes chunks of varying size as SocketPackets, which may
 * begin or end anywhere in a frame; the second uses the overload that takes an array and a count
 * and expects exactly one frame. In both, messages come out through ReceivePkgHandle when
 * UpdateNetwork is called.
 */
using Networks;
using Tideline.Tools;

namespace Tideline.Tests.Net;

public sealed class FrameReassemblyTests
{
    /// <summary>
    /// Empty bodies make frames that are only a header, 3000 bytes need at least three 1024-byte
    /// reads, and -4 shows that the id keeps its sign.
    /// </summary>
    static readonly (short Id, byte[] Body)[] Sent =
    {
        (1, "abc"u8.ToArray()),
        (2, Array.Empty<byte>()),
        (3, Enumerable.Range(0, 3000).Select(i => (byte)(i % 251)).ToArray()),
        (-4, Array.Empty<byte>()),
        (5, "z"u8.ToArray()),
    };

    /// <summary>The frames back to back, then the first 5 bytes of another header, then the end of the stream.</summary>
    static byte[] Stream() =>
        Sent.SelectMany((f, i) => GameServer.Frame((short)(10 + i), (short)(20 + i), f.Id, f.Body))
            .Concat(GameServer.Frame(0, 0, 6, new byte[40]).Take(5))
            .ToArray();

    public static TheoryData<string> Splits => new() { "one byte per read", "random seed 1", "random seed 2", "full 1024-byte reads" };

    /// <summary>
    /// Yields sizes that add up to exactly total; the last one is cut to what is left.
    /// </summary>
    static IEnumerable<int> ChunkSizes(string split, int total)
    {
        // Fixed seeds make the random splits the same on each run. The two non-random splits never
        // draw from it.
        var random = new Random(split.EndsWith('1') ? 1 : 2);
        for (int done = 0; done < total;)
        {
            int size = split switch
            {
                "one byte per read" => 1,
                "full 1024-byte reads" => KvNetworkBase.ReadChunkSize,
                _ => random.Next(1, KvNetworkBase.ReadChunkSize + 1),
            };
            size = Math.Min(size, total - done);
            yield return size;
            done += size;
        }
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Reassembles_every_whole_frame_once_in_order_and_holds_back_a_cut_header(string split)
    {
        var client = new KvTcpNetwork(0, 0);
        var received = new List<MessagePackage>();
        client.ReceivePkgHandle = received.Add;
        var stream = Stream();
        int offset = 0;
        foreach (int size in ChunkSizes(split, stream.Length))
        {
            // Each read lands in a fresh 1024-byte array, as the receive thread makes them.
            var chunk = new byte[KvNetworkBase.ReadChunkSize];
            Array.Copy(stream, offset, chunk, 0, size);
            offset += size;
            client.OnDataReceived(new KvNetworkBase.SocketPacket(chunk, size));
            client.UpdateNetwork();
        }
        client.UpdateNetwork();

        // Comparing whole sequences also proves that the five bytes of the sixth header produced
        // no message.
        Assert.Equal(Sent.Select(f => f.Id), received.Select(m => m.head.protoId));
        Assert.Equal(Sent.Select(f => f.Body), received.Select(m => m.body));
        Assert.Equal(Sent.Select(f => (short)f.Body.Length), received.Select(m => m.head.length));
        // The first id field of a frame arrives as dstId and the second as srcId.
        Assert.Equal(Enumerable.Range(10, Sent.Length).Select(i => (short)i), received.Select(m => m.head.dstId));
        Assert.Equal(Enumerable.Range(20, Sent.Length).Select(i => (short)i), received.Select(m => m.head.srcId));
    }

    /// <summary>
    /// The header takes 8 bytes. With 8 the frame is complete but empty, so it is queued although
    /// the call returns false; 9 adds a one-byte body and returns true. With 10 the length field
    /// still says 0, and with 7 the header is cut, so neither is queued.
    /// </summary>
    [Theory]
    [InlineData(8, true, false)]
    [InlineData(9, true, true)]
    [InlineData(10, false, false)]
    [InlineData(7, false, false)]
    public void A_whole_frame_is_checked_against_its_own_length_field(int count, bool queued, bool nonEmpty)
    {
        var client = new KvTcpNetwork(0, 0);
        var received = new List<MessagePackage>();
        client.ReceivePkgHandle = received.Add;
        var frame = GameServer.Frame(0, 0, 1, count == 9 ? new byte[1] : Array.Empty<byte>());
        Array.Resize(ref frame, count);
        Assert.Equal(nonEmpty, client.OnDataReceived(frame, count));
        client.UpdateNetwork();
        Assert.Equal(queued ? 1 : 0, received.Count);
    }
}
