/*
 * Checks tweens by stepping the world by known amounts and comparing what they wrote with values
 * worked out by hand. Tweens are started through the static Tweens class and advance as the world
 * steps, so a test sets them up, steps and reads the properties back. This covers delays, loops,
 * pausing, sequences, shakes, punches, relative moves, killing, reuse of ended tweens and
 * allocation. V and F turn values into rounded text, so float noise does not break a comparison.
 * Ease curves, ease codes and animation curves are evaluated directly, without stepping.
 */
using System.Globalization;
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class TweenTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_tween_follows_its_ease_after_its_delay_and_completes_once()
    {
        float value = 10f;
        int updates = 0, completions = 0;
        Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnUpdate(() => updates++).OnComplete(() => completions++);
        // Two quarters use up the delay exactly, leaving the tween at t = 0 with its start value.
        _world.Step(2, 0.25);
        Assert.Equal(10f, value);
        // Half of the one second has now run: 10 + (20 - 10) × 0.5 = 15.
        _world.Step(2, 0.25);
        Assert.Equal(15f, value, 3);
        // These steps run 0.5 s past the end. The value must stop at 20 and the completion must
        // not be repeated in the extra frames.
        _world.Step(4, 0.25);
        Assert.Equal((20f, 1), (value, completions));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(5, updates);   // from the end of the delay (t = 0) to the end (t = 1), each quarter
    }

    /// <summary>
    /// At the midpoint InQuad gives 0.5² = 0.25 and OutQuad 1 - 0.5² = 0.75. Unset gives the same
    /// as OutQuad, so a tween without SetEase slows towards its end. The bounce and back rows check
    /// that curves which swing about still meet their end points.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void Ease_curves(Ease ease, float t, float expected) => Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Kill_with_or_without_completion_and_a_destroyed_target_ends_quietly()
    {
        float a = 0, b = 0, c = 0;
        int completed = 0;
        var ta = Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => completed++);
        var target = new SceneObject("t");
        Tweens.To(() => b, v => b = v, 1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Tweens.To(() => c, v => c = v, 1f, 1f).SetTarget(target).OnComplete(() => completed++);
        _world.Step();
        // Killing with completion writes the end value and runs the callback within the call, so
        // both are checked without another step.
        ta.Kill(complete: true);
        Assert.Equal((1f, 1), (a, completed));

        // The target goes after one step, with both of its tweens under way. The 2 s that follow
        // are longer than their 1 s, so tweens that were still running would reach 1 and raise the
        // count.
        EngineObject.DestroyImmediate(target);
        _world.Step(100, 0.02);
        Assert.Equal(1, completed);
        Assert.True(b < 1f && c < 1f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// At most two decimals are kept, so 0.4999999 prints as 0.5, and the invariant culture keeps
    /// the decimal point the same on each machine.
    /// </summary>
    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##} {v.Y:0.##} {v.Z:0.##})");
    static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##} {v.Y:0.##})");
    static string F(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    [Fact]
    public void Each_property_tween_is_halfway_at_half_time_and_at_its_end_after_it()
    {
        var parent = new SceneObject("parent");
        // The offset parent tells world from local apart. A child starts at world x = 10, so a
        // world move to 20 is at 15 halfway, while a local move from 0 to 4 is at 2.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        SceneObject Child(string name)
        {
            var so = new SceneObject(name);
            // Without keeping the world pose, the child sits at the parent's origin instead of
            // staying at the world's.
            so.Transform.SetParent(parent.Transform, keepWorldPose: false);
            return so;
        }
        var ui = new SceneObject("ui", rect: true);
        var image = ui.AddComponent<ImageGraphic>();
        // Starting from opaque black gives each tweened channel a different path: red rises to 1,
        // green to 0.5 and alpha falls to 0. The label keeps its default colour, whose red must
        // stay at 1 while its alpha fades.
        image.Color = new Color(0, 0, 0, 1);
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var label = new SceneObject("label").AddComponent<ImageGraphic>();
        var rect = (RectTransform)ui.Transform;
        var world = Child("world");
        var local = Child("local");
        var scaled = Child("scaled");

        // What each reads at half time and at the end; linear, 1 s.
        var table = new (string Name, Tween Tween, Func<string> Read, string Half, string End)[]
        {
            ("world position", Tweens.Move(world.Transform, new Vector3(20, 4, 0), 1f), () => V(world.Transform.Position), "(15 2 0)", "(20 4 0)"),
            ("local position", Tweens.Move(local.Transform, new Vector3(4, 0, 0), 1f, local: true), () => V(local.Transform.LocalPosition), "(2 0 0)", "(4 0 0)"),
            ("scale", Tweens.Scale(scaled.Transform, new Vector3(3, 3, 1), 1f), () => V(scaled.Transform.LocalScale), "(2 2 1)", "(3 3 1)"),
            ("colour", Tweens.Color(image, new Color(1, 0.5f, 0, 0), 1f), () => $"{F(image.Color.R)} {F(image.Color.G)} {F(image.Color.A)}", "0.5 0.25 0.5", "1 0.5 0"),
            ("alpha only", Tweens.Fade(label, 0f, 1f), () => $"{F(label.Color.R)} {F(label.Color.A)}", "1 0.5", "1 0"),
            ("size", Tweens.SizeDelta(rect, new Vector2(300, 50), 1f), () => V(rect.SizeDelta), "(200 75)", "(300 50)"),
            ("slider", Tweens.SliderValue(slider, 1f, 1f), () => F(slider.Value), "0.5", "1"),
        };
        // The eases are set after the tweens are made but before the first step, so the whole run
        // is linear. Otherwise the halfway values would follow the default ease.
        foreach (var row in table) row.Tween.SetEase(Ease.Linear);
        _world.Step(5, 0.1);
        // The row's name is part of both strings, so a mismatch tells which property is wrong.
        Assert.Equal(table.Select(r => $"{r.Name} {r.Half}"), table.Select(r => $"{r.Name} {r.Read()}"));
        // Six steps, not five, go 0.1 s past the end, so summed rounding of 0.1 cannot leave a
        // tween just short of it.
        _world.Step(6, 0.1);
        Assert.Equal(table.Select(r => $"{r.Name} {r.End}"), table.Select(r => $"{r.Name} {r.Read()}"));
        Assert.All(table, r => Assert.False(r.Tween.IsActive));
    }

    [Fact]
    public void A_rotation_takes_its_angles_literally_so_720_degrees_turn_twice()
    {
        var so = new SceneObject("spinner");
        // The turn covers 720 degrees in 1 s, so each step of 0.125 s adds 90. Blending between
        // the two orientations would show no movement, since 720 degrees ends where it began.
        Tweens.Rotate(so.Transform, new Vector3(0, 0, 720), 1f, from: new Vector3(0, 0, 0)).SetEase(Ease.Linear);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            _world.Step(1, 0.125);
            // Rounding comes before the remainder so that a reading such as 359.99 becomes 360 and
            // then 0.
            seen.Add(F(MathF.Round(so.Transform.LocalEulerAngles.Z) % 360));
        }
        Assert.Equal(["90", "180", "270", "0", "90", "180", "270", "0"], seen);
    }

    [Fact]
    public void Loops_restart_and_pause_play_on_game_time_and_callbacks_run_once_each()
    {
        float value = 0;
        var events = new List<string>();
        // Three loops of 1 s after a single delay of 0.5 s make 3.5 s in all. The steps below add
        // up to that without the paused time: 1 + 1 + 1.5.
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3)
            .OnStart(() => events.Add("start")).OnComplete(() => events.Add("complete"));
        _world.Step(4, 0.25);                  // 0.5 s of delay and half of the first loop
        Assert.Equal(("0.5", "start"), (F(value), string.Join(",", events)));
        _world.Step(4, 0.25);                  // half of the second loop
        Assert.Equal("0.5", F(value));
        tween.Pause();
        // The pause lasts 2.5 s, more than the tween has left, so a tween that kept counting would
        // have ended. A paused tween still counts as active.
        _world.Step(10, 0.25);
        Assert.Equal(("0.5", true), (F(value), tween.IsActive));
        tween.PlayForward();
        _world.Step(6, 0.25);                  // the rest of loop two and all of loop three
        Assert.Equal(("1", "start,complete", false), (F(value), string.Join(",", events), tween.IsActive));

        float restarted = 0;
        var again = Tweens.To(() => restarted, v => restarted = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _world.Step(8, 0.125);                 // 0.5 s into the tween after its delay
        again.Restart(includeDelay: true);
        Assert.Equal("0", F(restarted));       // back at its start at once
        _world.Step(4, 0.125);
        Assert.Equal("0", F(restarted));       // waiting its delay again
        _world.Step(4, 0.125);
        Assert.Equal("0.5", F(restarted));
    }

    [Fact]
    public void A_sequence_plays_appends_in_turn_joins_together_and_callbacks_at_their_place()
    {
        // The timeline is: a from 0 to 1 s, b joined to it from 0 to 2 s, a gap to 2.5 s, then the
        // callback. AppendInterval must start after the longer of the joined pair, not after a.
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.Move(a.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tweens.Move(b.Transform, new Vector3(0, 2, 0), 2f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("called"));
        // The sequence has a tween of its own, which carries its callbacks and target apart from
        // those of its children.
        sequence.Tween.OnComplete(() => log.Add("sequence"));
        // After 1 s a has arrived and b, at half its 2 s, stands at y = 1.
        _world.Step(4, 0.25);
        Assert.Equal(("(1 0 0)", "(0 1 0)", "a"), (V(a.Transform.Position), V(b.Transform.Position), string.Join(",", log)));
        _world.Step(4, 0.25);
        Assert.Equal("a,b", string.Join(",", log));
        // The callback and the end of the sequence fall at the same moment, 2.5 s. The callback
        // has to be logged first.
        _world.Step(2, 0.25);
        Assert.Equal("a,b,called,sequence", string.Join(",", log));
        Assert.Equal(0, Tweens.ActiveCount);

        // A sequence whose target goes ends its children with it, without their callbacks.
        var holder = new SceneObject("holder");
        // The target is set on the sequence, not on the child, so the child can end only through
        // its parent. The 3 s stepped below would be enough for it to log "late".
        Tweens.Sequence().Append(Tweens.Move(a.Transform, Vector3.Zero, 1f).OnComplete(() => log.Add("late"))).Tween.SetTarget(holder);
        _world.Step();
        EngineObject.DestroyImmediate(holder);
        _world.Step(60, 0.05);
        Assert.Equal((0, "a,b,called,sequence"), (Tweens.ActiveCount, string.Join(",", log)));
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_out_and_ends_where_it_began()
    {
        var so = new SceneObject("shaken");
        so.Transform.LocalPosition = new Vector3(5, 5, 5);
        var origin = so.Transform.LocalPosition;
        var strength = new Vector3(2, 1, 0.5f);
        Tweens.ShakePosition(so.Transform, 1f, strength, vibrato: 20, randomness: 90, fadeOut: true);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            _world.Step(1, 0.01);
            offsets.Add(so.Transform.LocalPosition - origin);
        }
        // The strength is a limit per axis, not on the length of the offset. The 1e-4 allows for
        // rounding when the origin is subtracted.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= strength.X + 1e-4f && MathF.Abs(o.Y) <= strength.Y + 1e-4f && MathF.Abs(o.Z) <= strength.Z + 1e-4f, V(o)));
        Assert.True(offsets.Take(30).Max(o => o.Length()) > 0.5f, "it shakes");
        // These are the samples from 0.91 to 0.99 s. The hundredth is left out, as the shake may
        // have ended there. At full strength an offset could be about 2.29 long, so 0.3 shows a
        // real fade.
        float late = offsets.Skip(90).Take(9).Max(o => o.Length());
        Assert.True(late < 0.3f, $"faded out to {late}");
        // One more step passes the end whatever rounding the hundred small ones gathered. The
        // comparison after it is exact: no leftover offset is tolerated.
        _world.Step(1, 0.05);
        Assert.Equal(origin, so.Transform.LocalPosition);
    }

    [Fact]
    public void A_punch_swings_to_its_direction_back_past_the_start_by_its_elasticity_and_ends_at_the_start()
    {
        var so = new SceneObject("punched");
        Tweens.PunchPosition(so.Transform, new Vector3(0, 1, 0), 1f, vibrato: 4, elasticity: 0.5f);
        var ys = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            _world.Step(1, 0.01);
            ys.Add(so.Transform.LocalPosition.Y);
        }
        // The peak may fall between two frames, so the highest sample is compared to two decimals.
        Assert.Equal(1f, ys.Max(), 2);
        Assert.Equal(-0.5f * 0.75f, ys.Min(), 0.001f);   // the first back-swing, a quarter smaller than the punch
        _world.Step(1, 0.05);
        Assert.Equal(0f, so.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Relative_moves_of_one_object_add_up_while_they_overlap()
    {
        var so = new SceneObject("blended");
        Tweens.MoveBy(so.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        _world.Step(5, 0.1);
        // The second move starts when the first has added x = 2. At 1 s the first is complete and
        // the second halfway, giving (4 1 0). If either wrote absolute positions, it would undo
        // the other's part.
        Tweens.MoveBy(so.Transform, new Vector3(0, 2, 0), 1f).SetEase(Ease.Linear);
        _world.Step(5, 0.1);
        Assert.Equal("(4 1 0)", V(so.Transform.Position));
        _world.Step(6, 0.1);
        Assert.Equal("(4 2 0)", V(so.Transform.Position));
    }

    [Fact]
    public void Kill_by_target_and_a_kept_handle_stays_ended_after_its_tween_is_reused()
    {
        var so = new SceneObject("target");
        var image = new SceneObject("image").AddComponent<ImageGraphic>();
        int completed = 0;
        var move = Tweens.Move(so.Transform, Vector3.One, 1f).OnComplete(() => completed++);
        var scale = Tweens.Scale(so.Transform, Vector3.Zero, 1f).OnComplete(() => completed++);
        var fade = Tweens.Fade(image, 0f, 1f);
        _world.Step();
        // The result is the number of tweens ended. Move and Scale have the transform they were
        // given as their target, and Fade has the image, so it keeps running.
        Assert.Equal(2, Tweens.Kill(so.Transform));
        Assert.Equal((false, false, true, 0), (move.IsActive, scale.IsActive, fade.IsActive, completed));
        Assert.Equal(1, Tweens.Kill(image, complete: true));
        Assert.Equal(0f, image.Color.A);

        _world.Step();                         // the ended tweens go back to the pool
        var fresh = Tweens.Move(so.Transform, Vector3.One, 1f);
        // The new tween may reuse the object that an old handle refers to. Ending it through that
        // handle would stop an unrelated tween, so calls on an ended handle must do nothing, even
        // when completion is asked for.
        move.Kill();
        scale.Kill(complete: true);
        Assert.True(fresh.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Steady_state_frames_of_running_tweens_allocate_nothing()
    {
        // The durations of 100 s are far longer than the 301 runs of 0.016 s, about 4.8 s, so no
        // tween ends while memory is being measured.
        for (int i = 0; i < 50; i++)
        {
            var so = new SceneObject("t" + i);
            Tweens.Move(so.Transform, new Vector3(i, 1, 0), 100f).SetLoops(-1);
            Tweens.Rotate(so.Transform, new Vector3(0, 720, 0), 100f);
            Tweens.ShakePosition(so.Transform, 100f, Vector3.One);
            Tweens.MoveBy(so.Transform, Vector3.One, 100f, local: true);
        }
        // The list is run directly, which leaves the rest of the frame out of the measurement. The
        // first run is not measured, so work done when a tween starts is not counted.
        var runner = _world.Runtime.TweenList;
        runner.Run(0.016f);
        // A one-off allocation of the runtime itself (a method promoted to optimised code, a static touched
        // first) can land in any round; a frame that allocates shows in every round.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread, so allocations on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) runner.Run(0.016f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Code 31 still has an ease of its own. The codes tried on either side of the table, 32 and
    /// -3, give Unset instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(31, Ease.InOutBounce)]
    [InlineData(32, Ease.Unset)]   // past the table: the default ease, not a failure
    [InlineData(-3, Ease.Unset)]
    public void Ease_codes_from_scripts(int code, Ease ease) => Assert.Equal(ease, EaseCurves.FromCode(code));

    [Theory]
    [InlineData(-1f, 0f)]      // before the first key: its value
    [InlineData(0.5f, 0.5f)]   // flat tangents: the smooth step's midpoint
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1.5f, 1.5f)]   // slope 1 at both ends of the second span: a straight line
    [InlineData(9f, 2f)]       // after the last key: its value
    public void An_animation_curve_is_cubic_between_keys_and_flat_outside(float time, float expected)
    {
        // The keys are given out of time order, yet LastKeyTime is 2 and the spans run 0 to 1 and
        // 1 to 2, so the curve sorts them. Arguments are time, value, incoming and outgoing slope.
        // With slopes of 0 the first span is 3t² - 2t³, which at 0.25 is 0.1875 - 0.03125 =
        // 0.15625.
        var curve = new AnimationCurve(new Keyframe(1, 1, 0, 1), new Keyframe(0, 0), new Keyframe(2, 2, 1, 0));
        Assert.Equal(2f, curve.LastKeyTime);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
