/*
 * Covers how scene and template files become live objects, and how transforms behave once they
 * exist. A scene text shared by two tests is written to the test's content folder, registered,
 * loaded by index and then looked up by name, path or tag. The remaining tests build objects in
 * code or from their own small files to check template copies, parenting, Euler angles and layer
 * names. Rotations and positions are compared with a tolerance, values read from files exactly.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>A component with fields a scene file sets, including a reference to another object.</summary>
public sealed class Fields : Component
{
    public int Count;
    public string Label { get; set; } = "";
    public Vector3 Offset;
    public Color Tint;
    public SceneObject? Target;
    public List<string> Names = new();
    /// <summary>
    /// Static because the loader creates the component and the test has no instance to hand a list
    /// to. It outlives a test, so the test that reads it replaces it before loading.
    /// </summary>
    public static List<string> CreatedSeen = new();

    /// <summary>
    /// Other comes after Root in the scene file, so finding it here means creation callbacks wait
    /// until all objects are built.
    /// </summary>
    protected override void OnCreated() => CreatedSeen.Add($"{SceneObject.Name} sees Other={SceneObject.Find("Other") is not null}");
}

public sealed class SceneTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The Target path starts at the object that holds the component, Root, and not at the top of
    /// the scene. Tint is written as red, green, blue and alpha, two hex digits each.
    /// </summary>
    const string Scene = """
    {
      "name": "Test",
      "objects": [
        { "name": "Root", "tag": "Player", "layer": 3, "position": [1, 2, 3],
          "components": [ { "type": "Tideline.Tests.Engine.Fields", "fields": {
              "Count": 7, "Label": "潮汐", "Offset": [1, 0, -1], "Tint": "#FF000080", "Target": "Progress/Fill Area/Fill", "Names": ["a", "b"] } } ],
          "children": [
            { "name": "Progress", "children": [ { "name": "Fill Area", "children": [ { "name": "Fill", "children": [ { "name": "light" } ] } ] } ] },
            { "name": "Hidden", "active": false }
          ] },
        { "name": "Other" },
        { "name": "World", "children": [ { "name": "GridMap" } ] }
      ]
    }
    """;

    [Fact]
    public void Scene_file_builds_objects_fields_and_references_and_creation_sees_the_whole_scene()
    {
        Fields.CreatedSeen = new();
        _world.WriteContent("Scenes/Test.scene.json", Scene);
        _world.UseScenes("Scenes/Test.scene.json");
        _world.Runtime.LoadSceneNow(0);

        var root = SceneObject.Find("Root")!;
        var f = root.GetComponent<Fields>()!;
        Assert.Equal((7, "潮汐", new Vector3(1, 0, -1)), (f.Count, f.Label, f.Offset));
        // Hex FF0000 gives (1, 0, 0), and the alpha 80 is 128 of 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), f.Tint);
        Assert.Equal(new[] { "a", "b" }, f.Names);
        Assert.Same(root.Transform.Find("Progress/Fill Area/Fill")!.SceneObject, f.Target);
        Assert.Equal(("Player", 3, new Vector3(1, 2, 3)), (root.Tag, root.Layer, root.Transform.Position));
        Assert.Equal(new[] { "Root sees Other=True" }, Fields.CreatedSeen);

        Assert.Equal("light", root.Transform.Find("Progress/Fill Area/Fill/light")!.SceneObject.Name);
        Assert.NotNull(SceneObject.Find("World/GridMap"));
        // Hidden is in the file, but as an inactive object, and the search does not return it.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(root, SceneObject.FindWithTag("Player"));
    }

    [Fact]
    public void Loading_scene_zero_destroys_what_is_not_kept_and_builds_it_again()
    {
        _world.WriteContent("Scenes/Test.scene.json", Scene);
        _world.UseScenes("Scenes/Test.scene.json");
        _world.Runtime.LoadSceneNow(0);
        var oldRoot = SceneObject.Find("Root")!;
        var kept = SceneObject.Find("Other")!;
        SceneObject.KeepAcrossLoads(kept);
        var spawned = new SceneObject("Spawned");

        _world.Runtime.LoadScene(0);
        // LoadScene only files the request, so the old objects stay alive until the step. IsUnset
        // is asked because a C# reference to a destroyed object does not itself turn null.
        Assert.False(EngineObject.IsUnset(oldRoot));
        _world.Step();

        Assert.True(EngineObject.IsUnset(oldRoot));
        // An object made in code counts like one from the file: without being kept, it goes at the
        // load.
        Assert.True(EngineObject.IsUnset(spawned));
        Assert.False(EngineObject.IsUnset(kept));
        Assert.NotSame(oldRoot, SceneObject.Find("Root"));
        // The kept Other does not stop the file from building its own, so two roots share the
        // name.
        Assert.Equal(2, _world.Runtime.Roots.Count(r => r.SceneObject.Name == "Other"));
    }

    [Fact]
    public void Template_copy_is_named_clone_under_its_parent_and_missing_resources_are_null()
    {
        _world.WriteContent("Resources/Res/Panel/Box.template.json", """
            { "name": "Box", "rect": { "sizeDelta": [10, 20] }, "children": [ { "name": "Label" } ],
              "components": [ { "type": "TextGraphic", "fields": { "Text": "初始化" } } ] }
            """);
        var canvas = new SceneObject("Canvas", rect: true);
        var template = BuiltInResources.Load<Template>("Res/Panel/Box")!;
        var copy = template.Instantiate(canvas.Transform);

        Assert.Equal("Box(Clone)", copy.Name);
        Assert.Same(canvas.Transform, copy.Transform.Parent);
        // The component is found by its short type name, whereas the scene above gives a full name
        // with its namespace.
        Assert.Equal("初始化", copy.GetComponent<TextGraphic>()!.Text);
        Assert.NotNull(copy.Transform.Find("Label"));
        Assert.Null(BuiltInResources.Load<Template>("Res/Panel/Nothing"));
        // A path that climbs out of the resource folder gives null, as a missing resource does,
        // and does not throw.
        Assert.Null(BuiltInResources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void Set_parent_keeps_or_drops_the_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 4);

        // The child stays where it was in the world, so its local values must absorb the parent's:
        // position becomes (-2, 0, -5) and scale 0.5. Scaling by 2 gives (-4, 0, -10), the turn
        // about y gives (-10, 0, 4), and adding 10 on x returns (0, 0, 4).
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertNear(new Vector3(0, 0, 4), child.Transform.Position);
        AssertNear(new Vector3(1, 1, 1), child.Transform.LossyScale);

        child.Transform.SetParent(null);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Here the local values stay as they are, so the child moves in the world.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Local (0,0,1) scaled by 2, turned 90 degrees about y: +z becomes +x.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Equal(0, child.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Single axes come first to show which one is wrong; the rows with several axes also depend on
    /// the order of rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 40, 60)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // A System.Numerics quaternion product applies its right factor first, so this turns about
        // z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        // q and -q are the same rotation, so the sign of the dot product is dropped. Its size is
        // the cosine of half the angle between the two, and 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);
        // Angles are turned back into a quaternion before comparing, because different triples can
        // mean one rotation: 200 degrees about y equals -160.
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void A_scene_names_layers_and_a_layer_beyond_the_table_is_refused()
    {
        // The capture has to start before the load, or the error raised by the bad layer could be
        // missed.
        using var log = EngineLog.Capture();
        _world.WriteContent("Scenes/Test.scene.json", """
            { "name": "Test", "objects": [ { "name": "Layers", "components": [ { "type": "LayerNames", "fields": { "Names": { "9": "W3D", "32": "Beyond" } } } ] } ] }
            """);
        _world.UseScenes("Scenes/Test.scene.json");
        _world.Runtime.LoadSceneNow(0);
        _world.Step();

        // The refused entry does not spoil the good one beside it: layer 9 gets its name, and the
        // unknown name gives -1.
        Assert.Equal((9, -1), (_world.Runtime.Layers.NameToLayer("W3D"), _world.Runtime.Layers.NameToLayer("Beyond")));
        Assert.Single(log.Messages(LogLevel.Error), "LayerNames on \"Layers\": there is no layer 32");
    }

    /// <summary>
    /// Sines and cosines of the turn leave small float errors, so exact equality would fail on
    /// correct results.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
