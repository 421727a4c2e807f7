/*
 * Covers three parts of error logging: the Logger calls with their formatting, the
 * ErrorReportBatch counter, and LoggerHelper, which carries lines from other threads to the main
 * thread and writes errors again with their stack. Logger and helper tests read results from an
 * EngineLog capture; the batch tests need no engine and call Check by hand. Helper tests depend on
 * Step, since queued lines are written only when a frame runs.
 */
using System.Text.RegularExpressions;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

[Collection("Engine")]
public sealed class LoggerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Log_prefixes_the_local_time_and_fills_placeholders_only_with_arguments()
    {
        Logger.Log("value {0}", 5);
        // Without arguments the text is not treated as a format, so braces in it survive as they
        // are.
        Logger.Log("value {0}");

        var lines = _log.Messages(LogLevel.Info).ToArray();
        Assert.Equal(2, lines.Length);
        var time = new Regex(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d -- ");
        Assert.Matches(time, lines[0]);
        Assert.EndsWith(" -- value 5", lines[0]);
        Assert.EndsWith(" -- value {0}", lines[1]);
    }

    [Fact]
    public void Log_of_a_value_writes_it_without_time()
    {
        Logger.Log((object)42);
        Assert.Equal(new[] { "42" }, _log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// One argument, 5, is passed in each case. Index 1 has no argument, "{0" is never closed and
    /// "}{0}" has a stray brace, so these fall back to the raw text; "{0:D3}" is valid and pads 5
    /// to 005.
    /// </summary>
    [Theory]
    [InlineData("{1}", "{1} | args: 5")]
    [InlineData("{0", "{0 | args: 5")]
    [InlineData("}{0}", "}{0} | args: 5")]
    [InlineData("{0:D3}", "005")]
    public void A_format_that_does_not_fit_writes_the_raw_text_and_the_arguments(string text, string expected)
    {
        Logger.LogError(text, 5);
        Assert.Equal(expected, Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void Log_calls_never_throw()
    {
        // The argument's own ToString throws, so its type name is written in its place.
        Logger.LogError("{0}", new Unprintable());
        Logger.Log(null!, 1);
        // A null argument formats as nothing. The two blanks before 2.5 are the one ending the
        // time prefix and the one between the placeholders.
        Logger.Log("{0} {1}", null, 2.5);

        var messages = _log.Messages().ToArray();
        Assert.Equal("{0} | args: Unprintable", messages[0]);
        Assert.EndsWith(" -- ", messages[1]);
        Assert.EndsWith(" --  2.5", messages[2]);
    }

    [Fact]
    public void Assert_writes_an_error_only_when_the_condition_is_false()
    {
        Logger.Assert(true, "fine {0}", 1);
        Assert.Empty(_log.Entries);

        Logger.Assert(false, "broken {0}", 3);
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Assert failed! Message:\nbroken 3", entry.Message);
    }

    [Fact]
    public void LogStackTrace_writes_the_text_and_the_callers_frames()
    {
        Logger.LogStackTrace("where");
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("where\r\n", entry.Message);
        // The leading blank and the line end pin a whole method name. Without them the check below
        // would also match this test's name, which starts with LogStackTrace too.
        Assert.Contains(" " + nameof(LogStackTrace_writes_the_text_and_the_callers_frames) + "\r\n", entry.Message);
        Assert.DoesNotContain(" LogStackTrace\r\n", entry.Message);
    }

    sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}

/// <summary>
/// Steps an ErrorReportBatch through Check calls and follows Pending, Counter, CanTakeError and
/// CompletionHandler: a batch is taken only at a fifth check, with errors pending and no send still
/// open.
/// </summary>
public class ErrorReportBatchTests
{
    [Fact]
    public void The_fifth_check_takes_the_first_batch_and_no_later_batch_is_built()
    {
        var batch = new ErrorReportBatch();
        batch.AddError("e1");
        // An empty error is not queued; only "e1" is pending below.
        batch.AddError("");
        for (int i = 0; i < 4; i++) batch.Check();
        Assert.Equal(new[] { "e1" }, batch.Pending);

        batch.Check();
        Assert.Empty(batch.Pending);
        Assert.False(batch.CanTakeError);
        Assert.NotNull(batch.CompletionHandler);

        batch.AddError("e2");
        // Taking a batch set the counter back to 0, so these checks bring it to 20. Checks 5, 10,
        // 15 and 20 would each be due, but the open send blocks them.
        for (int i = 0; i < 20; i++) batch.Check();
        Assert.Equal(new[] { "e2" }, batch.Pending); // the send step never completes
        Assert.Equal(20, batch.Counter);

        // A completed send would let the next fifth check take a batch again.
        batch.CompletionHandler!();
        Assert.True(batch.CanTakeError);
        batch.Check();
        Assert.Equal(new[] { "e2" }, batch.Pending); // 21 is not a multiple of 5
        // These bring the count from 21 to 25, the next multiple of 5, where "e2" is taken and the
        // counter starts again at 0.
        for (int i = 0; i < 4; i++) batch.Check();
        Assert.Empty(batch.Pending);
        Assert.Equal(0, batch.Counter);
    }

    [Fact]
    public void Without_errors_no_batch_is_taken_and_the_counter_wraps_after_1000()
    {
        var batch = new ErrorReportBatch();
        // Passing 1000 does not reset the counter by itself: it still reads 1004 here, and the
        // reset comes at check 1005, the next multiple of 5.
        for (int i = 0; i < 1004; i++) batch.Check();
        Assert.Equal(1004, batch.Counter);
        Assert.True(batch.CanTakeError);
        Assert.Null(batch.CompletionHandler);

        batch.Check();
        Assert.Equal(0, batch.Counter);
    }
}

[Collection("Engine")]
public sealed class LoggerHelperTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LoggerHelper _helper;
    readonly LogCapture _log;

    public LoggerHelperTests()
    {
        _helper = LoggerHelper.Instance;
        _world.Step(); // started: its frame step runs from now on
        // Capturing starts only after the helper's first frame, so Entries holds nothing from
        // start-up and the tests can count from zero.
        _log = EngineLog.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineObject.DestroyImmediate(_helper.SceneObject);
        _world.Dispose();
    }

    static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        // Joining makes sure that the action has finished before the test goes on, so a following
        // Step finds its lines queued.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The helper writes an error a second time with " \n" and the stack appended. Leaving those
    /// copies out lets a test count the original lines.
    /// </summary>
    string[] PlainErrors(string prefix) =>
        _log.Messages(LogLevel.Error).Where(m => m.StartsWith(prefix, StringComparison.Ordinal) && !m.Contains(" \n")).ToArray();

    [Fact]
    public void An_error_queued_on_a_worker_is_written_in_the_next_frame_and_an_info_line_never()
    {
        OnWorker(() =>
        {
            Logger.LogErrorToMainThread("worker failed {0}", 7);
            Logger.LogToMainThread("worker says {0}", "hi");
        });
        // Queuing alone writes nothing, not even the error; that takes a frame on the main thread.
        Assert.Empty(_log.Entries);

        _world.Step();
        Assert.Equal(new[] { "worker failed 7" }, PlainErrors("worker failed"));
        Assert.DoesNotContain(_log.Messages(), m => m.Contains("worker says"));

        _world.Step();
        Assert.Single(PlainErrors("worker failed")); // written once
    }

    [Fact]
    public void Lines_are_written_in_the_order_they_were_queued()
    {
        var expected = Enumerable.Range(0, 10).Select(i => "line " + i).ToArray();
        OnWorker(() =>
        {
            foreach (var line in expected.Take(5)) _helper.LogToMainThread(LOG_TYPE.LOG_ERR, line);
        });
        // The worker has been joined by now, so its five lines are certain to be queued ahead of
        // these.
        foreach (var line in expected.Skip(5)) _helper.LogToMainThread(LOG_TYPE.LOG_ERR, line);

        _world.Step();
        Assert.Equal(expected, PlainErrors("line "));
    }

    [Fact]
    public void Dispose_drops_the_queued_lines()
    {
        _helper.LogToMainThread(LOG_TYPE.LOG_ERR, "dropped");
        _helper.Dispose();
        _world.Step();
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_exception_is_written_a_second_time_with_its_stack_and_a_warning_is_not()
    {
        EngineLog.Warning("only a warning");
        Assert.Single(_log.Entries);

        // The exception is really thrown, because one that was only constructed has no stack trace
        // to write.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException ex) { EngineLog.Exception(ex); }

        var entries = _log.Entries.Skip(1).ToArray();
        // The copy is itself an error. If the helper handled it as well, each copy would cause
        // another without end.
        Assert.Equal(2, entries.Length); // the second write is not handled again
        Assert.Equal(LogLevel.Exception, entries[0].Level);
        Assert.Equal(LogLevel.Error, entries[1].Level);
        Assert.Contains("boom", entries[0].Message);
        Assert.NotEmpty(entries[0].StackTrace);
        Assert.Equal(entries[0].Message + " \n" + entries[0].StackTrace, entries[1].Message);
    }

    [Fact]
    public void A_destroyed_helper_stops_writing_errors_again()
    {
        EngineObject.DestroyImmediate(_helper.SceneObject);
        EngineLog.Error("after destroy");
        // A helper still listening would have added the copy with the stack, making two entries.
        Assert.Single(_log.Entries);
    }
}
