using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>Rigid bodies, trigger contacts, per-object pointer events, named delayed calls and the seeded random source, on a stepped clock.</summary>
public sealed class BodiesAndEventsTests : IDisposable
{
    const float Step = 0.02f;
    readonly TestWorld _world = TestWorld.EngineOnly();

    public BodiesAndEventsTests() => GameTime.FixedDeltaTime = Step;

    public void Dispose() => _world.Dispose();

    /// <summary>Records what its object hears, one readable line per event.</summary>
    sealed class Recorder : Component, ITriggerHandler, IPointerHandler
    {
        public readonly List<string> Events = new();
        public void TriggerEntered(Collider other) => Events.Add($"{GameTime.FrameCount} enter {other.Name}");
        public void TriggerStayed(Collider other) => Events.Add($"{GameTime.FrameCount} stay {other.Name}");
        public void TriggerExited(Collider other) => Events.Add($"{GameTime.FrameCount} exit {other.Name}");
        public void PointerPressed() => Events.Add("press");
        public void PointerDragged() => Events.Add("drag");
        public void PointerReleased() => Events.Add("release");
        public void PointerReleasedOver() => Events.Add("release over");
    }

    [Theory]
    // velocity, gravity on, kinematic, steps: the pose after those fixed steps is the exact arc
    [InlineData(0, 0, 0, true, false, 50)]
    [InlineData(3, 10, -2, true, false, 50)]
    // Without gravity a body keeps its velocity; a kinematic one stays where its transform puts it.
    [InlineData(3, 10, -2, false, false, 25)]
    [InlineData(3, 10, -2, true, true, 25)]
    public void A_body_moves_on_the_fixed_step_along_its_exact_arc(float vx, float vy, float vz, bool gravity, bool kinematic, int steps)
    {
        var body = new SceneObject("body").AddComponent<Rigidbody>();
        body.Transform.Position = new Vector3(1, 2, 3);
        body.Velocity = new Vector3(vx, vy, vz);
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        _world.Step(steps, Step);

        float t = steps * Step;
        var g = gravity ? Physics.Gravity : Vector3.Zero;
        var expected = kinematic ? new Vector3(1, 2, 3) : new Vector3(1, 2, 3) + new Vector3(vx, vy, vz) * t + g * (t * t / 2);
        WorldConventionTests.AssertNear(expected, body.Transform.Position, 1e-3f);
        if (!kinematic) WorldConventionTests.AssertNear(new Vector3(vx, vy, vz) + g * t, body.Velocity, 1e-3f);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_raises_enter_then_a_stay_each_step_then_exit_on_both_objects()
    {
        var gate = new SceneObject("gate");
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.Size = new Vector3(2, 2, 2);
        gateBox.IsTrigger = true;
        var gateLog = gate.AddComponent<Recorder>();
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        mover.AddComponent<BoxCollider>();
        var body = mover.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(10, 0, 0);
        var moverLog = mover.AddComponent<Recorder>();

        _world.Step(30, Step);

        // 0.2 per step from −3: the boxes first overlap at x −1.4 (step 8) and part at x 1.6 (step 23).
        var expected = new List<string> { "8 enter mover" };
        for (int frame = 9; frame <= 22; frame++) expected.Add($"{frame} stay mover");
        expected.Add("23 exit mover");
        Assert.Equal(expected, gateLog.Events);
        Assert.Equal(expected.Select(e => e.Replace("mover", "gate")), moverLog.Events);
    }

    [Fact]
    public void Colliders_that_are_not_triggers_raise_no_contacts_and_two_triggers_raise_one()
    {
        var a = new SceneObject("a");
        a.AddComponent<BoxCollider>();
        var aLog = a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        var bBox = b.AddComponent<BoxCollider>();
        var bLog = b.AddComponent<Recorder>();
        _world.Step(2, Step);
        Assert.Empty(aLog.Events);

        a.GetComponent<BoxCollider>()!.IsTrigger = true;
        bBox.IsTrigger = true;
        _world.Step(1, Step);
        Assert.Equal(["3 enter b"], aLog.Events);
        Assert.Equal(["3 enter a"], bLog.Events);
    }

    SceneObject Target()
    {
        ScreenInfo.Width = 800;
        ScreenInfo.Height = 600;
        var camera = new SceneObject("Camera") { Tag = SceneCamera.MainTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<SceneCamera>();
        var target = new SceneObject("target");
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return target;
    }

    public static TheoryData<string, string[]> PointerScripts => new()
    {
        // Frames of pointer input: "down x y", "move x y", "up x y", "-" (nothing new), "touch ..." for the first finger.
        { "down 400 300|-|-|up 400 300", ["press", "drag", "drag", "release", "release over"] },
        // Released off the object: the release is told, the release over it is not.
        { "down 400 300|move 10 10|up 10 10", ["press", "drag", "release"] },
        // Pressed off the object: nothing, even when released over it.
        { "down 10 10|move 400 300|up 400 300", [] },
        // Down and up between two frames: press, release and release over in one frame, no drag.
        { "click 400 300", ["press", "release", "release over"] },
        { "touch down 400 300|touch move 401 300|touch up 401 300", ["press", "drag", "release", "release over"] },
    };

    [Theory]
    [MemberData(nameof(PointerScripts))]
    public void Pointer_events_reach_the_collider_under_the_pointer_from_the_main_camera(string script, string[] expected)
    {
        var log = Target().AddComponent<Recorder>();
        var input = _world.Runtime.Input;
        foreach (var frame in script.Split('|'))
        {
            var words = frame.Split(' ');
            bool touch = words[0] == "touch";
            if (touch) words = words[1..];
            if (words[0] != "-")
            {
                var at = new Vector2(float.Parse(words[1]), float.Parse(words[2]));
                if (touch) input.SetTouch(0, at, words[0] != "up");
                else
                {
                    input.SetPointer(at);
                    if (words[0] is "down" or "click") input.SetButton(PointerButton.Primary, true);
                    if (words[0] is "up" or "click") input.SetButton(PointerButton.Primary, false);
                }
            }
            _world.Step(1, Step);
        }
        Assert.Equal(expected, log.Events);
    }

    sealed class Caller : Component { }

    [Theory]
    // delay, cancel at (seconds; −1 never), frames of 0.1 s: when the call ran (−1 never)
    [InlineData(0.5f, -1f, 10, 5)]
    [InlineData(0.5f, 0.3f, 10, -1)]
    // A call cancelled after it ran changes nothing.
    [InlineData(0.2f, 0.4f, 10, 2)]
    public void A_delayed_call_runs_once_after_its_delay_unless_cancelled_by_name(float delay, float cancelAt, int frames, int ranAt)
    {
        var caller = new SceneObject("caller").AddComponent<Caller>();
        int ran = -1, runs = 0;
        _world.Step(1, 0.1);
        int start = GameTime.FrameCount;
        caller.Invoke("onFire", delay, () => { ran = GameTime.FrameCount - start; runs++; });
        caller.Invoke("other", 100, () => { });
        for (int i = 1; i <= frames; i++)
        {
            _world.Step(1, 0.1);
            if (MathF.Abs(i * 0.1f - cancelAt) < 1e-4f) caller.CancelInvoke("onFire");
        }
        Assert.Equal(ranAt, ran);
        Assert.Equal(ranAt < 0 ? 0 : 1, runs);
        Assert.False(caller.IsInvoking("onFire"));
        Assert.True(caller.IsInvoking("other"));
    }

    [Fact]
    public void The_seeded_random_source_repeats_and_keeps_its_ranges()
    {
        var random = _world.Runtime.Random;
        random.Seed(7);
        var first = Enumerable.Range(0, 200).Select(_ => random.Range(0, 360)).ToArray();
        random.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => random.Range(0, 360)));
        Assert.All(first, n => Assert.InRange(n, 0, 359));
        Assert.All(Enumerable.Range(0, 200).Select(_ => random.Range(0.2f, 0.25f)), x => Assert.InRange(x, 0.2f, 0.25f));
        Assert.Equal(3, random.Range(3, 3));
    }
}
