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
    DrawBenchWindow _window = null!;
    Raylib_cs.Mesh _plainMesh;
    Raylib_cs.Material _plainMaterial;
    Matrix4x4[] _plainMatrices = null!;
    Camera3D _plainCamera;

    [GlobalSetup]
    public void Setup()
    {
        _window = new DrawBenchWindow("Draw bench");
        // High enough that every cube is in view: both sides draw all 10,000.
        var camera = DrawBenchWindow.TopDownCamera(200);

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
        _plainMaterial.Shader = DrawBenchWindow.LitShader("Lit");
        unsafe { _plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(204, 178, 128, 255); }
        _plainCamera = DrawBenchWindow.PlainCamera(camera);
        for (int i = 0; i < 3; i++) EngineFrame();
        if (_window.Stepped.Runtime.Rendering.GetView(0).Opaque.Count != Side * Side) throw new InvalidOperationException("not every cube is in view");
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark]
    public void EngineFrame() => _window.Stepped.Frame();

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        DrawBenchWindow.BeginPlainFrame(_plainCamera);
        foreach (var matrix in _plainMatrices) Raylib.DrawMesh(_plainMesh, _plainMaterial, matrix);
        DrawBenchWindow.EndPlainFrame();
    }
}
