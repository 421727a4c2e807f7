/*
 * Checks when a DrawList calls its record callback and what it then holds. The constructor hangs
 * one list on a camera's late draw lists; its callback notes the frame and draws the current
 * number of trees, so the tests step the world and count the notes.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>On becoming visible, marks a draw list dirty: what a tree group does through its manager.</summary>
public sealed class DirtyOnSight : Component
{
    public DrawList? List;
    /// <summary>
    /// The list must be assigned before the object is first seen, or this dereferences null.
    /// </summary>
    protected override void OnBecameVisible() => List!.MarkDirty();
}

public sealed class DrawListTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly SceneCamera _camera = new SceneObject("Camera").AddComponent<SceneCamera>();
    readonly Matrix4x4[] _matrices = new Matrix4x4[DrawList.MaxInstances];
    readonly List<string> _recorded = new();
    /// <summary>
    /// Read by the callback when it records, so a new value shows only after the next recording.
    /// </summary>
    int _trees = 3;
    DrawList _list = null!;

    public DrawListTests()
    {
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _list = new DrawList("trees", list =>
        {
            _recorded.Add($"frame {GameTime.FrameCount}: {_trees} trees");
            list.DrawMeshInstanced(Primitives.Cube(), new Material("Lit"), _matrices, _trees);
        });
        _camera.LateDrawLists.Add(_list);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_list_records_at_its_first_frame_then_only_in_frames_it_was_marked_dirty_once_however_often()
    {
        _world.Step(3);
        Assert.Single(_recorded);
        Assert.False(_list.IsDirty);
        int version = _list.Version;

        _trees = 7;
        _list.MarkDirty();
        _list.MarkDirty();
        _world.Step(3);
        Assert.Equal(2, _recorded.Count);
        Assert.Equal(version + 1, _list.Version);
        // Two marks and three frames gave one new recording, and it replaced the old draw: one
        // command of 7 instances, not a second beside the first.
        Assert.Equal((1, 7), (_list.Count, _list[0].Count));
    }

    [Fact]
    public void A_list_marked_by_a_visibility_hook_records_in_that_same_frame()
    {
        // Uses up the list's first recording, so the later one can only come from the visibility
        // hook.
        _world.Step();
        var cube = new SceneObject("Group");
        cube.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        cube.AddComponent<MeshRenderer>();
        cube.AddComponent<DirtyOnSight>().List = _list;
        _recorded.Clear();
        _world.Step();
        Assert.Equal(new[] { $"frame {GameTime.FrameCount}: 3 trees" }, _recorded);
    }

    [Fact]
    public void A_list_of_a_camera_switched_off_waits_dirty_and_an_empty_draw_is_left_out()
    {
        _camera.Enabled = false;
        _world.Step(2);
        Assert.Empty(_recorded);
        Assert.True(_list.IsDirty);

        // The callback still runs once, but its draw of zero instances leaves no command in the
        // list.
        _trees = 0;
        _camera.Enabled = true;
        _world.Step();
        Assert.Single(_recorded);
        Assert.Equal(0, _list.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(DrawList.MaxInstances + 1)]
    public void An_instanced_draw_takes_at_most_256_matrices_of_its_array(int count)
    {
        var list = new DrawList("bad", _ => { });
        // The array of 300 is longer than the limit, so 257 is refused for the limit itself;
        // below, 3 is refused because the array holds only 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.DrawMeshInstanced(Primitives.Cube(), new Material("Lit"), new Matrix4x4[300], count));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.DrawMeshInstanced(Primitives.Cube(), new Material("Lit"), new Matrix4x4[2], 3));
    }
}
