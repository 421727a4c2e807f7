/*
 * Checks UIEffectManager, which moves objects along curves, runs bursts of pooled items, animates
 * shader values and greys out panels. The animations advance as the world is stepped, so each test
 * starts one, steps a known number of frames and looks at positions, the manager's tables and the
 * list of callbacks that ran. Flights and bursts share the AniStructs table and one removal call,
 * while shader tweens live in shaderFAnis. The seeded random source makes control points and
 * scatter repeatable.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class UIEffectManagerTests : IDisposable
{
    // Frames of 1/8 s: flight times and sums stay exact.
    const double Frame = 0.125;

    readonly TestWorld _world = new();
    readonly UIEffectManager _manager;
    readonly List<string> _events = new();

    public UIEffectManagerTests()
    {
        // Seeded before the manager exists, so whatever it draws comes from a known sequence.
        _world.Runtime.Random.Seed(11);
        _manager = new SceneObject("GameManager").AddComponent<UIEffectManager>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a finish callback that records its name, so the list shows which callbacks ran, in
    /// what order and how often.
    /// </summary>
    Action Note(string name) => () => _events.Add(name);

    void Step(int frames = 1) => _world.Step(frames, Frame);

    [Fact]
    public void Flights_bursts_and_shader_tweens_draw_consecutive_ids_from_one_counter()
    {
        var coin = new SceneObject("coin");
        int first = _manager.SetBezierAnimate(coin, Vector3.Zero, Vector3.One, 1, null);
        int second = _manager.SetBezierAnimate(coin, Vector3.Zero, Vector3.One, 1, null);
        // The tween returns no id here, so the third number is read from the key of its table
        // entry.
        _manager.DoShaderValue(new SceneObject("cube").AddComponent<MeshRenderer>(), "_Glow", 0, 1, 1, null);
        Assert.Equal((1, 2), (first, second));
        Assert.Equal([3], _manager.shaderFAnis.Keys);
    }

    [Fact]
    public void A_flight_follows_its_curve_and_finishes_once_in_the_frame_after_it_arrives()
    {
        var coin = new SceneObject("coin");
        var start = new Vector3(-2, 1, 4);
        var end = new Vector3(6, 5, 2);
        // Half a second at 1/8 s a frame is four frames of flight.
        int id = _manager.SetBezierAnimate(coin, start, end, 0.5f, Note("done"));
        var center = _manager.AniStructs[id].center;
        Assert.InRange(center.X, -2, 6);
        Assert.InRange(center.Y, 1, 5);
        // The x and y of the control point are drawn between the two ends, but z is the start plus
        // half the end: 4 + 1 = 5, not the midpoint 3.
        Assert.Equal(start.Z + 0.5f * end.Z, center.Z);
        for (int frame = 1; frame <= 4; frame++)
        {
            Step();
            AssertNear(UIEffectManager.AniStruct.Bezier(start, center, end, frame / 4f), coin.Transform.Position);
        }
        // The coin has reached its end point in frame 4, yet the flight is still open; the fifth
        // pass closes it and calls back.
        Assert.Empty(_events);
        Step();
        Assert.Equal(["done"], _events);
        Assert.Empty(_manager.AniStructs);
        // Further frames would show a flight that finishes twice.
        Step(3);
        Assert.Equal(["done"], _events);
    }

    [Fact]
    public void A_destroyed_object_ends_its_flight_quietly_and_a_failing_callback_is_logged_while_the_pass_goes_on()
    {
        using var log = EngineLog.Capture();
        var lost = new SceneObject("lost");
        var coin = new SceneObject("coin");
        _manager.SetBezierAnimate(lost, Vector3.Zero, Vector3.One, 0.25f, Note("lost done"));
        // This flight sits between two others, so the third one's callback proves that the
        // exception did not stop the pass. Ids start at 1, which makes it flight 2 in the log.
        _manager.SetBezierAnimate(coin, Vector3.Zero, Vector3.One, 0.25f, () => throw new InvalidOperationException("script error"));
        _manager.SetBezierAnimate(coin, Vector3.Zero, Vector3.One, 0.25f, Note("third done"));
        Step();
        // Destroyed after one of its two frames, so the flight is caught halfway.
        EngineObject.DestroyImmediate(lost);
        Step(3);
        Assert.Equal(["third done"], _events);
        Assert.Empty(_manager.AniStructs);
        Assert.True(log.Contains("the finish callback of flight 2 failed: script error", LogLevel.Error));
    }

    [Fact]
    public void A_removed_flight_stops_where_it_is_without_its_callback()
    {
        var coin = new SceneObject("coin");
        int id = _manager.SetBezierAnimate(coin, Vector3.Zero, new Vector3(4, 4, 0), 1f, Note("done"));
        Step(2);
        _manager.RemoveBezierAnimate(id);
        // The removal is taken at the end of the next pass, which still moves the flight once.
        Step();
        // Taken after the pass that carries out the removal, because that pass still moves the
        // coin.
        var stopped = coin.Transform.Position;
        // The flight lasts eight frames, so ten more would carry it to its end and its callback if
        // it were still alive.
        Step(10);
        Assert.Empty(_events);
        Assert.Empty(_manager.AniStructs);
        Assert.Equal(stopped, coin.Transform.Position);
    }

    /// <summary>
    /// Registers a template under the name coin and returns a plain object of the same name to
    /// start a burst with. That name is also the one of the holder under which recycled items are
    /// found later.
    /// </summary>
    SceneObject RegisterCoinTemplate()
    {
        _world.WriteContent("Resources/Fx/coin.template.json", """{ "name": "coin", "rect": { "sizeDelta": [20, 20] }, "components": [ { "type": "ImageGraphic" } ] }""");
        var template = BuiltInResources.Load<Template>("Fx/coin")!;
        _manager.RegisterPrefab("coin", template);
        return new SceneObject("coin");
    }

    [Fact]
    public void A_burst_spawns_one_item_a_frame_scatters_each_then_flies_it_home_and_recycles_it()
    {
        var trail = RegisterCoinTemplate();
        var root = new SceneObject("root", rect: true);
        root.Transform.Position = new Vector3(10, 0, 0);
        var end = new Vector3(0, 20, 0);
        int id = _manager.SetDanmakuAnimate(trail, new Vector3(1, 2, 0), end, 0.5f, 3, root.Transform, Note("burst done"));
        var burst = (UIEffectManager.DanmakuAni)_manager.AniStructs[id];
        var spawnCounts = new List<int>();
        // Items are gathered while they live, because the burst's own list cannot be relied on
        // once they have flown home.
        var items = new HashSet<SceneObject>();
        for (int frame = 0; frame < 3; frame++)
        {
            // Each frame adds one item until the requested three are out, so the list grows by one
            // per step.
            Step();
            spawnCounts.Add(burst.danmakus.Count);
            items.UnionWith(burst.danmakus);
        }
        Assert.Equal([1, 2, 3], spawnCounts);
        // The first item's world position becomes the start; the control point is the midpoint.
        Assert.Equal(new Vector3(11, 2, 0), burst.start);
        // From (11, 2, 0) and (0, 20, 0) this gives (5.5, 11, 0).
        Assert.Equal((burst.start + end) * 0.5f, burst.center);
        // These are the scatter times in seconds, drawn per item, so items of one burst start for
        // home at different moments.
        Assert.All(burst.randomInit, t => Assert.InRange(t, 0.5f, 1.2f));
        Assert.All(burst.startPoints, p => Assert.True(Math.Abs(p.X - 11) <= 0.3f && Math.Abs(p.Y - 2) <= 0.3f));
        Assert.All(items, item => Assert.Equal(root.Transform, item.Transform.Parent));

        // The newest item, spawned this frame and moved once by 1/8 s, scatters on the z = 0 plane.
        var newest = burst.danmakus[2];
        // Elapsed time over scatter time is the fraction covered: 0.125 s of a 0.5 s scatter would
        // be a quarter of the way from the start to the item's scatter point.
        float s = burst.process[2] / burst.randomInit[2];
        AssertNear(new Vector3(11 + (burst.startPoints[2].X - 11) * s, 2 + (burst.startPoints[2].Y - 2) * s, 0), newest.Transform.Position);

        // Twenty frames are 2.5 s, more than the longest scatter of 1.2 s plus the flight of 0.5
        // s.
        Step(20);
        Assert.Equal(["burst done"], _events);
        Assert.Empty(_manager.AniStructs);
        Assert.All(items, item => Assert.False(item.ActiveSelf));
        // Back under the pool's holder of the name.
        Assert.All(items, item => Assert.Equal("coin", item.Transform.Parent!.SceneObject.Name));
    }

    [Fact]
    public void Removing_a_burst_recycles_its_live_items_and_a_burst_of_none_ends_at_its_first_step()
    {
        var trail = RegisterCoinTemplate();
        var root = new SceneObject("root", rect: true);
        int id = _manager.SetDanmakuAnimate(trail, Vector3.Zero, Vector3.One, 1f, 5, root.Transform, Note("burst done"));
        // With no items to wait for, the burst ends at once but still reports to its callback.
        _manager.SetDanmakuAnimate(trail, Vector3.Zero, Vector3.One, 1f, 0, root.Transform, Note("empty done"));
        Step(2);
        Assert.Equal(["empty done"], _events);
        // Copied, so that the items can still be checked after the burst has let go of them.
        var live = ((UIEffectManager.DanmakuAni)_manager.AniStructs[id]).danmakus.ToList();
        Assert.Equal(2, live.Count);
        _manager.RemoveBezierAnimate(id);
        Step();
        Assert.Empty(_manager.AniStructs);
        // A removed burst gives its items back to the pool but does not call back, just like a
        // removed flight.
        Assert.Equal(["empty done"], _events);
        Assert.All(live, item => Assert.False(item.ActiveSelf));
    }

    [Fact]
    public void Shader_tweens_step_by_the_fixed_duration_and_drop_the_excess()
    {
        var renderer = new SceneObject("cube").AddComponent<MeshRenderer>();
        // Steps of 0.08 s split 0.4 s into five, each lowering the value by 0.2.
        _manager.DoShaderValue(renderer, "_Glow", 1, 0, 0.4f, Note("glow done"));
        var values = new List<float>();
        // 30 frames a second: a step every third frame (0.1 s gathered, 0.08 s used).
        for (int frame = 1; frame <= 18; frame++)
        {
            _world.Step(1, 1.0 / 30);
            if (frame % 3 == 0) values.Add(renderer.Material.GetFloat("_Glow"));
        }
        // Frame 3 has gathered 0.1 s, takes one step and discards the remaining 0.02 s. Were that
        // carried over, the second step would come at frame 5 instead of 6. The last sample
        // repeats 0, as the tween is over by then.
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f], values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(["glow done"], _events);
        Assert.Empty(_manager.shaderFAnis);
    }

    [Fact]
    public void A_shader_tween_whose_renderer_is_gone_writes_nothing_and_still_calls_back()
    {
        var renderer = new SceneObject("cube").AddComponent<MeshRenderer>();
        _manager.DoShaderValue(renderer, "_Glow", 0, 2, 0.16f, Note("glow done"));
        // Without a renderer to begin with, no tween reports back; the callback of this call must
        // not run.
        _manager.DoShaderValue(null, "_Glow", 0, 2, 0.16f, Note("never"));
        // Destroyed before the first step, so the tween never sees a living renderer, yet it runs
        // its time and finishes normally.
        EngineObject.DestroyImmediate(renderer.SceneObject);
        _world.Step(8, 0.1);
        Assert.Equal(["glow done"], _events);
    }

    [Fact]
    public void Gray_state_darkens_texts_once_and_zero_gives_back_their_own_colour()
    {
        var panel = new SceneObject("panel", rect: true);
        var image = NewChild(panel, "icon").AddComponent<GrayAbleImage>();
        var sharedLook = new Material("UI/Default");
        // The material is handed in from outside, as if other images used it too, so greying this
        // image must not write to it.
        image.Material = sharedLook;
        var label = NewChild(panel, "label").AddComponent<TextGraphic>();
        var own = new Color(0.8f, 0.4f, 0.2f, 0.5f);
        label.Color = own;

        _manager.SetImageGrayState(panel, 2);
        // Repeated through the overload that takes a transform. Darkening twice would multiply by
        // 0.53 × 0.53, about 0.28, so the expected colour shows that the second call left the
        // label alone.
        _manager.SetImageGrayState(panel.Transform, 2);
        // Red goes from 0.8 to 0.424, and alpha is set to 1 whatever it was before.
        Assert.Equal(new Color(0.8f * 0.53f, 0.4f * 0.53f, 0.2f * 0.53f, 1), label.Color);
        Assert.Equal(2f, image.MaterialForDrawing!.GetFloat(GrayAbleImage.UseGrayProperty));
        Assert.NotSame(sharedLook, image.Material);
        Assert.Equal(0f, sharedLook.GetFloat(GrayAbleImage.UseGrayProperty));

        _manager.SetImageGrayState(panel, 1);
        Assert.Equal(1f, image.MaterialForDrawing!.GetFloat(GrayAbleImage.UseGrayProperty));
        _manager.SetImageGrayState(panel, 0);
        Assert.Equal(0f, image.MaterialForDrawing!.GetFloat(GrayAbleImage.UseGrayProperty));
        // The exact colour comes back, its alpha of 0.5 included, so it has to be remembered from
        // before the first darkening and not computed back.
        Assert.Equal(own, label.Color);
    }

    static SceneObject NewChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name, rect: true);
        // The child takes its pose relative to the parent instead of keeping its place in the
        // world.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    [Fact]
    public void Small_services()
    {
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.True(_manager.isNullObject(null));
        // A destroyed object counts as null although the variable still holds a reference.
        Assert.True(_manager.isNullObject(gone));
        Assert.False(_manager.isNullObject(new SceneObject("here")));
        // Every blank is replaced one for one, so the double blank stays two characters wide.
        Assert.Equal("a\u00A0b\u00A0\u00A0c", _manager.GetUnBreakBlankString("a b  c"));
        var heard = new List<string>();
        // Stored before a handler is set, so it reaches no one; setting the handler later does not
        // replay it.
        _manager.StoreGoogleAccount("first");
        _manager.SetAccountHandler(heard.Add);
        _manager.StoreGoogleAccount("second");
        Assert.Equal(["second"], heard);
        Assert.Equal("second", _manager.GetGoogleAccountStr());
    }

    /// <summary>
    /// Positions come from float arithmetic, so a distance below 0.0001 counts as equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
