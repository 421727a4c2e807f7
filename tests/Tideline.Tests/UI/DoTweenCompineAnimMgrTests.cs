/*
 * Checks the tween service DoTweenCompineAnimMgr from three sides: called from C#, against a UI
 * canvas, and from a Lua script. Tests start a tween or ask a question, step the clock by known
 * amounts, and compare object state with the callbacks heard so far. Native callbacks add to a C#
 * list and Lua callbacks to a script table, so the order and the arguments of both can be compared
 * as joined text. Time moves only when a test steps it, which makes values halfway through a tween
 * predictable.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class DoTweenCompineAnimMgrTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaEnv _lua = new();
    readonly DoTweenCompineAnimMgr _manager;
    readonly List<string> _events = new();

    public DoTweenCompineAnimMgrTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<DoTweenCompineAnimMgr>();
        // The table must exist before any callback made by Lua() runs, since those append to it.
        _lua.DoString("heard = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>A Lua callback that records "name arg" in the script's list.</summary>
    LuaFunction Lua(string name) =>
        (LuaFunction)_lua.DoString($"return function(ok) heard[#heard + 1] = '{name} ' .. tostring(ok) end")[0]!;

    /// <summary>
    /// Joins the records with commas, as the tests do with the native list; no callbacks give an
    /// empty string.
    /// </summary>
    string Heard => (string)_lua.DoString("return table.concat(heard, ',')")[0]!;

    Action Native(string name) => () => _events.Add(name);

    [Fact]
    public void Overlapping_target_moves_each_complete_when_their_own_tween_ends()
    {
        var slow = new SceneObject("slow");
        var quick = new SceneObject("quick");
        _manager.TargetMove(slow, new Vector3(10, 0, 0), 1f, Native("slow"), Lua("slow"));
        // The slow move has run 0.3 s when the quick one starts. After three more steps the quick
        // one is past its 0.2 s while the slow one stands at 0.6 s of 1 s; the last six steps
        // bring it to 1.2 s, past its end.
        _world.Step(3, 0.1);
        _manager.TargetMove(quick, new Vector3(0, 0, 5), 0.2f, Native("quick"), Lua("quick"));
        _world.Step(3, 0.1);
        Assert.Equal(("quick", "quick true"), (string.Join(",", _events), Heard));
        Assert.NotEqual(new Vector3(10, 0, 0), slow.Transform.Position);
        _world.Step(6, 0.1);
        Assert.Equal(("quick,slow", "quick true,slow true"), (string.Join(",", _events), Heard));
        Assert.Equal(new Vector3(10, 0, 0), slow.Transform.Position);
    }

    /// <summary>
    /// Each number is the length of a list and null means that no list is passed. In the row 2, 1,
    /// 2 the second object has no position, and the whole call is refused instead of moving the
    /// first object alone.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1)]    // no object list
    [InlineData(2, null, 2)]    // no positions
    [InlineData(2, 2, null)]    // no times
    [InlineData(2, 1, 2)]       // fewer positions than objects
    [InlineData(3, 3, 2)]       // fewer times than objects
    public void A_group_move_with_missing_or_short_lists_fails_at_once_and_moves_nothing(int? objects, int? positions, int? times)
    {
        // Null stays null here and is not turned into an empty list, because an empty group counts
        // as a success.
        var go = objects is { } n ? Enumerable.Range(0, n).Select(i => new SceneObject("g" + i)).ToList() : null;
        var end = positions is { } p ? Enumerable.Repeat(Vector3.One, p).ToList() : null;
        var time = times is { } t ? Enumerable.Repeat(0.5f, t).ToList() : null;
        using var log = EngineLog.Capture();
        _manager.TargetMoveArray(go, end, time, Native("finished"), Lua("group"));
        // Checked without stepping a frame: the Lua callback has already heard false, the native
        // one is not called, and no tween was created.
        Assert.Equal(("group false", 0, 0), (Heard, _events.Count, Tweens.ActiveCount));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("TargetMoveArray failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_group_move_waits_for_all_its_tweens_and_an_empty_one_ends_at_its_first_check()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        _manager.TargetMoveArray([a, b], [Vector3.One, -Vector3.One], [0.2f, 0.5f], Native("pair"), Lua("pair"));
        _manager.TargetMoveArray([], [], [], Native("empty"), Lua("empty"));
        // The empty group has ended inside the call itself, before any frame is stepped.
        Assert.Equal("empty", string.Join(",", _events));
        // At 0.3 s the first object's 0.2 s move is over but the second's 0.5 s is not, so the
        // pair stays silent. At 0.6 s both are over and the callbacks run once for the group.
        _world.Step(3, 0.1);
        Assert.Equal("empty", string.Join(",", _events));
        _world.Step(3, 0.1);
        Assert.Equal(("empty,pair", "empty true,pair true"), (string.Join(",", _events), Heard));
        Assert.Equal((Vector3.One, -Vector3.One), (a.Transform.Position, b.Transform.Position));
    }

    [Fact]
    public void Stopping_a_moved_object_ends_its_target_move_at_the_next_check_and_leaves_its_fade()
    {
        var so = new SceneObject("plot");
        var image = so.AddComponent<ImageGraphic>();
        _manager.TargetMove(so, new Vector3(5, 0, 0), 1f, Native("moved"), Lua("moved"));
        // The fade runs on the same object as the move, so its handle can show that StopTween ends
        // only the target move.
        var fade = (Tween)_manager.DoFade(so, 1f, 0f, 1f, null, null)!;
        _world.Step(2, 0.1);
        _manager.StopTween(so);
        // One frame lets the manager notice the stopped move. Its callbacks then run as for a
        // finished one, Lua hearing true, although the object stays where it was stopped.
        _world.Step();
        Assert.Equal(("moved", "moved true", true), (string.Join(",", _events), Heard, fade.IsActive));
        Assert.True(so.Transform.Position.X is > 0 and < 5);
        Assert.True(image.Color.A < 1f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 30f)]     // a zero start: from the current rotation
    [InlineData(0f, 0f, 1e-6f, 30f)]  // below the engine's zero length: also from the current rotation
    [InlineData(0f, 0f, 90f, 90f)]    // a start that counts: it snaps there first
    public void A_rotation_starts_from_its_given_angles_only_when_they_are_not_zero(float x, float y, float z, float startZ)
    {
        var so = new SceneObject("turned");
        // The 30 degrees set here are what a start counted as zero must fall back to.
        so.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        _manager.DoRotate(so, new Vector3(x, y, z), new Vector3(0, 0, 180), 1f, (int)Ease.Linear, null, null);
        // Read before any frame is stepped, so a start that counts must be applied by the call
        // itself.
        Assert.Equal(startZ, so.Transform.LocalEulerAngles.Z, 3);
        _world.Step(5, 0.1);
        // Five steps of 0.1 s are half of the 1 s linear turn to 180 degrees: from 30 it reaches
        // 105, from 90 it reaches 135.
        Assert.Equal(startZ + (180f - startZ) / 2f, so.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Tween_calls_on_a_missing_object_create_nothing_and_a_fade_starts_at_its_given_alpha()
    {
        Assert.Null(_manager.DoMove(null, Vector3.One, 1f, false, null, null, 0));
        Assert.Null(_manager.DOShakePosition(null, 1f, 1f, 2, null, null, 0));
        Assert.Null(_manager.DoSizeDelta(null, Vector2.One, 1f, null, null));
        // Null results alone would not rule out a tween left running, so the active count is
        // checked as well.
        Assert.Equal(0, Tweens.ActiveCount);

        var image = new SceneObject("faded").AddComponent<ImageGraphic>();
        // Differs from the fade's start alpha of 1, so the check after the call proves that the
        // given start replaces the current value at once.
        image.Color = image.Color with { A = 0.3f };
        _manager.DoFade(image.SceneObject, 1f, 0f, 1f, Native("start"), Native("done"));
        Assert.Equal(1f, image.Color.A);
        // 1.1 s in all, just past the fade's 1 s, so the end callback has run and alpha rests at
        // 0.
        _world.Step(11, 0.1);
        Assert.Equal(("start,done", 0f), (string.Join(",", _events), image.Color.A));
    }

    /// <summary>
    /// Each body is the tail of a Lua function, followed by the expected answer and whether an
    /// error is logged. In the last row the string is logged as odd, yet the true after it still
    /// makes the answer true.
    /// </summary>
    [Theory]
    [InlineData("return false, true", true, false)]
    [InlineData("return true", true, false)]
    [InlineData("return false", false, false)]
    [InlineData("return", false, false)]             // no results: not dragging
    [InlineData("return nil", false, true)]          // not a boolean: false, and said once
    [InlineData("return 'yes', true", true, true)]
    public void The_drag_test_is_true_at_any_true_result_and_odd_answers_count_as_false(string body, bool dragging, bool logged)
    {
        _lua.DoString("asked = 0");
        var drag = (LuaFunction)_lua.DoString($"return function() asked = asked + 1 {body} end")[0]!;
        // Capture starts before registration because the function is already asked there, and an
        // odd answer may be logged at that moment.
        using var log = EngineLog.Capture();
        _manager.SetDragFuncCallBack(drag);
        Assert.Equal(1, Convert.ToInt32(_lua.DoString("return asked")[0]));   // asked once at registration
        for (int frame = 0; frame < 3; frame++) Assert.Equal(dragging, _manager.GetDrag());
        // The function is registered and then read three times, yet an odd answer is reported once
        // and not at each call.
        Assert.Equal(logged ? 1 : 0, log.Messages(LogLevel.Error).Count(m => m.StartsWith("GetDrag", StringComparison.Ordinal)));
        // Registering null takes the function away, after which the answer is false even for
        // bodies that returned true.
        _manager.SetDragFuncCallBack(null);
        Assert.False(_manager.GetDrag());
    }

    [Fact]
    public void City_calls_without_a_city_scene_fail_and_call_nothing_back()
    {
        // Clears the process-wide city state first, so that what an earlier test left behind
        // cannot make these calls succeed.
        CityProcessState.Reset();
        Assert.Throws<InvalidOperationException>(() => _manager.OpenSceneCity(Lua("open")));
        Assert.Throws<InvalidOperationException>(() => _manager.CloseSceneCity(Lua("close")));
        // The frames give a postponed callback the chance to show up before the list is checked
        // for being empty.
        _world.Step(3);
        Assert.Equal("", Heard);
    }
}

/// <summary>
/// Tests of the manager's calls that need a canvas, a canvas group or a collider. Field
/// initializers run in textual order, so the UI fixture exists before the manager's object is
/// created; keep the fixture first.
/// </summary>
[Collection("Engine")]
public sealed class DoTweenCompineAnimMgrUiTests : IDisposable
{
    readonly UIFixture _ui = new();
    readonly DoTweenCompineAnimMgr _manager = new SceneObject("GameManager").AddComponent<DoTweenCompineAnimMgr>();

    public DoTweenCompineAnimMgrUiTests() => new SceneObject("EventSystem");

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_ui_hit_test_asks_the_raycasters_of_the_ui_root_and_of_canvases_below_it()
    {
        _ui.Box("Panel", 100, 100, 200, 200);
        var popup = _ui.NewCanvas("Popup", 3);
        popup.Transform.SetParent(_ui.CanvasObject.Transform, keepWorldPose: false);
        // Anchors from zero to one with no size delta stretch the nested canvas over its parent,
        // so the dialog's coordinates below can be read in the same space as the panel's.
        var popupRect = popup.RectTransform!;
        (popupRect.AnchorMin, popupRect.AnchorMax, popupRect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        _ui.Box("Dialog", 600, 300, 100, 100, popup);
        // The panel covers 100 to 300 on both axes and the dialog 600 to 700 by 300 to 400, so the
        // first two points fall inside one of them and the third in neither.
        var table = new (Vector3 Point, bool Hit)[]
        {
            (new Vector3(150, 150, 9), true),    // the panel; z plays no part
            (new Vector3(650, 350, 0), true),    // the nested canvas's dialog
            (new Vector3(500, 600, 0), false),   // nothing there
        };
        Assert.Equal(table.Select(r => r.Hit), table.Select(r => _manager.CheckUiRaycastObjects(r.Point)));
        // With its canvas inactive the dialog no longer counts, though the same point was a hit
        // just before.
        popup.SetActive(false);
        Assert.False(_manager.CheckUiRaycastObjects(new Vector3(650, 350, 0)));
    }

    [Fact]
    public void Without_a_ui_root_nothing_counts_as_ui_and_the_log_says_so_once()
    {
        _ui.Box("Panel", 0, 0, 100, 100);
        // Destroyed at once and not at the end of a frame, so the root is already gone at the
        // first query.
        EngineObject.DestroyImmediate(_ui.CanvasObject);
        using var log = EngineLog.Capture();
        // Asked twice on purpose: both answers are false, but only one warning may be logged.
        Assert.False(_manager.CheckUiRaycastObjects(new Vector3(50, 50, 0)));
        Assert.False(_manager.CheckUiRaycastObjects(new Vector3(50, 50, 0)));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("DoTweenCompineAnimMgr: no \"Canvas\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_canvas_fade_adds_a_group_that_stays_and_a_fade_without_a_graphic_fades_the_group()
    {
        // Made without an image, so DoFade finds no graphic on it and has to work on the canvas
        // group.
        var panel = _ui.Box("Panel", 0, 0, 10, 10, image: false);
        _manager.DoCanvasFade(panel, 1f, 0.2f, 0.5f, null, null, (int)Ease.Linear);
        var group = panel.GetComponent<CanvasGroup>()!;
        _ui.Step(40);
        Assert.Equal(0.2f, group.Alpha, 4);
        _manager.DoFade(panel, 0f, 1f, 0.5f, null, null);
        // The given start alpha of 0 is in place before a frame is stepped, replacing the 0.2 left
        // by the first fade.
        Assert.Equal(0f, group.Alpha);
        _ui.Step(40);
        // Comparing the group as well shows that the second fade used the one already there and
        // did not replace it.
        Assert.Equal((1f, group), (group.Alpha, panel.GetComponent<CanvasGroup>()));
    }

    [Fact]
    public void The_collider_switch_turns_a_box_collider_and_fails_without_one()
    {
        var plot = new SceneObject("plot");
        var box = plot.AddComponent<BoxCollider>();
        _manager.SetCheckObj(plot, false);
        Assert.False(box.Enabled);
        _manager.SetCheckObj(plot, true);
        Assert.True(box.Enabled);
        // An object without a box collider is refused with an exception, not passed over in
        // silence.
        Assert.Throws<InvalidOperationException>(() => _manager.SetCheckObj(new SceneObject("bare"), true));
    }
}

/// <summary>The tween service as a script uses it, in a VM started as the system starts it.</summary>
[Collection("Engine")]
public sealed class DoTweenCompineAnimMgrScriptTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_moves_an_object_with_lua_callbacks_and_kills_a_shake_through_its_handle()
    {
        var lua = ScriptHost.ScriptSurfaceTests.StartAsTheSystemDoes(_world);
        // mover, shake, missing and moving are Lua globals because the later chunks read them. The
        // move's handle is local to this chunk, so its state is read here, right after the start.
        lua.DoString("""
            local mgr = LuaHelper.GetDoTweenCompineAnimMgr()
            heard = ''
            mover = SceneObject.New('mover')
            local handle = mgr:DoMove(mover, Vector3.New(3, 0, 0), 0.5, false,
                function() heard = heard .. 'start ' end, function() heard = heard .. 'done' end, 1)
            shake = mgr:DOShakePosition(SceneObject.New('shaken'), 5, 1, nil, nil, 0)
            missing = mgr:DoMove(nil, Vector3.New(1, 1, 1), 1, false, nil, nil, 0)
            moving = handle.IsActive
            """);
        // 40 frames of 1/60 s are about 0.67 s, enough for the 0.5 s move to end while the shake
        // is still active.
        _world.Step(40);
        // Reads the shake before and after Kill, so the later false comes from the kill and not
        // from a tween that had already ended.
        lua.DoString("shaking = shake.IsActive shake:Kill(false) killed = not shake.IsActive");
        Assert.Equal(["start done", true, null, true, true, "3.0"],
            lua.DoString("return heard, moving, missing, shaking, killed, tostring(mover.Transform.Position.x)"));
    }
}
