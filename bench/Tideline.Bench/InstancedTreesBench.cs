using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Raylib_cs;
using Tideline.Engine;
using Tideline.Engine.Desktop;

namespace Tideline.Bench;

/// <summary>
/// 10 tree kinds × 256 trees in view: a whole frame of the engine with the map manager's tree draw
/// list (ten instanced draws after the world) against the same ten instanced draws by plain library
/// calls with the same mesh and shader. Needs a display: run under "xvfb-run -a" or on a desktop.
/// </summary>
[MemoryDiagnoser]
public class InstancedTreesBench
{
    const int Kinds = 10;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    DesktopWindow _window = null!;
    Raylib_cs.Mesh _plainMesh;
    Raylib_cs.Material _plainMaterial;
    readonly Matrix4x4[][] _plainMatrices = new Matrix4x4[Kinds][];
    Camera3D _plainCamera;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        _runtime.Host.ContentPath = RepoContent.Path;
        GameTime.TargetFrameRate = 0;
        _window = new DesktopWindow("Instanced trees bench");
        _runtime.Presenter = _window;
        WorldPass.AddTo(_window);

        var cameraObject = new SceneObject("Camera") { Tag = SceneCamera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 120, 0);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var camera = cameraObject.AddComponent<SceneCamera>();

        var names = Enumerable.Range(0, Kinds).Select(k => $"Res/Tree/kind{k}.prefab").ToList();
        var map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        map.LoadTemplate = (bundle, _, arrive) => arrive(bundle.EndsWith(".asset", StringComparison.Ordinal) ? new TreePathSerialize { names = names } : TreeTemplate(bundle));
        map.AddTreePrefab();
        // Kind k: a 16 × 16 block of trees, the blocks side by side.
        for (int k = 0; k < Kinds; k++)
        {
            var trees = new List<Matrix4x4>();
            _plainMatrices[k] = new Matrix4x4[DrawList.MaxInstances];
            for (int i = 0; i < DrawList.MaxInstances; i++)
            {
                var world = Matrix4x4.CreateTranslation((k % 5) * 34 - 80 + (i % 16) * 2, 0, (k / 5) * 34 - 34 + (i / 16) * 2);
                trees.Add(world);
                _plainMatrices[k][i] = DrawSpace.Model(world);
            }
            map.AddTreeAtrix(k, new Dictionary<int, List<Matrix4x4>> { [k] = trees });
        }

        _plainMesh = WorldPass.Upload(Primitives.Cylinder());
        _plainMaterial = Raylib.LoadMaterialDefault();
        var shaders = Path.Combine(RepoContent.Path, "Resources", "Shaders");
        var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(shaders, "Instanced.vert")), File.ReadAllText(Path.Combine(shaders, "Instanced.frag")));
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), 0.35f, ShaderUniformDataType.Float);
        _plainMaterial.Shader = shader;
        unsafe { _plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(40, 160, 60, 255); }
        var eye = DrawSpace.FromWorld(cameraObject.Transform.Position);
        _plainCamera = new Camera3D(eye, eye + DrawSpace.FromWorld(camera.Forward), DrawSpace.FromWorld(cameraObject.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
        for (int i = 0; i < 3; i++) EngineFrame();
        var drawn = camera.LateDrawLists.Single();
        if (drawn.Count != Kinds || Enumerable.Range(0, Kinds).Any(k => drawn[k].Count != DrawList.MaxInstances))
            throw new InvalidOperationException("not every tree kind draws 256 trees");
    }

    static Template TreeTemplate(string bundle)
    {
        var root = JsonSerializer.Deserialize<SceneObjectData>("""
            { "name": "tree", "components": [
              { "type": "MeshFilter", "fields": { "Primitive": "Cylinder" } },
              { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#28A03CFF" } } } ] }
            """, DataJson.Options)!;
        return new Template(bundle, root);
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        Raylib.BeginMode3D(_plainCamera);
        foreach (var matrices in _plainMatrices) Raylib.DrawMeshInstanced(_plainMesh, _plainMaterial, matrices, matrices.Length);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
