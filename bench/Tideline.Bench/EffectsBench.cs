/*
 * Times frames full of tweens, UI effects or UI particles, and the parse of a localisation table,
 * in four independent benchmark classes. Each setup resets the runtime on a stepped clock and
 * builds its load there. The three frame benchmarks advance that clock by a sixtieth of a second
 * and then run one frame, so the simulated step stays the same however long the frame really
 * takes. They also run frames during setup, so that measurement starts with the load already in
 * motion. The table benchmark runs no frames and closes its manager before each iteration.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>A frame with 1,000 tweens running: moves, turns, scales, shakes, relative moves and fades.</summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;

    [Params(1_000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        for (int i = 0; i < Tweens; i++)
        {
            var so = new SceneObject("t" + i);
            // The remainder spreads the kinds evenly: of 1,000 tweens, kinds 0 to 3 get 167 each
            // and the last two get 166. Only the fade needs a graphic, so only those objects carry
            // one.
            var tween = (i % 6) switch
            {
                0 => Engine.Tweens.Move(so.Transform, new Vector3(i, 1, 0), 3f),
                1 => Engine.Tweens.Rotate(so.Transform, new Vector3(0, 720, 0), 3f),
                2 => Engine.Tweens.Scale(so.Transform, new Vector3(2, 2, 2), 3f),
                3 => Engine.Tweens.ShakePosition(so.Transform, 3f, Vector3.One),
                4 => Engine.Tweens.MoveBy(so.Transform, Vector3.One, 3f, local: true),
                _ => Engine.Tweens.Fade(so.AddComponent<ImageGraphic>(), 0f, 3f),
            };
            // A 3 second tween lasts 180 of these frames, so without repeating, the tweens would
            // run out and later frames would have nothing to animate.
            tween.SetLoops(-1);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    void Frame()
    {
        // The clock moves first so that the frame sees the new time; a frame run on an unchanged
        // clock would have no time step to animate.
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark]
    public void FrameWithTweens() => Frame();
}

/// <summary>The parse of a localisation table of 20,000 rows in 8 languages.</summary>
[MemoryDiagnoser]
public class LocalisationTableBench
{
    LocalisationManager _manager = null!;
    string _table = "";

    [Params(20_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Runtime.Reset(new SteppedClock());
        _manager = new SceneObject("GameManager").AddComponent<LocalisationManager>();
        string[] languages = ["Text_zh", "Text_en", "Text_tw", "Text_ja", "Text_ko", "Text_fr", "Text_de", "Text_ru"];
        var table = new StringBuilder();
        // Two header rows come first, the column names and then a type for each column. Fields are
        // split by & and rows end in CRLF. Row 0 then starts "text_0&Text_zh text of row 0&Text_en
        // text of row 0".
        table.Append("id&").AppendJoin('&', languages).Append("\r\n");
        table.Append("string&").AppendJoin('&', languages.Select(_ => "string")).Append("\r\n");
        for (int row = 0; row < Rows; row++)
        {
            table.Append("text_").Append(row);
            foreach (var language in languages) table.Append('&').Append(language).Append(" text of row ").Append(row);
            table.Append("\r\n");
        }
        _table = table.ToString();
    }

    /// <summary>
    /// The same table, with the same keys, is parsed every time, so the manager is closed in
    /// between to keep one parse from meeting the entries of the last.
    /// </summary>
    [IterationSetup]
    public void Empty() => _manager.Close();

    [Benchmark]
    public int SetStringDic()
    {
        _manager.SetStringDic(_table);
        // Returning the count gives the benchmark a result that depends on the parse.
        return _manager.m_StrDic.Count;
    }
}

/// <summary>The UI effects pass with 1,000 curve flights, 20 bursts of 30 pooled items and 100 shader tweens in flight.</summary>
[MemoryDiagnoser]
public class UIEffectsPassBench
{
    // Long enough that nothing ends while measured.
    const float LongFlight = 1e6f;

    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        _content = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_content, "Resources", "Fx"));
        File.WriteAllText(Path.Combine(_content, "Resources", "Fx", "coin.template.json"), """{ "name": "coin", "rect": { "sizeDelta": [20, 20] } }""");
        // Has to come after the template file is written and before BuiltInResources.Load below,
        // which reads Fx/coin from the Resources folder under this path.
        _runtime.Host.ContentPath = _content;
        var manager = new SceneObject("GameManager").AddComponent<UIEffectManager>();
        manager.RegisterPrefab("coin", BuiltInResources.Load<Template>("Fx/coin")!);
        var trail = new SceneObject("coin");
        var root = new SceneObject("root", rect: true).Transform;
        // The end point shifts with the index, so the flights follow different paths.
        for (int i = 0; i < 1_000; i++)
            manager.SetBezierAnimate(new SceneObject("flight" + i), Vector3.Zero, new Vector3(i, 100, 0), LongFlight, null);
        // 20 bursts of 30 make 600 items, all from the same trail object and under one root.
        for (int i = 0; i < 20; i++) manager.SetDanmakuAnimate(trail, Vector3.Zero, new Vector3(0, 500, 0), LongFlight, 30, root, null);
        for (int i = 0; i < 100; i++)
            manager.DoShaderValue(new SceneObject("cube" + i).AddComponent<MeshRenderer>(), "_Glow", 0, 1, LongFlight, null);
        // Every burst item spawned, scattered and in flight; every shader tween stepped.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_content, recursive: true);

    void Frame()
    {
        // Each frame adds a sixtieth of a second against flights of a million seconds, so progress
        // per frame is tiny but the work goes on.
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark]
    public void EffectsFrame() => Frame();
}

/// <summary>50 UI particle systems of 15 particles each: simulated and their meshes built, as a canvas pass asks for them.</summary>
[MemoryDiagnoser]
public class UIParticleFrameBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    /// <summary>
    /// Kept so that Frame can ask each graphic for its mesh.
    /// </summary>
    readonly List<UIParticleSystem> _graphics = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 50; i++)
        {
            var box = new SceneObject("sparks" + i, rect: true);
            // The box takes its place relative to the canvas instead of keeping its former world
            // pose.
            box.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            var system = box.AddComponent<ParticleSystem>();
            system.Main.StartLifetime = 2f;
            system.Main.StartSpeed = 40f;
            system.Main.StartSize = 12f;
            system.Emission.RateOverTime = 30f;
            system.TextureSheetAnimation.Enabled = true;
            // Two by two tiles divide the texture into four cells, so the mesh build includes the
            // texture sheet step.
            system.TextureSheetAnimation.TilesX = 2;
            system.TextureSheetAnimation.TilesY = 2;
            _graphics.Add(box.AddComponent<UIParticleSystem>());
        }
        // 120 frames are 2 seconds, the lifetime set above, so the first particles have reached
        // their end and births and deaths go on together when measurement starts.
        for (int i = 0; i < 120; i++) Frame();
    }

    void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
        // The property is read only for its effect: asking for the mesh is what gets it built, and
        // the discard shows that the value itself is not needed.
        foreach (var graphic in _graphics) _ = graphic.Mesh;
    }

    [Benchmark]
    public void ParticleFrame() => Frame();
}
