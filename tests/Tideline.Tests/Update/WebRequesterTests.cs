/*
 * Tests how AddressablesManager queues web downloads, runs a limited number of them and recycles
 * their ResourceWebRequester objects. Each test gets its own world and a real FolderServer over a
 * few generated files, and starts with an empty requester pool. A download call only queues the
 * request; stepping the world starts it, moves it along and ends it, so the tests step frames and
 * compare the frame numbers in which things happen. Disposing a request returns the object to the
 * pool, from where a later download can receive the very same instance.
 */
using System.Collections;
using Addressable;
using Tideline.ContentServer;
using Tideline.Engine;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Update;

/// <summary>Runs a routine that waits on a web request and records the frame it resumed in.</summary>
public sealed class RequestWaiter : Component
{
    /// <summary>
    /// Stays at -1 until the routine has resumed.
    /// </summary>
    public int ResumedInFrame = -1;

    /// <summary>
    /// The routine yields the operation itself, so the engine decides when to go on; the frame
    /// number is taken on the first line after that.
    /// </summary>
    public IEnumerator Wait(ResourceAsyncOperation operation)
    {
        yield return operation;
        ResumedInFrame = GameTime.FrameCount;
    }
}

[Collection("Engine")]
public sealed class WebRequesterTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly string _root;
    readonly FolderServer _server;
    readonly AddressablesManager _manager;

    public WebRequesterTests()
    {
        _root = Path.Combine(_world.Root, "served");
        Directory.CreateDirectory(_root);
        foreach (var (name, size) in new[] { ("tiny.bin", 100), ("small.bin", 1500), ("large.bin", 200_000) })
        {
            var bytes = new byte[size];
            // The size is the seed, so a file has the same bytes in each run while the files
            // differ from one another.
            new Random(size).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(_root, name), bytes);
        }
        File.WriteAllText(Path.Combine(_root, "note.txt"), "潮汐");
        _server = new FolderServer(_root);
        _manager = AddressablesManager.Instance;
        // The pool is process-wide: start each test with it empty.
        while (ResourceWebRequester.PooledCount > 0) ResourceWebRequester.Get();
    }

    public void Dispose()
    {
        // The served folder lies under the world's root, so the server stops before the world
        // goes.
        _server.Dispose();
        _world.Dispose();
    }

    string Url(string name) => _server.BaseUrl + name;

    /// <summary>
    /// Steps frames until the request ends, and fails the test after StepUntil's default of 10
    /// seconds.
    /// </summary>
    ResourceWebRequester Finish(ResourceWebRequester request)
    {
        StepUntil(_world, () => request.isDone, "the request to end");
        return request;
    }

    [Fact]
    public void Seven_requests_run_five_at_a_time_and_the_rest_start_in_queue_order_as_places_free()
    {
        // Dripped bodies: the tiny and small ones end first, the large ones run on.
        _server.Faults = new ServerFaults { DripChunkBytes = 1000, DripDelay = TimeSpan.FromMilliseconds(20) };
        // With 1000 bytes every 20 ms, tiny.bin takes one chunk, small.bin two and large.bin 200,
        // about 4 seconds. The three large files therefore hold three of the five places while the
        // short ones pass through the other two.
        string[] files = ["tiny.bin", "small.bin", "large.bin", "large.bin", "large.bin", "tiny.bin", "tiny.bin"];
        var requests = files.Select(f => _manager.DownloadWebResourceAsync(Url(f))).ToList();
        // Queuing alone starts nothing; the first step does.
        Assert.Empty(_manager.RunningWebRequests);

        var startedIn = new int?[7];
        var endedIn = new int?[7];
        // The condition doubles as a probe: StepUntil evaluates it before the first step and again
        // after each one, so it sees the state of each frame.
        StepUntil(_world, () =>
        {
            int frame = GameTime.FrameCount;
            Assert.InRange(_manager.RunningWebRequests.Count, 0, AddressablesManager.MAX_ASSETBUNDLE_CREATE_NUM);
            for (int i = 0; i < 7; i++)
            {
                // A request can start and end between two looks at the running list, so being done
                // also counts as having started.
                if (startedIn[i] is null && (_manager.RunningWebRequests.Contains(requests[i]) || requests[i].isDone)) startedIn[i] = frame;
                if (endedIn[i] is null && requests[i].isDone) endedIn[i] = frame;
            }
            return requests[1].isDone && requests[5].isDone && requests[6].isDone;
        }, "the small and the last two requests");

        // All five places are filled in the first step.
        Assert.All(startedIn.Take(5), s => Assert.Equal(1, s));
        // The sixth starts where the first running request ends, the seventh where the second does (the sixth among them).
        var ends = endedIn.Take(6).Where(e => e is not null).Select(e => e!.Value).Order().ToList();
        // Ends are sorted with duplicates kept. If tiny.bin ends in frame 9 and small.bin in frame
        // 14, the sixth starts in 9; should the sixth itself end in 12, the seventh starts in 12.
        // Two ends in one frame let both start there.
        Assert.Equal(ends[0], startedIn[5]);
        Assert.Equal(ends[1], startedIn[6]);
        // Indexes 0, 1, 5 and 6 are the short files; the large ones may still be running here.
        Assert.All(requests.Take(2).Concat(requests.Skip(5)), r => Assert.Null(r.error));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "small.bin")), requests[1].bytes);
        foreach (var r in requests) r.Dispose();
    }

    [Fact]
    public void A_request_disposed_while_it_runs_is_aborted_and_frees_its_place_and_a_second_recycle_is_ignored()
    {
        _server.Faults = new ServerFaults { DripChunkBytes = 1000, DripDelay = TimeSpan.FromMilliseconds(20) };
        // Dripped bodies that do not end by themselves: the first the server sees go is the aborted one.
        int seen = 0;
        using var received = new ManualResetEventSlim();
        using var aborted = new ManualResetEventSlim();
        // The handler runs on the server's threads, so the count is interlocked. It signals at the
        // fifth request, since the sixth is still queued.
        _server.RequestReceived += _ => { if (Interlocked.Increment(ref seen) == 5) received.Set(); };
        _server.RequestServed += r => { if (r.Outcome == ServeOutcome.ClientClosed) aborted.Set(); };
        var requests = Enumerable.Range(0, 6).Select(_ => _manager.DownloadWebResourceAsync(Url("api/stream/100000000000"))).ToList();
        _world.Step();
        // Sorting by Sequence gives the order of creation, because the emptied pool makes each of
        // these requests a new object with a higher number.
        Assert.Equal(requests.Take(5), _manager.RunningWebRequests.OrderBy(r => r.Sequence));
        // Aborted before it reached the server, a request would leave nothing there to report.
        Assert.True(received.Wait(TimeSpan.FromSeconds(10)), "the server received the five running requests");

        var dropped = requests[1];
        dropped.Dispose();
        // The error is there at once, with no step in between.
        Assert.Equal(" error", dropped.error);
        Assert.DoesNotContain(dropped, _manager.RunningWebRequests);
        // The freed place is filled by the next step, not by Dispose.
        _world.Step();
        Assert.Contains(requests[5], _manager.RunningWebRequests);
        Assert.True(aborted.Wait(TimeSpan.FromSeconds(10)), "the server saw the aborted request go");

        // A queued request disposed before it starts never starts.
        var queued = _manager.DownloadWebResourceAsync(Url("tiny.bin"));
        // The disposed object came back from the pool, so requests[1], dropped and queued are now
        // one and the same.
        Assert.Same(dropped, queued);
        var never = _manager.DownloadWebResourceAsync(Url("tiny.bin"));
        never.Dispose();
        _world.Step(3);
        Assert.DoesNotContain(never, _manager.RunningWebRequests);

        using var log = EngineLog.Capture();
        int pooled = ResourceWebRequester.PooledCount;
        never.Dispose();
        Assert.Equal(pooled, ResourceWebRequester.PooledCount);
        Assert.True(log.Contains($"ResourceWebRequester {never.Sequence} ({Url("tiny.bin")}) is recycled twice; the second recycle is ignored", LogLevel.Error));
        // The pool must hold the object once only. A second entry would give one requester to two
        // downloads, so the next Get has to return another.
        Assert.Same(never, ResourceWebRequester.Get());
        Assert.NotSame(never, ResourceWebRequester.Get());
        // This also disposes the queued tiny.bin request, which is requests[1] under its new use.
        foreach (var r in requests) r.Dispose();
    }

    [Fact]
    public void A_finished_request_keeps_its_results_until_disposed_and_comes_back_from_the_pool_with_its_sequence()
    {
        var ok = _manager.DownloadWebResourceAsync(Url("note.txt"));
        Assert.Equal((Url("note.txt"), Url("note.txt"), true), (ok.url, ok.assetbundleName, ok.noCache));
        var waiter = new SceneObject("waiter").AddComponent<RequestWaiter>();
        waiter.StartRoutine(waiter.Wait(ok));
        Finish(ok);
        // Finish returns right after the step in which isDone turned true, so the frame count
        // still names that frame and the routine must have resumed within it.
        Assert.Equal(GameTime.FrameCount, waiter.ResumedInFrame);
        Assert.Equal((1f, null, "潮汐"), (ok.progress, ok.error, ok.text));

        using var log = EngineLog.Capture();
        var missing = Finish(_manager.DownloadWebResourceAsync(Url("missing.bin")));
        Assert.Equal("HTTP 404 Not Found", missing.error);
        Assert.True(log.Contains(Url("missing.bin") + ":HTTP 404 Not Found", LogLevel.Error));

        // Undisposed requests are never handed out again; a disposed one is, with its old serial number.
        var fresh = ResourceWebRequester.Get();
        Assert.NotSame(ok, fresh);
        Assert.NotSame(missing, fresh);
        // Read before Dispose, to compare with the number after reuse.
        int sequence = ok.Sequence;
        ok.Dispose();
        var reused = _manager.DownloadWebResourceAsync(Url("tiny.bin"));
        Assert.Same(ok, reused);
        Assert.Equal(sequence, reused.Sequence);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "tiny.bin")), Finish(reused).bytes);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_request_that_cannot_be_made_is_done_at_once_with_the_creation_error(string url)
    {
        using var log = EngineLog.Capture();
        var request = _manager.DownloadWebResourceAsync(url);
        // The failure shows up when the step tries to start the request, not in the download call.
        _world.Step();
        Assert.True(request.isDone);
        Assert.Equal(" error", request.error);
        Assert.True(log.Contains("New www failed!!!", LogLevel.Error));
        _world.Step();
        // The failed request must give its place back one step later, although no transfer ever
        // ran.
        Assert.Empty(_manager.RunningWebRequests);
    }
}
