/*
 * Checks when timer callbacks run, for the Timer singleton with its keyed entries and for
 * TimerManager with its once-a-second tick. Time moves only through TestWorld.Step, which takes a
 * frame count and a frame length, so the expected times are exact. Entries are added first and
 * frames are run afterwards, and the tests then compare the recorded times or tick counts.
 */
using CoreBase;
using Tideline.Engine;
using Timer = CoreBase.Timer;

namespace Tideline.Tests.Framework;

sealed class Ticking : ITimerBehaviour
{
    /// <summary>
    /// Counts the calls, so a test can see which timers took part in a tick.
    /// </summary>
    public int Ticks;
    public void TimerUpdate() => Ticks++;
}

[Collection("Engine")]
public sealed class TimerTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Runs 1/16 s frames (exact in binary) for 3 s and returns the real times of each run.</summary>
    List<double> RunTimes(float delay, int loopCount)
    {
        var runs = new List<double>();
        Timer.Instance.StartAction(1, delay, loopCount, () => runs.Add(GameTime.RealTimeSinceStartup));
        // 48 frames of 1/16 s make 3 s. Binary fractions add up without rounding, so the times can
        // be compared for equality.
        _world.Step(48, 1.0 / 16);
        return runs;
    }

    /// <summary>
    /// A loop count of -1 runs once after the delay. A positive one is the number of runs per
    /// second, not a total: with 4 the period is 0.25 s, so after the 1 s wait the first run is at
    /// 1.25 and eight runs fit into 3 s.
    /// </summary>
    public static TheoryData<float, int, double[]> Cases => new()
    {
        { 0f, -1, new[] { 0.0625 } },               // one-shot with no delay: the next frame
        { 1f, -1, new[] { 1.0 } },
        { 1f, 1, new[] { 2.0, 3.0 } },              // the first wait ends silently; then once a second
        { 1f, 4, new[] { 1.25, 1.5, 1.75, 2.0, 2.25, 2.5, 2.75, 3.0 } },
        { 1f, 0, Array.Empty<double>() },           // 0 adds nothing
        { 1f, -2, Array.Empty<double>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Delay_and_loop_count_give_the_run_times(float delay, int loopCount, double[] expected)
    {
        Assert.Equal(expected, RunTimes(delay, loopCount));
    }

    [Fact]
    public void A_repeating_entry_behind_schedule_runs_once_and_restarts_its_period()
    {
        var runs = new List<double>();
        // Ten runs a second give a period of 0.1 s, shorter than the 0.125 s frames used at the
        // end, so each of those frames brings one run.
        Timer.Instance.StartAction(1, 0f, 10, () => runs.Add(GameTime.RealTimeSinceStartup));
        _world.Step(1, 0.0625);  // the silent first wait
        _world.Step(1, 1.0);     // a long frame: ten periods late
        _world.Step(2, 0.125);
        Assert.Equal(new[] { 1.0625, 1.1875, 1.3125 }, runs);
    }

    [Fact]
    public void Stop_action_removes_every_entry_of_the_key_and_a_failing_one_shot_stalls_nothing()
    {
        var runs = new List<string>();
        Timer.Instance.StartAction(7, 0.1f, -1, () => runs.Add("a"));
        Timer.Instance.StartAction(7, 0.1f, 2, () => runs.Add("b"));
        Timer.Instance.StartAction(8, 0.1f, -1, () => runs.Add("keep"));
        Timer.Instance.StartAction(9, 0.1f, -1, () => throw new InvalidOperationException("timer failed"));
        // Both entries of key 7 go before any frame has run, so neither "a" nor "b" may appear.
        Timer.Instance.StopAction(7);
        using var log = EngineLog.Capture();
        _world.Step(10, 0.05);
        Assert.Equal(new[] { "keep" }, runs);
        Assert.True(log.Contains("timer failed", LogLevel.Exception));
        // Zero shows that the entry that threw was removed like the finished one and will not be
        // tried again.
        Assert.Equal(0, Timer.Instance.Count);
    }

    [Fact]
    public void Timer_lives_in_its_scene_and_a_reload_gives_a_fresh_one()
    {
        _world.WriteContent("Scenes/Empty.scene.json", """{ "objects": [] }""");
        _world.UseScenes("Scenes/Empty.scene.json");
        var first = Timer.Instance;
        // The 10 s delay keeps this entry pending during the reload, so the final count of 0 shows
        // it went away with the old timer.
        first.StartAction(1, 10f, -1, () => { });
        Assert.Equal("Timer", first.SceneObject.Name);
        _world.Runtime.LoadScene(0);
        _world.Step();
        Assert.True(EngineObject.IsUnset(first));
        Assert.NotSame(first, Timer.Instance);
        Assert.Equal(0, Timer.Instance.Count);
    }

    [Fact]
    public void Timer_manager_ticks_once_a_second_honouring_stop_delete_and_resume()
    {
        var host = new SceneObject("GameManager");
        var manager = host.AddComponent<TimerManager>();
        var (a, b, c) = (new Ticking(), new Ticking(), new Ticking());
        var (ia, ib, ic) = (new TimerInfo("a", a), new TimerInfo("b", b), new TimerInfo("c", c));
        manager.AddTimerEvent(ia);
        // The same info is added twice but must tick once, as the count of 1 after the first frame
        // shows.
        manager.AddTimerEvent(ia);
        manager.AddTimerEvent(ib);
        manager.AddTimerEvent(ic);
        // The target does not implement ITimerBehaviour; the tick must pass over it without
        // failing.
        manager.AddTimerEvent(new TimerInfo("not a behaviour", new object()));
        _world.Step(1, 0.25);                                 // start hook: first run at once
        Assert.Equal((1, 1, 1), (a.Ticks, b.Ticks, c.Ticks));

        manager.StopTimerEvent(ib);
        manager.ResumeTimerEvent(ib);                         // resume clears only the delete mark
        manager.RemoveTimerEvent(ic);
        manager.ResumeTimerEvent(ic);                         // un-deleted before the next tick: stays
        _world.Step(8, 0.25);                                 // ticks at 1.25 s and 2.25 s
        // Two more ticks take a and c from 1 to 3, while b stays at 1 because its stop mark is
        // still set.
        Assert.Equal((3, 1, 3), (a.Ticks, b.Ticks, c.Ticks));
        Assert.Equal(3, ia.tick);

        manager.RemoveTimerEvent(ia);
        _world.Step(4, 0.25);
        // The second reached in these four frames brings one tick, at 3.25 s: c goes to 4 and the
        // removed a stays at 3.
        Assert.Equal((3, 4), (a.Ticks, c.Ticks));
        manager.StopTimer();
        // Two more seconds would bring two ticks if the timer were still running.
        _world.Step(8, 0.25);
        Assert.Equal(4, c.Ticks);
    }
}
