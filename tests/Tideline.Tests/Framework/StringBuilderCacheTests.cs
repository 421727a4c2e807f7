/*
 * Checks the cache that keeps a released StringBuilder for reuse, one slot per thread. Each test
 * first puts a builder of known capacity in the slot and then tells by reference whether Acquire
 * returns that one or a new one.
 */
using System.Text;
using CoreBase;

namespace Tideline.Tests.Framework;

public class StringBuilderCacheTests
{
    [Fact]
    public void Acquire_reuses_the_released_builder_only_when_it_is_large_enough()
    {
        var released = new StringBuilder(256);
        released.Append("left over");
        StringBuilderCache.Release(released);

        // 300 exceeds the cached capacity of 256, so a new builder is made and the cached one is
        // left in place.
        var tooSmall = StringBuilderCache.Acquire(300);
        Assert.NotSame(released, tooSmall);
        Assert.True(tooSmall.Capacity >= 300);

        var reused = StringBuilderCache.Acquire(100); // the cached one stayed
        Assert.Same(released, reused);
        // The text "left over" must not leak into the next use.
        Assert.Equal(0, reused.Length);

        Assert.NotSame(reused, StringBuilderCache.Acquire(100)); // it is handed out once
    }

    [Fact]
    public void Release_drops_builders_larger_than_the_limit()
    {
        // A capacity exactly at the limit is still cached; one more is too large.
        var kept = new StringBuilder(StringBuilderCache.MAX_BUILDER_SIZE);
        StringBuilderCache.Release(kept);
        StringBuilderCache.Release(new StringBuilder(StringBuilderCache.MAX_BUILDER_SIZE + 1)); // dropped, kept stays
        Assert.Same(kept, StringBuilderCache.Acquire(StringBuilderCache.MAX_BUILDER_SIZE));
    }

    [Fact]
    public void Each_thread_has_its_own_cached_builder()
    {
        var mine = new StringBuilder(64);
        StringBuilderCache.Release(mine);

        StringBuilder? other = null;
        // A request for 10 would fit the cached 64, so a different builder here can come only from
        // separate storage per thread.
        var worker = new Thread(() => other = StringBuilderCache.Acquire(10));
        worker.Start();
        // Join makes sure the worker has written its result before it is read.
        worker.Join();

        Assert.NotSame(mine, other);
        Assert.Same(mine, StringBuilderCache.Acquire(10));
    }

    [Fact]
    public void GetStringAndRelease_returns_the_text_and_caches_the_builder()
    {
        // Append returns the same builder, so sb is still the acquired one and can be compared by
        // reference below.
        var sb = StringBuilderCache.Acquire(32).Append("pkg").Append('$').Append("lobby");
        Assert.Equal("pkg$lobby", StringBuilderCache.GetStringAndRelease(sb));
        Assert.Same(sb, StringBuilderCache.Acquire(32));
    }
}
