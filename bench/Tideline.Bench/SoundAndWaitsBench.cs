/*
 * Measures two steady states in small worlds built from generated content: playing a sound whose
 * clip is loaded, and running a frame while many Lua waits are pending. BenchWorld supplies the
 * shared steps: Open must come first, since it sets the content path that Write uses and the clock
 * that Frame advances, and Close ends the world. Each setup then writes its content, adds the
 * managers it needs, steps some frames and checks that the intended state was reached.
 */
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.ContentPacker;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Bench;

/// <summary>A world of its own: a temporary content folder, a stepped clock and the host object "GameManager".</summary>
public abstract class BenchWorld
{
    protected SteppedClock Clock = null!;
    protected Runtime Runtime = null!;
    protected string Root = null!;
    protected string Content = null!;

    protected void Open()
    {
        EngineLog.WriteToConsole = false;
        Root = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        Content = Path.Combine(Root, "content");
        Clock = new SteppedClock();
        Runtime = Runtime.Reset(Clock);
        AppHost.ContentPath = Content;
        AppHost.PersistentDataPath = Path.Combine(Root, "persistent");
        Facade.ResetProcessState();
        AppConfig.appConfig = new AppConfig { updateMode = false, cacheFonts = [] };
        // The host object has to exist before a derived setup looks it up by name or adds
        // managers.
        _ = new SceneObject("GameManager");
    }

    protected void Write(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void Frame()
    {
        Clock.Advance(1.0 / 60.0);
        Runtime.RunFrame();
    }

    protected void Close()
    {
        // The provider is set on a static class, so it is cleared here and not carried into the
        // next world of the same process.
        ContentPackages.UseProvider(null);
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary><c>SoundManager.Play</c> of a clip already loaded, on the silent backend; each call's voice is stopped so the pool stays at one voice.</summary>
[MemoryDiagnoser]
public class SoundPlayBench : BenchWorld
{
    SoundManager _sound = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        Write("packages.json", """
            { "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [ { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/" },
                            { "name": "sound", "source": "Sound", "address": "lobby/res/audio/sound/" } ] }
            """);
        Write("Sound/click.tone.json", """{ "notes": [ { "hz": 880, "seconds": 0.1 } ] }""");
        // Packing reads the package list and the tone, so both must be written first.
        Packer.Pack(Content, Path.Combine(Content, LocalFolderProvider.BuildFolderName));
        SceneObject.Find("GameManager")!.AddComponent<LocalResLoaderImpl>();
        AppFacade.Instance.AddManager<MyResourceManager>(ManagerName.MyResource);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        _sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Frame();
        // The first call only has to get the clip loaded, and the three frames give it time to
        // arrive. One playing voice proves that it did; stopping that voice leaves none for the
        // benchmark to start from.
        _sound.Play("click.wav");
        for (int i = 0; i < 3; i++) Frame();
        if (Runtime.Audio.Playing.Count != 1) throw new InvalidOperationException("the click did not load");
        Runtime.Audio.Stop(Runtime.Audio.Playing[0]);
    }

    [GlobalCleanup]
    public void Cleanup() => Close();

    [Benchmark]
    public void PlayCachedClip()
    {
        _sound.Play("click.wav");
        // Index 0 exists only because a loaded clip starts its voice within the Play call. Without
        // the stop, voices would pile up from call to call.
        Runtime.Audio.Stop(Runtime.Audio.Playing[0]);
    }
}

/// <summary>A frame with 1,000 Lua waits of <c>CoroutineManager</c> pending, none of them due.</summary>
[MemoryDiagnoser]
public class CoroutineWaitsBench : BenchWorld
{
    [GlobalSetup]
    public void Setup()
    {
        Open();
        // A wait of 86,400 s needs 5,184,000 frames of 1/60 s to fall due. Should one end early,
        // its callback raises an error.
        Write("Lua/Main.lua", """
            local co = LuaHelper.GetCoroutineManager()
            local function never() error("a wait of a day ended within the benchmark") end
            for i = 1, 1000 do co:WaitForSeconds(86400, never) end
            """);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<CoroutineManager>(ManagerName.CoroutineManager);
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.InitStart();
        for (int i = 0; i < 10; i++) Frame();
        // Exactly 1,000 means that the script registered all its waits and that no other routine
        // is left to add to the frame's cost.
        if (Runtime.RoutineCount != 1000) throw new InvalidOperationException($"{Runtime.RoutineCount} waits pending, not 1000");
    }

    [GlobalCleanup]
    public void Cleanup() => Close();

    [Benchmark]
    public void FrameWith1000Waits() => Frame();
}
