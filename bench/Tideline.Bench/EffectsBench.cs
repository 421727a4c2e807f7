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
            var tween = (i % 6) switch
            {
                0 => Engine.Tweens.Move(so.Transform, new Vector3(i, 1, 0), 3f),
                1 => Engine.Tweens.Rotate(so.Transform, new Vector3(0, 720, 0), 3f),
                2 => Engine.Tweens.Scale(so.Transform, new Vector3(2, 2, 2), 3f),
                3 => Engine.Tweens.ShakePosition(so.Transform, 3f, Vector3.One),
                4 => Engine.Tweens.MoveBy(so.Transform, Vector3.One, 3f, local: true),
                _ => Engine.Tweens.Fade(so.AddComponent<ImageGraphic>(), 0f, 3f),
            };
            tween.SetLoops(-1);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    void Frame()
    {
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

    [IterationSetup]
    public void Empty() => _manager.Close();

    [Benchmark]
    public int SetStringDic()
    {
        _manager.SetStringDic(_table);
        return _manager.m_StrDic.Count;
    }
}
