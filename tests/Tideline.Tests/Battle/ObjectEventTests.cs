/*
 * Drives pointer and trigger events through whole engine steps and checks what reaches the bound
 * functions. The constructor builds a world, a ship and a Lua environment, and Bind hangs a
 * recording closure on three pointer events. Press and Release then feed the input and step the
 * world, and Calls reads the Lua table back as one string, so the order of events is tested along
 * with their arguments. The watcher tests leave Lua aside and read an ObjectTricker's flags after
 * sphere colliders meet and part. xUnit builds a new instance per test case, so the record starts
 * empty.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.Tests.World;

namespace Tideline.Tests.Battle;

/// <summary>
/// 3D-object events as scripts bind them: pointer frames fed to the input, the object picked from the
/// main camera, the Lua functions' calls recorded as readable lines; and the trigger watcher's flags.
/// </summary>
[Collection("Engine")]
public sealed class ObjectEventTests : IDisposable
{
    /// <summary>
    /// Both the press point and the screen point whose ray the ship is placed on, so a press here
    /// hits the ship.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);
    readonly WorldRig _rig = new(ground: false);
    readonly TestWorld _world;
    readonly LuaEnv _lua = new();
    readonly SceneObject _ship;

    public ObjectEventTests()
    {
        _world = _rig.World;
        AppFacade.Instance.AddManager(ManagerName.PhysicsMgr, new SceneObject("GameManager").AddComponent<PhysicsMgr>());
        _ship = WorldRig.Box("flagship", _rig.AlongRay(Centre, 30), size: 4);
        // An argument equal to the ship is recorded as "true", anything else as itself: a pointer
        // event gives "up true", a trigger state of false gives "trigger false". The closure looks
        // ship up when it runs, so the global may be set after this chunk.
        _lua.DoString("calls = {}; function Record(what) return function(arg) calls[#calls + 1] = what .. ' ' .. tostring(arg == ship or arg) end end");
        using var globals = _lua.Globals;
        globals["ship"] = _ship;
        Bind(Util.AddMouseUpEvent, "up");
        Bind(Util.AddMouseDragEvent, "drag");
        Bind(Util.AddMouseDragEndEvent, "dragEnd");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The name is pasted into Lua source between single quotes, so it must not contain one itself.
    /// </summary>
    void Bind(Action<SceneObject?, LuaFunction> binder, string what) =>
        binder(_ship, (LuaFunction)_lua.DoString($"return Record('{what}')")[0]!);

    string Calls() => (string)_lua.DoString("return table.concat(calls, ', ')")[0]!;

    void Press(Vector2 at)
    {
        _world.Runtime.Input.SetPointer(at);
        _world.Runtime.Input.SetButton(PointerButton.Primary, true);
        _world.Step();
    }

    /// <summary>
    /// The step between the move and the button change gives the input one frame with the button
    /// still held at the release point. Without it, move and release would fall into the same
    /// frame.
    /// </summary>
    void Release(Vector2 at)
    {
        _world.Runtime.Input.SetPointer(at);
        _world.Step();
        _world.Runtime.Input.SetButton(PointerButton.Primary, false);
        _world.Step();
    }

    /// <summary>
    /// The distance is measured in a straight line and the limit is included: (3, 4) from the press
    /// gives √(9 + 16) = 5 and clicks, while (4, 4) gives √32 ≈ 5.66 and does not, though neither
    /// axis exceeds 5.
    /// </summary>
    [Theory]
    // release point: the ship lies under both, the press was at (640, 360)
    [InlineData(643, 364, "drag true, dragEnd true, up true")]      // 5 px: still a click
    [InlineData(645, 360, "drag true, dragEnd true, up true")]
    [InlineData(644, 364, "drag true, dragEnd true")]              // 5.66 px
    [InlineData(645.01f, 360, "drag true, dragEnd true")]          // 5.01 px
    // Off the ship: the drag ends, no click.
    [InlineData(20, 20, "drag true, dragEnd true")]
    public void A_click_is_a_release_over_the_ship_within_5_pixels_of_its_press(float x, float y, string expected)
    {
        Press(Centre);
        Release(new Vector2(x, y));
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void UI_over_the_release_point_stops_the_click_but_not_the_drag_end()
    {
        // A button drawn above the ship's middle.
        WorldRig.AddImage(_rig.AddCanvas(), "button", Centre, new Vector2(40, 40));
        // The press lies over the button too, yet the drag is still recorded; the missing "up" is
        // the sole effect of the UI.
        Press(Centre);
        Release(Centre);
        Assert.Equal("drag true, dragEnd true", Calls());
    }

    [Fact]
    public void Binding_again_replaces_the_function_and_triggers_report_their_state()
    {
        Util.AddMouseUpEvent(_ship, (LuaFunction)_lua.DoString("return Record('second')")[0]!);
        Util.AddTriggerEvent(_ship, (LuaFunction)_lua.DoString("return Record('trigger')")[0]!);
        _ship.GetComponent<BoxCollider>()!.IsTrigger = true;
        var visitor = new SceneObject("boat");
        visitor.Transform.Position = _ship.Transform.Position + new Vector3(0, 0, 50);
        visitor.AddComponent<SphereCollider>();
        // The click is finished while the boat is still 50 units away, so the pointer records come
        // before the trigger records.
        Press(Centre);
        Release(Centre);
        visitor.Transform.Position = _ship.Transform.Position;
        // Three steps in contact record a single "trigger true": the event marks the change, not
        // the duration.
        _world.Step(3);
        visitor.Transform.Position = _ship.Transform.Position + new Vector3(0, 0, 50);
        _world.Step(2);
        Assert.Equal("drag true, dragEnd true, second true, trigger true, trigger false", Calls());
        // The constructor's three bindings and the two above share one listener component on the
        // ship.
        Assert.Single(_ship.GetComponents<ObjectEventListener>());
        // A null object binds nothing.
        Util.AddMouseUpEvent(null, (LuaFunction)_lua.DoString("return Record('none')")[0]!);
    }

    [Theory]
    // watcher's layer, other's layer, other's name, watching: enter flag, exit flag and other after the contact, then after it ends
    [InlineData(8, 8, "boat", true, "True False boat", "False True -")]
    // The watcher itself off the watched layer: ignored.
    [InlineData(0, 8, "boat", true, "False False -", "False False -")]
    [InlineData(8, 0, "boat", true, "False False -", "False False -")]
    [InlineData(8, 8, "boat", false, "False False -", "False False -")]
    // "Ground" sets the flags but never becomes (nor clears) the other object.
    [InlineData(8, 8, "Ground", true, "True False -", "False True -")]
    public void The_trigger_watcher_counts_contacts_on_its_layer(int ownLayer, int otherLayer, string otherName, bool watching, string during, string after)
    {
        var watcher = new SceneObject("watcher") { Layer = ownLayer };
        watcher.AddComponent<SphereCollider>().IsTrigger = true;
        var tricker = watcher.AddComponent<ObjectTricker>();
        if (watching) tricker.OpenCheckTricker(8);
        var other = new SceneObject(otherName) { Layer = otherLayer };
        other.Transform.Position = new Vector3(0, 0, 50);
        other.AddComponent<SphereCollider>();
        // Reads the fields directly, because taking the other object through GetTrickOther would
        // clear the enter flag.
        string State() => $"{tricker.m_checkTrikerEnter} {tricker.m_checkTrikerExit} {tricker.m_objectTrickerOther?.Name ?? "-"}";

        other.Transform.Position = Vector3.Zero;
        _world.Step(2);
        Assert.Equal(during, State());
        // The first word of the expected text doubles as the expected getter result: "True False
        // boat" means true.
        Assert.Equal(during.StartsWith("True"), tricker.GetCheckTricker());
        other.Transform.Position = new Vector3(0, 0, 50);
        _world.Step();
        Assert.Equal(after, State());
    }

    [Fact]
    public void Taking_the_other_consumes_the_contact_until_the_next_step_sees_it_again()
    {
        var watcher = new SceneObject("watcher") { Layer = 8 };
        watcher.AddComponent<SphereCollider>().IsTrigger = true;
        var tricker = watcher.AddComponent<ObjectTricker>();
        tricker.OpenCheckTricker(8);
        var boat = new SceneObject("boat") { Layer = 8 };
        boat.AddComponent<SphereCollider>();
        // Both objects stay at the default position, so they overlap from the start without being
        // moved.
        _world.Step(2);
        Assert.Same(boat, tricker.GetTrickOther());
        // Taking the boat clears the enter flag but leaves the object field set.
        Assert.False(tricker.GetCheckTricker());
        Assert.Same(boat, tricker.m_objectTrickerOther);
        // The contact still lasts, so further steps raise the flag again until the check is
        // closed.
        _world.Step(2);
        Assert.True(tricker.GetCheckTricker());
        tricker.CloseCheckTricker();
        Assert.False(tricker.GetCheckTricker());
    }
}
