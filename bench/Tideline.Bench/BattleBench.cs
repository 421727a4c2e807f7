/*
 * Measures one simulated frame of a steady exchange of fire. Setup builds two fleets, registers
 * the shot pool and runs warm-up frames; Frame then refires spent shots through Fire and steps the
 * engine by a sixtieth of a second. Fire depends on the ship list holding the first fleet's ships
 * before the second's.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// A battle frame: 200 shots in flight between two fleets of 25 ships, each shot testing its path
/// against the ships, falling under gravity and refired from its pool once it hits or misses. Time and
/// bytes per frame; the refires (about one a frame) are part of it.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    const int Shots = 200, ShipsPerFleet = 25;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    readonly List<CanonBullet> _shots = new();
    readonly List<SceneObject> _ships = new();
    SceneObject[] _fleets = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        _runtime.ComponentTypes.RegisterAssembly(typeof(CanonBullet).Assembly);
        _runtime.Layers.SetName(9, "W3D");
        _runtime.Random.Seed(1);
        _fleets = [Fleet("west", -30), Fleet("east", 30)];
        var pool = GameObjectPoolManager.instance.CreatGameObjectPool<BaseGameObjectPool>("shot");
        pool.prefab = new Template("shot", new SceneObjectData
        {
            Name = "shot",
            Components = [new ComponentData { Type = nameof(Rigidbody) }, new ComponentData { Type = nameof(CanonBullet) }],
        });
        for (int i = 0; i < Shots; i++) _shots.Add(Fire(i));
        // Two simulated seconds run before measuring, so shots are already at different stages of
        // flight.
        for (int i = 0; i < 120; i++) Frame();
    }

    SceneObject Fleet(string name, float x)
    {
        var root = new SceneObject(name);
        root.AddComponent<PUObject>();
        for (int i = 0; i < ShipsPerFleet; i++)
        {
            var ship = new SceneObject($"{name}{i}") { Tag = "ship", Layer = 9 };
            ship.Transform.SetParent(root.Transform, false);
            // Lays the ships out five by five: ship 7 of a fleet stands at x + 8, z = -6.
            ship.Transform.Position = new Vector3(x + i % 5 * 4, 0, i / 5 * 6 - 12);
            ship.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 5);
            _ships.Add(ship);
        }
        return root;
    }

    CanonBullet Fire(int i)
    {
        var from = _ships[_next++ % _ships.Count];
        var side = from.Transform.Parent!.SceneObject == _fleets[0] ? 1 : 0;
        // _next was already raised above, so the first call (i = 0) fires from ship 0 at ship 25 +
        // (0 + 1) % 25 = 26, in the other fleet.
        var to = _ships[side * ShipsPerFleet + (i * 7 + _next) % ShipsPerFleet];
        var shot = GameObjectPoolManager.instance.GetGameObject("shot", Vector3.Zero, 1_000_000)!.GetComponent<CanonBullet>()!;
        shot.Init(from.Transform.Position + Vector3.UnitY, to.Transform.Position, from);
        return shot;
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _shots.Count; i++)
            if (!_shots[i].SceneObject.ActiveSelf) _shots[i] = Fire(i);
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }
}
