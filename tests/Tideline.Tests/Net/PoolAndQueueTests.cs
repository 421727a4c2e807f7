/*
 * Checks the pool of byte arrays and streams, the limits of a stream buffer, and the semaphore and
 * message queue used between threads. The pool is static and keeps its content from one test to
 * the next, so its tests compare object identity and measure counts against what they find. The
 * stream buffer, semaphore and queue tests build fresh objects and share nothing. Tests that could
 * block on a semaphore put a time bound on the wait, so a lost unit shows up as a failure.
 */
using CustomDataStruct;
using Networks;

namespace Tideline.Tests.Net;

/// <summary>The pool is process-wide and the client's send thread feeds it: these run apart from the client's tests and use lengths of their own.</summary>
[Collection("Engine")]
public sealed class StreamBufferPoolTests
{
    [Fact]
    public void A_returned_array_comes_back_zeroed_for_its_own_length_only()
    {
        var array = StreamBufferPool.GetBuffer(1777);
        // The stray 9 gives the pool something to clear; without it the zero check at the end
        // would prove nothing.
        array[5] = 9;
        StreamBufferPool.RecycleBuffer(array);
        Assert.NotSame(array, StreamBufferPool.GetBuffer(1778));
        var again = StreamBufferPool.GetBuffer(1777);
        Assert.Same(array, again);
        Assert.All(again, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Sizes_of_zero_fail_and_empty_copies_leave_the_pool_alone()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetBuffer(0));
        Assert.Contains("expectedSize must > 0!", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetStream(-1, true, true));
        // The count is taken after the failing calls and compared after the empty ones. The
        // two-byte copy comes after the comparison, so it has no part in it.
        int pooled = StreamBufferPool.BufferCount;
        Assert.Empty(StreamBufferPool.DeepCopy(Array.Empty<byte>())!);
        Assert.Null(StreamBufferPool.DeepCopy(null));
        StreamBufferPool.RecycleBuffer(Array.Empty<byte>());
        Assert.Equal(pooled, StreamBufferPool.BufferCount);
        Assert.Equal(new byte[] { 1, 2 }, StreamBufferPool.DeepCopy(new byte[] { 1, 2 }));
    }

    [Fact]
    public void The_pool_keeps_at_most_501_arrays()
    {
        // Other tests may have left arrays in the pool, so only the missing ones are added: from 3
        // pooled arrays, 498 more reach 501. The bound on added ends the loop if the count stops
        // growing.
        int added = 0;
        while (StreamBufferPool.BufferCount < 501 && added <= 501)
        {
            StreamBufferPool.RecycleBuffer(new byte[1779]);
            added++;
        }
        Assert.Equal(501, StreamBufferPool.BufferCount);
        var extra = new byte[1779];
        StreamBufferPool.RecycleBuffer(extra);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        // Takes out as many arrays as were put in and checks that the surplus one is not among
        // them, so it did not replace a pooled array.
        for (int i = 0; i < added; i++) Assert.NotSame(extra, StreamBufferPool.GetBuffer(1779));
    }

    [Fact]
    public void A_recycled_stream_comes_back_cleared_and_rewound_with_the_new_flags()
    {
        var stream = StreamBufferPool.GetStream(1781, canWrite: true, canRead: true);
        // An int moves the position to 4 and leaves nonzero bytes behind. Reading 0 from position
        // 0 after reuse shows both the rewind and the clearing.
        stream.binaryWriter.Write(0x01020304);
        Assert.Equal(4, stream.Position());
        StreamBufferPool.RecycleStream(stream);
        var again = StreamBufferPool.GetStream(1781, canWrite: false, canRead: true);
        Assert.Same(stream, again);
        Assert.Equal(0, again.Position());
        Assert.Equal(0, again.binaryReader.ReadInt32());
        // The flags come from the second GetStream call, so the stream that was writable before
        // now refuses its writer.
        var error = Assert.Throws<InvalidOperationException>(() => again.binaryWriter);
        Assert.Equal("The stream buffer can not write!", error.Message);
    }
}

