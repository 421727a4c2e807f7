/*
 * Compares the lifetimes of three singleton bases by reading Instance before and after a scene
 * reload. The small sealed types give each generic base a concrete component, and ReloadScene
 * drives the world through a load. Objects from Singleton and MonoSingleton survive it, while one
 * from ManagerBase is destroyed and replaced on the next access.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

public sealed class LockedOne : Singleton<LockedOne>;

public sealed class KeptOne : MonoSingleton<KeptOne>
{
    /// <summary>
    /// Shows that creating the instance runs Init exactly once.
    /// </summary>
    public int Inits;
    public override void Init() => Inits++;
}

public sealed class PlainOne : ManagerBase.ManagerBase<PlainOne>;

[Collection("Engine")]
public sealed class SingletonTests : IDisposable
{
    readonly TestWorld _world = new();

    public SingletonTests()
    {
        // The scene holds no objects, so whatever exists after a reload was kept or newly created.
        _world.WriteContent("Scenes/Empty.scene.json", """{ "objects": [] }""");
        _world.UseScenes("Scenes/Empty.scene.json");
    }

    public void Dispose() => _world.Dispose();

    void ReloadScene()
    {
        _world.Runtime.LoadScene(0);
        // The requested load is carried out while the frame runs, so the step must follow it.
        _world.Step();
    }

    [Fact]
    public void Singleton_uses_one_in_the_scene_or_creates_a_kept_one_named_by_full_type()
    {
        var placed = new SceneObject("placed").AddComponent<LockedOne>();
        Assert.Same(placed, LockedOne.Instance);
        // The placed component has to be gone at once, or the next Instance would find it again
        // instead of creating one.
        EngineObject.DestroyImmediate(placed.SceneObject);

        var created = LockedOne.Instance;
        Assert.Equal("(singleton) " + typeof(LockedOne).FullName, created.SceneObject.Name);
        ReloadScene();
        Assert.Same(created, LockedOne.Instance);
        Assert.False(EngineObject.IsUnset(created));
    }

    [Fact]
    public void Mono_singleton_lives_under_boot_across_reloads()
    {
        var kept = KeptOne.Instance;
        Assert.Equal("Boot", kept.Transform.Parent!.SceneObject.Name);
        Assert.Equal(1, kept.Inits);
        ReloadScene();
        Assert.Same(kept, KeptOne.Instance);
        Assert.False(EngineObject.IsUnset(kept));
    }

    [Fact]
    public void Manager_base_dies_with_its_scene_and_is_created_again()
    {
        var first = PlainOne.Instance;
        Assert.Equal("PlainOne", first.SceneObject.Name);
        Assert.Same(first, PlainOne.Instance);
        ReloadScene();
        Assert.True(EngineObject.IsUnset(first));
        Assert.NotSame(first, PlainOne.Instance);
    }
}
