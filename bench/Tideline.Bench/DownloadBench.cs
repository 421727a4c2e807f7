/*
 * Compares a resumable download with curl on one file from a local server, once as a whole and
 * once cut at half and resumed. Setup creates the served file and the target folder, then proves
 * that curl works with a full transfer. Before each iteration the target folder is emptied and the
 * server's faults are cleared, so a run cannot continue from an earlier one. Every leg passes its
 * exit code or state through Expect, which turns an unexpected outcome into an exception instead
 * of a misleading time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// One 128 MiB file from the loopback content server by the resumable download and by curl, in the
/// same run: whole, and in two legs (the server cuts the first at half the file, the second resumes
/// with a range). The ratio of each pair's times is the figure to watch.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloadBench
{
    const string Name = "chart.bin";
    /// <summary>
    /// 134,217,728 bytes, so the resumed pair is cut after 67,108,864.
    /// </summary>
    const int Size = 128 << 20;

    string _root = null!;
    string _folder = null!;
    FolderServer _server = null!;

    string Url => _server.BaseUrl + Name;
    string Target => _folder + Name;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-bench-download-").FullName;
        var served = Directory.CreateDirectory(Path.Combine(_root, "served")).FullName;
        var bytes = new byte[Size];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(served, Name), bytes);
        var persistent = Path.Combine(_root, "persistent");
        AppHost.ContentPath = Path.Combine(_root, "content");
        AppHost.PersistentDataPath = persistent;
        // The trailing slash matters: Target is built by joining this string and the file name
        // directly.
        _folder = Directory.CreateDirectory(Path.Combine(persistent, "downloads")).FullName + "/";
        _server = new FolderServer(served);
        // Called by hand because the iteration setup has not run yet at this point. It needs both
        // _folder and _server to be set.
        ClearTarget();
        if (Curl(resume: false) != 0) throw new InvalidOperationException("curl is needed for this benchmark (apt-get install curl)");
    }

    /// <summary>
    /// Deletes every file in the folder, not just the target, so no partial data is left for a
    /// resume to pick up.
    /// </summary>
    [IterationSetup]
    public void ClearTarget()
    {
        _server.Faults = ServerFaults.None;
        foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Whole")]
    public int CurlWhole() => Expect(Curl(resume: false), 0);

    [Benchmark, BenchmarkCategory("Whole")]
    public int HttpDownLoadWhole() => Expect(Download(), (int)downLoadState.downloadEvent_success);

    [Benchmark(Baseline = true), BenchmarkCategory("Resumed")]
    public int CurlResumed()
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2 };
        Expect(Curl(resume: false), 18);   // curl: "partial file"
        _server.Faults = ServerFaults.None;
        // The cut is lifted first so that this leg can reach the end of the file. The partial file
        // from the first leg must still be in place, as curl takes its starting offset from it.
        return Expect(Curl(resume: true), 0);
    }

    [Benchmark, BenchmarkCategory("Resumed")]
    public int HttpDownLoadResumed()
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2 };
        // The cut leg has to end as failed; a success here would mean that the second leg had
        // nothing to resume.
        Expect(Download(), (int)downLoadState.downloadEvent_failed);
        _server.Faults = ServerFaults.None;
        return Expect(Download(), (int)downLoadState.downloadEvent_success);
    }

    int Curl(bool resume)
    {
        var args = new List<string> { "-s", "-o", Target, Url };
        // With "-C -" curl works out the resume offset from the size of the output file.
        if (resume) args.InsertRange(0, ["-C", "-"]);
        using var process = Process.Start(new ProcessStartInfo("curl", args) { UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Each call uses a new HttpDownLoad and blocks until its state is neither null nor progress.
    /// Failure also ends the wait, and the caller decides whether it was expected. The end is
    /// noticed up to one sleep late, which is small beside a transfer of this size.
    /// </summary>
    int Download()
    {
        var download = new HttpDownLoad();
        download.Download(Url, Target);
        while (download.state is (int)downLoadState.downloadEvent_null or (int)downLoadState.downloadEvent_progress) Thread.Sleep(1);
        return download.state;
    }

    static int Expect(int result, int expected) =>
        result == expected ? result : throw new InvalidOperationException($"Got {result} where {expected} was expected");
}
