using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// A ray over 5,000 colliders through the broad phase against the same colliders tested one by one,
/// both picking the nearest: the ratio of the two is the broad phase's gain.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    const int Colliders = 5_000;
    readonly List<Collider> _all = new();
    Ray[] _rays = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Runtime.Reset(new SteppedClock());
        var random = new Random(1);
        for (int i = 0; i < Colliders; i++)
        {
            var go = new SceneObject($"c{i}");
            go.Transform.Position = new Vector3(random.NextSingle() * 2000 - 1000, random.NextSingle() * 10, random.NextSingle() * 2000 - 1000);
            _all.Add(i % 2 == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>());
        }
        // Picks from a camera high over the map, as a tap on the world map casts them.
        _rays = Enumerable.Range(0, 256).Select(_ =>
        {
            var target = new Vector3(random.NextSingle() * 2000 - 1000, 0, random.NextSingle() * 2000 - 1000);
            var eye = target + new Vector3(0, 60, -40);
            return new Ray(eye, target - eye);
        }).ToArray();
    }

    Ray NextRay() => _rays[_next++ & 255];

    [Benchmark(Baseline = true)]
    public Collider? EveryCollider()
    {
        var ray = NextRay();
        Collider? best = null;
        float nearest = 1000;
        foreach (var c in _all)
            if (c.Intersect(ray, nearest, out float d, out _)) { nearest = d; best = c; }
        return best;
    }

    [Benchmark]
    public Collider? BroadPhase()
    {
        Physics.Raycast(NextRay(), out var hit, 1000);
        return hit.Collider;
    }
}

/// <summary>The rendering point of an idle frame with 10,000 renderers in front of a camera: culling and visibility, bytes per frame.</summary>
[MemoryDiagnoser]
public class CullingFrameBench
{
    SteppedRuntime _stepped = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stepped = new SteppedRuntime();
        var camera = new SceneObject("Camera").AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(0, 80, -80);
        camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var cube = Primitives.Cube();
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject($"cube{i}");
            go.Transform.Position = new Vector3(i % 100 * 2 - 100, 0, i / 100 * 2 - 100);
            go.AddComponent<MeshFilter>().Mesh = cube;
            go.AddComponent<MeshRenderer>();
        }
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame() => _stepped.Frame();
}