public sealed class StreamBufferTests
{
    [Fact]
    public void A_stream_buffer_cannot_grow_past_its_array()
    {
        var buffer = new StreamBuffer(4, canWrite: true, canRead: false);
        // The int fills all four bytes, low byte first, as 07 00 00 00. The next byte has no room,
        // and the failed write leaves the content as it was.
        buffer.binaryWriter.Write(7);
        Assert.Throws<NotSupportedException>(() => buffer.binaryWriter.Write((byte)1));
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, buffer.GetBuffer());
    }

    [Theory]
    [InlineData(false, false, "stream", "The stream buffer can not read and can not write!")]
    [InlineData(true, false, "reader", "The stream buffer can not read!")]
    [InlineData(false, true, "writer", "The stream buffer can not write!")]
    public void A_stream_buffer_refuses_what_its_flags_forbid(bool canWrite, bool canRead, string part, string message)
    {
        var buffer = new StreamBuffer(8, canWrite, canRead);
        // The exception comes from the property getter itself, before anything is read or written.
        // The cast to object gives the switch arms a common type.
        var error = Assert.Throws<InvalidOperationException>(() => part switch
        {
            "stream" => (object)buffer.memStream,
            "reader" => buffer.binaryReader,
            _ => buffer.binaryWriter,
        });
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Copies_in_and_out_by_offsets()
    {
        var buffer = new StreamBuffer(6, true, true);
        // The arguments are source offset 1, target offset 2 and length 3, so 2, 3, 4 land at
        // indexes 2 to 4.
        buffer.CopyFrom(new byte[] { 1, 2, 3, 4 }, 1, 2, 3);
        Assert.Equal(new byte[] { 0, 0, 2, 3, 4, 0 }, buffer.GetBuffer());
        var into = new byte[3];
        // Reads from index 3 of the buffer and writes from index 1 of the target, two bytes long;
        // into[0] stays 0.
        buffer.CopyTo(into, 3, 1, 2);
        Assert.Equal(new byte[] { 0, 3, 4 }, into);
        Assert.Equal(new byte[] { 2, 3 }, buffer.ToArray(2, 2));
    }
}

public sealed class SemaphoreAndQueueTests
{
    [Fact]
    public async Task A_produce_before_the_wait_lets_the_wait_return_at_once()
    {
        var semaphore = new KvSemaphore();
        semaphore.ProduceResrouce();
        semaphore.ProduceResrouce(2);
        // The wait runs on another task because it blocks its thread; the test itself gives up
        // after five seconds.
        var wait = Task.Run(() => semaphore.WaitResource(3));
        // Three units produced beforehand satisfy a wait for three; a broken count would block here.
        Assert.Same(wait, await Task.WhenAny(wait, Task.Delay(TimeSpan.FromSeconds(5))));
    }

    [Fact]
    public void A_waiter_wakes_for_every_unit_produced_on_another_thread()
    {
        var semaphore = new KvSemaphore();
        int woken = 0;
        var waiter = new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                semaphore.WaitResource();
                Interlocked.Increment(ref woken);
            }
        });
        waiter.Start();
        // Units may be produced before or during a wait, and both must count. One lost unit would
        // leave the waiter blocked in its last round, and Join would return false.
        for (int i = 0; i < 1000; i++) semaphore.ProduceResrouce();
        Assert.True(waiter.Join(TimeSpan.FromSeconds(10)), "no produce is lost");
        Assert.Equal(1000, woken);
    }

    [Fact]
    public void The_first_dispose_empties_the_queue_and_later_ones_do_not()
    {
        var queue = new MessageQueue(2);
        queue.Add(new MessagePackage { body = new byte[1] });
        queue.Dispose();
        Assert.True(queue.Empty());
        // The body lengths 1 and 2 tell the messages apart, so the single message moved out at the
        // end must be the one added after the first Dispose.
        queue.Add(new MessagePackage { body = new byte[2] });
        queue.Dispose();
        Assert.False(queue.Empty());
        var moved = new List<MessagePackage>();
        queue.MoveTo(moved);
        Assert.Equal(2, Assert.Single(moved).body.Length);
        Assert.True(queue.Empty());
    }
}
