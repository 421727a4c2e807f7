/*
 * Follows engine objects held by Lua while the C# object behind them is destroyed or the userdata
 * is collected. _probe.Target passes objects between the two sides, and Lua globals such as held
 * and wreck keep userdata from one chunk to the next. Reading a destroyed object through the
 * property gives nil, whereas userdata already held stays non-nil and fails on ordinary use; only
 * calls made for unset objects accept it.
 */
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Engine objects in scripts: a destroyed one reads as nil, and held userdata are released by Lua's collector.</summary>
[Collection("Engine")]
public sealed class EngineObjectTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();

    public EngineObjectTests()
    {
        _env.ExportClass(typeof(SceneObject));
        _env.ExportMembers(typeof(Probe));
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose()
    {
        _env.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_destroyed_object_reads_as_nil_and_a_held_one_fails_clearly()
    {
        var ship = new SceneObject("ship");
        _probe.Target = ship;
        _env.DoString("held = probe.Target");
        Assert.Equal(new object?[] { false, "ship" }, _env.DoString("return probe.Target == nil, held.Name"));

        EngineObject.DestroyImmediate(ship);
        Assert.Equal(new object?[] { true }, _env.DoString("return probe.Target == nil"));
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("return held.Name"));
        Assert.Contains("has been destroyed", ex.Message);
        // Writing destroyed userdata to the property is accepted and stores null.
        _env.DoString("probe.Target = held");
        Assert.Null(_probe.Target);
    }

    [Fact]
    public void A_held_destroyed_object_answers_IsDestroyed_and_passes_only_to_the_unset_aware_calls()
    {
        _env.ExportClass(typeof(EngineObject));
        _env.DoString("wreck = SceneObject.New('wreck')");
        Assert.Equal(false, _env.DoString("return wreck.IsDestroyed")[0]);
        _env.DoString("EngineObject.DestroyImmediate(wreck)");
        // Both destroy calls run again on an object already gone and must not throw, or the return
        // line would not be reached.
        Assert.Equal(new object?[] { true, true }, _env.DoString("""
            EngineObject.Destroy(wreck)
            EngineObject.DestroyImmediate(wreck)
            return wreck.IsDestroyed, EngineObject.IsUnset(wreck)
            """));
    }

    [Fact]
    public void SetParent_to_a_destroyed_object_fails_and_leaves_the_child_where_it_was()
    {
        _env.ExportClass(typeof(Transform));
        var dock = new SceneObject("dock");
        var boat = new SceneObject("boat");
        boat.Transform.SetParent(dock.Transform);
        _probe.Target = boat;
        // wreckTransform is fetched while the wreck still exists, because a held destroyed object
        // refuses ordinary member reads.
        _env.DoString("boat = probe.Target wreck = SceneObject.New('wreck') wreckTransform = wreck.Transform");
        EngineObject.DestroyImmediate(SceneObject.Find("wreck"));

        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("boat.Transform:SetParent(wreckTransform)"));
        Assert.Contains("SetParent: bad argument #2 (the Transform has been destroyed) for parameter 'parent'", ex.Message);
        Assert.Same(dock.Transform, boat.Transform.Parent); // was moved to the root
    }

    [Fact]
    public void Objects_are_created_found_and_released_with_their_userdata()
    {
        var results = _env.DoString("""
            local made = SceneObject.New("浮标")
            return SceneObject.Find("浮标") == made, made.Name
            """);
        Assert.Equal(new object?[] { true, "浮标" }, results);
        Assert.NotNull(SceneObject.Find("浮标"));
        Assert.True(_env.LiveObjectCount > 0);
        _env.DoString("held = nil");
        // made was local to its chunk, so no Lua variable still refers to that userdata. Lua runs
        // finalizers in one collection and frees the finalized objects only in a later one, so two
        // passes complete both steps.
        _env.CollectGarbage();
        _env.CollectGarbage();
        Assert.Equal(1, _env.LiveObjectCount); // only probe, still a global
    }
}
