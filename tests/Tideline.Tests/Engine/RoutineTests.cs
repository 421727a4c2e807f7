/*
 * Runs iterator routines on a component in a small engine world and steps that world by a chosen
 * number of frames. The routines write to one shared string list, so each assertion on the list
 * checks both what ran and in which order. Waits, nesting, failure, stopping and loss of the owner
 * are all observed this way, together with the runtime's count of live routines. A routine moves
 * on only inside a step, apart from its first stretch, which runs at the start call.
 */
using System.Collections;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class Host : Component;

sealed class Op : IAwaitableOperation
{
    public bool IsDone { get; set; }
}

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so world and log start empty
    /// even for each row of the theory.
    /// </summary>
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    IEnumerator Waits(object? wait)
    {
        _log.Add("before@" + GameTime.FrameCount);
        yield return wait;
        _log.Add("after@" + GameTime.FrameCount);
    }

    public static TheoryData<string, int> WaitCases => new()
    {
        { "frame", 1 },            // one frame later
        { "seconds", 30 },         // 0.5 s at 1/60 s per frame
        { "realseconds", 30 },
        { "endofframe", 1 },       // after rendering of the next frame (started between frames)
        { "fixedstep", 1 },        // the next frame's fixed step
        { "until", 5 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_its_frame(string kind, int framesLater)
    {
        var host = new SceneObject("h").AddComponent<Host>();
        _world.Step();
        int startFrame = GameTime.FrameCount;
        // The two timed waits are cut by 0.001 s so that rounding in the summed frame times cannot
        // push them to frame 31: 30 frames give 0.5 s, past 0.499, while 29 give only about 0.483.
        object? wait = kind switch
        {
            "frame" => null,
            "seconds" => new WaitSeconds(0.5f - 0.001f),
            "realseconds" => new WaitRealSeconds(0.5f - 0.001f),
            "endofframe" => WaitEndOfFrame.Instance,
            "fixedstep" => WaitFixedStep.Instance,
            "until" => new WaitUntil(() => GameTime.FrameCount >= startFrame + 5),
            _ => throw new ArgumentException(kind),
        };
        host.StartRoutine(Waits(wait));
        // No step lies between the start and this check, so the routine has to run to its first
        // yield inside StartRoutine.
        Assert.Equal(new[] { "before@" + startFrame }, _log);
        // Forty frames outlast the longest wait of 30, so the second entry exists when it is read.
        _world.Step(40);
        Assert.Equal("after@" + (startFrame + framesLater), _log[1]);
    }

    [Fact]
    public void Routines_wait_on_operations_nested_routines_and_stop_with_their_owner()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var op = new Op();
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return op;
            _log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _log.Add("outer done");
            while (true) { _log.Add("tick"); yield return null; }
        }
        host.StartRoutine(Outer());
        _world.Step(3);
        Assert.Equal(new[] { "inner" }, _log);
        op.IsDone = true;
        // One step carries the completion through both levels: Inner finishes, Outer resumes and
        // reaches its first tick in the same frame.
        _world.Step();
        Assert.Equal(new[] { "inner", "inner done", "outer done", "tick" }, _log);

        host.SceneObject.SetActive(false);
        _world.Step(3);
        // Outer loops for ever, so a count that stays at 4 over three frames shows that it no
        // longer runs.
        Assert.Equal(4, _log.Count);
        Assert.Equal(0, _world.Runtime.RoutineCount);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Failing()
        {
            // The yield moves the throw out of StartRoutine and into a later step, where the
            // scheduler has to handle it.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        using var log = EngineLog.Capture();
        host.StartRoutine(Failing());
        _world.Step(3);
        Assert.True(log.Contains("routine failed", LogLevel.Exception));
        Assert.Equal(0, _world.Runtime.RoutineCount);
    }

    [Fact]
    public void A_stopped_routine_releases_its_nested_steps_innermost_first_and_others_go_on()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Holding(string name, IEnumerator? inner)
        {
            // The loop below has no exit, so the finally block is reached only when the iterator
            // is disposed.
            try
            {
                if (inner is not null) yield return inner;
                while (true) yield return null;
            }
            finally { _log.Add("released " + name); }
        }
        var stopped = host.StartRoutine(Holding("outer", Holding("inner", null)));
        var other = host.StartRoutine(Holding("other", null));
        // Disposing an iterator that was never entered skips its finally, so this step lets both
        // levels get inside their try first.
        _world.Step();
        host.StopRoutine(stopped);
        Assert.Empty(_log); // released when the scheduler drops it, never inside its own step
        _world.Step();
        Assert.Equal(new[] { "released inner", "released outer" }, _log);
        Assert.False(other.IsDone);

        EngineObject.DestroyImmediate(host.SceneObject);
        _world.Step();
        Assert.Equal("released other", _log[^1]);
    }

    [Fact]
    public void Repeating_call_runs_after_its_delay_then_every_interval_until_cancelled()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var times = new List<float>();
        var call = host.RepeatCall(() => times.Add(GameTime.Time), 0f, 1f);
        _world.Step(10, 0.25);
        // Calls fall due at 0, 1 and 2. The first frame ends at 0.25, so the call due at 0 runs
        // there, and the next still comes at 1.0: counting from the actual run would give 1.25.
        Assert.Equal(new[] { 0.25f, 1.0f, 2.0f }, times);
        call.Cancel();
        _world.Step(10, 0.25);
        Assert.Equal(3, times.Count);
    }
}
