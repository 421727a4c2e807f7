/*
 * Runs Lua tables and functions through the components that tie them to scene objects, and reads
 * back what they heard. The scripts append a line to the global list heard for each call, and
 * Heard joins that list into one string, so both the calls and their order are compared. Some
 * tests make a bare LuaEnv, while one starts the VM as the system does, which decides whether
 * disable and destroy reach the table.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.Tests.ScriptHost;

namespace Tideline.Tests.UI;

/// <summary>The components that give scene objects Lua behaviour: a table's life-cycle methods, and click bindings by object.</summary>
[Collection("Engine")]
public sealed class LuaBoundComponentTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each function notes its name, whether self is the table T and whether a component came with
    /// it. OnDestroy also notes inited, which starts as true, so a change made before that call
    /// becomes visible.
    /// </summary>
    const string Recorder = """
        heard = {}
        T = { inited = true }
        for _, name in ipairs({ "Start", "InitParam", "OnEnable", "OnDisable", "OnDestroy" }) do
          T[name] = function(self, component)
            heard[#heard + 1] = name .. (self == T and "" or " without the table") .. (component and " with the component" or "")
              .. (name == "OnDestroy" and (" inited=" .. tostring(self.inited)) or "")
          end
        end
        """;

    [Fact]
    public void Trigger_contacts_reach_the_table_with_the_other_collider()
    {
        using var lua = new LuaEnv();
        CustomGenConfig.ExportTo(lua);
        lua.DoString("""
            heard = {}
            T = {
              OnTriggerEnter = function(self, component, other) heard[#heard + 1] = "enter " .. other.SceneObject.Name end,
              OnTriggerExit = function(self, component, other) heard[#heard + 1] = "exit " .. other.SceneObject.Name end,
            }
            """);
        var gate = new SceneObject("Gate");
        gate.AddComponent<SphereCollider>().IsTrigger = true;
        var component = gate.AddComponent<LuaTableBehaviour>();
        // The globals table is itself a handle into the VM and is disposed at once; the table T
        // taken from it stays with the component.
        using (var globals = lua.Globals) component.luaTable = (LuaTable)globals["T"]!;
        var boat = new SceneObject("Boat");
        // The boat starts 50 away from the gate at the origin, out of reach. Moving it to the gate
        // must give one enter and moving it back one exit, with two steps after each move for the
        // contact to be noticed.
        boat.Transform.Position = new Vector3(0, 0, 50);
        boat.AddComponent<SphereCollider>();
        _world.Step(2);
        boat.Transform.Position = Vector3.Zero;
        _world.Step(2);
        boat.Transform.Position = new Vector3(0, 0, 50);
        _world.Step(2);
        Assert.Equal("enter Boat|exit Boat", Heard(lua));
    }

    static string Heard(LuaEnv lua) => (string)lua.DoString("return table.concat(heard, '|')")[0]!;

    [Fact]
    public void A_tables_methods_follow_the_components_life_while_the_vm_is_up()
    {
        var lua = ScriptSurfaceTests.StartAsTheSystemDoes(_world);
        lua.DoString(Recorder + "\n" + """
            hud = SceneObject.New("Hud")
            hud:AddComponent(LuaTableBehaviour).luaTable = T
            """);
        _world.Step();
        var hud = SceneObject.Find("Hud")!;
        hud.SetActive(false);
        hud.SetActive(true);
        EngineObject.DestroyImmediate(hud);
        // No OnEnable comes before Start, as the component was added before its table was set.
        // InitParam is called without the component. Destroying gives OnDisable first and then
        // OnDestroy, by which time inited has become false.
        Assert.Equal(
            "Start with the component|InitParam|OnDisable with the component|OnEnable with the component|OnDisable with the component|OnDestroy with the component inited=false",
            Heard(lua));
    }

    [Fact]
    public void Without_a_vm_host_neither_disable_nor_destroy_reach_the_table_and_a_missing_table_only_logs()
    {
        using var lua = new LuaEnv();
        CustomGenConfig.ExportTo(lua);
        lua.DoString(Recorder);
        var so = new SceneObject("Hud");
        var component = so.AddComponent<LuaTableBehaviour>();
        using (var globals = lua.Globals) component.luaTable = (LuaTable)globals["T"]!;
        // This one gets no table, so its Start can only log a message, and the other component
        // must still run.
        new SceneObject("Bare").AddComponent<LuaTableBehaviour>();
        using var log = EngineLog.Capture();
        _world.Step();
        EngineObject.DestroyImmediate(so);
        // Only the two calls made during the step arrive; destroying the object adds nothing to
        // the list.
        Assert.Equal("Start with the component|InitParam", Heard(lua));
        Assert.True(log.Contains("LuaTable is null for func: Start"));
    }

    [Fact]
    public void Clicks_are_bound_by_object_rebinding_releases_the_earlier_function_and_removal_clears_the_handler()
    {
        using var lua = new LuaEnv();
        CustomGenConfig.ExportTo(lua);
        lua.DoString("heard = {} function Mark(tag) return function(go) heard[#heard + 1] = tag .. ' ' .. go.Name end end A, B, C = Mark('a'), Mark('b'), Mark('c')");
        var behaviour = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        // Both objects have the same name, so bindings kept by name would mix them up.
        var first = new SceneObject("Btn");
        var second = new SceneObject("Btn");
        LuaFunction a = lua.GetFunction("A")!, b = lua.GetFunction("B")!, c = lua.GetFunction("C")!;
        behaviour.AddClick(first, a);
        behaviour.AddClick(second, b);
        behaviour.AddClick(first, c);
        // The behaviour owns the functions it is given: binding c to the same object disposes a,
        // removal disposes b, and destroying the behaviour disposes c.
        Assert.True(a.IsDisposed);

        void ClickBoth()
        {
            // Handlers are invoked directly, without pointer events. The null checks pass over an
            // object whose handler has been removed.
            foreach (var so in new[] { first, second }) so.GetComponent<UIEventListener>()?.onClick?.Invoke(so);
        }
        ClickBoth();
        behaviour.RemoveClick(second);
        Assert.True(b.IsDisposed);
        Assert.Null(second.GetComponent<UIEventListener>()!.onClick);
        ClickBoth();
        EngineObject.DestroyImmediate(behaviour.SceneObject);
        Assert.True(c.IsDisposed);
        Assert.Null(first.GetComponent<UIEventListener>()!.onClick);
        // The first round gives c and b, the second only c, since b was removed between them; a
        // was replaced before any click.
        Assert.Equal("c Btn|b Btn|c Btn", (string)lua.DoString("return table.concat(heard, '|')")[0]!);
    }
}
