/*
 * Checks that subscribers to the runtime's EngineUpdate event are isolated from each other. Each
 * test subscribes local functions that note their run in a list, steps two frames, and compares
 * the list with the expected order.
 */
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class EngineUpdateTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_others_still_run_every_frame()
    {
        var ran = new List<string>();
        void Before() => ran.Add("before");
        void Throws()
        {
            ran.Add("throws");
            throw new InvalidOperationException("content load broke");
        }
        void After() => ran.Add("after");
        _world.Runtime.EngineUpdate += Before;
        // Placed between the other two, so that After runs only if the exception does not end the
        // round.
        _world.Runtime.EngineUpdate += Throws;
        _world.Runtime.EngineUpdate += After;
        using var log = EngineLog.Capture();

        _world.Step(2);

        Assert.Equal(["before", "throws", "after", "before", "throws", "after"], ran);
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m == "InvalidOperationException: content load broke"));
    }

    [Fact]
    public void A_subscriber_that_leaves_during_the_update_runs_once_and_the_rest_keep_their_turn()
    {
        var ran = new List<string>();
        void Once()
        {
            ran.Add("once");
            // Leaves while the event is being raised; Always must still get its turn in this same
            // frame, hence its two entries against one.
            _world.Runtime.EngineUpdate -= Once;
        }
        void Always() => ran.Add("always");
        _world.Runtime.EngineUpdate += Once;
        _world.Runtime.EngineUpdate += Always;

        _world.Step(2);

        Assert.Equal(["once", "always", "always"], ran);
    }
}
