/*
 * Holds two unrelated benchmarks: archive extraction and the cross-thread call queue. The
 * extraction setup generates files, zips them and keeps just the archive, which both methods then
 * unpack into the same target folder. The queue benchmark keeps four background threads parked at
 * a barrier; a round releases them together, and the benchmark thread drains what they post while
 * they are still posting.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// Extraction of one archive (5,000 small files in 50 folders and three large files) by ZIPHelper
/// and by the system's unzip, in the same run: the ratio of their times is the figure to watch.
/// </summary>
public class ExtractionBench
{
    string _root = null!;
    string _archive = null!;
    string _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-bench-zip-").FullName;
        var source = Path.Combine(_root, "source");
        // The fixed seed yields the same sequence of lengths, words and noise in each run, so the
        // archive's contents stay comparable between runs.
        var rng = new Random(11);
        var words = new[] { "harbor", "tide", "keel", "mast", "fleet", "anchor", "local", "function", "return", "end", "self", "=", "{", "}", "\n" };
        for (int i = 0; i < 5000; i++)
        {
            var dir = Path.Combine(source, "lua", "mod" + (i % 50).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var text = new StringBuilder();
            int length = rng.Next(500, 4000);
            while (text.Length < length) text.Append(words[rng.Next(words.Length)]).Append(' ');
            File.WriteAllText(Path.Combine(dir, $"script{i}.lua"), text.ToString());
        }
        Directory.CreateDirectory(Path.Combine(source, "res"));
        for (int i = 0; i < 3; i++)
        {
            // Half noise, half repeats: between an image and a text in compressibility.
            var big = new byte[24 * 1024 * 1024];
            rng.NextBytes(big);
            // Zeroes the first 4096 bytes of each 8192-byte stretch: 3,072 stretches in 24 MiB, so
            // 12 MiB of zeros and 12 MiB of noise.
            for (int j = 0; j < big.Length; j += 8192) Array.Clear(big, j, 4096);
            File.WriteAllBytes(Path.Combine(source, "res", $"atlas{i}.bin"), big);
        }
        _archive = Path.Combine(_root, "Arena_full.zip");
        ZIPHelper.ZipFile(source, _archive);
        Directory.Delete(source, recursive: true);
        _target = Path.Combine(_root, "target");
        // A trial extraction proves that the tool works before anything is timed. The files it
        // leaves in the target are removed by ClearTarget before the first iteration.
        if (!Unzip()) throw new InvalidOperationException("unzip is needed for this benchmark (apt-get install unzip)");
    }

    [IterationSetup]
    public void ClearTarget()
    {
        // Both methods must write into an absent folder; otherwise a later extraction would be
        // timed overwriting the files of an earlier one.
        if (Directory.Exists(_target)) Directory.Delete(_target, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public bool Unzip()
    {
        using var process = Process.Start(new ProcessStartInfo("unzip", new[] { "-q", "-o", _archive, "-d", _target }) { UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [Benchmark]
    public bool ZipHelperUnZip() => ZIPHelper.UnZip(_archive, _target) ? true : throw new InvalidOperationException("extraction failed");
}

/// <summary>The main-thread pass of the call queue: empty, and with four threads posting.</summary>
[MemoryDiagnoser]
public class CallQueueBench
{
    const int PerProducer = 10_000;

    AppMessageLooper _looper = null!;
    long _run;
    Thread[] _producers = null!;
    Barrier _start = null!;
    CountdownEvent _posted = null!;
    /// <summary>
    /// Written by the cleanup thread and read by the producers, hence volatile.
    /// </summary>
    volatile bool _stopping;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Runtime.Reset(new SteppedClock());
        _looper = new SceneObject("GameManager").AddComponent<AppMessageLooper>();
        // Replaces the script call with a counter, so the figures show the queue and not the work
        // of the posted calls.
        AppMessageLooper.CallMethod = (_, _, _) =>
        {
            _run++;
            return null;
        };
        // Five participants: the four producers and the thread that runs the benchmark or the
        // cleanup. Nobody passes until all five have arrived.
        _start = new Barrier(5);
        _posted = new CountdownEvent(4);
        var args = new object?[] { 0 };
        _producers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            while (true)
            {
                _start.SignalAndWait();
                if (_stopping) return;
                for (int i = 0; i < PerProducer; i++) _looper.PostMesasge("BaseAppMsg", "SetLastErrorCode", args);
                _posted.Signal();
            }
        }) { IsBackground = true }).ToArray();
        foreach (var p in _producers) p.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The flag must be set before the barrier opens, because the producers test it as soon as
        // they wake; set later, they could start posting another round.
        _stopping = true;
        _start.SignalAndWait();
        AppMessageLooper.CallMethod = static (m, f, a) => Util.CallMethod(m, f, a);
    }

    [Benchmark]
    public void DrainEmpty() => _looper.RunPosted();

    /// <summary>40,000 calls posted by four threads, drained pass after pass until all have run.</summary>
    [Benchmark(OperationsPerInvoke = 4 * PerProducer)]
    public void DrainFourProducers()
    {
        _run = 0;
        // The count must be back at 4 before the producers are released, since signalling an event
        // already at zero throws.
        _posted.Reset();
        _start.SignalAndWait();
        while (_run < 4 * PerProducer) _looper.RunPosted();
        // The last call can be drained before its producer has signalled. Waiting here keeps that
        // late signal from falling into the next round's reset.
        _posted.Wait();
    }
}
