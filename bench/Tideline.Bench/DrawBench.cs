using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tideline.Engine;
using Tideline.Engine.Desktop;

namespace Tideline.Bench;

/// <summary>
/// 10,000 lit cubes in view: a whole frame of the engine (culling, the world pass, the swap) against
/// the same cubes drawn by plain library calls with the same shader. Needs a display: run under
/// "xvfb-run -a" or on a desktop.
/// </summary>
[MemoryDiagnoser]
public class LitCubesDrawBench
{
    const int Side = 100;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    DesktopWindow _window = null!;
    Raylib_cs.Mesh _plainMesh;
    Raylib_cs.Material _plainMaterial;
    Matrix4x4[] _plainMatrices = null!;
    Camera3D _plainCamera;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        _runtime.Host.ContentPath = RepoContent.Path;
        GameTime.TargetFrameRate = 0;
        _window = new DesktopWindow("Draw bench");
        _runtime.Presenter = _window;
        WorldPass.AddTo(_window);

        var cameraObject = new SceneObject("Camera") { Tag = SceneCamera.MainTag };
        // Straight down from high enough that every cube is in view: both sides draw all 10,000.
        cameraObject.Transform.Position = new Vector3(0, 200, 0);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var camera = cameraObject.AddComponent<SceneCamera>();

        var cube = Primitives.Cube();
        var lit = new Engine.Material("Lit") { Color = new Engine.Color(0.8f, 0.7f, 0.5f) };
        _plainMatrices = new Matrix4x4[Side * Side];
        for (int i = 0; i < Side * Side; i++)
        {
            var go = new SceneObject($"cube{i}");
            go.Transform.Position = new Vector3(i % Side * 2 - Side, 0, i / Side * 2 - Side);
            go.AddComponent<MeshFilter>().Mesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = lit;
            _plainMatrices[i] = DrawSpace.Model(go.Transform.LocalToWorldMatrix);
        }

        _plainMesh = Raylib.GenMeshCube(1, 1, 1);
        _plainMaterial = Raylib.LoadMaterialDefault();
        var shaders = Path.Combine(RepoContent.Path, "Resources", "Shaders");
        _plainMaterial.Shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(shaders, "Lit.vert")), File.ReadAllText(Path.Combine(shaders, "Lit.frag")));
        Raylib.SetShaderValue(_plainMaterial.Shader, Raylib.GetShaderLocation(_plainMaterial.Shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_plainMaterial.Shader, Raylib.GetShaderLocation(_plainMaterial.Shader, "ambient"), 0.35f, ShaderUniformDataType.Float);
        unsafe { _plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(204, 178, 128, 255); }
        var eye = DrawSpace.FromWorld(cameraObject.Transform.Position);
        _plainCamera = new Camera3D(eye, eye + DrawSpace.FromWorld(camera.Forward), DrawSpace.FromWorld(cameraObject.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
        for (int i = 0; i < 3; i++) EngineFrame();
        if (_runtime.Rendering.GetView(0).Opaque.Count != Side * Side) throw new InvalidOperationException("not every cube is in view");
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
        foreach (var matrix in _plainMatrices) Raylib.DrawMesh(_plainMesh, _plainMaterial, matrix);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
