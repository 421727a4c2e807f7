/*
 * Checks that stopping one timer entry leaves others with the same key running, even when it stops
 * itself from its own callback.
 */
using Timer = CoreBase.Timer;

namespace Tideline.Tests.Net;

[Collection("Engine")]
public sealed class TimerEntryTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Stopping_one_entry_leaves_the_others_of_its_key_running()
    {
        var fired = new List<string>();
        var timer = Timer.Instance;
        var watchdog = timer.StartAction(0, 1f, 5, () => fired.Add("watchdog"));
        timer.StartAction(0, 1f, -1, () => fired.Add("other"));
        Assert.NotNull(watchdog);
        // A third argument of 0 starts nothing and returns null, whereas the -1 entry runs once
        // and is gone.
        Assert.Null(timer.StartAction(0, 1f, 0, () => fired.Add("never")));

        timer.StopAction(watchdog!);
        _world.Step(20, 0.1);
        Assert.Equal(new[] { "other" }, fired);
        Assert.Equal(0, timer.Count);
    }

    [Fact]
    public void An_entry_may_stop_itself_from_its_own_callback()
    {
        var timer = Timer.Instance;
        int runs = 0;
        // The callback captures the variable, not its value, so it sees the entry assigned below.
        CoreBase.TimeInfo? self = null;
        self = timer.StartAction(3, 0f, 10, () =>
        {
            runs++;
            timer.StopAction(self!);
        });
        int otherRuns = 0;
        timer.StartAction(3, 0f, 10, () => otherRuns++);
        _world.Step(10, 0.1);
        Assert.Equal(1, runs);
        Assert.True(otherRuns > 5);
    }
}
