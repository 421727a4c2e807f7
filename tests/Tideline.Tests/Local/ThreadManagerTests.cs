/*
 * Tests two scene components that pass work between threads. A ThreadManager request goes through
 * AddEvent to a worker, and its notifications come back to an Inbox on which the test thread
 * waits. AppMessageLooper takes calls posted from other threads and runs them during a frame, here
 * through a recorder put in place of CallMethod. Both need _world.Step(): the first step after a
 * ThreadManager is added starts its worker, and posted calls run in a step.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Local;

[Collection("Engine")]
public sealed class ThreadManagerTests : IDisposable
{
    /// <summary>
    /// Limits the wait for one notification, not for a whole test; the time starts again with each
    /// that arrives.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly TestWorld _world = new();
    readonly LoopbackHttpServer _server = new();
    readonly ThreadManager _manager;
    readonly string _downloads;

    public ThreadManagerTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<ThreadManager>();
        _world.Step(); // the start hook starts the worker
        // Not created here, so a successful download also shows that the manager makes missing
        // folders.
        _downloads = Path.Combine(_world.Root, "downloads");
    }

    public void Dispose()
    {
        // Goes first, so the worker is stopped while the server and the folders still exist. Some
        // tests have already destroyed the manager, so a second destroy has to be harmless.
        EngineObject.DestroyImmediate(_manager);
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The order of the parameters counts: the URL first, then the target file.
    /// </summary>
    static ThreadEvent Download(string url, string file) => new() { Key = NotiConst.UPDATE_DOWNLOAD, evParams = { url, file } };

    /// <summary>
    /// Carries notifications from the thread that raises them to the test thread, which can block
    /// until one arrives.
    /// </summary>
    sealed class Inbox
    {
        readonly BlockingCollection<NotiData> _items = new();
        public void Add(NotiData data) => _items.Add(data);

        /// <summary>Notifications up to and including the first whose name is one of <paramref name="last"/>.</summary>
        public List<NotiData> Until(params string[] last)
        {
            var seen = new List<NotiData>();
            // What comes after the matching item stays in the collection, so a later call
            // continues from there.
            while (_items.TryTake(out var item, Patience))
            {
                seen.Add(item);
                if (last.Contains(item.evName)) return seen;
            }
            Assert.Fail("no " + string.Join(" or ", last) + " within the wait; got " + string.Join(", ", seen.Select(s => s.evName)));
            // Assert.Fail throws, but the compiler still asks for a return value on this path.
            return seen;
        }

        public bool IsEmpty => _items.Count == 0;
    }

    /// <summary>
    /// GetFiles throws on a missing folder, and a download may end before the folder is made.
    /// </summary>
    string[] LeftoverParts() =>
        Directory.Exists(_downloads) ? Directory.GetFiles(_downloads, "*.part", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void A_download_reports_progress_then_completion_from_its_end_with_the_whole_file_in_place()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(body);
        _server.Serve("/Mudle/Lobby/Lobby_patch.zip", body);
        var file = Path.Combine(_downloads, "Mudle", "Lobby", "Lobby_patch.zip");
        var inbox = new Inbox();

        _manager.AddEvent(Download(_server.Url("/Mudle/Lobby/Lobby_patch.zip"), file), inbox.Add);
        // Waiting for failure as well ends the wait at once if the download breaks, and the assert
        // then shows the wrong name instead of a timeout.
        var notes = inbox.Until(NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_FAILED);

        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (object?)file), (notes[^1].evName, notes[^1].evParam));
        var progress = notes[..^1];
        // Assert.All passes on an empty list, so this has to be checked first.
        Assert.NotEmpty(progress);
        Assert.All(progress, p =>
        {
            Assert.Equal(NotiConst.UPDATE_PROGRESS, p.evName);
            Assert.Matches(new Regex(@"^\d+\.\d\d kb/s$"), (string)p.evParam!);
        });
        Assert.Equal(body, File.ReadAllBytes(file));
        Assert.Empty(LeftoverParts());
    }

    /// <summary>
    /// Three ways to fail: a path the server was not told to serve, a body that ends after 40,000
    /// of its 100,000 announced bytes, and a port on which nothing listens.
    /// </summary>
    public static TheoryData<string> FailingRoutes => new() { "/missing", "/truncated", "/refused" };

    [Theory]
    [MemberData(nameof(FailingRoutes))]
    public void A_failed_download_is_reported_and_leaves_an_older_file_untouched(string route)
    {
        _server.ServeTruncated("/truncated", announced: 100_000, sent: 40_000);
        var url = route == "/refused" ? ClosedPortUrl() : _server.Url(route);
        var file = Path.Combine(_downloads, "version.txt");
        Directory.CreateDirectory(_downloads);
        // A download written straight to its target would have damaged this text by the time it
        // failed.
        File.WriteAllText(file, "1.0.0");
        var inbox = new Inbox();
        using var log = EngineLog.Capture();

        _manager.AddEvent(Download(url, file), inbox.Add);
        var notes = inbox.Until(NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_FAILED);

        Assert.Equal((NotiConst.UPDATE_FAILED, (object?)file), (notes[^1].evName, notes[^1].evParam));
        Assert.DoesNotContain(notes, n => n.evName == NotiConst.UPDATE_DOWNLOAD);
        Assert.Equal("1.0.0", File.ReadAllText(file));
        Assert.Empty(LeftoverParts());
        Assert.True(log.Contains("ThreadManager download to " + file + " failed", LogLevel.Error));
    }

    static string ClosedPortUrl()
    {
        // Port 0 lets the system choose a free port; once the probe has stopped, a connection to
        // that port is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/gone";
    }

    [Fact]
    public void Notifications_of_every_request_go_to_the_callback_given_last()
    {
        // Holds both answers back until both requests are added, so neither download can complete
        // before the second callback is registered.
        var gate = new TaskCompletionSource();
        _server.ServeAfter("/a", gate.Task, new byte[10]);
        _server.ServeAfter("/b", gate.Task, new byte[20]);
        var first = new Inbox();
        var second = new Inbox();

        _manager.AddEvent(Download(_server.Url("/a"), Path.Combine(_downloads, "a")), first.Add);
        _manager.AddEvent(Download(_server.Url("/b"), Path.Combine(_downloads, "b")), second.Add);
        gate.SetResult();

        // One wait for each completed download. Which finishes first is open, so the names are
        // sorted before they are compared.
        var done = second.Until(NotiConst.UPDATE_DOWNLOAD).Concat(second.Until(NotiConst.UPDATE_DOWNLOAD))
            .Where(n => n.evName == NotiConst.UPDATE_DOWNLOAD).Select(n => (string)n.evParam!).Order();
        Assert.Equal(new[] { Path.Combine(_downloads, "a"), Path.Combine(_downloads, "b") }, done);
        Assert.True(first.IsEmpty);
    }

    [Fact]
    public void An_extract_request_only_logs_its_parameter_count_and_answers_with_no_file()
    {
        var inbox = new Inbox();
        using var log = EngineLog.Capture();

        _manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, evParams = { "a", "b" } }, inbox.Add);
        _manager.AddEvent(new ThreadEvent { Key = "Unknown" }, inbox.Add);
        // The answer has the same name as a finished download, so only the null parameter tells
        // the two apart.
        var note = Assert.Single(inbox.Until(NotiConst.UPDATE_DOWNLOAD));

        Assert.Null(note.evParam);
        Assert.True(log.Contains("Thread evParams: >>2", LogLevel.Warning));
    }

    [Fact]
    public void Destroying_the_manager_stops_a_stalled_download_and_the_worker_within_the_bound()
    {
        // The server sends 1,000 of 1,000,000 announced bytes and then holds back, so the download
        // cannot end by itself.
        _server.ServeStalled("/stall", announced: 1_000_000, firstPiece: 1000);
        var file = Path.Combine(_downloads, "stalled.bin");
        var inbox = new Inbox();
        _manager.AddEvent(Download(_server.Url("/stall"), file), inbox.Add);
        // Progress proves that the transfer has begun; destroying earlier might only test a
        // request still waiting in the queue.
        Assert.Equal(NotiConst.UPDATE_PROGRESS, inbox.Until(NotiConst.UPDATE_PROGRESS)[^1].evName);
        Assert.True(_manager.WorkerAlive);
        using var log = EngineLog.Capture();

        EngineObject.DestroyImmediate(_manager);

        // Read without any wait in the test, so the destroy itself has to last until the worker
        // has ended.
        Assert.False(_manager.WorkerAlive);
        Assert.False(log.Contains("did not stop", LogLevel.Warning));
        var last = inbox.Until(NotiConst.UPDATE_FAILED, NotiConst.UPDATE_DOWNLOAD)[^1];
        Assert.Equal((NotiConst.UPDATE_FAILED, (object?)file), (last.evName, last.evParam));
        Assert.False(File.Exists(file));
        Assert.Empty(LeftoverParts());
    }

    [Fact]
    public void A_request_left_by_a_stopped_worker_is_taken_by_the_next_manager()
    {
        EngineObject.DestroyImmediate(_manager);
        _server.Serve("/late", new byte[5]);
        var file = Path.Combine(_downloads, "late");
        var inbox = new Inbox();
        // The new manager's start hook has not run yet, so the request added next waits without a
        // worker until the step below.
        var next = new SceneObject("GameManager").AddComponent<ThreadManager>();
        next.AddEvent(Download(_server.Url("/late"), file), inbox.Add);
        Assert.True(inbox.IsEmpty);

        _world.Step();

        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, inbox.Until(NotiConst.UPDATE_DOWNLOAD)[^1].evName);
        EngineObject.DestroyImmediate(next);
    }

    /// <summary>
    /// A kilobyte is 1024 bytes: 10240 bytes in 4 seconds are 2560 a second, or 2.50. A time of
    /// zero gives 0.00 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, "0.00 kb/s")]
    [InlineData(1536, 1.0, "1.50 kb/s")]
    [InlineData(10240, 4.0, "2.50 kb/s")]
    [InlineData(100, 0.0, "0.00 kb/s")]
    public void Speed_is_kilobytes_per_second_with_two_decimals(long bytes, double seconds, string expected)
    {
        Assert.Equal(expected, ThreadManager.SpeedText(bytes, TimeSpan.FromSeconds(seconds)));
    }
}

/// <summary>
/// Covers the looper in the same collection, because AppMessageLooper.CallMethod is static and
/// replaced for each test.
/// </summary>
[Collection("Engine")]
public sealed class AppMessageLooperTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly AppMessageLooper _looper;
    /// <summary>
    /// A plain list without a lock, which suffices while the recorder runs on the main thread;
    /// OnMain records whether it did.
    /// </summary>
    readonly List<(string Module, string Func, object?[] Args, bool OnMain)> _calls = new();

    public AppMessageLooperTests()
    {
        _looper = new SceneObject("GameManager").AddComponent<AppMessageLooper>();
        AppMessageLooper.CallMethod = (m, f, a) =>
        {
            // Recorded before the function name picks a behaviour, so a call that throws is still
            // listed.
            _calls.Add((m, f, a, Runtime.IsMainThread));
            if (f == "Throws") throw new InvalidOperationException("script error in " + m);
            if (f == "PostsAnother") _looper.PostMesasge(m, "Posted", Array.Empty<object?>());
            return null;
        };
    }

    public void Dispose()
    {
        // Without this, later tests would go on calling the recorder and its looper.
        AppMessageLooper.CallMethod = static (m, f, a) => Util.CallMethod(m, f, a);
        _world.Dispose();
    }

    [Fact]
    public void Posts_from_four_threads_run_on_the_main_thread_each_in_its_posting_order()
    {
        const int perThread = 500;
        _world.Step();
        // Holds the producers back so that they all post at the same time.
        using var go = new ManualResetEventSlim();
        var producers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++) _looper.PostMesasge("Producer" + t, "Call", new object?[] { i });
        })).ToList();
        producers.ForEach(p => p.Start());
        go.Set();

        // Frames drain while the producers post.
        for (int frame = 0; frame < 10_000 && producers.Any(p => p.IsAlive); frame++) _world.Step();
        producers.ForEach(p => Assert.True(p.Join(TimeSpan.FromSeconds(10))));
        // Runs what was posted after the last frame of the loop; with the producers joined,
        // nothing more can arrive.
        _world.Step();

        Assert.Equal(4 * perThread, _calls.Count);
        Assert.All(_calls, c => Assert.True(c.OnMain));
        // Order is promised within one producer only, so each one's calls are picked out and
        // compared with 0 to 499.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, perThread).Cast<object?>(),
                _calls.Where(c => c.Module == "Producer" + t).Select(c => c.Args[0]));
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        _looper.PostMesasge("A", "First", Array.Empty<object?>());
        _looper.PostMesasge("BaseAppMsg", "Throws", Array.Empty<object?>());
        _looper.PostMesasge("C", "Third", Array.Empty<object?>());
        using var log = EngineLog.Capture();

        _world.Step();

        Assert.Equal(new[] { "First", "Throws", "Third" }, _calls.Select(c => c.Func));
        Assert.True(log.Contains("BaseAppMsg.Throws failed: script error in BaseAppMsg", LogLevel.Error));
    }

    [Fact]
    public void A_call_posted_by_a_running_call_runs_on_the_next_frame()
    {
        _looper.PostMesasge("M", "PostsAnother", Array.Empty<object?>());
        _world.Step();
        // A frame runs only the calls queued before it began draining, so a call that keeps
        // posting cannot hold the frame forever.
        Assert.Equal(new[] { "PostsAnother" }, _calls.Select(c => c.Func));
        _world.Step();
        Assert.Equal(new[] { "PostsAnother", "Posted" }, _calls.Select(c => c.Func));
    }

    [Fact]
    public void Reset_and_destruction_drop_the_calls_not_yet_run()
    {
        _looper.PostMesasge("M", "Dropped", Array.Empty<object?>());
        _looper.Reset();
        // Steps after the reset, before the second post, so each way of dropping calls is tried on
        // its own.
        _world.Step();
        _looper.PostMesasge("M", "AlsoDropped", Array.Empty<object?>());
        EngineObject.DestroyImmediate(_looper);
        _world.Step();
        Assert.Empty(_calls);
    }
}
