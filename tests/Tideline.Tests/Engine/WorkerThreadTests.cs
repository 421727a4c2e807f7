/*
 * Checks how WorkerThread ends its body in three cases: by an exception, by a cancelled token, and
 * not at all within the time allowed. Events make the test and the worker meet at known points,
 * and EngineLog.Capture collects what was logged.
 */
using Tideline.Engine;
using Xunit;

namespace Tideline.Tests.Engine;

public class WorkerThreadTests
{
    /// <summary>
    /// Limits each wait expected to succeed, so a broken worker fails the test instead of hanging
    /// it.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public void An_exception_in_the_body_is_logged_and_handed_to_the_owner_not_the_process()
    {
        using var log = EngineLog.Capture();
        using var faulted = new ManualResetEventSlim();
        Exception? seen = null;
        var worker = WorkerThread.Start("boom", _ => throw new KeyNotFoundException("no such key"),
            ex => { seen = ex; faulted.Set(); });

        // The handler stores the exception before setting the event, so "seen" is filled once this
        // returns.
        Assert.True(faulted.Wait(Bound));
        Assert.True(worker.Stop(Bound));
        Assert.IsType<KeyNotFoundException>(seen);
        Assert.True(log.Contains("worker \"boom\" failed: KeyNotFoundException: no such key", LogLevel.Exception));
    }

    [Fact]
    public void Stop_cancels_the_token_and_a_cancelled_body_ends_quietly()
    {
        using var log = EngineLog.Capture();
        using var started = new ManualResetEventSlim();
        bool faulted = false;
        var worker = WorkerThread.Start("waiter", token =>
        {
            started.Set();
            Task.Delay(Timeout.Infinite, token).Wait(token);
        }, _ => faulted = true);

        // Stop must find the body already waiting on its token, not still about to start.
        Assert.True(started.Wait(Bound));
        Assert.True(worker.Stop(Bound));
        Assert.False(worker.IsAlive);
        Assert.False(faulted);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Stop_of_a_body_that_ignores_the_token_is_bounded_and_says_so()
    {
        using var log = EngineLog.Capture();
        using var release = new ManualResetEventSlim();
        var worker = WorkerThread.Start("deaf", _ => release.Wait());

        Assert.False(worker.Stop(TimeSpan.FromMilliseconds(50)));
        Assert.True(log.Contains("worker \"deaf\" did not stop within 50 ms", LogLevel.Warning));
        // Lets the body finish, so the second Stop succeeds before the event is disposed.
        release.Set();
        Assert.True(worker.Stop(Bound));
    }
}
