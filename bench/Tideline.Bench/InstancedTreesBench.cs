/*
 * Compares the engine's instanced tree drawing with bare Raylib calls for the same picture. Setup
 * computes every tree's world matrix once and gives it to both sides: to the map manager as is,
 * and to the plain arrays through DrawSpace.Model. Both sides share the window and its camera
 * view, so the difference between the two benchmarks is the engine's own frame work. Cleanup
 * disposes the window.
 */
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
    DrawBenchWindow _window = null!;
    Raylib_cs.Mesh _plainMesh;
    Raylib_cs.Material _plainMaterial;
    readonly Matrix4x4[][] _plainMatrices = new Matrix4x4[Kinds][];
    Camera3D _plainCamera;

    [GlobalSetup]
    public void Setup()
    {
        _window = new DrawBenchWindow("Instanced trees bench");
        var camera = DrawBenchWindow.TopDownCamera(120);

        var names = Enumerable.Range(0, Kinds).Select(k => $"Res/Tree/kind{k}.prefab").ToList();
        var map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        // Replaces loading from packages: a path ending in .asset yields the list of kind names,
        // any other path a tree template built in memory. The callback is called within the load
        // call itself.
        map.LoadTemplate = (bundle, _, arrive) => arrive(bundle.EndsWith(".asset", StringComparison.Ordinal) ? new TreePathSerialize { names = names } : TreeTemplate(bundle));
        map.AddTreePrefab();
        // Kind k: a 16 × 16 block of trees, the blocks side by side.
        for (int k = 0; k < Kinds; k++)
        {
            var trees = new List<Matrix4x4>();
            _plainMatrices[k] = new Matrix4x4[DrawList.MaxInstances];
            for (int i = 0; i < DrawList.MaxInstances; i++)
            {
                // Blocks start 34 apart, five to a row, and trees stand 2 apart, so a block spans
                // 30 and leaves a gap of 4. For k = 7 and i = 17, x is 68 - 80 + 2 = -10 and z is
                // 34 - 34 + 2 = 2.
                var world = Matrix4x4.CreateTranslation((k % 5) * 34 - 80 + (i % 16) * 2, 0, (k / 5) * 34 - 34 + (i / 16) * 2);
                trees.Add(world);
                _plainMatrices[k][i] = DrawSpace.Model(world);
            }
            map.AddTreeAtrix(k, new Dictionary<int, List<Matrix4x4>> { [k] = trees });
        }

        _plainMesh = WorldPass.Upload(Primitives.Cylinder());
        _plainMaterial = Raylib.LoadMaterialDefault();
        var shader = DrawBenchWindow.LitShader("Instanced");
        // DrawMeshInstanced passes the matrices through the attribute stored in the MatrixModel
        // slot, so the slot must name the shader's per-instance input instead of a uniform.
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
        _plainMaterial.Shader = shader;
        unsafe { _plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(40, 160, 60, 255); }
        _plainCamera = DrawBenchWindow.PlainCamera(camera);
        // The late draw lists are read only after some frames have run; the check then confirms
        // that both sides draw the same number of trees.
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
    public void EngineFrame() => _window.Stepped.Frame();

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        DrawBenchWindow.BeginPlainFrame(_plainCamera);
        foreach (var matrices in _plainMatrices) Raylib.DrawMeshInstanced(_plainMesh, _plainMaterial, matrices, matrices.Length);
        DrawBenchWindow.EndPlainFrame();
    }
}
